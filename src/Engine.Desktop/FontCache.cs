using Engine.Logging;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Raylib fonts for the engine's faces, rasterised at a few pixel sizes with exactly the
/// codepoints laid out so far; when text brings new codepoints the atlases are made again.
/// </summary>
internal sealed class FontCache(EngineConsole console) : IDisposable
{
    private static readonly int[] Sizes = [32, 64, 128];

    private readonly Dictionary<FontFace, Entry> _entries = [];
    private readonly Dictionary<uint, System.Numerics.Vector2> _white = [];

    // Atlases replaced during a frame may still be referenced by the batch: unloaded after the frame.
    private readonly List<Font> _retired = [];

    /// <summary>Grows whenever an atlas is made or let go, so pixels drawn with earlier atlases can tell they may be stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Where an atlas texture holds plain white, for drawing untextured quads with it.</summary>
    public bool TryGetWhite(uint texture, out System.Numerics.Vector2 uv) => _white.TryGetValue(texture, out uv);

    public sealed class Atlas
    {
        public Font Font;
        public Dictionary<int, int> Index = [];
        public System.Numerics.Vector2 WhiteUv;
    }

    private sealed class Entry
    {
        public int Version = -1;
        public Atlas?[] Atlases = new Atlas?[Sizes.Length];
    }

    /// <summary>The atlas to draw a glyph of this pixel size with, or null when the face cannot be drawn.</summary>
    public Atlas? Get(FontFace face, float pixelSize)
    {
        if (!face.IsValid)
            return null;
        if (!_entries.TryGetValue(face, out var entry))
            _entries[face] = entry = new Entry();
        if (entry.Version != face.UsedVersion)
        {
            Release(entry);
            entry.Version = face.UsedVersion;
        }
        var slot = 0;
        while (slot < Sizes.Length - 1 && Sizes[slot] < pixelSize)
            slot++;
        return entry.Atlases[slot] ??= Load(face, Sizes[slot]);
    }

    private Atlas? Load(FontFace face, int size)
    {
        var codepoints = face.UsedCodepoints();
        if (codepoints.Length == 0)
            return null;
        if (FontAtlasBuilder.Build(face.Data, size, codepoints) is not { } font || !Raylib.IsFontValid(font))
        {
            console.Error($"font '{face.Name}' could not be rasterised at {size} px");
            return null;
        }
        // The atlas's white corner lets plain quads share its texture with the glyphs around them,
        // so text and panels draw in one call.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Generation++;
        var atlas = new Atlas { Font = font, WhiteUv = new System.Numerics.Vector2(1f / font.Texture.Width, 1f / font.Texture.Height) };
        _white[font.Texture.Id] = atlas.WhiteUv;
        unsafe
        {
            for (var i = 0; i < font.GlyphCount; i++)
                atlas.Index[font.Glyphs[i].Value] = i;
        }
        return atlas;
    }

    private void Release(Entry entry)
    {
        for (var i = 0; i < entry.Atlases.Length; i++)
        {
            if (entry.Atlases[i] is { } a)
            {
                _white.Remove(a.Font.Texture.Id);
                _retired.Add(a.Font);
                Generation++;
            }
            entry.Atlases[i] = null;
        }
    }

    /// <summary>Unloads the atlases replaced during the frame just drawn.</summary>
    public void EndFrame()
    {
        foreach (var font in _retired)
            Raylib.UnloadFont(font);
        _retired.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            Release(e);
        _entries.Clear();
        EndFrame();
    }
}
