/*
 * Looks up the current launch's implementation of a seam each time a property is read, handing
 * LaunchServices a factory for a do-nothing fallback in case no layer provided one. Callers can
 * therefore use Platform, MainScripts and GameWideAssets without a null check. UpdateRoad differs:
 * its fallback is turned back into null, so callers must test for it. As the lookup goes through
 * LaunchServices.Current, a reference belongs to the launch it was read in.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameHost.Framework.Seams;

/// <summary>The launch's implementations of the seams the framework defines for the layers above it.</summary>
public static class HostSeams
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the seams a lower layer resolves: the implementations are the flow's launch's.")]
    public static IPlatformServices Platform => LaunchServices.Current.Resolve<IPlatformServices>(static () => new NoPlatformServices());

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the seams a lower layer resolves: the implementations are the flow's launch's.")]
    public static IMainScripts MainScripts => LaunchServices.Current.Resolve<IMainScripts>(static () => NoMainScripts.Instance);

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the seams a lower layer resolves: the implementations are the flow's launch's.")]
    public static IGameWideAssets GameWideAssets => LaunchServices.Current.Resolve<IGameWideAssets>(static () => NoGameWideAssets.Instance);

    /// <summary>The update road; null while no update layer provided one.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the seams a lower layer resolves: the implementations are the flow's launch's.")]
    public static IUpdateRoad? UpdateRoad
    {
        get
        {
            // NoRoad only gives Resolve a non-null object to return; the type test below maps it
            // to null, so its throwing members cannot be reached through this property.
            var road = LaunchServices.Current.Resolve<IUpdateRoad>(static () => NoRoad.Instance);
            return road is NoRoad ? null : road;
        }
    }

    private sealed class NoRoad : IUpdateRoad
    {
        public static readonly NoRoad Instance = new();

        public Type RetryPhase => throw new InvalidOperationException("no update road");

        public Type FirstPhase(bool hotUpdate) => throw new InvalidOperationException("no update road");

        public void ApplicationQuit()
        {
        }
    }

    private sealed class NoMainScripts : IMainScripts
    {
        public static readonly NoMainScripts Instance = new();

        /// <summary>
        /// Stays false even after Start, whose body is empty, so code that asks before passing on a
        /// late answer holds it back.
        /// </summary>
        public bool IsRunning => false;

        public void Prepare()
        {
        }

        public void Start()
        {
        }

        public void Close()
        {
        }
    }

    private sealed class NoGameWideAssets : IGameWideAssets
    {
        public static readonly NoGameWideAssets Instance = new();

        public void LoadAll()
        {
        }
    }
}
