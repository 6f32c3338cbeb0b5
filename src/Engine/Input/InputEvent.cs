using System.Numerics;

namespace Engine.Input;

/// <summary>
/// One thing the player (or a script) did. Pointer positions are screen pixels of the view,
/// origin at the bottom-left, y up. Pointer down/up also move the pointer to their position.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, float Wheel = 0f, string? Path = null)
{
    public static InputEvent PointerMove(Vector2 position) => new(InputEventKind.PointerMove, position);

    public static InputEvent PointerDown(Vector2 position) => new(InputEventKind.PointerDown, position);

    public static InputEvent PointerUp(Vector2 position) => new(InputEventKind.PointerUp, position);

    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, Key: key);

    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, Key: key);

    /// <summary>Wheel steps: positive away from the player (scroll up).</summary>
    public static InputEvent WheelMoved(float steps) => new(InputEventKind.Wheel, Wheel: steps);

    public static InputEvent FileDropped(string path) => new(InputEventKind.FileDropped, Path: path);
}
