/*
 * Keeps an on/off state, shown by the checkmark and announced through the event unless the caller
 * opts out. Clicks and code go through Set, where the group can refuse a switch-off; a group that
 * switches this toggle off with notification uses SwitchOffForGroup, which skips that check. The
 * toggle joins its group's list when assigned or enabled and leaves it on destroy.
 */
namespace Engine.UI;

/// <summary>An on/off widget; clicking flips it. Its <see cref="Checkmark"/> shows only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Templates.TemplateField]
    private bool _isOn;

    [Templates.TemplateField]
    private ToggleGroup? _group;

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    [Templates.TemplateField]
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            if (value is null)
                return;
            value.Add(this);
            // Joining while on switches the group's other toggles off, with their events.
            if (_isOn)
                value.NotifyOn(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData pointer)
    {
        if (IsActiveAndEnabled && IsInteractable())
            IsOn = !IsOn;
    }

    internal void SwitchOffForGroup()
    {
        _isOn = false;
        ShowCheckmark();
        OnValueChanged.Invoke(false, IsAlive ? World.Console : null);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Add(this);
        ShowCheckmark();
    }

    protected override void OnDestroy() => _group?.Remove(this);

    private void Set(bool value, bool notify)
    {
        if (value == _isOn)
            return;
        // A refusal is silent: clicking the group's only lit toggle while AllowSwitchOff is false
        // leaves it on and raises no event.
        if (!value && _group is not null && !_group.MayTurnOff(this))
            return;
        // Must precede NotifyOn: without notification the others go off through Set, and
        // MayTurnOff has to find this toggle on already.
        _isOn = value;
        if (value)
            _group?.NotifyOn(this, notify);
        ShowCheckmark();
        if (notify)
            OnValueChanged.Invoke(value, IsAlive ? World.Console : null);
    }

    private void ShowCheckmark()
    {
        if (Checkmark is { IsAlive: true } mark)
            mark.Enabled = _isOn;
    }
}
