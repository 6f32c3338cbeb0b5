/*
 * Supplies the straight-line path for the base tween, which captures the start once after any
 * delay, then applies eased steps and finally the exact end.
 */
using System.Numerics;
using Engine.Objects;

namespace Engine.Tweens;

/// <summary>Moves a transform's world position, or its local position with <see cref="Local"/>.</summary>
public sealed class PositionTween : Tween
{
    private readonly Vector3? _from;
    /// <summary>
    /// Stays zero until CaptureStart runs, so Start means nothing before then.
    /// </summary>
    private Vector3 _start;

    public PositionTween(Transform target, Vector3? from, Vector3 to, float duration, bool local = false)
        : base(target, duration)
    {
        Transform = target;
        _from = from;
        End = to;
        Local = local;
    }

    public Transform Transform { get; }

    public Vector3 Start => _start;

    public Vector3 End { get; }

    public bool Local { get; }

    /// <summary>
    /// A given start must be in the space Local selects, as it is used unconverted.
    /// </summary>
    protected override void CaptureStart() => _start = _from ?? (Local ? Transform.LocalPosition : Transform.Position);

    /// <summary>
    /// Lerp does not clamp, so overshooting curves carry the transform past End.
    /// </summary>
    protected override void Apply(float progress) => Set(Vector3.Lerp(_start, End, progress));

    protected override void ApplyEnd() => Set(End);

    private void Set(Vector3 p)
    {
        if (Local)
            Transform.LocalPosition = p;
        else
            Transform.Position = p;
    }
}
