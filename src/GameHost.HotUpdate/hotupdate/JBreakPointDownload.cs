using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameHost.HotUpdate;

/// <summary>
/// The registry of resumable download tasks and their worker threads, one per launch. The end of the launch
/// (and the application's quit) stops the workers that still run; their partial files stay.
/// </summary>
public static class JBreakPointDownload
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static downloads the scripts start belong to the flow's launch.")]
    private static Registry S => LaunchServices.Current.Get<Registry>();

    /// <summary>Stops every worker that still runs, without waiting for it; called by <c>Game</c> at quit.</summary>
    public static void ApplicationQuitCall() => S.StopAll();

    /// <summary>
    /// A transfer whose bytes arrive slower than <see cref="StallMinimumBytes"/> per this span (or whose answer
    /// does not begin within it) has stalled: the attempt fails and the partial file stays. For new tasks of the
    /// launch; 30 s by default.
    /// </summary>
    public static TimeSpan StallTime
    {
        get => S.StallTime;
        set => S.StallTime = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The bytes that must arrive within <see cref="StallTime"/>; 4 KiB by default.</summary>
    public static long StallMinimumBytes
    {
        get => S.StallMinimumBytes;
        set => S.StallMinimumBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    internal static int ApplyTaskId() => ++S.addiveTaskId;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: a download the scripts start by a static call is the flow's launch's work.")]
    internal static void AddTask(JBreakPointDownloadTask task)
    {
        var registry = S;
        task.registry = registry;
        // Headless frames wait for the download as for any other wall-clock work.
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                task.Run();
            }
            finally
            {
                ended.SetResult();
            }
        }) { IsBackground = true, Name = "download " + task.taskId };
        var runtime = EngineRuntime.TryCurrent;
        runtime?.WallClock.Track(ended.Task);
        task.workingThread = thread;
        task.runtime = runtime;
        task.startFrame = runtime?.Clock.FrameCount ?? 0;
        lock (registry.executingThreads) registry.executingThreads.Add(task);
        thread.Start();
    }

    internal static bool AskTaskDone(JBreakPointDownloadTask task)
    {
        var registry = task.registry ?? S;
        lock (registry.doneTasksMap) return registry.doneTasksMap.ContainsKey(task.taskId);
    }

    internal static void MarkDone(JBreakPointDownloadTask task)
    {
        var registry = task.registry ?? S;
        lock (registry.doneTasksMap) registry.doneTasksMap[task.taskId] = task;
    }

    internal static void Forget(JBreakPointDownloadTask task)
    {
        var registry = task.registry ?? S;
        lock (registry.executingThreads) registry.executingThreads.Remove(task);
        task.workingThread = null;
    }

    /// <summary>Tasks whose worker has not yet been seen finished.</summary>
    public static int ExecutingCount
    {
        get
        {
            var registry = S;
            lock (registry.executingThreads) return registry.executingThreads.Count;
        }
    }

    internal sealed class Registry : IDisposable
    {
        public int addiveTaskId;
        public readonly Dictionary<int, JBreakPointDownloadTask> doneTasksMap = new();
        public readonly List<JBreakPointDownloadTask> executingThreads = new();
        public TimeSpan StallTime = TimeSpan.FromSeconds(30);
        public long StallMinimumBytes = 4 * 1024;

        public void StopAll()
        {
            JBreakPointDownloadTask[] running;
            lock (executingThreads)
            {
                running = executingThreads.ToArray();
                executingThreads.Clear();
            }
            foreach (var task in running) task.Stop();
        }

        public void Dispose() => StopAll();
    }
}
