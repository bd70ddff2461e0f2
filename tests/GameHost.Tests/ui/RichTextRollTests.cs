using Xunit;
using XvGame;

namespace GameHost.Tests.Ui;

public sealed class RichTextRollTests
{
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
    public void Runs_carry_the_tags_in_force(string input, params string[] runs)
    {
        var got = RichTextRoll.GetRollInfoList(input).Select(r => r.startStr + "|" + r.text + "|" + r.endStr);
        Assert.Equal(runs, got);
    }
}
