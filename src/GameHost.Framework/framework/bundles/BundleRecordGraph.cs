using GameHost.Framework.Logging;

namespace GameHost.Framework.Bundles;

/// <summary>
/// The dependency graph a bundle cache builds its records on, for one launch: the lookup of a file's direct
/// dependencies and the walk that finds or creates a file's record with the records of its dependencies.
/// The synchronous and the asynchronous caches are two graphs of their own record type; a new cache (the
/// downloader's) is a third graph, not a third copy of the walk.
/// </summary>
public abstract class BundleRecordGraph<TRecord, TSelf>
    where TRecord : BundleRecord<TRecord, TSelf>
    where TSelf : BundleRecordGraph<TRecord, TSelf>, new()
{
    /// <summary>The records whose file has been opened (or asked for), by full file path.</summary>
    public readonly Dictionary<string, TRecord> Loaded = new(StringComparer.Ordinal);

    /// <summary>Full file path to the full file paths of its direct dependencies; none for an unknown path.</summary>
    public Func<string, List<string>?>? DependenciesOf;

    /// <summary>
    /// The records whose loads and unloads have changed their own counts but not yet passed the change on to the
    /// records below, each once, in the order they first waited (see <c>BundleRecord.Deferred.cs</c>).
    /// </summary>
    internal readonly List<TRecord> Deferred = new();

    /// <summary>How many records the graph has made: the last number given.</summary>
    internal int Births;

    /// <summary>The last record that deferred a change, the stamp of its last change, and the latest stamp before it.</summary>
    internal TRecord? LatestDeferred;
    internal int LatestStamp;
    internal int EarlierStamp;

    /// <summary>Whether counts pass on at once: a caller reached into a record's list, or put a record in the tables.</summary>
    internal bool CountsAtOnce { get; private set; }

    /// <summary>Passes on what waits; from now on every count of the graph passes on at once.</summary>
    internal void CountAtOnce()
    {
        BundleRecord<TRecord, TSelf>.Settle((TSelf)this);
        CountsAtOnce = true;
    }

    /// <summary>The cache's name in its error lines.</summary>
    protected abstract string Owner { get; }

    public List<string> GetDependencies(string path) => DependenciesOf?.Invoke(path) ?? new List<string>();

    /// <summary>
    /// The record of the file: the one the cache holds, else a new one, entered before its dependencies are
    /// walked (so that a cycle in the manifest finds it instead of recursing without end) and opened after them.
    /// </summary>
    public TRecord Resolve(string path, bool main)
    {
        var found = Find(path);
        if (found is not null)
        {
            // A record put in the tables by hand: what lies below it is not the graph's to know.
            if (!ReferenceEquals(found._owner, this) && !CountsAtOnce) CountAtOnce();
            return found;
        }
        var record = Create(path, main);
        record.Own((TSelf)this);
        Enter(record);
        var dependencies = GetDependencies(path);
        // The list's room is made now, next to the record: the counting walks read both for every record below.
        var links = record.Links;
        if (links.Capacity < dependencies.Count) links.Capacity = dependencies.Count;
        foreach (var dependency in dependencies)
        {
            if (string.IsNullOrEmpty(dependency))
            {
                Logger.LogError(Owner + ": a dependency of " + path + " has no file; skipped");
                continue;
            }
            links.Add(Resolve(dependency, false));
        }
        Open(record);
        return record;
    }

    /// <summary>The record the cache holds for the file, or null.</summary>
    protected abstract TRecord? Find(string path);

    protected abstract TRecord Create(string path, bool main);

    /// <summary>Puts a new record in the cache's tables.</summary>
    protected abstract void Enter(TRecord record);

    /// <summary>Starts opening the record's file, once its dependencies have records.</summary>
    protected abstract void Open(TRecord record);
}
