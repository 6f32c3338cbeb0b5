using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Game.Tests.puzzle;

/// <summary>
/// A small software rasteriser for the pieces of a board as the window draws them (vertex colours
/// times the picture, alpha blended in order over black), with a picture whose colour is its own
/// texture coordinate. Over an assembled board it must give back that picture everywhere: a seam
/// (shading along the edges, a gap, a fading ring that shows another part of the picture) differs.
/// </summary>
internal sealed class BoardCoverage
{
    private readonly float _x0;
    private readonly float _y0;
    private readonly float _step;
    private readonly Vector3[] _colour;

    // Rounding room of the barycentric weights on an edge.
    private const float Edge = 1e-5f;

    public BoardCoverage(float left, float bottom, float width, float height, float step)
    {
        (_x0, _y0, _step) = (left, bottom, step);
        Columns = (int)(width / step);
        Rows = (int)(height / step);
        _colour = new Vector3[Columns * Rows];
    }

    public int Columns { get; }

    public int Rows { get; }

    /// <summary>The world point a sample stands for (its centre).</summary>
    public Vector2 At(int column, int row) => new(_x0 + (column + 0.5f) * _step, _y0 + (row + 0.5f) * _step);

    public Vector3 Colour(int column, int row) => _colour[row * Columns + column];

    /// <summary>Draws the mesh of each piece (child of <paramref name="board"/>) in child order.</summary>
    public void DrawPieces(SceneObject board)
    {
        foreach (var child in board.Transform.Children)
        {
            if (child.SceneObject.GetComponent<MeshHolder>()?.Mesh is { } mesh)
                Draw(mesh, child.LocalToWorld);
        }
    }

    public void Draw(Mesh mesh, Matrix4x4 toWorld)
    {
        var world = mesh.Vertices.Select(v => Vector3.Transform(v, toWorld)).Select(v => new Vector2(v.X, v.Y)).ToArray();
        var triangles = mesh.Triangles;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var (ia, ib, ic) = (triangles[t], triangles[t + 1], triangles[t + 2]);
            var (a, b, c) = (world[ia], world[ib], world[ic]);
            var area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-12f)
                continue;
            var min = Vector2.Min(a, Vector2.Min(b, c));
            var max = Vector2.Max(a, Vector2.Max(b, c));
            var c0 = Math.Max(0, (int)MathF.Floor((min.X - _x0) / _step - 0.5f));
            var c1 = Math.Min(Columns - 1, (int)MathF.Ceiling((max.X - _x0) / _step - 0.5f));
            var r0 = Math.Max(0, (int)MathF.Floor((min.Y - _y0) / _step - 0.5f));
            var r1 = Math.Min(Rows - 1, (int)MathF.Ceiling((max.Y - _y0) / _step - 0.5f));
            for (var r = r0; r <= r1; r++)
            {
                for (var col = c0; col <= c1; col++)
                {
                    var p = At(col, r);
                    var wa = Cross(b - p, c - p) / area;
                    var wb = Cross(c - p, a - p) / area;
                    var wc = 1f - wa - wb;
                    // Edges count as inside: a sample on an edge two triangles share is drawn by both, which
                    // over an assembled picture blends the same colour twice; a sample in no triangle stays black.
                    if (wa < -Edge || wb < -Edge || wc < -Edge)
                        continue;
                    var uv = mesh.Uvs[ia] * wa + mesh.Uvs[ib] * wb + mesh.Uvs[ic] * wc;
                    var tint = (Rgba(mesh.Colors[ia]) * wa + Rgba(mesh.Colors[ib]) * wb + Rgba(mesh.Colors[ic]) * wc) / 255f;
                    var source = new Vector3(tint.X, tint.Y, tint.Z) * Picture(uv);
                    ref var dst = ref _colour[r * Columns + col];
                    dst = source * tint.W + dst * (1f - tint.W);
                }
            }
        }
    }

    /// <summary>The picture's colour at a texture coordinate: red and green are u and v.</summary>
    public static Vector3 Picture(Vector2 uv) => new(uv.X, uv.Y, 0.5f);

    private static Vector4 Rgba(Engine.Mathematics.Color32 c) => new(c.R, c.G, c.B, c.A);

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
