using Engine.Text;

namespace SampleArt;

/// <summary>
/// The battle-text atlas: a 4 × 4 grid of cells 40 pixels wide and 64 high baked from the system's CJK font,
/// white glyphs on clear. A text's glyphs are laid out a cell's width apart, so the cells are as narrow as a
/// digit: the digits fill most of a cell's height and width, and a glyph wider than a digit (the CJK row) is
/// baked smaller to fit. Rows count from the bottom of the picture, as texture coordinates do, so that row 1
/// of a style's font table is the bottom row: "0123", "4567", "89+-", "暴击!".
/// </summary>
internal static class DigitAtlas
{
    public static readonly string[] Rows = ["0123", "4567", "89+-", "暴击!"];
    public const int CellWidth = 40;
    public const int CellHeight = 64;
    // The digits' ink reaches this share of the cell's height, and leaves this many pixels between neighbours.
    private const float DigitHeightShare = 0.8f;
    private const int Gap = 4;
    private const float ProbeHeight = 64f;

    public static bool Write(string path)
    {
        var fontPath = FontLocator.FindCjkFont();
        if (fontPath is null)
        {
            Console.Error.WriteLine("sample-art: no CJK font found for the battle-text atlas");
            return false;
        }
        using var font = FontFace.Load(fontPath, out var error);
        if (font is null)
        {
            Console.Error.WriteLine($"sample-art: {fontPath}: {error}");
            return false;
        }
        // The size at which the digits fill their cells: as tall as the share allows, and no digit wider than a cell.
        var (tallest, widest) = (0, 0);
        foreach (var digit in "0123456789")
        {
            var (_, probe) = font.Rasterize(digit, ProbeHeight);
            (tallest, widest) = (Math.Max(tallest, probe.Height), Math.Max(widest, probe.Width));
        }
        var pixelHeight = ProbeHeight * MathF.Min(CellHeight * DigitHeightShare / tallest, (CellWidth - Gap) / (float)widest);
        // One baseline for every glyph, placed so that the digits stand in the middle of the cell's height.
        var (_, zero) = font.Rasterize('0', pixelHeight);
        var baseline = (CellHeight - zero.Height) / 2 - zero.OffsetY;
        int width = CellWidth * 4, height = CellHeight * 4;
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < Rows.Length; row++)
        {
            var text = Rows[row];
            for (var column = 0; column < text.Length; column++)
            {
                var (bitmap, info) = font.Rasterize(text[column], pixelHeight);
                var glyphBaseline = baseline;
                if (info.Width > CellWidth - Gap)
                {
                    // Wider than a digit: smaller, on a baseline that keeps it in the middle of the cell.
                    (bitmap, info) = font.Rasterize(text[column], pixelHeight * (CellWidth - Gap) / info.Width);
                    glyphBaseline = (CellHeight - info.Height) / 2 - info.OffsetY;
                }
                // Picture rows run top-down; atlas row 1 is the bottom one.
                var cellTop = (3 - row) * CellHeight;
                var cellLeft = column * CellWidth;
                var left = cellLeft + (int)MathF.Round((CellWidth - info.Width) / 2f);
                var top = cellTop + glyphBaseline + info.OffsetY;
                for (var y = 0; y < info.Height; y++)
                for (var x = 0; x < info.Width; x++)
                {
                    int px = left + x, py = top + y;
                    if (px < cellLeft || px >= cellLeft + CellWidth || py < cellTop || py >= cellTop + CellHeight) continue;
                    var i = (py * width + px) * 4;
                    rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                    rgba[i + 3] = Math.Max(rgba[i + 3], bitmap[y * info.Width + x]);
                }
            }
        }
        Png.Write(path, width, height, rgba);
        return true;
    }
}
