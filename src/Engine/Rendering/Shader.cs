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
}
