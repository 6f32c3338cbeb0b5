using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweens;

namespace Game.puzzle;

/// <summary>
/// The short eased slide of pieces that a release snapped to a neighbour or locked into place.
/// The board's rules move pieces at once; this only draws each moved piece (and its shadow) from
/// where it was toward where it now is, so the rules hold from the release on and the colliders
/// are already where the player sees the pieces arrive.
/// </summary>
public sealed class SnapMotion : Behaviour
{
    /// <summary>How long the slide lasts, in seconds of game time.</summary>
    public const float Seconds = 0.14f;

    private readonly List<Slide> _slides = [];

    /// <summary>True while some piece is still drawn on its way.</summary>
    public bool IsMoving => _slides.Count > 0;

    /// <summary>Draws <paramref name="piece"/> arriving from <paramref name="from"/> at its present position (the depth is not eased).</summary>
    public void Begin(SceneObject piece, Vector3 from)
    {
        var at = piece.Transform.Position;
        var shift = new Vector3(from.X - at.X, from.Y - at.Y, 0f);
        if (shift == Vector3.Zero)
            return;
        for (var s = 0; s < _slides.Count; s++)
        {
            if (_slides[s].Piece != piece)
                continue;
            // Moved again mid-slide: it goes on from where it is drawn now.
            var shown = _slides[s].Offset;
            _slides[s] = new Slide(piece, shift + shown, 0f);
            Apply(piece, shift + shown);
            return;
        }
        _slides.Add(new Slide(piece, shift, 0f));
        Apply(piece, shift);
    }

    /// <summary>Ends every slide: each piece is drawn where it lies (a pick must see pieces where they are).</summary>
    public void FinishAll()
    {
        foreach (var slide in _slides)
        {
            if (slide.Piece.IsAlive)
                Apply(slide.Piece, Vector3.Zero);
        }
        _slides.Clear();
    }

    /// <summary>Where <paramref name="piece"/> is drawn now, relative to its position (zero when still).</summary>
    public static Vector3 OffsetOf(SceneObject piece) => piece.GetComponent<Renderer>()?.DrawOffset ?? Vector3.Zero;

    protected override void OnFrame()
    {
        if (_slides.Count == 0)
            return;
        var dt = World.Time.DeltaTime;
        for (var s = _slides.Count - 1; s >= 0; s--)
        {
            var slide = _slides[s];
            var elapsed = slide.Elapsed + dt;
            if (!slide.Piece.IsAlive || elapsed >= Seconds)
            {
                if (slide.Piece.IsAlive)
                    Apply(slide.Piece, Vector3.Zero);
                _slides.RemoveAt(s);
                continue;
            }
            _slides[s] = slide with { Elapsed = elapsed };
            Apply(slide.Piece, slide.Start * (1f - Easing.Evaluate(Ease.OutCubic, elapsed / Seconds)));
        }
    }

    protected override void OnDisable() => FinishAll();

    private static void Apply(SceneObject piece, Vector3 offset)
    {
        var t = piece.Transform;
        if (piece.GetComponent<Renderer>() is { } own)
            own.DrawOffset = offset;
        // The shadow rides along.
        if (t.ChildCount > 0 && t.GetChild(0).SceneObject.GetComponent<Renderer>() is { } shadow)
            shadow.DrawOffset = offset;
    }

    private readonly record struct Slide(SceneObject Piece, Vector3 Start, float Elapsed)
    {
        public Vector3 Offset => Piece.GetComponent<Renderer>()?.DrawOffset ?? Vector3.Zero;
    }
}
