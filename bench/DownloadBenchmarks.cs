/*
 * Setup puts one random file on the server and its first half beside the download target. Before
 * each iteration the target is deleted, or overwritten with that half, so no run profits from the
 * one before. Downloader and ResumeAtHalf share Download and differ only in what lies at _target
 * when it starts.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Tests.Servers;
using GameHost.HotUpdate;

namespace Bench;

/// <summary>
/// A 200 MB file over loopback from a real nginx: the resumable downloader against curl on the same file in
/// the same run, and the downloader continuing a file cut at 50 %.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadBenchmarks
{
    private const int Size = 200 * 1024 * 1024;
    private NginxServer? _nginx;
    private string _url = "";
    private string _target = "";
    private string _half = "";

    [GlobalSetup]
    public void Setup()
    {
        _nginx = new NginxServer();
        var content = new byte[Size];
        // The fixed seed gives the same bytes in each run.
        new Random(7).NextBytes(content);
        _nginx.Put("Art/Android/big.asb", content);
        _url = _nginx.BaseUrl + "Art/Android/big.asb";
        var folder = Path.Combine(_nginx.Prefix, "client");
        Directory.CreateDirectory(folder);
        _target = Path.Combine(folder, "big.asb");
        _half = Path.Combine(folder, "half.asb");
        File.WriteAllBytes(_half, content.AsSpan(0, Size / 2).ToArray());
    }

    [GlobalCleanup]
    public void Cleanup() => _nginx?.Dispose();

    [IterationSetup(Targets = [nameof(Curl), nameof(Downloader)])]
    public void Fresh() => File.Delete(_target);

    /// <summary>
    /// The previous iteration left a complete file at the target, so the half must overwrite it.
    /// </summary>
    [IterationSetup(Target = nameof(ResumeAtHalf))]
    public void Cut() => File.Copy(_half, _target, overwrite: true);

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        // With -f curl exits non-zero on an HTTP error, which the check below turns into an
        // exception instead of a timing.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", _target, _url]) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed");
    }

    [Benchmark]
    public void Downloader() => Download();

    [Benchmark]
    public void ResumeAtHalf() => Download();

    private void Download()
    {
        var task = new JBreakPointDownloadTask(_url, _target, 1);
        while (!task.IsDone()) Thread.Sleep(1);
        // The length check also catches a transfer that ended short without setting an error.
        if (task.error.Length > 0 || new FileInfo(_target).Length != Size) throw new InvalidOperationException("download failed: " + task.error);
    }
}
