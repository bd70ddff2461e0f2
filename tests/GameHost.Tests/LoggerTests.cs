/*
 * Tests Logger through the log folder of a HostFixture and the console lines a LogCapture
 * collects: the debug switch, the module black list, file naming, a log that cannot be written,
 * several threads and a relaunch. xUnit makes a new instance of the class for each case, so each
 * case has its own fixture, which Dispose ends. LogFiles and FileText read the file side. Tests
 * that depend on time replace Logger.Now or Logger.Uptime before the lines they are about.
 */
using System.Text;
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework.Logging;

namespace GameHost.Tests;

public sealed class LoggerTests : IDisposable
{
    private readonly HostFixture _host = new(gameConfigJson: null);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A missing folder counts as no files, so tests can ask before anything was written.
    /// </summary>
    private string[] LogFiles() => Directory.Exists(_host.LogFolder) ? Directory.GetFiles(_host.LogFolder) : [];

    /// <summary>
    /// Fails unless there is exactly one file, so each use also checks that no second file
    /// appeared.
    /// </summary>
    private string FileText() => File.ReadAllText(Assert.Single(LogFiles()));

    [Fact]
    public void With_the_switch_off_ordinary_lines_write_nothing_and_forced_lines_are_written()
    {
        using var log = new LogCapture();
        Logger.Log("quiet");
        Logger.LogWarning("quiet");
        Logger.LogError("quiet");
        // The cast picks the object overload, which must obey the switch as well.
        Logger.Log((object)42);
        Assert.Empty(LogFiles());
        Assert.Empty(log.Lines);

        // The second argument forces the line past the switch, which is still off.
        Logger.LogError("loud", true);
        Assert.Equal("loud" + Environment.NewLine, FileText());
        Assert.True(log.Contains("loud", LogType.Error));
    }

    [Fact]
    public void Levels_reach_the_console_as_errors_warnings_and_information()
    {
        Logger.IsEnableDebugMode = true;
        using var log = new LogCapture();
        Logger.Log("i");
        Logger.LogWarning("w");
        Logger.LogError((object)"e");
        Assert.Equal([("i", LogType.Log), ("w", LogType.Warning), ("e", LogType.Error)], log.Lines);
    }

    [Fact]
    public void Assert_writes_its_line_only_when_false_whatever_the_switch_and_the_black_list()
    {
        // The switch is never turned on here and the module is black-listed, so the line below
        // gets through in spite of both.
        Logger.SetLogModuleBlackList("M");
        Logger.Assert(true, "M", "fine");
        Assert.Empty(LogFiles());
        Logger.Assert(false, "M", "broken");
        Assert.Equal("[ASS][M]:broken" + Environment.NewLine, FileText());
    }

    [Fact]
    public void A_black_listed_module_loses_its_ordinary_and_warning_lines_but_not_its_errors()
    {
        Logger.IsEnableDebugMode = true;
        Logger.SetLogModuleBlackList("M");
        // Listing a module twice must do no harm.
        Logger.SetLogModuleBlackList("M");
        Logger.Log("M", "a");
        Logger.LogWarning("M", "b");
        Logger.LogError("M", "c");
        Logger.Log("N", "d");
        Logger.LogWarning("N", "e");
        var nl = Environment.NewLine;
        Assert.Equal("[ERR][M]:c" + nl + "[LOG][N]:d" + nl + "[WRN][N]:e" + nl, FileText());
    }

    [Fact]
    public void Module_errors_still_need_the_switch()
    {
        // Two strings mean module and text, not a forced line, so the switch, off here, still
        // decides.
        Logger.LogError("M", "c");
        Assert.Empty(LogFiles());
    }

