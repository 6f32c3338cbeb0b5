namespace Engine.Rendering;

/// <summary>
/// Bounds of one picture decode: the most pixels the file may declare (refused before any pixel
/// is decoded), and the size the caller needs, so a larger picture is decoded scaled down instead
/// of whole.
/// </summary>
public sealed record ImageDecodeLimits
{
    /// <summary>8192 × 8192: a 256 MB texture at full size, and far more than any screen shows.</summary>
    public const long DefaultMaxPixels = 8192L * 8192;

    /// <summary>Decode at full size, refusing only files that declare more than the default budget.</summary>
    public static ImageDecodeLimits Default { get; } = new();

    /// <summary>Most pixels (width × height) the file may declare.</summary>
    public long MaxPixels { get; init; } = DefaultMaxPixels;

    /// <summary>
    /// With <see cref="CoverHeight"/>, the smallest size the result must still cover; a larger
    /// picture comes out between once and twice this size on its shorter side. 0 keeps full size.
    /// </summary>
    public int CoverWidth { get; init; }

    public int CoverHeight { get; init; }

    /// <summary>The factor (at most 1) that shrinks <paramref name="width"/> × <paramref name="height"/> just enough to cover the needed size.</summary>
    internal float ScaleFor(int width, int height)
    {
        if (CoverWidth <= 0 || CoverHeight <= 0)
            return 1f;
        return Math.Min(1f, Math.Max(CoverWidth / (float)width, CoverHeight / (float)height));
    }
}
