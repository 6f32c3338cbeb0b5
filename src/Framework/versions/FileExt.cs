using System.Globalization;

namespace GRELK;

/// <summary>One line of a named sub-pack's file list: "name|md5|size", all three required.</summary>
public sealed class FileExt
{
    public string name = "";
    public string md5 = "";
    public int fileSize;

    /// <summary>The line's entry, or null when it lacks a field or its size is no whole number.</summary>
    public static FileExt? Parse(string line)
    {
        var fields = line.TrimEnd('\r').Split('|');
        if (fields.Length < 3 || fields[0].Length == 0
            || !int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            return null;
        return new FileExt { name = fields[0], md5 = fields[1], fileSize = size };
    }
}
