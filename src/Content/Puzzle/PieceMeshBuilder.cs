using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Game.puzzle;

namespace Content.Puzzle;

/// <summary>
/// Makes the flat mesh of one piece from its outline: a thin bevel ring along the edge whose
/// vertex colours bake a light from the top left, and the inside ear-clipped. Texture
/// coordinates map the board's cells onto the centre crop of the picture.
/// </summary>
public static class PieceMeshBuilder
{
    /// <summary>Bevel width as a share of the cell.</summary>
    public const float Bevel = 0.025f;

    private static readonly Vector2 Light = Vector2.Normalize(new Vector2(-1f, 1f));

    /// <param name="outline">Counter-clockwise outline in cells around the piece centre.</param>
    /// <param name="cellSize">World size of one cell.</param>
    /// <param name="centreInCells">The piece centre in board cells (x right from the left edge, y down from the top edge).</param>
    /// <param name="uvCrop">The part of the picture the whole board shows, in texture coordinates.</param>
    public static Mesh Build(IReadOnlyList<Vector2> outline, float cellSize, Vector2 centreInCells, int columns, int rows, Rect uvCrop, string name)
    {
        var n = outline.Count;
        var inner = new Vector2[n];
        var outerShade = new byte[n];
        for (var k = 0; k < n; k++)
        {
            var prev = outline[(k + n - 1) % n];
            var here = outline[k];
            var next = outline[(k + 1) % n];
            var nPrev = LeftNormal(here - prev);
            var nNext = LeftNormal(next - here);
            var normal = nPrev + nNext;
            normal = normal.LengthSquared() < 1e-12f ? nNext : Vector2.Normalize(normal);
            var cos = MathF.Max(Vector2.Dot(normal, nNext), 0.5f);
            inner[k] = here + normal * (Bevel / cos);
            var facing = Vector2.Dot(-normal, Light);
            outerShade[k] = (byte)Math.Clamp(255f * (0.80f + 0.22f * facing), 140f, 255f);
        }

        var points = new List<Vector2>(2 * n);
        points.AddRange(outline);
        points.AddRange(inner);
        var triangles = new List<int>(6 * n + 3 * n);
        var colours = new Color32[2 * n];
        var innerIndices = new int[n];
        for (var k = 0; k < n; k++)
            innerIndices[k] = n + k;
        var innerArea = Triangulator.SignedArea(inner);
        var bevelled = innerArea > 0f && Triangulator.Triangulate(points, innerIndices, triangles);
        if (bevelled)
        {
            for (var k = 0; k < n; k++)
            {
                var k1 = (k + 1) % n;
                triangles.Add(k);
                triangles.Add(k1);
                triangles.Add(n + k1);
                triangles.Add(k);
                triangles.Add(n + k1);
                triangles.Add(n + k);
                colours[k] = Grey(outerShade[k]);
                colours[n + k] = Grey(250);
            }
        }
        else
        {
            // Too tight for a bevel: the plain outline, evenly lit.
            triangles.Clear();
            points.RemoveRange(n, n);
            var outerIndices = new int[n];
            for (var k = 0; k < n; k++)
                outerIndices[k] = k;
            if (!Triangulator.Triangulate(points, outerIndices, triangles))
                throw new InvalidOperationException($"The outline of {name} is not a simple polygon.");
            colours = new Color32[n];
            Array.Fill(colours, Grey(250));
        }

        return Finish(points, colours, triangles, cellSize, centreInCells, columns, rows, uvCrop, name);
    }

    /// <summary>
    /// The piece's outline alone, ear-clipped, for its shadow: the same shape as <see cref="Build"/>
    /// but without the bevel ring, whose shading a dark shadow tint hides anyway (a third of the
    /// triangles, which is what software GL pays for).
    /// </summary>
    public static Mesh BuildShadow(IReadOnlyList<Vector2> outline, float cellSize, Vector2 centreInCells, int columns, int rows, Rect uvCrop, string name)
    {
        var n = outline.Count;
        var indices = new int[n];
        for (var k = 0; k < n; k++)
            indices[k] = k;
        var triangles = new List<int>(3 * n);
        if (!Triangulator.Triangulate(outline, indices, triangles))
            throw new InvalidOperationException($"The outline of {name} is not a simple polygon.");
        var colours = new Color32[n];
        Array.Fill(colours, Grey(250));
        return Finish([.. outline], colours, triangles, cellSize, centreInCells, columns, rows, uvCrop, name);
    }

    private static Mesh Finish(List<Vector2> points, Color32[] colours, List<int> triangles, float cellSize, Vector2 centreInCells, int columns, int rows, Rect uvCrop, string name)
    {
        var vertices = new Vector3[points.Count];
        var uvs = new Vector2[points.Count];
        for (var k = 0; k < points.Count; k++)
        {
            var p = points[k];
            vertices[k] = new Vector3(p.X * cellSize, p.Y * cellSize, 0f);
            var bx = centreInCells.X + p.X;
            var byFromBottom = rows - (centreInCells.Y - p.Y);
            uvs[k] = new Vector2(uvCrop.X + bx / columns * uvCrop.Width, uvCrop.Y + byFromBottom / rows * uvCrop.Height);
        }
        var mesh = new Mesh { Name = name };
        mesh.Vertices = vertices;
        mesh.Uvs = uvs;
        mesh.Colors = colours;
        mesh.Triangles = [.. triangles];
        return mesh;
    }

    /// <inheritdoc cref="BoardLayout.CentreCrop"/>
    public static Rect CentreCrop(float boardAspect, float pictureAspect) => BoardLayout.CentreCrop(boardAspect, pictureAspect);

    private static Vector2 LeftNormal(Vector2 edge)
    {
        var len = edge.Length();
        return len < 1e-12f ? Vector2.Zero : new Vector2(-edge.Y, edge.X) / len;
    }

    private static Color32 Grey(byte v) => new(v, v, v, 255);
}
