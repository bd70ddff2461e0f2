/*
 * Members take the values 0 to 3 in order, so reordering them changes stored numbers.
 */
namespace Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
