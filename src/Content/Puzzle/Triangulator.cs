using System.Numerics;

namespace Content.Puzzle;

/// <summary>Ear clipping of a simple counter-clockwise polygon (y up) into counter-clockwise triangles.</summary>
public static class Triangulator
{
    /// <summary>Appends triangles over <paramref name="indices"/> (into <paramref name="points"/>); false when the polygon is not simple.</summary>
    public static bool Triangulate(IReadOnlyList<Vector2> points, IReadOnlyList<int> indices, List<int> triangles)
    {
        var ring = new List<int>(indices);
        var guard = 0;
        while (ring.Count > 3)
        {
            var clipped = false;
            for (var k = 0; k < ring.Count; k++)
            {
                var ia = ring[(k + ring.Count - 1) % ring.Count];
                var ib = ring[k];
                var ic = ring[(k + 1) % ring.Count];
                var a = points[ia];
                var b = points[ib];
                var c = points[ic];
                var cross = Cross(b - a, c - b);
                if (cross <= 1e-9f)
                {
                    // A straight run adds nothing; drop the middle point.
                    if (MathF.Abs(cross) <= 1e-9f && Vector2.Dot(b - a, c - b) > 0f)
                    {
                        ring.RemoveAt(k);
                        clipped = true;
                        break;
                    }
                    continue;
                }
                if (AnyInside(points, ring, ia, ib, ic, a, b, c))
                    continue;
                triangles.Add(ia);
                triangles.Add(ib);
                triangles.Add(ic);
                ring.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped || ++guard > 100000)
                return false;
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
