using System.Diagnostics.CodeAnalysis;

namespace Engine.Scene;

/// <summary>
/// The 32 scene layers and the running launch's name table (<see cref="LayerNames"/>). Layers 0 to 7 have
/// fixed names; the others are named by the game (or the package settings) at start-up.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Class-wide calls (templates and scripts name layers without a runtime at hand): the launch of this flow.")]
    private static LayerNames Table => LaunchServices.Current.Get<LayerNames>();

    /// <summary>Restores the built-in table (tests use this between runs).</summary>
    public static void Reset() => Table.Reset();

    public static void SetName(int layer, string name) => Table.SetName(layer, name);

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Table.NameToLayer(name);

    public static string LayerToName(int layer) => Table.LayerToName(layer);

    /// <summary>A culling mask with the bits of the named layers set; unknown names are ignored.</summary>
    public static int MaskOf(params string[] names)
    {
        var table = Table;
        var mask = 0;
        foreach (var name in names)
        {
            var layer = table.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
