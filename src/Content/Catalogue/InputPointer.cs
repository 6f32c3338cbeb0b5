using System.Numerics;
using Engine;
using Game.puzzle;

namespace Content.Catalogue;

/// <summary>The world's primary pointer, as the dragging reads it.</summary>
public sealed class InputPointer(World world) : IPointerInput
{
    public Vector2 ScreenPosition => world.Input.PointerPosition;

    public bool WentDown => world.Input.PointerWentDown;

    public bool WentUp => world.Input.PointerWentUp;
}
