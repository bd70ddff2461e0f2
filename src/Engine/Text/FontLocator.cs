using Engine.Logging;

namespace Engine.Text;

/// <summary>
/// Finds a font file that covers Japanese: the file named by the GAME_HOST_FONT environment variable when
/// set, otherwise the first CJK font among the system's fonts.
/// </summary>
public static class FontLocator
{
    public const string SettingName = "GAME_HOST_FONT";

    private static readonly string[] FontFolders =
    [
        "/usr/share/fonts",
        "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        "/Library/Fonts",
        "/System/Library/Fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts"),
    ];

    // Best first: families drawn for Japanese, then any CJK family.
    private static readonly string[] Preferred =
    [
        "NotoSansCJK-Regular", "NotoSansCJKjp-Regular", "NotoSansJP-Regular", "ipagp", "ipag", "ipaexg",
        "NotoSansCJK", "NotoSerifCJK-Regular", "NotoSerifCJK", "ipa", "msgothic", "YuGoth", "Hiragino",
        "DroidSansFallback", "wqy",
    ];

    /// <summary>A font file of the system whose name (without extension) is <paramref name="name"/>; null when there is none.</summary>
    public static string? FindFontFile(string name)
    {
        foreach (var file in FontFiles())
            if (string.Equals(Path.GetFileNameWithoutExtension(file), name, StringComparison.OrdinalIgnoreCase)) return file;
        return null;
    }

    private static List<string> FontFiles()
    {
        var candidates = new List<string>();
        foreach (var folder in FontFolders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                {
                    var ext = Path.GetExtension(file).ToLowerInvariant();
                    if (ext is ".ttf" or ".otf" or ".ttc") candidates.Add(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable corner of a font folder is no reason to give up on the rest.
            }
        }
        return candidates;
    }

    /// <summary>The font to use for CJK text, or null (with one warning) when none is found.</summary>
    public static string? FindCjkFont()
    {
        var setting = Environment.GetEnvironmentVariable(SettingName);
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (File.Exists(setting)) return Path.GetFullPath(setting);
            ConsoleLog.Warning($"font: {SettingName} names '{setting}', which does not exist; looking in the system fonts");
        }
        var candidates = FontFiles();
        foreach (var want in Preferred)
        {
            var hit = candidates
                .Where(f => Path.GetFileNameWithoutExtension(f).StartsWith(want, StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f, StringComparer.Ordinal)
                .FirstOrDefault();
            if (hit is not null) return hit;
        }
        ConsoleLog.Warning($"font: no CJK font found (set {SettingName} or install fonts-noto-cjk); Japanese text will be missing");
        return null;
    }
}
