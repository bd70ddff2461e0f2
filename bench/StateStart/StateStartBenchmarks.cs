using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHost;

namespace Bench.StateStart;

/// <summary>
/// Starting a script state with every host class bound, then its first script (<see cref="StateStarts"/>).
/// "Cold" runs each start once in a fresh process (the first state of a launch: nothing built, nothing
/// compiled yet), "Warm" repeats it in one process. BenchmarkDotNet builds its processes without ReadyToRun,
/// so "Cold" here is the start under the JIT; the shipping (ReadyToRun) cold start is measured by the
/// "state-start" command run from a ReadyToRun-published bench (see bench/README.md).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "Cold")]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10, id: "Warm")]
public class StateStartBenchmarks
{
    // The host's layers join the module list at launch, before any state starts.
    [GlobalSetup]
    public void Setup() => HostLayers.Install();

    [Benchmark(Description = "main state: libraries, every class bound, first script")]
    public double MainState() => StateStarts.MainState();

    [Benchmark(Description = "hot-update state: libraries, every class bound, first script")]
    public double HotUpdateState() => StateStarts.HotUpdateState();
}
