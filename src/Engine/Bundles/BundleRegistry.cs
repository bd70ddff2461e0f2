using Engine.Logging;

namespace Engine.Bundles;

/// <summary>
/// The open bundles of a runtime, by bundle name, so that assets can refer to assets of their dependencies;
/// and the assets left to their users by unloads that kept them, until nothing refers to them any more.
/// </summary>
public sealed class BundleRegistry
{
    private readonly object _gate = new();
    // A name's open bundles in the order they opened: the one bundle itself, as nearly every name has, or a list of them.
    private readonly Dictionary<string, object> _byName = new(StringComparer.Ordinal);
    private readonly List<WeakReference<object>> _orphans = new();

    /// <summary>
    /// A bundle file that could not be opened (missing, unreadable or not a bundle), with the reason; raised on the
    /// thread that reports the failure, the main one. Lets the owner of a file fetch it again.
    /// </summary>
    public event Action<string, Exception>? OpenFailed;

    internal void ReportOpenFailure(string path, Exception e) => OpenFailed?.Invoke(path, e);

    /// <summary>
    /// A bundle file that opened but whose content is not what was written (an entry failing its CRC-32, or a
    /// check a higher layer makes, such as a script bundle's digest), with the reason; raised on the main thread.
    /// Lets the owner of a downloaded file remove it, put a good copy in its place and fetch it again.
    /// </summary>
    public event Action<string, Exception>? Damaged;

    /// <summary>Reports a bundle file found damaged after its open (main thread).</summary>
    public void ReportDamaged(string path, Exception reason) => Damaged?.Invoke(path, reason);

    /// <summary>The files of lazily opened bundles kept open, at most <see cref="OpenFileBound.MaxOpen"/> at once.</summary>
    internal OpenFileBound Files { get; } = new();

    /// <summary>Number of open bundles.</summary>
    public int Count
    {
        get
        {
            lock (_gate) return _byName.Values.Sum(static l => l is List<Bundle> list ? list.Count : 1);
        }
    }

    /// <summary>The most recently opened bundle of that name that is still open.</summary>
    public Bundle? Find(string name)
    {
        lock (_gate)
            return _byName.TryGetValue(name, out var open) ? open as Bundle ?? ((List<Bundle>)open)[^1] : null;
    }

    internal void Add(Bundle bundle)
    {
        lock (_gate)
        {
            ref var open = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_byName, bundle.Name, out var exists);
            if (!exists) open = bundle;
            else if (open is List<Bundle> list) list.Add(bundle);
            else open = new List<Bundle>(2) { (Bundle)open!, bundle };
        }
    }

    internal void Remove(Bundle bundle)
    {
        lock (_gate)
        {
            if (!_byName.TryGetValue(bundle.Name, out var open)) return;
            if (open is List<Bundle> list)
            {
                // A list is never left empty: it goes with its name's last bundle.
                if (list.Remove(bundle) && list.Count == 0) _byName.Remove(bundle.Name);
            }
            else if (ReferenceEquals(open, bundle)) _byName.Remove(bundle.Name);
        }
    }

    /// <summary>
    /// Closes every bundle still open, with its loaded objects: the runtime that opened them has ended, and the
    /// memory its files are held in is given back rather than left lent to bundles nobody can reach any more. Returns
    /// once every file its bundles kept is closed, those handed to the closer by earlier unloads too (or after a
    /// time-out that is logged): a launch after it finds none of them open.
    /// </summary>
    internal void UnloadAll()
    {
        Bundle[] open;
        lock (_gate) open = [.. _byName.Values.SelectMany(static l => l as List<Bundle> ?? [(Bundle)l])];
        Bundle.UnloadTogether(open, unloadLoadedObjects: true);
        if (!Files.Closer.WaitUntilClosed(KeptFileCloser.LongestWait))
            ConsoleLog.Warning($"{Files.Closer.Pending} bundle files were still open {KeptFileCloser.LongestWait.TotalSeconds:0} s after their bundles were unloaded; going on without them");
    }

    internal void KeepOrphans(IEnumerable<object> assets)
    {
        lock (_gate)
            foreach (var a in assets) _orphans.Add(new WeakReference<object>(a));
    }

    /// <summary>
    /// Forgets the kept assets that nothing refers to any more; returns how many are still in use. Assets of
    /// open bundles are not affected.
    /// </summary>
    public int FreeUnreferencedAssets()
    {
        lock (_gate)
        {
            _orphans.RemoveAll(static w => !w.TryGetTarget(out _));
            return _orphans.Count;
        }
    }
}
