using System.Numerics;
using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// A box given by its centre and size in the object's local space, so it turns and scales with
/// the transform (parents included).
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The axis-aligned world box around the collider.</summary>
    public Bounds WorldBounds => new Bounds(Center, Vector3.Abs(Size)).Transform(Transform.LocalToWorld);

    public override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var m = Transform.LocalToWorld;
        // Rows of the matrix are the world images of the local axes (row vectors: world = local × M).
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        // The columns of the inverse are these crosses over the determinant; they take world
        // vectors back to local coordinates, skewed parents included.
        var cx = Vector3.Cross(ay, az);
        var cy = Vector3.Cross(az, ax);
        var cz = Vector3.Cross(ax, ay);
        var det = Vector3.Dot(ax, cx);
        if (MathF.Abs(det) < 1e-12f || !float.IsFinite(det))
            return false;
        var inv = 1f / det;
        var rel = ray.Origin - m.Translation;
        var origin = new Vector3(Vector3.Dot(rel, cx), Vector3.Dot(rel, cy), Vector3.Dot(rel, cz)) * inv;
        var dir = new Vector3(Vector3.Dot(ray.Direction, cx), Vector3.Dot(ray.Direction, cy), Vector3.Dot(ray.Direction, cz)) * inv;
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;

        // Slab test in local space; the ray parameter is the same in both spaces.
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        if (!Slab(origin.X, dir.X, min.X, max.X, 0, ref tEnter, ref tExit, ref enterAxis, ref enterSign)
            || !Slab(origin.Y, dir.Y, min.Y, max.Y, 1, ref tEnter, ref tExit, ref enterAxis, ref enterSign)
            || !Slab(origin.Z, dir.Z, min.Z, max.Z, 2, ref tEnter, ref tExit, ref enterAxis, ref enterSign))
            return false;
        // A ray that starts inside the box (tEnter < 0) does not hit it, as with solid shapes.
        if (enterAxis < 0 || tEnter < 0f || tEnter > tExit || tEnter > maxDistance)
            return false;
        distance = tEnter;
        // Normals go back with the inverse transpose: the cross vectors, one per local axis.
        var n = enterAxis switch { 0 => cx, 1 => cy, _ => cz } * (enterSign * MathF.Sign(det));
        normal = Vector3.Normalize(n);
        return true;
    }

    private static bool Slab(float origin, float dir, float min, float max, int axis,
        ref float tEnter, ref float tExit, ref int enterAxis, ref float enterSign)
    {
        if (dir == 0f)
            return origin >= min && origin <= max;
        var inv = 1f / dir;
        var t1 = (min - origin) * inv;
        var t2 = (max - origin) * inv;
        var sign = -1f;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            sign = 1f;
        }
        if (t1 > tEnter)
        {
            tEnter = t1;
            enterAxis = axis;
            enterSign = sign;
        }
        if (t2 < tExit)
            tExit = t2;
        return tEnter <= tExit;
    }
}
