using System.Numerics;
using Engine.Logging;
using Engine.Mathematics;

namespace Engine.Overlay;

/// <summary>
/// A small immediate-mode overlay drawn over the scene: once per frame, after every other stage and
/// before drawing, the world runs a pass in which components record boxes, labels and buttons. A
/// button call returns true in the frame the pointer is released over it after going down over it.
/// The world feeds it the input model's pointer (so scripted input clicks it too); a host draws
/// <see cref="Items"/> (screen pixels, origin top left) after the pass.
/// </summary>
public sealed class ImmediateOverlay
{
    private readonly List<OverlayItem> _items = [];
    private readonly List<Action<ImmediateOverlay>> _handlers = [];
    private Vector2 _pointer = new(-1, -1);
    private Vector2 _pressedAt = new(-1, -1);
    private bool _wentUp;
    private bool _pressed;

    /// <summary>Raised once per frame; handlers record this frame's items.</summary>
    public event Action<ImmediateOverlay>? Pass
    {
        add
        {
            if (value is not null)
                _handlers.Add(value);
        }
        remove
        {
            if (value is not null)
                _handlers.Remove(value);
        }
    }

    /// <summary>The items recorded by the last pass, in the order they were recorded (later on top).</summary>
    public IReadOnlyList<OverlayItem> Items => _items;

    /// <summary>Reports this frame's pointer: its position and whether it went down or up.</summary>
    public void SetPointer(Vector2 position, bool wentDown, bool wentUp)
    {
        _pointer = position;
        if (wentDown)
        {
            _pressed = true;
            _pressedAt = position;
        }
        _wentUp = wentUp;
    }

    public void Box(Rect area, string text) => _items.Add(new OverlayItem(OverlayItemKind.Box, area, text ?? "", false));

    public void Label(Rect area, string text) => _items.Add(new OverlayItem(OverlayItemKind.Label, area, text ?? "", false));

    /// <summary>Takes this frame's pointer from the input model (screen pixels, origin bottom left).</summary>
    public void FollowPointer(Input.InputState input, float screenHeight) =>
        SetPointer(new Vector2(input.PointerPosition.X, screenHeight - input.PointerPosition.Y), input.PointerWentDown, input.PointerWentUp);

    /// <summary>Records a button; true when it was clicked this frame.</summary>
    public bool Button(Rect area, string text)
    {
        var hovered = area.Contains(_pointer);
        _items.Add(new OverlayItem(OverlayItemKind.Button, area, text ?? "", hovered));
        return _wentUp && _pressed && hovered && area.Contains(_pressedAt);
    }

    /// <summary>Runs this frame's pass; a failing handler is logged and the others still record.</summary>
    public void RunPass(EngineConsole console)
    {
        _items.Clear();
        // Handlers added during the pass record from the next frame on.
        var count = _handlers.Count;
        for (var i = 0; i < count && i < _handlers.Count; i++)
        {
            try
            {
                _handlers[i](this);
            }
            catch (Exception e)
            {
                console.Exception(e, "Overlay pass");
            }
        }
        if (_wentUp)
            _pressed = false;
        _wentUp = false;
    }
}
