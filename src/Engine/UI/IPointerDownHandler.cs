namespace Engine.UI;

/// <summary>A widget part that takes the PointerDown pointer event routed to it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData pointer);
}
