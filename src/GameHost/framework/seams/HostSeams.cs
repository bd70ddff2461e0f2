using Engine;

/// <summary>The launch's implementations of the seams the framework defines for the layers above it.</summary>
public static class HostSeams
{
    public static IPlatformServices Platform => LaunchServices.Current.Resolve<IPlatformServices>(static () => new NoPlatformServices());

    /// <summary>The update road; null while no update layer provided one.</summary>
    public static IUpdateRoad? UpdateRoad
    {
        get
        {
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
}
