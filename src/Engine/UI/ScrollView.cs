/*
 * Moves a content rectangle under a view in answer to drags, the wheel, positions set by code and
 * its own gliding. A drag stores the press point and the content's position at its start; each
 * drag event works out the position anew from those two, and OnFrame samples the speed that
 * carries on after release. Offset measures how far a move would leave the content outside the
 * edges, and the movement type decides how much of that is taken back. These moves end in
 * SetContentPosition, which holds locked axes still and raises the change event.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Scrolls its <see cref="Content"/> inside its <see cref="Viewport"/> by dragging (with inertia
/// after release) and by the wheel. Put a <see cref="RectClip"/> on the viewport to clip the
/// content to it. Positions are in the viewport's own units; time is real (unscaled) time.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// In the view's units, not the screen's; it stays fixed for the whole drag, as does
    /// _contentStart, so rounding does not pile up from event to event.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// The content's position at the end of the last frame step, against which the drag speed is
    /// measured.
    /// </summary>
    private Vector2 _previousPosition;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; null uses this object's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back inside the edges.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content units per second.</summary>
    [Templates.TemplateIgnore]
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    /// <summary>0 at the left/bottom end, 1 at the right/top end.</summary>
    [Templates.TemplateIgnore]
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            // Each axis moves on its own, so one assignment can raise OnValueChanged twice.
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    [Templates.TemplateIgnore]
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }

    [Templates.TemplateIgnore]
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    /// <summary>
    /// Null when no viewport is set and this object's transform is not a rectangle; input and frame
    /// steps then do nothing.
    /// </summary>
    private RectTransform? View => Viewport ?? Transform as RectTransform;

    /// <summary>Stops any gliding at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData pointer)
    {
        if (Content is null || View is null)
            return;
        _dragging = true;
        _velocity = Vector2.Zero;
        // From the press, so the content keeps to the finger despite the drag threshold.
        _pointerStart = ToView(pointer.PressPosition);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData pointer)
    {
        // The start points hold only for a drag that OnBeginDrag accepted and OnDisable has not
        // cut short.
        if (!_dragging || Content is null || View is null)
            return;
        var delta = ToView(pointer.Position) - _pointerStart;
        var target = _contentStart + Mask(delta);
        // Offset measures from where the content is now, so it is given the distance from there to
        // the target, not the whole drag. Adding the result puts an overshooting target exactly at
        // the edge.
        var offset = Offset(target - Content.AnchoredPosition);
        target += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // Elastic gives back part of the overshoot. The offset points inwards, so subtracting
            // its damped length moves the target outwards again.
            var size = View.Rect.Size;
            if (offset.X != 0) target.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0) target.Y -= RubberDelta(offset.Y, size.Y);
        }
        SetContentPosition(target);
    }

    /// <summary>
    /// The speed is kept, for OnFrame to glide on with.
    /// </summary>
    public void OnEndDrag(PointerEventData pointer) => _dragging = false;

    public void OnScroll(PointerEventData pointer)
    {
        if (Content is null || View is null)
            return;
        var steps = pointer.ScrollDelta;
        // A vertical view takes the wheel on y, even if it also scrolls sideways; only a purely
        // horizontal one turns it to x.
        var move = Vertical ? new Vector2(0, -steps) : new Vector2(steps, 0);
        var target = Content.AnchoredPosition + Mask(move * ScrollSensitivity);
        // The wheel stops hard at the edges in Elastic mode too, with no stretch to spring back
        // from.
        if (MovementType != ScrollMovement.Unrestricted)
            target += Offset(target - Content.AnchoredPosition);
        _velocity = Vector2.Zero;
        SetContentPosition(target);
    }

    protected override void OnDisable()
    {
        // Ends the drag here, so that later drag events are ignored until a new one begins, and no
        // old glide resumes on enabling.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (Content is null || View is null)
            return;
        var dt = World.Time.UnscaledDeltaTime;
        // The speed sampling below divides by dt, so a frame without time is skipped whole.
        if (dt <= 0)
            return;
        var position = Content.AnchoredPosition;
        if (!_dragging)
        {
            // Measured each frame, not just after a drag, so content left outside by a resize is
            // brought back as well.
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                for (var axis = 0; axis < 2; axis++)
                {
                    // The axes are handled apart: one can spring back while the other still
                    // glides. A glide that runs past an edge lands here on the next frame and
                    // hands its speed to the spring.
                    if (MovementType == ScrollMovement.Elastic && Get(offset, axis) != 0)
                    {
                        var speed = Get(_velocity, axis);
                        var cur = Get(position, axis);
                        var next = SmoothDamp(cur, cur + Get(offset, axis), ref speed, Elasticity, dt);
                        if (MathF.Abs(speed) < 1)
                            speed = 0;
                        position = With(position, axis, next);
                        _velocity = With(_velocity, axis, speed);
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to dt makes the slowing independent of the frame rate:
                        // at 0.135, a speed of 1000 falls to 135 after one second, however many
                        // frames that took.
                        var speed = Get(_velocity, axis) * MathF.Pow(DecelerationRate, dt);
                        // The decay alone would not reach zero for a long time, so a speed below
                        // one unit per second counts as rest.
                        if (MathF.Abs(speed) < 1)
                            speed = 0;
                        _velocity = With(_velocity, axis, speed);
                        position = With(position, axis, Get(position, axis) + speed * dt);
                    }
                    else
                    {
                        _velocity = With(_velocity, axis, 0);
                    }
                }
                if (MovementType == ScrollMovement.Clamped)
                {
                    // Takes back whatever the glide carried past an edge and stops that axis, or
                    // the leftover speed would push at the edge every frame.
                    var clamp = Offset(position - Content.AnchoredPosition);
                    position += clamp;
                    if (clamp.X != 0) _velocity.X = 0;
                    if (clamp.Y != 0) _velocity.Y = 0;
                }
                SetContentPosition(position);
            }
        }
        else if (Inertia)
        {
            // Blending evens out jerky pointer input: at a dt of 0.02 the new speed counts for a
            // fifth, and from 0.1 upwards it replaces the old one.
            var fresh = (position - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, fresh, Math.Clamp(dt * 10, 0, 1));
        }
        _previousPosition = Content.AnchoredPosition;
    }

    /// <summary>The content's and the view's rectangles in the view's units.</summary>
    private (Rect Content, Rect View) Bounds()
    {
        var view = View!;
        var content = Content!;
        Span<Vector3> corners = stackalloc Vector3[4];
        // Going through world corners takes in the content's scale and rotation; the result is the
        // upright box around the four transformed corners.
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (Rect.FromMinMax(min, max), view.Rect);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must go back to sit inside the edges.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted)
            return Vector2.Zero;
        var (content, view) = Bounds();
        // Adds an anchored-position change straight to view units, which relies on the content's
        // parent sharing the view's scale and axes.
        var min = content.Min + delta;
        var max = content.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // Content narrower than the view stays at its left edge.
            if (min.X > view.XMin || content.Width <= view.Width)
                offset.X = view.XMin - min.X;
            else if (max.X < view.XMax)
                offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            // Content lower than the view stays at its top edge.
            if (max.Y < view.YMax || content.Height <= view.Height)
                offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin)
                offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null || View is null)
            return 0f;
        var (content, view) = Bounds();
        var hidden = Get(content.Size, axis) - Get(view.Size, axis);
        // With nothing hidden, the answer matches where Offset rests small content: top (1) and
        // left (0).
        if (hidden <= 0)
            return axis == 1 ? 1f : 0f;
        // With a view from 0 to 100 and content from -50 to 250, 50 of the 200 hidden units lie
        // before the view, giving 0.25. Content pulled past an edge gives values outside 0 to 1.
        return (Get(view.Min, axis) - Get(content.Min, axis)) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null || View is null || !float.IsFinite(value))
            return;
        var (content, view) = Bounds();
        var hidden = Get(content.Size, axis) - Get(view.Size, axis);
        if (hidden <= 0)
            return;
        // The inverse of GetNormalized: 0.25 with 200 hidden units wants the content's minimum 50
        // below the view's.
        var wantedMin = Get(view.Min, axis) - Math.Clamp(value, 0f, 1f) * hidden;
        var move = wantedMin - Get(content.Min, axis);
        SetContentPosition(With(Content.AnchoredPosition, axis, Get(Content.AnchoredPosition, axis) + move));
        _velocity = With(_velocity, axis, 0);
    }

    private void SetContentPosition(Vector2 position)
    {
        if (!Horizontal) position.X = Content!.AnchoredPosition.X;
        if (!Vertical) position.Y = Content!.AnchoredPosition.Y;
        // An unchanged position raises no event, which also ends the loop when a handler sets the
        // same position again.
        if (position == Content!.AnchoredPosition)
            return;
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition, World.Console);
    }

    private Vector2 ToView(Vector2 screen)
    {
        // The screen point is used as a world point at z 0.
        var p = Vector3.Transform(new Vector3(screen, 0), View!.WorldToLocal);
        return new Vector2(p.X, p.Y);
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    /// <summary>
    /// Grows ever more slowly and stays below the view size: 100 units of pull in a view of 100
    /// show as about 35.
    /// </summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // A step that would pass the target ends on it at rest, so the spring does not swing to
        // the other side.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
