/*
 * Turns a pointer position, or a number set by code, into a value within a range and shows it
 * through the anchors of a fill and a handle. Presses and drags go through FollowPointer to a 0 to
 * 1 share, then through NormalizedValue and Value to Set, which limits, rounds, stores, draws and
 * notifies in that order.
 */
using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider's
/// rectangle. The fill rectangle grows to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    [Templates.TemplateField]
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start of the slider to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    [Templates.TemplateField]
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A reversed range works too: from
        // 10 to 0, a value of 7.5 gives 0.25.
        get => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData pointer)
    {
        // The base records the press and tints first; then the value jumps to the pointer without
        // waiting for a drag.
        base.OnPointerDown(pointer);
        FollowPointer(pointer.Position);
    }

    public void OnDrag(PointerEventData pointer) => FollowPointer(pointer.Position);

    protected override void OnEnable()
    {
        base.OnEnable();
        // Lays the anchors from the stored value, which may not have gone through Set.
        UpdateVisuals();
    }

    private void FollowPointer(Vector2 screen)
    {
        // Checked on each event, so a slider disabled in mid-drag stops following.
        if (!IsInteractable() || Transform is not RectTransform rt)
            return;
        var local = Vector3.Transform(new Vector3(screen, 0), rt.WorldToLocal);
        var r = rt.Rect;
        var t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.XMin) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - local.X) / r.Width,
            SliderDirection.BottomToTop => (local.Y - r.YMin) / r.Height,
            _ => (r.YMax - local.Y) / r.Height,
        };
        // A rectangle without width or height gives infinity or NaN, and the value then stays. A
        // pointer beyond the ends is limited by NormalizedValue.
        if (float.IsFinite(t))
            NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
            return;
        // Math.Clamp throws when its minimum exceeds its maximum, so a reversed range is put in
        // order first.
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        // Halves go to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers)
            value = MathF.Round(value);
        if (value == _value)
        {
            // The range or direction may have changed since the last drawing, so an equal value is
            // still drawn, but raises no event.
            UpdateVisuals();
            return;
        }
        _value = value;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(value, IsAlive ? World.Console : null);
    }

    private void UpdateVisuals()
    {
        // Limited again because the range can change without the stored value being adjusted.
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is { IsAlive: true } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (vertical)
            {
                // Reversed directions fill from the far end: at 0.25 the anchors run from 0.75 to
                // 1, and the handle sits at 0.75.
                if (reverse) min.Y = 1 - n;
                else max.Y = n;
            }
            else if (reverse)
                min.X = 1 - n;
            else
                max.X = n;
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsAlive: true } handle)
        {
            var at = reverse ? 1 - n : n;
            handle.AnchorMin = vertical ? new Vector2(0, at) : new Vector2(at, 0);
            handle.AnchorMax = vertical ? new Vector2(1, at) : new Vector2(at, 1);
        }
    }
}
