/*
 * Gives the script layer two services that layers above it implement, looked up in the current
 * launch each time a property is read, so no result is held here. When the launch provides no
 * implementation, the factory passed to Resolve hands back a shared stateless object that does
 * nothing.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameHost.LuaBridge.Seams;

/// <summary>The launch's implementations of the seams the script layer defines for the layers above it.</summary>
public static class ScriptSeams
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the seams a lower layer resolves: the implementations are the flow's launch's.")]
    public static IScriptFileIndex FileIndex => LaunchServices.Current.Resolve<IScriptFileIndex>(static () => NoFileIndex.Instance);

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the seams a lower layer resolves: the implementations are the flow's launch's.")]
    public static IMainScriptsStarted Started => LaunchServices.Current.Resolve<IMainScriptsStarted>(static () => NoStartWork.Instance);

    /// <summary>
    /// Stands for an empty index: LuaFiles yields no names, and both lookups answer null, which the
    /// interface already defines as "none", so callers need no separate case for a launch without a
    /// provider.
    /// </summary>
    private sealed class NoFileIndex : IScriptFileIndex
    {
        public static readonly NoFileIndex Instance = new();

        public IEnumerable<string> LuaFiles() => [];

        public string? RealFileName(string name) => null;

        public string? FileDigest(string name) => null;
    }

    private sealed class NoStartWork : IMainScriptsStarted
    {
        public static readonly NoStartWork Instance = new();

        public void OnMainScriptsStarted()
        {
        }
    }
}
