/*
 * Pins down how HotStartManifest.Parse turns manifest text into keyed entries, sections, sizes and
 * errors. Each test parses a literal text and looks entries up by key, so no files are involved.
 */
using GRELK;

namespace Framework.Tests.versions;

public sealed class ManifestTests
{
    [Fact]
    public void Entries_sections_and_markers()
    {
        var manifest = HotStartManifest.Parse(
            "Lobby^ui^main.kb|a1|100\r\n" +
            "Lobby^sound^x.kb|b2\n" +                 // no size: fine until it must be downloaded
            "a comment line\n" +
            "Pack1====START\n" +
            "Lobby^a|c3|7|extra|fields\n" +
            "odd====START|d4|9\n" +                  // a marker line with "|" is an entry
            "====END\n" +
            "Lobby^a|e5|8\n");

        Assert.Empty(manifest.Errors);
        // Between "Pack1====START" and "====END" the section name is put before the key, so the
        // two "Lobby^a" lines become "Pack1|Lobby^a" and "Lobby^a" and do not clash. Entries keep
        // the order of the lines.
        Assert.Equal(["Lobby^ui^main.kb", "Lobby^sound^x.kb", "Pack1|Lobby^a", "Pack1|odd====START", "Lobby^a"], manifest.Entries.Select(e => e.Key));
        Assert.Equal(100, manifest.Find("Lobby^ui^main.kb")!.Size);
        Assert.Null(manifest.Find("Lobby^sound^x.kb")!.Size);
        var inSection = manifest.Find("Pack1|Lobby^a")!;
        Assert.Equal(("Pack1", "c3", 7L), (inSection.Section, inSection.Stamp, inSection.Size));
        Assert.Equal("Pack1|Lobby^a", inSection.Fields[0]);
        Assert.Equal("", manifest.Find("Lobby^a")!.Section);
    }

    [Theory]
    [InlineData("x|1|-5")]
    [InlineData("x|1|12a")]
    [InlineData("x|1|")]
    public void A_size_that_is_no_whole_number_reads_as_none(string line)
    {
        // A bad size does not drop the line: the entry is still there, with a null Size.
        Assert.Null(HotStartManifest.Parse(line).Entries[0].Size);
    }

    [Fact]
    public void A_repeated_key_is_reported_and_the_first_kept()
    {
        var manifest = HotStartManifest.Parse("a|1|10\na|2|20\nS====START\na|3|30\n");
        // Three lines name "a", but the last follows "S====START" and gets the key "S|a", so only
        // "a|2|20" is a repeat. The section left open at the end of the text adds no error of its
        // own.
        Assert.Single(manifest.Errors);
        Assert.Contains("'a'", manifest.Errors[0], StringComparison.Ordinal);
        Assert.Equal("1", manifest.Find("a")!.Stamp);
        Assert.Equal("3", manifest.Find("S|a")!.Stamp);
    }
}
