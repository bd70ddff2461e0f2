/*
 * Tests the chat tag scanner in two ways. Random short lines are scanned and compared with a
 * regular expression that defines the mark-up, so index, length, number and name must agree for
 * each tag. Very long lines of unclosed tags then go through ChatText.FomatStr, which must return
 * them unchanged within a time limit.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Tests.UI;
using GameHost.UI.Chat;
using Xunit;

namespace GameHost.Tests.Ui;

/// <summary>The chat tag scanner: the mark-up's meaning, and lines whose tags never close.</summary>
public sealed class ChatMarkupTests
{
    // The mark-up's meaning written as a pattern: the scanner must find exactly what it matches.
    private static readonly Regex Meaning = new(@"\[(\-{0,1}\d{0,})#(.+?)\]", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    /// <summary>
    /// Each search starts where the last tag ended, so tags never overlap, which is also how
    /// Regex.Matches proceeds.
    /// </summary>
    private static List<(int, int, string, string)> Scanned(string text)
    {
        var found = new List<(int, int, string, string)>();
        for (var from = 0; ChatMarkup.NextTag(text, from, out var t); from = t.Index + t.Length)
            found.Add((t.Index, t.Length, text.Substring(t.NumberStart, t.NumberLength), text.Substring(t.NameStart, t.NameLength)));
        return found;
    }

    [Fact]
    public void The_scanner_finds_what_the_mark_up_pattern_matches_on_random_lines()
    {
        // Brackets appear twice to make tags likelier. The Arabic digit is there because \d
        // accepts it, and the newline because Singleline lets a name contain one.
        const string alphabet = "[[]]-#0٣7xy\n ";
        // The fixed seed makes a failing line number reproducible. Lines have 0 to 23 characters.
        var random = new Random(29);
        for (var line = 0; line < 20_000; line++)
        {
            var chars = new char[random.Next(0, 24)];
            for (var i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            var text = new string(chars);
            var expected = Meaning.Matches(text).Select(m => (m.Index, m.Length, m.Groups[1].Value, m.Groups[2].Value)).ToList();
            Assert.True(expected.SequenceEqual(Scanned(text)), $"line {line}: \"{text}\"");
        }
    }

    public static TheoryData<string, string> NeverClosed => new()
    {
        { "[1# repeated", "[1#" },
        { "[-7# repeated", "[-7#" },
        { "[-7#x repeated", "[-7#x" },
        { "[# repeated", "[#" },
    };

    /// <summary>A mebibyte of tags that never close is converted at all (it cost the square of its length before).</summary>
    [Theory]
    [MemberData(nameof(NeverClosed))]
    public async Task A_mebibyte_of_never_closed_tags_is_converted_as_plain_text(string what, string unit)
    {
        using var ui = new UiFixture();
        var chat = ui.Add<ChatText>("chat", new System.Numerics.Vector2(600, 200));
        // Only whole units are appended: a three-character unit stops at 1,048,575 characters, one
        // short of the mebibyte.
        var line = new StringBuilder(1 << 20);
        while (line.Length + unit.Length <= 1 << 20) line.Append(unit);
        var text = line.ToString();
        var convert = Task.Run(() => chat.FomatStr(text));
        // Racing against a delay turns a conversion that is far too slow into a failed assertion
        // instead of a hanging run.
        var finished = await Task.WhenAny(convert, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(finished == convert, $"{what}: the conversion did not return");
        // The units contain no spaces, which the conversion would replace, so the output must
        // equal the input. Awaiting also rethrows an exception from the conversion.
        Assert.Equal(text, await convert);
    }
}
