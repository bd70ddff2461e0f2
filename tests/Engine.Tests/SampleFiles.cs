namespace Engine.Tests;

/// <summary>Files of the repository's sample sources, found from the test's output folder upwards.</summary>
public static class SampleFiles
{
    /// <summary>The sample clips of the sound sample bundle.</summary>
    public static string SoundClip(string name) => Find(Path.Combine("samples", "bundles", "allinone", "sound_sample.asb", name));

    public static string Find(string relativePath)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, relativePath);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("no sample file " + relativePath);
    }
}
