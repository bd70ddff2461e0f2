/*
 * Reached through ExecuteEvents.EndDragHandler, which casts the event data to PointerEventData.
 */
namespace Engine.UI;

/// <summary>The drag ended.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
