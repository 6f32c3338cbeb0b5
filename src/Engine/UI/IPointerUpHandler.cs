namespace Engine.UI;

/// <summary>A widget part that takes the PointerUp pointer event routed to it.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData pointer);
}
