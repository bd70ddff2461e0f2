using Engine.Scene;
using GameHost.HotUpdate;
using GameHost.Tests.Bundles;

namespace GameHost.Tests.HotUpdate;

/// <summary>The loading screen's film cache: films that arrive as bundle text assets are written once per content.</summary>
public sealed class FilmCacheTests : IDisposable
{
    private static readonly byte[] Film = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3];
    private readonly BundleHost _bundles = new(tree => tree.Add("main/films.asb", [], ("logo.mp4", Film)));

    public void Dispose() => _bundles.Dispose();

    [Fact]
    public void A_film_is_written_into_the_video_folder_once_per_content_and_only_under_a_plain_name()
    {
        var screen = new SceneObject("version_update").AddComponent<LoadingController>();
        var file = Path.Combine(screen.videoPath, "logo.mp4");
        Assert.StartsWith(_bundles.Host.Persistent, screen.videoPath);

        Assert.True(screen.LoadVideo("main/films.asb", "logo.mp4"));
        Assert.Equal(Film, File.ReadAllBytes(file));
        var written = File.GetLastWriteTimeUtc(file);
        File.SetLastWriteTimeUtc(file, written.AddHours(-1));
        Assert.False(screen.LoadVideo("main/films.asb", "logo.mp4"));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(file));

        Assert.True(screen.UpdateFile("logo.mp4", [9, 9]));
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(file));

        Assert.False(screen.LoadVideo("main/films.asb", "opencg.mp4"));
        Assert.False(screen.LoadVideo("main/none.asb", "logo.mp4"));
        foreach (var name in new[] { "../escape.mp4", "a/b.mp4", "", ".." }) Assert.False(screen.UpdateFile(name, Film));
        Assert.False(File.Exists(Path.Combine(_bundles.Host.Persistent, "escape.mp4")));
        Assert.Equal(new[] { "logo.mp4" }, Directory.GetFiles(screen.videoPath).Select(Path.GetFileName));
    }
}
