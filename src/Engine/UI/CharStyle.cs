using Engine.Core;

namespace Engine.UI;

/// <summary>How one character of a text is drawn, after its rich-text tags.</summary>
internal struct CharStyle
{
    /// <summary>Part of a tag (or the second half of a surrogate pair): an empty quad that takes no room.</summary>
    public bool Hidden;
    public bool Bold;
    public bool Italic;
    public Color32 Color;
    /// <summary>Font size in canvas units; negative for the text's own size.</summary>
    public float Size;
    /// <summary>First character of an inline quad tag: the quad's size (canvas units) and width ratio.</summary>
    public bool IsQuad;
    public float QuadSize;
    public float QuadWidth;
}
