/*
 * Keeps a box as centre and size and derives its corners on each read; both Encapsulate methods
 * work on corners and convert back through FromMinMax. Sizes are expected to be non-negative: with
 * a negative one Min exceeds Max and Contains is false.
 */
using System.Numerics;

namespace Engine.Mathematics;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>
    /// A default box counts as the point at the origin, so growing from it keeps the origin inside.
    /// </summary>
    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The axis-aligned box around these bounds after <paramref name="matrix"/> (row vectors).</summary>
    public Bounds Transform(in Matrix4x4 matrix)
    {
        var center = Vector3.Transform(Center, matrix);
        var e = Extents;
        var x = new Vector3(matrix.M11, matrix.M12, matrix.M13) * e.X;
        var y = new Vector3(matrix.M21, matrix.M22, matrix.M23) * e.Y;
        var z = new Vector3(matrix.M31, matrix.M32, matrix.M33) * e.Z;
        // Absolute values let each turned half-axis add to the reach whatever its sign: extents
        // (1, 2, 3) turned 90 degrees about Z become (2, 1, 3).
        var extents = Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
        return new Bounds(center, extents * 2f);
    }
}
