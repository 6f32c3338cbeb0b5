using Engine.Assets;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A TrueType font: its bytes (which the desktop host rasterises) and its metrics, read with
/// SkiaSharp so that text laid out headless lands exactly where the window draws it. Metrics are
/// per unit of font size. It also records every codepoint laid out with it, so the host loads
/// the glyphs in use and no others.
/// </summary>
public sealed class FontFace : Asset, IDisposable
{
    private const float MeasureSize = 256f;

    // The bytes, shared by Skia and the rasteriser: a font file is mapped rather than read, so only
    // the tables and glyphs in use take memory (a CJK face is megabytes, and the home screen uses a
    // few dozen of its glyphs).
    private readonly SKData? _bytes;
    private readonly SKTypeface? _typeface;
    private readonly SKFont? _font;
    private readonly Dictionary<int, float> _advances = [];
    private readonly HashSet<int> _used = [];
    private readonly Lock _gate = new();

    private FontFace(string name, SKData? bytes)
    {
        Name = name;
        _bytes = bytes;
        _typeface = bytes is null || bytes.IsEmpty ? null : SKTypeface.FromData(bytes);
        if (_typeface is null)
        {
            // No usable font: fixed proportions keep layout defined (and testable).
            Ascent = 0.8f;
            Descent = 0.2f;
            return;
        }
        _font = new SKFont(_typeface, MeasureSize) { Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.None };
        _font.GetFontMetrics(out var metrics);
        Ascent = -metrics.Ascent / MeasureSize;
        Descent = metrics.Descent / MeasureSize;
        LineGap = metrics.Leading / MeasureSize;
    }

    /// <summary>The TTF/OTF bytes; valid until the face is disposed.</summary>
    public ReadOnlySpan<byte> Data => _bytes is null ? default : _bytes.AsSpan();

    /// <summary>False when the bytes were not a font; text then uses fixed fallback widths.</summary>
    public bool IsValid => _typeface is not null;

    /// <summary>Height above the baseline per unit size.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline per unit size (positive).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>The distance between baselines per unit size.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>Goes up by one each time a codepoint is used for the first time.</summary>
    public int UsedVersion { get; private set; }

    /// <summary>Reads a font file; bad or missing files give an invalid face and a message.</summary>
    public static FontFace FromFile(string path, out string? error)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        long length;
        try
        {
            // Opening it here first gives the reason when it cannot be read; Skia then maps it.
            using var handle = File.OpenHandle(path);
            length = RandomAccess.GetLength(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"font '{path}' could not be read: {e.Message}";
            return new FontFace(name, null);
        }
        if (length == 0)
            return Checked(new FontFace(name, null), out error);
        var bytes = SKData.Create(path);
        if (bytes is null)
        {
            error = $"font '{path}' could not be read";
            return new FontFace(name, null);
        }
        return Checked(new FontFace(name, bytes), out error);
    }

    public static FontFace FromBytes(string name, byte[] data, out string? error) =>
        Checked(new FontFace(name, data.Length == 0 ? null : Shared(data)), out error);

    private static FontFace Checked(FontFace face, out string? error)
    {
        error = face.IsValid ? null : $"font '{face.Name}' is not a TrueType or OpenType font";
        return face;
    }

    // Skia reads the face from the same bytes, pinned while its typeface lives, rather than from a
    // copy of its own: a CJK font is megabytes.
    private static SKData Shared(byte[] data)
    {
        var handle = GCHandle.Alloc(data, GCHandleType.Pinned);
        var shared = SKData.Create(handle.AddrOfPinnedObject(), data.Length, (_, _) => handle.Free());
        if (shared is null)
        {
            handle.Free();
            return SKData.CreateCopy(data);
        }
        return shared;
    }

    /// <summary>A face with no glyphs and fixed widths: 0.5 per Latin letter, 1 per CJK character.</summary>
    public static FontFace Fallback() => new("fallback", null);

    public bool HasGlyph(int codepoint) => _font is not null && _font.GetGlyph(codepoint) != 0;

    /// <summary>The horizontal advance of a codepoint per unit size.</summary>
    public float Advance(int codepoint)
    {
        lock (_gate)
        {
            if (_advances.TryGetValue(codepoint, out var cached))
                return cached;
            var advance = Measure(codepoint);
            _advances[codepoint] = advance;
            return advance;
        }
    }

    /// <summary>A copy of the codepoints laid out so far.</summary>
    public int[] UsedCodepoints()
    {
        lock (_gate)
            return [.. _used.Order()];
    }

    internal void NoteUsed(int codepoint)
    {
        if (codepoint < 32)
            return;
        lock (_gate)
        {
            if (_used.Add(codepoint))
                UsedVersion++;
        }
    }

    public void Dispose()
    {
        _font?.Dispose();
        _typeface?.Dispose();
        _bytes?.Dispose();
    }

    private float Measure(int codepoint)
    {
        if (_font is null)
            return TextLayout.IsWide(codepoint) ? 1f : 0.5f;
        var glyph = _font.GetGlyph(codepoint);
        // A missing glyph (0) is drawn as the font's box; its width keeps the layout honest.
        Span<ushort> glyphs = [glyph];
        Span<float> widths = [0f];
        _font.GetGlyphWidths(glyphs, widths, Span<SKRect>.Empty);
        return widths[0] / MeasureSize;
    }
}
