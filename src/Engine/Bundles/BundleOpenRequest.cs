using System.Diagnostics.CodeAnalysis;

namespace Engine.Bundles;

/// <summary>An asynchronous open of a bundle file. <see cref="Bundle"/> is null when the file gave none.</summary>
public sealed class BundleOpenRequest : BackgroundOperation
{
    private Bundle? _read;
    private Exception? _failure;

    // The launch's bound on kept files, which a file opened lazily on the worker joins at once: the requests in flight
    // would otherwise each keep a descriptor outside it until the main thread completes them.
    private readonly OpenFileBound? _bound;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "an open joins the launch of the flow that starts it")]
    internal BundleOpenRequest(string path)
    {
        Path = path;
        _bound = EngineRuntime.TryCurrent?.OpenBundles.Files;
        Start(static request => ((BundleOpenRequest)request!).ReadFile(), this);
    }

    public string Path { get; }

    /// <summary>The open bundle once done; null when the file gave none (the error was logged).</summary>
    public Bundle? Bundle { get; private set; }

    private void ReadFile()
    {
        try
        {
            _read = Bundle.Read(Path, _bound);
            _read.OpenedOnWorker = true;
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
