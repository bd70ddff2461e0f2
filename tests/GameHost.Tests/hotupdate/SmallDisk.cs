using System.Diagnostics;

namespace GameHost.Tests.HotUpdate;

/// <summary>
/// A real small disk: a tmpfs of a few hundred kilobytes mounted over a folder (the tests run as root, here and in
/// CI), which can be filled to the last byte or made read-only. Unmounted when disposed, before its folder goes.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public SmallDisk(string folder, int kilobytes)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
    }

    public string Folder { get; }

    /// <summary>Takes every byte left: the next write of any size fails with "no space left".</summary>
    public SmallDisk Fill()
    {
        var chunk = new byte[4096];
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true) filler.Write(chunk);
        }
        catch (IOException)
        {
            // Full; a last part of a chunk may still fit.
            try
            {
                while (true) filler.Write(chunk, 0, 1);
            }
            catch (IOException)
            {
            }
        }
        return this;
    }

    public SmallDisk MakeReadOnly()
    {
        Run("mount", "-o", "remount,ro", Folder);
        return this;
    }

    public void Dispose() => Run("umount", "-l", Folder);

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit(10_000);
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', arguments)}: {error}");
    }
}
