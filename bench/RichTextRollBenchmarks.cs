using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using GameHost.UI.Text;

namespace Bench;

/// <summary>
/// Rich-text roll splitting (`RichTextRoll.GetRollInfoList`) of texts of 16 and 64 KiB: closed tag pairs one
/// after another, opening tags whose closing tags bear another name, and closing tags with no opening. The
/// runs it returns grow with the text, so linear means the 64 KiB text costs four times the 16 KiB one.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class RichTextRollBenchmarks
{
    private string _text = "";

    [Params("<b>x</b> pairs", "<b>x then </i>x", "</b>x unopened")]
    public string Text { get; set; } = "";

    [Params(16 * 1024, 64 * 1024)]
    public int Chars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder(Chars);
        if (Text.StartsWith("<b>x then", StringComparison.Ordinal))
        {
            // Half the text opens <b>, the other half closes </i>: no closing finds a partner.
            while (text.Length + 4 <= Chars / 2) text.Append("<b>x");
            while (text.Length + 5 <= Chars) text.Append("</i>x");
        }
        else
        {
            var unit = Text[..Text.IndexOf(' ')];
            while (text.Length + unit.Length <= Chars) text.Append(unit);
        }
        _text = text.ToString();
    }

    [Benchmark]
    public int Split() => RichTextRoll.GetRollInfoList(_text).Count;
}
