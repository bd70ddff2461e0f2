namespace Scripting.Loading;

/// <summary>An opened bundle registered for scripts: text assets by name, unloaded with its objects.</summary>
public interface IScriptBundle
{
    /// <summary>The bytes of a text asset, or null when the bundle has no asset of that name.</summary>
    byte[]? LoadBytes(string assetName);

    /// <summary>
    /// Whether compiled chunks may be loaded from it: only when its bytes were verified against their manifest
    /// digest, or it came with the package and the package is trusted. Text modules load either way.
    /// </summary>
    bool AcceptsCompiledChunks => false;

    /// <summary>Unloads the bundle together with every object loaded from it.</summary>
    void Unload();
}
