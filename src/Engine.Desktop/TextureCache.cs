using Engine.Rendering;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of the engine's textures, uploaded again when a texture's version moves. Pixels go
/// up bottom row first, so the engine's texture coordinates are used unchanged.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> _uploaded = [];

    /// <summary>Grows with every upload, so pictures made from earlier pixels can tell they are stale.</summary>
    public int Uploads { get; private set; }

    public uint Id(EngineTexture? texture) => Texture(texture).Id;

    /// <summary>The GPU texture for an engine texture; raylib's default white texture for none.</summary>
    public Texture2D Texture(EngineTexture? texture)
    {
        if (texture is null || !texture.IsReadable && !_uploaded.ContainsKey(texture))
            return White;
        if (_uploaded.TryGetValue(texture, out var entry) && (entry.Version == texture.Version || !texture.IsReadable))
            return entry.Gpu;
        var gpu = Upload(texture, _uploaded.TryGetValue(texture, out var old) ? old.Gpu : null);
        _uploaded[texture] = (gpu, texture.Version);
        Uploads++;
        // A picture decoded from its file keeps only the GPU copy; its pixels come back if read.
        texture.GiveUpDecodedPixels();
        return gpu;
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
        foreach (var (gpu, _) in _uploaded.Values)
            Raylib.UnloadTexture(gpu);
        _uploaded.Clear();
    }
}
