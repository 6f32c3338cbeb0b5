namespace Engine.UI;

/// <summary>A widget part that takes the PointerEnter pointer event routed to it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData pointer);
}
