namespace Engine.UI;

/// <summary>Once a frame while the element is selected (keyboard input for text fields).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
