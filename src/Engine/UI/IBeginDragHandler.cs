namespace Engine.UI;

/// <summary>A widget part that takes the BeginDrag pointer event routed to it.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData pointer);
}
