using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>
/// The list of every bundle of a content set with the bundles each one needs open first. A
/// manifest bundle holds it under the name <see cref="BundleFormat.ManifestEntryName"/>.
/// </summary>
public sealed class BundleManifest : Asset
{
    public const string Format = "manifest/1";

    private readonly List<string> _names = [];
    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);

    /// <summary>Every bundle, in the order they were added.</summary>
    public IReadOnlyList<string> BundleNames => _names;

    /// <summary>Adds a bundle with its direct dependencies; adding a name again replaces its dependencies.</summary>
    public void Add(string bundle, IEnumerable<string>? dependencies = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundle);
        if (!_direct.ContainsKey(bundle))
            _names.Add(bundle);
        _direct[bundle] = dependencies?.Where(d => d != bundle).Distinct(StringComparer.Ordinal).ToArray() ?? [];
    }

    public bool Contains(string bundle) => _direct.ContainsKey(bundle);

    /// <summary>The bundles <paramref name="bundle"/> names itself; none for a bundle not listed.</summary>
    public string[] DirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? [.. d] : [];

    /// <summary>Every bundle reached through dependencies, nearest first, each once, never the bundle itself (cycles end there).</summary>
    public string[] AllDependencies(string bundle)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
        {
            if (!_direct.TryGetValue(queue.Dequeue(), out var deps))
                continue;
            foreach (var d in deps)
            {
                if (seen.Add(d))
                {
                    result.Add(d);
                    queue.Enqueue(d);
                }
            }
        }
        return [.. result];
    }

    /// <summary>The manifest as JSON text.</summary>
    public string ToText()
    {
        var bundles = new JsonArray();
        foreach (var name in _names)
        {
            var deps = new JsonArray();
            foreach (var d in _direct[name])
                deps.Add(d);
            bundles.Add(new JsonObject { ["name"] = name, ["dependencies"] = deps });
        }
        return new JsonObject { ["format"] = Format, ["bundles"] = bundles }.ToJsonString();
    }

    /// <summary>Reads a manifest's text; null with <paramref name="error"/> for anything else.</summary>
    public static BundleManifest? FromText(string text, out string? error)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root || root["format"]?.GetValue<string>() != Format || root["bundles"] is not JsonArray bundles)
            {
                error = $"it is not a {Format} document";
                return null;
            }
            var manifest = new BundleManifest();
            foreach (var node in bundles)
            {
                var name = node?["name"]?.GetValue<string>();
                if (string.IsNullOrEmpty(name) || manifest.Contains(name))
                {
                    error = $"it lists a bundle without a name or twice ('{name}')";
                    return null;
                }
                var deps = (node!["dependencies"] as JsonArray ?? []).Select(d => d?.GetValue<string>() ?? "").Where(d => d.Length > 0);
                manifest.Add(name, deps);
            }
            error = null;
            return manifest;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error = $"it is not valid manifest JSON ({e.Message})";
            return null;
        }
    }
}
