using Engine.Objects;

namespace Engine.Tweens;

/// <summary>A number from a start to an end value, handed to a setter on every step.</summary>
public sealed class NumberTween : Tween
{
    private readonly Action<float> _setter;

    public NumberTween(float from, float to, float duration, Action<float> setter, Component? target = null)
        : base(target, duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        From = from;
        End = to;
        _setter = setter;
    }

    public float From { get; }

    public float End { get; }

    /// <summary>The value last handed to the setter.</summary>
    public float Value { get; private set; }

    protected override void CaptureStart() => Value = From;

    protected override void Apply(float progress) => Set(From + (End - From) * progress);

    protected override void ApplyEnd() => Set(End);

    private void Set(float value)
    {
        Value = value;
        _setter(value);
    }
}
