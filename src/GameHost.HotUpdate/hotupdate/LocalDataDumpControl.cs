using System.Collections;
using System.Globalization;
using System.Text.Json;
using GameHost.Framework;
using GameHost.Framework.Files;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;

namespace GameHost.HotUpdate;

/// <summary>
/// Copies the art and script bundles that the package carries, with their manifests, into the local bundle
/// folders, then enters the built-in updater. Without a local manifest a set is unpacked whole; with one,
/// only what a newer package changed is copied and checked. Every file is written beside its target and
/// renamed into place, so a copy that fails leaves the old file.
/// </summary>
[Scripting.LuaBind]
public class LocalDataDumpControl : GameProcedureNode
{
    // Set by a copy of changes that failed: the routine has entered the error phase and stops.
    private bool copyFailed;

    public override void OnEnter(object[] paramsList)
    {
        // The desktop takes the phone's layout, as the updater does.
        var wide = PlatformHelper.IsAndroid64bit();
        PlatformHelper.ScriptBundleLoadPath = PlatformHelper.ScriptBundleLocalPath + ProcessorFolder;
        Logger.LogWarning((wide ? "64bit" : "32bit") + " PlatformHelper.ScriptBundleLoadPath: " + PlatformHelper.ScriptBundleLoadPath);
        Game.StartRoutine(ExcuteDump());
    }

    private static string ProcessorFolder => PlatformHelper.IsAndroid64bit() ? "lua_android64/" : "lua_android32/";

    private IEnumerator ExcuteDump()
    {
        SendProgress(0f, LocalText.startDumpFileText, false);

        var artLocal = PlatformHelper.ArtBundleLocalPath;
        var artPackage = PlatformHelper.ArtStreamingAssetsBundlePath;
        var artManifest = PlatformHelper.ArtVersionFileName;
        copyFailed = false;
        if (File.Exists(artLocal + artManifest))
        {
            Logger.LogWarning("<color=green>有美术version文件选择解压缩</color>");
            yield return LocalUpdateRes(artLocal, artPackage, artManifest);
        }
        else
        {
            Logger.LogWarning("<color=magenta>沒有美术version文件直接解压缩</color>");
            yield return UnpackAll(artLocal, artPackage, artManifest, isArt: true);
        }
        if (copyFailed) yield break;

        SendProgress(0f, LocalText.startCacheFileText, false);
        var scriptLocal = PlatformHelper.ScriptBundleLoadPath;
        var scriptManifest = PlatformHelper.ScriptVersionFileName;
        if (File.Exists(scriptLocal + scriptManifest))
        {
            Logger.LogWarning("<color=green>有脚本version文件选择解压缩</color>");
            yield return LocalUpdateRes(scriptLocal, PlatformHelper.ScriptStreamingAssetsBundlePath, scriptManifest);
        }
        else
        {
            Logger.LogWarning("<color=magenta>沒有脚本version文件直接解压缩</color>");
            yield return UnpackAll(scriptLocal, PlatformHelper.ScriptStreamingAssetsBundlePath + ProcessorFolder, scriptManifest, isArt: false);
        }
        if (copyFailed) yield break;

        SendProgress(1f, LocalText.readyEndText, false);
        yield return null;
        GameProcedure.ChangeTo(typeof(VersionControl), []);
    }

