/*
 * Tests the phase that brings the package's art and script files into the local folders before the
 * updater runs. Without a local Version.json the package is unpacked in full; with one, the
 * versions are compared and a newer package copies just the differences. The constructor points
 * PlatformHelper's four static paths at folders of the test host, each test writes manifests and
 * files there, and RunDump runs the phase until another takes over. A failed copy of changes or a
 * failed manifest write ends in ErrorProcedure.
 */
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Settings;
using GameHost.HotUpdate;
using static GameHost.Tests.HotUpdate.UpdateSet;

namespace GameHost.Tests.HotUpdate;

public sealed class LocalDataDumpTests : IDisposable
{
    private readonly UpdaterHost _h = new();
    private readonly string _packageArt;
    private readonly string _packageScript;
    private readonly string _localArt;
    private readonly string _localScript;

    public LocalDataDumpTests()
    {
        // The paths end in a slash because file names are appended to them as plain strings.
        _packageArt = Path.Combine(_h.Host.Package, "StreamingAssets", "Art") + "/";
        _packageScript = Path.Combine(_h.Host.Package, "StreamingAssets", "Script") + "/";
        _localArt = Path.Combine(_h.Host.Persistent, "local", "Art") + "/";
        _localScript = Path.Combine(_h.Host.Persistent, "local", "Script") + "/";
        PlatformHelper.ArtStreamingAssetsBundlePath = _packageArt;
        PlatformHelper.ScriptStreamingAssetsBundlePath = _packageScript;
        PlatformHelper.ArtBundleLocalPath = _localArt;
        PlatformHelper.ScriptBundleLocalPath = _localScript;
    }

    public void Dispose() => _h.Dispose();

    private string ScriptLocal => _localScript + "lua_android64/";

    /// <summary>
    /// The phase is over when another one is running, be it the updater or ErrorProcedure, so tests
    /// check which one they need.
    /// </summary>
    private void RunDump()
    {
        GameProcedure.ChangeTo<LocalDataDumpControl>([]);
        Eventually.Until(() => GameProcedure.CurrentRunning is not LocalDataDumpControl, () => _h.Host.Frames(1), "the copy");
    }

    [Fact]
    public void Without_local_manifests_every_package_file_is_unpacked_with_companions_and_the_updater_follows()
    {
        Write(_packageArt, "1", ("a.asb", Bytes(100, 1)), ("m/b.asb", Bytes(200, 2)));
        // The companion is not listed in the manifest; it has to be copied because it lies beside
        // a listed bundle.
        File.WriteAllText(_packageArt + "a.asb.manifest", "companion");
        Write(_packageScript + "lua_android64/", "1", ("main.abx", Bytes(50, 3)));

        RunDump();

        Assert.Equal(Bytes(100, 1), File.ReadAllBytes(_localArt + "a.asb"));
        Assert.Equal(Bytes(200, 2), File.ReadAllBytes(_localArt + "m/b.asb"));
        Assert.Equal("companion", File.ReadAllText(_localArt + "a.asb.manifest"));
        // The local manifest is a byte-for-byte copy of the package's, which later launches
        // compare against.
        Assert.Equal(File.ReadAllBytes(_packageArt + "Version.json"), File.ReadAllBytes(_localArt + "Version.json"));
        Assert.Equal(Bytes(50, 3), File.ReadAllBytes(ScriptLocal + "main.abx"));
        Assert.True(File.Exists(ScriptLocal + "Version.json"));
        Assert.False(GameProcedure.CurrentRunning is ErrorProcedure);
    }

