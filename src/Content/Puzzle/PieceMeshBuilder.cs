using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Game.puzzle;

namespace Content.Puzzle;

/// <summary>
/// Makes the flat mesh of one piece from its outline: a thin bevel ring along the edge whose
/// vertex colours bake a light from the top left, the inside ear-clipped, and outside the outline a
/// ring about a pixel wide that fades to transparent, so the edge is smooth without multisampling.
/// The ring keeps the picture running on (its texture coordinates continue the picture's), so where
/// it lies over a neighbour in its place it repeats what the neighbour shows there. Texture
/// coordinates map the board's cells onto the centre crop of the picture.
/// </summary>
public static class PieceMeshBuilder
{
    /// <summary>Bevel width as a share of the cell.</summary>
    public const float Bevel = 0.025f;

    /// <summary>
    /// Narrowest bevel drawn, in world units (about a pixel and a half at the play view's first zoom):
    /// on smaller cells it would not be seen, and its ring of vertices costs on every frame the piece moves.
    /// </summary>
    public const float BevelMinimum = 0.015f;

    /// <summary>Width in world units of the fading ring outside a piece's outline (about a pixel at the play view's first zoom).</summary>
    public const float EdgeRamp = 0.012f;

    /// <summary>Alpha of the opaque vertices; every vertex of the fading rings has alpha 0.</summary>
    public const byte Opaque = 255;

    private static readonly Vector2 Light = Vector2.Normalize(new Vector2(-1f, 1f));

