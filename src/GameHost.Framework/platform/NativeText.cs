namespace GameHost.Framework.Platform;

/// <summary>Texts handed to the native library travel as zero-terminated UTF-8, so they end at their first zero.</summary>
internal static class NativeText
{
    public static string? AsPassed(string? text)
    {
        if (text is null) return null;
        var zero = text.IndexOf('\0');
        return zero < 0 ? text : text[..zero];
    }
}
