namespace Engine.Tests.Bundles;

/// <summary>The process's open file descriptors, as the kernel lists them.</summary>
public static class OpenDescriptors
{
    /// <summary>The process's descriptors open on files under the folder.</summary>
    public static int Under(string folder)
    {
        var count = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith(folder + "/", StringComparison.Ordinal)) count++;
            }
            catch (IOException)
            {
                // Closed while listed.
            }
        }
        return count;
    }
}