    [Fact]
    public void Unpacking_replaces_a_file_that_does_not_hold_the_packages_bytes_and_skips_an_unreadable_one()
    {
        Write(_packageArt, "1", ("a.asb", Bytes(100, 1)), ("lost.asb", Bytes(10, 2)));
        // Still listed in the manifest but gone from the disk: unpacking logs it once, skips it
        // and carries on.
        File.Delete(_packageArt + "lost.asb");
        Directory.CreateDirectory(_localArt);
        // An existing file with other bytes must be overwritten, not taken as already unpacked.
        File.WriteAllBytes(_localArt + "a.asb", [9, 9, 9]);
        Write(_packageScript + "lua_android64/", "1");
        using var log = new LogCapture();

        RunDump();

        Assert.Equal(Bytes(100, 1), File.ReadAllBytes(_localArt + "a.asb"));
        Assert.False(File.Exists(_localArt + "lost.asb"));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("lost.asb") && l.Text.Contains("skipped"));
    }

    [Fact]
    public void A_local_manifest_of_the_packages_version_copies_nothing()
    {
        Write(_packageArt, "2", ("a.asb", Bytes(100, 1)));
        // The same version with different bytes: the file stays as it is, which shows that equal
        // versions end the comparison before any digest is looked at.
        Write(_localArt, "2", ("a.asb", Bytes(100, 5)));
        Write(_packageScript, "2");
        Write(ScriptLocal, "2");

        RunDump();

        Assert.Equal(Bytes(100, 5), File.ReadAllBytes(_localArt + "a.asb"));
        // No total size is announced when there is nothing to copy.
        Assert.Empty(_h.TotalEvents);
    }

    [Fact]
    public void A_newer_package_copies_what_changed_and_drops_two_consecutive_files()
    {
        // The two dropped files are neighbours in the list, since removing entries while walking
        // it by index could skip the second.
        Write(_localArt, "1", ("keep.asb", Bytes(10, 1)), ("gone1.asb", Bytes(10, 2)), ("gone2.asb", Bytes(10, 3)), ("changed.asb", Bytes(10, 4)));
        Write(_packageArt, "2", ("keep.asb", Bytes(10, 1)), ("changed.asb", Bytes(20, 5)), ("new.asb", Bytes(30, 6)));
        Write(_packageScript, "1");
        Write(ScriptLocal, "1");

        RunDump();

        Assert.False(File.Exists(_localArt + "gone1.asb"));
        Assert.False(File.Exists(_localArt + "gone2.asb"));
        Assert.Equal(Bytes(20, 5), File.ReadAllBytes(_localArt + "changed.asb"));
        Assert.Equal(Bytes(30, 6), File.ReadAllBytes(_localArt + "new.asb"));
        Assert.Equal(File.ReadAllBytes(_packageArt + "Version.json"), File.ReadAllBytes(_localArt + "Version.json"));
        // The total counts what is copied, 20 bytes changed and 30 new; the unchanged 10 are left
        // out.
        Assert.Equal([50L], _h.TotalEvents);
    }

    [Fact]
    public void A_copy_whose_digest_differs_keeps_the_old_file_and_enters_the_error_phase()
    {
        Write(_localArt, "1", ("x.asb", Bytes(10, 1)));
        Write(_packageArt, "2", ("x.asb", Bytes(10, 2)));
        // Written after the manifest, so the listed digest belongs to other bytes of the same
        // length and the copy fails on its digest alone.
        File.WriteAllBytes(_packageArt + "x.asb", Bytes(10, 3));
        Write(_packageScript, "1");
        Write(ScriptLocal, "1");
        using var log = new LogCapture();

        RunDump();

        Assert.IsType<ErrorProcedure>(GameProcedure.CurrentRunning);
        Assert.Equal(Bytes(10, 1), File.ReadAllBytes(_localArt + "x.asb"));
        Assert.True(log.Contains("deCompress file: x.asbErrordownLoadSha1：", LogType.Error));
        // The local manifest must keep the old digest too, so that it still describes the file on
        // disk.
        Assert.Equal(Sha1(Bytes(10, 1)), VersionStat.Load(_localArt + "Version.json")!.AssetBundleList.Single().Sha1);
    }

    [Fact]
    public void A_local_manifest_entry_without_a_path_is_dropped_and_the_copy_goes_on()
    {
        Write(_localArt, "1", ("keep.asb", Bytes(10, 1)));
        var manifest = File.ReadAllText(_localArt + "Version.json");
        // Puts an entry with no path ahead of the real one. Its size is the largest long, so
        // adding it to a total with any other size would overflow.
        File.WriteAllText(_localArt + "Version.json", manifest.Replace("[", "[{\"Path\":null,\"Sha1\":null,\"Size\":9223372036854775807,\"Location\":1},"));
        Write(_packageArt, "2", ("keep.asb", Bytes(10, 1)), ("new.asb", Bytes(30, 6)));
        Write(_packageScript, "1");
        Write(ScriptLocal, "1");

        RunDump();

        Assert.Equal(Bytes(30, 6), File.ReadAllBytes(_localArt + "new.asb"));
        Assert.Equal(File.ReadAllBytes(_packageArt + "Version.json"), File.ReadAllBytes(_localArt + "Version.json"));
        Assert.False(GameProcedure.CurrentRunning is ErrorProcedure);
    }

    [Fact]
    public void Package_files_named_like_side_files_are_all_unpacked()
    {
        (string, byte[])[] files = [("a.asb.tmp", Bytes(10, 1)), ("a.asb", Bytes(20, 2)), ("Version.json.tmp", Bytes(30, 3))];
        Write(_packageArt, "1", files);
        Write(_packageScript + "lua_android64/", "1", ("main.abx", Bytes(50, 4)));

        RunDump();

        foreach (var (path, content) in files) Assert.Equal(content, File.ReadAllBytes(_localArt + path));
    }

    [Fact]
    public void A_local_manifest_that_cannot_be_written_enters_the_error_phase()
    {
        // A folder where the manifest should be: it reads as no manifest, and nothing can be renamed over it.
        Directory.CreateDirectory(_localArt + "Version.json");
        Write(_packageArt, "2", ("x.asb", Bytes(10, 2)));
        using var log = new LogCapture();

        var done = false;
        // Runs the copy of changes directly instead of entering the phase, so the routine's own
        // end is the signal to wait for.
        Game.StartRoutine(Then(new LocalDataDumpControl().LocalUpdateRes(_localArt, _packageArt, "Version.json"), () => done = true));
        Eventually.Until(() => done, () => _h.Host.Frames(1), "the copy of changes");

        Assert.IsType<ErrorProcedure>(GameProcedure.CurrentRunning);
        // The bundle was already copied when writing the manifest failed, and it stays in place.
        Assert.Equal(Bytes(10, 2), File.ReadAllBytes(_localArt + "x.asb"));
        Assert.True(log.Contains("cannot write the local manifest " + _localArt + "Version.json", LogType.Error));
    }

    /// <summary>
    /// Lets the copy routine finish before the callback sets the test's flag.
    /// </summary>
    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator inner, Action then)
    {
        yield return inner;
        then();
    }
}
