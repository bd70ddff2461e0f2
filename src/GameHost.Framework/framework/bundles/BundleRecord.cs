using System.Diagnostics.CodeAnalysis;

namespace GameHost.Framework.Bundles;

/// <summary>
/// A record of a bundle cache: its file, its reference count and the records of its direct dependencies.
/// A reference added to a record is added to each dependency along every path, so a bundle reached along
/// two paths gains two; a dependency that leads back to a record on the current path (a cycle) is not
/// counted again. The tables and the dependency lookup are the launch's <typeparamref name="TGraph"/>. A record
/// its graph made passes its counts on later, in one walk for many loads (<c>BundleRecord.Deferred.cs</c>).
/// </summary>
public abstract partial class BundleRecord<TSelf, TGraph>
    where TSelf : BundleRecord<TSelf, TGraph>
    where TGraph : BundleRecordGraph<TSelf, TGraph>, new()
{
    /// <summary>Full file path to the full file paths of its direct dependencies; none for an unknown path.</summary>
    public static Func<string, List<string>?>? getDependenciesHandler
    {
        get => Graph.DependenciesOf;
        set => Graph.DependenciesOf = value;
    }

    /// <summary>This launch's records whose file has been opened (or, synchronously, asked for), by full file path.</summary>
    public static Dictionary<string, TSelf> loadedAssetBundles => Graph.Loaded;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the bundle caches' static API (the scripts') reaches the launch's graph.")]
    protected static TGraph Graph => Engine.LaunchServices.Current.Get<TGraph>();

    public string assetBundlePath = string.Empty;

    /// <summary>
    /// The number of outstanding references; a record with a count of zero or less is unloaded by the next sweep.
    /// Reading or setting it first passes on the counts waiting that could reach this record.
    /// </summary>
    public int refrenceCount
    {
        get
        {
            SettleBefore();
            return _count;
        }
        set
        {
            SettleBefore();
            _count = value;
        }
    }

    /// <summary>
    /// The records of the bundle's direct dependencies, in the order of the dependency lookup. A caller that reaches
    /// into the list may edit it, so from then on the graph's counts pass on at once (<see cref="CountAtOnceFromNow"/>).
    /// </summary>
    public List<TSelf> dependences
    {
        get
        {
            CountAtOnceFromNow();
            return _links;
        }
        set
        {
            CountAtOnceFromNow();
            _links = value;
        }
    }

    private int _count;
    private List<TSelf> _links = new();

    /// <summary>The dependency list as the cache itself reads and fills it, without giving up deferred counts.</summary>
    internal List<TSelf> Links => _links;

    private bool _counting;

    // What reached each dependency through this record (a cycle stops a count before it arrives), so that a
    // record that stops passing counts on gives back exactly that; none for records that never give back. A count
    // that reached every link adds to one tally shared by the first _passedWidth links (a count visits every
    // record below, and one addition a record instead of one a link is most of the bookkeeping); what reached
    // only some links, or links since added, is kept per link. Positions past the array have passed nothing.
    private int[]? _passed;
    private int _passedAll;
    private int _passedWidth;

    /// <summary>What reached each link, per link, with room for the first <paramref name="width"/> links.</summary>
    private int[] PassedEach(int width)
    {
        var passed = _passed;
        if (passed is null || passed.Length < Math.Max(width, _passedWidth))
        {
            var wider = new int[Math.Max(width, _passedWidth)];
            passed?.CopyTo(wider, 0);
            passed = _passed = wider;
        }
        for (var i = 0; i < _passedWidth; i++) passed[i] = unchecked(passed[i] + _passedAll);
        _passedAll = 0;
        _passedWidth = 0;
        return passed;
    }

    /// <summary>A count that reached each of the record's <paramref name="width"/> links.</summary>
    private void PassedToAll(int width, int counted)
    {
        if (_passedWidth != width && _passedAll != 0) PassedEach(width);
        _passedWidth = width;
        _passedAll = unchecked(_passedAll + counted);
    }

    /// <summary>Whether a change of this record's count passes on to its dependencies.</summary>
    protected virtual bool PassesCounts => true;

    /// <summary>
    /// Whether the record may one day give back what it passed on (<see cref="GiveBackDependencies"/>), so that
    /// what reached each dependency through it must be kept; a record that always passes counts on keeps none.
    /// </summary>
    protected virtual bool GivesBackCounts => true;

    public static List<string> GetDependencies(string path) => Graph.GetDependencies(path);

    /// <summary>One more reference for the record and, along every path, its dependencies.</summary>
    public static void AddRefrenceCount(TSelf? record) => Count(record, +1);

    public static void DecreaseRefrenceCount(TSelf? record) => Count(record, -1);

    /// <summary>
    /// Whether the count reached the record (it does not when the record is on the current path). A record its
    /// graph made takes the change at once and passes it on later (<see cref="Defer"/>); any other passes it on now.
    /// </summary>
    private static bool Count(TSelf? record, int delta)
    {
        if (record is null || record._counting) return false;
        if (record._owner is { CountsAtOnce: false } owner) Defer(owner, record, delta);
        else CountNow(record, delta);
        return true;
    }

    /// <summary>
    /// Counting along every path costs as many steps as there are paths, which a graph of diamonds (each bundle
    /// needing two that both need the next) doubles per level; when the records below form no cycle the same
    /// counts are worked out per record and per link instead, from the number of paths that reach each one.
    /// </summary>
    private static void CountNow(TSelf record, int delta)
    {
        if (!CountByPathNumbers([record], delta, deferred: false)) CountAlongPaths(record, delta);
    }

    private static bool CountAlongPaths(TSelf? record, int delta)
    {
        if (record is null || record._counting) return false;
        record._count = unchecked(record._count + delta);
        if (!record.PassesCounts) return true;
        record._counting = true;
        try
        {
            var dependencies = record._links;
            for (var i = 0; i < dependencies.Count; i++)
            {
                if (!CountAlongPaths(dependencies[i], delta) || !record.GivesBackCounts) continue;
                record.PassedEach(dependencies.Count)[i] += delta;
            }
        }
        finally
        {
            record._counting = false;
        }
        return true;
    }

    // The walk's marks: records met in the current walk carry its number, unique in the process so that a
    // record of an earlier launch's graph never looks met. The walk's stack and order are links between the
    // records themselves (the record it was reached from, the record finished before it), not lists: a count
    // visits some twenty records a root, and a list's bookkeeping cost as much as the visits.
    private static int _walk;
    private int _walkMark;
    private int _walkNext;
    private bool _walkDone;
    private bool _walkPasses;
    private int _walkPaths;
    private TSelf? _walkFrom;
    private TSelf? _walkFinishedBefore;

    /// <summary>
    /// The counts of every path from each of <paramref name="roots"/> (as <see cref="CountAlongPaths"/> would add
    /// them), through the records below in dependency order: each record gains the sum, over the roots, of the
    /// root's change times the number of paths from it, and each of its links the same for what it passed on. The
    /// change is <paramref name="delta"/> for every root, or with <paramref name="deferred"/> each root's waiting
    /// change, which the root itself has already taken. False, with nothing changed, when a cycle lies below (the
    /// walk along paths then decides what each path counts).
    /// </summary>
    private static bool CountByPathNumbers(ReadOnlySpan<TSelf> roots, int delta, bool deferred)
    {
        var walk = Interlocked.Increment(ref _walk);
        if (walk == 0) walk = Interlocked.Increment(ref _walk); // new records carry mark 0
        // Depth first from each root in turn; a finished record goes to the front of the order, so the order holds
        // every record before all it depends on (a root met below an earlier one keeps its place there).
        TSelf? last = null;
        foreach (var root in roots)
        {
            if (root._walkMark == walk) continue;
            Enter(root, walk, null);
            var record = root;
            while (record is not null)
            {
                var dependencies = record._links;
                if (!record._walkPasses || record._walkNext >= dependencies.Count)
                {
                    record._walkDone = true;
                    record._walkFinishedBefore = last;
                    last = record;
                    var from = record._walkFrom;
                    record._walkFrom = null;
                    record = from;
                    continue;
                }
                var dependency = dependencies[record._walkNext++];
                if (dependency is null || dependency._counting) continue;
                if (dependency._walkMark != walk)
                {
                    Enter(dependency, walk, record);
                    record = dependency;
                }
                else if (!dependency._walkDone)
                {
                    // A cycle: the links made so far are dropped, so that no record keeps another alive through them.
                    for (var open = record; open is not null; open = Exchange(ref open._walkFrom, null)) { }
                    for (var done = last; done is not null; done = Exchange(ref done._walkFinishedBefore, null)) { }
                    return false;
                }
            }
        }
        foreach (var root in roots) root._walkPaths = unchecked(root._walkPaths + (deferred ? root._deferredDelta : delta));
        // In that order, a record's paths are all known before it hands them on.
        for (var next = last; next is not null;)
        {
            var current = next;
            next = current._walkFinishedBefore;
            current._walkFinishedBefore = null;
            var counted = current._walkPaths;
            var own = deferred && current._deferred ? current._deferredDelta : 0;
            current._count = unchecked(current._count + counted - own);
            if (!current._walkPasses) continue;
            var dependencies = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(current._links);
            if (!current.GivesBackCounts)
            {
                foreach (var dependency in dependencies)
                    if (dependency is not null && !dependency._counting) dependency._walkPaths = unchecked(dependency._walkPaths + counted);
                continue;
            }
            var reachedAll = true;
            foreach (var dependency in dependencies)
            {
                if (dependency is null || dependency._counting)
                {
                    reachedAll = false;
                    continue;
                }
                dependency._walkPaths = unchecked(dependency._walkPaths + counted);
            }
            if (reachedAll)
            {
                current.PassedToAll(dependencies.Length, counted);
                continue;
            }
            var passedOn = current.PassedEach(dependencies.Length);
            for (var i = 0; i < dependencies.Length; i++)
                if (dependencies[i] is { _counting: false }) passedOn[i] = unchecked(passedOn[i] + counted);
        }
        return true;

        static TSelf? Exchange(ref TSelf? link, TSelf? value)
        {
            var was = link;
            link = value;
            return was;
        }

        static void Enter(TSelf record, int walk, TSelf? from)
        {
            record._walkMark = walk;
            record._walkNext = 0;
            record._walkDone = false;
            record._walkPasses = record.PassesCounts;
            record._walkPaths = 0;
            record._walkFrom = from;
        }
    }

    /// <summary>
    /// Gives each dependency back what reached it through this record; called once the record no longer passes
    /// counts on. The record's own count stays as it is, whatever cycle leads back to it.
    /// </summary>
    protected internal void GiveBackDependencies()
    {
        SettleCounts();
        _counting = true;
        try
        {
            if (_passedWidth > 0) PassedEach(0);
            for (var i = 0; _passed is not null && i < _passed.Length; i++)
            {
                var passed = _passed[i];
                _passed[i] = 0;
                // At once: this record is on the path, so a cycle back to it leaves its own count as it is.
                if (passed != 0 && i < _links.Count && _links[i] is { _counting: false } dependency) CountNow(dependency, -passed);
            }
        }
        finally
        {
            _counting = false;
        }
    }
}
