namespace Engine.UI;

/// <summary>A widget part that takes the PointerExit pointer event routed to it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData pointer);
}
