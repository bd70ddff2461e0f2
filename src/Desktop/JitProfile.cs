using System.Runtime;

namespace Desktop;

/// <summary>
/// The start-up profile of the JIT (the runtime's own, <see cref="ProfileOptimization"/>): the methods a launch
/// compiled, in the order it met them. They are mostly generic code over the host's types, which the
/// ahead-of-time compiler leaves to the JIT (over a thousand methods on the sample's road); without a profile each is
/// compiled on the main thread at its first call, in whichever frame that falls. With one, a launch compiles them
/// on a background thread as it starts. The shipped profile (<see cref="FileName"/> beside the program) is made
/// when the host is published, by a headless run over the sample; a launch plays a copy of it from the persistent
/// folder, so that what the runtime writes back at the end of a run (what that run met, however short) never
/// replaces the shipped one.
/// </summary>
public static class JitProfile
{
    public const string FileName = "game-host.jitprofile";

    /// <summary>The persistent folder's sub-folder that holds the copy a launch plays.</summary>
    public const string WorkFolderName = "jit";

    private static int s_started;

    /// <summary>
    /// Starts recording into <paramref name="recordInto"/> (any older file there is removed first, so the profile
    /// is this run's alone), or else plays <paramref name="shipped"/> when it exists. The runtime takes one profile
    /// a process: a later call does nothing. False when nothing was started; a profile that cannot be copied or
    /// read leaves the launch as it would be without one.
    /// </summary>
    public static bool Start(string? shipped, string? recordInto, string persistentFolder)
    {
        if (shipped is null && recordInto is null) return false;
        if (Interlocked.Exchange(ref s_started, 1) != 0) return false;
        try
        {
            if (recordInto is not null) return Record(Path.GetFullPath(recordInto));
            return File.Exists(shipped) && Play(shipped, Path.Combine(persistentFolder, WorkFolderName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Logging.ConsoleLog.Warning($"the JIT's start-up profile is not used: {e.Message}");
            return false;
        }
    }

    private static bool Record(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        File.Delete(path);
        return Begin(folder, Path.GetFileName(path));
    }

    private static bool Play(string shipped, string folder)
    {
        Directory.CreateDirectory(folder);
        // Copied under another name and renamed into place, so that a launch beside this one never reads half a copy.
        var copy = Path.Combine(folder, FileName);
        var partial = copy + "." + Environment.ProcessId + ".part";
        File.Copy(shipped, partial, overwrite: true);
        Engine.Storage.DurableFile.Replace(partial, copy);
        return Begin(folder, FileName);
    }

    private static bool Begin(string folder, string name)
    {
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(name);
        return true;
    }
}
