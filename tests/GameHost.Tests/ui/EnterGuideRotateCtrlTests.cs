/*
 * Tests how a model turned by swiping settles into slots 120 degrees apart. One test sets the
 * angle directly and asks for the target; the other feeds mouse input to the headless backend and
 * advances frames, so the control reads a real drag and release. In both, a listener records the
 * slots that are announced.
 */
using Engine.Scene;
using GameHost.UI;

namespace GameHost.Tests.Ui;

/// <summary>The swipe turn's slot snapping.</summary>
public sealed class EnterGuideRotateCtrlTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The slot is the angle divided by 120, rounded to the nearest: 200 / 120 = 1.67 gives 2.
    /// Exactly half, at 60, stays at 0, and slots are not wrapped, so 400 gives 3.
    /// </summary>
    [Theory]
    [InlineData(59f, 0)]
    [InlineData(61f, 1)]
    [InlineData(-61f, -1)]
    [InlineData(60f, 0)]
    [InlineData(200f, 2)]
    [InlineData(400f, 3)]
    public void Slot_of_an_angle(float angle, int slot)
    {
        var ctrl = new SceneObject("model").AddComponent<EnterGuideRotateCtrl>();
        var heard = new List<int>();
        ctrl.AddListener(heard.Add);
        ctrl.curAngle = angle;
        Assert.Equal(slot * 120f, ctrl.GetAutoToAngle());
        // Asking for the target angle also announces the slot, once per call.
        Assert.Equal([slot], heard);
    }

    [Fact]
    public void A_swipe_turns_the_model_and_the_release_snaps_it_to_the_nearest_slot()
    {
        var ctrl = new SceneObject("model").AddComponent<EnterGuideRotateCtrl>();
        var heard = new List<int>();
        ctrl.AddListener(heard.Add);
        var backend = (Engine.HeadlessBackend)_host.Runtime.Backend;
        backend.Feed(i => { i.SetMousePosition(new(1000, 100)); i.SetMouseButton(0, true); });
        // The press needs a frame of its own, so that the drag is measured from x = 1000.
        _host.Frames(1);
        // 0.3 degrees a pixel: a swipe of 666.67 px to the left turns 200 degrees.
        for (var step = 1; step <= 4; step++)
        {
            // Four moves of about 166.67 pixels turn the model 50 degrees each.
            var x = 1000 - step * 666.6667f / 4;
            backend.Feed(i => i.SetMousePosition(new(x, 100)));
            _host.Frames(1);
        }
        Assert.Equal(200f, ctrl.curAngle, 0.01f);
        Assert.True(heard.Count >= 4);
        Assert.Equal(2, heard[^1]);
        backend.Feed(i => i.SetMouseButton(0, false));
        // The snap from 200 to slot 2 at 240 degrees is given 120 frames to finish.
        _host.Frames(120);
        Assert.Equal(240f, ctrl.curAngle);
        Assert.Equal(240f, ctrl.SceneObject.Transform.LocalEulerAngles.Y, 0.1f);
    }
}
