namespace Engine.Bundles;

/// <summary>What an entry of a bundle file holds; the number is what the file stores.</summary>
public enum BundleEntryKind : byte
{
    /// <summary>An object template in the template text form.</summary>
    Template = 1,

    /// <summary>A scene in the scene text form.</summary>
    Scene = 2,

    /// <summary>A picture as encoded PNG or JPG bytes, decoded when taken.</summary>
    Texture = 3,

    /// <summary>A rectangle of a texture (the texture by key), pivot and scale.</summary>
    Sprite = 4,

    /// <summary>Vertices, texture coordinates, colours and triangles in binary.</summary>
    Mesh = 5,

    /// <summary>A material's shader, textures by key and parameters, as JSON.</summary>
    Material = 6,

    /// <summary>Encoded sound data (WAV, OGG or MP3).</summary>
    AudioClip = 7,

    /// <summary>UTF-8 text.</summary>
    Text = 8,

    /// <summary>Raw bytes.</summary>
    Bytes = 9,

    /// <summary>TrueType or OpenType font bytes.</summary>
    Font = 10,

    /// <summary>The list of bundles and their dependencies, as JSON.</summary>
    Manifest = 11,
}
