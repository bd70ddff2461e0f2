using System.ComponentModel;

namespace Scripting.Binding;

/// <summary>
/// One form of a member as the generator writes it: its body, and the script parameters (out parameters left
/// out, by-reference ones as their element type) that overload choice and nil reports need.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class GeneratedOverload(LuaCall call, Type[] parameters, bool[] acceptNull, string[] names, int min)
{
    public LuaCall Call { get; } = call;

    public Type[] Parameters { get; } = parameters;

    public bool[] AcceptNull { get; } = acceptNull;

    public string[] Names { get; } = names;

    public int Min { get; } = min;

    public int Max => Parameters.Length;
}
