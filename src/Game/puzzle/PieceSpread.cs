using System.Numerics;
using Engine.Mathematics;

namespace Game.puzzle;

/// <summary>
/// Lays boxes out without overlap over a region with one hole (the board): shelves from the top
/// left, the tallest boxes first, each shelf split where it crosses the hole. Returns the middle
/// of each box, in the order given; false when the region cannot hold them all.
/// </summary>
public static class PieceSpread
{
    public static bool TryLayOut(Rect region, Rect hole, IReadOnlyList<Vector2> sizes, float gap, Vector2[] middles)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Y).ThenByDescending(i => sizes[i].X).ToArray();
        var top = region.YMax;
        var next = 0;
        Span<(float From, float To)> stretches = stackalloc (float, float)[2];
        while (next < order.Length)
        {
            var height = sizes[order[next]].Y;
            var bottom = top - height;
            if (bottom < region.Y)
                return false;
            // The shelf's free stretches: the whole width, or either side of the hole it crosses.
            var count = 0;
            if (bottom < hole.YMax && top > hole.Y)
            {
                if (hole.X - gap > region.X)
                    stretches[count++] = (region.X, hole.X - gap);
                if (hole.XMax + gap < region.XMax)
                    stretches[count++] = (hole.XMax + gap, region.XMax);
            }
            else
            {
                stretches[count++] = (region.X, region.XMax);
            }
            var placed = false;
            for (var s = 0; s < count && next < order.Length; s++)
            {
                var x = stretches[s].From;
                while (next < order.Length)
                {
                    var size = sizes[order[next]];
                    if (x + size.X > stretches[s].To)
                        break;
                    middles[order[next]] = new Vector2(x + size.X / 2f, top - size.Y / 2f);
                    x += size.X + gap;
                    next++;
                    placed = true;
                }
            }
            if (!placed && count > 0 && sizes[order[next]].X > region.Width)
                return false;
            top = bottom - gap;
        }
        return true;
    }
}
