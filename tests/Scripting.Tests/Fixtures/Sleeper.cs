using Scripting;

namespace Scripting.Tests.Fixtures;

/// <summary>A bound class only the lazy-binding test uses, so whether its registration was built shows.</summary>
[LuaBind("XvGame")]
public sealed class Sleeper
{
    public static string Wake() => "awake";

    public int Naps { get; set; } = 2;
}
