/*
 * Turns a material into JSON text and builds one back from it. Encode stores textures by key
 * alone, so each texture in use must have a key, and Decode looks those keys up through the
 * resolver it is given. Absent properties take defaults, a texture that is not found only adds a
 * warning, and malformed content fails the whole decode with a message. Both methods rely on the
 * same property names and number order, so a change to one needs the matching change in the other.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Bundles;

/// <summary>A material as JSON: shader name, textures by key, colour, texture placement, queue, blend, parameters, keywords.</summary>
internal static class MaterialCodec
{
    public static string Encode(Material m)
    {
        var floats = new JsonObject();
        foreach (var (k, v) in m.Floats)
            floats[k] = v;
        var colors = new JsonObject();
        foreach (var (k, v) in m.Colors)
            colors[k] = Numbers(v.R, v.G, v.B, v.A);
        var vectors = new JsonObject();
        foreach (var (k, v) in m.Vectors)
            vectors[k] = Numbers(v.X, v.Y, v.Z, v.W);
        var textures = new JsonObject();
        // An empty slot is written as JSON null, so its name survives and Decode sets the slot to
        // null again.
        foreach (var (k, v) in m.Textures)
            textures[k] = v is null ? null : KeyOf(v, m);
        var keywords = new JsonArray();
        // Sorting makes the same keywords give the same text, whatever order the material
        // enumerates them in.
        foreach (var k in m.Keywords.Order(StringComparer.Ordinal))
            keywords.Add(k);
        return new JsonObject
        {
            ["shader"] = m.Shader?.Name,
            ["mainTexture"] = m.MainTexture is null ? null : KeyOf(m.MainTexture, m),
            ["offset"] = Numbers(m.MainTextureOffset.X, m.MainTextureOffset.Y),
            ["scale"] = Numbers(m.MainTextureScale.X, m.MainTextureScale.Y),
            ["color"] = Numbers(m.Color.R, m.Color.G, m.Color.B, m.Color.A),
            ["queue"] = m.RenderQueue,
            ["blend"] = m.BlendMode.ToString(),
            ["floats"] = floats,
            ["colors"] = colors,
            ["vectors"] = vectors,
            ["textures"] = textures,
            ["keywords"] = keywords,
        }.ToJsonString();
    }

    /// <summary>
    /// Returns null and sets the error when the text cannot be read. The warnings may already have
    /// grown by then, because textures are resolved along the way.
    /// </summary>
    public static Material? Decode(string text, IAssetResolver textures, List<string> warnings, out string? error)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o)
            {
                error = "a material is not a JSON object";
                return null;
            }
            var shader = o["shader"]?.GetValue<string>();
            var m = new Material(shader is null ? null : new Shader(shader));
            // Can be set this early because a failure further down lands in the catch, which
            // overwrites it.
            error = null;
            m.MainTexture = TextureOf(o["mainTexture"], textures, warnings);
            var offset = Read(o["offset"], 2, [0, 0]);
            m.MainTextureOffset = new Vector2(offset[0], offset[1]);
            var scale = Read(o["scale"], 2, [1, 1]);
            m.MainTextureScale = new Vector2(scale[0], scale[1]);
            var c = Read(o["color"], 4, [1, 1, 1, 1]);
            m.Color = new Color(c[0], c[1], c[2], c[3]);
            m.RenderQueue = o["queue"]?.GetValue<int>() ?? Material.TransparentQueue;
            // The blend mode is stored by name, so renaming an enum member makes older text fail
            // here with an ArgumentException.
            m.BlendMode = Enum.Parse<RenderBlendMode>(o["blend"]?.GetValue<string>() ?? nameof(RenderBlendMode.Alpha));
            // A section that is absent or not an object counts as empty, but a null value inside
            // it throws and fails the decode.
            foreach (var (k, v) in o["floats"] as JsonObject ?? [])
                m.SetFloat(k, v!.GetValue<float>());
            foreach (var (k, v) in o["colors"] as JsonObject ?? [])
            {
                var n = Read(v, 4, [1, 1, 1, 1]);
                m.SetColor(k, new Color(n[0], n[1], n[2], n[3]));
            }
            foreach (var (k, v) in o["vectors"] as JsonObject ?? [])
            {
                var n = Read(v, 4, [0, 0, 0, 0]);
                m.SetVector(k, new Vector4(n[0], n[1], n[2], n[3]));
            }
            foreach (var (k, v) in o["textures"] as JsonObject ?? [])
                m.SetTexture(k, TextureOf(v, textures, warnings));
            foreach (var k in o["keywords"] as JsonArray ?? [])
                m.EnableKeyword(k!.GetValue<string>());
            return m;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or NullReferenceException)
        {
            // Reached for text that is not JSON, a value of the wrong kind, a number list of the
            // wrong length, an unknown blend name, or a null where a number or keyword belongs.
            error = $"the material cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Throws instead of writing a reference that Decode could not resolve; Encode lets the
    /// exception reach its caller.
    /// </summary>
    private static string KeyOf(Texture texture, Material m) =>
        texture.Key ?? throw new ArgumentException($"The material '{m.Name}' uses the texture '{texture.Name}', which has no key; give it a key (and put it in a bundle) first.");

    // A missing texture leaves the slot empty, as a missing asset does in a template.
    private static Texture? TextureOf(JsonNode? node, IAssetResolver textures, List<string> warnings)
    {
        // An absent property and a JSON null both arrive as null and mean an empty slot, without a
        // warning.
        if (node?.GetValue<string>() is not { } key)
            return null;
        // An asset of another type under this key is treated like a missing one.
        if (textures.Resolve(key, typeof(Texture)) is Texture t)
            return t;
        warnings.Add($"texture '{key}' was not found; the slot is left empty");
        return null;
    }

    private static JsonArray Numbers(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values)
            a.Add(v);
        return a;
    }

    /// <summary>
    /// The fallback covers only an absent or null node. With a count of 2, no node gives the
    /// fallback, while [2] throws "expected 2 numbers, found [2]".
    /// </summary>
    private static float[] Read(JsonNode? node, int count, float[] fallback)
    {
        if (node is null)
            return fallback;
        if (node is not JsonArray a || a.Count != count)
            throw new FormatException($"expected {count} numbers, found {node.ToJsonString()}");
        return a.Select(v => v!.GetValue<float>()).ToArray();
    }
}
