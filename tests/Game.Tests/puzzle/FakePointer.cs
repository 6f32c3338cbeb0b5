using System.Numerics;
using Engine;
using Engine.Objects;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>
/// A pointer over an orthographic view down the z axis: screen points are world x and y, the
/// camera sits at z = -10, and every piece is a square box of one cell around its position.
/// </summary>
public sealed class FakePointer(World world, float cell) : IPiecePointer
{
    private const float CameraZ = -10f;

    public Vector2 ScreenPosition { get; set; }

    public bool WentDown { get; set; }

    public bool WentUp { get; set; }

    public bool Raycast(Vector2 screen, out SceneObject? hit, out Vector3 point, out float distance)
    {
        hit = null;
        point = default;
        distance = float.PositiveInfinity;
        foreach (var obj in world.LiveObjects(includeInactive: false))
        {
            if (!PuzzleNames.TryParsePiece(obj.Name, out _, out _))
                continue;
            var at = obj.Transform.Position;
            if (MathF.Abs(screen.X - at.X) > cell / 2 || MathF.Abs(screen.Y - at.Y) > cell / 2)
                continue;
            var d = at.Z - CameraZ;
            if (d < distance)
            {
                distance = d;
                hit = obj;
                point = new Vector3(screen.X, screen.Y, at.Z);
            }
        }
        return hit is not null;
    }

    public Vector3 PointAlongRay(Vector2 screen, float distance) => new(screen.X, screen.Y, CameraZ + distance);

    /// <summary>Runs one frame with the pointer at <paramref name="at"/>.</summary>
    public void Frame(Vector2 at, bool down = false, bool up = false)
    {
        ScreenPosition = at;
        WentDown = down;
        WentUp = up;
        world.Step(1f / 60f);
        WentDown = WentUp = false;
    }

    public void Drag(Vector3 from, Vector3 to, int frames = 4)
    {
        Frame(new Vector2(from.X, from.Y), down: true);
        for (var i = 1; i < frames; i++)
        {
            var p = Vector3.Lerp(from, to, i / (float)frames);
            Frame(new Vector2(p.X, p.Y));
        }
        Frame(new Vector2(to.X, to.Y), up: true);
    }
}
