using System.Text;
using System.Text.Json;
using GameHost.Framework.Files;
using GameHost.Framework.Settings;
using GameHost.Framework.Platform;

namespace GameHost.HotUpdate.Db;

public static partial class QZDBManager
{
    private const int SQLITE_TOOBIG = 18;
    private static readonly JsonSerializerOptions ReplyOptions = Engine.Storage.FrozenJsonOptions.Of(new() { PropertyNameCaseInsensitive = false });

    /// <summary>Runs one statement on a database file; its content, or null (logged) when it failed.</summary>
    public static string?[]? ExcuteSql(string sql, string dbPath) => ExcuteSql(sql, dbPath, []);

    /// <summary>As <see cref="ExcuteSql(string, string)"/> with values bound to the statement's parameters.</summary>
    internal static string?[]? ExcuteSql(string sql, string dbPath, params string?[] values)
    {
        var reply = ExecuteReplyText(sql, dbPath, values);
        SqliteResult? result;
        try
        {
            result = JsonSerializer.Deserialize<SqliteResult>(reply, ReplyOptions);
        }
        catch (JsonException e)
        {
            LogError("ExcuteSql Error, reply is not a result: {0}\n{1}", reply, e.Message);
            return null;
        }
        if (result is null)
        {
            LogError("ExcuteSql Error, reply is not a result: {0}\n{1}", reply, "empty reply");
            return null;
        }
        if (!string.Equals(result.msg, "ok", StringComparison.OrdinalIgnoreCase))
        {
            LogError("ExcuteSql Error, excute sql error, sql = \n{0},\n msg = {1}", sql, result.msg);
            return null;
        }
        return result.content ?? [];
    }

    /// <summary>
    /// The wrapper's reply text of one statement. A reply larger than the shared buffer is asked for again
    /// with a buffer of the size the wrapper names; the wrapper hands over the kept reply without running the
    /// statement twice.
    /// </summary>
    private static string ExecuteReplyText(string sql, string dbPath, string?[] values)
    {
        var buffer = S.ByteCache;
        Array.Clear(buffer);
        var size = buffer.Length;
        var rc = NativeScriptLibrary.NativeExcuteSqlite3(sql, dbPath, buffer, ref size, values);
        if (rc == SQLITE_TOOBIG && NeededSize(buffer, size) is { } needed && needed > buffer.Length)
        {
            buffer = new byte[needed];
            size = needed;
            NativeScriptLibrary.NativeExcuteSqlite3(sql, dbPath, buffer, ref size, values);
        }
        return NativeScriptLibrary.DecodeText(buffer, size);
    }

