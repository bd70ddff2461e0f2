using Engine;
using Engine.RaylibBackend;
using Engine.Scene;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The window's focus, minimise and close reach the components as focus, pause and quit notices.</summary>
public sealed class WindowNoticeTests
{
    private sealed class Listener : Component
    {
        public readonly List<string> Notices = new();
        protected override void OnApplicationFocus(bool hasFocus) => Notices.Add("focus:" + hasFocus);
        protected override void OnApplicationPause(bool paused) => Notices.Add("pause:" + paused);
        protected override void OnApplicationQuit() => Notices.Add("quit");
    }

    [Fact]
    public void Focus_minimise_restore_and_close_arrive_once_each_in_the_phone_order()
    {
        using var temp = new TempFolder();
        using var runtime = EngineRuntime.Create(new EngineOptions { PackageFolder = temp.Path, PersistentFolder = temp["p"] });
        var listener = new SceneObject("listener").AddComponent<Listener>();

        // (close, focused, minimised) as the window reports them frame by frame.
        (bool, bool, bool)[] frames =
        [
            (false, true, false), // focused window: nothing new
            (false, false, false), // another window took focus
            (false, true, false), // back
            (false, true, true), // minimised while the window manager still reports focus
            (false, false, true),
            (false, true, false), // restored
            (true, true, false), // closed
            (true, true, false),
        ];
        foreach (var (close, focused, minimised) in frames) WindowNotices.Apply(runtime, close, focused, minimised);

        Assert.Equal(
            new[] { "focus:False", "focus:True", "focus:False", "pause:True", "pause:False", "focus:True", "quit" },
            listener.Notices);
    }
}
