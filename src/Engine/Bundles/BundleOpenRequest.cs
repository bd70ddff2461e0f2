namespace Engine.Bundles;

/// <summary>An asynchronous open of a bundle file. <see cref="Bundle"/> is null when the file gave none.</summary>
public sealed class BundleOpenRequest : BackgroundOperation
{
    private Bundle? _read;
    private Exception? _failure;

    internal BundleOpenRequest(string path)
    {
        Path = path;
        Start(static request => ((BundleOpenRequest)request!).ReadFile(), this);
    }

    public string Path { get; }

    /// <summary>The open bundle once done; null when the file gave none (the error was logged).</summary>
    public Bundle? Bundle { get; private set; }

    private void ReadFile()
    {
        try
        {
            _read = Bundle.Read(Path);
        }
        catch (Exception e) when (Bundle.IsOpenFailure(e))
        {
            _failure = e;
        }
    }

    protected override void Complete()
    {
        if (_failure is not null)
        {
            Bundle.LogOpenFailure(Path, _failure);
            return;
        }
        Bundle = _read;
        Bundle?.Register();
    }
}
