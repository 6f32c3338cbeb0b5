using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Gathers the window-pixel boxes that changed since the last presented frame into one box.
/// A box that cannot be trusted (not finite) makes the region unbounded: the whole frame is drawn.
/// </summary>
internal sealed class ChangedRegion
{
    private Vector2 _min;
    private Vector2 _max;

    public ChangedRegion() => Clear();

    public bool IsEmpty => !Unbounded && (_max.X < _min.X || _max.Y < _min.Y);

    /// <summary>True once something changed whose place is not known.</summary>
    public bool Unbounded { get; private set; }

    public void Clear()
    {
        _min = new Vector2(float.PositiveInfinity);
        _max = new Vector2(float.NegativeInfinity);
        Unbounded = false;
    }

    public void MarkUnbounded() => Unbounded = true;

    /// <summary>Adds a box given as min x, min y, max x, max y in window pixels.</summary>
    public void Add(Vector4 box)
    {
        if (!float.IsFinite(box.X) || !float.IsFinite(box.Y) || !float.IsFinite(box.Z) || !float.IsFinite(box.W))
        {
            Unbounded = true;
            return;
        }
        _min = Vector2.Min(_min, new Vector2(box.X, box.Y));
        _max = Vector2.Max(_max, new Vector2(box.Z, box.W));
    }

    /// <summary>
    /// The whole pixels that cover the region, one pixel wider on every side (a pixel is shaded when its
    /// centre falls inside a triangle; filtering may reach a neighbour), clamped to the window.
    /// </summary>
    public PixelBox ToPixels(int windowWidth, int windowHeight)
    {
        if (Unbounded)
            return new PixelBox(0, 0, windowWidth, windowHeight);
        if (IsEmpty)
            return default;
        var x0 = Math.Max(0, (int)MathF.Floor(Math.Max(_min.X, -1f)) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(Math.Max(_min.Y, -1f)) - 1);
        var x1 = Math.Min(windowWidth, (int)MathF.Ceiling(Math.Min(_max.X, windowWidth + 1f)) + 1);
        var y1 = Math.Min(windowHeight, (int)MathF.Ceiling(Math.Min(_max.Y, windowHeight + 1f)) + 1);
        return x1 <= x0 || y1 <= y0 ? default : new PixelBox(x0, y0, x1 - x0, y1 - y0);
    }
}
