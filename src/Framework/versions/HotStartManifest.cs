namespace GRELK;

/// <summary>
/// The hot start's manifest "files.txt": entry lines "name|stamp|size[|…]", section markers
/// "NAME====START" and "====END" around the files of one sub-pack; other lines are ignored.
/// </summary>
public sealed class HotStartManifest
{
    public const string StartMarker = "====START";
    public const string EndMarker = "====END";

    private readonly Dictionary<string, ManifestEntry> _byKey = new(StringComparer.Ordinal);
    private readonly List<ManifestEntry> _entries = [];

    /// <summary>The entries in file order.</summary>
    public IReadOnlyList<ManifestEntry> Entries => _entries;

    /// <summary>What was wrong with the text: repeated keys. The first entry of a key is kept.</summary>
    public List<string> Errors { get; } = [];

    public ManifestEntry? Find(string key) => _byKey.GetValueOrDefault(key);

    public static HotStartManifest Parse(string text)
    {
        var manifest = new HotStartManifest();
        var section = "";
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (!line.Contains('|'))
            {
                if (line.Contains(StartMarker, StringComparison.Ordinal))
                    section = line.Replace(StartMarker, "", StringComparison.Ordinal);
                else if (line.Contains(EndMarker, StringComparison.Ordinal))
                    section = "";
                continue;
            }
            var fields = line.Split('|');
            var key = section.Length == 0 ? fields[0] : section + "|" + fields[0];
            fields[0] = key;
            var entry = new ManifestEntry(key, section, fields);
            if (!manifest._byKey.TryAdd(key, entry))
            {
                manifest.Errors.Add($"files.txt: the key '{key}' appears twice; the first entry is kept");
                continue;
            }
            manifest._entries.Add(entry);
        }
        return manifest;
    }
}
