using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Core;
using Engine.Storage;
using GameHost.Framework.Logging;

namespace GameHost.Framework.Utilities;

/// <summary>General utilities; this part: assertion, Unix time, folder paths and copies, swaps, developer GUI, random generators.</summary>
public static partial class Utils
{
    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The launch's general-purpose generator, shared by its scripts, seeded from the tick count at its first use.</summary>
    public static Random Random => Generators.OfLaunch.General;

    /// <summary>The launch's engine generator, made at its first use like <see cref="Random"/>.</summary>
    public static EngineRandom EngineRandom => Generators.OfLaunch.Engine;

    // The launch's: a script's draws never reach the next launch, nor a launch beside it on another thread.
    private sealed class Generators
    {
        public readonly Random General = new(Environment.TickCount);
        public readonly EngineRandom Engine = new(Environment.TickCount);

        [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the scripts' static generators are the flow's launch's.")]
        public static Generators OfLaunch => LaunchServices.Current.Get<Generators>();
    }

    public static bool Assert(bool cond, string err)
    {
        if (!cond) Logger.LogError(string.Format("Assert fail: {0}", err));
        return cond;
    }

    /// <summary>
    /// Creates below <paramref name="p_prePath"/> every folder of the relative path; a last part with a "."
    /// names a file and is not created.
    /// </summary>
    public static void TryCreateParentDir(string p_currentPath, string p_prePath)
    {
        var remaining = p_currentPath ?? string.Empty;
        var baseFolder = p_prePath ?? string.Empty;
        while (remaining.Length > 0)
        {
            var slash = remaining.IndexOf('/');
            if (slash < 0)
            {
                if (!remaining.Contains('.')) CreateIfMissing(Join(baseFolder, remaining));
                return;
            }
            var folder = Join(baseFolder, remaining[..slash]);
            CreateIfMissing(folder);
            if (slash == remaining.Length - 1) return;
            baseFolder = folder;
            remaining = remaining[(slash + 1)..];
        }
    }

    public static void CopyAll(string sourcePath, string destPath, bool isReplace, List<string>? passList, List<string>? exceptList) =>
        CopyTree(sourcePath, destPath, isReplace, passList, exceptList, _ => true);

    /// <summary>As <see cref="CopyAll"/>, leaving out version-control folders and meta files.</summary>
    public static void CopyAllBundle(string sourcePath, string destPath, bool isReplace, List<string>? passList, List<string>? exceptList) =>
        CopyTree(sourcePath, destPath, isReplace, passList, exceptList, IsBundleContent);

    public static DateTime ConvertFromUnixTimestamp(double timestamp)
    {
        var milliseconds = Math.Round(timestamp * 1000);
        // Refused by name: the calendar's own overflow names none of the script's arguments.
        if (!(milliseconds * TimeSpan.TicksPerMillisecond >= DateTime.MinValue.Ticks - UnixEpoch.Ticks &&
              milliseconds * TimeSpan.TicksPerMillisecond <= DateTime.MaxValue.Ticks - UnixEpoch.Ticks))
            throw new ArgumentOutOfRangeException(nameof(timestamp), $"{timestamp} s from 1970 is outside the calendar (years 1 to 9999)");
        return UnixEpoch.AddMilliseconds(milliseconds);
    }

    public static double ConvertToUnixTimestamp(DateTime date) => Math.Floor((date.ToUniversalTime() - UnixEpoch).TotalSeconds);

    [Scripting.LuaHidden]
    public static void Swap<T>(IList<T> list, int index1, int index2) => (list[index1], list[index2]) = (list[index2], list[index1]);

    [Scripting.LuaHidden]
    public static void Swap<T>(ref T t1, ref T t2) => (t1, t2) = (t2, t1);

    /// <summary>A developer button at least a twentieth of the screen high; true in the frame it is clicked.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static GUI helpers the scripts call draw in the flow's launch.")]
    public static bool BetterGUIButton(string text, Rect area) =>
        EngineRuntime.Current.Gui.Button(area with { height = Math.Max(area.height, MinGuiHeight()) }, text);

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static GUI helpers the scripts call draw in the flow's launch.")]
    public static string BetterGUITextArea(string text, Rect area) => EngineRuntime.Current.Gui.TextArea(area, text, MinGuiHeight());

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static GUI helpers the scripts call draw in the flow's launch.")]
    private static int MinGuiHeight() => EngineRuntime.Current.Screen.Height / 20;

    private static void CopyTree(string sourcePath, string destPath, bool isReplace, List<string>? passList, List<string>? exceptList, Func<string, bool> keep)
    {
        PathArgument.Require(sourcePath, "the source folder");
        PathArgument.Require(destPath, "the destination folder");
        foreach (var dir in Directory.GetDirectories(sourcePath, "*", SearchOption.AllDirectories))
        {
            var path = Slashed(dir);
            if (keep(path)) Directory.CreateDirectory(Rebase(path, sourcePath, destPath));
        }
        foreach (var file in Directory.GetFiles(sourcePath, "*", SearchOption.AllDirectories))
        {
            var path = Slashed(file);
            if (!keep(path)) continue;
            if (passList is { Count: > 0 } && !passList.Contains(path)) continue;
            if (exceptList is { Count: > 0 } && exceptList.Contains(path)) continue;
            var dest = Rebase(path, sourcePath, destPath);
            if (isReplace || !File.Exists(dest)) File.Copy(file, dest, overwrite: true);
        }
    }

    /// <summary>
    /// The path below the source moved below the destination. Only the leading source folder is replaced:
    /// a destination that contains the source's text (a/b into a/b/copy) must not be rewritten inside.
    /// </summary>
    private static string Rebase(string path, string sourcePath, string destPath)
    {
        var source = Slashed(sourcePath);
        return path.StartsWith(source, StringComparison.Ordinal) ? Slashed(destPath) + path[source.Length..] : path;
    }

    private static bool IsBundleContent(string path)
    {
        var lower = path.ToLowerInvariant();
        return !lower.Contains(".svn") && !lower.Contains(".meta");
    }

    private static string Slashed(string path) => path.Replace('\\', '/');

    private static string Join(string baseFolder, string name) => baseFolder.Length == 0 ? name : baseFolder + "/" + name;

    private static void CreateIfMissing(string folder)
    {
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }
}
