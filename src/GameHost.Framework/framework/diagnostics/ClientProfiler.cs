/*
 * Keeps one state per launch, fetched afresh from the launch's services at each use, so the class
 * itself holds no static data. Begin calls raise the depth and EndSample lowers it; a name stays
 * stored after its sample ends.
 */
using System.Diagnostics.CodeAnalysis;

namespace GameHost.Framework.Diagnostics;

/// <summary>The scripts' profiling markers: they keep the open-sample depth and the sample names; no timing is taken.</summary>
[Scripting.LuaBind("Unique")]
public static class ClientProfiler
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static profiler calls the scripts make reach the launch's state.")]
    private static State Current => Engine.LaunchServices.Current.Get<State>();

    public static int SampleDepth => Current.Depth;

    public static void BeginSample(int id) => Current.Depth++;

    public static void BeginSample(int id, string? name)
    {
        // A null name is stored as empty, so NameOf returns null only for an id never named.
        Current.Names[id] = name ?? string.Empty;
        Current.Depth++;
    }

    public static void BeginSample(string name) => Current.Depth++;

    public static void EndSample()
    {
        // An unmatched end stays at zero, so the next begin still gives 1.
        if (Current.Depth > 0) Current.Depth--;
    }

    public static void BeginSampleAim(string name)
    {
    }

    public static void EndSampleAim()
    {
    }

    public static string? NameOf(int id) => Current.Names.GetValueOrDefault(id);

    private sealed class State
    {
        public int Depth;
        public readonly Dictionary<int, string> Names = new();
    }
}
