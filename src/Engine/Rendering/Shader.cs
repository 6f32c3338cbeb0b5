using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// A named drawing program. The backend maps names to what it can draw; materials carry the
/// shader together with their parameters and keywords.
/// </summary>
public sealed class Shader : Asset
{
    public Shader(string name)
    {
        Name = name;
    }

    /// <summary>The level of detail of this shader; it is skipped when it is above the maximum in the render settings.</summary>
    public int LevelOfDetail { get; set; }
}
