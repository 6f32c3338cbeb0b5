/*
 * Checks how CatalogueText builds, splits and rebases the catalogue's list of picture addresses,
 * on plain strings without a server.
 */
using Game.catalogue;

namespace Game.Tests.catalogue;

public sealed class CatalogueTextTests
{
    /// <summary>
    /// The base that Rebase looks for; an address under another base must come through with its
    /// host unchanged.
    /// </summary>
    private static readonly Uri Packaged = new("http://127.0.0.1:5181/");

    /// <summary>
    /// The second case also shows the tidying: outer spaces go and each entry ends with a semicolon
    /// and a line break. Empty text stays empty.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5181/a.jpg;\nhttp://127.0.0.1:5181/b.jpg;\n", "http://127.0.0.1:40000/", "http://127.0.0.1:40000/a.jpg;\nhttp://127.0.0.1:40000/b.jpg;\n")]
    [InlineData(" http://127.0.0.1:5181/a.jpg ;https://pictures.example/b.png", "http://127.0.0.1:40000/", "http://127.0.0.1:40000/a.jpg;\nhttps://pictures.example/b.png;\n")]
    [InlineData("http://127.0.0.1:5181/x/y.jpg;", "https://pictures.example:8443/root/", "https://pictures.example:8443/root/x/y.jpg;\n")]
    [InlineData("", "http://127.0.0.1:40000/", "")]
    public void Rebasing_moves_only_the_addresses_on_the_packaged_server(string text, string to, string expected) =>
        Assert.Equal(expected, CatalogueText.Rebase(text, Packaged, new Uri(to)));

    [Fact]
    public void The_same_server_leaves_the_text_as_it_is()
    {
        // There is no line break at the end, which a rewrite would add; Same demands the very same
        // string object.
        const string text = "http://127.0.0.1:5181/a.jpg;";
        Assert.Same(text, CatalogueText.Rebase(text, Packaged, new Uri("http://127.0.0.1:5181/")));
    }

    [Fact]
    public void Built_text_splits_back_into_escaped_addresses()
    {
        var text = CatalogueText.Build(new Uri("http://127.0.0.1:5181/"), ["01 lake.jpg", "02-flower.jpg"]);
        Assert.Equal(["http://127.0.0.1:5181/01%20lake.jpg", "http://127.0.0.1:5181/02-flower.jpg"], CatalogueText.Split(text).Select(a => a.Trim()));
    }
}
