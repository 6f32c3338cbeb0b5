using System.Globalization;
using System.Xml.Linq;

namespace GRELK;

/// <summary>One "pack" element of "pack_download.xml": a numbered sub-package and where its archive is.</summary>
public sealed class CSubPackageUnit
{
    public int id { get; private set; }

    /// <summary>1 = <see cref="PackageDownloadType.Login"/>, 2 = <see cref="PackageDownloadType.Back"/>; other values are never downloaded.</summary>
    public int type { get; private set; }

    public string desc1 { get; private set; } = "";

    public string desc2 { get; private set; } = "";

    public string desc3 { get; private set; } = "";

    public string url { get; private set; } = "";

    /// <summary>The archive's size in bytes from the "size" attribute; 0 when the list names none. A download never takes more.</summary>
    public long size { get; private set; }

    public void Init(XElement node)
    {
        id = Number(node, "id");
        type = Number(node, "type");
        desc1 = Description(node, "desc1");
        desc2 = Description(node, "desc2");
        desc3 = Description(node, "desc3");
        url = (string?)node.Attribute("url") ?? "";
        size = long.TryParse((string?)node.Attribute("size"), NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) ? bytes : 0;
    }

    private static int Number(XElement node, string name) =>
        int.TryParse((string?)node.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    // The list writes line breaks as the two characters backslash and "n".
    private static string Description(XElement node, string name) =>
        ((string?)node.Attribute(name) ?? "").Replace("\\n", "\n", StringComparison.Ordinal);
}
