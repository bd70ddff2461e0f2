using System.Diagnostics;

namespace Engine.Film;

/// <summary>The ffmpeg and ffprobe programs that decode films (the Debian packages, found on the path).</summary>
public static class FilmTools
{
    public static string Decoder { get; } = "ffmpeg";

    public static string Probe { get; } = "ffprobe";

    /// <summary>Starts a tool with its standard output piped to the caller.</summary>
    public static Process Start(string tool, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(info) ?? throw new FilmException($"{tool} did not start");
            // Errors are read as they come so a full pipe never stalls the tool.
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            return process;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new FilmException($"{tool} cannot be run ({e.Message}); films need ffmpeg installed");
        }
    }

    /// <summary>Runs a tool to its end and returns what it printed; a failure throws <see cref="FilmException"/>.</summary>
    public static string Run(string tool, IEnumerable<string> arguments)
    {
        using var process = Start(tool, arguments);
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new FilmException($"{tool} failed with exit code {process.ExitCode}");
        return output;
    }

    /// <summary>Ends a tool this process started, if it still runs.</summary>
    public static void Stop(Process? process)
    {
        if (process is null) return;
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
