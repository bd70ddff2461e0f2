using Engine.Scene;

namespace GameHost.Framework;

/// <summary>
/// Base of a screen template's authored list of assets, looked up by asset name. The table is built on the
/// first lookup, so later changes of the list are not seen; it is never copied with the object.
/// </summary>
public abstract class AuthoredAssetList<T> : Component where T : class
{
    public string ImportFolder = string.Empty;
    public T?[] sprites = [];

    [NonSerialized]
    private Dictionary<string, T>? byName;

    /// <summary>The asset of that name, or null when the list has none.</summary>
    protected T? Find(string name)
    {
        byName ??= NameTable.Build(sprites, NameOf);
        return byName.GetValueOrDefault(name);
    }

    protected abstract string NameOf(T asset);
}
