using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// How a renderer draws: a shader with a main texture, a colour, named parameters (floats,
/// colours, four-float vectors, textures), keywords, a render queue and a blend mode. The names
/// "_MainTex" and "_Color" reach <see cref="MainTexture"/> and <see cref="Color"/>.
/// </summary>
public sealed class Material : Asset
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    /// <summary>Queue of opaque things, drawn first.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Queue of blended things, drawn back to front after the opaque ones.</summary>
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(Shader? shader = null)
    {
        Shader = shader;
        Name = shader?.Name ?? "";
    }

    /// <summary>A copy of <paramref name="source"/> with all its parameters and keywords (a material instance).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Shader = source.Shader;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        Color = source.Color;
        RenderQueue = source.RenderQueue;
        BlendMode = source.BlendMode;
        foreach (var (k, v) in source._floats)
            _floats[k] = v;
        foreach (var (k, v) in source._colors)
            _colors[k] = v;
        foreach (var (k, v) in source._vectors)
            _vectors[k] = v;
        foreach (var (k, v) in source._textures)
            _textures[k] = v;
        Keywords.CopyFrom(source.Keywords);
    }

    public Shader? Shader { get; set; }

    public Texture? MainTexture { get; set; }

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Tint multiplied with the texture (and the vertex colours).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Draw order across materials: lower queues draw first.</summary>
    public int RenderQueue { get; set; } = TransparentQueue;

    public RenderBlendMode BlendMode { get; set; } = RenderBlendMode.Alpha;

    /// <summary>The keywords switched on for this material.</summary>
    public KeywordSet Keywords { get; } = new();

    public void EnableKeyword(string keyword) => Keywords.Enable(keyword);

    public void DisableKeyword(string keyword) => Keywords.Disable(keyword);

    public bool IsKeywordEnabled(string keyword) => Keywords.IsEnabled(keyword);

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The float named <paramref name="name"/>, or <paramref name="fallback"/> when it was never set.</summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        if (name == ColorName)
            Color = value;
        else
            _colors[name] = value;
    }

    public Color GetColor(string name) =>
        name == ColorName ? Color : _colors.TryGetValue(name, out var v) ? v : Color.White;

    public bool HasColor(string name) => name == ColorName || _colors.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    public void SetTexture(string name, Texture? texture)
    {
        if (name == MainTextureName)
            MainTexture = texture;
        else
            _textures[name] = texture;
    }

    public Texture? GetTexture(string name) =>
        name == MainTextureName ? MainTexture : _textures.TryGetValue(name, out var t) ? t : null;

    public bool HasTexture(string name) => name == MainTextureName || _textures.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
}
