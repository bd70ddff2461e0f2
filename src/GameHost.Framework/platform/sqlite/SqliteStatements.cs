using SQLitePCL;

namespace GameHost.Framework.Platform.Sqlite;

/// <summary>Opening a database file and preparing exactly one statement with its values bound as texts.</summary>
internal static class SqliteStatements
{
    private static readonly Lazy<bool> Initialised = new(() =>
    {
        Batteries_V2.Init();
        return true;
    });

    /// <summary>Sets up the bundled SQLite once per process.</summary>
    public static void EnsureInitialised() => _ = Initialised.Value;

    /// <summary>
    /// Opens (creating when missing) the database file for reading and writing. The statements run on it stay on
    /// that one file: what would reach another (see <see cref="Authorize"/>) is refused when it is prepared.
    /// </summary>
    public static int Open(string path, out sqlite3? db, out string error)
    {
        EnsureInitialised();
        var rc = raw.sqlite3_open_v2(path, out db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc == raw.SQLITE_OK)
        {
            raw.sqlite3_set_authorizer(db, Authorizer, null);
            error = string.Empty;
            return rc;
        }
        error = $"cannot open database '{path}': {(db is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string())}";
        db?.Dispose();
        db = null;
        return rc;
    }

    /// <summary>
    /// Prepares the one statement of the text and binds the values to its parameters, in order, as texts
    /// (null binds SQL null). A text that holds a second statement is refused rather than half run. An empty
    /// text gives no statement and no error.
    /// </summary>
    public static int Prepare(sqlite3 db, string sql, IReadOnlyList<string?> values, out sqlite3_stmt? stmt, out string error)
    {
        var rc = raw.sqlite3_prepare_v2(db, sql, out stmt, out string tail);
        if (rc != raw.SQLITE_OK)
        {
            error = raw.sqlite3_errmsg(db).utf8_to_string();
            Release(ref stmt);
            return rc;
        }
        if (!string.IsNullOrWhiteSpace(tail) && HoldsStatement(db, tail))
        {
            error = "the text holds more than one statement; only one is run at a time";
            Release(ref stmt);
            return raw.SQLITE_MISUSE;
        }
        if (IsEmpty(stmt))
        {
            Release(ref stmt);
            if (values.Count > 0)
            {
                error = $"{values.Count} values given for a text without a statement";
                return raw.SQLITE_RANGE;
            }
            error = string.Empty;
            return raw.SQLITE_OK;
        }
        var parameters = raw.sqlite3_bind_parameter_count(stmt);
        if (parameters != values.Count)
        {
            error = $"the statement has {parameters} parameters but {values.Count} values were given";
            Release(ref stmt);
            return raw.SQLITE_RANGE;
        }
        for (var i = 0; i < values.Count; i++)
        {
            var value = NativeText.AsPassed(values[i]);
            rc = value is null ? raw.sqlite3_bind_null(stmt, i + 1) : raw.sqlite3_bind_text(stmt, i + 1, value);
            if (rc != raw.SQLITE_OK)
            {
                error = raw.sqlite3_errmsg(db).utf8_to_string();
                Release(ref stmt);
                return rc;
            }
        }
        error = string.Empty;
        return raw.SQLITE_OK;
    }

    /// <summary>The text of the column as SQLite converts it (numbers as their decimal text), or null.</summary>
    public static string? ColumnText(sqlite3_stmt stmt, int column) =>
        raw.sqlite3_column_type(stmt, column) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(stmt, column).utf8_to_string();

    public static void Release(ref sqlite3_stmt? stmt)
    {
        stmt?.Dispose();
        stmt = null;
    }

    public static void Release(ref sqlite3? db)
    {
        db?.Dispose();
        db = null;
    }

    private static readonly strdelegate_authorizer Authorizer = Authorize;

    /// <summary>
    /// Statements come from downloaded files and scripts, and are meant for the one database they are run on:
    /// attaching or detaching another file (VACUUM INTO attaches its target), moving the temporary-file folder
    /// and loading extensions are refused.
    /// </summary>
    private static int Authorize(object? userData, int action, string? first, string? second, string? database, string? trigger) =>
        action switch
        {
            raw.SQLITE_ATTACH or raw.SQLITE_DETACH => raw.SQLITE_DENY,
            raw.SQLITE_PRAGMA when first is not null && (first.Equals("temp_store_directory", StringComparison.OrdinalIgnoreCase)
                                                        || first.Equals("data_store_directory", StringComparison.OrdinalIgnoreCase)) => raw.SQLITE_DENY,
            raw.SQLITE_FUNCTION when second is not null && second.Equals("load_extension", StringComparison.OrdinalIgnoreCase) => raw.SQLITE_DENY,
            _ => raw.SQLITE_OK,
        };

    private static bool IsEmpty(sqlite3_stmt? stmt) => stmt is null || stmt.IsInvalid;

    // Comments and blanks after the statement prepare to nothing; anything that prepares to a statement is a second one.
    private static bool HoldsStatement(sqlite3 db, string tail)
    {
        var rc = raw.sqlite3_prepare_v2(db, tail, out sqlite3_stmt? next, out string _);
        var holds = rc != raw.SQLITE_OK || !IsEmpty(next);
        Release(ref next);
        return holds;
    }
}
