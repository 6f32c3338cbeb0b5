namespace Engine.UI;

/// <summary>A widget part that takes the Scroll pointer event routed to it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData pointer);
}
