using System.Text;

namespace Engine.Film;

/// <summary>
/// The text header before each picture ffmpeg writes as PAM ("P7", WIDTH, HEIGHT, DEPTH 4, MAXVAL 255,
/// TUPLTYPE RGB_ALPHA, ENDHDR): it carries the size ffmpeg's filter chose for the pictures, so the reader needs
/// no guess of its own. Anything else, or a size past the limits given, is refused.
/// </summary>
internal static class PictureHeader
{
    /// <summary>Longer than any header ffmpeg writes; a stream that runs past it is not one.</summary>
    public const int MaxLength = 256;

    private static ReadOnlySpan<byte> End => "ENDHDR\n"u8;

    /// <summary>
    /// Reads one header byte by byte (only the first picture's: later ones repeat it and are read whole), or
    /// returns null when the stream ends first or holds no header.
    /// </summary>
    public static byte[]? ReadFirst(Stream stream)
    {
        var header = new byte[MaxLength];
        for (var length = 0; length < MaxLength; length++)
        {
            var b = stream.ReadByte();
            if (b < 0) return null;
            header[length] = (byte)b;
            if (header.AsSpan(0, length + 1).EndsWith(End)) return header[..(length + 1)];
        }
        return null;
    }

    /// <summary>Width and height of an RGBA picture header, or null when it is not one or the size is past the limits.</summary>
    public static (int Width, int Height)? Parse(ReadOnlySpan<byte> header, int maxWidth, int maxHeight)
    {
        var lines = Encoding.ASCII.GetString(header).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0] != "P7" || lines[^1] != "ENDHDR") return null;
        int width = 0, height = 0, depth = 0, maxValue = 0;
        var rgba = false;
        foreach (var line in lines.AsSpan(1, lines.Length - 2))
        {
            var space = line.IndexOf(' ');
            if (space <= 0) return null;
            var (key, value) = (line[..space], line[(space + 1)..]);
            if (key == "TUPLTYPE")
            {
                rgba = value == "RGB_ALPHA";
                continue;
            }
            if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)) return null;
            switch (key)
            {
                case "WIDTH": width = number; break;
                case "HEIGHT": height = number; break;
                case "DEPTH": depth = number; break;
                case "MAXVAL": maxValue = number; break;
                default: return null;
            }
        }
        if (!rgba || depth != 4 || maxValue != 255) return null;
        if (width < 1 || height < 1 || width > maxWidth || height > maxHeight) return null;
        return (width, height);
    }
}
