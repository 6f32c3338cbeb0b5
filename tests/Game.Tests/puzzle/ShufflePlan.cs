using System.Numerics;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>
/// Where the level shuffle drops each piece for a given seed, worked out the way the level
/// controller draws: per piece in child order, its depth, then the landing x and y. A headless
/// test checks this against the controller, so the window test can aim at the pieces.
/// </summary>
public static class ShufflePlan
{
    public static Vector3[] Landings(int seed, int pieces)
    {
        var random = new Random(seed);
        var taken = new HashSet<int>();
        var landings = new Vector3[pieces];
        for (var c = 0; c < pieces; c++)
        {
            var v = random.Next(-pieces, 0);
            while (taken.Contains(v))
                v = v < 0 ? v + 1 : -pieces;
            taken.Add(v);
            var x = GameCtrl.ShuffleMinX + (float)random.NextDouble() * (GameCtrl.ShuffleMaxX - GameCtrl.ShuffleMinX);
            var y = GameCtrl.ShuffleMinY + (float)random.NextDouble() * (GameCtrl.ShuffleMaxY - GameCtrl.ShuffleMinY);
            landings[c] = new Vector3(x, y, v * 0.001f);
        }
        return landings;
    }
}
