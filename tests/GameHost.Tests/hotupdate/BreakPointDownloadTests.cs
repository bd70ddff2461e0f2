/*
 * Runs JBreakPointDownloadTask against a local FaultServer whose replies each test scripts, and
 * judges it by the error text, the bytes kept and the requests the server saw. A task starts
 * working when it is constructed; Wait then runs host frames until it reports that it is done. The
 * host must be started before the first task, which the constructor sees to. File1 lies in the
 * host's persistent folder, so a partial file can outlive one task and be continued by the next.
 */
using Engine.Logging;
using Engine.Tests;
using Engine.Tests.Servers;
using GameHost.HotUpdate;
using static GameHost.Tests.HotUpdate.UpdateSet;

namespace GameHost.Tests.HotUpdate;

public sealed class BreakPointDownloadTests : IDisposable
{
    private readonly HostFixture _host = new();

    public BreakPointDownloadTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    private string File1 => Path.Combine(_host.Persistent, "dl", "file.bin");

    private JBreakPointDownloadTask Wait(JBreakPointDownloadTask task)
    {
        Eventually.Until(task.IsDone, () => _host.Frames(1), "the download");
        return task;
    }

    [Fact]
    public void Three_failing_attempts_log_three_lines_and_end_with_the_time_out_text()
    {
        using var server = new FaultServer(_ => FaultReply.Text("no", 500, "Internal Server Error"));
        using var log = new LogCapture();
        var url = server.BaseUrl + "f.bin";
        var task = Wait(new JBreakPointDownloadTask(url, File1, 3));
        // The 3 in the text is the attempt count given to the constructor. Each failed attempt
        // also logs its own line ending in the URL, and the executing count must be back at zero
        // afterwards.
        Assert.Equal($"task : \"{url}\" .Time out 3 times remain fail..", task.error);
        Assert.Equal(3, log.Lines.Count(l => l.Type == LogType.Error && l.Text.StartsWith("Exception: ", StringComparison.Ordinal) && l.Text.EndsWith(url, StringComparison.Ordinal)));
        Assert.Equal(0, JBreakPointDownload.ExecutingCount);
    }

    [Fact]
    public void A_complete_file_on_disk_needs_no_second_request()
    {
        var content = Bytes(50_000, 1);
        using var server = new FaultServer(r => FaultReply.File(content, r));
        Directory.CreateDirectory(Path.GetDirectoryName(File1)!);
        File.WriteAllBytes(File1, content);
        var task = Wait(new JBreakPointDownloadTask(server.BaseUrl + "f.bin", File1, 3));
        Assert.Equal(string.Empty, task.error);
        Assert.Equal(1f, task.process);
        // The length from HEAD equals the 50,000 bytes on disk, so no GET follows.
        Assert.Equal(["HEAD"], server.Requests.Select(r => r.Method));
    }

    [Fact]
    public void A_server_that_refuses_head_is_probed_with_a_get_whose_body_is_not_read()
    {
        var content = Bytes(3_000_000, 2);
        using var server = new FaultServer(r => r.Method == "HEAD" ? FaultReply.Text("", 405, "Method Not Allowed") : FaultReply.File(content, r));
        var task = Wait(new JBreakPointDownloadTask(server.BaseUrl + "f.bin", File1, 3));
        Assert.Equal(string.Empty, task.error);
        Assert.Equal(content, File.ReadAllBytes(File1));
        // The first GET stands in for the refused HEAD, and the second fetches the content.
        Assert.Equal(["HEAD", "GET", "GET"], server.Requests.Select(r => r.Method));
    }

    [Fact]
    public void Quitting_stops_the_worker_and_the_next_task_continues_the_partial_file()
    {
        var content = Bytes(2_000_000, 3);
        // 2,000,000 bytes in 16 KiB chunks make 123 chunks; at 20 ms each the transfer lasts over
        // two seconds, which leaves time to quit midway.
        using var slow = new FaultServer(r => FaultReply.File(content, r) with { ChunkSize = 16 * 1024, ChunkDelay = TimeSpan.FromMilliseconds(20) });
        var task = new JBreakPointDownloadTask(slow.BaseUrl + "f.bin", File1, 3);
        // Sleeps instead of running frames: doneBytes has to grow from the worker alone.
        Eventually.Until(() => task.doneBytes > 100_000, () => Thread.Sleep(5), "part of the file");

        JBreakPointDownload.ApplicationQuitCall();
        Eventually.Until(task.IsDone, () => _host.Frames(1), "the stop");
        var kept = new FileInfo(File1).Length;
        // The stop must leave a true prefix of the content, neither complete nor padded, because
        // the next task appends to it.
        Assert.InRange(kept, 100_000, content.Length - 1);
        Assert.Equal(content[..(int)kept], File.ReadAllBytes(File1));

        using var fast = new FaultServer(r => FaultReply.File(content, r));
        Assert.Equal(string.Empty, Wait(new JBreakPointDownloadTask(fast.BaseUrl + "f.bin", File1, 3)).error);
        Assert.Equal(content, File.ReadAllBytes(File1));
        // The resumed request starts at the first byte not yet on disk: with 114,688 bytes kept,
        // the header is bytes=114688-.
        Assert.Equal($"bytes={kept}-", fast.Requests.Last().Header("Range"));
    }

    [Fact]
    public void A_download_to_memory_keeps_the_bytes()
    {
        var content = Bytes(70_000, 4);
        using var server = new FaultServer(r => FaultReply.File(content, r));
        // Without a file path, the content ends up in storageBytes.
        var task = Wait(new JBreakPointDownloadTask(server.BaseUrl + "f.bin", 3));
        Assert.Equal(content, task.storageBytes);
    }

    [Fact]
    public void Tasks_take_increasing_ids_and_compare_by_id()
    {
        using var server = new FaultServer(r => FaultReply.File([1], r));
        var a = Wait(new JBreakPointDownloadTask(server.BaseUrl + "a", 1));
        var b = Wait(new JBreakPointDownloadTask(server.BaseUrl + "b", 1));
        // Exact ids need a counter that starts over with the host, since other tests make tasks
        // too.
        Assert.Equal(1, a.taskId);
        Assert.Equal(2, b.taskId);
        Assert.NotEqual(a, b);
        Assert.Equal(a.taskId, a.GetHashCode());
    }
}
