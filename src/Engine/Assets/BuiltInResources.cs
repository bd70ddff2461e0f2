using System.Diagnostics.CodeAnalysis;
using System.Text;
using Engine.Bundles;
using Engine.Logging;

namespace Engine.Assets;

/// <summary>
/// The package's built-in resources: a resource named "X/Y" is the file Resources/X/Y of the package,
/// with the first extension of <see cref="Extensions"/> (texts) or <see cref="AssetExtensions"/> (any kind)
/// that exists. Names never reach outside that folder. The kinds are those of bundles; templates and
/// materials refer to other built-in resources by name.
/// </summary>
public static class BuiltInResources
{
    /// <summary>Extensions tried in order; the empty one last, for files stored under the bare name.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".txt", ".json", ".bytes", ""];

    /// <summary>Extensions tried by the loaders of any kind: compound ones before plain JSON text.</summary>
    public static readonly IReadOnlyList<string> AssetExtensions =
    [
        ".template.json", ".material.json", ".png", ".jpg", ".jpeg", ".wav", ".ogg", ".mp3", ".glb", ".gltf", ".shader", ".glsl",
        .. Extensions,
    ];

    /// <summary>The file behind a resource name, or null when there is none (or the name leaves the folder).</summary>
    public static string? FindFile(string name) => Find(name, Extensions);

    /// <summary>The file behind a resource name of any kind, or null.</summary>
    public static string? FindAssetFile(string name) => Find(name, AssetExtensions);

    /// <summary>The resource as UTF-8 text (a byte-order mark is dropped), or null when it does not exist.</summary>
    public static string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        return bytes is null ? null : new UTF8Encoding(false).GetString(StripBom(bytes));
    }

    /// <summary>The resource's bytes, or null when it does not exist.</summary>
    public static byte[]? LoadBytes(string name)
    {
        var path = FindFile(name);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>
    /// The resource decoded as its kind (text, texture, template prototype, material, ...); null when it does not
    /// exist, and null with one error naming the file when it cannot be decoded.
    /// </summary>
    public static object? Load(string name)
    {
        var path = FindAssetFile(name);
        if (path is null) return null;
        try
        {
            return Decode(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is AssetFormatException or IOException or UnauthorizedAccessException)
        {
            LogFailure(path, e);
            return null;
        }
    }

    /// <summary>The resource when it exists and is of type T, else null.</summary>
    public static T? Load<T>(string name) where T : class => Load(name) as T;

    /// <summary>Loads on a worker thread; the request completes on the main thread (its asset null when missing).</summary>
    public static AssetLoadRequest LoadAsync(string name)
    {
        var path = FindAssetFile(name);
        return path is null ? new AssetLoadRequest(name, null) : new AssetLoadRequest(name, path, AssetNaming.KindOf(path));
    }

    internal static object Decode(string path, byte[] bytes)
    {
        var kind = AssetNaming.KindOf(path);
        return AssetDecoder.Decode(kind, Path.GetFileName(path), bytes, BuiltInAssetResolver.Instance, $"built-in resource '{path}'");
    }

    internal static void LogFailure(string path, Exception e) => ConsoleLog.Error($"built-in resource '{path}': cannot load: {e.Message}");

    [SuppressMessage("ApiDesign", "RS0030", Justification = "the built-in resources are a class-wide look-up: the package of the calling flow's launch")]
    private static string? Find(string name, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var folder = EngineRuntime.Current.Paths.BuiltInResourcesFolder;
        foreach (var extension in extensions)
        {
            var path = AppPaths.ResolveInside(folder, name + extension);
            if (path is not null && File.Exists(path)) return path;
        }
        return null;
    }

    private static ReadOnlySpan<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
}
