using System.Globalization;

namespace GRELK;

/// <summary>
/// The version manager's "files.txt": every line deciphered with the resource key (plain lines come
/// back unchanged), then "name|second name|stamp|size". Entries keep file order; a repeated key or a
/// line of fewer than two fields is left out and named in <see cref="Errors"/>.
/// </summary>
public sealed class ManagerManifest
{
    /// <summary>Field 1: the key of the comparison between two manifests.</summary>
    public const int NameField = 0;

    /// <summary>Field 2: the key of the table read at start.</summary>
    public const int SecondNameField = 1;

    private readonly Dictionary<string, string[]> _byKey = new(StringComparer.Ordinal);
    private readonly List<string[]> _entries = [];

    public IReadOnlyList<string[]> Entries => _entries;

    public IReadOnlyDictionary<string, string[]> ByKey => _byKey;

    public List<string> Errors { get; } = [];

    public static ManagerManifest Parse(string text, int keyField, Func<string, string>? decipher = null)
    {
        decipher ??= CommonTools.DecryptDES;
        var manifest = new ManagerManifest();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
                continue;
            var fields = decipher(line).Split('|');
            if (fields.Length < 2)
            {
                manifest.Errors.Add($"line '{line}' has fewer than two fields");
                continue;
            }
            var key = fields[keyField];
            if (!manifest._byKey.TryAdd(key, fields))
            {
                manifest.Errors.Add($"key '{key}' is listed twice");
                continue;
            }
            manifest._entries.Add(fields);
        }
        return manifest;
    }

    /// <summary>The change stamp of an entry (field 3), or "" when it has none.</summary>
    public static string Stamp(string[] entry) => entry.Length > 2 ? entry[2] : "";

    /// <summary>The size of an entry (field 4), or null when it has no readable one.</summary>
    public static long? Size(string[] entry) =>
        entry.Length > 3 && long.TryParse(entry[3], NumberStyles.None, CultureInfo.InvariantCulture, out var size) ? size : null;
}
