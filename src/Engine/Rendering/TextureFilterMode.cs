namespace Engine.Rendering;

/// <summary>How a texture is sampled between pixels.</summary>
public enum TextureFilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
