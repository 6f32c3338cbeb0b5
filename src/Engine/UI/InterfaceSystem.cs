/*
 * Collects registered canvases, turns them into a draw list and a matching hit list, and sends
 * pointer input to widget components. Refresh sorts and lays out the canvases, then Walk descends
 * each object tree and fills both lists in the same order. Raycast reads the hit list backwards,
 * so what was drawn last is found first. Input events arrive through OnInputEvent, which uses
 * Raycast and Find to choose a component and calls it through Safe. Until Refresh has run once
 * there is nothing to hit, and later canvas changes reach the lists only at the next Refresh.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// The world's interface: its canvases, the screen they cover, the default font, the per-frame
/// layout pass (draw list and hit list) and the routing of pointer events to the topmost widget.
/// </summary>
public sealed class InterfaceSystem
{
    /// <summary>Screen movement in pixels before a press turns into a drag.</summary>
    public const float DragThreshold = 10f;

    private static FontFace? _fallbackFont;

    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _ordered = [];
    /// <summary>
    /// Runs parallel to _ordered: entry i holds the half-open range of _hits that canvas i filled.
    /// Canvases with 3 and 2 graphics give (0, 3) and (3, 5).
    /// </summary>
    private readonly List<(int Start, int End)> _ranges = [];
    private readonly List<HitEntry> _hits = [];
    /// <summary>
    /// One instance is reused for every event, so a handler that needs its values later must copy
    /// them.
    /// </summary>
    private readonly PointerEventData _pointer = new();
    private int _registrations;
    private FontFace? _defaultFont;
    /// <summary>
    /// The four targets are the components chosen by Find, kept between events so that exit, up,
    /// click and drag calls go to the component that was entered or pressed.
    /// </summary>
    private Component? _enterTarget;
    private Component? _pressTarget;
    private Component? _clickTarget;
    private Component? _dragTarget;
    private bool _pressing;

    internal InterfaceSystem(World world)
    {
        _world = world;
        world.Input.EventApplied += OnInputEvent;
    }

    internal static FontFace FallbackFont => _fallbackFont ??= FontFace.Fallback();

    /// <summary>The size of the view in pixels: the platform's screen size, which the host keeps current.</summary>
    public Vector2 ScreenSize
    {
        get => new(_world.Platform.ScreenWidth, _world.Platform.ScreenHeight);
        // The casts drop any fraction: 1080.9 is stored as 1080.
        set => _world.Platform.SetScreenSize((int)value.X, (int)value.Y);
    }

    /// <summary>The face texts without their own font use.</summary>
    public FontFace DefaultFont
    {
        get => _defaultFont ?? FallbackFont;
        set => _defaultFont = value;
    }

    /// <summary>Canvases in drawing order, as of the last layout pass.</summary>
    public IReadOnlyList<Canvas> Canvases => _ordered;

    /// <summary>The interface's drawing, as of the last layout pass.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>The pointer state handed to handlers.</summary>
    public PointerEventData Pointer => _pointer;

    internal void Register(Canvas canvas)
    {
        // A repeated registration keeps the first index. Unregistering and registering again gives
        // a higher one, which places the canvas after others of equal sort order.
        if (_canvases.Contains(canvas))
            return;
        canvas.RegistrationIndex = _registrations++;
        _canvases.Add(canvas);
    }

    /// <summary>
    /// _ordered still holds the canvas until the next Refresh, which is why Raycast checks IsAlive.
    /// </summary>
    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Lays every canvas out for the current screen and rebuilds the draw and hit lists.</summary>
    public void Refresh()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
        {
            if (c.IsActiveAndEnabled && c.IsSortingRoot)
                _ordered.Add(c);
        }
        // False sorts before true, so screen overlays come last and lie on top whatever their sort
        // order. The registration index breaks ties, because List.Sort does not keep equal items
        // in order.
        _ordered.Sort(static (a, b) =>
        {
            var mode = (a.RenderMode == CanvasRenderMode.ScreenOverlay).CompareTo(b.RenderMode == CanvasRenderMode.ScreenOverlay);
            if (mode != 0)
                return mode;
            var order = a.SortOrder.CompareTo(b.SortOrder);
            return order != 0 ? order : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
        });
        DrawList.Clear();
        _hits.Clear();
        _ranges.Clear();
        for (var i = 0; i < _ordered.Count; i++)
        {
            var canvas = _ordered[i];
            // Layout comes before the walk, which reads the rectangles to build clips and quads.
            canvas.Layout(ScreenSize);
            var start = _hits.Count;
            DrawList.CurrentHasClip = false;
            Walk(canvas.Transform, 1f, default, false, true, i);
            _ranges.Add((start, _hits.Count));
        }
        DrawList.CurrentHasClip = false;
    }

    /// <summary>The topmost graphic under the screen point that takes the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (var ci = _ordered.Count - 1; ci >= 0; ci--)
        {
            var canvas = _ordered[ci];
            // Canvas and graphic state is checked at the time of the call, since either may have
            // changed after the lists were built.
            if (!canvas.IsAlive || canvas.SceneObject.GetComponent<InputReceiver>() is not { IsActiveAndEnabled: true })
                continue;
            var (start, end) = _ranges[ci];
            for (var i = end - 1; i >= start; i--)
            {
                var hit = _hits[i];
                var g = hit.Graphic;
                if (!hit.BlocksRaycasts || !g.RaycastTarget || !g.IsActiveAndEnabled)
                    continue;
                if (hit.HasClip && !hit.Clip.Contains(screen))
                    continue;
                if (g.ContainsScreenPoint(screen))
                    return g;
            }
        }
        return null;
    }

    /// <summary>True when the pointer is over a widget that takes it.</summary>
    public bool IsPointerOverInterface => Raycast(_world.Input.PointerPosition) is not null;

    /// <summary>
    /// Alpha, clip and blocks are passed by value, so what an object changes reaches its own
    /// graphics and descendants but not its siblings.
    /// </summary>
    private void Walk(Transform t, float alpha, Rect clip, bool hasClip, bool blocks, int canvasIndex)
    {
        var obj = t.SceneObject;
        // The object's own flag is enough here: the descent stops at an inactive object, so
        // nothing below it is visited.
        if (!obj.ActiveSelf)
            return;
        // A nested canvas that sorts on its own is drawn in its own turn.
        if (!ReferenceEquals(obj, _ordered[canvasIndex].SceneObject) && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true })
            return;
        var components = obj.Components;
        // Groups and clips are gathered in a pass of their own, so they apply to the object's
        // graphics whatever the component order. A group of alpha 0.5 under another of 0.5 yields
        // 0.25, or 0.5 if it ignores its parents.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.IsAlive:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case RectClip { IsActiveAndEnabled: true } when t is RectTransform rt:
                    var bounds = ScreenBounds(rt);
                    clip = hasClip ? clip.Intersect(bounds) : bounds;
                    hasClip = true;
                    break;
            }
        }
        DrawList.CurrentClip = clip;
        DrawList.CurrentHasClip = hasClip;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g && t is RectTransform)
            {
                // The hit is recorded even at zero alpha, so a fully faded graphic draws nothing
                // but can still take the pointer.
                _hits.Add(new HitEntry(g, clip, hasClip, blocks, canvasIndex));
                if (alpha > 0f)
                    g.Populate(DrawList, alpha);
            }
        }
        // Children follow their parent, and later siblings follow earlier ones, so they draw above
        // and are hit first.
        for (var i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), alpha, clip, hasClip, blocks, canvasIndex);
        DrawList.CurrentClip = clip;
        DrawList.CurrentHasClip = hasClip;
    }

    /// <summary>
    /// Gives the upright box around the four corners, so a rotated clip is wider than its shape: a
    /// 100 pixel square turned 45 degrees clips to about 141 by 141.
    /// </summary>
    private static Rect ScreenBounds(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Press and release move the pointer first, so hover and position are current. A release far
    /// from the press can therefore start a drag in that move, which rules out the click.
    /// </summary>
    private void OnInputEvent(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                Move(e.Position);
                break;
            case InputEventKind.PointerDown:
                Move(e.Position);
                Press(e.Position);
                break;
            case InputEventKind.PointerUp:
                Move(e.Position);
                Release();
                break;
            case InputEventKind.Wheel:
                Scroll(e.Wheel);
                break;
        }
    }

    private void Move(Vector2 position)
    {
        _pointer.Delta = position - _pointer.Position;
        _pointer.Position = position;
        var hovered = Raycast(position);
        _pointer.Hovered = hovered?.SceneObject;
        var enter = Find<IPointerEnterHandler>(hovered);
        // Moving between children of the same handler finds the same component, so it gets no exit
        // and enter pair. Exit is sent only to a component that also implements the enter
        // interface, as that is how the target is found.
        if (!ReferenceEquals(enter, _enterTarget))
        {
            if (_enterTarget is IPointerExitHandler exit && _enterTarget.IsActiveAndEnabled)
                Safe(() => exit.OnPointerExit(_pointer), _enterTarget);
            _enterTarget = enter;
            if (enter is IPointerEnterHandler h)
                Safe(() => h.OnPointerEnter(_pointer), enter);
        }
        if (!_pressing || _dragTarget is null || !_dragTarget.IsActiveAndEnabled)
            return;
        // Distance is measured from the press point and the threshold is inclusive: a press at
        // (100, 100) moved to (106, 108) is exactly 10 away and starts the drag. Without a drag
        // target this is not reached, so a long movement leaves the click possible.
        if (!_pointer.IsDragging && Vector2.Distance(position, _pointer.PressPosition) >= DragThreshold)
        {
            _pointer.IsDragging = true;
            _pointer.EligibleForClick = false;
            if (_dragTarget is IBeginDragHandler begin)
                Safe(() => begin.OnBeginDrag(_pointer), _dragTarget);
        }
        // The move that begins a drag also delivers its first OnDrag, unless OnBeginDrag switched
        // the target off.
        if (_pointer.IsDragging && _dragTarget is IDragHandler drag && _dragTarget.IsActiveAndEnabled)
            Safe(() => drag.OnDrag(_pointer), _dragTarget);
    }

    private void Press(Vector2 position)
    {
        // A second press while one is held is ignored, so the targets stay those of the first.
        if (_pressing)
            return;
        _pressing = true;
        var hovered = Raycast(position);
        _pointer.PressPosition = position;
        _pointer.IsDragging = false;
        _pointer.EligibleForClick = true;
        _pressTarget = Find<IPointerDownHandler>(hovered);
        _clickTarget = Find<IPointerClickHandler>(hovered);
        _dragTarget = Find<IDragHandler>(hovered);
        _pointer.Pressed = (_pressTarget ?? _clickTarget ?? _dragTarget)?.SceneObject;
        if (_pressTarget is IPointerDownHandler down)
            Safe(() => down.OnPointerDown(_pointer), _pressTarget);
    }

    private void Release()
    {
        if (!_pressing)
            return;
        _pressing = false;
        // Up goes to the pressed component wherever the pointer is now, while a click also needs
        // the pointer to be over the same click handler. The order is up, click, end drag.
        if (_pressTarget is IPointerUpHandler up && _pressTarget.IsActiveAndEnabled)
            Safe(() => up.OnPointerUp(_pointer), _pressTarget);
        var hoveredClick = Find<IPointerClickHandler>(Raycast(_pointer.Position));
        if (_pointer.EligibleForClick && _clickTarget is IPointerClickHandler click && ReferenceEquals(hoveredClick, _clickTarget) && _clickTarget.IsActiveAndEnabled)
            Safe(() => click.OnPointerClick(_pointer), _clickTarget);
        if (_pointer.IsDragging && _dragTarget is IEndDragHandler end && _dragTarget.IsActiveAndEnabled)
            Safe(() => end.OnEndDrag(_pointer), _dragTarget);
        // Cleared after the handlers, so they can still read IsDragging and Pressed.
        _pointer.IsDragging = false;
        _pointer.Pressed = null;
        _pressTarget = _clickTarget = _dragTarget = null;
    }

    private void Scroll(float steps)
    {
        _pointer.ScrollDelta = steps;
        if (Find<IScrollHandler>(Raycast(_pointer.Position)) is { } target)
            Safe(() => ((IScrollHandler)target).OnScroll(_pointer), target);
        // Reset so that the steps are visible only during the scroll call.
        _pointer.ScrollDelta = 0;
    }

    /// <summary>The nearest switched-on component of type <typeparamref name="T"/> from the graphic up to its canvas.</summary>
    private static Component? Find<T>(Graphic? from) where T : class
    {
        if (from is null || !from.IsAlive)
            return null;
        for (Transform? t = from.Transform; t is not null; t = t.Parent)
        {
            // Within one object the first match in component order wins. The canvas object itself
            // is searched before the climb stops there, so events do not pass to an outer canvas.
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                    return components[i];
            }
            if (t.SceneObject.GetComponent<Canvas>() is not null)
                return null;
        }
        return null;
    }

    /// <summary>
    /// An exception in a handler goes to the console instead of up to the input code, so the caller
    /// still finishes its work, such as clearing the press targets.
    /// </summary>
    private void Safe(Action call, Component target)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            _world.Console.Exception(e, $"pointer event on {target}");
        }
    }
}
