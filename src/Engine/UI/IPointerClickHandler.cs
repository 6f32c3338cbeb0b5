namespace Engine.UI;

/// <summary>A widget part that takes the PointerClick pointer event routed to it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData pointer);
}
