namespace Game.puzzle;

/// <summary>
/// Draws distinct depth steps for a scatter: v uniform in [−n, −1]; a taken value moves up by one,
/// and 0 wraps round to −n, so every value lies in [−n, 0] and none repeats within one scatter.
/// </summary>
public sealed class DepthDraw
{
    private readonly HashSet<int> _taken = [];

    public void Reset() => _taken.Clear();

    public int Next(Random random, int n)
    {
        var v = random.Next(-n, 0);
        while (_taken.Contains(v))
            v = v < 0 ? v + 1 : -n;
        _taken.Add(v);
        return v;
    }
}
