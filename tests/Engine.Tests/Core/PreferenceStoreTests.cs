/*
 * Exercises a preference store kept in a JSON file, mostly by opening a second store on the same
 * path to see what reached the disk. Some tests build a store directly in a temporary folder and
 * save or flush it themselves; others use a runtime's store, which is flushed at the end of a
 * frame. Write failures are provoked by a folder standing at the file's path, and are judged by
 * the log, the FailedWrites count and the later recovery.
 */
using Engine.Storage;
using Xunit;

namespace Engine.Tests.Core;

[Collection(ProcessWideCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name. The folder is
    /// not created here: the first save has to make it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one throws.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        var path = Path.Combine(_dir, "p.json");
        var store = new PreferenceStore(path);
        store.SetInt("FirstOpenApp", 1);
        store.SetFloat("volume", 0.25f);
        store.SetString("name", "テスト");
        store.Save();

        var again = new PreferenceStore(path);
        Assert.Equal(1, again.GetInt("FirstOpenApp"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("テスト", again.GetString("name"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Changes_are_flushed_at_the_end_of_the_frame()
    {
        using var rt = new TestRuntime();
        rt.Runtime.Preferences.SetInt("CustomQualityLevel", 2);
        // Setting a value changes memory alone; the file may not appear before the frame ends.
        Assert.False(File.Exists(rt.Runtime.Preferences.FilePath));
        rt.Frames(1);
        Assert.Equal(2, new PreferenceStore(rt.Runtime.Preferences.FilePath).GetInt("CustomQualityLevel"));
    }

    [Fact]
    public void Background_writes_land_in_order_and_the_last_write_waits_for_them()
    {
        var path = Path.Combine(_dir, "w.json");
        // Flushes now hand the writing to a worker, so the loop below can run ahead of the disk
        // and older values may still be on their way when newer ones are set.
        var store = new PreferenceStore(path) { WritesInBackground = true };
        for (var i = 0; i < 50; i++)
        {
            store.SetInt("frame", i);
            store.FlushIfDirty();
        }
        // The last value, whether or not a worker was still writing an older one.
        store.SetString("last", "yes");
        // A final flush returns after the pending writes are done. The file is opened straight
        // afterwards, so without that wait the second store could read an older state.
        store.FlushIfDirty(final: true);
        var again = new PreferenceStore(path);
        Assert.Equal(49, again.GetInt("frame"));
        Assert.Equal("yes", again.GetString("last"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_background_write_that_fails_is_logged_and_retried_at_a_later_frame_end()
    {
        var path = Path.Combine(_dir, "f.json");
        var store = new PreferenceStore(path) { WritesInBackground = true };
        // A folder at the file's own path makes the write fail, and creating it also creates the
        // parent folder.
        Directory.CreateDirectory(path);
        using var log = new LogCapture();
        store.SetInt("CustomQualityLevel", 3);
        store.FlushIfDirty();
        // The failure happens on the worker, so it has to be waited for. The step just sleeps: a
        // flush here could start another attempt and carry the count past 1.
        Eventually.Until(() => store.FailedWrites == 1, () => Thread.Sleep(1), "the failed write");
        Assert.True(log.Contains("could not be written"));
        Directory.Delete(path);
        // This time each step flushes, because a retry needs a flush to start it. The value is not
        // set again, so the store must still hold it as unsaved after the failure.
        Eventually.Until(() => store.FailedWrites == 0 && File.Exists(path), () => store.FlushIfDirty(), "the retried write");
        Assert.Equal(3, new PreferenceStore(path).GetInt("CustomQualityLevel"));
    }

    /// <summary>Hostile preference files: each is set aside with one error, the store starts empty and saves again.</summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "not JSON", "{ not json"u8.ToArray() },
        { "a duplicate key", """{"FirstOpenApp": 1, "FirstOpenApp": 0}"""u8.ToArray() },
        { "an array", "[1, 2, 3]"u8.ToArray() },
        { "empty", [] },
        { "bad UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "cut short", """{"FirstOpenApp": 1, "na"""u8.ToArray() },
        { "nested far too deep", System.Text.Encoding.ASCII.GetBytes("{\"a\":" + new string('[', 5000) + new string(']', 5000) + "}") },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_set_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "p.json");
        File.WriteAllBytes(path, content);
        using var log = new LogCapture();
        var store = new PreferenceStore(path);
        Assert.False(store.HasKey("FirstOpenApp"), what);
        Assert.Single(log.Lines, l => l.Text.Contains("unreadable", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_dir, "p.json.corrupt-*"));
        // The bytes set aside must equal the input, so nothing of the user's file is lost.
        Assert.Equal(content, File.ReadAllBytes(aside));
        store.SetInt("FirstOpenApp", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(path).GetInt("FirstOpenApp"));
    }

    [Fact]
    public void Wrong_typed_reads_give_the_default()
    {
        var store = new PreferenceStore(Path.Combine(_dir, "q.json"));
        // An int stored as 4 can be read as 4f, but text is not parsed as an int and a number is
        // not turned into text: those reads fall back to the default.
        store.SetString("k", "text");
        Assert.Equal(3, store.GetInt("k", 3));
        store.SetInt("n", 4);
        Assert.Equal(4f, store.GetFloat("n"));
        Assert.Equal("", store.GetString("n"));
    }

    [Fact]
    public void A_failed_save_is_retried_at_the_next_frame_end()
    {
        using var rt = new TestRuntime();
        var store = rt.Runtime.Preferences;
        // A folder where the file should be makes every write fail until it is gone.
        Directory.CreateDirectory(store.FilePath);
        using var log = new LogCapture();
        store.SetInt("CustomQualityLevel", 3);
        // A failed save logs and returns without throwing. The change stays pending, so the next
        // frame end can write it with no further call.
        store.Save();
        Assert.True(log.Contains("could not be written"));
        Directory.Delete(store.FilePath);
        rt.Frames(1);
        Assert.Equal(3, new PreferenceStore(store.FilePath).GetInt("CustomQualityLevel"));
    }

    [Fact]
    public void A_failing_save_is_logged_once_and_its_recovery_once()
    {
        using var rt = new TestRuntime();
        var store = rt.Runtime.Preferences;
        Directory.CreateDirectory(store.FilePath);
        using var log = new LogCapture();
        // The value changes every frame, so each frame end has something to write. One try per
        // frame would bring FailedWrites to 300, far above the 12 allowed below.
        for (var i = 0; i < 300; i++)
        {
            store.SetInt("frame", i);
            rt.Frames(1);
        }
        Assert.Single(log.Lines, l => l.Text.Contains("could not be written", StringComparison.Ordinal));
        // Retries back off instead of hammering the disk every frame.
        Assert.InRange(store.FailedWrites, 2, 12);
        Directory.Delete(store.FilePath);
        // The next retry may be many frames away by now, so enough frames are run to outlast the
        // gap.
        rt.Frames(MaxGapFrames);
        Assert.Equal(299, new PreferenceStore(store.FilePath).GetInt("frame"));
        Assert.Single(log.Lines, l => l.Text.Contains("written to", StringComparison.Ordinal) && l.Text.Contains("again", StringComparison.Ordinal));
        Assert.Equal(0, store.FailedWrites);
    }

    /// <summary>
    /// Must be no shorter than the longest gap between retries, or the recovery might not have been
    /// tried when it is checked.
    /// </summary>
    private const int MaxGapFrames = 1024;

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_are_kept_and_never_stop_the_frame(float value)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Preferences.SetFloat("volume", value);
        // JSON has no number for NaN or the infinities. The plain value beside it shows that such
        // a float does not cost the rest of the file.
        rt.Runtime.Preferences.SetInt("kept", 7);
        rt.Frames(1);
        var again = new PreferenceStore(rt.Runtime.Preferences.FilePath);
        // Assert.Equal treats NaN as equal to NaN, which the == operator would not.
        Assert.Equal(value, again.GetFloat("volume"));
        Assert.Equal(7, again.GetInt("kept"));
    }
}
