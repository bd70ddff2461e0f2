using System.Text;
using System.Text.RegularExpressions;
using Scripting;

namespace GameHost.UI.Text;

/// <summary>
/// Splits rich-text mark-up into its plain runs, each with the opening tags in force before it and the closing
/// tags that end them, so a caller revealing text gradually always shows well-formed mark-up. Tags that are
/// never closed, closing tags without an opening one and unterminated tags count as plain text.
/// </summary>
[LuaBind]
public static partial class RichTextRoll
{
    private const RegexOptions Options = RegexOptions.Singleline | RegexOptions.Multiline | RegexOptions.CultureInvariant;
    private static readonly Regex startRg1 = new(@"(?<=(=))[.\s\S]*?(?=(>))", Options);
    private static readonly Regex startRg2 = new(@"(?<=(<))[.\s\S]*?(?=(>))", Options);
    private static readonly Regex endRg = new(@"(?<=(</))[.\s\S]*?(?=(>))", Options);

    private const int Opening = 1;
    private const int Text = 2;
    private const int Closing = 3;

    /// <summary>One run per non-empty plain stretch, in text order.</summary>
    public static List<RollInfo> GetRollInfoList(string str)
    {
        var result = new List<RollInfo>();
        if (string.IsNullOrEmpty(str)) return result;
        // One pass: each closing tag ends the latest opening still in force, whatever its name.
        var inForce = new List<TextInfo>();
        foreach (var node in Clean(GetRichText(str)))
        {
            if (node.type == Opening) inForce.Add(node);
            else if (node.type == Closing && inForce.Count > 0) inForce.RemoveAt(inForce.Count - 1);
            else if (node.type == Text && node.text.Length > 0) result.Add(GetRollInfo(inForce, node));
        }
        return result;
    }

    private static List<TextInfo> GetRichText(string str)
    {
        var nodes = new List<TextInfo>();
        var candidates = new Dictionary<string, Queue<TextInfo>>(StringComparer.Ordinal);
        var current = new TextInfo { type = Text };
        nodes.Add(current);
        for (var i = 0; i < str.Length; i++)
        {
            var c = str[i];
            if (c == '<' && i + 1 < str.Length)
            {
                if (current.type != Text && current.isStart) current.type = Text;
                current = new TextInfo { type = str[i + 1] == '/' ? Closing : Opening, isStart = true };
                current.text.Append('<');
                nodes.Add(current);
            }
            else if (c == '>')
            {
                current.isStart = false;
                current.text.Append('>');
                CheckLabel(current, candidates);
            }
            else
            {
                if (current.type != Text && !current.isStart)
                {
                    current = new TextInfo { type = Text };
                    nodes.Add(current);
                }
                current.text.Append(c);
            }
        }
        return nodes;
    }

    /// <summary>
    /// A finished opening tag waits under its name; a finished closing tag pairs with the earliest opening of
    /// its name that has no partner yet.
    /// </summary>
    private static void CheckLabel(TextInfo node, Dictionary<string, Queue<TextInfo>> candidates)
    {
        if (node.type == Opening)
        {
            var opening = OpeningName(node);
            if (!candidates.TryGetValue(opening, out var waiting)) candidates[opening] = waiting = new Queue<TextInfo>();
            waiting.Enqueue(node);
            return;
        }
        if (node.type != Closing) return;
        if (!candidates.TryGetValue(endRg.Match(node.text.ToString()).Value, out var queue)) return;
        // A tag finished twice ("<b>>") waits twice; its later entries are dropped once it is paired.
        while (queue.TryDequeue(out var candidate))
        {
            if (candidate.isLabel) continue;
            candidate.isLabel = node.isLabel = true;
            candidate.partner = node;
            node.partner = candidate;
            return;
        }
    }

    private static string OpeningName(TextInfo node)
    {
        var text = node.text.ToString();
        var name = startRg2.Match(text).Value;
        var value = startRg1.Match(text);
        if (value.Success)
        {
            if (value.Value.Length > 0) name = name.Replace(value.Value, string.Empty, StringComparison.Ordinal);
            name = name.Replace("=", string.Empty, StringComparison.Ordinal);
        }
        return name;
    }

    /// <summary>Unterminated and unpaired tags become text, and each stretch of text becomes one node.</summary>
    private static List<TextInfo> Clean(List<TextInfo> nodes)
    {
        var clean = new List<TextInfo>(nodes.Count);
        foreach (var node in nodes)
        {
            if (node.type != Text && (node.isStart || !node.isLabel)) node.type = Text;
            if (node.type == Text && clean.Count > 0 && clean[^1].type == Text)
            {
                clean[^1].text.Append(node.text);
                continue;
            }
            clean.Add(node);
        }
        return clean;
    }

    private static RollInfo GetRollInfo(List<TextInfo> inForce, TextInfo node)
    {
        var start = new StringBuilder();
        foreach (var opening in inForce) start.Append(opening.text);
        var end = new StringBuilder();
        for (var i = inForce.Count - 1; i >= 0; i--) end.Append(inForce[i].partner?.text);
        return new RollInfo { startStr = start.ToString(), text = node.text.ToString(), endStr = end.ToString() };
    }
}