    private static int? NeededSize(byte[] buffer, int size)
    {
        try
        {
            using var doc = JsonDocument.Parse(buffer.AsMemory(0, size));
            return doc.RootElement.TryGetProperty("needed", out var n) && n.TryGetInt32(out var v) ? v : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads every row of a query through the statement interface; a wrapper error is logged and ends the read
    /// with the rows read so far (false). The statement is finalized in every case.
    /// </summary>
    private static bool Query(string dbPath, string sql, Action readRow)
    {
        NativeScriptLibrary.Native_Sqlite3_prepare(dbPath, sql);
        try
        {
            int rc;
            while ((rc = NativeScriptLibrary.Native_Sqlite3_step()) == SQLITE_ROW)
            {
                NativeScriptLibrary.Native_Sqlite3_column_count();
                readRow();
            }
            if (rc == SQLITE_DONE) return true;
            LogError("query failed: {0} [{1}]", ErrorMessage(), sql);
            return false;
        }
        finally
        {
            NativeScriptLibrary.Native_Sqlite3_finalize();
        }
    }

    /// <summary>A text column of the current row; a value larger than the shared buffer is read again whole.</summary>
    private static string? ColumnText(int column)
    {
        var buffer = S.ByteCache;
        var size = buffer.Length;
        var rc = NativeScriptLibrary.Native_Sqlite3_column_text(column, buffer, ref size);
        if (rc == SQLITE_TOOBIG && size > buffer.Length)
        {
            buffer = new byte[size];
            rc = NativeScriptLibrary.Native_Sqlite3_column_text(column, buffer, ref size);
        }
        if (rc == NativeScriptLibrary.SQLITE_OK) return Encoding.UTF8.GetString(buffer, 0, size);
        LogError("reading column {0} failed: {1}", column, ErrorMessage());
        return null;
    }

    private static string ErrorMessage()
    {
        var buffer = S.ByteCache;
        var size = buffer.Length;
        NativeScriptLibrary.Native_Sqlite3_errmsg(buffer, ref size);
        return NativeScriptLibrary.DecodeText(buffer, size);
    }

    /// <summary>The file-index table of a version, as a quoted identifier (a table name cannot be a parameter).</summary>
    internal static string VersionTable(string version) => "`version_" + (version ?? string.Empty).Replace("`", "``") + "`";

    // ---- the file index ------------------------------------------------------------------------------

    public static void CreateVersionTable(string version) => CreateVersionTable(version, S.ReslibFilePath);

    private static bool CreateVersionTable(string version, string dbPath) =>
        ExcuteSql("CREATE TABLE if not exists " + VersionTable(version)
                  + " (module varchar(16), filename varchar(512) primary key, size int, md5 varchar(32), url varchar(512), location int)",
            dbPath) is not null;

    public static void CopyDBTable(string fromVersion, string toVersion) => CopyDBTable(fromVersion, toVersion, S.ReslibFilePath);

    private static bool CopyDBTable(string fromVersion, string toVersion, string dbPath) =>
        CreateVersionTable(toVersion, dbPath)
        && ExcuteSql("insert or replace into " + VersionTable(toVersion) + " select * from " + VersionTable(fromVersion), dbPath) is not null;

    /// <summary>Runs the update script, one statement a line; a failing line is logged and the next one runs.</summary>
    public static void ExcuteUpdateSqlFile(string path) => RunUpdateSql(path, S.ReslibFilePath, stopAtFailure: false);

    /// <summary>Runs the lines of an update script on a database; false when a line failed.</summary>
    private static bool RunUpdateSql(string path, string dbPath, bool stopAtFailure)
    {
        if (!FileExists(path)) return true;
        var bytes = GetFileContent(path);
        if (bytes is null) return false;
        var ok = true;
        foreach (var raw in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (string.IsNullOrWhiteSpace(line)) continue;
            NativeScriptLibrary.NativeSetSqliteEncryptKey(dbPath, S.CicdEncryptKey);
            if (ExcuteSql(line, dbPath) is not null) continue;
            ok = false;
            if (stopAtFailure) break;
        }
        return ok;
    }

    public static void RefreshNewFileLocationInResLib(string version) => RefreshNewFileLocation(version, S.ReslibFilePath);

    private static bool RefreshNewFileLocation(string version, string dbPath) =>
        Query(dbPath, "update " + VersionTable(version) + " set location = 2 where location = 0", static () => { });

    /// <summary>
    /// Moves the file index to a new content version: the rows of <paramref name="fromVersion"/> copied into the
    /// table of <paramref name="toVersion"/>, the update script applied, new rows placed in the persistent folder,
    /// and the new version made current. All of it is applied to a working copy of the file index that replaces
    /// the index only when every step succeeded: a failing statement leaves the old version current and its index
    /// as it was. The update commits when a note of its version is written beside the working copy; what follows
    /// (the copy renamed over the index, the version notes, the update script removed, the note removed) is
    /// completed by the next start when a kill stops it, so the script never runs twice and the index never
    /// holds the new version's table while another version is current.
    /// </summary>
    public static bool UpdateDB(string fromVersion, string toVersion)
    {
        var s = S;
        if (fromVersion == toVersion)
        {
            SetVersionNote(MiniToWholeNote, "true");
            return true;
        }
        var work = WorkingCopyPath;
        // What a kill left of an earlier working copy goes first: SQLite would roll a hot journal of that copy
        // back onto the new one.
        DeleteDatabaseFiles(work);
        try
        {
            // Read first, so that SQLite rolls back a transaction of the index that a kill interrupted and the
            // copy is of a whole database.
            Query(s.ReslibFilePath, "select count(*) from sqlite_master", static () => { });
            File.Copy(s.ReslibFilePath, work, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            DeleteDatabaseFiles(work);
            LogError("UpdateDB Error, the file index cannot be copied for the update: {0}", e.Message);
            return false;
        }
        CommitPoint("copied");
        NativeScriptLibrary.NativeSetSqliteEncryptKey(work, s.CicdEncryptKey);
        var ok = CopyDBTable(fromVersion, toVersion, work)
                 && RunUpdateSql(UpdateSqlPath, work, stopAtFailure: true)
                 && RefreshNewFileLocation(toVersion, work);
        if (!ok)
        {
            DeleteDatabaseFiles(work);
            LogError("UpdateDB Error, the update from {0} to {1} failed; version {0} stays current", fromVersion, toVersion);
            return false;
        }
        CommitPoint("applied");
        try
        {
            Engine.Storage.DurableFile.FlushFile(work);
            AtomicFile.WriteAllBytes(CommitNotePath, Encoding.UTF8.GetBytes(toVersion));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteDatabaseFiles(work);
            TryDelete(CommitNotePath + ".tmp");
            LogError("UpdateDB Error, the updated file index cannot be committed: {0}; version {1} stays current", e.Message, fromVersion);
            return false;
        }
        CommitPoint("committed");
        if (FinishCommittedUpdate()) return true;
        LogError("UpdateDB Error, the update to {0} is committed but not yet complete; the next start completes it", toVersion);
        return false;
    }

    /// <summary>The working copy of an update, in the persistent folder whichever index is read.</summary>
    private static string WorkingCopyPath => S.PersistentReslibPath + ".updating";

    /// <summary>The note of a committed update: the version it makes current.</summary>
    private static string CommitNotePath => S.PersistentReslibPath + ".updating.commit";

    private static string UpdateSqlPath => Path.Combine(S.PersistentDataPath, UpdateSqlFile);

    /// <summary>
    /// Completes a committed update, when one is noted: each step is done again or found done, so a kill at any
    /// of them leaves the rest to the next start. False while a step cannot be done (the note stays).
    /// </summary>
    private static bool FinishCommittedUpdate()
    {
        var s = S;
        var note = CommitNotePath;
        if (!File.Exists(note)) return true;
        string version;
        try
        {
            version = Encoding.UTF8.GetString(File.ReadAllBytes(note));
            var work = WorkingCopyPath;
            if (File.Exists(work))
            {
                // The index's own side files belong to the file being replaced.
                DeleteSideFiles(s.PersistentReslibPath);
                Engine.Storage.DurableFile.Replace(work, s.PersistentReslibPath);
            }
            s.ReslibFilePath = s.PersistentReslibPath;
            CommitPoint("replaced");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("the committed update of the file index cannot be completed: {0}", e.Message);
            return false;
        }
        if (version.Length == 0 || !WriteValue("version_note", version, "exists") || !WriteCurrentVersion(version))
        {
            LogError("the committed update to '{0}' cannot note its version yet", version);
            return false;
        }
        CommitPoint("noted");
        try
        {
            if (File.Exists(UpdateSqlPath)) File.Delete(UpdateSqlPath);
            CommitPoint("script removed");
            File.Delete(note);
            DeleteSideFiles(WorkingCopyPath);
            Engine.Storage.DurableFile.FlushFolder(s.PersistentDataPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("the committed update to '{0}' cannot remove its script and note yet: {1}", version, e.Message);
            return false;
        }
    }

    /// <summary>An update a kill stopped before its commit is dropped; so is a committed one when the index is replaced.</summary>
    private static void DropUncommittedUpdate()
    {
        DeleteDatabaseFiles(WorkingCopyPath);
        if (File.Exists(CommitNotePath)) TryDelete(CommitNotePath);
    }

    private static void DeleteDatabaseFiles(string dbPath)
    {
        if (File.Exists(dbPath)) TryDelete(dbPath);
        DeleteSideFiles(dbPath);
    }

    private static void DeleteSideFiles(string dbPath)
    {
        foreach (var suffix in SqliteSideFiles)
            if (File.Exists(dbPath + suffix)) TryDelete(dbPath + suffix);
    }

    private static readonly string[] SqliteSideFiles = ["-journal", "-wal", "-shm"];

    /// <summary>Where a test stops an update as a kill would.</summary>
    private static void CommitPoint(string name) => S.CommitPointReached?.Invoke(name);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogWarning("cannot delete {0}: {1}", path, e.Message);
        }
    }

    // ---- the name cache --------------------------------------------------------------------------------

    public static void BuildReslibCache() => BuildCache();

    /// <summary>Builds the name cache; false (logged) when the index could not be read whole.</summary>
    private static bool BuildCache()
    {
        var s = S;
        s.ReslibCache.Clear();
        s.ReslibDigests.Clear();
        s.LuaFilePaths = new HashSet<string>(StringComparer.Ordinal);
        var prefix = PlatformHelper.IsAndroid64bit() ? "lua_android64/" : "lua_android32/";
        var version = CurrentVersion;
        var read = Query(s.ReslibFilePath, "select filename, url, location, md5 from " + VersionTable(version), () =>
        {
            var filename = ColumnText(0);
            var url = ColumnText(1);
            var location = NativeScriptLibrary.Native_Sqlite3_column_int(2);
            var md5 = ColumnText(3);
            if (filename is null || filename.EndsWith(".json", StringComparison.Ordinal)) return;
            s.ReslibCache[filename] = new ReslibFileItem { url = url ?? string.Empty, location = location };
            if (!string.IsNullOrEmpty(md5)) s.ReslibDigests[filename] = md5;
            if (filename.StartsWith(prefix, StringComparison.Ordinal) && !filename.Contains("python", StringComparison.Ordinal))
                s.LuaFilePaths.Add(filename);
        });
        LogInfo("name cache of version {0}: {1} files, {2} script bundles", version, s.ReslibCache.Count, s.LuaFilePaths.Count);
        return read;
    }

    public static void RebuildCache() => BuildReslibCache();

    /// <summary>The MD5 (32 hexadecimal digits) the file index gives for a name, or null.</summary>
    [Scripting.LuaHidden]
    public static string? GetFileDigest(string name) => name is not null && S.ReslibDigests.TryGetValue(name, out var md5) ? md5 : null;

    /// <summary>The Lua file set of the last cache build.</summary>
    public static HashSet<string> GetLuaFiles() => S.LuaFilePaths;
}
