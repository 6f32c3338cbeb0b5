using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A widget that reacts to the pointer: hover, press, and a disabled state when not interactable
/// (itself or a canvas group above), each shown as a tint on <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [Templates.TemplateField]
    private bool _interactable = true;

    [Templates.TemplateField]
    private ColorBlock _colors = ColorBlock.Default;

    private bool _hovered;
    private bool _pressed;

    /// <summary>The graphic tinted for the state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyState();
        }
    }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable)
            return false;
        if (!IsAlive)
            return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } group)
            {
                if (!group.Interactable)
                    return false;
                if (group.IgnoreParentGroups)
                    break;
            }
        }
        return true;
    }

    public virtual void OnPointerEnter(PointerEventData pointer)
    {
        _hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData pointer)
    {
        _hovered = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData pointer)
    {
        _pressed = IsInteractable();
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData pointer)
    {
        _pressed = false;
        ApplyState();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        ApplyState();
    }

    protected override void OnFrame() => ApplyState();

    private void ApplyState()
    {
        if (!IsAlive)
            return;
        var graphic = TargetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (graphic is null || !graphic.IsAlive)
            return;
        graphic.Tint = State switch
        {
            SelectionState.Disabled => _colors.Disabled,
            SelectionState.Pressed => _colors.Pressed,
            SelectionState.Highlighted => _colors.Highlighted,
            _ => _colors.Normal,
        };
    }
}
