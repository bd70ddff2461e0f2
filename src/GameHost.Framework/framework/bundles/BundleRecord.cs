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

    /// <summary>Whether the count reached the record (it does not when the record is on the current path).</summary>
    private static bool Count(TSelf? record, int delta)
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
                if (!Count(dependencies[i], delta)) continue;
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
