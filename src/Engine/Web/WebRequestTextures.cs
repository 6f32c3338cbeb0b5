using Engine.Rendering;

namespace Engine.Web;

/// <summary>The body of a finished request as a texture.</summary>
public static class WebRequestTextures
{
    /// <summary>A new texture decoded from the PNG or JPG body; null while running, on error bodies and for bytes that are no image.</summary>
    public static Texture? GetTexture(this WebRequest request) =>
        request.HasError ? null : request.DecodeBody(static bytes => Texture.Decode(bytes).Texture);
}
