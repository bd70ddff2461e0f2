using Engine.Logging;
using Engine.Tests;
using GameHost.HotUpdate.Db;
using static GameHost.Tests.HotUpdate.HotUpdatePackage;

namespace GameHost.Tests.HotUpdate;

/// <summary>
/// game.conf names and downloaded SQL that try to reach files other than the databases they are meant for:
/// every such file stays uncreated, and the databases in the persistent folder work on.
/// </summary>
public sealed class HostileDatabaseTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    private string Outside(string name) => Path.Combine(_host.Root, name);

    /// <summary>Names that leave the persistent folder or take a file the host keeps there.</summary>
    public static TheoryData<string, string, bool> BadNames()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var key in new[] { "RESLIB_FILENAME", "SETTING_FILENAME" })
        foreach (var name in new[] { "../outside.db", "{root}/absolute.db", "sub/../../outside.db", "..", "game.conf", "update.sql" })
        foreach (var fromPersistentCopy in new[] { false, true })
            data.Add(key, name, fromPersistentCopy);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadNames))]
    public void A_database_name_that_is_not_a_plain_file_name_gives_way_to_the_default(string key, string name, bool fromPersistentCopy)
    {
        name = name.Replace("{root}", _host.Root);
        WriteGameConf(_host, ("APP_BUILD_NUM", "100"), (key, name));
        WriteFileIndex(_host, "100", Row("Art/a.asb", 2));
        if (fromPersistentCopy)
        {
            // A copy left by an earlier start is read when the package has none.
            Directory.CreateDirectory(_host.Persistent);
            File.Move(Path.Combine(StreamingFolder(_host), "game.conf"), Path.Combine(_host.Persistent, "game.conf"));
        }
        using var log = new LogCapture();

        QZDBManager.InitQZDBManager("");

        Assert.True(log.Contains($"{key} '{name}' is refused", LogType.Error));
        Assert.False(File.Exists(Outside("outside.db")));
        Assert.False(File.Exists(Outside("absolute.db")));
        Assert.Equal(Path.Combine(_host.Persistent, "setting"), QZDBManager.GetSettingFilePath());
        Assert.Equal(key == "RESLIB_FILENAME" ? "reslib" : "setting", QZDBManager.GetGameConfig(key));
        Assert.Equal(_host.Persistent + "/release/Art/a.asb", QZDBManager.GetRealFileName("Art/a.asb"));
        Assert.Equal("100", QZDBManager.GetVersionNote("APP_BUILD_NUM"));
    }

    [Fact]
    public void Two_names_of_one_file_give_way_to_both_defaults()
    {
        WriteGameConf(_host, ("APP_BUILD_NUM", "100"), ("RESLIB_FILENAME", "data.db"), ("SETTING_FILENAME", "data.db"));
        WriteFileIndex(_host, "100", Row("Art/a.asb", 2));
        File.Copy(Path.Combine(StreamingFolder(_host), "reslib"), Path.Combine(StreamingFolder(_host), "data.db"));

        QZDBManager.InitQZDBManager("");

        Assert.Equal(Path.Combine(_host.Persistent, "setting"), QZDBManager.GetSettingFilePath());
        Assert.NotNull(QZDBManager.GetRealFileName("Art/a.asb"));
        Assert.False(File.Exists(Path.Combine(_host.Persistent, "data.db")));
    }

    [Fact]
    public void Plain_names_are_used_as_they_stand()
    {
        WriteGameConf(_host, ("APP_BUILD_NUM", "100"), ("RESLIB_FILENAME", "index.db"), ("SETTING_FILENAME", "prefs.db"));
        FileIndexWriterCopy("index.db");

        QZDBManager.InitQZDBManager("");

        Assert.Equal(Path.Combine(_host.Persistent, "prefs.db"), QZDBManager.GetSettingFilePath());
        Assert.True(File.Exists(Path.Combine(_host.Persistent, "index.db")));
        Assert.NotNull(QZDBManager.GetRealFileName("Art/a.asb"));
    }

    private void FileIndexWriterCopy(string name)
    {
        WriteFileIndex(_host, "100", Row("Art/a.asb", 2));
        File.Move(Path.Combine(StreamingFolder(_host), "reslib"), Path.Combine(StreamingFolder(_host), name));
    }

    /// <summary>Statements of a downloaded update script that would create or drop a database file elsewhere.</summary>
    public static TheoryData<string[]> FileReachingScripts => new()
    {
        new[] { "ATTACH DATABASE '{root}/attached.db' AS evil", "CREATE TABLE evil.t (x)" },
        new[] { "attach '{root}/attached.db' as evil" },
        new[] { "VACUUM INTO '{root}/attached.db'" },
        new[] { "vacuum main into '{root}/attached.db'" },
        new[] { "DETACH DATABASE main" },
    };

    [Theory]
    [MemberData(nameof(FileReachingScripts))]
    public void An_update_script_that_reaches_another_file_is_refused_and_the_old_version_stays(string[] lines)
    {
        WriteGameConf(_host, ("APP_BUILD_NUM", "100"));
        WriteFileIndex(_host, "100", Row("Art/a.asb", 2));
        QZDBManager.InitQZDBManager("");
        File.WriteAllLines(Path.Combine(_host.Persistent, "update.sql"), lines.Select(l => l.Replace("{root}", _host.Root)));
        using var log = new LogCapture();

        Assert.False(QZDBManager.UpdateDB("100", "101"));
        QZDBManager.ExcuteUpdateSqlFile(Path.Combine(_host.Persistent, "update.sql"));

        Assert.False(File.Exists(Outside("attached.db")));
        Assert.Equal("100", QZDBManager.CurrentVersion);
        Assert.True(log.Contains("not authorized", LogType.Error) || log.Contains("authorization denied", LogType.Error));
    }

    [Fact]
    public void The_scripts_statements_on_the_settings_database_cannot_attach_another_file()
    {
        WriteGameConf(_host, ("APP_BUILD_NUM", "100"));
        WriteFileIndex(_host, "100");
        QZDBManager.InitQZDBManager("");

        Assert.Null(QZDBManager.ExcuteSql($"ATTACH '{Outside("attached.db")}' AS other", QZDBManager.GetSettingFilePath()));
        Assert.DoesNotContain("\"ok\"", QZDBManager.execSqlForSetting($"VACUUM INTO '{Outside("attached.db")}'"));

        Assert.False(File.Exists(Outside("attached.db")));
        QZDBManager.SetAppSetting("k", "v");
        Assert.Equal("v", QZDBManager.GetAppSetting("k"));
    }
}
