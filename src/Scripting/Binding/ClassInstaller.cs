using System.Reflection;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// Installs host classes in one state: the class table under its namespace (statics, static fields and
/// properties, the base class's table), the instance metatable (methods, fields and properties, overload
/// shapes, collection and printing), and the enum tables. A class's tables are installed empty and get their
/// members on the class's first use from a script, so a state's start pays only for the classes its scripts
/// touch. Keeps which classes are installed and the metatable of every host type pushed so far.
/// </summary>
internal sealed unsafe class ClassInstaller
{
    private readonly LuaState _state;
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, int> _classTables = new();
    // Class tables by address (the registry keeps them, so the address holds): a script passes a class as its table.
    private readonly Dictionary<IntPtr, Type> _classesByTable = new();
    private readonly int _plainMetatableRef;
    // The installed classes by the id their tables' first use asks with; the base is the one installed before it.
    private readonly List<Installed> _installed = new();

    private sealed record Installed(Type Type, string? Namespace, Type? Base, string FullName);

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

    /// <summary>
    /// Installs a class: its class table under its namespace and, for a class with instances, its instance
    /// metatable, both empty until a script first uses them; then the scripts' first read, write or call of the
    /// class (or first member lookup on one of its objects) has its members made (see <see cref="FetchClass"/>).
    /// An enum's table is made whole at once. A bound base is installed first.
    /// </summary>
    public void Bind(Type type, string? ns)
    {
        if (_classTables.ContainsKey(type)) return;
        if (type.IsEnum)
        {
            BindEnum(type, ns);
            return;
        }
        var place = ClassBinding.PlacementOf(type, ns);
        if (place.BoundBase is { } b) Bind(b, null);
        var isStatic = type.IsAbstract && type.IsSealed;
        var id = _installed.Count;
        _installed.Add(new Installed(type, ns, place.BoundBase, place.FullName));
        var top = lua_gettop(_state.EnterCall());
        try
        {
            PushNamespace(place.Namespace);
            _state.PushBinder("stub");
            lua_pushvalue(L, -2);
            PushString(L, place.Name);
            PushString(L, place.FullName);
            lua_pushinteger(L, id);
            if (isStatic)
            {
                lua_pushnil(L);
                lua_pushnil(L);
            }
            else
            {
                _state.PushHostClosure(LuaEntries.CollectPointer);
                _state.PushHostClosure(LuaEntries.ToStringPointer);
            }
            _state.ProtectedCall(6, 2);
            if (isStatic) lua_settop(L, -2);
            else
            {
                _metatables[type] = luaL_ref(L, RegistryIndex);
                ForgetDerivedMetatables(type);
            }
            KeepClassTable(type);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void BindEnum(Type type, string? ns)
    {
        var cb = ClassBinding.Of(type, ns);
        var top = lua_gettop(_state.EnterCall());
        try
        {
            PushNamespace(cb.Namespace);
            var nsIndex = lua_gettop(L);
            lua_createtable(L, 0, cb.EnumNames.Length);
            for (var i = 0; i < cb.EnumNames.Length; i++)
            {
                lua_pushnumber(L, cb.EnumValues[i]);
                RawSetField(L, -2, cb.EnumNames[i]);
            }
            lua_pushvalue(L, -1);
            RawSetField(L, nsIndex, cb.Name);
            KeepClassTable(type);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The installed class a first-use request names (its argument 1), refusing an id no install gave.</summary>
    private Installed Request(IntPtr thread)
    {
        var id = lua_tointeger(thread, 1);
        if (id < 0 || id >= _installed.Count) throw new ArgumentOutOfRangeException(nameof(thread), $"no class was installed as {id}");
        return _installed[(int)id];
    }

    /// <summary>The name a failed first-use request is reported under.</summary>
    public string RequestName(IntPtr thread)
    {
        var id = lua_tointeger(thread, 1);
        return id >= 0 && id < _installed.Count ? _installed[(int)id].FullName : "binding";
    }

    /// <summary>
    /// A class table's first use: builds (or takes the process's) face of the class and returns, on the calling
    /// thread, its full name, its class table, the statics, static getters and setters, the base's class table
    /// (or nil) and the statics' shapes, for the base script to fill the table with.
    /// </summary>
    public int FetchClass(IntPtr thread)
    {
        var c = Request(thread);
        var cb = ClassBinding.Of(c.Type, c.Namespace);
        PushString(thread, cb.FullName);
        lua_rawgeti(thread, RegistryIndex, _classTables[c.Type]);
        PushClosures(thread, cb.Statics);
        PushClosures(thread, cb.StaticGetters);
        PushClosures(thread, cb.StaticSetters);
        if (c.Base is { } b && _classTables.TryGetValue(b, out var baseRef)) lua_rawgeti(thread, RegistryIndex, baseRef);
        else lua_pushnil(thread);
        PushShapes(thread, cb.Statics);
        return 7;
    }

    /// <summary>
    /// An instance metatable's first use: returns the full name, the methods, getters and setters and the
    /// methods' shapes, for the base script to fill the metatable with.
    /// </summary>
    public int FetchInstance(IntPtr thread)
    {
        var c = Request(thread);
        var cb = ClassBinding.Of(c.Type, c.Namespace);
        PushString(thread, cb.FullName);
        PushClosures(thread, cb.Methods);
        PushClosures(thread, cb.Getters);
        PushClosures(thread, cb.Setters);
        PushShapes(thread, cb.Methods);
        return 5;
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

    private void PushClosures(IntPtr thread, List<(string Name, int Id)> members)
    {
        lua_createtable(thread, 0, members.Count);
        foreach (var (name, id) in members)
        {
            PushString(thread, name);
            lua_pushinteger(thread, LuaEntries.Upvalue(id, _state.Id));
            var entry = MemberRegistry.Get(id).Entry;
            lua_pushcclosure(thread, entry != IntPtr.Zero ? entry : LuaEntries.DispatchPointer, 1);
            lua_rawset(thread, -3);
        }
    }

    private static void PushShapes(IntPtr thread, List<(string Name, int Id)> members)
    {
        lua_createtable(thread, 0, members.Count);
        foreach (var (name, id) in members)
        {
            var shape = MemberRegistry.Get(id).Shape;
            if (shape == 0) continue;
            lua_pushnumber(thread, shape - 256);
            RawSetField(thread, -2, name);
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
