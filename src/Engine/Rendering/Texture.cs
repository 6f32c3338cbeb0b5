using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A picture with its pixels kept on the CPU, RGBA with 8 bits per channel, bottom row first:
/// pixel (x, y) sits at texture coordinate (x / width, y / height). Pixel writes become visible
/// once <see cref="Apply"/> is called; the drawing backend uploads a texture whose
/// <see cref="Version"/> changed since its last upload.
/// </summary>
public sealed class Texture : Asset
{
    /// <summary>The JPG quality used when none is given.</summary>
    public const int DefaultJpgQuality = 75;

    /// <summary>The longest side a texture may have.</summary>
    public const int MaxSide = 16384;

    private Color32[] _pixels;

    /// <summary>Makes a texture of the given size with every pixel transparent black.</summary>
    public Texture(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    internal Texture(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        Version = 1;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Grows by one on every <see cref="Apply"/>; 0 means the texture was never applied.</summary>
    public int Version { get; private set; }

    /// <summary>False once <see cref="Apply"/> was told to drop CPU access; pixel reads and writes then fail.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Whether the backend builds mipmaps when it uploads (asked for by the last <see cref="Apply"/>).</summary>
    public bool UseMipmaps { get; private set; } = true;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public TextureFilterMode FilterMode { get; set; } = TextureFilterMode.Bilinear;

    /// <summary>The pixels themselves, bottom row first, for fast bulk work; call <see cref="Apply"/> after writing.</summary>
    public Span<Color32> Pixels
    {
        get
        {
            EnsureReadable();
            return _pixels;
        }
    }

    /// <summary>
    /// Copies the pixels top row first, as image files and most GPU uploads expect, into
    /// <paramref name="destination"/> (width × height pixels), whatever <see cref="IsReadable"/> says.
    /// </summary>
    internal void CopyTopRowFirst(Span<Color32> destination)
    {
        CheckLength(destination.Length);
        for (var y = 0; y < Height; y++)
            _pixels.AsSpan((Height - 1 - y) * Width, Width).CopyTo(destination.Slice(y * Width, Width));
    }

    /// <summary>The pixel at (x, y); coordinates outside the texture are clamped to its edge.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        EnsureReadable();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    /// <summary>Sets the pixel at (x, y); a write outside the texture is ignored.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        EnsureReadable();
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
            _pixels[y * Width + x] = color;
    }

    public void SetPixel(int x, int y, Color color) => SetPixel(x, y, color.ToColor32());

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        EnsureReadable();
        return (Color32[])_pixels.Clone();
    }

    public Color[] GetPixels()
    {
        EnsureReadable();
        var result = new Color[_pixels.Length];
        for (var i = 0; i < result.Length; i++)
            result[i] = _pixels[i].ToColor();
        return result;
    }

    /// <summary>Replaces every pixel; the span must hold exactly width × height pixels, bottom row first.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        EnsureReadable();
        CheckLength(pixels.Length);
        pixels.CopyTo(_pixels);
    }

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        EnsureReadable();
        CheckLength(pixels.Length);
        for (var i = 0; i < pixels.Length; i++)
            _pixels[i] = pixels[i].ToColor32();
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color32 color)
    {
        EnsureReadable();
        _pixels.AsSpan().Fill(color);
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        EnsureReadable();
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>
    /// Marks the pixel changes for upload. With <paramref name="makeNoLongerReadable"/> the
    /// texture refuses CPU access from then on.
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        EnsureReadable();
        UseMipmaps = updateMipmaps;
        Version++;
        if (makeNoLongerReadable)
            IsReadable = false;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPG and applies them. On failure the texture
    /// stays as it was and <paramref name="error"/> says why.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> data, out string? error) => LoadImage(data, ImageDecodeLimits.Default, out error);

    /// <inheritdoc cref="LoadImage(ReadOnlySpan{byte}, out string?)"/>
    public bool LoadImage(ReadOnlySpan<byte> data, ImageDecodeLimits limits, out string? error)
    {
        EnsureReadable();
        var result = ImageCodec.Decode(data, limits);
        error = result.Error;
        if (result.Texture is not { } decoded)
            return false;
        Width = decoded.Width;
        Height = decoded.Height;
        _pixels = decoded._pixels;
        Apply();
        return true;
    }

    public bool LoadImage(ReadOnlySpan<byte> data) => LoadImage(data, out _);

    /// <summary>Decodes PNG or JPG bytes into a new texture; bytes that are not an image give an error, never an exception.</summary>
    public static TextureDecodeResult Decode(ReadOnlySpan<byte> data) => ImageCodec.Decode(data);

    /// <summary>
    /// Decodes within <paramref name="limits"/>: refused when the file declares more pixels than
    /// the budget, scaled down when it is larger than the size needed.
    /// </summary>
    public static TextureDecodeResult Decode(ReadOnlySpan<byte> data, ImageDecodeLimits limits) => ImageCodec.Decode(data, limits);

    public byte[] EncodeToPng()
    {
        EnsureReadable();
        return ImageCodec.Encode(_pixels, Width, Height, ImageFormat.Png, 100);
    }

    /// <summary>Encodes as JPG at <paramref name="quality"/> (1–100); alpha is dropped.</summary>
    public byte[] EncodeToJpg(int quality = DefaultJpgQuality)
    {
        EnsureReadable();
        return ImageCodec.Encode(_pixels, Width, Height, ImageFormat.Jpg, quality);
    }

    public byte[] Encode(ImageFormat format, int quality = DefaultJpgQuality) =>
        format == ImageFormat.Jpg ? EncodeToJpg(quality) : EncodeToPng();

    private void EnsureReadable()
    {
        if (!IsReadable)
            throw new InvalidOperationException($"The texture '{this}' is not readable: its CPU pixels were given up by Apply.");
    }

    private void CheckLength(int length)
    {
        if (length != _pixels.Length)
            throw new ArgumentException($"The texture '{this}' has {_pixels.Length} pixels ({Width}x{Height}), not {length}.");
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} is outside 1..{MaxSide} on a side.");
    }
}
