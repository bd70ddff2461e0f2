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

    /// <summary>Whether a change of this record's count passes on to its dependencies.</summary>
    protected virtual bool PassesCounts => true;

    public static List<string> GetDependencies(string path) => Graph.GetDependencies(path);

    /// <summary>One more reference for the record and, along every path, its dependencies.</summary>
    public static void AddRefrenceCount(TSelf? record) => Count(record, +1);

    public static void DecreaseRefrenceCount(TSelf? record) => Count(record, -1);

    private static void Count(TSelf? record, int delta)
    {
        if (record is null || record._counting) return;
        record.refrenceCount += delta;
        if (!record.PassesCounts) return;
        record._counting = true;
        try
        {
            foreach (var dependency in record.dependences) Count(dependency, delta);
        }
        finally
        {
            record._counting = false;
        }
    }
}
