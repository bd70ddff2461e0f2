using Scripting;

namespace GameHost.UI.Text;

public static partial class RichTextRoll
{
    /// <summary>One plain run: the opening tags in force (outermost first), the text, the closing tags (innermost first).</summary>
    [LuaBind("RichTextRoll")]
    public sealed class RollInfo
    {
        public string startStr = string.Empty;
        public string text = string.Empty;
        public string endStr = string.Empty;
    }
}
