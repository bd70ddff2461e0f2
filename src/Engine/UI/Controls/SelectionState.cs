/*
 * Names the look a Selectable shows, as picked by CurrentState.
 */
namespace Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
