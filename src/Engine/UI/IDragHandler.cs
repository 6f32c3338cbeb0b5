namespace Engine.UI;

/// <summary>A widget part that takes the Drag pointer event routed to it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData pointer);
}
