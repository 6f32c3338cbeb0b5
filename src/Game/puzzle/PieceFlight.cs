using System.Collections;
using System.Numerics;
using Engine;
using Engine.Objects;

namespace Game.puzzle;

/// <summary>
/// The flight of a piece (or a group, as one object) to a point: t grows by the pace times the
/// frame's game time, the object sits at start + (end − start) · clamp(2t, 0, 1) each frame until
/// t reaches 0.5, then one more frame passes. Pace 2.25 takes about 0.22 s, pace 5 about 0.1 s.
/// </summary>
public static class PieceFlight
{
    public static IEnumerator Fly(World world, SceneObject piece, Vector3 end, float pieceVelocity)
    {
        var start = piece.Transform.Position;
        var t = 0f;
        do
        {
            t += pieceVelocity * world.Time.DeltaTime;
            if (!piece.IsAlive)
                yield break;
            piece.Transform.Position = start + (end - start) * Math.Clamp(2f * t, 0f, 1f);
            yield return null;
        }
        while (t < 0.5f);
        yield return null;
    }
}
