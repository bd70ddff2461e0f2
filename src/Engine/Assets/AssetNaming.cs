namespace Engine.Assets;

/// <summary>
/// How asset files are named: the kind follows from the file's suffix, and an asset is found by its full
/// name ("icons/icon.png"), its file name ("icon.png") or its stem ("icon": the file name without the
/// kind's suffix), case-insensitively.
/// </summary>
public static class AssetNaming
{
    // Compound suffixes first: ".template.json" must not read as plain ".json" text.
    private static readonly (string Suffix, AssetKind Kind)[] Suffixes =
    [
        (".template.json", AssetKind.Template),
        (".material.json", AssetKind.Material),
        (".manifest.json", AssetKind.Manifest),
        (".png", AssetKind.Texture),
        (".jpg", AssetKind.Texture),
        (".jpeg", AssetKind.Texture),
        (".wav", AssetKind.Audio),
        (".ogg", AssetKind.Audio),
        (".mp3", AssetKind.Audio),
        (".gltf", AssetKind.Model),
        (".glb", AssetKind.Model),
        (".shader", AssetKind.Shader),
        (".glsl", AssetKind.Shader),
    ];

    public static AssetKind KindOf(string fileName)
    {
        foreach (var (suffix, kind) in Suffixes)
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return kind;
        return AssetKind.Text;
    }

    /// <summary>The file name without folders and without the kind's suffix (or its last extension).</summary>
    public static string Stem(string name)
    {
        var file = FileName(name);
        return file[..StemLength(file)];
    }

    /// <summary>How much of a file name its stem is.</summary>
    public static int StemLength(ReadOnlySpan<char> file)
    {
        foreach (var (suffix, _) in Suffixes)
            if (file.Length > suffix.Length && file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                return file.Length - suffix.Length;
        var dot = file.LastIndexOf('.');
        return dot > 0 ? dot : file.Length;
    }

    /// <summary>The file's last extension without the dot, lower-case ("glb", "ogg").</summary>
    public static string Extension(string name) => Path.GetExtension(name).TrimStart('.').ToLowerInvariant();

    public static string FileName(string name)
    {
        var slash = name.LastIndexOf('/');
        return slash >= 0 ? name[(slash + 1)..] : name;
    }
}
