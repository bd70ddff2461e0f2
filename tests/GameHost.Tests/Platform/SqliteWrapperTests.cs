/*
 * Checks the SQLite functions of the script library, which work in two ways. NativeExcuteSqlite3
 * runs one statement and writes a JSON reply with content, status and msg into the caller's
 * buffer. The prepare, step, column and finalize functions walk through a single statement in
 * progress that the library keeps between calls. The helpers at the end wrap both: Execute and
 * Parse turn a reply into a record, Ok demands success, and ColumnText and ErrorText decode a
 * buffered text. They share one buffer, so a result has to be taken out before the next call.
 */
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Engine.Tests;
using Xunit;
using static GameHost.Framework.Platform.NativeScriptLibrary;

namespace GameHost.Tests.Platform;

public sealed class SqliteWrapperTests : IDisposable
{
    private const int CacheSize = 4096;
    /// <summary>
    /// A new name for each test keeps its database apart from those of other tests and from
    /// leftovers.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sqlite-wrapper-" + Guid.NewGuid().ToString("N"));
    private readonly string _db;
    /// <summary>
    /// Overwritten by almost every helper call; nothing may rely on its bytes after the next one.
    /// </summary>
    private readonly byte[] _buffer = new byte[CacheSize];
    // The statement in progress is a launch's: each test has its own.
    private readonly TestRuntime _launch = new();

    public SqliteWrapperTests()
    {
        Directory.CreateDirectory(_folder);
        _db = Path.Combine(_folder, "setting");
        NativeInitSqliteManager();
        // The first statement also creates the database file that the tests use.
        Ok(Execute("CREATE TABLE if not exists app_setting (name varchar(64) primary key,value varchar(128))"));
    }

