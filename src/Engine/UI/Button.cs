namespace Engine.UI;

/// <summary>A selectable that runs its click listeners when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    // Carried by templates and copies for its stored listeners; code listeners stay with the original.
    [Templates.TemplateField]
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData pointer)
    {
        if (IsActiveAndEnabled && IsInteractable())
            OnClick.Invoke(World.Console);
    }
}
