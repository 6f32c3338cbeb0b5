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

    // Null while the pixels wait to be decoded from _source (or were given up once uploaded).
    private Color32[]? _pixels;

    // The encoded picture a texture made by DecodeLater decodes from, and re-decodes after giving its pixels up.
    private byte[]? _source;
    private ImageDecodeLimits? _sourceLimits;
    private readonly Lock _sourceGate = new();

    // True while the pixels are exactly what _source decodes to, so they may be dropped and decoded again.
    private bool _pristine;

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

    private Texture(int width, int height, byte[] source, ImageDecodeLimits limits)
    {
        Width = width;
        Height = height;
        _source = source;
        _sourceLimits = limits;
        _pristine = true;
        Version = 1;
    }

    /// <summary>
    /// A texture of encoded PNG or JPG bytes whose size is read from the header now and whose
    /// pixels are decoded when first needed (drawn, read or written). Once the drawing backend has
    /// its copy, unchanged pixels are given up and decoded again only if read. Bytes whose header
    /// does not read give an error, never an exception; <paramref name="data"/> is kept, not copied.
    /// </summary>
    public static TextureDecodeResult DecodeLater(byte[] data, ImageDecodeLimits? limits = null)
    {
        limits ??= ImageDecodeLimits.Default;
        if (ImageCodec.ReadSize(data, limits, out var error) is not { } size)
            return TextureDecodeResult.Fail(error!);
        return new TextureDecodeResult(new Texture(size.Width, size.Height, data, limits), null);
    }

    /// <summary>
    /// Another texture of the same encoded bytes as this one of <see cref="DecodeLater"/>, decoded
    /// when first needed at the least size the decoder offers that still covers
    /// <paramref name="width"/> × <paramref name="height"/> (a thumbnail, a backdrop at screen size);
    /// this texture itself when it holds no encoded bytes or is no larger than that.
    /// </summary>
    public Texture DecodeLaterCovering(int width, int height)
    {
        byte[]? source;
        ImageDecodeLimits? limits;
        lock (_sourceGate)
        {
            source = _pristine ? _source : null;
            limits = _sourceLimits;
        }
        if (source is null || limits is null || width <= 0 || height <= 0 || Width <= width || Height <= height)
            return this;
        var covering = limits with { CoverWidth = width, CoverHeight = height };
        if (DecodeLater(source, covering).Texture is not { } smaller || smaller.Width >= Width)
            return this;
        smaller.Name = Name;
        smaller.FilterMode = FilterMode;
        smaller.WrapMode = WrapMode;
        return smaller;
    }

    /// <summary>Whether the pixels are in memory now (false for a texture of <see cref="DecodeLater"/> not yet needed).</summary>
    public bool IsDecoded => _pixels is not null;

    /// <summary>Why the encoded bytes of <see cref="DecodeLater"/> did not decode after all; null while they did.</summary>
    public string? DecodeError { get; private set; }

    /// <summary>Decodes the pixels now if they wait to be (on a worker, say, before the texture is first drawn).</summary>
    public void EnsureDecoded() => _ = Loaded();

    /// <summary>
    /// Drops pixels that are exactly the decoded source bytes, once the backend holds its own copy;
    /// they are decoded again if read. False (and nothing dropped) for any other texture.
    /// </summary>
    public bool GiveUpDecodedPixels()
    {
        if (!DropPristinePixels())
            return false;
        _heldVersion = Version;
        return true;
    }

    /// <summary>
    /// Drops pixels decoded ahead (on a worker, for a picture the player was expected to open) that
    /// were not needed after all; they are decoded again if needed. False (and nothing dropped)
    /// when the pixels are not exactly the decoded source bytes, or are not in memory.
    /// </summary>
    public bool ReleaseDecodedPixels() => DropPristinePixels();

    /// <summary>
    /// True while the drawing backend holds a copy of the current pixels (it took them and they were
    /// given up): decoding them ahead for drawing would buy nothing.
    /// </summary>
    public bool BackendHoldsCopy => _heldVersion == Version;

    /// <summary>The drawing backend let its copy go: drawing the texture again needs its pixels.</summary>
    public void ForgetBackendCopy() => _heldVersion = -1;

    // The version whose pixels the backend took before they were given up; -1 for none.
    private int _heldVersion = -1;

    private bool DropPristinePixels()
    {
        if (_source is null)
            return false;
        lock (_sourceGate)
        {
            if (!_pristine || _pixels is null)
                return false;
            _pixels = null;
            return true;
        }
    }

    private Color32[] Loaded()
    {
        if (_pixels is { } pixels)
            return pixels;
        lock (_sourceGate)
        {
            if (_pixels is not null)
                return _pixels;
            var decoded = ImageCodec.Decode(_source!, _sourceLimits!);
            if (decoded.Texture is { } t && t.Width == Width && t.Height == Height)
            {
                DecodeError = null;
                return _pixels = t._pixels!;
            }
            // A header that reads over data that does not: the texture shows transparent rather than
            // failing every draw, and says why.
            DecodeError = decoded.Error ?? $"the picture decoded at {decoded.Texture?.Width}x{decoded.Texture?.Height}, not {Width}x{Height}";
            _pristine = false;
            return _pixels = new Color32[Width * Height];
        }
    }

    // The pixels for writing: from here on they differ from the source and stay.
    private Color32[] Writable()
    {
        if (_source is null)
            return Loaded();
        lock (_sourceGate)
        {
            var pixels = Loaded();
            _pristine = false;
            return pixels;
        }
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
            return Writable();
        }
    }

    /// <summary>The pixels for reading only, so a texture of <see cref="DecodeLater"/> may still give them up.</summary>
    public ReadOnlySpan<Color32> ReadPixels()
    {
        EnsureReadable();
        return Loaded();
    }

    /// <summary>
    /// Copies the pixels top row first, as image files and most GPU uploads expect, into
    /// <paramref name="destination"/> (width × height pixels), whatever <see cref="IsReadable"/> says.
    /// </summary>
    internal void CopyTopRowFirst(Span<Color32> destination)
    {
        CheckLength(destination.Length);
        var pixels = Loaded();
        for (var y = 0; y < Height; y++)
            pixels.AsSpan((Height - 1 - y) * Width, Width).CopyTo(destination.Slice(y * Width, Width));
    }

    /// <summary>The pixel at (x, y); coordinates outside the texture are clamped to its edge.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        EnsureReadable();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Loaded()[y * Width + x];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    /// <summary>Sets the pixel at (x, y); a write outside the texture is ignored.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        EnsureReadable();
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
            Writable()[y * Width + x] = color;
    }

    public void SetPixel(int x, int y, Color color) => SetPixel(x, y, color.ToColor32());

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        EnsureReadable();
        return (Color32[])Loaded().Clone();
    }

    public Color[] GetPixels()
    {
        EnsureReadable();
        var pixels = Loaded();
        var result = new Color[pixels.Length];
        for (var i = 0; i < result.Length; i++)
            result[i] = pixels[i].ToColor();
        return result;
    }

    /// <summary>Replaces every pixel; the span must hold exactly width × height pixels, bottom row first.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        EnsureReadable();
        CheckLength(pixels.Length);
        pixels.CopyTo(Writable());
    }

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        EnsureReadable();
        CheckLength(pixels.Length);
        var target = Writable();
        for (var i = 0; i < pixels.Length; i++)
            target[i] = pixels[i].ToColor32();
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color32 color)
    {
        EnsureReadable();
        Writable().AsSpan().Fill(color);
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        EnsureReadable();
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        DropSource();
    }

    private void DropSource()
    {
        _source = null;
        _sourceLimits = null;
        _pristine = false;
        DecodeError = null;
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
        DropSource();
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
        return ImageCodec.Encode(Loaded(), Width, Height, ImageFormat.Png, 100);
    }

    /// <summary>Encodes as JPG at <paramref name="quality"/> (1–100); alpha is dropped.</summary>
    public byte[] EncodeToJpg(int quality = DefaultJpgQuality)
    {
        EnsureReadable();
        return ImageCodec.Encode(Loaded(), Width, Height, ImageFormat.Jpg, quality);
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
        if (length != Width * Height)
            throw new ArgumentException($"The texture '{this}' has {Width * Height} pixels ({Width}x{Height}), not {length}.");
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} is outside 1..{MaxSide} on a side.");
    }
}
