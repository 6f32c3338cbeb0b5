using System.Numerics;
using Engine;

namespace Game.puzzle;

/// <summary>
/// The world's primary pointer (mouse or first touch, or a script's events). A press on a widget
/// that takes the pointer (a button, a dialog's backdrop, an overlay) belongs to the interface, not
/// to the pieces under it.
/// </summary>
public sealed class WorldPointer(World world) : IPointerInput
{
    public Vector2 ScreenPosition => world.Input.PointerPosition;

    public bool WentDown => world.Input.PointerWentDown && !world.Interface.IsPointerOverInterface;

    public bool WentUp => world.Input.PointerWentUp;
}
