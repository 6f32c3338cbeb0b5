namespace Engine.Rendering;

/// <summary>The outcome of decoding image bytes: a texture, or the reason there is none.</summary>
public readonly record struct TextureDecodeResult(Texture? Texture, string? Error)
{
    public bool Succeeded => Texture is not null;

    internal static TextureDecodeResult Fail(string error) => new(null, error);
}
