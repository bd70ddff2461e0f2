using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameHost.Framework.Platform.Package;

/// <summary>
/// Reads files inside the application package by "jar" path. The phone's form,
/// <c>jar:file://&lt;package file&gt;!/&lt;entry&gt;</c>, names the entry after "!/"; without "!/", what follows
/// "jar:" (and an optional "file://") is the entry, relative or absolute. Either way the entry is a file of the
/// running engine's package folder, and a path that would leave that folder ("..", another absolute place) is
/// refused. <see cref="JarPath"/> builds such paths.
/// </summary>
public static class PackageFileReader
{
    private const string Scheme = "jar:";
    private const string FileScheme = "file://";
    private const string EntrySeparator = "!/";

    private static IntPtr _assetManager;

    /// <summary>The "jar" path of an entry of the package, relative to the package folder.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the native library's static entry points read the flow's launch's package.")]
    public static string JarPath(string entry) =>
        Scheme + FileScheme + EngineRuntime.Current.Paths.PackageFolder + EntrySeparator + entry.TrimStart('/');

    internal static void SetAssetManager(IntPtr handle)
    {
        if (handle == IntPtr.Zero || !DesktopAssetManager.IsIssued(handle))
        {
            NativeLibraryLog.Error($"NativeSetJavaAssetManager: 0x{handle:x} is not an asset manager of the activity; package files are read from the package folder all the same");
            return;
        }
        _assetManager = handle;
    }

    /// <summary>The asset manager last handed over, zero before.</summary>
    internal static IntPtr AssetManager => _assetManager;

    internal static bool Exists(string? path) => Resolve("NativeFileExistInAssets", path) is { } file && File.Exists(file);

    internal static int Size(string? path)
    {
        var file = ExistingFile("NativeGetFileSize", path);
        if (file is null) return 0;
        var length = new FileInfo(file).Length;
        if (length <= int.MaxValue) return (int)length;
        NativeLibraryLog.Error($"NativeGetFileSize: '{path}' has {length} bytes, more than a 32-bit size holds");
        return 0;
    }

    internal static int Read(string? path, byte[]? buffer)
    {
        if (buffer is null)
        {
            NativeLibraryLog.Error($"NativeGetFileContent: no buffer for '{path}'");
            return 0;
        }
        var file = ExistingFile("NativeGetFileContent", path);
        if (file is null) return 0;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var filled = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (filled != buffer.Length || stream.Length != buffer.Length)
                NativeLibraryLog.Error($"NativeGetFileContent: '{path}' has {stream.Length} bytes but the buffer holds {buffer.Length}; {filled} filled");
            return filled;
        }
        catch (IOException e)
        {
            NativeLibraryLog.Error($"NativeGetFileContent: cannot read '{path}': {e.Message}");
            return 0;
        }
        catch (UnauthorizedAccessException e)
        {
            NativeLibraryLog.Error($"NativeGetFileContent: cannot read '{path}': {e.Message}");
            return 0;
        }
    }

    private static string? ExistingFile(string entry, string? path)
    {
        var file = Resolve(entry, path);
        if (file is null) return null;
        if (File.Exists(file)) return file;
        NativeLibraryLog.Error($"{entry}: no file '{path}' in the package");
        return null;
    }

    /// <summary>The file of the package that the path names, or null (logged) for a path that is not a package path.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the native library's static entry points read the flow's launch's package.")]
    internal static string? Resolve(string entry, string? path)
    {
        if (path is null || !path.StartsWith(Scheme, StringComparison.Ordinal))
        {
            NativeLibraryLog.Error($"{entry}: '{path}' is not a \"jar\" path of the package");
            return null;
        }
        var separator = path.IndexOf(EntrySeparator, StringComparison.Ordinal);
        var name = separator >= 0 ? path[(separator + EntrySeparator.Length)..] : path[Scheme.Length..];
        if (separator < 0 && name.StartsWith(FileScheme, StringComparison.Ordinal)) name = name[FileScheme.Length..];

        var package = EngineRuntime.Current.Paths.PackageFolder;
        // An absolute entry is accepted only as a place inside the package folder.
        if (Path.IsPathRooted(name)) name = Path.GetRelativePath(package, name);
        var file = AppPaths.ResolveInside(package, name);
        if (file is null) NativeLibraryLog.Error($"{entry}: '{path}' is refused: it leaves the package folder");
        return file;
    }
}
