namespace Engine.UI;

/// <summary>A widget part that takes the EndDrag pointer event routed to it.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData pointer);
}
