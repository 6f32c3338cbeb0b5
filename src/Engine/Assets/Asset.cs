namespace Engine.Assets;

/// <summary>
/// Something scene objects refer to that is not itself in the scene: a texture, a mesh, a sound,
/// a template. Templates and scenes written as text refer to assets by <see cref="Key"/>.
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    /// <summary>The address the asset is found by when a template or scene is read back; null for assets made at run time.</summary>
    public string? Key { get; set; }

    public override string ToString() => Key ?? Name;
}
