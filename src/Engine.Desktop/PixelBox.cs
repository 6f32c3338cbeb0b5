namespace Engine.Desktop;

/// <summary>A rectangle of whole window pixels, origin at the window's top-left corner.</summary>
public readonly record struct PixelBox(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The row of its bottom edge counted from the window's bottom, as GL counts.</summary>
    public int GlY(int windowHeight) => windowHeight - Y - Height;
}
