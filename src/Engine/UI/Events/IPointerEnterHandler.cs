namespace Engine.UI;

/// <summary>The pointer (a finger, or the left mouse button held) came over the element.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
