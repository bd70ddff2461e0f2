/*
 * Checks how application notices and posted work travel from the runtime to their receivers.
 * Notices sent through the runtime are written down as text by a Listener component, and work
 * posted from a second thread records whether it ran on the main thread.
 */
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

public sealed class ApplicationNoticeTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private sealed class Listener : Component
    {
        public readonly List<string> Notices = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Notices.Add("focus:" + hasFocus);
        protected internal override void OnApplicationPause(bool paused) => Notices.Add("pause:" + paused);
        protected internal override void OnApplicationQuit() => Notices.Add("quit");
    }

    [Fact]
    public void Focus_pause_and_quit_reach_enabled_components_once_each()
    {
        var listener = new SceneObject("l").AddComponent<Listener>();
        var disabled = new SceneObject("d").AddComponent<Listener>();
        disabled.Enabled = false;
        var rt = _rt.Runtime;
        rt.NotifyFocus(false);
        // The repeated call must add nothing, since the expected list holds a single focus:False.
        // The second Quit below is held to the same rule.
        rt.NotifyFocus(false);
        rt.NotifyPause(true);
        rt.NotifyPause(false);
        rt.NotifyFocus(true);
        rt.Quit();
        rt.Quit();
        Assert.Equal(new[] { "focus:False", "pause:True", "pause:False", "focus:True", "quit" }, listener.Notices);
        Assert.Empty(disabled.Notices);
        Assert.True(rt.QuitRequested);
    }

    [Fact]
    public void Posted_work_runs_on_the_main_thread_at_the_next_frame()
    {
        var ran = new List<bool>();
        var thread = new Thread(() => _rt.Runtime.Post(() => ran.Add(_rt.Runtime.IsMainThread)));
        thread.Start();
        thread.Join();
        // The worker has already been joined, so an empty list proves that Post only queues the
        // work; the frame below is what runs it.
        Assert.Empty(ran);
        _rt.Frames(1);
        Assert.Equal(new[] { true }, ran);
    }
}
