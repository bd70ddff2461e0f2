using System.Runtime.ExceptionServices;
using Engine.Bundles;
using GameHost.Framework.Logging;

namespace GameHost.HotUpdate;

/// <summary>
/// Disk work of an update (hashing a file, writing one and waiting for the disk's flush, renaming, deleting) run
/// on a worker, so that a frame never waits for it: a routine yields the step and reads <see cref="Result"/>
/// once it is done. Work its caller knows to be small (no file of any size to hash, no flush) runs at once
/// instead, and a routine yielding it goes on in the same frame. The work reports its problems as lines added
/// to the list it is given; they are logged as errors on the main thread when the step completes, in the order
/// they were added. A failure the work did not expect is thrown again where the routine reads the result.
/// </summary>
internal sealed class DiskStep<T> : BackgroundOperation
{
    private readonly Func<List<string>, T> _work;
    private readonly List<string> _problems = new();
    private T _result = default!;
    private ExceptionDispatchInfo? _failure;

    public DiskStep(Func<List<string>, T> work, bool onWorker = true)
    {
        _work = work;
        if (onWorker)
        {
            Start(Run);
            return;
        }
        Run();
        CompleteNow();
    }

    /// <summary>What the work returned; read after the step is done, on the main thread.</summary>
    public T Result
    {
        get
        {
            if (!IsDone) throw new InvalidOperationException("the disk step has not ended");
            _failure?.Throw();
            return _result;
        }
    }

    private void Run()
    {
        try
        {
            _result = _work(_problems);
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
        }
    }

    protected override void Complete()
    {
        foreach (var line in _problems) Logger.LogError(line);
    }
}
