/*
 * Tells apart the controls DevGui records, one kind per drawing method.
 */
namespace Engine.Gui;

public enum GuiCommandKind
{
    Label,
    Button,
    TextArea,
    Box,
}
