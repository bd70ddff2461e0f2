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
        if (found is not null) return found;
        var record = Create(path, main);
        Enter(record);
        var dependencies = GetDependencies(path);
        // The list's room is made now, next to the record: the counting walks read both for every record below.
        if (record.dependences.Capacity < dependencies.Count) record.dependences.Capacity = dependencies.Count;
        foreach (var dependency in dependencies)
        {
            if (string.IsNullOrEmpty(dependency))
            {
                Logger.LogError(Owner + ": a dependency of " + path + " has no file; skipped");
                continue;
            }
            record.dependences.Add(Resolve(dependency, false));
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
