using System.Text;
using Game.catalogue;
using Tests.Shared;

namespace Game.Tests.Fuzz;

/// <summary>The picture catalogue's text comes from a picture server: mutated real catalogues must split or rebase, never throw.</summary>
public sealed class CatalogueTextFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Catalogue_text_splits_and_rebases()
    {
        var from = new Uri("http://127.0.0.1:5181/");
        var to = new Uri("http://127.0.0.1:6000/pictures/");
        var seed = CatalogueText.Build(from, Enumerable.Range(1, 8).Select(CatalogueText.PictureFileName));
        var tried = FuzzPass.Run(FuzzPass.Inputs(seed, seed.TrimEnd(';')), 3000, bytes =>
        {
            var text = Encoding.UTF8.GetString(bytes);
            _ = CatalogueText.Split(text);
            _ = CatalogueText.Rebase(text, from, to);
        });
        output.WriteLine($"catalogue text: {tried} inputs");
    }
}
