/*
 * Checks two seams between the host's root and its layers: which first phase the root starts for
 * each hot-update setting, and how platform calls reach the launch's platform layer. Each test
 * builds a HostFixture, starts it and compares what was recorded. The platform test puts its
 * recorder into LaunchServices.Current after the fixture exists and before Start, so that the
 * calls made during start-up are recorded too.
 */
using Engine;
using GameHost.Framework.Seams;
using GameHost.HotUpdate;

namespace GameHost.Tests;

public sealed class HostSeamsTests
{
    private sealed class RecordingPlatform : IPlatformServices
    {
        /// <summary>
        /// Holds one text per call with its argument, so a single comparison checks order,
        /// arguments and the absence of extra calls.
        /// </summary>
        public readonly List<string> Calls = new();

        public void Init() => Calls.Add("init");

        public void LoginChannel(Action callback) => Calls.Add("ask login");

        public void LoginChannelCallback(string msg) => Calls.Add("login " + msg);

        public void PayFailed(string msg) => Calls.Add("pay " + msg);

        public void SetLoadingState(int state) => Calls.Add("state " + state);

        public void LoginChannelFailedCallback(string msg) => Calls.Add("login failed " + msg);

        public void CSThinkingTrack(string step) => Calls.Add("step " + step);

        public void TrackUserTable() => Calls.Add("user table");

        public void TrackEnterGame() => Calls.Add("enter game event");
    }

    [Theory]
    [InlineData(false, typeof(LocalLoadingControl))]
    [InlineData(true, typeof(QzLoadingControl))]
    public void The_root_starts_the_first_phase_of_the_road_the_update_layer_provides(bool hotUpdate, Type first)
    {
        // The words are written out because JSON wants lower-case true, while a formatted bool
        // gives True.
        using var host = new HostFixture($"{{\"IsQzHotUpdate\": {(hotUpdate ? "true" : "false")}}}", builtInRoad: true);
        host.Start();
        Assert.Equal(first, Assert.Single(host.FirstPhases));
        Assert.Equal(typeof(VersionControl), HostSeams.UpdateRoad!.RetryPhase);
    }

    [Fact]
    public void The_root_talks_to_the_platform_layer_of_its_launch_only_through_the_seam()
    {
        using var host = new HostFixture();
        var platform = new RecordingPlatform();
        LaunchServices.Current.Set<IPlatformServices>(platform);
        host.Start();
        host.Game.LoginChannelCallback("u|t");
        host.Game.PayFailed("no");
        host.Game.LoginChannelFailedCallback("down");
        Assert.Equal(new[] { "init", "state 0", "login u|t", "pay no", "login failed down" }, platform.Calls);

        // The recorder belonged to the earlier launch's services, so the seam must no longer
        // return it.
        host.Relaunch();
        Assert.IsNotType<RecordingPlatform>(HostSeams.Platform);
    }
}
