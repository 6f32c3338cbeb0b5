using System.Numerics;

namespace Content.Puzzle;

/// <summary>
/// Ear clipping of a simple counter-clockwise polygon (y up) into counter-clockwise triangles. Of the
/// ears available it always clips the one with the shortest new edge, so the triangles stay compact:
/// a software rasteriser shades every small block of pixels a triangle touches, and the long slivers
/// of a fan touch many blocks for few pixels.
/// </summary>
public static class Triangulator
{
    // Marks in the ear cache: not an ear, or not looked at since a neighbour went.
    private const float NotEar = float.PositiveInfinity;
    private const float Unknown = float.NaN;
    // A point on a straight run: dropped before any ear, it adds nothing.
    private const float StraightRun = -1f;

    /// <summary>Appends triangles over <paramref name="indices"/> (into <paramref name="points"/>); false when the polygon is not simple.</summary>
    public static bool Triangulate(IReadOnlyList<Vector2> points, IReadOnlyList<int> indices, List<int> triangles)
    {
        var ring = new List<int>(indices);
        // Per ring position: squared length of the edge clipping there would add, or a mark above.
        var ears = new List<float>(ring.Count);
        for (var k = 0; k < ring.Count; k++)
            ears.Add(Unknown);
        var rechecked = false;
        while (ring.Count > 3)
        {
            var best = -1;
            var bestLength = NotEar;
            for (var k = 0; k < ring.Count; k++)
            {
                if (float.IsNaN(ears[k]))
                    ears[k] = Ear(points, ring, k);
                if (ears[k] < bestLength)
                {
                    best = k;
                    bestLength = ears[k];
                    if (bestLength == StraightRun)
                        break;
                }
            }
            if (best < 0)
            {
                // A point that went may have freed an ear that was looked at before it went: look again, once.
                if (rechecked)
                    return false;
                for (var k = 0; k < ring.Count; k++)
                    ears[k] = Unknown;
                rechecked = true;
                continue;
            }
            rechecked = false;
            if (bestLength != StraightRun)
            {
                triangles.Add(ring[(best + ring.Count - 1) % ring.Count]);
                triangles.Add(ring[best]);
                triangles.Add(ring[(best + 1) % ring.Count]);
            }
            ring.RemoveAt(best);
            ears.RemoveAt(best);
            // Only the two neighbours' triangles changed; every other ear stays an ear.
            ears[(best + ring.Count - 1) % ring.Count] = Unknown;
            ears[best % ring.Count] = Unknown;
        }
        if (ring.Count == 3)
        {
            triangles.Add(ring[0]);
            triangles.Add(ring[1]);
            triangles.Add(ring[2]);
        }
        return true;
    }

    public static float SignedArea(IReadOnlyList<Vector2> points)
    {
        var area = 0f;
        for (var k = 0; k < points.Count; k++)
        {
            var a = points[k];
            var b = points[(k + 1) % points.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area / 2f;
    }

    // The ear at ring position k: the squared length of its new edge, StraightRun, or NotEar.
    private static float Ear(IReadOnlyList<Vector2> points, List<int> ring, int k)
    {
        var ia = ring[(k + ring.Count - 1) % ring.Count];
        var ib = ring[k];
        var ic = ring[(k + 1) % ring.Count];
        var a = points[ia];
        var b = points[ib];
        var c = points[ic];
        var cross = Cross(b - a, c - b);
        if (cross <= 1e-9f)
            return MathF.Abs(cross) <= 1e-9f && Vector2.Dot(b - a, c - b) > 0f ? StraightRun : NotEar;
        return AnyInside(points, ring, ia, ib, ic, a, b, c) ? NotEar : Vector2.DistanceSquared(a, c);
    }

    private static bool AnyInside(IReadOnlyList<Vector2> points, List<int> ring, int ia, int ib, int ic, Vector2 a, Vector2 b, Vector2 c)
    {
        foreach (var index in ring)
        {
            if (index == ia || index == ib || index == ic)
                continue;
            var p = points[index];
            if (p == a || p == b || p == c)
                continue;
            if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f)
                return true;
        }
        return false;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
