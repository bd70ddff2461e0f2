namespace Engine.Rendering;

/// <summary>
/// Data that a backend copies to the GPU: meshes and textures. <see cref="Version"/> grows with every change
/// so that a backend can re-upload lazily; a destroyed asset is never drawn and its GPU copy may be freed.
/// </summary>
public abstract class RenderAsset
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Changes each time the asset's data changes.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Records an in-place change of the data so that backends upload it again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Ends the asset's life; backends release their copy when they next see it.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Version++;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
