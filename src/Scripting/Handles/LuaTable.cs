using Scripting.Binding;
using static Scripting.Native.LuaApi;

namespace Scripting.Handles;

/// <summary>
/// A script table. Reads and writes are raw (no metamethods run), so they can never raise a script error
/// into host code.
/// </summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Raw value by key in its natural host form (number as double, text, table handle, ...).</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    /// <summary>Length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = Enter();
            Push();
            var n = (int)lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>
    /// Typed read of a field. Number and boolean fields need a value of that Lua type (a missing key fails);
    /// text, table and object fields take nil as null. Fails with <see cref="LuaArgumentException"/>.
    /// </summary>
    public T Get<T>(string key)
    {
        var L = Enter();
        var top = lua_gettop(L);
        Push();
        PushString(L, key);
        lua_rawget(L, -2);
        try
        {
            return ReadTyped<T>(L, "field '" + key + "'");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public T Get<T>(int index)
    {
        var L = Enter();
        var top = lua_gettop(L);
        Push();
        lua_rawgeti(L, -1, index);
        try
        {
            return ReadTyped<T>(L, "element " + index);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Lua type of a field without reading it.</summary>
    public LuaValueType TypeOf(string key)
    {
        var L = Enter();
        var top = lua_gettop(L);
        Push();
        PushString(L, key);
        lua_rawget(L, -2);
        var t = (LuaValueType)lua_type(L, -1);
        lua_settop(L, top);
        return t;
    }

    public LuaValueType TypeOf(int index)
    {
        var L = Enter();
        var top = lua_gettop(L);
        Push();
        lua_rawgeti(L, -1, index);
        var t = (LuaValueType)lua_type(L, -1);
        lua_settop(L, top);
        return t;
    }

    public void Set<T>(string key, T value)
    {
        // a nil key would make lua_rawset raise with no protected call around it: the process would abort
        ArgumentNullException.ThrowIfNull(key);
        var L = Enter();
        var top = lua_gettop(L);
        Push();
        PushString(L, key);
        try
        {
            LuaValue<T>.Push(State, L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set<T>(int index, T value)
    {
        var L = Enter();
        var top = lua_gettop(L);
        Push();
        try
        {
            LuaValue<T>.Push(State, L, value);
            lua_rawseti(L, -2, index);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Every entry in traversal order, keys and values in their natural host form.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var L = Enter();
        var top = lua_gettop(L);
        var result = new List<KeyValuePair<object, object?>>();
        Push();
        lua_pushnil(L);
        try
        {
            while (lua_next(L, top + 1) != 0)
            {
                var k = LuaReaders.Dynamic(State, L, -2);
                var v = LuaReaders.Dynamic(State, L, -1);
                if (k is not null) result.Add(new(k, v));
                lua_settop(L, -2);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return result;
    }

    /// <summary>The array part (1 .. Length) as host values of type T.</summary>
    public T[] ToArray<T>()
    {
        var n = Length;
        var result = new T[n];
        for (var i = 0; i < n; i++) result[i] = Get<T>(i + 1);
        return result;
    }

    /// <summary>Every entry with its key and value converted to K and V (numbers as doubles first).</summary>
    public Dictionary<K, V> ToDictionary<K, V>() where K : notnull
    {
        var result = new Dictionary<K, V>();
        foreach (var (k, v) in Pairs()) result[ConvertTo<K>(k)] = ConvertTo<V>(v);
        return result;
    }

    /// <summary>The function stored under a key, or null.</summary>
    public LuaFunction? GetFunction(string key) => TypeOf(key) == LuaValueType.Function ? Get<LuaFunction>(key) : null;

    private T ReadTyped<T>(IntPtr L, string what)
    {
        var t = lua_type(L, -1);
        var type = typeof(T);
        var strictNumber = LuaConvert.IsNumber(type) || type.IsEnum;
        if (strictNumber && t != TNumber || type == typeof(bool) && t != TBoolean)
            throw new LuaArgumentException($"{what}: {(type == typeof(bool) ? "boolean" : "number")} expected, got {TypeName(t)}");
        try
        {
            return LuaValue<T>.Read(State, L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaArgumentException($"{what}: {e.Message}");
        }
    }

    private static T ConvertTo<T>(object? v)
    {
        if (v is T t) return t;
        if (v is null) return default!;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum) return (T)Enum.ToObject(target, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        return (T)Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
