namespace Engine.Scene;

/// <summary>
/// The 32 scene layers and their name table. Layers 0 to 7 have fixed names; the others are named by the
/// game (or the package settings) at start-up.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string[] Names = new string[Count];
    private static readonly object Gate = new();

    static Layers() => Reset();

    /// <summary>Restores the built-in table (tests use this between runs).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Array.Fill(Names, string.Empty);
            Names[0] = "Default";
            Names[1] = "TransparentFX";
            Names[2] = "Ignore Raycast";
            Names[4] = "Water";
            Names[5] = "UI";
        }
    }

    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0..31");
        lock (Gate) Names[layer] = name ?? string.Empty;
    }

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate) return Array.IndexOf(Names, name);
    }

    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count) return string.Empty;
        lock (Gate) return Names[layer];
    }

    /// <summary>A culling mask with the bits of the named layers set; unknown names are ignored.</summary>
    public static int MaskOf(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
