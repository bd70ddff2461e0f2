/*
 * Builds the lists of names and member ids through which scripts reach a host type. A request goes
 * through Of, which returns the cached face or builds one under a lock, from the generated
 * registration if there is one and otherwise by reflection. Both routes turn each method group,
 * field and property into a MemberBinding, hand it to MemberRegistry and keep only the returned id
 * next to the script name. ClassInstaller later reads those lists to fill a state's tables.
 * PlacementOf answers where a type belongs without this work, so a class can be installed before
 * its members exist.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Scripting.Binding;

/// <summary>
/// The script face of one host type: its members by name, built once per process and shared by every state
/// that binds the type. A type whose assembly was built with the binder's generator gets its members from the
/// generated registration (no reflection, nothing compiled); any other type is reflected over and each member
/// compiled.
/// </summary>
internal sealed class ClassBinding
{
    /// <summary>
    /// Keyed by type alone, so a type has one face per process whatever namespace later callers
    /// pass.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ClassBinding> Cache = new();
    /// <summary>
    /// Held for the whole build, so two threads asking for the same new type cannot both register
    /// its members. Lookups that hit the cache do not take it.
    /// </summary>
    private static readonly object BuildGate = new();

    private ClassBinding(Type type, string? ns, string name)
    {
        Type = type;
        Namespace = ns;
        Name = name;
        FullName = string.IsNullOrEmpty(ns) ? name : ns + "." + name;
    }

    public Type Type { get; }
    public string? Namespace { get; }
    public string Name { get; }
    public string FullName { get; }
    /// <summary>
    /// Nearest base that is marked or already has a cached face; null for a type without one. Set
    /// once while the face is built.
    /// </summary>
    public Type? BoundBase { get; private set; }
    public bool IsEnum => Type.IsEnum;
    public bool IsStaticClass => Type.IsAbstract && Type.IsSealed;

    /// <summary>
    /// In this and the lists below, Id is the number MemberRegistry.Add returned, and it is what a
    /// closure carries to find its member again.
    /// </summary>
    public List<(string Name, int Id)> Methods { get; } = new();
    public List<(string Name, int Id)> Getters { get; } = new();
    public List<(string Name, int Id)> Setters { get; } = new();
    public List<(string Name, int Id)> Statics { get; } = new();
    public List<(string Name, int Id)> StaticGetters { get; } = new();
    public List<(string Name, int Id)> StaticSetters { get; } = new();
    // an enum's names and values side by side (a list of pairs would be compiled at the first enum's binding)
    public string[] EnumNames { get; private set; } = [];
    public double[] EnumValues { get; private set; } = [];

    public static ClassBinding? Find(Type t) => Cache.TryGetValue(t, out var b) ? b : null;

    /// <summary>
    /// The namespace counts only for the call that builds the face; once cached, a different ns is
    /// ignored. A null ns falls back to the generated or attribute namespace.
    /// </summary>
    public static ClassBinding Of(Type type, string? ns = null)
    {
        if (Cache.TryGetValue(type, out var found)) return found;
        lock (BuildGate)
        {
            // Another thread may have finished this type while this one waited for the gate.
            if (Cache.TryGetValue(type, out found)) return found;
            var binding = Generated(type, ns) ?? Reflect(type, ns);
            // Stored only when complete, so lock-free readers see no half-filled lists, and a
            // build that throws leaves nothing cached and is tried again on the next call.
            Cache[type] = binding;
            return binding;
        }
    }

    /// <summary>Where a type is installed, under which name, and the bound base installed before it.</summary>
    internal readonly record struct Placement(string? Namespace, string Name, Type? BoundBase)
    {
        public string FullName => string.IsNullOrEmpty(Namespace) ? Name : Namespace + "." + Name;
    }

    /// <summary>
    /// The type's placement as its face will have it, without building the face: from the face when it is
    /// built already, else from the generated head, else (no registration generated) from its attribute.
    /// </summary>
    public static Placement PlacementOf(Type type, string? ns = null)
    {
        if (Find(type) is { } built) return new Placement(built.Namespace, built.Name, built.BoundBase);
        if (GeneratedClasses.HeadOf(type) is { } head)
        {
            // Has to pick the same base as the walk in Register, or the class would be installed
            // under one base and described with another. An unmarked base counts only if its face
            // is cached at this moment, so the answer can depend on what was built earlier.
            for (var b = type.BaseType; b is not null && b != typeof(object); b = b.BaseType)
                if (b == head.MarkedBase || Find(b) is not null) return new Placement(ns ?? head.Namespace, head.Name, b);
            return new Placement(ns ?? head.Namespace, head.Name, null);
        }
        var attr = type.GetCustomAttribute<LuaBindAttribute>();
        return new Placement(ns ?? attr?.Namespace, attr?.Name ?? ScriptName(type), MarkedBase(type));
    }

    /// <summary>The type's face built by reflection and compilation, whatever the generator wrote (not kept).</summary>
    internal static ClassBinding Reflect(Type type, string? ns = null)
    {
        var attr = type.GetCustomAttribute<LuaBindAttribute>();
        var binding = new ClassBinding(type, ns ?? attr?.Namespace, attr?.Name ?? ScriptName(type));
        binding.Build();
        return binding;
    }

    /// <summary>The type's face from its generated registration (not kept), or null when none was generated.</summary>
    internal static ClassBinding? Generated(Type type, string? ns = null)
    {
        if (GeneratedClasses.Find(type) is not { } make) return null;
        var generated = make();
        var binding = new ClassBinding(type, ns ?? generated.Namespace, generated.Name);
        binding.Register(generated);
        return binding;
    }

    private void Register(GeneratedClass g)
    {
        for (var b = Type.BaseType; b is not null && b != typeof(object); b = b.BaseType)
            if (b == g.MarkedBase || Find(b) is not null)
            {
                BoundBase = b;
                break;
            }
        // An enum has only names and values; the member lists stay empty.
        if (g.EnumNames is { } names)
        {
            EnumNames = names;
            EnumValues = g.EnumValues!;
            return;
        }
        Register(g.Methods, Methods);
        Register(g.Getters, Getters);
        Register(g.Setters, Setters);
        Register(g.Statics, Statics);
        Register(g.StaticGetters, StaticGetters);
        Register(g.StaticSetters, StaticSetters);
    }

    private void Register(GeneratedMember[] members, List<(string Name, int Id)> into)
    {
        foreach (var m in members) into.Add((m.Name, Register(m)));
    }

    /// <summary>
    /// Picks the call for one generated member: no overloads means the default value maker, one
    /// overload without a default is called directly, and anything else goes through an
    /// OverloadSet.
    /// </summary>
    private int Register(GeneratedMember m)
    {
        var display = FullName + "." + m.Name;
        var forms = m.Overloads;
        // An accessor has a single form and needs no shape, parameter names or overload choice.
        if (m.IsAccessor) return MemberRegistry.Add(new MemberBinding(display, forms[0].Call) { Entry = m.Entry });
        LuaCall call;
        if (forms.Length == 0) call = m.DefaultValue!;
        else if (forms.Length == 1 && m.DefaultValue is null) call = forms[0].Call;
        else
        {
            var set = new OverloadSet(display, forms, m.IsInstance);
            // An empty stack means no arguments: New() gives the default value, while New(1, 2)
            // goes to the overloads.
            if (m.DefaultValue is { } fallback) call = (s, L) => Native.LuaApi.lua_gettop(L) == 0 ? fallback(s, L) : set.Call(s, L);
            else call = set.Call;
        }
        // Parameter names and types are given only when there is exactly one overload, since
        // several would have no common list.
        var single = forms.Length == 1 ? forms[0] : null;
        // A non-zero Entry is pushed by ClassInstaller as the closure's function in place of the
        // shared dispatcher.
        return MemberRegistry.Add(new MemberBinding(display, call, m.Shape, single is not null, single?.Names, single?.Parameters, m.IsInstance)
            { Entry = m.Entry });
    }

    /// <summary>The nearest base type that is marked for binding, if any.</summary>
    public static Type? MarkedBase(Type t)
    {
        for (var b = t.BaseType; b is not null && b != typeof(object); b = b.BaseType)
            if (b.GetCustomAttribute<LuaBindAttribute>() is not null || Find(b) is not null) return b;
        return null;
    }

    /// <summary>
    /// Cuts the arity mark from a generic type's name: List`1 becomes List.
    /// </summary>
    private static string ScriptName(Type t)
    {
        var n = t.Name;
        var tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }

    private void Build()
    {
        BoundBase = MarkedBase(Type);
        if (Type.IsEnum)
        {
            // An enum's constants are its public static fields; its underlying value is an
            // instance field and so is not picked up.
            var fields = Type.GetFields(BindingFlags.Public | BindingFlags.Static);
            EnumNames = fields.Select(f => f.Name).ToArray();
            // Values become doubles, so those beyond 2^53 in a 64-bit enum may be rounded.
            EnumValues = fields.Select(f => Convert.ToDouble(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            return;
        }

        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        // FlattenHierarchy adds the public statics inherited from base classes, which reflection
        // otherwise omits.
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        if (!IsStaticClass)
        {
            AddMethods(Type.GetMethods(inst), Methods, isInstance: true);
            AddFieldsAndProperties(Type.GetFields(inst), Type.GetProperties(inst), Getters, Setters, isStatic: false);
        }
        AddMethods(Type.GetMethods(stat), Statics, isInstance: false);
        AddFieldsAndProperties(Type.GetFields(stat), Type.GetProperties(stat), StaticGetters, StaticSetters, isStatic: true);

        if (!Type.IsAbstract)
        {
            var ctors = Type.GetConstructors(inst).Where(c => !Hidden(c) && MemberCompiler.CanBind(c)).Cast<MethodBase>().ToList();
            // A struct gets New even without a bindable constructor, because its default value can
            // be made; a class without one gets no New.
            if (ctors.Count > 0 || Type.IsValueType) Add(Statics, "New", () => Register("New", ctors, isInstance: false, Type));
        }
    }

    /// <summary>
    /// Compiles one member into the list. A member that cannot be compiled is a fault of its declaration: it
    /// is logged with its name and left out, and the rest of the class is still bound.
    /// </summary>
    private void Add(List<(string Name, int Id)> into, string name, Func<int> compile)
    {
        try
        {
            // The compile call runs before the list is touched, so a failure adds no entry.
            // Exceptions outside the filter below stop the whole build.
            into.Add((name, compile()));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException)
        {
            Engine.Logging.ConsoleLog.Error($"{FullName}.{name} cannot be bound for the scripts and is left out: {e.Message}");
        }
    }

    private static bool Hidden(MemberInfo m) => m.GetCustomAttribute<LuaHiddenAttribute>() is not null;

    private void AddMethods(MethodInfo[] methods, List<(string, int)> into, bool isInstance)
    {
        // Special names cover property and event accessors and operators. Methods declared by
        // object are dropped, but an override such as ToString has another declaring type and
        // stays. Overloads sharing a name become one member.
        var groups = methods
            .Where(m => !m.IsSpecialName && m.DeclaringType != typeof(object) && !Hidden(m) && MemberCompiler.CanBind(m))
            .GroupBy(m => m.Name);
        foreach (var g in groups) Add(into, g.Key, () => Register(g.Key, g.Cast<MethodBase>().ToList(), isInstance, null));
    }

    /// <summary>
    /// valueTypeForDefault is passed only for New, and must be non-null when overloads is empty.
    /// For a struct, even a single constructor goes through the overload set so that a call without
    /// arguments can yield the default.
    /// </summary>
    private int Register(string name, List<MethodBase> overloads, bool isInstance, Type? valueTypeForDefault)
    {
        var display = FullName + "." + name;
        LuaCall call;
        if (overloads.Count == 0) call = MemberCompiler.CompileDefault(valueTypeForDefault!);
        else if (overloads.Count == 1 && valueTypeForDefault is not { IsValueType: true }) call = MemberCompiler.Compile(overloads[0]);
        else
        {
            var set = new OverloadSet(display, overloads, isInstance);
            if (valueTypeForDefault is { IsValueType: true })
            {
                var fallback = MemberCompiler.CompileDefault(valueTypeForDefault);
                call = (s, L) => Native.LuaApi.lua_gettop(L) == 0 ? fallback(s, L) : set.Call(s, L);
            }
            else call = set.Call;
        }
        // Out parameters are left out because the script does not supply them; ref parameters
        // stay.
        var single = overloads.Count == 1 ? overloads[0].GetParameters().Where(p => !(p.IsOut && p.ParameterType.IsByRef)).ToArray() : null;
        return MemberRegistry.Add(new MemberBinding(display, call, ShapeOf(overloads, isInstance), single is not null, single?.Select(p => p.Name ?? "").ToArray(),
            single?.Select(p => p.ParameterType).ToArray(), isInstance));
    }

    /// <summary>
    /// Packs fixed argument and result counts into one number, or 0 when there is no single fixed
    /// form. An instance method with two plain parameters returning double has 3 arguments, self
    /// included, and 1 result: 3 * 16 + 1 + 256 = 305. The added 256 keeps a static void method
    /// without parameters (256) distinct from 0; ClassInstaller subtracts it again, giving 49 for
    /// the first example.
    /// </summary>
    private static int ShapeOf(List<MethodBase> overloads, bool isInstance)
    {
        if (overloads.Count != 1) return 0;
        var m = overloads[0];
        var (min, max) = MemberCompiler.Arity(m);
        if (min != max) return 0;
        var args = max + (isInstance ? 1 : 0);
        // By-ref parameters count as results beside the return value, so a non-void method with
        // one out parameter has 2 and gets no shape.
        var results = m.GetParameters().Count(p => p.ParameterType.IsByRef) +
                      (m is ConstructorInfo || m is MethodInfo { ReturnType: var r } && r != typeof(void) ? 1 : 0);
        return args <= 8 && results <= 1 ? args * 16 + results + 256 : 0;
    }

    private void AddFieldsAndProperties(FieldInfo[] fields, PropertyInfo[] properties, List<(string, int)> getters,
        List<(string, int)> setters, bool isStatic)
    {
        foreach (var f in fields)
        {
            if (Hidden(f) || f.FieldType.IsByRefLike || f.FieldType.IsPointer) continue;
            Add(getters, f.Name, () => MemberRegistry.Add(new MemberBinding(FullName + "." + f.Name, MemberCompiler.CompileGetter(f, isStatic))));
            // Constants, readonly fields and a struct's instance fields are read-only to scripts;
            // a struct's static fields can still be set.
            if (!f.IsLiteral && !f.IsInitOnly && !(Type.IsValueType && !isStatic))
                Add(setters, f.Name, () => MemberRegistry.Add(new MemberBinding(FullName + "." + f.Name, MemberCompiler.CompileSetter(f, isStatic))));
        }
        foreach (var p in properties)
        {
            if (Hidden(p) || p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer) continue;
            // A name that already has a getter, from a field or from a property hidden with new,
            // keeps its first one; the later property is skipped together with its setter.
            if (getters.Any(g => g.Item1 == p.Name)) continue;
            if (p.GetMethod is { IsPublic: true })
            {
                Add(getters, p.Name, () => MemberRegistry.Add(new MemberBinding(FullName + "." + p.Name, MemberCompiler.CompileGetter(p, isStatic))));
            }
            if (p.SetMethod is { IsPublic: true } && !(Type.IsValueType && !isStatic) && !IsInitOnly(p.SetMethod))
                Add(setters, p.Name, () => MemberRegistry.Add(new MemberBinding(FullName + "." + p.Name, MemberCompiler.CompileSetter(p, isStatic))));
        }
    }

    /// <summary>
    /// To reflection an init accessor is an ordinary public setter, told apart only by this
    /// required modifier on its return parameter.
    /// </summary>
    private static bool IsInitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Any(m => m == typeof(System.Runtime.CompilerServices.IsExternalInit));
}
