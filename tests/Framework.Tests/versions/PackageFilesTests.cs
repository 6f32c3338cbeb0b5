/*
 * Checks the small text formats around packages: the record of loaded packages, the XML list of
 * packages to download, and the lines of a sub-pack's file list. The parsers are fed literal text
 * or bytes. Only the record is also written to disk, to see how a second write replaces the first.
 */
using System.Text;
using GRELK;

namespace Framework.Tests.versions;

public sealed class PackageFilesTests
{
    [Fact]
    public void Loaded_packages_skip_bad_lines_and_cut_addresses_at_commas()
    {
        // "2,2" has too few fields, "x" is no number and the last line is empty, so lines one and
        // three remain. In the third line the address ends at the comma, which drops "extra".
        var packages = LoadedPackagesFile.Parse("1,1,http://a/p1.zip\r\n2,2\nx,1,http://b\n3,2,http://c/p3.zip,extra\n\n");
        Assert.Equal([(1, 1, "http://a/p1.zip"), (3, 2, "http://c/p3.zip")], packages.Select(p => (p.m_nID, p.m_nType, p.m_nUrl)));
        Assert.Equal("1,1,http://a/p1.zip\n3,2,http://c/p3.zip\n", LoadedPackagesFile.Format(packages));
    }

    [Fact]
    public void The_record_is_replaced_whole()
    {
        var dir = Directory.CreateTempSubdirectory("loaded-");
        try
        {
            var path = Path.Combine(dir.FullName, "SubPackage", "LoadedPackages.ver");
            // The SubPackage folder does not exist yet, so the first write has to create it.
            LoadedPackagesFile.WriteAtomically(path, [new CLoadedPackageInfo { m_nID = 1, m_nType = 1, m_nUrl = "u1" }]);
            LoadedPackagesFile.WriteAtomically(path, [new CLoadedPackageInfo { m_nID = 1, m_nType = 1, m_nUrl = "u1" }, new CLoadedPackageInfo { m_nID = 2, m_nType = 2, m_nUrl = "u2" }]);
            Assert.Equal("1,1,u1\n2,2,u2\n", File.ReadAllText(path));
            // A single file in the folder means that neither write left a temporary file beside
            // the record.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Package_list_with_byte_order_mark_defaults_and_line_breaks()
    {
        // The XML holds a backslash followed by "n", not a line break; the parser turns the pair
        // into a real one. The second pack has no id and a type that is no number, and both read
        // as 0. The "other" element is not counted.
        var xml = "\uFEFF<root><pack id=\"3\" type=\"1\" desc1=\"one\\ntwo\" url=\"http://127.0.0.1/p3.zip\"/><pack type=\"x\"/><other id=\"9\"/></root>";
        var units = PackDownloadList.Parse(Encoding.UTF8.GetBytes(xml), out var error)!;
        Assert.Null(error);
        Assert.Equal(2, units.Count);
        Assert.Equal((3, 1, "one\ntwo", "", "http://127.0.0.1/p3.zip"), (units[0].id, units[0].type, units[0].desc1, units[0].desc2, units[0].url));
        Assert.Equal((0, 0, ""), (units[1].id, units[1].type, units[1].url));
    }

    [Theory]
    [InlineData("<root><pack id=\"1\"")]
    [InlineData("<!DOCTYPE r [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><r><pack url=\"&x;\"/></r>")]
    [InlineData("not xml")]
    public void A_package_list_that_is_no_plain_xml_is_refused(string xml)
    {
        // Bad input gives null and an error text instead of an exception. The second case is well
        // formed, but is refused because it declares a document type with an entity that refers to
        // a local file.
        Assert.Null(PackDownloadList.Parse(Encoding.UTF8.GetBytes(xml), out var error));
        Assert.NotNull(error);
    }

    [Theory]
    [InlineData("a.kb|abc|12", "a.kb", "abc", 12)]
    [InlineData("a.kb|abc|12\r", "a.kb", "abc", 12)]
    public void Sub_pack_file_list_lines(string line, string name, string md5, int size)
    {
        // The second case ends in a carriage return, as when a list with Windows line ends is
        // split at "\n" only. It must not spoil the size.
        var entry = FileExt.Parse(line)!;
        Assert.Equal((name, md5, size), (entry.name, entry.md5, entry.fileSize));
    }

    [Theory]
    [InlineData("a.kb|abc")]
    [InlineData("a.kb|abc|big")]
    [InlineData("|abc|3")]
    [InlineData("")]
    public void Sub_pack_file_list_lines_need_all_three_fields(string line)
    {
        // Null is the answer for a missing size, a size that is no number, an empty name and an
        // empty line, so callers must check for it.
        Assert.Null(FileExt.Parse(line));
    }
}
