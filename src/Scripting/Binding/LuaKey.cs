namespace Scripting.Binding;

/// <summary>Field names of the value-type tables, kept as registry strings so pushing them costs no encoding.</summary>
internal enum LuaKey
{
    X,
    Y,
    Z,
    W,
    R,
    G,
    B,
    A,
    Width,
    Height,
}
