using System.Numerics;

namespace Content.Puzzle;

/// <summary>
/// The cut of a W × H grid into jigsaw pieces. Every inner edge is made once (three cubic Bézier
/// segments with a tab on a random side and a little seeded jitter) and traced by both pieces
/// that share it, one of them in reverse, so the pieces tile with no gap or overlap. Border
/// edges are straight. Coordinates are in cells: x right, y up, piece [0, 0] top-left.
/// </summary>
public sealed class JigsawCut
{
    /// <summary>Half the tab's neck width and a third of its height, in cells.</summary>
    public const float TabSize = 0.075f;
    public const float Jitter = 0.03f;
    /// <summary>Points per Bézier segment: the gentle shoulders need fewer than the round knob.</summary>
    public static readonly int[] SamplesPerSegment = [4, 7, 4];

    public JigsawCut(int columns, int rows, int seed)
    {
        Columns = columns;
        Rows = rows;
        var random = new Random(seed);
        HorizontalEdges = new Vector2[columns, Math.Max(rows - 1, 0)][];
        VerticalEdges = new Vector2[Math.Max(columns - 1, 0), rows][];
        for (var i = 0; i < rows - 1; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                // From the left end to the right end of the line under row i.
                var y = -(i + 1);
                HorizontalEdges[j, i] = Edge(random, new Vector2(j, y), new Vector2(j + 1, y));
            }
        }
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns - 1; j++)
            {
                // From the top end to the bottom end of the line right of column j.
                var x = j + 1;
                VerticalEdges[j, i] = Edge(random, new Vector2(x, -i), new Vector2(x, -(i + 1)));
            }
        }
    }

    public int Columns { get; }

    public int Rows { get; }

    /// <summary>[column, row]: the edge under row `row`, sampled left to right.</summary>
    public Vector2[,][] HorizontalEdges { get; }

    /// <summary>[column, row]: the edge right of column `column`, sampled top to bottom.</summary>
    public Vector2[,][] VerticalEdges { get; }

    /// <summary>
    /// The outline of piece [column, row] counter-clockwise (y up), in cells relative to the
    /// piece's centre; the first point is the bottom-left corner.
    /// </summary>
    public List<Vector2> Outline(int column, int row)
    {
        var points = new List<Vector2>(4 * (SamplesPerSegment.Sum() + 1));
        var bl = new Vector2(column, -(row + 1));
        var br = new Vector2(column + 1, -(row + 1));
        var tr = new Vector2(column + 1, -row);
        var tl = new Vector2(column, -row);
        // Bottom, left to right.
        AddEdge(points, row < Rows - 1 ? HorizontalEdges[column, row] : null, bl, br, reverse: false);
        // Right, bottom to top (the shared edge runs top to bottom).
        AddEdge(points, column < Columns - 1 ? VerticalEdges[column, row] : null, br, tr, reverse: true);
        // Top, right to left (the shared edge runs left to right).
        AddEdge(points, row > 0 ? HorizontalEdges[column, row - 1] : null, tr, tl, reverse: true);
        // Left, top to bottom.
        AddEdge(points, column > 0 ? VerticalEdges[column - 1, row] : null, tl, bl, reverse: false);
        var centre = new Vector2(column + 0.5f, -(row + 0.5f));
        for (var p = 0; p < points.Count; p++)
            points[p] -= centre;
        return points;
    }

    // Adds the edge's points except its last one (the next edge starts there).
    private static void AddEdge(List<Vector2> points, Vector2[]? edge, Vector2 from, Vector2 to, bool reverse)
    {
        if (edge is null)
        {
            points.Add(from);
            return;
        }
        if (!reverse)
        {
            for (var k = 0; k < edge.Length - 1; k++)
                points.Add(edge[k]);
        }
        else
        {
            for (var k = edge.Length - 1; k > 0; k--)
                points.Add(edge[k]);
        }
    }

    private static Vector2[] Edge(Random random, Vector2 from, Vector2 to)
    {
        float J() => (random.NextSingle() * 2f - 1f) * Jitter;
        var t = TabSize;
        var flip = random.Next(2) == 0 ? 1f : -1f;
        var a = J();
        var b = J();
        var c = J();
        var d = J();
        var e = J();
        // (along, across) in edge units; across > 0 is the tab side before the flip.
        Vector2[] control =
        [
            new(0f, 0f),
            new(0.2f, a),
            new(0.5f + b + d, -t + c),
            new(0.5f - t + b, t + c),
            new(0.5f - 2 * t + b - d, 3 * t + c),
            new(0.5f + 2 * t + b - d, 3 * t + c),
            new(0.5f + t + b, t + c),
            new(0.5f + b + d, -t + c),
            new(0.8f, e),
            new(1f, 0f),
        ];
        var along = to - from;
        var across = new Vector2(-along.Y, along.X) * flip;
        var samples = new Vector2[SamplesPerSegment.Sum() + 1];
        var n = 0;
        for (var s = 0; s < 3; s++)
        {
            var p0 = control[3 * s];
            var p1 = control[3 * s + 1];
            var p2 = control[3 * s + 2];
            var p3 = control[3 * s + 3];
            for (var k = 0; k < SamplesPerSegment[s]; k++)
            {
                var u = k / (float)SamplesPerSegment[s];
                var q = Cubic(p0, p1, p2, p3, u);
                samples[n++] = from + along * q.X + across * q.Y;
            }
        }
        samples[n] = to;
        return samples;
    }

    private static Vector2 Cubic(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u)
    {
        var v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }
}
