using System.Numerics;
using Engine.Objects;

namespace Game.puzzle;

/// <summary>
/// The primary pointer seen through the main camera: where it is, whether the button went down or
/// up this frame, and what the ray through a screen point hits.
/// </summary>
public interface IPiecePointer
{
    Vector2 ScreenPosition { get; }

    bool WentDown { get; }

    bool WentUp { get; }

    /// <summary>The nearest object hit by the ray through <paramref name="screen"/>, with the hit point and distance.</summary>
    bool Raycast(Vector2 screen, out SceneObject? hit, out Vector3 point, out float distance);

    /// <summary>The point <paramref name="distance"/> along the ray through <paramref name="screen"/>.</summary>
    Vector3 PointAlongRay(Vector2 screen, float distance);
}
