using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace GRELK;

/// <summary>"pack_download.xml": the numbered sub-packages, in list order.</summary>
public static class PackDownloadList
{
    /// <summary>The "pack" elements of the list; null, with <paramref name="error"/> set, when the text is no XML.</summary>
    public static List<CSubPackageUnit>? Parse(byte[] body, out string? error)
    {
        error = null;
        try
        {
            // No document types: a downloaded list must not pull in entities or other files.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = 16 * 1024 * 1024 };
            using var text = new StreamReader(new MemoryStream(body), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
            using var reader = XmlReader.Create(text, settings);
            var root = XDocument.Load(reader).Root;
            var units = new List<CSubPackageUnit>();
            foreach (var node in root?.Elements("pack") ?? [])
            {
                var unit = new CSubPackageUnit();
                unit.Init(node);
                units.Add(unit);
            }
            return units;
        }
        catch (XmlException e)
        {
            error = e.Message;
            return null;
        }
    }
}
