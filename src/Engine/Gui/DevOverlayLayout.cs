using Engine.Core;

namespace Engine.Gui;

/// <summary>
/// The sizes the developer overlays (the frame-rate label, the log viewer) take from the window: a fortieth of
/// its smaller side for their text, never below a readable size, so that they keep to their corners and to the
/// same share of the window at any size. Boxes are sized for the longest text they show, so they stay put as
/// the text changes.
/// </summary>
public readonly record struct DevOverlayLayout(int FontSize, float Margin, float Padding)
{
    public const int MinFontSize = 9;

    /// <summary>Room per character, in font sizes: a little more than the digits and Latin letters of the window's font take.</summary>
    private const float CharacterWidth = 0.5f;

    /// <summary>The dark backing that keeps an overlay's text readable over any picture.</summary>
    public static readonly Color Backing = new(0.04f, 0.04f, 0.06f, 0.8f);

    public static DevOverlayLayout For(ScreenInfo screen) => For(screen.Width, screen.Height);

    public static DevOverlayLayout For(int width, int height)
    {
        var font = Math.Max(MinFontSize, Math.Min(width / 40, height / 40));
        var space = MathF.Max(2, MathF.Round(font / 4f));
        return new DevOverlayLayout(font, space, space);
    }

    /// <summary>Height of a one-line box.</summary>
    public float LineBoxHeight => MathF.Ceiling(FontSize * 1.4f) + Padding;

    /// <summary>Width of a box holding <paramref name="characters"/> characters.</summary>
    public float BoxWidth(int characters) => MathF.Ceiling(characters * FontSize * CharacterWidth) + 2 * Padding;

    /// <summary>A one-line box of <paramref name="characters"/> characters, <paramref name="slot"/> boxes right of the top-left corner.</summary>
    public Rect TopLeft(int characters, int slot = 0) =>
        new(Margin + slot * (BoxWidth(characters) + Margin), Margin, BoxWidth(characters), LineBoxHeight);

    /// <summary>A one-line box of <paramref name="characters"/> characters in the top-right corner.</summary>
    public Rect TopRight(int screenWidth, int characters) =>
        new(screenWidth - Margin - BoxWidth(characters), Margin, BoxWidth(characters), LineBoxHeight);

    /// <summary>The area of a box's text, inside its padding.</summary>
    public Rect TextArea(Rect box) => new(box.x + Padding, box.y + Padding / 2, box.width - 2 * Padding, box.height - Padding / 2);
}
