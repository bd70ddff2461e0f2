using Engine.Core;
using Engine.Scene;

namespace Desktop.TestScene;

/// <summary>The test scene's caption and frame counter, drawn with the developer GUI.</summary>
public sealed class Caption : Component
{
    protected override void OnDevGui()
    {
        var runtime = Runtime;
        var gui = runtime.Gui;
        gui.Box(new Rect(8, 8, runtime.Screen.Width - 16, 64), new Color(0, 0, 0, 0.45f));
        gui.Label(new Rect(16, 12, runtime.Screen.Width - 32, 30), "テストシーン：描画の確認", Color.White, 22);
        gui.Label(new Rect(16, 44, runtime.Screen.Width - 32, 24), $"frame {runtime.Clock.FrameCount}", new Color(0.8f, 0.85f, 0.9f), 16);
    }
}