    public void Dispose()
    {
        // The order matters. Some tests leave a statement open, and it belongs to the launch, so
        // it is closed while the launch still exists. The folder goes last, because an open
        // database file cannot be deleted on Windows.
        Native_Sqlite3_finalize();
        _launch.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Bound_texts_are_stored_as_given_and_read_back_by_one_and_many_column_queries()
    {
        // Quotes and a statement separator inside a value prove the value never becomes SQL.
        const string tricky = "x'); drop table app_setting; --";
        Ok(Execute("replace into app_setting (name, value) values (?, ?)", "a", tricky));
        Ok(Execute("replace into app_setting (name, value) values (?, ?)", "b", "設定値"));
        // A null value is stored as SQL NULL. Reading it gives one null entry, while a name that
        // is not found gives no entries at all.
        Ok(Execute("replace into app_setting (name, value) values (?, ?)", "c", null));

        Assert.Equal(new string?[] { tricky }, Ok(Execute("select value from app_setting where name = ?", "a")));
        Assert.Equal(new string?[] { "設定値" }, Ok(Execute("select value from app_setting where name = ?", "b")));
        Assert.Equal(new string?[] { null }, Ok(Execute("select value from app_setting where name = ?", "c")));
        Assert.Empty(Ok(Execute("select value from app_setting where name = ?", "missing")));
        // Several columns come back as one flat list, row after row, so the caller has to know the
        // column count. The row "c" is missing because its value is null.
        Assert.Equal(new string?[] { "a", tricky, "b", "設定値" },
            Ok(Execute("select name, value from app_setting where value is not null order by name")));
        // Numbers are delivered as text, so the count 3 arrives as "3".
        Assert.Equal(new string?[] { "3", "2.5" }, Ok(Execute("select count(*), 2.5 from app_setting")));
    }

    [Fact]
    public void Step_loop_reads_every_row_through_the_shared_buffer()
    {
        Execute("create table version_1 (filename varchar(512) primary key, url varchar(512), location int)");
        // Three digits make the text order equal to the number order, so row 7 is "Art/007.asb"
        // with location 7 % 3 = 1. The location is bound as text, and the int column turns it into
        // a number.
        for (var i = 0; i < 50; i++)
            Ok(Execute("insert into version_1 values (?, ?, ?)", $"Art/{i:D3}.asb", $"ファイル/{i}", (i % 3).ToString()));

        Assert.Equal(SQLITE_OK, Native_Sqlite3_prepare(_db, "select filename, url, location from version_1 order by filename"));
        var rows = new List<(string, string, int)>();
        int rc;
        // The loop ends on any code other than SQLITE_ROW, so the code has to be checked
        // afterwards to tell the end of the rows from an error.
        while ((rc = Native_Sqlite3_step()) == SQLITE_ROW)
        {
            Assert.Equal(3, Native_Sqlite3_column_count());
            // Each text is decoded into a string of its own before the next column overwrites the
            // shared buffer.
            rows.Add((ColumnText(0), ColumnText(1), Native_Sqlite3_column_int(2)));
        }
        Assert.Equal(SQLITE_DONE, rc);
        Assert.Equal(SQLITE_OK, Native_Sqlite3_finalize());

        Assert.Equal(50, rows.Count);
        Assert.Equal(("Art/007.asb", "ファイル/7", 1), rows[7]);
        Assert.Equal(21, Native_Sqlite3_step()); // misuse: the statement is gone
    }

    [Fact]
    public void Values_can_be_bound_to_a_prepared_statement_and_numbers_read_as_doubles()
    {
        Ok(Execute("replace into app_setting values (?, ?)", "ratio", "0.25"));
        // The column stores the text "0.25"; adding 0 makes SQLite compute with it as a number.
        Native_Sqlite3_prepare(_db, "select value + 0 from app_setting where name = ?", "ratio");
        Assert.Equal(SQLITE_ROW, Native_Sqlite3_step());
        Assert.Equal(0.25, Native_Sqlite3_column_double(0));
        Assert.Equal(SQLITE_DONE, Native_Sqlite3_step());
    }

    /// <summary>
    /// Every case is sent with the single value "a". The first three do not match that count
    /// either, yet each reports its SQL problem, so the count decides only when the statement
    /// itself is acceptable.
    /// </summary>
    [Theory]
    [InlineData("select value from no_such_table", "no such table")]
    [InlineData("selec value from app_setting", "syntax error")]
    [InlineData("insert into app_setting values (?, ?); drop table app_setting", "more than one statement")]
    [InlineData("select value from app_setting where name = ? and value = ?", "2 parameters but 1 values")]
    public void A_failed_statement_replies_its_error_and_changes_nothing(string sql, string expected)
    {
        var reply = Execute(sql, "a");
        Assert.Contains(expected, reply.Msg);
        Assert.NotEqual(0, reply.Status);
        Assert.Empty(reply.Content);
        // The table is still there, and the message is also the wrapper's last error.
        Assert.Empty(Ok(Execute("select value from app_setting")));
        // A successful statement comes in between, so the error text read at the end must stem
        // from the prepare and step below and not from the first attempt.
        Assert.Equal(SQLITE_OK, Execute("select 1").Status);
        Native_Sqlite3_prepare(_db, sql, "a");
        // The result of prepare is not looked at; a statement that could not be prepared must
        // still show up here, as neither a row nor a normal end.
        var rc = Native_Sqlite3_step();
        Assert.NotEqual(SQLITE_ROW, rc);
        Assert.NotEqual(SQLITE_DONE, rc);
        Assert.Contains(expected, ErrorText());
    }

    [Fact]
    public void A_failing_step_reports_the_error_text_through_errmsg()
    {
        Ok(Execute("create table uniq (k text primary key)"));
        Ok(Execute("insert into uniq values (?)", "x"));
        // Preparing the insert is no problem; the key clashes only when the step runs it, and the
        // step is what reports it.
        Native_Sqlite3_prepare(_db, "insert into uniq values (?)", "x");
        Assert.Equal(19, Native_Sqlite3_step()); // constraint
        Assert.Contains("UNIQUE constraint failed", ErrorText());
        Native_Sqlite3_finalize();
    }

    [Fact]
    public void A_reply_larger_than_the_buffer_is_an_error_reply_never_a_cut_text()
    {
        // 3000 characters, but 6000 bytes in UTF-8: the limit of 4096 counts bytes, so a check on
        // characters would let this through.
        Ok(Execute("replace into app_setting values (?, ?)", "big", new string('é', 3000)));

        var one = Execute("select value from app_setting where name = ?", "big");
        Assert.Equal(18, one.Status);
        Assert.Contains("does not fit the 4096-byte buffer", one.Msg);
        Assert.Empty(one.Content);

        // No single value is large here. The 600 names and values have 3980 characters, and the
        // JSON quotes add 1200 more, which takes the sum over 4096. The row "big" is left out of
        // the query so that it cannot cause the error.
        for (var i = 0; i < 300; i++) Ok(Execute("replace into app_setting values (?, ?)", $"k{i}", "valeur-" + i));
        var many = Execute("select name, value from app_setting where name <> 'big'");
        Assert.Equal(18, many.Status);

        // A buffer too small for even the error reply receives nothing at all.
        var size = 16;
        var small = new byte[16];
        Assert.Equal(18, NativeExcuteSqlite3("select value from app_setting where name = 'big'", _db, small, ref size));
        // The size comes back as 0, which tells the caller that there is nothing to parse,
        // although the status still reports the failure.
        Assert.Equal(0, size);
    }

    [Fact]
    public void A_reply_that_did_not_fit_is_handed_whole_to_the_retry_without_running_the_statement_again()
    {
        Ok(Execute("create table counter (n int)"));
        Ok(Execute("insert into counter values (0)"));
        var big = new string('x', 5000);
        // A write that also returns rows: running it twice would count twice.
        var size = CacheSize;
        Assert.Equal(18, NativeExcuteSqlite3("update counter set n = n + 1 returning n, ?", _db, _buffer, ref size, big));
        using var first = JsonDocument.Parse(_buffer.AsMemory(0, size));
        // The error reply names the bytes that the whole reply takes, more than the 5000 of the
        // text because the JSON around it counts too. It is read before _buffer is used again,
        // since the parsed document still points into that buffer.
        var needed = first.RootElement.GetProperty("needed").GetInt32();
        Assert.True(needed > 5000);

        var retry = new byte[needed];
        var retrySize = needed;
        // Repeats the same statement, path and value with a buffer of the size named. The content
        // says 1 and the table holds 1, so the update ran once and the retry was given the kept
        // reply.
        Assert.Equal(SQLITE_OK, NativeExcuteSqlite3("update counter set n = n + 1 returning n, ?", _db, retry, ref retrySize, big));
        using var whole = JsonDocument.Parse(retry.AsMemory(0, retrySize));
        Assert.Equal("1", whole.RootElement.GetProperty("content")[0].GetString());
        Assert.Equal(big, whole.RootElement.GetProperty("content")[1].GetString());
        Assert.Equal(new string?[] { "1" }, Ok(Execute("select n from counter")));
    }

    [Fact]
    public void A_column_larger_than_the_buffer_copies_nothing_and_names_the_size_needed()
    {
        // The two values lie on either side of the limit: 4097 bytes is one too many, 4096 fills
        // the buffer exactly.
        Ok(Execute("replace into app_setting values (?, ?)", "big", new string('x', CacheSize + 1)));
        Ok(Execute("replace into app_setting values (?, ?)", "fits", new string('y', CacheSize)));
        Native_Sqlite3_prepare(_db, "select value from app_setting where name in ('big', 'fits') order by name");
        Assert.Equal(SQLITE_ROW, Native_Sqlite3_step());
        var size = CacheSize;
        // On failure the size is set to what the value needs. The statement stays on its row, so
        // the same column can be read again with a larger buffer and no new step.
        Assert.Equal(18, Native_Sqlite3_column_text(0, _buffer, ref size));
        Assert.Equal(CacheSize + 1, size);
        Assert.Contains("holds 4097 bytes", ErrorText());
        var bigger = new byte[size];
        Assert.Equal(SQLITE_OK, Native_Sqlite3_column_text(0, bigger, ref size));
        Assert.Equal(new string('x', CacheSize + 1), DecodeText(bigger, size));

        Assert.Equal(SQLITE_ROW, Native_Sqlite3_step());
        // A text that fills the buffer to the last byte still counts as fitting.
        Assert.Equal(new string('y', CacheSize), ColumnText(0));
    }

    [Fact]
    public void Texts_end_at_their_first_zero_and_buffered_texts_are_zero_terminated()
    {
        // Everything after the zero character is ignored; if it were read, the statement would be
        // a different one and fail.
        Assert.Equal(new string?[] { "1" }, Ok(Execute("select 1\0 and anything after")));
        var size = CacheSize;
        // Filled with 0xFF so that the zero found behind the reply must have been written by the
        // call. The returned size does not count that zero.
        _buffer.AsSpan().Fill(0xFF);
        NativeExcuteSqlite3("select 1", _db, _buffer, ref size);
        Assert.Equal(0, _buffer[size]);
        // A capacity beyond the array is held to the array.
        var claimed = 1 << 20;
        Assert.Equal(SQLITE_OK, NativeExcuteSqlite3("select 1", _db, _buffer, ref claimed));
        // The call claims 1048576 bytes for an array of 4096, and still gives the same reply
        // length as the honest call before it.
        Assert.Equal(size, claimed);
    }

    [Fact]
    public void A_key_is_not_applied_and_says_so_once()
    {
        using var log = new LogCapture();
        Assert.Equal(SQLITE_OK, NativeSetSqliteEncryptKey(_db, "k3y-secret"));
        Assert.Equal(SQLITE_OK, NativeSetSqliteEncryptKey(_db, "k3y-secret"));
        Assert.Equal(SQLITE_OK, NativeSetSqliteEncryptKey(_db, ""));
        var notices = log.Lines.Where(l => l.Text.Contains("is not applied")).ToList();
        // Two calls with a key and one with an empty key produce a single notice, and all three
        // report success. The key itself must not appear in it.
        Assert.Single(notices);
        Assert.DoesNotContain("k3y-secret", notices[0].Text);
        Ok(Execute("replace into app_setting values (?, ?)", "plain", "readable"));
        // Looks into the raw file: the value stands there as plain text, in line with the notice.
        Assert.Contains("readable", Encoding.UTF8.GetString(File.ReadAllBytes(_db)));
    }

    [Fact]
    public void Null_texts_and_zero_size_buffers_never_throw()
    {
        // What the diagnostic passes: null texts, null buffers, zero sizes.
        var zero = 0;
        // These calls pass by not throwing. The size stays 0, and a step after preparing a null
        // statement must not report a row.
        NativeSetSqliteEncryptKey(null, null);
        NativeExcuteSqlite3(null, null, null, ref zero);
        Assert.Equal(0, zero);
        Native_Sqlite3_prepare(null, null);
        Assert.NotEqual(SQLITE_ROW, Native_Sqlite3_step());
        Native_Sqlite3_column_text(0, null, ref zero);
        Assert.Equal(0, Native_Sqlite3_column_int(0));
        Native_Sqlite3_errmsg(null, ref zero);
        Native_Sqlite3_finalize();
        // Here the array of values itself is null, while the earlier call without values passes an
        // empty array.
        NativeExcuteSqlite3(null, null, null, ref zero, null);

        // With a buffer, a null statement or path is an error reply that parses.
        Assert.Contains("statement is null", Execute(null).Msg);
        var size = CacheSize;
        NativeExcuteSqlite3("select 1", null, _buffer, ref size);
        Assert.Contains("database path", Parse(size).Msg);
        // Zero size with a real buffer: nothing is written and the statement does not run.
        var none = 0;
        // With no room for a reply the insert must not take effect, since the caller could not
        // learn of it; the query below finds no row "z".
        NativeExcuteSqlite3("replace into app_setting values ('z', 'z')", _db, _buffer, ref none);
        Assert.Empty(Ok(Execute("select value from app_setting where name = 'z'")));
    }

    [Fact]
    public void Step_without_a_prepared_statement_is_an_error_and_prepare_replaces_an_open_one()
    {
        // Finalizing with no statement open is allowed, and makes sure that the step below has
        // nothing to run.
        Native_Sqlite3_finalize();
        Assert.Equal(21, Native_Sqlite3_step());
        Assert.Contains("no statement", ErrorText());

        Native_Sqlite3_prepare(_db, "select 1");
        Native_Sqlite3_prepare(_db, "select 2");
        // The row comes from the second statement, which took the place of the first without a
        // finalize in between.
        Assert.Equal(SQLITE_ROW, Native_Sqlite3_step());
        Assert.Equal(2, Native_Sqlite3_column_int(0));

        // A blank statement prepares without an error and ends at its first step with no rows.
        Native_Sqlite3_prepare(_db, "  ");
        Assert.Equal(SQLITE_DONE, Native_Sqlite3_step());
    }

    /// <summary>Hostile values: each answers one error reply, is never read into managed memory, and the wrapper goes on.</summary>
    [Theory]
    // What a reply may cost: next to nothing for one huge value; for many values, the reply built up to its limit.
    [InlineData("a text larger than any reply", "select hex(randomblob(20000000))", 8)]
    [InlineData("a blob larger than any reply", "select zeroblob(40000000)", 8)]
    [InlineData("small values adding up past the limit", "with recursive n(i) as (select 1 union all select i + 1 from n where i < 40) select hex(randomblob(500000)) from n", 8 * 32)]
    public void AValueTooLargeForAnyReplyIsAnErrorReplyNotAThrow(string what, string sql, int maxAllocatedMiB)
    {
        // Counts managed bytes allocated on this thread only. Memory that SQLite takes for the
        // value itself is native and does not show here, so a large count would mean that the
        // value was copied into managed memory.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var reply = Execute(sql);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(reply.Status == 18, what);
        Assert.Contains("limit", reply.Msg);
        Assert.Empty(reply.Content);
        // Shifting by 20 turns MiB into bytes: 8 becomes 8388608. The case with 40 rows of a
        // million characters may use 256 MiB, as its reply grows until the limit stops it.
        Assert.InRange(allocated, 0, (long)maxAllocatedMiB << 20);
        Assert.Equal(new string?[] { "1" }, Ok(Execute("select 1")));
    }

    /// <summary>
    /// Content holds the values of all rows in one flat list, with null for SQL NULL.
    /// </summary>
    private sealed record Reply(string?[] Content, int Status, string Msg);

    private Reply Execute(string? sql, params string?[] values)
    {
        // Cleared first so that bytes of an earlier reply cannot pass for part of this one. The
        // size goes in as the capacity and comes back as the length. The return value is not used,
        // because the status is also in the reply.
        Array.Clear(_buffer);
        var size = CacheSize;
        NativeExcuteSqlite3(sql, _db, _buffer, ref size, values);
        return Parse(size);
    }

    private Reply Parse(int size)
    {
        // Reads only the bytes that the call reported. A size of 0 or a cut text throws, so every
        // use of this helper also checks that the reply is whole JSON. The values are copied out
        // before the document is disposed.
        using var json = JsonDocument.Parse(_buffer.AsMemory(0, size));
        var root = json.RootElement;
        return new Reply(
            root.GetProperty("content").EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Null ? null : e.GetString()).ToArray(),
            root.GetProperty("status").GetInt32(),
            root.GetProperty("msg").GetString()!);
    }

    private static string?[] Ok(Reply reply)
    {
        // Success is judged by the message, in any letter case, and not by the status; on failure
        // the message becomes the text of the test error.
        Assert.True(string.Equals(reply.Msg, "ok", StringComparison.OrdinalIgnoreCase), reply.Msg);
        return reply.Content;
    }

    /// <summary>
    /// Needs a step that has just returned a row, and a value of at most 4096 bytes.
    /// </summary>
    private string ColumnText(int column)
    {
        var size = CacheSize;
        Assert.Equal(SQLITE_OK, Native_Sqlite3_column_text(column, _buffer, ref size));
        return DecodeText(_buffer, size);
    }

    /// <summary>
    /// Reads the wrapper's last error, so it must come directly after the call being checked,
    /// before another one can replace the text.
    /// </summary>
    private string ErrorText()
    {
        var size = CacheSize;
        Native_Sqlite3_errmsg(_buffer, ref size);
        return DecodeText(_buffer, size);
    }
}
