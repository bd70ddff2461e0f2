using SQLitePCL;

namespace GameHost.Framework.Platform.Sqlite;

/// <summary>
/// The native library's SQLite wrapper: a one-shot execute with a JSON reply, and one prepared statement at a
/// time read row by row. Each statement opens its database file and closes it when it ends, so files that the
/// callers copy over between statements are always read fresh.
/// <para>
/// Failures go back to the caller (in the reply, or as the result code and <see cref="ErrorMessage"/>); only
/// those the caller cannot see, because it reads neither, are logged here.
/// </para>
/// <para>
/// The open statement is the launch's work: each launch has its own wrapper, and its end closes what is open.
/// </para>
/// </summary>
internal sealed class SqliteWrapper : IDisposable
{
    private const string NoError = "not an error";

    private readonly object _gate = new();
    private readonly SqliteReplyWriter _reply = new();
    private readonly HashSet<string> _keyNoticeGiven = new(StringComparer.Ordinal);

    private sqlite3? _db;
    private sqlite3_stmt? _stmt;
    private bool _hasRow;
    // What step answers while no statement is open: null when nothing was prepared, DONE after an empty text,
    // the error code after a failed prepare.
    private int? _stepWithoutStatement;
    private string _lastError = NoError;
    // The whole reply of the last execute that did not fit, for its retry with a bigger buffer.
    private HeldReply? _held;

    public void Initialise() => SqliteStatements.EnsureInitialised();

    /// <summary>The bundled SQLite has no encryption: a key is accepted and not applied, which is said once per file.</summary>
    public int SetEncryptKey(string? dbPath, string? key)
    {
        dbPath = NativeText.AsPassed(dbPath);
        if (dbPath is null)
        {
            NativeLibraryLog.Error("NativeSetSqliteEncryptKey: the database path is null");
            return raw.SQLITE_MISUSE;
        }
        if (string.IsNullOrEmpty(NativeText.AsPassed(key))) return raw.SQLITE_OK;
        lock (_gate)
        {
            if (_keyNoticeGiven.Add(Path.GetFullPath(dbPath)))
                NativeLibraryLog.Warning($"the database key for '{dbPath}' is not applied: this SQLite build has no encryption, the file stays plain");
        }
        return raw.SQLITE_OK;
    }

