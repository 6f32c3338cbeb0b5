/*
 * Turns raylib's polled device state into input events. Pump compares pointer and key readings
 * with those it last sent and injects the differences, so the fields must carry over between
 * calls; wheel and dropped files go out as they arrive.
 */
using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Reads raylib's mouse (or first touch), keys, wheel and dropped files each frame and feeds them
/// to the world through the same injection path scripted input uses.
/// </summary>
internal sealed class DesktopInput(InputState input)
{
    /// <summary>
    /// Slot i is the last state sent for KeyMap.Pairs[i].
    /// </summary>
    private readonly bool[] _held = new bool[KeyMap.Pairs.Length];
    /// <summary>
    /// NaN equals nothing, so the first Pump sends a move even at (0, 0).
    /// </summary>
    private Vector2 _lastPosition = new(float.NaN);
    private bool _pointerHeld;

    public void Pump(ViewRect view)
    {
        var touches = Raylib.GetTouchPointCount();
        var window = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var position = view.WindowToView(window);
        var held = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        // Moves go before presses, so the pointer has arrived when its button changes.
        if (position != _lastPosition)
        {
            input.Inject(InputEvent.PointerMove(position));
            _lastPosition = position;
        }
        if (held != _pointerHeld)
        {
            input.Inject(held ? InputEvent.PointerDown(position) : InputEvent.PointerUp(position));
            _pointerHeld = held;
        }
        // Already a per-frame delta, so no previous value is kept.
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            input.Inject(InputEvent.WheelMoved(wheel));
        for (var i = 0; i < KeyMap.Pairs.Length; i++)
        {
            var down = Raylib.IsKeyDown(KeyMap.Pairs[i].Raylib);
            // A key held for ten frames sends one KeyDown, then a KeyUp on release.
            if (down == _held[i])
                continue;
            _held[i] = down;
            input.Inject(down ? InputEvent.KeyDown(KeyMap.Pairs[i].Engine) : InputEvent.KeyUp(KeyMap.Pairs[i].Engine));
        }
        if (Raylib.IsFileDropped())
        {
            foreach (var path in Raylib.GetDroppedFiles())
                input.Inject(InputEvent.FileDropped(path));
        }
    }
}
