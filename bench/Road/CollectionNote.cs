using System.Globalization;

namespace Bench.Road;

/// <summary>
/// The runtime's latest collection as one line of the verbose road: its generation, its pause, what survived it
/// (promoted) and the heap's generations before and after, with what the process allocated since the gap of the
/// collection before (what a young collection's pause grows with is what it promotes, not what it frees).
/// </summary>
public static class CollectionNote
{
    private const double Mb = 1024 * 1024;

    public static string Describe(string phase, string frame, int collections, double pauseMs, long allocatedSinceLast)
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var generations = info.GenerationInfo;
        var sizes = new List<string>();
        string[] names = ["gen0", "gen1", "gen2", "loh", "poh"];
        for (var g = 0; g < generations.Length && g < names.Length; g++)
            sizes.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0}>{2:0.0}", names[g], generations[g].SizeBeforeBytes / Mb, generations[g].SizeAfterBytes / Mb));
        return string.Format(CultureInfo.InvariantCulture,
            "  {0} frame {1}: {2} collection(s) pausing {3:0.00} ms, the last #{4} gen{5}{6}{7}, promoted {8:0.00} MB, allocated {9:0.0} MB since the last; MB {10}",
            phase, frame, collections, pauseMs, info.Index, info.Generation, info.Concurrent ? " background" : "", info.Compacted ? " compacting" : "",
            info.PromotedBytes / Mb, allocatedSinceLast / Mb, string.Join(", ", sizes));
    }
}
