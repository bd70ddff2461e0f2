using System.Diagnostics;

namespace Engine.Tests.Film;

/// <summary>Small films made with ffmpeg on the spot: one colour and a tone.</summary>
public static class SampleFilms
{
    /// <param name="filter">An ffmpeg picture filter applied to the colour (drawn boxes, for orientation checks).</param>
    public static string Make(string path, string colour = "red", int width = 64, int height = 48, int rate = 10, double seconds = 1, bool sound = true, string? filter = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c={colour}:s={width}x{height}:r={rate}:d={seconds}" }) info.ArgumentList.Add(a);
        if (sound) foreach (var a in new[] { "-f", "lavfi", "-i", $"sine=f=440:d={seconds}", "-c:a", "aac", "-shortest" }) info.ArgumentList.Add(a);
        if (filter is not null) foreach (var a in new[] { "-vf", filter }) info.ArgumentList.Add(a);
        foreach (var a in new[] { "-c:v", "libx264", "-pix_fmt", "yuv420p", path }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the sample film: " + errors);
        return path;
    }
}
