/*
 * Builds both pictures in memory and hands them to Png.Write, which leaves a file alone when its
 * bytes already match.
 */
namespace SampleArt;

/// <summary>The sample screen's pictures: a framed panel for nine-slicing (16-pixel border) and a round knob.</summary>
internal static class UiTextures
{
    public const int PanelSize = 64;
    public const int PanelBorder = 16;
    /// <summary>
    /// Red, green, blue; Panel reads indices 0 to 2 and sets alpha to 255 itself.
    /// </summary>
    public static readonly byte[] Frame = [40, 50, 90];
    public static readonly byte[] Fill = [150, 175, 230];

    public static void WriteAll(string root)
    {
        var folder = Path.Combine(root, "ui", "sample_screen.asb");
        Png.Write(Path.Combine(folder, "panel.png"), PanelSize, PanelSize, Panel());
        // Alpha is all or nothing, so the rim is hard: radius √0.9 ≈ 0.95, about 30 of the 32
        // pixels from centre to side.
        Png.Write(Path.Combine(folder, "knob.png"), PanelSize, PanelSize, Png.WhiteWithAlpha(PanelSize, static (u, v) => u * u + v * v <= 0.9f ? 1 : 0));
    }

    private static byte[] Panel()
    {
        var rgba = new byte[PanelSize * PanelSize * 4];
        for (var y = 0; y < PanelSize; y++)
        for (var x = 0; x < PanelSize; x++)
        {
            // Pixels 0–15 and 48–63 on either axis are frame, leaving a 32 × 32 fill.
            var edge = x < PanelBorder || y < PanelBorder || x >= PanelSize - PanelBorder || y >= PanelSize - PanelBorder;
            var c = edge ? Frame : Fill;
            var i = (y * PanelSize + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c[0], c[1], c[2], 255);
        }
        return rgba;
    }
}
