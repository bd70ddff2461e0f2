/*
 * Checks the helpers that CSForLuaInterface offers to scripts: durations and dates, day counts,
 * cutting and wrapping of text, bit shifts, saved files and preferences, the event that ends the
 * hot update and the refusal of non-web addresses. Nearly all tests call the static members
 * directly; one goes through a LuaState to show that overloads and number types survive the
 * binding. xUnit builds a new instance for each case, so each gets its own HostFixture, disposed
 * afterwards. The time zone and the kept version text belong to the process instead and outlive a
 * fixture.
 */
using GameHost.Framework;
using GameHost.LuaBridge;
using GameHost.Service;
using Scripting;

namespace GameHost.Tests.LuaBridge;

public sealed class CSForLuaInterfaceTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Times are in milliseconds, so Day is 86,400,000.
    /// </summary>
    private const long Second = 1000, Minute = 60 * Second, Hour = 60 * Minute, Day = 24 * Hour;

    /// <summary>
    /// Parts are cut down, not rounded: Minute - 1 is 59,999 ms and gives 59s. Zero parts stay in
    /// the text, as in 3d0h25m0s.
    /// </summary>
    [Theory]
    [InlineData(Day + Hour + Minute + Second, "1d1h1m1s")]
    [InlineData(Minute - 1, "0d0h0m59s")]
    [InlineData(3 * Day + 25 * Minute, "3d0h25m0s")]
    public void Durations_are_written_with_their_labels(long time, string text) =>
        Assert.Equal(text, CSForLuaInterface.FormatTime(time, "d", "h", "m", "s"));

    [Fact]
    public void Dates_count_from_the_local_epoch_of_the_devices_zone()
    {
        // The zone is process-wide, so the old value is put back in the finally block even when an
        // assertion fails.
        var saved = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", "Asia/Tokyo");
        // TimeZoneInfo caches the local zone; without clearing it here and after the restore, the
        // changed variable might not be seen.
        TimeZoneInfo.ClearCachedData();
        try
        {
            // Tokyo is nine hours ahead of UTC, so time 0 reads as 09:00.
            Assert.Equal(new DateTime(1970, 1, 1, 9, 0, 0), CSForLuaInterface.TimeSpanToDateTime(0));
            Assert.Equal("1970-01-01 09:00", CSForLuaInterface.FormatTime(0, "yyyy-MM-dd HH:mm"));
            Assert.Equal("1970-01-02 09:00", CSForLuaInterface.TimeSpanToDateTimeToString(Day, "yyyy-MM-dd HH:mm"));
            // The two reverse conversions use different units: this one gives milliseconds as
            // text, while the next gives seconds, 09:01 being 60 seconds after the local epoch.
            Assert.Equal((2 * Day).ToString(), CSForLuaInterface.GetTimeSpanByFormatTime("1970-01-03 09:00:00"));
            Assert.Equal("60", CSForLuaInterface.DateTimeToTimeSpanToString(new DateTime(1970, 1, 1, 9, 1, 0)));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", saved);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void Days_left_counts_whole_days_toward_zero()
    {
        // The half-day margins keep the few milliseconds between this reading and the calls from
        // changing a whole-day count.
        var now = (long)CSForLuaInterface.GetCurMilliseconds();
        Assert.Equal(1, CSForLuaInterface.DaysLeft(now + Day + Day / 2, 0));
        // Minus half a day gives 0, where rounding down would give -1.
        Assert.Equal(0, CSForLuaInterface.DaysLeft(now - Day / 2, 0));
        Assert.Equal(0, CSForLuaInterface.DaysLeft(now + Day + Day / 2, 1));
        // 10 days less 7 days and 1 hour is 2 days 23 hours, so 2 whole days; the last argument
        // then takes off 1.
        Assert.Equal(1, CSForLuaInterface.DaysLeft(10 * Day, 7 * Day + Hour, 1));
        Assert.Equal(2, CSForLuaInterface.DaysLeft(10 * Day, 7 * Day, 1));
    }

    /// <summary>
    /// Each of these Japanese characters takes three bytes in UTF-8. A limit of 7 holds two of them
    /// (6 bytes) and drops the third. The tail is not counted against the limit and is added only
    /// after a cut: 9 bytes hold the whole text, so none follows. A limit of -1 returns the text
    /// whole, and 0 returns an empty text without a tail.
    /// </summary>
    [Theory]
    [InlineData("日本語", 7, true, "…", "日本…")]
    [InlineData("日本語", 9, true, "…", "日本語")]
    [InlineData("日本語", -1, true, "…", "日本語")]
    [InlineData("日本語", 0, true, "…", "")]
    [InlineData("ab日本", 3, false, "", "ab")]
    [InlineData("ab日本", 5, true, "..", "ab日..")]
    public void Prefixes_are_cut_by_bytes_and_never_inside_a_character(string value, int firstFew, bool addTail, string tail, string expected) =>
        Assert.Equal(expected, CSForLuaInterface.GetFirstFewCharsOfString(value, firstFew, addTail, tail));

    /// <summary>
    /// The line feed takes up one of the pos positions, so pos 3 leaves two characters per line. A
    /// text exactly pos long is still split, as "ab" with 2 shows, while a pos of 1 or less leaves
    /// it unchanged.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", 3, "ab\ncd\nef\ngh")]
    [InlineData("abcdefgh", 9, "abcdefgh")]
    [InlineData("abcdefgh", 8, "abcdefg\nh")]
    [InlineData("abcdefg", 4, "abc\ndef\ng")]
    [InlineData("ab", 2, "a\nb")]
    [InlineData("abcdefgh", 4, "abc\ndef\ngh")]
    [InlineData("abcdefgh", 1, "abcdefgh")]
    [InlineData("abcdefgh", 0, "abcdefgh")]
    [InlineData("abcdefgh", -3, "abcdefgh")]
    public void Wraps_put_a_line_feed_every_pos_positions(string text, int pos, string expected) =>
        Assert.Equal(expected, CSForLuaInterface.SetStringWrap(text, pos));

    [Fact]
    public void Text_helpers_follow_their_worked_examples()
    {
        Assert.Equal(9, CSForLuaInterface.GetStringLength("日本語"));
        // The third argument has no effect: the replacement is a no-break space whatever the
        // caller passes.
        Assert.Equal("a\u00A0b\u00A0c", CSForLuaInterface.StringReplace("a b c", " ", "anything"));
        Assert.Equal("x y", CSForLuaInterface.GetNoTrimString("\u00A0 x y \t"));
        Assert.Equal("a-b-c", CSForLuaInterface.GetMidNoTrimString(" a---b-c ", "-"));
        // With a null run text, the three no-break spaces collapse into one.
        Assert.Equal("a\u00A0b", CSForLuaInterface.GetMidNoTrimString("a\u00A0\u00A0\u00A0b", null));
    }

    /// <summary>
    /// Characters with a meaning in regular expressions must match literally. The repeat covers
    /// just the last character of the run text: "ab" matches all of "abbb", which becomes "ab".
    /// </summary>
    [Theory]
    [InlineData("a((b(", "(", "a(b(")]
    [InlineData("x...y.z", ".", "x.y.z")]
    [InlineData("1$$2", "$", "1$2")]
    [InlineData("p++q", "+", "p+q")]
    [InlineData("[[]]", "[", "[]]")]
    [InlineData("abbb ab", "ab", "ab ab")]
    public void A_scripts_text_is_collapsed_as_it_is_never_read_as_a_pattern(string text, string run, string expected) =>
        Assert.Equal(expected, CSForLuaInterface.GetMidNoTrimString(text, run));

    [Theory]
    [InlineData("  kept  ")]
    [InlineData("")]
    public void An_empty_run_text_leaves_the_repeat_with_nothing_to_follow_and_raises(string text) =>
        Assert.Contains("repeats nothing", Assert.ThrowsAny<ArgumentException>(() => CSForLuaInterface.GetMidNoTrimString(text, "")).Message);

    /// <summary>
    /// 33 &amp; 31 is 1, so shifting by 33 gives 1 &lt;&lt; 1 = 2; a shift by 31 reaches the sign
    /// bit.
    /// </summary>
    [Theory]
    [InlineData(1, 33, 2)]
    [InlineData(3, 4, 48)]
    [InlineData(1, 31, int.MinValue)]
    public void Shifts_use_the_low_five_bits_of_the_count(int a, int b, int expected) => Assert.Equal(expected, CSForLuaInterface.LeftMoveCalculate(a, b));

    [Fact]
    public void The_scripts_reach_the_overloads_and_the_kept_texts()
    {
        _host.Start();
        using var lua = new LuaState();
        HostScriptClasses.BindAll(lua);
        var r = lua.DoString("""
            CSForLuaInterface.SetVmsVersion("1.2.3")
            CSForLuaInterface.StarStopWatch()
            CSForLuaInterface.ReSwtStopWatch()
            return CSForLuaInterface.LayerAddCalculate(8, 9), CSForLuaInterface.LayerAddCalculate(0, 1, 2, 3),
                CSForLuaInterface.OrCalculate(5, 2), CSForLuaInterface.FormatTime(61000, "d", "h", "m"),
                CSForLuaInterface.GetVmsVersion(), CSForLuaInterface.GetCurVersion(), CSForLuaInterface.GetStopWatchTime()
            """);
        // 768 is (1 << 8) + (1 << 9), and 15 is the sum of bits 0 to 3. Lua numbers come back as
        // doubles, the stopwatch time as text. With three labels, 61000 ms loses its last second.
        Assert.Equal(new object?[] { 768d, 15d, 7d, "0d0h1m", "1.2.3", "c-9527", "0" }, r);
        // The texts outlive the state that set them.
        Assert.Equal("1.2.3", CSForLuaInterface.GetVmsVersion());
    }

    [Fact]
    public void Save_file_appends_and_preferences_keep_the_scripts_texts()
    {
        var file = Path.Combine(_host.Persistent, "notes", "a.txt");
        CSForLuaInterface.SaveFile(file, "一");
        CSForLuaInterface.SaveFile(file, "two");
        // The second call adds straight after the first, with no separator or byte order mark
        // between them.
        Assert.Equal("一two", File.ReadAllText(file));
        // A key that was not set yet reads as an empty text, not null.
        Assert.Equal("", CSForLuaInterface.GetSerializeData("k"));
        CSForLuaInterface.SetSerializeData("k", "v");
        Assert.Equal("v", CSForLuaInterface.GetSerializeData("k"));
    }

    [Fact]
    public void Change_to_enter_game_procedure_raises_the_event_that_ends_the_hot_update()
    {
        var raised = 0;
        EventManager.Instance().AddEventListener(EventId.DestroyHotLuaState, () => raised++);
        CSForLuaInterface.ChangeToEnterGameProcedure();
        // No frame runs in between, so the event must be raised within the call itself, and just
        // once.
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Open_url_refuses_anything_but_web_addresses()
    {
        Assert.Throws<ArgumentException>(() => CSForLuaInterface.OpenUrl("file:///etc/passwd"));
        Assert.Throws<ArgumentException>(() => CSForLuaInterface.OpenUrl("--help"));
    }
}
