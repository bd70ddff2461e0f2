using System.Collections;
using Engine.Net;
using GameHost.Framework.Files;
using GameHost.Framework.Logging;

namespace GameHost.HotUpdate;

/// <summary>
/// Brings one file of a server manifest into the persistent folder: into a side file in the set's work folder
/// named after the expected digest, verified by size and SHA-1, then renamed over the old copy, which stays
/// until then. Large files go
/// through a resumable download that continues the side file; a copy already holding the expected bytes is
/// kept without a download.
/// </summary>
public sealed class FileFetch
{
    private readonly VersionUpdater _updater;
    private readonly VersionStat.AssetBundleHash _entry;

    public FileFetch(VersionUpdater updater, VersionStat.AssetBundleHash entry)
    {
        _updater = updater;
        _entry = entry;
        Target = updater.GetBundlePersistentPath(entry.Path);
        SideFile = updater.GetSideFilePath(entry.Path, entry.Sha1);
    }

    public string Target { get; }

    /// <summary>Where the download waits until it is verified.</summary>
    public string SideFile { get; }

    public bool Succeeded { get; private set; }

    /// <summary>Whether the fetch failed because the local disk refused a write (full, read-only): a later file would fail the same way.</summary>
    public bool DiskRefused { get; private set; }

    public IEnumerator Run()
    {
        // Hashing the old copy, and writing the side file with its check, run on a worker once they hash more
        // than a small file: a bundle of megabytes costs its hash in milliseconds.
        var start = new DiskStep<Begin>(Prepare, onWorker: HashesOldCopy());
        yield return start;
        if (start.Result != Begin.Fetch)
        {
            Succeeded = start.Result == Begin.InPlace;
            yield break;
        }
        var url = _updater.GetBundleServerPath(_entry.Path);
        byte[]? body = null;
        if (_entry.Size > VersionUpdater.ResumableThreshold)
        {
            var task = new JBreakPointDownloadTask(url, SideFile, VersionUpdater.ResumableTries);
            yield return task;
            if (task.error.Length > 0) _updater.ReportFailure($"Download file: {_entry.Path} {task.error}");
            if (task.diskRefused)
            {
                DiskRefused = true;
                yield break;
            }
        }
        else
        {
            // Files above the threshold take the resumable road, so a reply longer than it is not this file.
            var request = VersionUpdater.Get(url, VersionUpdater.ResumableThreshold);
            yield return request;
            if (!request.IsSuccess)
            {
                _updater.ReportFailure($"Download file: {_entry.Path} {request.Error}");
                yield break;
            }
            body = request.Bytes;
        }
        var finish = new DiskStep<bool>(problems => (body is null || WriteSideFile(body, problems)) && VerifyAndMove(problems),
            onWorker: _entry.Size > HashedInFrame);
        yield return finish;
        Succeeded = finish.Result;
    }

    /// <summary>The most bytes hashed within a frame (a fraction of a millisecond).</summary>
    private const long HashedInFrame = 256 * 1024;

    /// <summary>Whether the old copy has the entry's size, so that its bytes must be hashed, and is not small.</summary>
    private bool HashesOldCopy()
    {
        try
        {
            var old = new FileInfo(Target);
            return old.Exists && old.Length == _entry.Size && old.Length > HashedInFrame;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private enum Begin
    {
        Failed,
        InPlace,
        Fetch,
    }

    private Begin Prepare(List<string> problems)
    {
        if (!PrepareFolder(problems)) return Begin.Failed;
        if (HasExpectedBytes(Target)) return Begin.InPlace;
        DropStaleSideFiles(problems);
        return Begin.Fetch;
    }

    private bool PrepareFolder(List<string> problems)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
            Directory.CreateDirectory(Path.GetDirectoryName(SideFile)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"cannot create the folder of {Target}: {e.Message}");
            DiskRefused = DiskRefusal.Is(e);
            return false;
        }
    }

    private bool HasExpectedBytes(string path)
    {
        try
        {
            return File.Exists(path) && new FileInfo(path).Length == _entry.Size && SHA1Computer.Compute(path) == _entry.Sha1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Side files of other digests of this file can never be continued.</summary>
    private void DropStaleSideFiles(List<string> problems)
    {
        var folder = Path.GetDirectoryName(SideFile)!;
        foreach (var stale in Directory.EnumerateFiles(folder, Path.GetFileName(Target) + ".*.part"))
        {
            if (stale == SideFile) continue;
            TryDelete(stale, problems);
        }
    }

    private bool WriteSideFile(byte[] bytes, List<string> problems)
    {
        try
        {
            File.WriteAllBytes(SideFile, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add("写入失败！ " + SideFile + ": " + e.Message);
            DiskRefused = DiskRefusal.Is(e);
            // What a full disk let through is no prefix to continue from.
            TryDelete(SideFile, problems);
            return false;
        }
    }

    private bool VerifyAndMove(List<string> problems)
    {
        if (!File.Exists(SideFile))
        {
            problems.Add("Download file: " + _entry.Path + "ErrordownLoadSha1：(missing)newHash.Sha1：" + _entry.Sha1);
            return false;
        }
        var length = new FileInfo(SideFile).Length;
        var digest = length == _entry.Size ? SHA1Computer.Compute(SideFile) : $"({length} of {_entry.Size} bytes)";
        if (digest != _entry.Sha1)
        {
            problems.Add("Download file: " + _entry.Path + "ErrordownLoadSha1：" + digest + "newHash.Sha1：" + _entry.Sha1);
            // A short file may be continued next time; a whole one with wrong bytes never can.
            if (length >= _entry.Size) TryDelete(SideFile, problems);
            return false;
        }
        try
        {
            Engine.Storage.DurableFile.Replace(SideFile, Target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add("写入失败！ " + Target + ": " + e.Message);
            DiskRefused = DiskRefusal.Is(e);
            return false;
        }
    }

    /// <summary>Deletes a file when it is there; a failure becomes a problem line.</summary>
    internal static void TryDelete(string path, List<string> problems)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"cannot delete {path}: {e.Message}");
        }
    }
}
