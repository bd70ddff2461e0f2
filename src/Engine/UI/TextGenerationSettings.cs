using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Everything the text generator needs besides the text; sizes are in canvas units, scaled by <see cref="scaleFactor"/> to pixels.</summary>
public struct TextGenerationSettings
{
    public UIFont font;
    public int fontSize;
    public FontStyle fontStyle;
    public float lineSpacing;
    public bool richText;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public Color32 color;
    /// <summary>The rectangle's size in pixels.</summary>
    public Vector2 generationExtents;
    public Vector2 pivot;
    /// <summary>Pixels per canvas unit.</summary>
    public float scaleFactor;
}
