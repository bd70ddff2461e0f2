namespace Engine.Scene;

/// <summary>
/// One launch's table of the 32 layer names (<see cref="Layers"/> reads the running launch's): layers 0 to 7
/// have the engine's fixed names, the others are named by the package's settings when the launch starts.
/// </summary>
public sealed class LayerNames
{
    private readonly string[] _names = new string[Layers.Count];
    private readonly object _gate = new();

    public LayerNames() => Reset();

    /// <summary>Restores the engine's own names and clears the others.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            Array.Fill(_names, string.Empty);
            _names[0] = "Default";
            _names[1] = "TransparentFX";
            _names[2] = "Ignore Raycast";
            _names[4] = "Water";
            _names[5] = "UI";
        }
    }

    public void SetName(int layer, string name)
    {
        if ((uint)layer >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0..31");
        lock (_gate) _names[layer] = name ?? string.Empty;
    }

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (_gate) return Array.IndexOf(_names, name);
    }

    public string LayerToName(int layer)
    {
        if ((uint)layer >= Layers.Count) return string.Empty;
        lock (_gate) return _names[layer];
    }
}