    /// <param name="outline">Counter-clockwise outline in cells around the piece centre.</param>
    /// <param name="cellSize">World size of one cell.</param>
    /// <param name="centreInCells">The piece centre in board cells (x right from the left edge, y down from the top edge).</param>
    /// <param name="uvCrop">The part of the picture the whole board shows, in texture coordinates.</param>
    public static Mesh Build(IReadOnlyList<Vector2> outline, float cellSize, Vector2 centreInCells, int columns, int rows, Rect uvCrop, string name)
    {
        var n = outline.Count;
        var normals = InwardNormals(outline, out var miters);
        var inner = new Vector2[n];
        var outerShade = new byte[n];
        for (var k = 0; k < n; k++)
        {
            inner[k] = outline[k] + normals[k] * (Bevel * miters[k]);
            var facing = Vector2.Dot(-normals[k], Light);
            outerShade[k] = (byte)Math.Clamp(255f * (0.80f + 0.22f * facing), 140f, 255f);
        }

        var points = new List<Vector2>(3 * n);
        points.AddRange(outline);
        points.AddRange(inner);
        var triangles = new List<int>(6 * n + 3 * n + 6 * n);
        var colours = new List<Color32>(3 * n);
        var innerIndices = new int[n];
        for (var k = 0; k < n; k++)
            innerIndices[k] = n + k;
        var innerArea = Triangulator.SignedArea(inner);
        var bevelled = Bevel * cellSize >= BevelMinimum && innerArea > 0f && Triangulator.Triangulate(points, innerIndices, triangles);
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
            }
            for (var k = 0; k < n; k++)
                colours.Add(Grey(outerShade[k]));
            for (var k = 0; k < n; k++)
                colours.Add(Grey(250));
        }
        else
        {
            // Too small or tight for a bevel: the plain outline, evenly lit inside; the fading ring still
            // carries the light from the top left.
            triangles.Clear();
            points.RemoveRange(n, n);
            var outerIndices = new int[n];
            for (var k = 0; k < n; k++)
                outerIndices[k] = k;
            if (!Triangulator.Triangulate(points, outerIndices, triangles))
                throw new InvalidOperationException($"The outline of {name} is not a simple polygon.");
            for (var k = 0; k < n; k++)
                colours.Add(Grey(250));
        }
        var ringFrom = colours.Count;
        AddFadingRing(points, colours, triangles, 0, n, normals, miters, EdgeRamp / cellSize);
        if (!bevelled)
        {
            for (var k = 0; k < n; k++)
                colours[ringFrom + k] = Grey(outerShade[k]) with { A = 0 };
        }
        return Finish(points, [.. colours], triangles, cellSize, centreInCells, columns, rows, uvCrop, name);
    }

    /// <summary>
    /// A soft shadow of the piece's outline: the outline (fewer points where it bends gently, which
    /// the blur hides) drawn solid, and a ring <paramref name="softness"/> world units wide
    /// around it that fades out. The bevel's shading is left out, since a dark tint hides it anyway.
    /// </summary>
    /// <param name="keepEvery">Keep one point in this many where the outline bends gently (a wider blur hides more).</param>
    public static Mesh BuildShadow(IReadOnlyList<Vector2> outline, float cellSize, Vector2 centreInCells, int columns, int rows, Rect uvCrop, string name, float softness, int keepEvery = 2)
    {
        var core = Thinned(outline, keepEvery);
        var points = new List<Vector2>(2 * outline.Count);
        var triangles = new List<int>(9 * outline.Count);
        if (!TryFill(core, points, triangles))
        {
            core = [.. outline];
            points.Clear();
            triangles.Clear();
            if (!TryFill(core, points, triangles))
                throw new InvalidOperationException($"The outline of {name} is not a simple polygon.");
        }
        var m = core.Count;
        var colours = new List<Color32>(2 * m);
        for (var k = 0; k < m; k++)
            colours.Add(Grey(250));
        var normals = InwardNormals(core, out var miters);
        AddFadingRing(points, colours, triangles, 0, m, normals, miters, softness / cellSize);
        return Finish(points, [.. colours], triangles, cellSize, centreInCells, columns, rows, uvCrop, name);
    }

    private static bool TryFill(List<Vector2> polygon, List<Vector2> points, List<int> triangles)
    {
        points.AddRange(polygon);
        var indices = new int[polygon.Count];
        for (var k = 0; k < indices.Length; k++)
            indices[k] = k;
        return Triangulator.SignedArea(polygon) > 0f && Triangulator.Triangulate(points, indices, triangles);
    }

    // Keeps one point in `keepEvery` of the outline, and every point where it turns sharply (the cell's corners).
    private static List<Vector2> Thinned(IReadOnlyList<Vector2> outline, int keepEvery)
    {
        var n = outline.Count;
        var kept = new List<Vector2>(n / 2 + 8);
        for (var k = 0; k < n; k++)
        {
            var before = outline[k] - outline[(k + n - 1) % n];
            var after = outline[(k + 1) % n] - outline[k];
            var sharp = before.LengthSquared() > 0f && after.LengthSquared() > 0f
                && Vector2.Dot(Vector2.Normalize(before), Vector2.Normalize(after)) < 0.5f;
            if (k % keepEvery == 0 || sharp)
                kept.Add(outline[k]);
        }
        return kept.Count >= 3 ? kept : [.. outline];
    }

    /// <summary>
    /// Adds a ring outside the outline held by points [first, first + count): a copy of each point pushed
    /// out by <paramref name="width"/> (cells, mitred) with the same colour at alpha 0, joined to the outline
    /// by counter-clockwise triangles.
    /// </summary>
    private static void AddFadingRing(List<Vector2> points, List<Color32> colours, List<int> triangles, int first, int count, Vector2[] inwardNormals, float[] miters, float width)
    {
        var outer = points.Count;
        for (var k = 0; k < count; k++)
        {
            points.Add(points[first + k] - inwardNormals[k] * (width * miters[k]));
            colours.Add(colours[first + k] with { A = 0 });
        }
        for (var k = 0; k < count; k++)
        {
            var k1 = (k + 1) % count;
            triangles.Add(first + k);
            triangles.Add(outer + k);
            triangles.Add(outer + k1);
            triangles.Add(first + k);
            triangles.Add(outer + k1);
            triangles.Add(first + k1);
        }
    }

    // The unit normal pointing inside at each point of a counter-clockwise polygon, and how much an
    // offset along it must grow so the offset edges stay parallel (capped at 2 for sharp points).
    private static Vector2[] InwardNormals(IReadOnlyList<Vector2> polygon, out float[] miters)
    {
        var n = polygon.Count;
        var normals = new Vector2[n];
        miters = new float[n];
        for (var k = 0; k < n; k++)
        {
            var prev = polygon[(k + n - 1) % n];
            var here = polygon[k];
            var next = polygon[(k + 1) % n];
            var nPrev = LeftNormal(here - prev);
            var nNext = LeftNormal(next - here);
            var normal = nPrev + nNext;
            normal = normal.LengthSquared() < 1e-12f ? nNext : Vector2.Normalize(normal);
            normals[k] = normal;
            miters[k] = 1f / MathF.Max(Vector2.Dot(normal, nNext), 0.5f);
        }
        return normals;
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
            // Clamped to the crop: a fading ring past the board's border repeats the border's colour
            // instead of showing the picture outside the crop (or, past its edge, the other side).
            uvs[k] = Vector2.Clamp(
                new Vector2(uvCrop.X + bx / columns * uvCrop.Width, uvCrop.Y + byFromBottom / rows * uvCrop.Height),
                new Vector2(uvCrop.X, uvCrop.Y), new Vector2(uvCrop.XMax, uvCrop.YMax));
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
