using Engine.Core;
using Scripting;

namespace GameHost.UI.Chat;

public partial class ChatText
{
    /// <summary>One link of the current text: its id, the vertex range of its text, its name and its boxes (one per line).</summary>
    [LuaBind]
    public sealed class HrefInfo
    {
        /// <summary>The link number without its sign.</summary>
        public int id;

        /// <summary>Vertex index of the first vertex of the link text.</summary>
        public int startIndex;

        /// <summary>Vertex index just past the link text.</summary>
        public int endIndex;

        /// <summary>The link text as shown.</summary>
        public string name = string.Empty;

        /// <summary>The link's rectangles in the element's local space, one per line it occupies.</summary>
        public readonly List<Rect> boxes = new();
    }
}
