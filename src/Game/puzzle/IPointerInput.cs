using System.Numerics;

namespace Game.puzzle;

/// <summary>The primary pointer as the dragging sees it: screen position in pixels and this frame's button edges.</summary>
public interface IPointerInput
{
    Vector2 ScreenPosition { get; }

    bool WentDown { get; }

    bool WentUp { get; }
}
