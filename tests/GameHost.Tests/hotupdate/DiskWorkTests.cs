/*
 * Covers DiskStep, which runs a function on a worker or at once and offers its outcome through
 * IsDone and Result, and ManifestWriter, which takes texts through Save and tells through Drain
 * whether they reached the disk. Await joins the two: Drain also returns a step, and Await runs
 * host frames until a step is done. The thread that runs the test counts as the main thread, and
 * the log capture can pick out the lines logged on it.
 */
using System.Text;
using Engine.Logging;
using Engine.Tests;
using GameHost.HotUpdate;

namespace GameHost.Tests.HotUpdate;

/// <summary>An update's disk work off the frame: steps on a worker, and the manifest written behind the run.</summary>
public sealed class DiskWorkTests : IDisposable
{
    private readonly UpdaterHost _h = new();
    private readonly LogCapture _log = new();
    private readonly string _folder;

    public DiskWorkTests()
    {
        _folder = Path.Combine(_h.Host.Persistent, "disk-work");
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        _log.Dispose();
        _h.Dispose();
    }

    private T Await<T>(DiskStep<T> step)
    {
        Eventually.Until(() => step.IsDone, () => _h.Host.Frames(1), "the disk step");
        // Reading Result rethrows what the step's function threw, so Await can throw as well as
        // return.
        return step.Result;
    }

    [Fact]
    public void A_step_works_on_a_worker_and_logs_its_problems_on_the_main_thread_in_their_order()
    {
        var main = Environment.CurrentManagedThreadId;
        var step = new DiskStep<int>(problems =>
        {
            problems.Add("first problem");
            problems.Add("second problem");
            return Environment.CurrentManagedThreadId;
        });

        Assert.NotEqual(main, Await(step));
        // The suffix filter leaves out lines that the host itself may log on this thread.
        Assert.Equal(["first problem", "second problem"], _log.LinesOn(main).Where(l => l.Text.EndsWith(" problem")).Select(l => l.Text));
        Assert.All(_log.LinesOn(main).Where(l => l.Text.EndsWith(" problem")), l => Assert.Equal(LogType.Error, l.Type));
    }

    [Fact]
    public void A_small_step_is_done_at_once_and_a_failure_it_did_not_expect_reaches_the_reader()
    {
        var main = Environment.CurrentManagedThreadId;
        // With onWorker false the function runs inside the constructor, so the step is done before
        // any frame has run.
        var inline = new DiskStep<int>(_ => Environment.CurrentManagedThreadId, onWorker: false);
        Assert.True(inline.IsDone);
        Assert.Equal(main, inline.Result);

        var failing = new DiskStep<int>(_ => throw new InvalidDataException("not expected"));
        // Assert.Throws wants the exact type, so the exception must arrive as thrown and not
        // wrapped in an AggregateException.
        var e = Assert.Throws<InvalidDataException>(() => Await(failing));
        Assert.Equal("not expected", e.Message);
    }

    [Fact]
    public void Saves_handed_over_while_writing_end_with_the_newest_text_on_disk()
    {
        var path = Path.Combine(_folder, "Version.json");
        var writer = new ManifestWriter(path, Path.Combine(_folder, ".work"), "art");
        // Makes 51 saves without waiting. Only the last text has to be on disk after the drain; no
        // test asks for those in between.
        for (var i = 0; i <= 50; i++) writer.Save(Encoding.UTF8.GetBytes($"{{\"Version\":\"{i}\"}}"));

        Assert.True(Await(writer.Drain()));
        Assert.Equal("{\"Version\":\"50\"}", File.ReadAllText(path));
        // A drain with nothing handed over since is done at once.
        Assert.True(writer.Drain().IsDone);
    }

    [Fact]
    public void A_failed_write_is_told_at_the_next_drain_once_and_a_later_save_is_still_written()
    {
        var path = Path.Combine(_folder, "Version.json");
        var work = Path.Combine(_folder, ".work");
        // A file at the folder's path keeps the folder from being created, which makes the write
        // fail without any change of permissions.
        File.WriteAllText(work, "a file where the side files' folder should be");
        var writer = new ManifestWriter(path, work, "art");

        writer.Save("{\"Version\":\"1\"}"u8.ToArray());
        Assert.False(Await(writer.Drain()));
        Assert.True(_log.Contains("cannot write the art manifest " + path, LogType.Error));
        // The failed write must not leave a partial manifest at the final path.
        Assert.False(File.Exists(path));

        File.Delete(work);
        writer.Save("{\"Version\":\"2\"}"u8.ToArray());
        // True here shows that the earlier failure was told once and is not carried into this
        // drain.
        Assert.True(Await(writer.Drain()));
        Assert.Equal("{\"Version\":\"2\"}", File.ReadAllText(path));
    }
}
