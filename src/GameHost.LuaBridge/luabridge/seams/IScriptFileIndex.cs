namespace GameHost.LuaBridge.Seams;

/// <summary>
/// The hot-update file index as the main state's start-up reads it: the script bundles of the run, the real
/// file of each and its recorded digest. The update layer provides it for every launch
/// (<see cref="Engine.LaunchServices.Provide{T}"/>); without one the index is empty.
/// </summary>
public interface IScriptFileIndex
{
    IEnumerable<string> LuaFiles();

    /// <summary>The real file of a logical name, or null when the index has none.</summary>
    string? RealFileName(string name);

    /// <summary>The recorded digest of a logical name, or null when none is recorded.</summary>
    string? FileDigest(string name);
}
