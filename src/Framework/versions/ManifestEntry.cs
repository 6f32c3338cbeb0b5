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

    /// <summary>
    /// Stamps written by our publisher are the MD5 of the file; any other stamp is only a version
    /// mark and matches every body.
    /// </summary>
    public bool StampMatches(string? md5)
    {
        var stamp = Stamp;
        if (stamp.Length != 32 || !stamp.All(Uri.IsHexDigit))
            return true;
        return string.Equals(md5, stamp, StringComparison.OrdinalIgnoreCase);
    }
}
