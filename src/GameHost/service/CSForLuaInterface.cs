using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using GameHost.Framework.Utilities;
using Scripting;

namespace GameHost.Service;

/// <summary>
/// The service class that the scripts of both Lua states call for what Lua lacks or the host owns: the clock
/// and dates, text measuring and cutting, bits and layer masks, data files, texts kept between the two states,
/// preferences, switches of the root object, environment queries and a stopwatch. Its clock is also the wall
/// clock of the host.
/// </summary>
[LuaBind]
public partial class CSForLuaInterface
{
    private const char NoBreakSpace = '\u00A0';

    // ---- time and dates (script times: milliseconds since 1970-01-01 00:00 UTC) ----------------------------

    /// <summary>Whole milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static double GetCurMilliseconds() => WallClock.UnixMilliseconds();

    /// <summary>1970-01-01 00:00 UTC as a local date-time, with the zone's offset at that date.</summary>
    private static DateTime LocalEpoch => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local), DateTimeKind.Local);

    public static string GetTimeSpanByFormatTime(string time)
    {
        var local = DateTime.Parse(time, CultureInfo.CurrentCulture);
        return ((long)(local - LocalEpoch).TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
    }

    public static string FormatTime(long time, string day, string hour, string min, string sec)
    {
        var span = Duration(time, nameof(time));
        return $"{(long)span.TotalDays}{day}{span.Hours}{hour}{span.Minutes}{min}{span.Seconds}{sec}";
    }

    public static string FormatTime(long time, string day, string hour, string min)
    {
        var span = Duration(time, nameof(time));
        return $"{(long)span.TotalDays}{day}{span.Hours}{hour}{span.Minutes}{min}";
    }

    public static string FormatTime(long time, string dtFormat)
    {
        var at = TimeSpanToDateTime(time);
        try
        {
            return at.ToString(dtFormat, CultureInfo.CurrentCulture);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"'{dtFormat}' is not a date and time pattern", nameof(dtFormat));
        }
    }

    public static DateTime TimeSpanToDateTime(long timeSpan) => MillisecondsAfter(LocalEpoch, timeSpan, nameof(timeSpan));

    public static string TimeSpanToDateTimeToString(long timeSpan, string format) => FormatTime(timeSpan, format);

    public static int DaysLeft(long timeSpan, int offset) =>
        (int)(TimeSpanToDateTime(timeSpan) - MillisecondsAfter(DateTime.Now, offset * 86_400_000L, nameof(offset))).TotalDays;

    public static int DaysLeft(long timeSpan, long serverTimeSpan, int offset) =>
        (int)(TimeSpanToDateTime(timeSpan) - MillisecondsAfter(TimeSpanToDateTime(serverTimeSpan), offset * 86_400_000L, nameof(offset))).TotalDays;

    // A script's milliseconds beyond what a duration or the calendar holds are refused by the argument's name.
    private static TimeSpan Duration(long milliseconds, string argument) =>
        milliseconds >= -922_337_203_685_477L && milliseconds <= 922_337_203_685_477L
            ? TimeSpan.FromMilliseconds(milliseconds)
            : throw new ArgumentOutOfRangeException(argument, $"{milliseconds} ms is longer than a duration can be");

    private static DateTime MillisecondsAfter(DateTime start, long milliseconds, string argument)
    {
        var ticks = (double)milliseconds * TimeSpan.TicksPerMillisecond;
        if (ticks < DateTime.MinValue.Ticks - start.Ticks || ticks > DateTime.MaxValue.Ticks - start.Ticks)
            throw new ArgumentOutOfRangeException(argument, $"{milliseconds} ms from {start:yyyy-MM-dd} is outside the calendar (years 1 to 9999)");
        return start.AddTicks(milliseconds * TimeSpan.TicksPerMillisecond);
    }

    /// <summary>Seconds (not milliseconds) from the local epoch, as text.</summary>
    public static string DateTimeToTimeSpanToString(DateTime dateTime) =>
        ((long)(dateTime - LocalEpoch).TotalSeconds).ToString(CultureInfo.InvariantCulture);

    // ---- texts ------------------------------------------------------------------------------------

    /// <summary>UTF-8 byte length.</summary>
    public static int GetStringLength(string value) => Encoding.UTF8.GetByteCount(value);

    /// <summary>The longest prefix of at most <paramref name="firstFew"/> UTF-8 bytes; a character that would cross the limit is left out whole.</summary>
    public static string GetFirstFewCharsOfString(string value, int firstFew, bool addTail, string tail)
    {
        var total = Encoding.UTF8.GetByteCount(value);
        if (firstFew < 0 || firstFew >= total) return value;
        if (firstFew == 0) return string.Empty;
        var bytes = 0;
        var end = 0;
        foreach (var rune in value.EnumerateRunes())
        {
            var next = bytes + rune.Utf8SequenceLength;
            if (next > firstFew) break;
            bytes = next;
            end += rune.Utf16SequenceLength;
            if (bytes == firstFew) break;
        }
        var prefix = value[..end];
        return addTail ? prefix + tail : prefix;
    }

    /// <summary>
    /// A line feed before every <paramref name="pos"/>-th position of the growing text, so that each line but the
    /// last holds <paramref name="pos"/> − 1 characters. Below 2 no line could hold a character: the text is
    /// returned unchanged.
    /// </summary>
    public static string SetStringWrap(string str, int pos)
    {
        if (pos < 2 || str.Length < pos) return str;
        // Appended line by line: inserting into the growing text moved its tail once per line.
        var line = pos - 1;
        var text = new StringBuilder(str.Length + str.Length / line);
        for (var i = 0; i < str.Length; i += line)
        {
            if (i > 0) text.Append('\n');
            text.Append(str, i, Math.Min(line, str.Length - i));
        }
        return text.ToString();
    }

    public static string GetNoTrimString(string str) => str.Trim();

    public static string GetMidNoTrimString(string str, string? str1)
    {
        var trimmed = str.Trim();
        if (str1 is null) return Regex.Replace(trimmed, NoBreakSpace + "{2,}", NoBreakSpace.ToString());
        // An empty text leaves the repeat with nothing to follow: the pattern cannot be made, and the script hears so.
        if (str1.Length == 0) throw new ArgumentException("an empty text makes the pattern \"{2,}\", which repeats nothing", nameof(str1));
        // The script's text is matched as it is, never read as a pattern (nor its replacement as substitutions);
        // the repeat applies to its last character, as it always did for plain texts.
        return Regex.Replace(trimmed, Regex.Escape(str1) + "{2,}", _ => str1);
    }

    /// <summary>Every occurrence of <paramref name="org"/> becomes a non-breaking space; the scripts rely on <paramref name="tar"/> being ignored.</summary>
    // Nothing to replace leaves the text as it is.
    public static string StringReplace(string str, string org, string tar) => string.IsNullOrEmpty(org) ? str : str.Replace(org, NoBreakSpace.ToString());

    // ---- bits and layer masks ----------------------------------------------------------------------

    public static int LeftMoveCalculate(int a, int b) => a << b;

    public static int OrCalculate(int a, int b) => a | b;

    public static int LayerAddCalculate(int layer1, int layer2) => (1 << layer1) | (1 << layer2);

    public static int LayerAddCalculate(int layer1, int layer2, int layer3) => LayerAddCalculate(layer1, layer2) | (1 << layer3);

    public static int LayerAddCalculate(int layer1, int layer2, int layer3, int layer4) =>
        LayerAddCalculate(layer1, layer2, layer3) | (1 << layer4);
}
