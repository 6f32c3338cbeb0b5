using System.Globalization;

namespace GRELK;

/// <summary>
/// One entry of the hot start's "files.txt": its key (the file name, or section + "|" + file name
/// inside a section) and its fields, the first replaced by the key.
/// </summary>
public sealed class ManifestEntry(string key, string section, string[] fields)
{
    public string Key { get; } = key;

    /// <summary>The sub-pack section the entry sits in; "" outside every section.</summary>
    public string Section { get; } = section;

    public string[] Fields { get; } = fields;

    /// <summary>The change stamp; two entries are the same version when their stamps are equal.</summary>
    public string Stamp => Fields[1];

    /// <summary>The size in bytes, or null when the entry has no readable size field.</summary>
    public long? Size =>
        Fields.Length > 2 && long.TryParse(Fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size) ? size : null;
}
