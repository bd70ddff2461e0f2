using System.Reflection;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// Installs host classes in one state: the class table under its namespace (statics, static fields and
/// properties, the base class's table), the instance metatable (methods, fields and properties, overload
/// shapes, collection and printing), and the enum tables. Keeps which classes are installed and the
/// metatable of every host type pushed so far.
/// </summary>
internal sealed unsafe class ClassInstaller
{
    private readonly LuaState _state;
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, int> _classTables = new();
    // Class tables by address (the registry keeps them, so the address holds): a script passes a class as its table.
    private readonly Dictionary<IntPtr, Type> _classesByTable = new();
    private readonly int _plainMetatableRef;

    /// <param name="plainMetatableRef">The metatable of host objects whose class (and every base) is unbound.</param>
    public ClassInstaller(LuaState state, int plainMetatableRef)
    {
        _state = state;
        _plainMetatableRef = plainMetatableRef;
    }

    private IntPtr L => _state.L;

    /// <summary>The assembly's marked types: from its generated table, else (built without the generator) by reflection.</summary>
    public void BindAssembly(Assembly assembly)
    {
        if (GeneratedClasses.Of(assembly) is { } table)
        {
            foreach (var t in table.Marked) Bind(t, null);
            return;
        }
        foreach (var t in assembly.GetTypes())
            if (t.GetCustomAttribute<LuaBindAttribute>() is not null && !t.ContainsGenericParameters) Bind(t, null);
    }

    /// <summary>The types the assembly lists for <paramref name="ns"/> (<see cref="LuaBindTypeAttribute"/>), in their order.</summary>
    public void BindListed(Assembly assembly, string ns)
    {
        if (GeneratedClasses.Of(assembly) is { } table)
        {
            for (var i = 0; i < table.Listed.Length; i++)
                if (table.ListedNamespaces[i] == ns) Bind(table.Listed[i], ns);
            return;
        }
        foreach (var a in assembly.GetCustomAttributes<LuaBindTypeAttribute>())
            if (a.Namespace == ns) Bind(a.Type, ns);
    }

    public bool IsBound(Type type) => _classTables.ContainsKey(type);

    /// <summary>The host class whose class table (or enum table) is at <paramref name="idx"/>, or null.</summary>
    public Type? ClassOfTable(IntPtr thread, int idx) =>
        lua_type(thread, idx) == TTable && _classesByTable.TryGetValue((IntPtr)lua_topointer(thread, idx), out var t) ? t : null;

    private void KeepClassTable(Type type)
    {
        _classesByTable[(IntPtr)lua_topointer(L, -1)] = type;
        _classTables[type] = luaL_ref(L, RegistryIndex);
    }

    public void Bind(Type type, string? ns)
    {
        if (_classTables.ContainsKey(type)) return;
        var cb = ClassBinding.Of(type, ns);
        if (cb.BoundBase is { } b) Bind(b, null);
        var top = lua_gettop(_state.EnterCall());
        try
        {
            PushNamespace(cb.Namespace);
            var nsIndex = lua_gettop(L);
            if (cb.IsEnum)
            {
                lua_createtable(L, 0, cb.EnumValues.Count);
                foreach (var (name, value) in cb.EnumValues)
                {
                    lua_pushnumber(L, value);
                    RawSetField(L, -2, name);
                }
                lua_pushvalue(L, -1);
                RawSetField(L, nsIndex, cb.Name);
                KeepClassTable(type);
                return;
            }
            if (!cb.IsStaticClass)
            {
                _state.PushBinder("instance");
                PushString(L, cb.FullName);
                PushClosures(cb.Methods);
                PushClosures(cb.Getters);
                PushClosures(cb.Setters);
                PushShapes(cb.Methods);
                _state.ProtectedCall(5, 1);
                _state.InstallHostFinalizer(cb.FullName);
                _state.PushHostClosure(LuaEntries.ToStringPointer);
                RawSetField(L, -2, "__tostring");
                _metatables[type] = luaL_ref(L, RegistryIndex);
                ForgetDerivedMetatables(type);
            }
            _state.PushBinder("class");
            lua_pushvalue(L, nsIndex);
            PushString(L, cb.Name);
            PushString(L, cb.FullName);
            PushClosures(cb.Statics);
            PushClosures(cb.StaticGetters);
            PushClosures(cb.StaticSetters);
            if (cb.BoundBase is { } bb && _classTables.TryGetValue(bb, out var baseRef)) lua_rawgeti(L, RegistryIndex, baseRef);
            else lua_pushnil(L);
            PushShapes(cb.Statics);
            _state.ProtectedCall(8, 1);
            KeepClassTable(type);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Pushes the metatable of a host type: its own, else its nearest bound base's, else the plain one.</summary>
    public void PushMetatable(IntPtr thread, Type type)
    {
        if (!_metatables.TryGetValue(type, out var r))
        {
            r = _plainMetatableRef;
            for (var b = type.BaseType; b is not null; b = b.BaseType)
                if (_metatables.TryGetValue(b, out var found))
                {
                    r = found;
                    break;
                }
            _metatables[type] = r;
        }
        lua_rawgeti(thread, RegistryIndex, r);
    }

    /// <summary>Subclasses that took a base's metatable before the base was bound look it up again.</summary>
    private void ForgetDerivedMetatables(Type bound)
    {
        foreach (var t in _metatables.Keys.Where(t => t != bound && bound.IsAssignableFrom(t) && !_classTables.ContainsKey(t)).ToList())
            _metatables.Remove(t);
    }

    private void PushClosures(List<(string Name, int Id)> members)
    {
        lua_createtable(L, 0, members.Count);
        foreach (var (name, id) in members)
        {
            PushString(L, name);
            lua_pushinteger(L, LuaEntries.Upvalue(id, _state.Id));
            var entry = MemberRegistry.Get(id).Entry;
            lua_pushcclosure(L, entry != IntPtr.Zero ? entry : LuaEntries.DispatchPointer, 1);
            lua_rawset(L, -3);
        }
    }

    private void PushShapes(List<(string Name, int Id)> members)
    {
        lua_createtable(L, 0, members.Count);
        foreach (var (name, id) in members)
        {
            var shape = MemberRegistry.Get(id).Shape;
            if (shape == 0) continue;
            lua_pushnumber(L, shape - 256);
            RawSetField(L, -2, name);
        }
    }

    private void PushNamespace(string? ns)
    {
        lua_pushvalue(L, GlobalsIndex);
        if (string.IsNullOrEmpty(ns)) return;
        foreach (var part in ns.Split('.'))
        {
            RawGetField(L, -1, part);
            if (lua_type(L, -1) != TTable)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 4);
                lua_pushvalue(L, -1);
                RawSetField(L, -3, part);
            }
            lua_remove(L, -2);
        }
    }
}
