using System.ComponentModel;
using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// What the entries the build-time generator writes for bound members call back into (one C function per
/// member, reading its arguments off the stack and calling the member directly). A class's generated
/// registration gives such a member its entry in place of the shared dispatch; the closure's upvalue is the
/// same, so a failure reports exactly as through the dispatch.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class GeneratedEntries
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState? StateOf(IntPtr L) => LuaState.FromId((int)(lua_tointeger(L, UpvalueIndex(1)) & 0xFFFF));

    /// <summary>A failure of the member: the error mark and message its Lua wrapper raises.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Fail(LuaState state, IntPtr L, Exception e) => LuaEntries.Failure(state, L, (int)(lua_tointeger(L, UpvalueIndex(1)) >> 16), e);

    // ---- entries over numbers and booleans: reads and pushes outside the try, nothing there throws ----

    /// <summary>The number at <paramref name="i"/> (a numeric text too, as the readers take it); false when it is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Number(IntPtr L, int i, out double v)
    {
        v = lua_tonumber(L, i);
        return v != 0 || lua_type(L, i) == TNumber || NumberSlow(L, i, out v);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool NumberSlow(IntPtr L, int i, out double v)
    {
        try
        {
            v = LuaReaders.Number(L, i);
            return true;
        }
        catch (Exception)
        {
            v = 0;
            return false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Boolean(IntPtr L, int i, out bool v)
    {
        var t = lua_type(L, i);
        v = t == TBoolean && lua_toboolean(L, i) != 0;
        return t <= TBoolean;
    }

    /// <summary>The vector at <paramref name="i"/> from a table's x, y and z (absent ones 0); false when it is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Vector3(IntPtr L, int i, out System.Numerics.Vector3 v)
    {
        v = default;
        if (lua_type(L, i) != TTable || StateOf(L) is not { } s) return false;
        // the three fields pushed together and dropped together
        s.PushKey(L, LuaKey.X);
        lua_rawget(L, i);
        s.PushKey(L, LuaKey.Y);
        lua_rawget(L, i);
        s.PushKey(L, LuaKey.Z);
        lua_rawget(L, i);
        // built from locals: three stores into the struct read back as one vector would stall the load
        var ok = Field(L, -3, out var x) & Field(L, -2, out var y) & Field(L, -1, out var z);
        lua_settop(L, -4);
        v = new System.Numerics.Vector3(x, y, z);
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Field(IntPtr L, int at, out float f)
    {
        var t = lua_type(L, at);
        f = t == TNumber ? (float)lua_tonumber(L, at) : 0;
        return t is TNumber or TNil;
    }

    /// <summary>A vector argument <see cref="Vector3"/> refused: the readers' own error for it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int BadVector3(IntPtr L, int i)
    {
        if (StateOf(L) is not { } state) return 0;
        try
        {
            LuaReaders.Vector3(state, L, i);
            return Fail(L, new LuaArgumentException($"bad argument #{i}"));
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    /// <summary>An argument <see cref="Number"/> or <see cref="Boolean"/> refused: the readers' own error for it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int BadArgument<T>(IntPtr L, int i)
    {
        try
        {
            Direct.Read<T>(L, i);
            return Fail(L, new LuaArgumentException($"bad argument #{i}"));
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    /// <summary>The object a getter reads, at stack slot 1, of exactly the sealed type <typeparamref name="T"/>; else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? SelfOrNull<T>(IntPtr L) where T : class =>
        StateOf(L)?.Objects.Get(L, 1) is { } o && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : null;

    /// <summary>A getter called on something other than its object: the readers' own error for it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int BadSelf<T>(IntPtr L) where T : class
    {
        if (StateOf(L) is not { } state) return 0;
        try
        {
            LuaReaders.Self<T>(state, L, 1);
            return Fail(L, new LuaArgumentException("called on a released object"));
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    /// <summary>A failure of the member: the error mark and message its Lua wrapper raises.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Fail(IntPtr L, Exception e) => StateOf(L) is { } state ? Fail(state, L, e) : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(IntPtr L, int i) => Direct.Read<double>(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ReadFloat(IntPtr L, int i) => Direct.Read<float>(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadInt(IntPtr L, int i) => Direct.Read<int>(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadLong(IntPtr L, int i) => Direct.Read<long>(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadBool(IntPtr L, int i) => Direct.Read<bool>(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string ReadString(IntPtr L, int i) => Direct.Read<string>(L, i);

    /// <summary>The object a getter reads, at stack slot 1, of exactly the sealed type <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(LuaState state, IntPtr L) where T : class => Direct.Self<T>(state, L, typeof(T));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(LuaState state, IntPtr L, double v) => Direct.Push(state, L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushFloat(LuaState state, IntPtr L, float v) => Direct.Push(state, L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInt(LuaState state, IntPtr L, int v) => Direct.Push(state, L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushLong(LuaState state, IntPtr L, long v) => Direct.Push(state, L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBool(LuaState state, IntPtr L, bool v) => Direct.Push(state, L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushString(LuaState state, IntPtr L, string? v) => Direct.Push(state, L, v);
}
