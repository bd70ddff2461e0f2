using System.Diagnostics.CodeAnalysis;
using Engine.Logging;

namespace Scripting.Loading;

/// <summary>
/// Where scripts come from, one per launch (its services hold it): registered script bundles by lower-case key (bundle mode)
/// or search folders (folder mode). Module a/b/c is asset "c.lua.bytes" of bundle "lua_a_b"; a module
/// without "/" comes from bundle "lua". Disposing unloads every bundle and drops the instance; the end of the
/// launch disposes it.
/// </summary>
public sealed class ScriptFiles : IDisposable
{
    private readonly Dictionary<string, IScriptBundle> _bundles = new(StringComparer.Ordinal);
    private readonly List<string> _searchPaths = new();

    // The launch that holds it, which its disposal leaves.
    private readonly Engine.LaunchServices _launch;

    private ScriptFiles(Engine.LaunchServices launch)
    {
        _launch = launch;
    }

    /// <summary>The current launch's (see <see cref="Engine.LaunchServices.Current"/>).</summary>
    public static ScriptFiles Instance
    {
        get
        {
            var launch = CallingLaunch();
            return launch.Find<ScriptFiles>() ?? launch.GetOrAdd(() => new ScriptFiles(launch));
        }
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "The scripts' file set is named class-wide by the loader and the script managers: it is the calling flow's launch's.")]
    private static Engine.LaunchServices CallingLaunch() => Engine.LaunchServices.Current;

    /// <summary>Bundle mode (true) or folder mode.</summary>
    public bool UseBundles { get; set; } = true;

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    public IReadOnlyCollection<string> BundleKeys => _bundles.Keys;

    /// <summary>Registers a bundle; a key already present is replaced.</summary>
    public void AddSearchBundle(string key, IScriptBundle bundle) => _bundles[key.ToLowerInvariant()] = bundle;

    public IScriptBundle? GetBundle(string key) => _bundles.GetValueOrDefault(key.ToLowerInvariant());

    /// <summary>Adds a folder pattern such as "/scripts/?" ("?" stands for the module name).</summary>
    public void AddSearchPath(string pattern, bool front = false)
    {
        pattern = pattern.Replace('\\', '/');
        if (_searchPaths.Contains(pattern)) return;
        if (front) _searchPaths.Insert(0, pattern);
        else _searchPaths.Add(pattern);
    }

    public static string BundleKeyOfModule(string module)
    {
        var slash = module.LastIndexOf('/');
        if (slash < 0) return "lua";
        return ("lua_" + module[..slash].Replace('/', '_')).ToLowerInvariant();
    }

    public static string AssetNameOfModule(string module)
    {
        var file = module[(module.LastIndexOf('/') + 1)..];
        if (!file.EndsWith(".lua", StringComparison.Ordinal)) file += ".lua";
        return file + ".bytes";
    }

    /// <summary>The code of a module and where it was found, or null with the places looked at.</summary>
    public byte[]? ReadModule(string module, out string origin) => ReadModule(module, out origin, out _);

    /// <summary>
    /// As above, and whether its source accepts compiled chunks (a bundle that says so; the script folders,
    /// which nothing verifies, never do).
    /// </summary>
    public byte[]? ReadModule(string module, out string origin, out bool compiledAccepted)
    {
        compiledAccepted = false;
        if (UseBundles)
        {
            var key = BundleKeyOfModule(module);
            var asset = AssetNameOfModule(module);
            origin = $"asset '{asset}' of script bundle '{key}'";
            if (!_bundles.TryGetValue(key, out var bundle)) return null;
            compiledAccepted = bundle.AcceptsCompiledChunks;
            return bundle.LoadBytes(asset);
        }
        var file = module.EndsWith(".lua", StringComparison.Ordinal) ? module : module + ".lua";
        foreach (var pattern in _searchPaths)
        {
            var path = pattern.Replace("?", file, StringComparison.Ordinal);
            if (File.Exists(path))
            {
                origin = path;
                return File.ReadAllBytes(path);
            }
        }
        origin = $"'{file}' in the script folders ({string.Join(", ", _searchPaths)})";
        return null;
    }

    /// <summary>Unloads every registered bundle with its objects, forgets the folders, drops this instance.</summary>
    public void Dispose()
    {
        foreach (var (key, bundle) in _bundles)
        {
            try
            {
                bundle.Unload();
            }
            catch (Exception e)
            {
                ConsoleLog.Exception(e, $"unloading script bundle '{key}'");
            }
        }
        _bundles.Clear();
        _searchPaths.Clear();
        if (ReferenceEquals(_launch.Find<ScriptFiles>(), this)) _launch.Remove<ScriptFiles>();
    }

    /// <summary>Drops the launch's instance, if any (as its Dispose does).</summary>
    public static void Reset() => CallingLaunch().Remove<ScriptFiles>();
}
