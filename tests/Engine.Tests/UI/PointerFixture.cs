/*
 * Simulates mouse, wheel and keyboard input for UI tests by feeding changes to the headless
 * backend and running frames so that the UI reacts. Press and release are fed before separate
 * frames, so a click takes two. The button stays down between Down and Up, which lets Move in
 * between act as a drag.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.UI;

/// <summary>Drives the finger (left mouse button) of a headless runtime, one frame per step.</summary>
public static class PointerFixture
{
    private static void Feed(UiFixture ui, Action<InputState> change) => ((HeadlessBackend)ui.Rt.Runtime.Backend).Feed(change);

    public static void Down(this UiFixture ui, Vector2 at)
    {
        Feed(ui, i =>
        {
            i.SetMousePosition(at);
            i.SetMouseButton(0, true);
        });
        ui.Frame();
    }

    public static void Scroll(this UiFixture ui, Vector2 at, float notches)
    {
        Feed(ui, i =>
        {
            i.SetMousePosition(at);
            i.AddScroll(notches);
        });
        ui.Frame();
    }

    public static void Type(this UiFixture ui, string text, params Key[] keys)
    {
        Feed(ui, i =>
        {
            foreach (var c in text) i.AddTypedCharacter(c);
            foreach (var k in keys) i.SetKey(k, true);
        });
        ui.Frame();
        // The release is fed after the frame, so the keys count as held during it; no further
        // frame is run here.
        Feed(ui, i =>
        {
            foreach (var k in keys) i.SetKey(k, false);
        });
    }

    public static void Move(this UiFixture ui, Vector2 to, int steps = 1)
    {
        var from = ui.Rt.Runtime.Input.MousePosition;
        for (var i = 1; i <= steps; i++)
        {
            // Four steps from 0 to 100 visit 25, 50, 75 and 100; the last step lands on the
            // target, and zero steps run no frame.
            var at = Vector2.Lerp(from, to, (float)i / steps);
            Feed(ui, input => input.SetMousePosition(at));
            ui.Frame();
        }
    }

    public static void Up(this UiFixture ui)
    {
        Feed(ui, i => i.SetMouseButton(0, false));
        ui.Frame();
    }

    public static void Click(this UiFixture ui, Vector2 at)
    {
        ui.Down(at);
        ui.Up();
    }
}
