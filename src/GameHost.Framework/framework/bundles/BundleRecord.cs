/// <summary>
/// A record of a bundle cache: its file, its reference count and the records of its direct dependencies.
/// A reference added to a record is added to each dependency along every path, so a bundle reached along
/// two paths gains two; a dependency that leads back to a record on the current path (a cycle) is not
/// counted again. The tables and the dependency lookup are the launch's <typeparamref name="TGraph"/>.
/// </summary>
public abstract class BundleRecord<TSelf, TGraph>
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

    protected static TGraph Graph => Engine.LaunchServices.Current.Get<TGraph>();

    public string assetBundlePath = string.Empty;
    public int refrenceCount;
    public List<TSelf> dependences = new();

    private bool _counting;

    // What reached each dependency through this record (a cycle stops a count before it arrives), so that a
    // record that stops passing counts on gives back exactly that.
    private readonly List<int> _passed = new();

    /// <summary>Whether a change of this record's count passes on to its dependencies.</summary>
    protected virtual bool PassesCounts => true;

    public static List<string> GetDependencies(string path) => Graph.GetDependencies(path);

    /// <summary>One more reference for the record and, along every path, its dependencies.</summary>
    public static void AddRefrenceCount(TSelf? record) => Count(record, +1);

    public static void DecreaseRefrenceCount(TSelf? record) => Count(record, -1);

    /// <summary>
    /// Whether the count reached the record (it does not when the record is on the current path). Counting
    /// along every path costs as many steps as there are paths, which a graph of diamonds (each bundle needing
    /// two that both need the next) doubles per level; when the records below form no cycle the same counts are
    /// worked out per record and per link instead, from the number of paths that reach each one.
    /// </summary>
    private static bool Count(TSelf? record, int delta)
    {
        if (record is null || record._counting) return false;
        if (!CountByPathNumbers(record, delta)) CountAlongPaths(record, delta);
        return true;
    }

    private static bool CountAlongPaths(TSelf? record, int delta)
    {
        if (record is null || record._counting) return false;
        record.refrenceCount += delta;
        if (!record.PassesCounts) return true;
        record._counting = true;
        try
        {
            var dependencies = record.dependences;
            for (var i = 0; i < dependencies.Count; i++)
            {
                if (!CountAlongPaths(dependencies[i], delta)) continue;
                while (record._passed.Count <= i) record._passed.Add(0);
                record._passed[i] += delta;
            }
        }
        finally
        {
            record._counting = false;
        }
        return true;
    }

    // The walk's marks: records met in the current walk carry its number; the order and stack are reused.
    private static int _walk;
    private static readonly List<TSelf> Order = new();
    private static readonly List<(TSelf Record, int Next)> Stack = new();
    private int _walkMark;
    private bool _walkDone;
    private int _walkPaths;

    /// <summary>
    /// The counts of every path from <paramref name="root"/> (as <see cref="CountAlongPaths"/> would add them),
    /// through the records below in dependency order: each record gains delta times the number of paths that
    /// reach it, and each of its links the same for what it passed on. False, with nothing changed, when a
    /// cycle lies below (the walk along paths then decides what each path counts).
    /// </summary>
    private static bool CountByPathNumbers(TSelf root, int delta)
    {
        var walk = unchecked(++_walk);
        if (walk == 0) walk = ++_walk; // new records carry mark 0
        Order.Clear();
        Stack.Clear();
        Enter(root, walk);
        while (Stack.Count > 0)
        {
            var (record, next) = Stack[^1];
            var dependencies = record.dependences;
            if (!record.PassesCounts || next >= dependencies.Count)
            {
                record._walkDone = true;
                Order.Add(record);
                Stack.RemoveAt(Stack.Count - 1);
                continue;
            }
            Stack[^1] = (record, next + 1);
            var dependency = dependencies[next];
            if (dependency is null || dependency._counting) continue;
            if (dependency._walkMark != walk) Enter(dependency, walk);
            else if (!dependency._walkDone) return false;
        }
        // Order holds every record after all it depends on: walked from its end, a record's paths are all known
        // before it hands them on.
        root._walkPaths = 1;
        for (var r = Order.Count - 1; r >= 0; r--)
        {
            var record = Order[r];
            var paths = record._walkPaths;
            record.refrenceCount += unchecked(delta * paths);
            if (!record.PassesCounts) continue;
            var dependencies = record.dependences;
            for (var i = 0; i < dependencies.Count; i++)
            {
                var dependency = dependencies[i];
                if (dependency is null || dependency._counting) continue;
                dependency._walkPaths = unchecked(dependency._walkPaths + paths);
                while (record._passed.Count <= i) record._passed.Add(0);
                record._passed[i] += unchecked(delta * paths);
            }
        }
        Order.Clear();
        return true;

        static void Enter(TSelf record, int walk)
        {
            record._walkMark = walk;
            record._walkDone = false;
            record._walkPaths = 0;
            Stack.Add((record, 0));
        }
    }

    /// <summary>
    /// Gives each dependency back what reached it through this record; called once the record no longer passes
    /// counts on. The record's own count stays as it is, whatever cycle leads back to it.
    /// </summary>
    protected void GiveBackDependencies()
    {
        _counting = true;
        try
        {
            for (var i = 0; i < _passed.Count; i++)
            {
                var passed = _passed[i];
                _passed[i] = 0;
                if (passed != 0 && i < dependences.Count) Count(dependences[i], -passed);
            }
        }
        finally
        {
            _counting = false;
        }
    }
}
