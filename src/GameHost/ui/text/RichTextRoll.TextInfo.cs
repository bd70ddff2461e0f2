using System.Text;

namespace GameHost.UI.Text;

public static partial class RichTextRoll
{
    /// <summary>One node of the tokenised input: an opening tag, text, or a closing tag.</summary>
    private sealed class TextInfo
    {
        public int type;

        /// <summary>A tag whose "&gt;" has not been seen yet.</summary>
        public bool isStart;

        /// <summary>The tag has been paired.</summary>
        public bool isLabel;

        /// <summary>The tag it was paired with.</summary>
        public TextInfo? partner;

        public readonly StringBuilder text = new();
    }
}