    public int Execute(string? sql, string? dbPath, byte[]? buffer, ref int size, IReadOnlyList<string?> values)
    {
        lock (_gate)
        {
            sql = NativeText.AsPassed(sql);
            dbPath = NativeText.AsPassed(dbPath);
            var capacity = NativeBuffer.Capacity(buffer, size);
            if (capacity == 0)
            {
                size = 0;
                return Unseen(raw.SQLITE_MISUSE, $"NativeExcuteSqlite3: no reply buffer (null or zero size); the statement was not run: {sql}");
            }
            if (sql is null || string.IsNullOrEmpty(dbPath))
                return Reply(raw.SQLITE_MISUSE, Remember(sql is null ? "the statement is null" : "the database path is null or empty"), buffer, ref size);
            var held = _held;
            _held = null;
            if (held is not null && held.IsFor(sql, dbPath, values))
            {
                if (NativeBuffer.TryWrite(held.Reply, buffer, ref size)) return raw.SQLITE_OK;
                _held = held;
                return Reply(raw.SQLITE_TOOBIG, Remember($"the reply does not fit the {capacity}-byte buffer; its rows are not returned"), buffer, ref size, held.Reply.Length);
            }

            var rc = SqliteStatements.Open(dbPath, out var db, out var error);
            if (rc != raw.SQLITE_OK) return Reply(rc, Remember(error), buffer, ref size);
            sqlite3_stmt? stmt = null;
            try
            {
                rc = SqliteStatements.Prepare(db!, sql, values, out stmt, out error);
                if (rc != raw.SQLITE_OK) return Reply(rc, Remember(error), buffer, ref size);
                _reply.Begin();
                rc = raw.SQLITE_DONE;
                while (stmt is not null && (rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                {
                    var columns = raw.sqlite3_column_count(stmt);
                    for (var i = 0; i < columns && rc == raw.SQLITE_ROW; i++)
                    {
                        // The size first: a value too big for any reply is never copied into managed memory.
                        var bytes = raw.sqlite3_column_type(stmt, i) == raw.SQLITE_NULL ? 0 : raw.sqlite3_column_bytes(stmt, i);
                        if (_reply.Length + (long)bytes > SqliteReplyWriter.MaxReplyBytes)
                        {
                            rc = raw.SQLITE_TOOBIG;
                            error = Remember($"column {i} holds a value of {bytes} bytes: the reply would pass its {SqliteReplyWriter.MaxReplyBytes}-byte limit; its rows are not returned");
                        }
                        else _reply.Add(SqliteStatements.ColumnText(stmt, i));
                    }
                    if (rc != raw.SQLITE_ROW) break;
                }
                if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_TOOBIG) error = Remember(raw.sqlite3_errmsg(db).utf8_to_string());
            }
            finally
            {
                SqliteStatements.Release(ref stmt);
                SqliteStatements.Release(ref db);
            }

            if (rc == raw.SQLITE_TOOBIG) return Reply(rc, error!, buffer, ref size);
            var status = rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
            if (_reply.End(status, status == raw.SQLITE_OK ? SqliteReplyWriter.Ok : error, buffer, ref size)) return status;
            // Never a cut reply: the caller would fail to parse it, or worse, parse a part of the rows. The whole
            // reply is kept for the same call with a buffer of the size the error reply names, so that the retry
            // does not run the statement a second time.
            var needed = _reply.Length;
            size = capacity;
            _held = new HeldReply(sql, dbPath, values.Select(NativeText.AsPassed).ToArray(), _reply.Bytes.ToArray());
            return Reply(raw.SQLITE_TOOBIG, Remember($"the reply does not fit the {capacity}-byte buffer; its rows are not returned"), buffer, ref size, needed);
        }
    }

    public int Prepare(string? dbPath, string? sql, IReadOnlyList<string?> values)
    {
        lock (_gate)
        {
            if (_stmt is not null || _db is not null)
            {
                NativeLibraryLog.Warning("Native_Sqlite3_prepare: the previous statement was not finalized; it is finalized now");
                CloseStatement();
            }
            _stepWithoutStatement = null;
            dbPath = NativeText.AsPassed(dbPath);
            sql = NativeText.AsPassed(sql);
            if (sql is null || string.IsNullOrEmpty(dbPath))
                return FailPrepare(raw.SQLITE_MISUSE, sql is null ? "the statement is null" : "the database path is null or empty");

            var rc = SqliteStatements.Open(dbPath, out _db, out var error);
            if (rc != raw.SQLITE_OK) return FailPrepare(rc, error);
            rc = SqliteStatements.Prepare(_db!, sql, values, out _stmt, out error);
            if (rc != raw.SQLITE_OK)
            {
                CloseStatement();
                return FailPrepare(rc, error);
            }
            if (_stmt is null)
            {
                CloseStatement();
                _stepWithoutStatement = raw.SQLITE_DONE;
            }
            return raw.SQLITE_OK;
        }
    }

    public int Step()
    {
        lock (_gate)
        {
            if (_stmt is null)
            {
                if (_stepWithoutStatement is { } answer) return answer;
                return Fail(raw.SQLITE_MISUSE, "no statement is prepared");
            }
            var rc = raw.sqlite3_step(_stmt);
            _hasRow = rc == raw.SQLITE_ROW;
            if (rc != raw.SQLITE_ROW && rc != raw.SQLITE_DONE) Remember(raw.sqlite3_errmsg(_db).utf8_to_string());
            return rc;
        }
    }

    public int ColumnCount()
    {
        lock (_gate) return _stmt is null ? 0 : raw.sqlite3_column_count(_stmt);
    }

    public unsafe int ColumnText(int column, byte[]? buffer, ref int size)
    {
        lock (_gate)
        {
            var rc = CheckColumn("Native_Sqlite3_column_text", column);
            if (rc == raw.SQLITE_OK && NativeBuffer.Capacity(buffer, size) == 0)
                rc = Unseen(raw.SQLITE_MISUSE, "Native_Sqlite3_column_text: no buffer (null or zero size)");
            if (rc != raw.SQLITE_OK)
            {
                size = 0;
                return rc;
            }
            if (raw.sqlite3_column_type(_stmt, column) == raw.SQLITE_NULL)
            {
                NativeBuffer.TryWrite(ReadOnlySpan<byte>.Empty, buffer, ref size);
                return raw.SQLITE_OK;
            }
            var text = raw.sqlite3_column_text(_stmt, column);
            var length = raw.sqlite3_column_bytes(_stmt, column);
            var capacity = NativeBuffer.Capacity(buffer, size);
            fixed (byte* p = text)
            {
                if (NativeBuffer.TryWrite(new ReadOnlySpan<byte>(p, length), buffer, ref size)) return raw.SQLITE_OK;
            }
            // A cut value would be taken for the whole one (a file name, a url): hand back nothing, say why, and
            // give the size a retry needs.
            size = length;
            return Fail(raw.SQLITE_TOOBIG, $"Native_Sqlite3_column_text: column {column} holds {length} bytes, more than the {capacity}-byte buffer; nothing was copied");
        }
    }

    public int ColumnInt(int column)
    {
        lock (_gate) return CheckColumn("Native_Sqlite3_column_int", column) == raw.SQLITE_OK ? raw.sqlite3_column_int(_stmt, column) : 0;
    }

    public double ColumnDouble(int column)
    {
        lock (_gate) return CheckColumn("Native_Sqlite3_column_double", column) == raw.SQLITE_OK ? raw.sqlite3_column_double(_stmt, column) : 0;
    }

    /// <summary>The last error text, cut to the buffer when longer (it is a message, not data).</summary>
    public int ErrorMessage(byte[]? buffer, ref int size)
    {
        lock (_gate)
        {
            if (NativeBuffer.Capacity(buffer, size) == 0)
            {
                size = 0;
                return Unseen(raw.SQLITE_MISUSE, $"Native_Sqlite3_errmsg: no buffer (null or zero size) for the error: {_lastError}");
            }
            NativeBuffer.WriteCut(_lastError, buffer, ref size);
            return raw.SQLITE_OK;
        }
    }

    public void Dispose() => Finalize();

    public int Finalize()
    {
        lock (_gate)
        {
            _stepWithoutStatement = null;
            CloseStatement();
            return raw.SQLITE_OK;
        }
    }

    private int CheckColumn(string entry, int column)
    {
        if (_stmt is null || !_hasRow) return Unseen(raw.SQLITE_MISUSE, $"{entry}: no row to read (step did not answer a row)");
        var columns = raw.sqlite3_column_count(_stmt);
        if (column < 0 || column >= columns) return Unseen(raw.SQLITE_RANGE, $"{entry}: column {column} is outside the row's {columns} columns");
        return raw.SQLITE_OK;
    }

    private void CloseStatement()
    {
        _hasRow = false;
        SqliteStatements.Release(ref _stmt);
        SqliteStatements.Release(ref _db);
    }

    private int FailPrepare(int rc, string error)
    {
        _stepWithoutStatement = rc;
        return Fail(rc, error);
    }

    private int Fail(int rc, string error)
    {
        Remember(error);
        return rc;
    }

    // For failures the caller has no way to read back: kept as the last error and logged.
    private int Unseen(int rc, string error)
    {
        NativeLibraryLog.Error(Remember(error));
        return rc;
    }

    private string Remember(string error)
    {
        _lastError = error;
        return error;
    }

    private int Reply(int rc, string msg, byte[]? buffer, ref int size, long needed = 0)
    {
        var capacity = NativeBuffer.Capacity(buffer, size);
        if (!_reply.Error(rc, msg, buffer, ref size, needed))
            NativeLibraryLog.Error($"NativeExcuteSqlite3: even the error reply does not fit the {capacity}-byte buffer: {msg}");
        return rc;
    }

    private sealed record HeldReply(string Sql, string DbPath, string?[] Values, byte[] Reply)
    {
        public bool IsFor(string sql, string dbPath, IReadOnlyList<string?> values) =>
            Sql == sql && DbPath == dbPath && Values.SequenceEqual(values.Select(NativeText.AsPassed));
    }
}
