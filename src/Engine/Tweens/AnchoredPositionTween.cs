using System.Numerics;
using Engine.Objects;

namespace Engine.Tweens;

/// <summary>
/// Moves an interface element's anchored position; the third component is its depth (local z),
/// which stays put unless the tween was given 3-D values.
/// </summary>
public sealed class AnchoredPositionTween : Tween
{
    private readonly Vector3? _from;
    private readonly bool _withDepth;
    private Vector3 _start;

    public AnchoredPositionTween(RectTransform target, Vector3? from, Vector3 to, float duration, bool withDepth = true)
        : base(target, duration)
    {
        Rect = target;
        _from = from;
        End = to;
        _withDepth = withDepth;
    }

    public RectTransform Rect { get; }

    public Vector3 Start => _start;

    public Vector3 End { get; }

    /// <summary>The element's anchored position with its depth as third component.</summary>
    public static Vector3 AnchoredPosition3D(RectTransform rect) => new(rect.AnchoredPosition, rect.LocalPosition.Z);

    public static void SetAnchoredPosition3D(RectTransform rect, Vector3 value)
    {
        rect.AnchoredPosition = new Vector2(value.X, value.Y);
        var local = rect.LocalPosition;
        if (local.Z != value.Z)
            rect.LocalPosition = local with { Z = value.Z };
    }

    protected override void CaptureStart() => _start = _from ?? AnchoredPosition3D(Rect);

    protected override void Apply(float progress) => Set(Vector3.Lerp(_start, End, progress));

    protected override void ApplyEnd() => Set(End);

    private void Set(Vector3 p)
    {
        if (_withDepth)
            SetAnchoredPosition3D(Rect, p);
        else
            Rect.AnchoredPosition = new Vector2(p.X, p.Y);
    }
}
