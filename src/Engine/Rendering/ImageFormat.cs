namespace Engine.Rendering;

/// <summary>The encoded image formats textures read and write.</summary>
public enum ImageFormat
{
    Png,
    Jpg,
}
