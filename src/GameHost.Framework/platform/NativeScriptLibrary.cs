using System.Diagnostics.CodeAnalysis;
using System.Text;
using GameHost.Framework.Platform.Package;
using GameHost.Framework.Platform.Sqlite;

namespace GameHost.Framework.Platform;

/// <summary>
/// The desktop stand-in for the game's native script library, entry point for entry point: the SQLite wrapper,
/// the reader of files inside the application package ("jar" paths) and the log callback. The Lua engine and
/// its C modules, which the same library carries on the phone, are loaded by the scripting layer.
/// <para>
/// The contract is the native one. Texts go in as zero-terminated UTF-8 (a text ends at its first zero); bytes
/// come back in the caller's buffer, whose capacity passes by reference and receives the number of bytes filled,
/// of which the caller decodes exactly that many (<see cref="DecodeText"/>). Results are SQLite codes where the
/// entry returns one. No argument, null or not, makes an entry throw.
/// </para>
/// </summary>
public static class NativeScriptLibrary
{
    public const int SQLITE_OK = 0;
    public const int SQLITE_ROW = 100;
    public const int SQLITE_DONE = 101;

    // The statement in progress is the launch's, as the calls that read it are.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the native library's static entry points work on the flow's launch's statement.")]
    private static SqliteWrapper Sqlite => Engine.LaunchServices.Current.Get<SqliteWrapper>();

    // ---- SQLite wrapper -----------------------------------------------------------------------

    /// <summary>Sets up SQLite; called once after <see cref="NativeSetJavaAssetManager"/>. Calling it again does nothing.</summary>
    public static void NativeInitSqliteManager() => Sqlite.Initialise();

    /// <summary>
    /// Gives the key for a database file before it is used. This build of SQLite has no encryption: a non-empty
    /// key is not applied (the file stays plain) and a warning says so, once per file.
    /// </summary>
    public static int NativeSetSqliteEncryptKey(string? dbPath, string? key) => Sqlite.SetEncryptKey(dbPath, key);

    /// <summary>
    /// Runs one statement on the database file, the values bound in order to its parameters as texts, and writes
    /// the reply <c>{"content": [...], "status": code, "msg": "ok" or the error text}</c> into the buffer.
    /// <c>content</c> holds every column of every row as text (null for SQL null), row after row; it is empty for
    /// a statement without rows. A reply that does not fit the buffer is never cut: the reply says it did not fit
    /// (status 18) and names the size it needs (<c>needed</c>); the same call with a buffer of that size gets the
    /// whole reply without running the statement again. When even the error reply does not fit, nothing is
    /// written (size 0) and the failure is logged.
    /// A text with more than one statement is refused; an empty one succeeds with no content.
    /// </summary>
    public static int NativeExcuteSqlite3(string? sql, string? dbPath, byte[]? buffer, ref int size, params string?[]? values) =>
        Sqlite.Execute(sql, dbPath, buffer, ref size, values ?? Array.Empty<string?>());

    /// <summary>
    /// Prepares the statement that <see cref="Native_Sqlite3_step"/> then reads, replacing (and finalizing) one
    /// that is still open. Optional values are bound to its parameters as texts. A failure shows in the next step's
    /// result and in <see cref="Native_Sqlite3_errmsg"/>.
    /// </summary>
    public static int Native_Sqlite3_prepare(string? dbPath, string? sql, params string?[]? values) =>
        Sqlite.Prepare(dbPath, sql, values ?? Array.Empty<string?>());

    /// <summary><see cref="SQLITE_ROW"/> for a row, <see cref="SQLITE_DONE"/> at the end, any other value an error.</summary>
    public static int Native_Sqlite3_step() => Sqlite.Step();

    public static int Native_Sqlite3_column_count() => Sqlite.ColumnCount();

    /// <summary>
    /// The UTF-8 bytes of a column of the current row (numbers as their text, SQL null as nothing). A value longer
    /// than the buffer is not cut: nothing is copied, the result is 18 and size becomes the byte count a retry
    /// needs.
    /// </summary>
    public static int Native_Sqlite3_column_text(int column, byte[]? buffer, ref int size) => Sqlite.ColumnText(column, buffer, ref size);

    public static int Native_Sqlite3_column_int(int column) => Sqlite.ColumnInt(column);

    public static double Native_Sqlite3_column_double(int column) => Sqlite.ColumnDouble(column);

    /// <summary>The text of the last failure of the wrapper, cut to the buffer when longer.</summary>
    public static int Native_Sqlite3_errmsg(byte[]? buffer, ref int size) => Sqlite.ErrorMessage(buffer, ref size);

    /// <summary>Ends the prepared statement and closes its database file.</summary>
    public static int Native_Sqlite3_finalize() => Sqlite.Finalize();

    // ---- files inside the application package ------------------------------------------------------

    /// <summary>The activity's asset manager (<see cref="DesktopAssetManager.GetRawObject"/>), before any "jar" read.</summary>
    public static void NativeSetJavaAssetManager(IntPtr assetManager) => PackageFileReader.SetAssetManager(assetManager);

    /// <summary>Whether the "jar" path names a file of the package. A path that leaves the package is refused (false, logged).</summary>
    public static bool NativeFileExistInAssets(string? path) => PackageFileReader.Exists(NativeText.AsPassed(path));

    /// <summary>The file's size in bytes; 0, logged, for a missing or refused file or one of 2 GiB or more.</summary>
    public static int NativeGetFileSize(string? path) => PackageFileReader.Size(NativeText.AsPassed(path));

    /// <summary>Fills the buffer (sized by <see cref="NativeGetFileSize"/>) with the file's bytes; returns how many were filled.</summary>
    public static int NativeGetFileContent(string? path, byte[]? buffer) => PackageFileReader.Read(NativeText.AsPassed(path), buffer);

    // ---- log ------------------------------------------------------------------------------------

    /// <summary>Every line the library logs is also handed to the callback; null removes it.</summary>
    public static void RegisteLoggerCB(NativeLogCallback? callback) => NativeLibraryLog.SetCallback(callback);

    // ---- for callers --------------------------------------------------------------------------

    /// <summary>The text of the first <paramref name="size"/> bytes that an entry filled.</summary>
    public static string DecodeText(byte[] buffer, int size) => Encoding.UTF8.GetString(buffer, 0, Math.Clamp(size, 0, buffer.Length));
}
