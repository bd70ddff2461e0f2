using Engine.Logging;
using Engine.Tests;
using GameHost.HotUpdate.Db;
using SQLitePCL;
using static GameHost.Tests.HotUpdate.HotUpdatePackage;

namespace GameHost.Tests.HotUpdate;

/// <summary>
/// A file-index update stopped where a kill would stop it, and the launches after it: each ends with the update
/// complete, its script applied once, and nothing of the working copy left.
/// </summary>
public sealed class FileIndexCommitTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    private string Persistent(string name) => Path.Combine(_host.Persistent, name);

    /// <summary>Statements that fail, or give another result, when they run a second time.</summary>
    private const string UpdateScript =
        "insert into `version_101` values ('Art', 'Art/added.asb', 9, 'x', 'Art/added.asb', 0)\n" +
        "update `version_101` set size = size + 1 where filename = 'Art/a.asb'\n";

    private void FirstStart()
    {
        WriteGameConf(_host, ("APP_BUILD_NUM", "100"));
        WriteFileIndex(_host, "100", Row("Art/a.asb", 1), Row("Art/b.asb", 1));
        QZDBManager.InitQZDBManager("");
    }

    /// <summary>What the update scripts do: the script written, the index moved, the script deleted.</summary>
    private static bool ScriptsUpdate(string sqlPath)
    {
        File.WriteAllText(sqlPath, UpdateScript);
        var applied = QZDBManager.UpdateDB("100", "101");
        QZDBManager.DeleteFile(sqlPath);
        return applied;
    }

    private string? Value(string sql) => QZDBManager.ExcuteSql(sql, Persistent("reslib")) is [var first, ..] ? first : null;

    private void AssertUpdateComplete()
    {
        Assert.Equal("101", QZDBManager.CurrentVersion);
        Assert.Equal("101", QZDBManager.GetVersionNote("currentVersion"));
        Assert.Equal("exists", QZDBManager.GetVersionNote("101"));
        Assert.Equal("2", Value("select size from `version_101` where filename = 'Art/a.asb'"));
        Assert.Equal("1", Value("select count(*) from `version_101` where filename = 'Art/added.asb'"));
        QZDBManager.RebuildCache();
        Assert.Equal(_host.Persistent + "/release/Art/added.asb", QZDBManager.GetRealFileName("Art/added.asb"));
        Assert.False(File.Exists(Persistent("update.sql")));
        // Nothing of the working copy, its note or a journal is left beside the index.
        Assert.Equal(["reslib"], Directory.GetFiles(_host.Persistent, "reslib*").Select(Path.GetFileName));
    }

    private sealed class Killed : Exception;

    [Theory]
    [InlineData("copied")]
    [InlineData("applied")]
    [InlineData("committed")]
    [InlineData("replaced")]
    [InlineData("noted")]
    [InlineData("script removed")]
    public void An_update_stopped_at_any_commit_point_is_complete_after_the_next_launch(string point)
    {
        FirstStart();
        var sqlPath = Persistent("update.sql");
        QZDBState.Current.CommitPointReached = reached =>
        {
            if (reached == point) throw new Killed();
        };
        Assert.Throws<Killed>(() => ScriptsUpdate(sqlPath));

        _host.Relaunch();
        using var log = new LogCapture();
        QZDBManager.InitQZDBManager("");
        Assert.False(File.Exists(Persistent("reslib.updating")));
        // The scripts update again only when the version they find is still the old one.
        if (QZDBManager.CurrentVersion != "101") Assert.True(ScriptsUpdate(sqlPath));

        AssertUpdateComplete();
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Error);

        // A later update without a script of its own runs none: the applied one is gone.
        Assert.True(QZDBManager.UpdateDB("101", "102"));
        Assert.Equal("2", Value("select size from `version_102` where filename = 'Art/a.asb'"));
    }

    [Fact]
    public void The_update_consumes_its_script_so_a_kill_before_the_scripts_delete_it_cannot_run_it_again()
    {
        FirstStart();
        var sqlPath = Persistent("update.sql");
        File.WriteAllText(sqlPath, UpdateScript);

        Assert.True(QZDBManager.UpdateDB("100", "101"));

        Assert.False(File.Exists(sqlPath));
        AssertUpdateComplete();
    }

    [Fact]
    public void A_working_copy_left_with_a_hot_journal_by_a_kill_does_not_spoil_the_next_update()
    {
        FirstStart();
        LeaveInterruptedWorkingCopy(Persistent("reslib"), Persistent("reslib.updating"));
        Assert.True(File.Exists(Persistent("reslib.updating-journal")));

        _host.Relaunch();
        using var log = new LogCapture();
        QZDBManager.InitQZDBManager("");
        Assert.True(ScriptsUpdate(Persistent("update.sql")), string.Join("\n", log.Lines.Select(l => l.Text)));

        AssertUpdateComplete();
        Assert.Equal("ok", Value("pragma integrity_check"));
    }

    [Fact]
    public void A_persistent_index_that_cannot_be_read_is_replaced_by_the_packages_at_the_next_start()
    {
        FirstStart();
        Assert.True(ScriptsUpdate(Persistent("update.sql")));
        // Cut short, as a copy that a full disk or a power cut stopped would be.
        var index = File.ReadAllBytes(Persistent("reslib"));
        File.WriteAllBytes(Persistent("reslib"), index[..100]);

        _host.Relaunch();
        using var log = new LogCapture();
        QZDBManager.InitQZDBManager("");

        Assert.Equal("100", QZDBManager.CurrentVersion);
        Assert.Equal(Path.Combine(StreamingFolder(_host), "release/Art/a.asb"), QZDBManager.GetRealFileName("Art/a.asb"));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("the package's index replaces it"));
        // The scripts can make the update again from there.
        Assert.True(ScriptsUpdate(Persistent("update.sql")));
        AssertUpdateComplete();
    }

    /// <summary>
    /// The working copy as a kill inside the update's last transaction leaves it: the new version's table made,
    /// a transaction under way that has freed pages (so the journal holds the first page, with the schema) and
    /// moved some rows, spilled to the file, its journal hot. Rolled back onto a fresh copy of the index, that
    /// journal puts the copy's schema over pages it does not have.
    /// </summary>
    private static void LeaveInterruptedWorkingCopy(string index, string work)
    {
        var live = work + ".live";
        File.Copy(index, live, overwrite: true);
        Assert.Equal(raw.SQLITE_OK, raw.sqlite3_open(live, out var db));
        try
        {
            Exec(db, "create table `version_101` as select * from `version_100`");
            Exec(db, "create table scratch (x)");
            Exec(db, "begin");
            for (var i = 0; i < 3000; i++)
            {
                Exec(db, $"insert into `version_101` values ('Art', 'Art/f{i}.asb', 1, 'm', '{new string('u', 200)}{i}', {(i < 1000 ? 0 : 1)})");
                Exec(db, $"insert into scratch values ('{new string('s', 200)}')");
            }
            Exec(db, "commit");
            Exec(db, "pragma cache_size = 1");
            Exec(db, "begin");
            Exec(db, "delete from scratch");
            Exec(db, "update `version_101` set location = 2 where location = 0");
            // What the disk holds at this moment is what a kill leaves.
            File.Copy(live, work, overwrite: true);
            File.Copy(live + "-journal", work + "-journal", overwrite: true);
            Exec(db, "rollback");
        }
        finally
        {
            raw.sqlite3_close(db);
            File.Delete(live);
        }
    }

    private static void Exec(sqlite3 db, string sql) =>
        Assert.True(raw.sqlite3_exec(db, sql) == raw.SQLITE_OK, raw.sqlite3_errmsg(db).utf8_to_string());
}