    /// <summary>
    /// The hour is written without a morning or afternoon mark: 13:05:09 becomes 010509, half past
    /// midnight 123000 and noon 120000.
    /// </summary>
    [Theory]
    [InlineData(2020, 3, 1, 13, 5, 9, "Game_2020-03-01-010509.log")]
    [InlineData(2020, 3, 1, 0, 30, 0, "Game_2020-03-01-123000.log")]
    [InlineData(2021, 12, 31, 12, 0, 0, "Game_2021-12-31-120000.log")]
    [InlineData(2021, 1, 2, 1, 0, 0, "Game_2021-01-02-010000.log")]
    public void The_file_is_named_after_the_first_line_on_the_12_hour_clock(int y, int mo, int d, int h, int mi, int s, string expected)
    {
        Logger.Now = () => new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);
        Logger.LogError("first", true);
        // Moving the clock ten years on between the lines shows that the first line fixes the name
        // for the launch.
        Logger.Now = () => new DateTime(2030, 1, 1, 5, 0, 0, DateTimeKind.Local);
        Logger.LogError("second", true);
        var file = Assert.Single(LogFiles());
        Assert.Equal(expected, Path.GetFileName(file));
        Assert.Equal(Path.Combine(_host.Persistent, "log", expected), Path.GetFullPath(Logger.LogFilePath!));
    }

    [Fact]
    public void The_file_is_utf8_without_a_byte_order_mark()
    {
        Logger.LogError("データを解析しています 游戏发生错误！", true);
        var bytes = File.ReadAllBytes(Assert.Single(LogFiles()));
        // A UTF-8 byte order mark would start with 0xEF; this text's own first byte is 0xE3.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("データを解析しています 游戏发生错误！" + Environment.NewLine, Encoding.UTF8.GetString(bytes));
    }

    private const string WriteError = "[Log] Exception occurred when write log: ";

    /// <summary>Ways the log file cannot be written; each undoes its own cause. Tests run as root, which file modes do not stop.</summary>
    public static TheoryData<string> UnwritableDisks() => ["folder is a file", "disk full"];

    /// <summary>
    /// Blocks the log file in the given way and returns the action that lifts the block. For the
    /// full disk, fileName must be the name Logger will choose, so the caller sets Logger.Now
    /// first.
    /// </summary>
    private Action MakeUnwritable(string how, string fileName)
    {
        var folder = Path.Combine(_host.Persistent, "log");
        switch (how)
        {
            case "folder is a file":
                // A plain file at the folder's path keeps the folder from being created.
                File.WriteAllText(folder, "not a folder");
                return () => File.Delete(folder);
            case "disk full":
                // Writes to the full device fail with no space left, as on a full disk; opening it succeeds.
                Directory.CreateDirectory(folder);
                var file = Path.Combine(folder, fileName);
                File.CreateSymbolicLink(file, "/dev/full");
                return () => File.Delete(file);
            default:
                throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    [Theory]
    [MemberData(nameof(UnwritableDisks))]
    public void An_unwritable_log_is_reported_once_lines_reach_the_console_and_the_file_is_tried_again_later(string how)
    {
        var clock = TimeSpan.Zero;
        // The lambda captures the variable, so adding to clock later moves Logger's uptime.
        Logger.Uptime = () => clock;
        Logger.Now = () => new DateTime(2020, 3, 1, 13, 5, 9, DateTimeKind.Local);
        var name = Logger.FileNameFor(Logger.Now());
        var undo = MakeUnwritable(how, name);
        using var log = new LogCapture();
        // The clock stands still during these lines, so no retry falls due and the failure is
        // reported once, not 50 times.
        for (var i = 0; i < 50; i++) Logger.LogError("line " + i, true);
        Assert.Equal(50, log.Lines.Count(l => l.Text.StartsWith("line ", StringComparison.Ordinal) && l.Type == LogType.Error));
        Assert.Single(log.Lines, l => l.Text.StartsWith(WriteError, StringComparison.Ordinal));
        // No new file per line: the launch keeps its one name (the full device's link is the only entry).
        Assert.Equal(how == "disk full" ? 1 : 0, LogFiles().Length);

        // Before the interval nothing is tried, even once the disk is fine again.
        undo();
        clock += Logger.RetryInterval / 2;
        Logger.LogError("still console only", true);
        Assert.Empty(LogFiles());

        // One and a half intervals have now passed since the failure, so this line triggers a new
        // attempt.
        clock += Logger.RetryInterval;
        Logger.LogError("back", true);
        // The file holds only this line: those logged while it was unwritable went to the console
        // and are not written afterwards.
        Assert.Equal("back" + Environment.NewLine, FileText());
        Assert.Equal(name, Path.GetFileName(Logger.LogFilePath));
        Assert.Single(log.Lines, l => l.Text.StartsWith(WriteError, StringComparison.Ordinal));
        Assert.True(log.Contains("[Log] the log file is written again"));
    }

    [Fact]
    public void Lines_from_several_threads_stay_whole_in_one_file()
    {
        Logger.IsEnableDebugMode = true;
        const int threads = 8, lines = 250;
        // The barrier releases all eight threads together, so that their writes really compete.
        // The 200 trailing characters make a line torn by another thread easy to see.
        using var barrier = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            barrier.SignalAndWait();
            for (var i = 0; i < lines; i++) Logger.LogError($"worker {t} line {i} " + new string('x', 200));
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var written = File.ReadAllLines(Assert.Single(LogFiles()));
        Assert.Equal(threads * lines, written.Length);
        Assert.All(written, l => Assert.Matches(@"^worker \d line \d+ x{200}$", l));
        // Order is required only within a thread: each one's 250 lines must appear complete and in
        // sequence, however the threads interleave.
        for (var t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, lines).Select(i => $"worker {t} line {i} " + new string('x', 200)),
                written.Where(l => l.StartsWith($"worker {t} ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_new_launch_writes_a_file_of_its_own()
    {
        Logger.LogError("first launch", true);
        var first = Logger.LogFilePath;
        _host.Relaunch();
        // Names are exact to the second, so without the shift both launches could get the same
        // one.
        Logger.Now = () => DateTime.Now.AddHours(1);
        Logger.LogError("second launch", true);
        Assert.NotEqual(first, Logger.LogFilePath);
        Assert.Equal("first launch" + Environment.NewLine, File.ReadAllText(first!));
        Assert.Equal(2, LogFiles().Length);
    }

    [Theory]
    [InlineData(1, 1)] // a restart in the same second
    [InlineData(1, 13)] // 01:00:00 and 13:00:00 give one name on the 12-hour clock
    public void A_launch_whose_file_name_is_taken_keeps_the_earlier_launchs_lines(int firstHour, int secondHour)
    {
        Logger.Now = () => new DateTime(2020, 3, 1, firstHour, 0, 0, DateTimeKind.Local);
        Logger.LogError("crashed launch", true);
        var first = Logger.LogFilePath;
        _host.Relaunch();
        // With hours 1 and 13 both names end in 010000, so the second launch must append to the
        // existing file instead of replacing it.
        Logger.Now = () => new DateTime(2020, 3, 1, secondHour, 0, 0, DateTimeKind.Local);
        Logger.LogError("restarted launch", true);
        Assert.Equal(first, Logger.LogFilePath);
        var nl = Environment.NewLine;
        Assert.Equal("crashed launch" + nl + "restarted launch" + nl, File.ReadAllText(Assert.Single(LogFiles())));
    }
}
