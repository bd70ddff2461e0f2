using System.Collections;
using System.Text.Json;
using Engine.Net;
using GameHost.Framework;
using GameHost.Framework.Logging;

namespace GameHost.HotUpdate;

/// <summary>
/// One update run of one bundle set: compares the persistent manifest with the server's, fetches what is
/// missing or changed, drops what the server no longer lists and saves the manifest whole after every file
/// (written behind the run by <see cref="ManifestWriter"/>, on disk before any deletion and before the run ends).
/// A file replaces its old copy only once its size and SHA-1 are verified; a partial download of the same
/// digest waits in the set's work folder ("&lt;file&gt;.&lt;SHA-1&gt;.part") for the next run to continue. The
/// manifest's next copy is written there too, so no listed name can meet a side file. Hashing, writing and the
/// disk's flushes run on workers (<see cref="DiskStep{T}"/>), so no frame waits for the disk. A persistent copy
/// found damaged (<see cref="DamagedCopies"/>) is fetched again even when the set is up to date; a disk that
/// refuses the run's writes ends it at once with <see cref="DiskRefused"/>.
/// </summary>
public class VersionUpdater
{
    /// <summary>Files larger than this go through a resumable download (5 MiB).</summary>
    public const long ResumableThreshold = 5 * 1024 * 1024;
    public const int ResumableTries = 3;
    public const int RequestTimeoutSeconds = 60;

    /// <summary>
    /// The run stops once this many files failed to arrive: a server that fails them all (down, or its manifest
    /// naming files it does not have) would otherwise be asked for every file of a list of any length.
    /// </summary>
    public const int MostFailedFiles = 10;

    public string AssetBundleServerUrl = string.Empty;
    public string AssetBundleLocalPath = string.Empty;
    public string AssetBundlePersistent = string.Empty;
    public string VersionFileName = "Version.json";
    public bool isArtMode;
    public VersionStat? Stat;
    public readonly Dictionary<string, VersionStat.AssetBundleHash> hashMap = new(StringComparer.Ordinal);
    public bool UpdateError;

    /// <summary>
    /// Set with <see cref="UpdateError"/> when the run failed because the local disk refused a write (full,
    /// read-only): retrying cannot help until the disk changes, and the set's content stays as it was.
    /// </summary>
    public bool DiskRefused;

    public VersionUpdater(bool isArtMode)
    {
        this.isArtMode = isArtMode;
        _damaged = new DamagedCopies(this);
    }

    /// <summary>The persistent copies found damaged, which the run fetches again whatever the versions say.</summary>
    private readonly DamagedCopies _damaged;

    // The failures already logged: the error phase runs the update again every few seconds, and a server that
    // fails the same files fails them the same way each time.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private const int MostReported = 1000;

    /// <summary>Logs a failure of the set's update once, however many runs meet it.</summary>
    internal void ReportFailure(string line)
    {
        if (_reported.Count >= MostReported) _reported.Clear();
        if (_reported.Add(line)) Logger.LogError(line);
    }

    internal string SetName => isArtMode ? "art" : "script";

    public string GetBundleServerPath(string path) => AssetBundleServerUrl + path;

    public string GetBundleLocalPath(string path) => AssetBundleLocalPath + path;

    public string GetBundlePersistentPath(string path) => AssetBundlePersistent + path;

    /// <summary>The set's folder for the host's side files, which no listed path may enter.</summary>
    public string WorkFolderPath => AssetBundlePersistent + ManifestPaths.WorkFolder + "/";

    /// <summary>Where a download of <paramref name="path"/> with the digest <paramref name="sha1"/> waits until it is verified.</summary>
    public string GetSideFilePath(string path, string sha1) => WorkFolderPath + path + "." + sha1 + ".part";

    /// <summary>Registers the entries whose path is not yet known, in list order.</summary>
    public void GetConfig(VersionStat manifest)
    {
        foreach (var entry in manifest.AssetBundleList)
        {
            if (!IsUsablePath(entry.Path, "local manifest") || hashMap.ContainsKey(entry.Path)) continue;
            hashMap[entry.Path] = entry;
            ResourceManager.AddMapping(entry.Path, entry.Location, isArtMode);
        }
    }

    /// <summary>
    /// The local part of a run without the server (the update is skipped): the persistent manifest, first copied
    /// from the package, is loaded and its bundles registered, so the game runs on the content it has.
    /// </summary>
    public IEnumerator UseLocalContent()
    {
        UpdateError = false;
        DiskRefused = false;
        hashMap.Clear();
        yield return LoadLocalManifest(GetBundlePersistentPath(VersionFileName));
    }

