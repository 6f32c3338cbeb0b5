using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Bundles;
using Engine.Logging;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using GRELK;

namespace Content.Build;

/// <summary>
/// The content being built: every asset by key and kind with its bytes and the keys it refers to. The same
/// key may be added again with the same bytes (two worlds built the same board); other bytes under
/// a key, writing problems and (when packed) name clashes, missing references and dependency
/// cycles are errors with a clear message.
/// </summary>
public sealed class ContentSet
{
    private readonly Dictionary<(string Key, BundleEntryKind Kind), ContentEntry> _entries = [];
    private readonly Dictionary<object, byte[]> _sources = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyCollection<ContentEntry> Entries => _entries.Values;

    /// <summary>Stores <paramref name="texture"/> as these encoded bytes (its source file) instead of a fresh PNG.</summary>
    public void UseSource(Texture texture, byte[] encoded) => _sources[texture] = encoded;

    /// <summary>
    /// Gives every asset the trees reach a key when it has none (<see cref="ContentKeys"/>) and adds
    /// them all, the assets they refer to first.
    /// </summary>
    public void AddReached(IEnumerable<SceneObject> roots)
    {
        var refs = TemplateReferences.Of(roots);
        foreach (var asset in refs.Assets)
        {
            if (asset is ObjectTemplate template)
                KeyTree(template);
        }
        // Every key first: an asset's bytes name the keys of the assets it refers to.
        foreach (var asset in refs.Assets)
            asset.Key ??= ContentKeys.For(asset, null);
        foreach (var asset in refs.Assets)
            AddAsset(asset.Key!, asset);
    }

    /// <summary>Adds one asset under <paramref name="key"/> (also its key from now on).</summary>
    public void AddAsset(string key, Asset asset)
    {
        asset.Key = key;
        var log = new WriteProblems();
        (BundleEntryKind kind, byte[] data) encoded;
        try
        {
            encoded = asset is Texture t && _sources.TryGetValue(t, out var source)
                ? (BundleEntryKind.Texture, source)
                : BundleWriter.Encode(asset, log.Console);
        }
        catch (ArgumentException e)
        {
            throw new ContentBuildException($"'{key}' cannot be stored: {e.Message}");
        }
        log.ThrowIfAny(key);
        var references = TemplateReferences.Direct(asset).Select(a => a.Key ?? throw new ContentBuildException($"'{key}' refers to '{a.Name}', which has no key.")).Distinct().ToList();
        Add(new ContentEntry(key, encoded.kind, encoded.data, references, ExtensionOf(asset, encoded.data)));
    }

    /// <summary>Adds a scene of these roots under <paramref name="key"/>; its name is the key's last segment.</summary>
    public void AddScene(string key, IReadOnlyList<SceneObject> roots)
    {
        var log = new WriteProblems();
        var text = TemplateText.WriteScene(key[(key.LastIndexOf('/') + 1)..], roots, log.Console);
        log.ThrowIfAny(key);
        var references = TemplateReferences.Of(roots);
        if (references.Outside.Count > 0)
            throw new ContentBuildException($"Scene '{key}' refers to '{references.Outside[0]}', which is outside the scene.");
        var keys = references.Assets.Select(a => a.Key ?? throw new ContentBuildException($"Scene '{key}' refers to '{a.Name}', which has no key.")).Distinct().ToList();
        Add(new ContentEntry(key, BundleEntryKind.Scene, Encoding.UTF8.GetBytes(text), keys, ".scene"));
    }

    public void AddText(string key, string text) => Add(new ContentEntry(key, BundleEntryKind.Text, Encoding.UTF8.GetBytes(text), [], ".txt"));

    /// <summary>Adds entry bytes as they are, with the keys they refer to.</summary>
    public void Add(ContentEntry entry)
    {
        if (_entries.TryGetValue((entry.Key, entry.Kind), out var known))
        {
            if (known.Data.AsSpan().SequenceEqual(entry.Data))
                return;
            throw new ContentBuildException($"Two different assets map to one name: '{entry.Key}' is two different {entry.Kind} assets.");
        }
        _entries[(entry.Key, entry.Kind)] = entry;
    }

    /// <summary>Sorts the entries into bundles by the bundle-name rules and checks the whole (<see cref="ContentPlan"/>).</summary>
    public ContentPlan Pack() => ContentPlan.Make(_entries.Values);

    private static void KeyTree(ObjectTemplate template)
    {
        template.Key ??= ContentKeys.For(template, null);
        foreach (var asset in TemplateReferences.Of([template.Root]).Assets)
        {
            if (asset is Mesh)
                asset.Key ??= ContentKeys.For(asset, template);
        }
    }

    private static string ExtensionOf(Asset asset, byte[] data) => asset switch
    {
        ObjectTemplate => ".prefab",
        Texture => data.AsSpan().StartsWith(new byte[] { 0xFF, 0xD8 }) ? ".jpg" : ".png",
        Sprite => ".sprite",
        Mesh => ".mesh",
        Material => ".mat",
        AudioClip c => c.Extension,
        FontFace => ".fontsettings",
        _ => ".bytes",
    };

    /// <summary>Collects what the text writer warns about: an asset without a key, an object outside the written trees.</summary>
    private sealed class WriteProblems : ILogSink
    {
        private readonly List<string> _lines = [];

        public WriteProblems()
        {
            Console = new EngineConsole { CaptureStackTraces = false };
            Console.AddSink(this);
        }

        public EngineConsole Console { get; }

        public void Write(in LogMessage message) => _lines.Add(message.Text);

        public void ThrowIfAny(string key)
        {
            if (_lines.Count > 0)
                throw new ContentBuildException($"'{key}' cannot be written whole: {_lines[0]}{(_lines.Count > 1 ? $" (and {_lines.Count - 1} more)" : "")}");
        }
    }

    /// <summary>The bundle name of a key, with the big bundles the load module registers.</summary>
    internal static string BundleOf(string key)
    {
        FileHelper.AddBigBundleName(ContentKeys.MaterialsBigBundle);
        return FileHelper.CheckBundleName(key);
    }
}
