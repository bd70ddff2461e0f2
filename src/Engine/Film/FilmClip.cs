using System.Diagnostics.CodeAnalysis;

namespace Engine.Film;

/// <summary>A film: an ordinary video file (H.264/AAC in MP4, or anything ffmpeg reads) played by a <see cref="FilmPlayer"/>.</summary>
public sealed class FilmClip
{
    /// <summary>File kinds looked for among the built-in resources, in this order.</summary>
    public static readonly string[] Extensions = [".mp4", ".webm", ".mkv", ".mov"];

    public FilmClip(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    public string Name { get; }

    public string FilePath { get; }

    /// <summary>The built-in film of that name ("logo" is "Resources/logo.mp4"), or null when the package has none.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "a class-wide look-up of a built-in film in the calling flow's package")]
    public static FilmClip? LoadBuiltIn(string name)
    {
        var runtime = EngineRuntime.TryCurrent;
        if (runtime is null) return null;
        foreach (var extension in Extensions)
        {
            var path = AppPaths.ResolveInside(runtime.Paths.BuiltInResourcesFolder, name + extension);
            if (path is not null && File.Exists(path)) return new FilmClip(name, path);
        }
        return null;
    }

    public override string ToString() => Name;
}
