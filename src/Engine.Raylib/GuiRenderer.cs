using Engine.Gui;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Draws the developer GUI's recorded controls over the frame, in the order they were made.</summary>
internal sealed class GuiRenderer : IDisposable
{
    private const int Padding = 4;
    private readonly GuiText _text = new();

    /// <summary>Makes the text's atlas texture (see <see cref="GuiText.MakeTexture"/>).</summary>
    public void MakeTextTexture() => _text.MakeTexture();

    /// <summary>Builds the text's drawing once before the first frame (see <see cref="GuiText.Warm"/>).</summary>
    public void Warm() => _text.Warm();

    // What the first frames' developer GUI shows: the log viewer's button and its count, the frame-rate label.
    private const string WarmSample = "Log FPS:.0123456789";

    /// <summary>Takes the font and rasterises the glyphs of the sample of the first frames' controls, without drawing.</summary>
    public void WarmGlyphs() => _text.Prepare(WarmSample, OverlayLayout().FontSize);

    /// <summary>
    /// Draws a sample of the controls the first frames show (the log viewer's button and its count, a label on
    /// its backing) into the back buffer, which the next picture clears: the glyphs are uploaded, and the
    /// software renderer builds the drawing code of these states before the first frame.
    /// </summary>
    public void WarmControls()
    {
        var layout = OverlayLayout();
        var size = layout.FontSize;
        var button = layout.TopLeft(WarmSample.Length);
        var box = layout.TopLeft(WarmSample.Length, 1);
        Draw(new GuiCommand(GuiCommandKind.Button, button, WarmSample, Engine.Core.Color.White, size, false));
        Draw(new GuiCommand(GuiCommandKind.Box, box, string.Empty, DevOverlayLayout.Backing, size, false));
        Draw(new GuiCommand(GuiCommandKind.Label, layout.TextArea(box), WarmSample, Engine.Core.Color.White, size, false));
        Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
    }

    // The overlays' sizes for the window as it opened.
    private static DevOverlayLayout OverlayLayout() => DevOverlayLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Draw(DevGui gui)
    {
        var commands = gui.Commands;
        // Every text's new glyphs first, so that the frame uploads the atlas once and does not flush between texts.
        for (var i = 0; i < commands.Count; i++) _text.Prepare(commands[i].Text, commands[i].FontSize);
        for (var i = 0; i < commands.Count; i++) Draw(commands[i]);
    }

    private void Draw(GuiCommand c)
    {
        var area = c.Area;
        var rect = new Rectangle(area.x, area.y, area.width, area.height);
        switch (c.Kind)
        {
            case GuiCommandKind.Box:
                Raylib.DrawRectangleRec(rect, ToColor(c.Color));
                break;
            case GuiCommandKind.Label:
                DrawText(area, area, c);
                break;
            case GuiCommandKind.Button:
            {
                Raylib.DrawRectangleRec(rect, c.Hovered ? new Color(90, 90, 110, 230) : new Color(60, 60, 72, 220));
                Raylib.DrawRectangleLinesEx(rect, 1, new Color(200, 200, 210, 255));
                var width = _text.Measure(c.Text, c.FontSize);
                var inner = new Engine.Core.Rect(area.x + MathF.Max(Padding, (area.width - width) / 2),
                    area.y + MathF.Max(0, (area.height - c.FontSize * 1.3f) / 2), area.width - 2 * Padding, area.height);
                DrawText(area, inner, c);
                break;
            }
            case GuiCommandKind.TextArea:
            {
                Raylib.DrawRectangleRec(rect, new Color(20, 20, 26, 210));
                Raylib.DrawRectangleLinesEx(rect, 1, new Color(140, 140, 150, 255));
                var inner = new Engine.Core.Rect(area.x + Padding, area.y + Padding, area.width - 2 * Padding, area.height - 2 * Padding);
                DrawText(area, inner, c);
                break;
            }
        }
    }

    /// <summary>The control's text inside <paramref name="inner"/>, cut off at the control's edges.</summary>
    private void DrawText(Engine.Core.Rect clip, Engine.Core.Rect inner, GuiCommand c)
    {
        Raylib.BeginScissorMode((int)clip.x, (int)clip.y, (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
        _text.Draw(c.Text, inner, c.FontSize, ToColor(c.Color));
        Raylib.EndScissorMode();
    }

    private static Color ToColor(Engine.Core.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public void Dispose() => _text.Dispose();
}
