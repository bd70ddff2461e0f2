using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameHost.HotUpdate.Db;

public static partial class QZDBManager
{
    /// <summary>From the file index's opening on, a downloaded file that fails to open or is found damaged is healed.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the index opens in its launch's flow and watches that launch's bundles.")]
    private static void WatchDamagedFiles()
    {
        var s = S;
        if (s.WatchingDamage) return;
        if (EngineRuntime.TryCurrent is not { } runtime) return;
        s.WatchingDamage = true;
        runtime.OpenBundles.OpenFailed += (file, e) => ReportDamagedFile(file, e.Message);
        runtime.OpenBundles.Damaged += (file, e) => ReportDamagedFile(file, e.Message);
    }

    /// <summary>
    /// A downloaded file (one the index places in the persistent release folder) that failed to open or was found
    /// damaged: reported once and removed; its name is given the package's copy for the rest of the launch when
    /// the package has one; and the package's version is made current again, so that the next launch's update
    /// fetches the files again from it. False for any other file (the package's own damage is not healed here).
    /// </summary>
    internal static bool ReportDamagedFile(string file, string? reason)
    {
        var s = S;
        var full = Path.GetFullPath(file);
        string? name = null;
        foreach (var (candidate, item) in s.ReslibCache)
        {
            if (item.location != 2 || ReleasePath(s.PersistentDataPath, candidate, item.url) is not { } path) continue;
            if (!string.Equals(Path.GetFullPath(path), full, StringComparison.Ordinal)) continue;
            name = candidate;
            break;
        }
        if (name is null) return false;
        TryDelete(full);
        var packaged = PackagedCopyOf(name);
        if (packaged is { } copy)
        {
            s.ReslibCache[name] = copy.Item;
            if (copy.Md5 is { Length: > 0 } md5) s.ReslibDigests[name] = md5;
            else s.ReslibDigests.Remove(name);
        }
        else
        {
            s.ReslibCache.Remove(name);
            s.ReslibDigests.Remove(name);
        }
        var build = s.GameConf.GetValueOrDefault(BuildNumKey);
        var rolledBack = !string.IsNullOrEmpty(build) && build != CurrentVersion && WriteCurrentVersion(build);
        LogError("the downloaded file {0} ({1}) is damaged ({2}); it is removed{3}{4}", name, full, reason ?? "it does not open",
            packaged is null ? "" : ", its packaged copy is used meanwhile",
            rolledBack ? ", and the next update fetches it again" : "");
        return true;
    }

    /// <summary>The package's row of a name in the file index of the package's version, when its file is there.</summary>
    private static (ReslibFileItem Item, string? Md5)? PackagedCopyOf(string name)
    {
        var s = S;
        var build = s.GameConf.GetValueOrDefault(BuildNumKey);
        if (string.IsNullOrEmpty(build)) return null;
        var row = ExcuteSql("select url, md5 from " + VersionTable(build) + " where filename = ? and location = 1", s.ReslibFilePath, name);
        if (row is not [{ } url, var md5, ..]) return null;
        var path = ReleasePath(s.StreamingAssetsPath, name, url);
        return path is not null && FileExists(path) ? (new ReslibFileItem { url = url, location = 1 }, md5) : null;
    }
}
