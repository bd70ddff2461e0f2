using System.Numerics;
using Engine.Core;
using Scripting.Handles;
using Scripting.Native;

namespace Scripting.Binding;

/// <summary>
/// The readers and pushers of the types calls by name, handles and delegates use most, written out: the same
/// helper calls <see cref="LuaConvert"/> would compile for them, without compiling anything (pushers also for
/// every class that crosses as a host object, readers for those but delegates; arrays and lists of any element
/// take the generic helper the compiled call would make, as a delegate). Null for any other type.
/// </summary>
internal static class KnownValues
{
    public static LuaReader<T>? Reader<T>()
    {
        var t = typeof(T);
        object? r =
            t == typeof(double) ? (LuaReader<double>)((_, L, i) => LuaReaders.Number(L, i)) :
            t == typeof(float) ? (LuaReader<float>)((_, L, i) => (float)LuaReaders.Number(L, i)) :
            t == typeof(int) ? (LuaReader<int>)((_, L, i) => LuaReaders.Int32(L, i)) :
            t == typeof(long) ? (LuaReader<long>)((_, L, i) => LuaReaders.Int64(L, i)) :
            t == typeof(bool) ? (LuaReader<bool>)((_, L, i) => LuaReaders.Boolean(L, i)) :
            t == typeof(string) ? (LuaReader<string?>)((_, L, i) => LuaReaders.String(L, i)) :
            t == typeof(byte[]) ? (LuaReader<byte[]?>)((_, L, i) => LuaReaders.Bytes(L, i)) :
            t == typeof(LuaByteBuffer) ? (LuaReader<LuaByteBuffer?>)((_, L, i) => LuaReaders.ByteBuffer(L, i)) :
            t == typeof(Vector3) ? (LuaReader<Vector3>)LuaReaders.Vector3 :
            t == typeof(Vector2) ? (LuaReader<Vector2>)LuaReaders.Vector2 :
            t == typeof(Color) ? (LuaReader<Color>)LuaReaders.Color :
            t == typeof(LuaTable) ? (LuaReader<LuaTable?>)LuaReaders.Table :
            t == typeof(LuaFunction) ? (LuaReader<LuaFunction?>)LuaReaders.Function :
            t == typeof(object) ? (LuaReader<object?>)LuaReaders.Dynamic :
            null;
        if (r is null && SequenceHelper<LuaReader<T>>(typeof(LuaReaders), t) is { } sequence) return sequence;
        // any other class that crosses as a host object: nil gives null, another kind of value is an error
        if (r is null && CrossesAsHostObject(t) && t != typeof(Type) && !typeof(Delegate).IsAssignableFrom(t)) return HostObject<T>;
        return (LuaReader<T>?)r;
    }

    /// <summary>
    /// The generic helper of <paramref name="helpers"/> for a one-dimensional array (but bytes, which cross as a
    /// string) or a list, made for its item type; null for other types.
    /// </summary>
    private static D? SequenceHelper<D>(Type helpers, Type t) where D : Delegate
    {
        var (name, item) =
            t.IsSZArray && t != typeof(byte[]) && !t.GetElementType()!.IsPointer ? (nameof(LuaReaders.Array), t.GetElementType()!) :
            t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? (nameof(LuaReaders.List), t.GetGenericArguments()[0]) :
            (null, null);
        return name is null ? null : (D)helpers.GetMethod(name)!.MakeGenericMethod(item!).CreateDelegate(typeof(D));
    }

    private static bool CrossesAsHostObject(Type t) =>
        !t.IsValueType && t != typeof(byte[]) && !t.IsArray && !typeof(LuaHandle).IsAssignableFrom(t) &&
        !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    private static T HostObject<T>(LuaState state, IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) <= LuaApi.TNil) return default!;
        if (state.Objects.Get(L, idx) is T obj) return obj;
        throw LuaReaders.Bad(L, idx, LuaNames.Of(typeof(T)));
    }

    public static LuaPusher<T>? Pusher<T>()
    {
        var t = typeof(T);
        object? p =
            t == typeof(double) ? (LuaPusher<double>)((_, L, v) => LuaApi.lua_pushnumber(L, v)) :
            t == typeof(float) ? (LuaPusher<float>)((_, L, v) => LuaApi.lua_pushnumber(L, v)) :
            t == typeof(int) ? (LuaPusher<int>)((_, L, v) => LuaApi.lua_pushnumber(L, v)) :
            t == typeof(long) ? (LuaPusher<long>)((_, L, v) => LuaApi.lua_pushnumber(L, v)) :
            t == typeof(bool) ? (LuaPusher<bool>)((_, L, v) => LuaPushers.Boolean(L, v)) :
            t == typeof(string) ? (LuaPusher<string?>)((_, L, v) => LuaApi.PushString(L, v)) :
            t == typeof(byte[]) ? (LuaPusher<byte[]?>)((_, L, v) => LuaPushers.Bytes(L, v)) :
            t == typeof(LuaByteBuffer) ? (LuaPusher<LuaByteBuffer?>)((_, L, v) => LuaPushers.ByteBuffer(L, v)) :
            t == typeof(Vector3) ? (LuaPusher<Vector3>)LuaPushers.Vector3 :
            t == typeof(Vector2) ? (LuaPusher<Vector2>)LuaPushers.Vector2 :
            t == typeof(Color) ? (LuaPusher<Color>)LuaPushers.Color :
            t == typeof(LuaTable) ? (LuaPusher<LuaTable?>)((s, L, v) => LuaPushers.Handle(s, L, v)) :
            t == typeof(LuaFunction) ? (LuaPusher<LuaFunction?>)((s, L, v) => LuaPushers.Handle(s, L, v)) :
            t == typeof(object) ? (LuaPusher<object?>)LuaPushers.Dynamic :
            null;
        if (p is null && SequenceHelper<LuaPusher<T>>(typeof(LuaPushers), t) is { } sequence) return sequence;
        // any other class that crosses as a host object (what the compiled path would push it as)
        if (p is null && CrossesAsHostObject(t))
            return (s, L, v) => LuaPushers.Object(s, L, v);
        return (LuaPusher<T>?)p;
    }
}
