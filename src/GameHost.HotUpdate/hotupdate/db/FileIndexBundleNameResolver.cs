using GameHost.Framework;

namespace GameHost.HotUpdate.Db;

/// <summary>
/// Bundle names through the file index of the hot-update road: "Art/" + the logical name, in the package's
/// or the persistent release folder; a name the index does not know is tried as a path. Registered for the
/// launch when the index opens.
/// </summary>
public sealed class FileIndexBundleNameResolver : IBundleNameResolver
{
    private const string ArtFolder = "Art/";

    public bool TriesUnknownNamesAsPaths => true;

    public string? FileOf(string logicalName) => logicalName is null ? null : QZDBManager.GetRealFileName(ArtFolder + logicalName);

    public void Remember(string file, string logicalName) => QZDBManager.AddArtMapping(file, logicalName);

    public string LogicalNameOf(string file) => QZDBManager.GetArtMappingStr(file) ?? file;
}
