using Engine.Bundles;
using GRELK;

namespace Content.Build;

/// <summary>
/// The content sorted into bundles: which entries each bundle holds, the bundles each one needs,
/// and the manifest listing them. Making a plan checks that no two assets map to one name in a
/// bundle, that every reference names an asset of the content, and that no bundles depend on each
/// other in a cycle.
/// </summary>
public sealed class ContentPlan
{
    /// <summary>The manifest name of the main content: the prefix of its bundle files and the name of its manifest bundle.</summary>
    public static string ManifestName => AppConst.UIBundName;

    private ContentPlan(SortedDictionary<string, List<ContentEntry>> bundles, BundleManifest manifest)
    {
        Bundles = bundles;
        Manifest = manifest;
    }

    /// <summary>Bundle name → its entries, in key order.</summary>
    public IReadOnlyDictionary<string, List<ContentEntry>> Bundles { get; }

    public BundleManifest Manifest { get; }

    /// <summary>The file name of a bundle of the main content: manifest name, "^", bundle name.</summary>
    public static string FileNameOf(string bundle) => ManifestName + "^" + bundle;

    /// <summary>The manifest bundle's file name ("Lobby^Lobby").</summary>
    public static string ManifestFileName => ManifestName + "^" + ManifestName;

    internal static ContentPlan Make(IEnumerable<ContentEntry> all)
    {
        var entries = all.OrderBy(e => e.Key, StringComparer.Ordinal).ThenBy(e => e.Kind).Select(e => e with { Bundle = ContentSet.BundleOf(e.Key) }).ToList();
        var byKey = new Dictionary<string, ContentEntry>(StringComparer.Ordinal);
        var byFoldedKey = new Dictionary<string, ContentEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
        {
            if (byFoldedKey.TryGetValue(e.Key, out var other) && other.Key != e.Key)
                throw new ContentBuildException($"Two assets map to one name: '{other.Key}' and '{e.Key}' differ only in case.");
            byFoldedKey[e.Key] = e;
            byKey[e.Key] = e;
        }
        var bundles = new SortedDictionary<string, List<ContentEntry>>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (!bundles.TryGetValue(e.Bundle, out var list))
                bundles[e.Bundle] = list = [];
            list.Add(e);
        }
        foreach (var (bundle, list) in bundles)
            CheckShortNames(bundle, list);

        var dependencies = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var (bundle, list) in bundles)
        {
            var needs = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var e in list)
            {
                foreach (var reference in e.References)
                {
                    if (!byKey.TryGetValue(reference, out var target))
                        throw new ContentBuildException($"'{e.Key}' refers to '{reference}', which is not in the content.");
                    if (target.Bundle != bundle)
                        needs.Add(target.Bundle);
                }
            }
            dependencies[bundle] = needs;
        }
        CheckCycles(dependencies);

        var manifest = new BundleManifest();
        foreach (var (bundle, needs) in dependencies)
            manifest.Add(bundle, needs);
        return new ContentPlan(bundles, manifest);
    }

    /// <summary>Writes each bundle as one file (the entries' bytes as they are).</summary>
    public BundleWriter WriterOf(string bundle)
    {
        var writer = new BundleWriter();
        foreach (var e in Bundles[bundle])
            writer.Add(e.Key, e.Kind, e.Data);
        return writer;
    }

    /// <summary>The manifest bundle: the manifest under "AssetBundleManifest".</summary>
    public BundleWriter ManifestWriter() => new BundleWriter().AddManifest(Manifest);

    // Inside one bundle an asset is found by its last segment (with or without extension), whatever the case.
    private static void CheckShortNames(string bundle, List<ContentEntry> list)
    {
        var seen = new Dictionary<(BundleEntryKind, string), string>();
        foreach (var e in list)
        {
            var shortName = e.Key[(e.Key.LastIndexOf('/') + 1)..];
            var dot = shortName.LastIndexOf('.');
            foreach (var name in dot > 0 ? new[] { shortName, shortName[..dot] } : [shortName])
            {
                var slot = (e.Kind, name.ToLowerInvariant());
                if (seen.TryGetValue(slot, out var other) && other != e.Key)
                    throw new ContentBuildException($"Two assets map to one name: '{other}' and '{e.Key}' are both the {e.Kind} '{name}' of bundle '{bundle}'.");
                seen[slot] = e.Key;
            }
        }
    }

    private static void CheckCycles(Dictionary<string, SortedSet<string>> dependencies)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);   // 1 = on the path, 2 = done
        var path = new List<string>();
        void Visit(string bundle)
        {
            state[bundle] = 1;
            path.Add(bundle);
            foreach (var next in dependencies[bundle])
            {
                var s = state.GetValueOrDefault(next);
                if (s == 1)
                {
                    var cycle = path[path.IndexOf(next)..].Append(next);
                    throw new ContentBuildException($"Bundles depend on each other in a cycle: {string.Join(" → ", cycle)}.");
                }
                if (s == 0)
                    Visit(next);
            }
            path.RemoveAt(path.Count - 1);
            state[bundle] = 2;
        }
        foreach (var bundle in dependencies.Keys)
        {
            if (state.GetValueOrDefault(bundle) == 0)
                Visit(bundle);
        }
    }
}