    private IEnumerator LoadLocalManifest(string persistentManifest)
    {
        _damaged.Clear();
        HttpRequest? packageCopy = null;
        if (!File.Exists(persistentManifest))
        {
            packageCopy = Get(new Uri(Path.GetFullPath(GetBundleLocalPath(VersionFileName))).AbsoluteUri);
            yield return packageCopy;
        }
        // Written (on a first launch) and read and parsed on a worker: the write waits for the disk's flush, which
        // a busy disk stretches to tens of milliseconds, and the manifest of every bundle costs a frame's worth.
        var first = packageCopy is null ? null : packageCopy.IsSuccess ? packageCopy.Bytes : new VersionStat().ToJson();
        var writer = NewManifestWriter();
        var reading = new DiskStep<(VersionStat? Stat, List<DamagedCopies.Damage> Damaged)>(problems =>
        {
            // A manifest that cannot be written leaves the launch on the package's, read from memory: the
            // packaged bundles stay usable whatever the disk does.
            var unwritten = first is not null && !writer.WriteNow(first, problems);
            if (unwritten) DiskRefused = true;
            var stat = unwritten ? Parse(first!) : VersionStat.Read(persistentManifest);
            return (stat, stat is null ? [] : _damaged.Find(stat));
        });
        yield return reading;
        var (read, damaged) = reading.Result;
        if (read is null) Logger.LogWarning("Version 损坏");
        Stat = read ?? new VersionStat();
        GetConfig(Stat);
        foreach (var damage in damaged) _damaged.Report(damage);
        _damaged.WatchOpens();
    }

