using Engine;

namespace Desktop;

/// <summary>Checks that the package folder can be used before anything starts.</summary>
public static class PackageFolder
{
    public static bool Check(string path, out string? error)
    {
        error = null;
        if (File.Exists(path))
        {
            error = $"the package '{path}' is a file, not a folder";
            return false;
        }
        if (!Directory.Exists(path))
        {
            error = $"the package folder '{path}' does not exist";
            return false;
        }
        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(path).GetEnumerator();
            entries.MoveNext();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the package folder '{path}' cannot be read: {e.Message}";
            return false;
        }
        // A package has its built-in resources or its packaged data (or both: an updating package may ship no
        // bundles); a folder with neither would only show a black window and errors.
        if (!Directory.Exists(Path.Combine(path, AppPaths.BuiltInResourcesName)) && !Directory.Exists(Path.Combine(path, AppPaths.PackagedDataName)))
        {
            error = $"the folder '{path}' is not a package: it has no {AppPaths.BuiltInResourcesName} folder (built-in resources, "
                + $"start-up configuration) and no {AppPaths.PackagedDataName} folder (bundles, game.conf)";
            return false;
        }
        return true;
    }
}
