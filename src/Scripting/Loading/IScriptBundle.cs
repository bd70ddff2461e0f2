namespace Scripting.Loading;

/// <summary>An opened bundle registered for scripts: text assets by name, unloaded with its objects.</summary>
public interface IScriptBundle
{
    /// <summary>The bytes of a text asset, or null when the bundle has no asset of that name.</summary>
    byte[]? LoadBytes(string assetName);

    /// <summary>Unloads the bundle together with every object loaded from it.</summary>
    void Unload();
}