    private static VersionStat? Parse(byte[] bytes)
    {
        try
        {
            return VersionStat.Load(bytes);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The run, a routine to wait on; afterwards <see cref="UpdateError"/> tells whether it failed.</summary>
    public IEnumerator ExecuteUpdate()
    {
        UpdateError = false;
        DiskRefused = false;
        hashMap.Clear();
        if (!UpdateServerPolicy.Accept(AssetBundleServerUrl, SetName))
        {
            UpdateError = true;
            yield break;
        }

        var manifestRequest = Get(GetBundleServerPath(VersionFileName));
        yield return manifestRequest;
        var server = ParseServerManifest(manifestRequest);
        if (server is null)
        {
            UpdateError = true;
            yield break;
        }
        var serverNumber = server.VersionNumber;

        var persistentManifest = GetBundlePersistentPath(VersionFileName);
        yield return LoadLocalManifest(persistentManifest);
        var localNumber = Stat!.VersionNumber;
        // Up to date, the set changes nothing but the copies found damaged, which are fetched again.
        var upToDate = localNumber >= serverNumber;
        if (upToDate && _damaged.Count == 0) yield break;
        if (DiskRefused)
        {
            // Nothing fetched could be recorded: the set stays on the content it has.
            UpdateError = true;
            yield break;
        }

        var changed = server.AssetBundleList.Where(e => upToDate ? _damaged.Has(e.Path) : IsChanged(e)).ToList();
        EventManager.Instance().SendEvent(EventId.SetTotalFileSize, VersionStat.TotalSize(changed));

        var manifest = NewManifestWriter();
        var failed = false;
        var failedFiles = 0;
        foreach (var entry in changed)
        {
            if (!IsUsablePath(entry.Path, $"{SetName} server manifest") || !IsValidDigest(entry))
            {
                failed = true;
                continue;
            }
            EventManager.Instance().SendEvent(EventId.OnUpdateFile, entry.Size);
            Logger.LogWarning("<color=green>Path:" + entry.Path + "Size:" + entry.Size + "</color>");
            var fetch = new FileFetch(this, entry);
            yield return fetch.Run();
            if (fetch.DiskRefused)
            {
                // The files after it would meet the same disk: the run stops at the first refusal.
                DiskRefused = failed = true;
                break;
            }
            if (!fetch.Succeeded)
            {
                failed = true;
                if (++failedFiles < MostFailedFiles) continue;
                ReportFailure($"{SetName} update: {failedFiles} files failed to arrive; the run stops here and the update is tried again later");
                break;
            }
            if (!failed) Record(entry, manifest);
        }

        var saved = manifest.Drain();
        yield return saved;
        if (!saved.Result) UpdateError = DiskRefused = true;
        if (upToDate)
        {
            UpdateError |= failed;
            yield break;
        }
        yield return RemoveUnlisted(server, manifest);

        if (failed || UpdateError)
        {
            UpdateError = true;
            yield break;
        }
        Stat.Version = server.Version;
        manifest.Save(Stat.ToJson());
        var last = manifest.Drain();
        yield return last;
        if (!last.Result) UpdateError = DiskRefused = true;
        yield return null;
    }

    /// <summary>A path that stays in the set's folder, out of its work folder, and is not the manifest itself.</summary>
    private bool IsUsablePath(string path, string context)
    {
        if (!ManifestPaths.IsSafe(path, context)) return false;
        if (!string.Equals(path, VersionFileName, StringComparison.OrdinalIgnoreCase)) return true;
        Logger.LogError($"{context}: the manifest path '{path}' is refused (it names the manifest itself)");
        return false;
    }

    private bool IsChanged(VersionStat.AssetBundleHash entry) =>
        !hashMap.TryGetValue(entry.Path, out var local) || local.Sha1 != entry.Sha1 || _damaged.Has(entry.Path);

    private static bool IsValidDigest(VersionStat.AssetBundleHash entry)
    {
        if (ManifestPaths.IsDigest(entry.Sha1) && entry.Size >= 0) return true;
        Logger.LogError($"server manifest entry {entry.Path} has no valid digest or size ('{entry.Sha1}', {entry.Size})");
        return false;
    }

    private VersionStat? ParseServerManifest(HttpRequest request)
    {
        if (!request.IsSuccess)
        {
            Logger.LogError($"{SetName} server manifest {request.Url}: {request.Error}");
            return null;
        }
        try
        {
            return VersionStat.Load(request.Bytes);
        }
        catch (JsonException e)
        {
            Logger.LogError($"{SetName} server manifest {request.Url} is not a manifest: {e.Message}");
            return null;
        }
    }

    private ManifestWriter NewManifestWriter() => new(GetBundlePersistentPath(VersionFileName), WorkFolderPath, SetName);

    /// <summary>The verified file counts: its entry takes the digest and location 1, and the manifest is saved (behind the run).</summary>
    private void Record(VersionStat.AssetBundleHash entry, ManifestWriter manifest)
    {
        var stat = Stat!;
        if (hashMap.TryGetValue(entry.Path, out var local))
        {
            local.Sha1 = entry.Sha1;
            local.Size = entry.Size;
            local.Location = 1;
        }
        else
        {
            local = new VersionStat.AssetBundleHash { Path = entry.Path, Sha1 = entry.Sha1, Size = entry.Size, Location = 1 };
            stat.AssetBundleList.Add(local);
            hashMap[entry.Path] = local;
        }
        ResourceManager.AddMapping(entry.Path, 1, isArtMode);
        _damaged.Remove(entry.Path);
        manifest.Save(stat.ToJson());
    }

    /// <summary>
    /// Forgets the files the server no longer lists, from the end of the list, and deletes each; the manifest is
    /// saved after every deletion, so it never names a file that is gone. The forgetting is done at once; the
    /// deletions and saves run in that order on a worker, over a copy of the list as it was.
    /// </summary>
    private IEnumerator RemoveUnlisted(VersionStat server, ManifestWriter manifest)
    {
        var stat = Stat!;
        var listed = server.AssetBundleList.Select(e => e.Path).ToHashSet(StringComparer.Ordinal);
        var copy = new VersionStat { Version = stat.Version, AssetBundleList = stat.AssetBundleList.Select(Copy).ToList() };
        var removals = new List<(int Index, string? File)>();
        for (var i = stat.AssetBundleList.Count - 1; i >= 0; i--)
        {
            var entry = stat.AssetBundleList[i];
            if (listed.Contains(entry.Path)) continue;
            ResourceManager.RemoveMapping(entry.Path);
            hashMap.Remove(entry.Path);
            removals.Add((i, IsUsablePath(entry.Path, $"{SetName} local manifest") ? GetBundlePersistentPath(entry.Path) : null));
            stat.AssetBundleList.RemoveAt(i);
        }
        if (removals.Count == 0) yield break;
        var removing = new DiskStep<bool>(problems =>
        {
            var saved = true;
            foreach (var (index, file) in removals)
            {
                if (file is not null) FileFetch.TryDelete(file, problems);
                copy.AssetBundleList.RemoveAt(index);
                saved &= manifest.WriteNow(copy.ToJson(), problems);
            }
            return saved;
        });
        yield return removing;
        if (!removing.Result) UpdateError = DiskRefused = true;
    }

    private static VersionStat.AssetBundleHash Copy(VersionStat.AssetBundleHash e) =>
        new() { Path = e.Path, Sha1 = e.Sha1, Size = e.Size, Location = e.Location };

    /// <summary>A GET of a manifest or a bundle: bounded in time, following redirects only within the server policy.</summary>
    internal static HttpRequest Get(string url, long maxBodyBytes = HttpRequest.DefaultMaxBodyBytes) =>
        new HttpRequest(url, "GET")
        {
            TimeoutSeconds = RequestTimeoutSeconds,
            MaxBodyBytes = maxBodyBytes,
            RedirectRule = UpdateServerPolicy.AllowsRedirect,
        }.Send();
}
