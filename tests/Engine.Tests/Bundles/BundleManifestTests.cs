/*
 * Tests the manifest that records which bundles depend on which. Chain builds a small graph with a
 * shared dependency and a cycle, used for the lookups and for the round trip through text.
 */
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public class BundleManifestTests
{
    private static BundleManifest Chain()
    {
        var m = new BundleManifest();
        m.Add("a", ["b", "c"]);
        m.Add("b", ["d"]);
        m.Add("c", ["d", "a"]);   // a cycle back to a
        m.Add("d");
        return m;
    }

    /// <summary>
    /// Dependencies come out level by level: from "a" first b and c, then d, which both need but
    /// which is listed once. The cycle through c does not list "a" as its own dependency. An
    /// unknown name gives empty lists.
    /// </summary>
    [Theory]
    [InlineData("a", new[] { "b", "c" }, new[] { "b", "c", "d" })]
    [InlineData("c", new[] { "d", "a" }, new[] { "d", "a", "b" })]
    [InlineData("d", new string[0], new string[0])]
    [InlineData("unknown", new string[0], new string[0])]
    public void Direct_and_all_dependencies_nearest_first_each_once_through_cycles(string bundle, string[] direct, string[] all)
    {
        var m = Chain();
        Assert.Equal(direct, m.DirectDependencies(bundle));
        Assert.Equal(all, m.AllDependencies(bundle));
    }

    [Fact]
    public void The_text_form_reads_back_the_same_manifest()
    {
        var read = BundleManifest.FromText(Chain().ToText(), out var error)!;
        Assert.Null(error);
        Assert.Equal(["a", "b", "c", "d"], read.BundleNames);
        Assert.Equal(["d", "a"], read.DirectDependencies("c"));
    }

    /// <summary>
    /// In order: no text, a wrong root, another format version, a name used twice and an entry
    /// without a name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"format\":\"manifest/2\",\"bundles\":[]}")]
    [InlineData("{\"format\":\"manifest/1\",\"bundles\":[{\"name\":\"a\"},{\"name\":\"a\"}]}")]
    [InlineData("{\"format\":\"manifest/1\",\"bundles\":[{\"dependencies\":[]}]}")]
    public void Text_that_is_no_manifest_reads_as_none_with_a_reason(string text)
    {
        Assert.Null(BundleManifest.FromText(text, out var error));
        Assert.NotNull(error);
    }
}
