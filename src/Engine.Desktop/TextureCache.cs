using Engine.Rendering;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of the engine's textures, uploaded again when a texture's version moves. Pixels go
/// up bottom row first, so the engine's texture coordinates are used unchanged. A copy not drawn
/// for <see cref="IdleFramesBeforeRelease"/> frames is released (a screen left, a window closed),
/// and the cache lets go of its texture; drawn again, it is uploaded again.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>About two seconds at 60 frames a second: long enough for a panel over a screen, short enough to free a screen left.</summary>
    public const int IdleFramesBeforeRelease = 120;

    private readonly Dictionary<EngineTexture, Entry> _uploaded = [];
    private readonly List<EngineTexture> _idle = [];
    private long _frame;

    private sealed class Entry(Texture2D gpu, int version, long bytes)
    {
        public Texture2D Gpu = gpu;
        public int Version = version;
        public long Bytes = bytes;
        public long LastFrame;
    }

    /// <summary>Grows with every upload, so pictures made from earlier pixels can tell they are stale.</summary>
    public int Uploads { get; private set; }

    /// <summary>GPU textures held now.</summary>
    public int Count => _uploaded.Count;

    /// <summary>Bytes of pixels the GPU textures held now take (4 a pixel).</summary>
    public long Bytes { get; private set; }

    /// <summary>GPU textures released because nothing drew them, since the start.</summary>
    public int Released { get; private set; }

    public uint Id(EngineTexture? texture) => Texture(texture).Id;

    /// <summary>The GPU texture for an engine texture; raylib's default white texture for none.</summary>
    public Texture2D Texture(EngineTexture? texture)
    {
        if (texture is null)
            return White;
        _uploaded.TryGetValue(texture, out var entry);
        if (entry is null && !texture.IsReadable)
            return White;
        if (entry is not null && (entry.Version == texture.Version || !texture.IsReadable))
        {
            entry.LastFrame = _frame;
            return entry.Gpu;
        }
        var gpu = Upload(texture, entry?.Gpu);
        var bytes = 4L * texture.Width * texture.Height;
        if (entry is null)
            _uploaded[texture] = entry = new Entry(gpu, texture.Version, 0);
        Bytes += bytes - entry.Bytes;
        entry.Gpu = gpu;
        entry.Version = texture.Version;
        entry.Bytes = bytes;
        entry.LastFrame = _frame;
        Uploads++;
        // A picture decoded from its file keeps only the GPU copy; its pixels come back if read.
        texture.GiveUpDecodedPixels();
        return gpu;
    }

    /// <summary>Whether <paramref name="texture"/> has a GPU copy now.</summary>
    public bool Holds(EngineTexture texture) => _uploaded.ContainsKey(texture);

    /// <summary>The GPU name of the copy held for <paramref name="texture"/>, 0 when none is.</summary>
    public uint HeldId(EngineTexture texture) => _uploaded.TryGetValue(texture, out var entry) ? entry.Gpu.Id : 0;

    /// <summary>
    /// Ends a frame (after the buffers are swapped, so the batch no longer needs them): releases
    /// the copies nothing drew for <see cref="IdleFramesBeforeRelease"/> frames.
    /// </summary>
    public void EndFrame() => ReleaseIdle(IdleFramesBeforeRelease);

    /// <summary>Releases every copy not drawn in the last <paramref name="frames"/> frames, then starts the next frame.</summary>
    public void ReleaseIdle(int frames)
    {
        foreach (var (texture, entry) in _uploaded)
        {
            // A texture that gave up CPU access could not be uploaded again: its copy stays.
            if (_frame - entry.LastFrame >= frames && texture.IsReadable)
                _idle.Add(texture);
        }
        foreach (var texture in _idle)
        {
            var entry = _uploaded[texture];
            Raylib.UnloadTexture(entry.Gpu);
            texture.ForgetBackendCopy();
            Bytes -= entry.Bytes;
            _uploaded.Remove(texture);
            Released++;
        }
        _idle.Clear();
        _frame++;
    }

    private static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static unsafe Texture2D Upload(EngineTexture texture, Texture2D? previous)
    {
        var pixels = texture.ReadPixels();
        fixed (Mathematics.Color32* data = pixels)
        {
            if (previous is { } p && p.Width == texture.Width && p.Height == texture.Height)
            {
                Raylib.UpdateTexture(p, data);
                return p;
            }
            if (previous is { } stale)
                Raylib.UnloadTexture(stale);
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, texture.FilterMode == TextureFilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return gpu;
        }
    }

    public void Dispose()
    {
        foreach (var (texture, entry) in _uploaded)
        {
            Raylib.UnloadTexture(entry.Gpu);
            texture.ForgetBackendCopy();
        }
        _uploaded.Clear();
        Bytes = 0;
    }
}
