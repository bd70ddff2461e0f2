using Engine.Text;

namespace SampleArt;

/// <summary>
/// The battle-text atlas: a 4 × 4 grid of 64-pixel cells baked from the system's CJK font, white glyphs on
/// clear. Rows count from the bottom of the picture, as texture coordinates do, so that row 1 of a style's
/// font table is the bottom row: "0123", "4567", "89+-", "暴击!".
/// </summary>
internal static class DigitAtlas
{
    public static readonly string[] Rows = ["0123", "4567", "89+-", "暴击!"];
    private const int Cell = 64;
    private const float PixelHeight = 56f;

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
        var size = Cell * 4;
        var rgba = new byte[size * size * 4];
        var (ascent, descent, _) = font.VerticalMetrics(PixelHeight);
        var baseline = (Cell + ascent + descent) / 2f;
        for (var row = 0; row < Rows.Length; row++)
        {
            var text = Rows[row];
            for (var column = 0; column < text.Length; column++)
            {
                var (bitmap, info) = font.Rasterize(text[column], PixelHeight);
                // Picture rows run top-down; atlas row 1 is the bottom one.
                var cellTop = (3 - row) * Cell;
                var cellLeft = column * Cell;
                var left = cellLeft + (int)MathF.Round((Cell - info.Width) / 2f);
                var top = cellTop + (int)MathF.Round(baseline) + info.OffsetY;
                for (var y = 0; y < info.Height; y++)
                for (var x = 0; x < info.Width; x++)
                {
                    int px = left + x, py = top + y;
                    if (px < cellLeft || px >= cellLeft + Cell || py < cellTop || py >= cellTop + Cell) continue;
                    var i = (py * size + px) * 4;
                    rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                    rgba[i + 3] = Math.Max(rgba[i + 3], bitmap[y * info.Width + x]);
                }
            }
        }
        Png.Write(path, size, size, rgba);
        return true;
    }
}
