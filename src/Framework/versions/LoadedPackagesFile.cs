using System.Globalization;
using System.Text;

namespace GRELK;

/// <summary>
/// The record of sub-packages on the device: one "id,type,address" line per package. Lines of fewer
/// than three fields, or whose id or type is no whole number, are skipped; an address is cut at ",".
/// </summary>
public static class LoadedPackagesFile
{
    public static List<CLoadedPackageInfo> Parse(string text)
    {
        var packages = new List<CLoadedPackageInfo>();
        foreach (var line in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var fields = line.Split(',');
            if (fields.Length < 3
                || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type))
                continue;
            packages.Add(new CLoadedPackageInfo { m_nID = id, m_nType = type, m_nUrl = fields[2] });
        }
        return packages;
    }

    public static string Format(IEnumerable<CLoadedPackageInfo> packages)
    {
        var text = new StringBuilder();
        foreach (var p in packages)
            text.AppendFormat(CultureInfo.InvariantCulture, "{0:d},{1:d},{2}\n", p.m_nID, p.m_nType, p.m_nUrl);
        return text.ToString();
    }

    /// <summary>
    /// Rewrites the record whole, crash-safe: the new text goes to a file beside it, is flushed to
    /// disk, then replaces the old one, so a kill at any point leaves the old or the new record.
    /// </summary>
    public static void WriteAtomically(string path, IEnumerable<CLoadedPackageInfo> packages)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(Format(packages));
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