    /// <summary>Unpacks a whole set; files already in place are kept when they hold the manifest's bytes.</summary>
    private static IEnumerator UnpackAll(string local, string package, string manifestName, bool isArt)
    {
        var read = new PackageRead(package + manifestName);
        yield return read.Run();
        VersionStat manifest;
        try
        {
            manifest = VersionStat.Load(read.Bytes ?? throw new JsonException("the package has no manifest"));
        }
        catch (JsonException e)
        {
            Logger.LogError($"package manifest {package + manifestName} cannot be read: {e.Message}");
            yield break;
        }
        var count = manifest.AssetBundleList.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = manifest.AssetBundleList[i];
            var percent = count == 0 ? 0f : (float)i / count;
            SendProgress(percent, string.Format(CultureInfo.InvariantCulture, isArt ? LocalText.runDumpFileText : LocalText.runCacheFileText, (int)(percent * 100)), true);
            if (!ManifestPaths.IsSafe(entry.Path, "package manifest")) continue;
            var held = HoldsExpectedBytes(local + entry.Path, entry);
            yield return held;
            // The file and its companion are read together and written in one step.
            var writes = new List<(PackageRead Read, string Target)>(2);
            if (!held.Result) writes.Add((new PackageRead(package + entry.Path), local + entry.Path));
            if (isArt && !File.Exists(local + entry.Path + ".manifest"))
                writes.Add((new PackageRead(package + entry.Path + ".manifest", optional: true), local + entry.Path + ".manifest"));
            if (writes.Count == 0) continue;
            foreach (var (file, _) in writes) file.Start();
            foreach (var (file, _) in writes) yield return file.Run();
            yield return PackageRead.WriteAll(writes, local + ManifestPaths.WorkFolder);
        }
        var again = new PackageRead(package + manifestName);
        yield return again.Run();
        yield return again.WriteTo(local + manifestName, local + ManifestPaths.WorkFolder);
    }

    /// <summary>Copies what a newer package changed; a copied file must match its digest.</summary>
    public IEnumerator LocalUpdateRes(string local, string package, string manifestName)
    {
        var localManifest = VersionStat.Load(local + manifestName) ?? new VersionStat();
        var read = new PackageRead(package + manifestName);
        yield return read.Run();
        VersionStat packageManifest;
        try
        {
            packageManifest = read.Bytes is null ? new VersionStat() : VersionStat.Load(read.Bytes);
        }
        catch (JsonException e)
        {
            Logger.LogError($"package manifest {package + manifestName} cannot be read: {e.Message}");
            packageManifest = new VersionStat();
        }
        if (localManifest.VersionNumber >= packageManifest.VersionNumber) yield break;

        var localByPath = new Dictionary<string, VersionStat.AssetBundleHash>(StringComparer.Ordinal);
        foreach (var entry in localManifest.AssetBundleList) localByPath.TryAdd(entry.Path, entry);
        bool Changed(VersionStat.AssetBundleHash e) => !localByPath.TryGetValue(e.Path, out var l) || l.Sha1 != e.Sha1;
        var total = VersionStat.TotalSize(packageManifest.AssetBundleList.Where(Changed));
        EventManager.Instance().SendEvent(EventId.SetTotalFileSize, total);
        Logger.LogWarning("<color=green>选择解压缩资源总量：" + total + "</color>");

        // The local manifest is saved after every copied file, written behind the copies.
        var manifest = new ManifestWriter(local + manifestName, local + ManifestPaths.WorkFolder, "local");
        var count = packageManifest.AssetBundleList.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = packageManifest.AssetBundleList[i];
            var percent = (float)i / count;
            SendProgress(percent, string.Format(CultureInfo.InvariantCulture, LocalText.runDumpFileText, (int)(percent * 100)), true);
            if (!Changed(entry)) continue;
            if (!ManifestPaths.IsSafe(entry.Path, "package manifest"))
            {
                copyFailed = true;
                continue;
            }
            EventManager.Instance().SendEvent(EventId.OnUpdateFile, entry.Size);
            var copy = new PackageRead(package + entry.Path);
            yield return copy.Run();
            var target = local + entry.Path;
            var written = copy.WriteVerified(target, entry.Sha1, local + ManifestPaths.WorkFolder);
            yield return written;
            var digest = written.Result;
            if (digest != entry.Sha1)
            {
                copyFailed = true;
                Logger.LogError("deCompress file: " + entry.Path + "ErrordownLoadSha1：" + digest + "newHash.Sha1：" + entry.Sha1);
                continue;
            }
            if (localByPath.TryGetValue(entry.Path, out var known))
            {
                known.Sha1 = digest;
            }
            else
            {
                known = new VersionStat.AssetBundleHash { Path = entry.Path, Sha1 = digest, Size = entry.Size };
                localManifest.AssetBundleList.Add(known);
                localByPath[entry.Path] = known;
            }
            manifest.Save(localManifest.ToJson());
        }
        // A manifest that cannot be written fails the copy as a file that cannot be copied does.
        var saved = manifest.Drain();
        yield return saved;
        if (!saved.Result) copyFailed = true;
        Logger.LogWarning("<color=green>修改文件写入Json完成</color>");

        // The files the package no longer lists, from the end: each deleted, then the manifest saved without it,
        // on a worker over the list as it is now.
        var listed = packageManifest.AssetBundleList.Select(e => e.Path).ToHashSet(StringComparer.Ordinal);
        var removals = new List<(int Index, string? File)>();
        for (var i = localManifest.AssetBundleList.Count - 1; i >= 0; i--)
        {
            var entry = localManifest.AssetBundleList[i];
            if (listed.Contains(entry.Path)) continue;
            removals.Add((i, ManifestPaths.IsSafe(entry.Path, "local manifest") ? local + entry.Path : null));
        }
        if (removals.Count > 0)
        {
            var removing = new DiskStep<bool>(problems =>
            {
                var written = true;
                foreach (var (index, file) in removals)
                {
                    if (file is not null) FileTools.DeleteFile(file);
                    localManifest.AssetBundleList.RemoveAt(index);
                    written &= manifest.WriteNow(localManifest.ToJson(), problems);
                }
                return written;
            });
            yield return removing;
            if (!removing.Result) copyFailed = true;
        }
        Logger.LogWarning("<color=green>删除文件写入Json</color>");

        if (copyFailed)
        {
            GameProcedure.ChangeTo(typeof(ErrorProcedure), []);
            yield break;
        }
        manifest.Save(read.Bytes ?? packageManifest.ToJson());
        var last = manifest.Drain();
        yield return last;
        if (!last.Result)
        {
            GameProcedure.ChangeTo(typeof(ErrorProcedure), []);
            yield break;
        }
        yield return null;
    }

    /// <summary>A step (on a worker when a file of the entry's size is there to hash) whose result tells whether the file holds the entry's bytes.</summary>
    private static DiskStep<bool> HoldsExpectedBytes(string path, VersionStat.AssetBundleHash entry)
    {
        var old = new FileInfo(path);
        if (!old.Exists) return new DiskStep<bool>(_ => false, onWorker: false);
        return new DiskStep<bool>(_ => Holds(path, entry), onWorker: old.Length == entry.Size);
    }

    private static bool Holds(string path, VersionStat.AssetBundleHash entry)
    {
        try
        {
            if (new FileInfo(path).Length == entry.Size && SHA1Computer.Compute(path) == entry.Sha1) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        Logger.LogWarning($"{path} does not hold the package's bytes; it is copied again");
        return false;
    }

    private static void SendProgress(float progress, string text, bool showHandle) =>
        EventManager.Instance().SendEvent(EventId.InitProgress, progress, text, showHandle);

    /// <summary>Whether a copy of changes failed; the routine then stops in the error phase.</summary>
    public sealed class CopyRun
    {
        public bool Failed;
    }
}
