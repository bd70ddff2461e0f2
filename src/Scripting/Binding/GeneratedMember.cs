using System.ComponentModel;

namespace Scripting.Binding;

/// <summary>
/// One script-visible member as the generator writes it: a field or property accessor (one body, no
/// parameters) or a method or constructor with its forms. <paramref name="defaultValue"/> is a value type's
/// parameterless construction; <paramref name="shape"/> and <paramref name="entry"/> as the binder uses them.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class GeneratedMember(string name, GeneratedOverload[] overloads, int shape = 0, IntPtr entry = 0, bool isInstance = false,
    LuaCall? defaultValue = null)
{
    public GeneratedMember(string name, LuaCall accessor, IntPtr entry = 0) : this(name, [new GeneratedOverload(accessor, [], [], [], 0)], 0, entry)
    {
        IsAccessor = true;
    }

    public string Name { get; } = name;

    public GeneratedOverload[] Overloads { get; } = overloads;

    public int Shape { get; } = shape;

    public IntPtr Entry { get; } = entry;

    public bool IsInstance { get; } = isInstance;

    public LuaCall? DefaultValue { get; } = defaultValue;

    /// <summary>A field or property accessor (reported without parameters).</summary>
    public bool IsAccessor { get; }
}
