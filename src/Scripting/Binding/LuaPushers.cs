/*
 * Puts host values on the Lua stack, one method per kind of value. LuaConvert picks these methods
 * by name when the type is known beforehand, while Dynamic chooses by run-time type for values
 * typed as object. Null becomes nil throughout. Nullable, Array and List hand their contents to
 * LuaValue<T>, and the two sequence methods rely on that pushing exactly one value per element.
 */
using System.Numerics;
using Engine.Core;
using Scripting.Handles;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>Host values pushed as script values.</summary>
[System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
public static unsafe class LuaPushers
{
    public static void Boolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void Bytes(IntPtr L, byte[]? v)
    {
        if (v is null) lua_pushnil(L);
        else PushBytes(L, v);
    }

    public static void ByteBuffer(IntPtr L, LuaByteBuffer? v) => Bytes(L, v?.Bytes);

    /// <summary>
    /// IntPtr.Zero is pushed as a null light userdata, not as nil, so a script that tests it for
    /// truth finds it true.
    /// </summary>
    public static void Pointer(IntPtr L, IntPtr p) => lua_pushlightuserdata(L, p);

    /// <summary>
    /// The value table call takes four numbers whatever the kind, so the shorter vectors fill the
    /// rest with 0.
    /// </summary>
    public static void Vector2(LuaState s, IntPtr L, Vector2 v) => s.PushValueTable(L, ValueKind.Vector2, v.X, v.Y, 0, 0);

    public static void Vector3(LuaState s, IntPtr L, Vector3 v) => s.PushValueTable(L, ValueKind.Vector3, v.X, v.Y, v.Z, 0);

    public static void Vector4(LuaState s, IntPtr L, Vector4 v) => s.PushValueTable(L, ValueKind.Vector4, v.X, v.Y, v.Z, v.W);

    public static void Quaternion(LuaState s, IntPtr L, Quaternion v) => s.PushValueTable(L, ValueKind.Quaternion, v.X, v.Y, v.Z, v.W);

    public static void Color(LuaState s, IntPtr L, Color v) => s.PushValueTable(L, ValueKind.Color, v.r, v.g, v.b, v.a);

    /// <summary>
    /// The order must stay x, y, width, height, as the call passes bare numbers and only the kind
    /// tells what they are.
    /// </summary>
    public static void Rect(LuaState s, IntPtr L, Rect v) => s.PushValueTable(L, ValueKind.Rect, v.x, v.y, v.width, v.height);

    public static void Handle(LuaState s, IntPtr L, LuaHandle? h)
    {
        if (h is null) lua_pushnil(L);
        else h.Push(s, L);
    }

    public static void Object(LuaState s, IntPtr L, object? o)
    {
        if (o is null) lua_pushnil(L);
        else s.Objects.Push(s, L, o);
    }

    /// <summary>
    /// Tests before pushing, so that an empty value becomes nil and not the default of T, such as
    /// 0.
    /// </summary>
    public static void Nullable<T>(LuaState s, IntPtr L, T? v) where T : struct
    {
        if (v.HasValue) LuaValue<T>.Push(s, L, v.GetValueOrDefault());
        else lua_pushnil(L);
    }

    public static void Array<T>(LuaState s, IntPtr L, T[]? items)
    {
        if (items is null)
        {
            lua_pushnil(L);
            return;
        }
        // Sized up front so that filling it does not rehash. The script gets a copy: what it
        // writes into the table does not reach the host array.
        lua_createtable(L, items.Length, 0);
        for (var i = 0; i < items.Length; i++)
        {
            LuaValue<T>.Push(s, L, items[i]);
            // The element lies on top and the table just below, hence -2; the call also pops the
            // element. Lua counts from 1, so items[0] goes to slot 1. An element pushed as nil
            // leaves a hole, after which the script's # operator is unreliable.
            lua_rawseti(L, -2, i + 1);
        }
    }

    public static void List<T>(LuaState s, IntPtr L, List<T>? items)
    {
        if (items is null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, items.Count, 0);
        for (var i = 0; i < items.Count; i++)
        {
            LuaValue<T>.Push(s, L, items[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Any host value by its run-time type.</summary>
    public static void Dynamic(LuaState s, IntPtr L, object? o)
    {
        // Boxing an int? gives a plain int or null, so nullables need no case. Arrays other than
        // byte[] and lists, which the typed path copies into tables, reach the default here and
        // cross as host objects.
        switch (o)
        {
            case null: lua_pushnil(L); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushnumber(L, i); break;
            case long l: lua_pushnumber(L, l); break;
            case uint u: lua_pushnumber(L, u); break;
            case short sh: lua_pushnumber(L, sh); break;
            case ushort us: lua_pushnumber(L, us); break;
            case byte b: lua_pushnumber(L, b); break;
            case sbyte sb: lua_pushnumber(L, sb); break;
            case ulong ul: lua_pushnumber(L, ul); break;
            case bool bo: lua_pushboolean(L, bo ? 1 : 0); break;
            case string str: PushString(L, str); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case LuaByteBuffer buf: PushBytes(L, buf.Bytes); break;
            case LuaHandle h: h.Push(s, L); break;
            case Vector2 v2: Vector2(s, L, v2); break;
            case Vector3 v3: Vector3(s, L, v3); break;
            case Vector4 v4: Vector4(s, L, v4); break;
            case Quaternion q: Quaternion(s, L, q); break;
            case Color c: Color(s, L, c); break;
            case Rect r: Rect(s, L, r); break;
            case IntPtr p: lua_pushlightuserdata(L, p); break;
            // A boxed enum does not match the integer cases above, so it is turned into its
            // underlying number here.
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: s.Objects.Push(s, L, o); break;
        }
    }
}
