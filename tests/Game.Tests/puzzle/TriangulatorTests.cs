using System.Numerics;
using Content.Puzzle;

namespace Game.Tests.puzzle;

/// <summary>Ear clipping of piece outlines: it covers the polygon exactly, and with compact triangles.</summary>
public sealed class TriangulatorTests
{
    public static readonly TheoryData<string> Shapes = new() { "square with points along its sides", "L shape", "jigsaw piece" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_triangles_are_counter_clockwise_and_cover_the_polygon_exactly(string shape)
    {
        var polygon = Shape(shape);
        var triangles = Triangulate(polygon);
        Assert.Equal(0, triangles.Count % 3);
        var area = 0f;
        for (var t = 0; t < triangles.Count; t += 3)
        {
            var a = TriangleArea(polygon[triangles[t]], polygon[triangles[t + 1]], polygon[triangles[t + 2]]);
            Assert.True(a > 0f, $"triangle {t / 3} is not counter-clockwise");
            area += a;
        }
        Assert.Equal(Triangulator.SignedArea(polygon), area, 4);
    }

    [Fact]
    public void A_piece_is_cut_into_compact_triangles_not_a_fan_of_slivers()
    {
        // A software rasteriser shades again each small block of pixels an inner edge crosses: the inner
        // edges together stay within four times the outline (ears clipped in order make a fan of
        // slivers more than six times it).
        var polygon = Shape("jigsaw piece");
        var triangles = Triangulate(polygon);
        var outline = 0f;
        for (var k = 0; k < polygon.Count; k++)
            outline += Vector2.Distance(polygon[k], polygon[(k + 1) % polygon.Count]);
        var edges = 0f;
        for (var t = 0; t < triangles.Count; t += 3)
        {
            for (var e = 0; e < 3; e++)
                edges += Vector2.Distance(polygon[triangles[t + e]], polygon[triangles[t + (e + 1) % 3]]);
        }
        // Each outline edge belongs to one triangle, each inner edge to two.
        var inner = (edges - outline) / 2f;
        Assert.True(inner < 4f * outline, $"inner edges {inner:F2} against an outline of {outline:F2}");
    }

    private static List<int> Triangulate(List<Vector2> polygon)
    {
        var triangles = new List<int>();
        Assert.True(Triangulator.Triangulate(polygon, Enumerable.Range(0, polygon.Count).ToList(), triangles));
        return triangles;
    }

    private static List<Vector2> Shape(string name) => name switch
    {
        "square with points along its sides" => Square(6),
        "L shape" => [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)],
        _ => new JigsawCut(4, 4, seed: 7).Outline(1, 1),
    };

    private static List<Vector2> Square(int perSide)
    {
        var points = new List<Vector2>();
        Vector2[] corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        for (var c = 0; c < 4; c++)
        {
            for (var k = 0; k < perSide; k++)
                points.Add(Vector2.Lerp(corners[c], corners[(c + 1) % 4], k / (float)perSide));
        }
        return points;
    }

    private static float TriangleArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
}
