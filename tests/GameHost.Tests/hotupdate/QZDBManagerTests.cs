/*
 * Tests QZDBManager's databases: game.conf, the file index reslib, the version notes and the
 * settings. StandardPackage writes a package whose index has one row for each lookup case, and
 * InitQZDBManager then copies the index to the persistent folder and builds a cache that
 * GetRealFileName answers from. UpdateDB applies update.sql to make a new version, but lookups
 * change only after RebuildCache or a new launch. Relaunch keeps the persistent folder, which is
 * how tests tell stored state from state in memory.
 */
using BundleBuilder;
using Engine.Logging;
using Engine.Tests;
using GameHost.HotUpdate.Db;
using static GameHost.Tests.HotUpdate.HotUpdatePackage;

namespace GameHost.Tests.HotUpdate;

public sealed class QZDBManagerTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    private string Streaming => StreamingFolder(_host);

    /// <summary>
    /// Locations decide the lookup: 1 is the package, 2 the persistent folder, 0 has no place yet,
    /// and 3 and 7 are refused. The remaining rows test urls, file types and script folders. Names
    /// in extra must differ from the two standard ones, because a duplicate throws.
    /// </summary>
    private void StandardPackage(string build = "100", params (string, string)[] extra)
    {
        WriteGameConf(_host, [("APP_BUILD_NUM", build), ("APP_PLATFORM", "desk"), .. extra]);
        WriteFileIndex(_host, build,
            Row("Art/allinone/a.asb", 1),
            Row("Art/main/b.asb", 2, "Art/main/b_v2.asb"),
            Row("Art/new.asb", 0),
            Row("Art/odd.asb", 3),
            Row("Art/weird.asb", 7),
            Row("Art/escape.asb", 1, "../../outside.asb"),
            Row("Art/config.json", 1),
            Row("lua_android64/lua/lua_game.abx", 1),
            Row("lua_android64/lua/python_tool.abx", 1),
            Row("lua_android64/lua/data.json", 1),
            Row("lua_android32/lua/lua_game.abx", 1));
    }

    [Fact]
    public void A_first_start_copies_the_package_index_writes_the_notes_and_answers_the_lookups()
    {
        StandardPackage();
        using var log = new LogCapture();
        QZDBManager.InitQZDBManager("");

        Assert.True(File.Exists(Path.Combine(_host.Persistent, "reslib")));
        Assert.Equal("100", QZDBManager.GetVersionNote("APP_BUILD_NUM"));
        // A setting absent from game.conf is noted as empty text, while a note that was never
        // written reads as null.
        Assert.Equal("", QZDBManager.GetVersionNote("IS_MINI_PACKAGE"));
        Assert.Equal("100", QZDBManager.GetVersionNote("currentVersion"));
        Assert.Equal("exists", QZDBManager.GetVersionNote("100"));
        Assert.Equal("100", QZDBManager.CurrentVersion);
        Assert.Equal("desk", QZDBManager.GetGameConfig("APP_PLATFORM"));
        // Not written by StandardPackage, so this is a built-in default.
        Assert.Equal("setting", QZDBManager.GetGameConfig("SETTING_FILENAME"));

        Assert.Equal(Streaming + "/release/Art/allinone/a.asb", QZDBManager.GetRealFileName("Art/allinone/a.asb"));
        // The path is built from the row's url, b_v2.asb, and not from the name that was asked
        // for.
        Assert.Equal(_host.Persistent + "/release/Art/main/b_v2.asb", QZDBManager.GetRealFileName("Art/main/b.asb"));
        // An absolute path is returned unchanged, without an index lookup.
        Assert.Equal("/abs/x.asb", QZDBManager.GetRealFileName("/abs/x.asb"));
        // The index has this row, yet a .json file is answered like an unknown one, with null and
        // no error.
        Assert.Null(QZDBManager.GetRealFileName("Art/config.json"));
        Assert.Null(QZDBManager.GetRealFileName("Art/unknown.asb"));
        // Checked at this point because the lookups above must log no error, while those that
        // follow do.
        Assert.Equal([], log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text));

        Assert.Null(QZDBManager.GetRealFileName("Art/new.asb"));
        Assert.True(log.Contains("file location error. [Art/new.asb, location = 0]", LogType.Error));
        Assert.Null(QZDBManager.GetRealFileName("Art/odd.asb"));
        Assert.True(log.Contains("#QZDBManager# GetRealFileName Error, file location should not be 3 for now. [Art/odd.asb]", LogType.Error));
        Assert.Null(QZDBManager.GetRealFileName("Art/weird.asb"));
        // A url from the index that would leave the release folder is refused.
        Assert.Null(QZDBManager.GetRealFileName("Art/escape.asb"));
        Assert.True(log.Contains("leaves the release folder", LogType.Error));

        // Of the five rows in script folders or of other types, the 32-bit copy, the file without
        // the lua_ prefix and the .json are left out.
        Assert.Equal(["lua_android64/lua/lua_game.abx"], QZDBManager.GetLuaFiles().ToArray());
        // These two ignore the row's location: a packaged file gets its persistent path, and a
        // persistent one its package path, still by url.
        Assert.Equal(_host.Persistent + "/release/Art/allinone/a.asb", QZDBManager.GetPersistentFile("Art/allinone/a.asb"));
        Assert.Equal(Streaming + "/release/Art/main/b_v2.asb", QZDBManager.GeStreamingFile("Art/main/b.asb"));
        Assert.Null(QZDBManager.GetGameConfig("NO_SUCH_KEY"));
        Assert.True(log.Contains("GetGameConfig no key 【NO_SUCH_KEY】 in game.conf", LogType.Warning));
    }

    [Fact]
    public void A_later_start_keeps_the_index_and_the_version_of_the_last_update_and_a_new_build_discards_both()
    {
        StandardPackage();
        QZDBManager.InitQZDBManager("");
        // The table version_101 is not created by the script; UpdateDB has to provide it before
        // the line runs.
        File.WriteAllText(Path.Combine(_host.Persistent, "update.sql"), "insert into `version_101` values ('Art', 'Art/more.asb', 1, 'm', 'Art/more.asb', 0)\n");
        Assert.True(QZDBManager.UpdateDB("100", "101"));
        QZDBManager.SetVersionNote("MINI_TO_WHOLE", "true");

        // A relaunch without a new package must find version 101 and its added file in the
        // persistent folder.
        _host.Relaunch();
        QZDBManager.InitQZDBManager("");
        Assert.Equal("101", QZDBManager.CurrentVersion);
        Assert.Equal(_host.Persistent + "/release/Art/more.asb", QZDBManager.GetRealFileName("Art/more.asb"));

        _host.Relaunch();
        // The package's build number now differs from the stored one, so the copied index, the
        // notes and the current version all start again from the package.
        StandardPackage(build: "200");
        QZDBManager.InitQZDBManager("");
        Assert.Equal("200", QZDBManager.CurrentVersion);
        Assert.Null(QZDBManager.GetVersionNote("MINI_TO_WHOLE"));
        Assert.Null(QZDBManager.GetVersionNote("101"));
        Assert.Null(QZDBManager.GetRealFileName("Art/more.asb"));
        Assert.NotNull(QZDBManager.GetRealFileName("Art/allinone/a.asb"));
    }

    [Fact]
    public void An_update_applies_its_script_places_new_rows_and_the_next_cache_build_sees_them()
    {
        StandardPackage();
        QZDBManager.InitQZDBManager("");
        // Mixes a CRLF ending, an empty line and LF endings, which the script reader must all
        // accept. Location 0 in the first line asks for the persistent folder to be filled in.
        File.WriteAllText(Path.Combine(_host.Persistent, "update.sql"),
            "update `version_101` set url = 'Art/allinone/a_v2.asb', location = 0 where filename = 'Art/allinone/a.asb'\r\n" +
            "\n" +
            "insert into `version_101` values ('Art', 'Art/added.asb', 9, 'x', 'Art/added.asb', 0)\n");

        Assert.True(QZDBManager.UpdateDB("100", "101"));

        Assert.Equal("101", QZDBManager.CurrentVersion);
        Assert.Equal("101", QZDBManager.GetVersionNote("currentVersion"));
        Assert.Equal("exists", QZDBManager.GetVersionNote("101"));
        // The cache changes only at the next build.
        Assert.Equal(Streaming + "/release/Art/allinone/a.asb", QZDBManager.GetRealFileName("Art/allinone/a.asb"));
        // Needed before the new rows can be looked up, as UpdateDB leaves the running cache alone.
        QZDBManager.RebuildCache();
        Assert.Equal(_host.Persistent + "/release/Art/allinone/a_v2.asb", QZDBManager.GetRealFileName("Art/allinone/a.asb"));
        Assert.Equal(_host.Persistent + "/release/Art/added.asb", QZDBManager.GetRealFileName("Art/added.asb"));
        // A row of the old version that had no place yet gets the persistent folder in the new one.
        Assert.Equal(_host.Persistent + "/release/Art/new.asb", QZDBManager.GetRealFileName("Art/new.asb"));
    }

    /// <summary>
    /// The first line is valid, the second breaks the primary key because version 101 starts with
    /// the rows of version 100, and the third never takes effect. The valid delete must be undone
    /// as well.
    /// </summary>
    [Fact]
    public void A_failing_line_rolls_the_whole_update_back_and_the_old_version_stays_current()
    {
        StandardPackage();
        QZDBManager.InitQZDBManager("");
        // Kept to prove that the index file is unchanged byte for byte, not just that its rows
        // look the same.
        var indexBefore = File.ReadAllBytes(Path.Combine(_host.Persistent, "reslib"));
        File.WriteAllText(Path.Combine(_host.Persistent, "update.sql"),
            "delete from `version_101` where filename = 'Art/allinone/a.asb'\n" +
            "insert into `version_101` values ('Art', 'Art/main/b.asb', 1, 'x', 'dup', 0)\n" + // primary key taken
            "insert into `version_101` values ('Art', 'Art/late.asb', 1, 'x', 'Art/late.asb', 0)\n");
        using var log = new LogCapture();

        Assert.False(QZDBManager.UpdateDB("100", "101"));

        Assert.Equal("100", QZDBManager.CurrentVersion);
        Assert.Equal("100", QZDBManager.GetVersionNote("currentVersion"));
        Assert.Null(QZDBManager.GetVersionNote("101"));
        Assert.Equal(indexBefore, File.ReadAllBytes(Path.Combine(_host.Persistent, "reslib")));
        // The update works on a copy under this name, which must not be left behind after a
        // failure.
        Assert.False(File.Exists(Path.Combine(_host.Persistent, "reslib.updating")));
        Assert.True(log.Contains("UNIQUE constraint failed", LogType.Error));
        Assert.True(log.Contains("version 100 stays current", LogType.Error));
        // Rebuilding reads the index from disk again, so the checks below see the stored rows and
        // not the old cache.
        QZDBManager.RebuildCache();
        Assert.NotNull(QZDBManager.GetRealFileName("Art/allinone/a.asb"));
        Assert.Null(QZDBManager.GetRealFileName("Art/late.asb"));
    }

    /// <summary>
    /// Old and new version are equal and no update.sql is written: the update then just records
    /// MINI_TO_WHOLE, and IsMini turns false although game.conf still says mini.
    /// </summary>
    [Fact]
    public void An_update_to_the_same_version_completes_a_mini_package()
    {
        StandardPackage(extra: [("IS_MINI_PACKAGE", "true")]);
        QZDBManager.InitQZDBManager("");
        Assert.True(QZDBManager.IsMini());
        Assert.True(QZDBManager.UpdateDB("100", "100"));
        Assert.False(QZDBManager.IsMini());
        Assert.Equal("true", QZDBManager.GetVersionNote("MINI_TO_WHOLE"));
        Assert.Equal("100", QZDBManager.CurrentVersion);
    }

    [Fact]
    public void Without_game_conf_the_service_runs_in_dev_mode_with_an_empty_cache()
    {
        // No file has been written to the package; the manager falls back to the version name dev
        // instead of failing.
        QZDBManager.InitQZDBManager("");
        Assert.True(QZDBManager.IsDevMode());
        Assert.Equal("dev", QZDBManager.CurrentVersion);
        Assert.Equal("dev", QZDBManager.GetGameConfig("APP_BUILD_NUM"));
        Assert.Null(QZDBManager.GetRealFileName("Art/allinone/a.asb"));
        Assert.Empty(QZDBManager.GetLuaFiles());
    }

    /// <summary>
    /// Columns are http_encrypt, key, IV and the expected state. The switch accepts true and True
    /// but not TRUE, and a configured key turns encryption on even when the switch says false or
    /// the key has a wrong length.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool> EncryptionCases => new()
    {
        { "true", null, null, true },
        { "True", null, null, true },
        { "TRUE", null, null, false },
        { "false", "0123456789abcdef", "fedcba9876543210", true },
        { null, "0123456789abcdef", "fedcba9876543210", true },
        { "true", "short", "fedcba9876543210", true }, // on, but without an engine: requests fail (see the HTTP tests)
        { null, "short", "fedcba9876543210", true },
        { null, null, null, false },
    };

    [Theory]
    [MemberData(nameof(EncryptionCases))]
    public void Encryption_follows_the_switch_and_the_key_without_ever_logging_the_key(string? httpEncrypt, string? key, string? iv, bool on)
    {
        var extra = new List<(string, string)>();
        if (httpEncrypt is not null) extra.Add(("http_encrypt", httpEncrypt));
        if (key is not null) extra.Add(("AES_KEY", key));
        if (iv is not null) extra.Add(("AES_IV", iv));
        // Null values are left out above, so those cases test a missing entry and not an empty
        // one.
        StandardPackage(extra: extra.ToArray());
        using var log = new LogCapture();
        QZDBManager.InitQZDBManager("");
        Assert.Equal(on, QZDBManager.IsHttpEncryptOn);
        // Each case with a key also has an IV, so the null-forgiving operator holds here.
        if (key is not null) Assert.DoesNotContain(log.Lines, l => l.Text.Contains(key) || l.Text.Contains(iv!));
    }

    /// <summary>
    /// The path does not influence the offset. Text that is no number gives 0 and an error, while a
    /// missing setting gives 0 silently.
    /// </summary>
    [Theory]
    [InlineData("12", "a/b.asb", 12)]
    [InlineData("0", "anything", 0)]
    [InlineData("x1", "a/b.asb", 0)]
    [InlineData(null, "a/b.asb", 0)]
    public void The_bundle_offset_is_the_configured_one_for_every_path(string? configured, string path, int offset)
    {
        StandardPackage(extra: configured is null ? [] : [("ab_fix_offset", configured)]);
        using var log = new LogCapture();
        QZDBManager.InitQZDBManager("");
        Assert.Equal(offset, QZDBManager.GetBundleFileOffset(path));
        Assert.Equal(configured == "x1", log.Contains("Invalid ab_fix_offset value: x1", LogType.Error));
    }

    [Fact]
    public void Texts_larger_than_the_shared_buffer_come_back_whole()
    {
        // The character takes three bytes in UTF-8, so the text is much longer in bytes than in
        // characters.
        var longName = "Art/" + new string('長', 1500) + ".asb"; // 4,500 bytes of UTF-8
        WriteGameConf(_host, ("APP_BUILD_NUM", "100"));
        WriteFileIndex(_host, "100", Row(longName, 1));
        QZDBManager.InitQZDBManager("");

        Assert.Equal(Streaming + "/release/" + longName, QZDBManager.GetRealFileName(longName));
        var big = new string('x', 9000);
        QZDBManager.SetAppSetting("big", big);
        Assert.Equal(big, QZDBManager.GetAppSetting("big"));
        // The result is one flat list, row after row in column order, so a single row of two
        // columns gives two entries.
        var many = QZDBManager.ExcuteSql("select name, value from app_setting", QZDBManager.GetSettingFilePath());
        Assert.Equal(new string?[] { "big", big }, many!);
    }

    [Fact]
    public void Settings_and_file_operations_work_on_the_settings_database_and_on_package_paths()
    {
        StandardPackage();
        QZDBManager.InitQZDBManager("");
        QZDBManager.SetAppSetting("volume", "0.5");
        Assert.Equal("0.5", QZDBManager.GetAppSetting("volume"));
        Assert.Null(QZDBManager.GetAppSetting("absent"));
        Assert.Contains("\"0.5\"", QZDBManager.execSqlForSetting("select value from app_setting where name = 'volume'"));
        // A query that fails answers null instead of throwing.
        Assert.Null(QZDBManager.ExcuteSql("select nothing from nowhere", QZDBManager.GetSettingFilePath()));

        // A path into the package is not a plain file path, yet FileExists and CopyFile must both
        // accept it.
        var jar = GameHost.Framework.Platform.Package.PackageFileReader.JarPath("StreamingAssets/game.conf");
        Assert.True(QZDBManager.FileExists(jar));
        var copy = Path.Combine(_host.Persistent, "copies", "game.conf");
        // The folder copies does not exist yet, so CopyFile has to create it.
        QZDBManager.CopyFile(jar, copy);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Streaming, "game.conf")), File.ReadAllBytes(copy));
        QZDBManager.DeleteFile(copy);
        Assert.False(QZDBManager.FileExists(copy));
        Assert.Null(QZDBManager.GetFileContent(copy));
        using var log = new LogCapture();
        // The source was deleted above: the copy logs an error and does not throw.
        QZDBManager.CopyFile(copy, copy + ".2");
        Assert.True(log.Contains("CopyFile Error, file not exists. [" + copy + "]", LogType.Error));
    }

    [Fact]
    public void Corrupt_databases_are_one_logged_error_each_and_the_service_goes_on()
    {
        // Both files are plain text, so opening them as databases fails, once for game.conf and
        // once for the index.
        Directory.CreateDirectory(Streaming);
        File.WriteAllText(Path.Combine(Streaming, "game.conf"), "not a database at all, just text that is long enough to be read");
        File.WriteAllText(Path.Combine(Streaming, "reslib"), "neither is this one, whatever its name says it holds for us");
        using var log = new LogCapture();

        QZDBManager.InitQZDBManager("");

        var errors = log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();
        // Exactly two errors, one per file: a failure must not be logged again by later steps.
        Assert.Equal(2, errors.Count(e => e.Contains("file is not a database")));
        Assert.Equal("dev", QZDBManager.GetGameConfig("APP_BUILD_NUM"));
        Assert.Null(QZDBManager.GetRealFileName("Art/allinone/a.asb"));
        // The settings live in a database of their own, so they keep working beside the two broken
        // ones.
        QZDBManager.SetAppSetting("still", "works");
        Assert.Equal("works", QZDBManager.GetAppSetting("still"));
    }

    /// <summary>
    /// What counts is a whole path segment of two dots: ..a.asb is an ordinary name and is kept.
    /// Backslashes count as separators, and absolute and empty urls are refused as well.
    /// </summary>
    [Theory]
    [InlineData("Art/a.asb", true)]
    [InlineData("1001/Art/..a.asb", true)]
    [InlineData("../outside.asb", false)]
    [InlineData("Art/../../outside.asb", false)]
    [InlineData("Art\\..\\..\\outside.asb", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void Index_urls_must_stay_below_the_release_folder(string url, bool kept)
    {
        WriteGameConf(_host, ("APP_BUILD_NUM", "1"));
        // Location 2 makes an accepted url resolve below the persistent release folder, where the
        // expected path is built.
        WriteFileIndex(_host, "1", Row("Art/x.asb", 2, url));
        QZDBManager.InitQZDBManager("");
        var path = QZDBManager.GetRealFileName("Art/x.asb");
        Assert.Equal(kept ? _host.Persistent + "/release/" + url : null, path);
    }
}
