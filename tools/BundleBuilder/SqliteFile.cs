/*
 * Wraps one SQLite connection: the constructor opens it, Run prepares, binds and steps a
 * statement, and InTransaction groups several Run calls. Each result code goes through Check,
 * which turns a failure into an IOException carrying the connection's last error message.
 */
using SQLitePCL;

namespace BundleBuilder;

/// <summary>A SQLite database file opened for writing, with statements run on bound text values.</summary>
public sealed class SqliteFile : IDisposable
{
    private static readonly Lazy<bool> Initialised = new(() =>
    {
        Batteries_V2.Init();
        return true;
    });

    private readonly sqlite3 _db;

    public SqliteFile(string path)
    {
        _ = Initialised.Value;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        // SQLite creates a missing database file but not its folder.
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Check(raw.sqlite3_open(path, out _db), "open " + path);
    }

    /// <summary>Runs one statement, binding the values (texts, or integers for <c>long</c>) in order.</summary>
    public void Run(string sql, params object?[] values)
    {
        Check(raw.sqlite3_prepare_v2(_db, sql, out sqlite3_stmt stmt), sql);
        using (stmt)
        {
            for (var i = 0; i < values.Length; i++)
            {
                // Parameters count from 1, so values[0] binds to index 1.
                var rc = values[i] switch
                {
                    null => raw.sqlite3_bind_null(stmt, i + 1),
                    long n => raw.sqlite3_bind_int64(stmt, i + 1, n),
                    int n => raw.sqlite3_bind_int(stmt, i + 1, n),
                    var v => raw.sqlite3_bind_text(stmt, i + 1, v.ToString()),
                };
                Check(rc, sql);
            }
            var step = raw.sqlite3_step(stmt);
            // A step succeeds with DONE or ROW, not OK. It is stepped once, so returned rows are
            // discarded.
            if (step != raw.SQLITE_DONE && step != raw.SQLITE_ROW) Check(step, sql);
        }
    }

    public void InTransaction(Action body)
    {
        // Begin stays outside the try: if it fails, as in a nested call, no rollback is issued
        // here.
        Run("begin");
        try
        {
            body();
            Run("commit");
        }
        catch
        {
            Run("rollback");
            throw;
        }
    }

    private void Check(int rc, string what)
    {
        if (rc != raw.SQLITE_OK) throw new IOException($"SQLite: {what}: {raw.sqlite3_errmsg(_db).utf8_to_string()}");
    }

    public void Dispose() => _db.Dispose();
}
