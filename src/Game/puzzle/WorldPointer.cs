using System.Numerics;
using Engine;

namespace Game.puzzle;

/// <summary>The world's primary pointer (mouse or first touch, or a script's events).</summary>
public sealed class WorldPointer(World world) : IPointerInput
{
    public Vector2 ScreenPosition => world.Input.PointerPosition;

    public bool WentDown => world.Input.PointerWentDown;

    public bool WentUp => world.Input.PointerWentUp;
}
