using System.Diagnostics.CodeAnalysis;
using GameHost.Framework;
using GameHost.Framework.Logging;

namespace GameHost.HotUpdate;

/// <summary>
/// The persistent copies of a set that are not what its manifest recorded: a size other than the manifest's (what
/// a power cut leaves of a file whose rename reached the disk before its bytes), a missing file, a bundle that
/// fails to open, or one whose content is found damaged when it is read (an entry failing its CRC-32, a script
/// bundle failing its manifest digest). Each is reported once, removed, mapped to its packaged copy while there is
/// one, and fetched again by the next run, so that a damaged copy is never a dead end.
/// </summary>
internal sealed class DamagedCopies
{
    private readonly VersionUpdater _set;
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);
    private bool _watchingOpens;

    public DamagedCopies(VersionUpdater set) => _set = set;

    /// <summary>
    /// A damaged copy: its entry, the length found (0 when missing), whether the package has the file, and what
    /// was found wrong when it was not its size.
    /// </summary>
    public readonly record struct Damage(VersionStat.AssetBundleHash Entry, long Length, bool Packaged, string? Reason = null);

    public int Count => _paths.Count;

    public bool Has(string path) => _paths.Contains(path);

    public void Clear() => _paths.Clear();

    public void Remove(string path) => _paths.Remove(path);

    /// <summary>The persistent entries whose file has another size; only sizes are read (one look-up a file), on any thread.</summary>
    public List<Damage> Find(VersionStat stat)
    {
        var damaged = new List<Damage>();
        foreach (var entry in PersistentEntries(stat))
        {
            long length;
            try
            {
                var file = new FileInfo(_set.GetBundlePersistentPath(entry.Path));
                length = file.Exists ? file.Length : 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                length = 0;
            }
            if (length != entry.Size) damaged.Add(new Damage(entry, length, IsPackaged(entry)));
        }
        return damaged;
    }

    /// <summary>Reports a damaged copy once, marks it to be fetched again and maps its name to the packaged copy meanwhile.</summary>
    public void Report(Damage damage)
    {
        var path = damage.Entry.Path;
        if (!_paths.Add(path)) return;
        var what = damage.Reason ?? $"{damage.Length} of {damage.Entry.Size} bytes";
        Logger.LogError($"the {_set.SetName} bundle {path} in the persistent folder is damaged ({what}); "
                        + "the next update fetches it again" + (damage.Packaged ? ", and its packaged copy is used meanwhile" : ""));
        if (damage.Packaged) ResourceManager.AddMapping(path, 0, _set.isArtMode);
    }

    /// <summary>
    /// From the set's first manifest on, one of its persistent bundles that fails to open, or is found damaged when
    /// it is read, is a damaged copy.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the run starts in its launch's flow and watches that launch's opens")]
    public void WatchOpens()
    {
        if (_watchingOpens || Engine.EngineRuntime.TryCurrent is not { } runtime) return;
        _watchingOpens = true;
        runtime.Services.Get<Watches>().Replace(_set.SetName, runtime.OpenBundles, this);
    }

    /// <summary>
    /// One watch a set in a launch: a restart's new run takes the place of the last one's, which the launch's
    /// bundles would otherwise keep (with its manifest) for the rest of the launch.
    /// </summary>
    private sealed class Watches
    {
        private readonly Dictionary<string, (Action<string, Exception> Failed, Action<string, Exception> Damaged)> _bySet = new(StringComparer.Ordinal);

        public void Replace(string set, Engine.Bundles.BundleRegistry bundles, DamagedCopies copies)
        {
            Action<string, Exception> failed = (file, _) => copies.ReportUnusable(file, null);
            Action<string, Exception> damaged = (file, reason) => copies.ReportUnusable(file, reason.Message);
            lock (_bySet)
            {
                if (_bySet.Remove(set, out var old))
                {
                    bundles.OpenFailed -= old.Failed;
                    bundles.Damaged -= old.Damaged;
                }
                bundles.OpenFailed += failed;
                bundles.Damaged += damaged;
                _bySet[set] = (failed, damaged);
            }
        }
    }

    /// <summary>
    /// A bundle file that failed to open or was found damaged: when it is one of the set's persistent copies it is
    /// reported and deleted, so that every launch finds it missing until it is fetched again, and its name is mapped
    /// to the packaged copy for the rest of this one. False for any other file.
    /// </summary>
    public bool ReportUnusable(string file, string? reason)
    {
        if (_set.Stat is not { } stat) return false;
        var full = Path.GetFullPath(file);
        foreach (var entry in PersistentEntries(stat))
        {
            if (!string.Equals(Path.GetFullPath(_set.GetBundlePersistentPath(entry.Path)), full, StringComparison.Ordinal)) continue;
            var problems = new List<string>();
            FileFetch.TryDelete(full, problems);
            foreach (var problem in problems) Logger.LogError(problem);
            Report(new Damage(entry, 0, IsPackaged(entry), reason));
            return true;
        }
        return false;
    }

    private static IEnumerable<VersionStat.AssetBundleHash> PersistentEntries(VersionStat stat) =>
        stat.AssetBundleList.Where(static e => e.Location == 1 && ManifestPaths.IsSafeQuiet(e.Path));

    private bool IsPackaged(VersionStat.AssetBundleHash entry) => File.Exists(_set.GetBundleLocalPath(entry.Path));
}
