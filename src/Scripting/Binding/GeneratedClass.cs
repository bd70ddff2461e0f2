using System.ComponentModel;

namespace Scripting.Binding;

/// <summary>
/// The registration of one bound class as the generator writes it: names, members (inherited ones included),
/// the nearest base marked for binding, or the values of an enum.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class GeneratedClass
{
    private static readonly GeneratedMember[] None = [];

    public GeneratedClass(Type type, string? ns, string name, Type? markedBase, GeneratedMember[]? methods = null, GeneratedMember[]? getters = null,
        GeneratedMember[]? setters = null, GeneratedMember[]? statics = null, GeneratedMember[]? staticGetters = null,
        GeneratedMember[]? staticSetters = null)
    {
        Type = type;
        Namespace = ns;
        Name = name;
        MarkedBase = markedBase;
        Methods = methods ?? None;
        Getters = getters ?? None;
        Setters = setters ?? None;
        Statics = statics ?? None;
        StaticGetters = staticGetters ?? None;
        StaticSetters = staticSetters ?? None;
    }

    /// <summary>An enum's table: its names and values.</summary>
    public GeneratedClass(Type type, string? ns, string name, string[] enumNames, double[] enumValues) : this(type, ns, name, null)
    {
        EnumNames = enumNames;
        EnumValues = enumValues;
    }

    public Type Type { get; }
    public string? Namespace { get; }
    public string Name { get; }
    public Type? MarkedBase { get; }
    public GeneratedMember[] Methods { get; }
    public GeneratedMember[] Getters { get; }
    public GeneratedMember[] Setters { get; }
    public GeneratedMember[] Statics { get; }
    public GeneratedMember[] StaticGetters { get; }
    public GeneratedMember[] StaticSetters { get; }
    public string[]? EnumNames { get; }
    public double[]? EnumValues { get; }
}
