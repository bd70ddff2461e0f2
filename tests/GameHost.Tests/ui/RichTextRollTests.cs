/*
 * Checks how tagged text is cut into runs, each carrying the opening tags in force before it and
 * the matching closing tags after it, so that a run can be shown on its own.
 */
using GameHost.UI.Text;
using Xunit;

namespace GameHost.Tests.Ui;

public sealed class RichTextRollTests
{
    /// <summary>
    /// A tag without a partner stays as text, and names match case-sensitively. In crossed tags a
    /// close ends the innermost open tag: in &lt;b&gt;1&lt;i&gt;2&lt;/b&gt;3&lt;/i&gt;4 the 3 is
    /// still bold, not italic. Tags around nothing yield no run.
    /// </summary>
    [Theory]
    [InlineData("<b>ab<color=red>cd</color>ef</b>", "<b>|ab|</b>", "<b><color=red>|cd|</color></b>", "<b>|ef|</b>")]
    [InlineData("<b>x</b><i>y</i>", "<b>|x|</b>", "<i>|y|</i>")]
    [InlineData("plain text", "|plain text|")]
    [InlineData("a<b c", "|a<b c|")]
    [InlineData("a</b>c", "|a</b>c|")]
    [InlineData("<b>ab", "|<b>ab|")]
    [InlineData("a< b>c", "|a< b>c|")]
    [InlineData("<b>x<b>y</b>z</b>", "<b>|x|</b>", "<b><b>|y|</b></b>", "<b>|z|</b>")]
    [InlineData("<b></b><i></i>")]
    [InlineData("")]
    [InlineData("<B>x</b>", "|<B>x</b>|")]
    [InlineData("x<", "|x<|")]
    [InlineData("<size=30>big</size> small", "<size=30>|big|</size>", "| small|")]
    [InlineData("<b>1<i>2</b>3</i>4", "<b>|1|</b>", "<b><i>|2|</i></b>", "<b>|3|</b>", "|4|")]
    [InlineData("<b>>x</b>y</b>z", "<b>>|x|</b>", "|y</b>z|")]
    [InlineData("<b>x</b>>y", "<b>|x|</b>>", "|y|")]
    [InlineData("<i>a<b>b</i>c</b>d", "<i>|a|</i>", "<i><b>|b|</b></i>", "<i>|c|</i>", "|d|")]
    [InlineData("<b>1<b>2</b>3", "<b>|1<b>2|</b>", "|3|")]
    [InlineData("</b><b>x</b></b>", "|</b>|", "<b>|x|</b>", "|</b>|")]
    [InlineData("<a=1>x</a><a=2>y</a>", "<a=1>|x|</a>", "<a=2>|y|</a>")]
    [InlineData("<b>x<b>y</b></b>z</b>", "<b>|x|</b>", "<b><b>|y|</b></b>", "|z</b>|")]
    [InlineData("<b><i>x</b></i>y", "<b><i>|x|</i></b>", "|y|")]
    public void Runs_carry_the_tags_in_force(string input, params string[] runs)
    {
        // Bars separate the three parts, so text landing on the wrong side of a tag shows up.
        var got = RichTextRoll.GetRollInfoList(input).Select(r => r.startStr + "|" + r.text + "|" + r.endStr);
        Assert.Equal(runs, got);
    }
}
