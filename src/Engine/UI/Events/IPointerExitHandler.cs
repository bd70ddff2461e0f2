namespace Engine.UI;

/// <summary>The pointer left the element (also when the finger is lifted).</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
