/*
 * Draws small pictures into a temporary folder and serves it over HTTP to the tests sharing this
 * fixture. xUnit awaits InitializeAsync before the first of them and DisposeAsync after the last;
 * Base and Catalogue read Host, so they work only in between.
 */
using ContentServer;
using Engine.Mathematics;
using Engine.Rendering;
using Game.catalogue;

namespace Game.Tests.catalogue;

/// <summary>A picture server on 127.0.0.1 over a temporary folder of eight small JPG pictures and a text file.</summary>
public sealed class PictureServerFixture : IAsyncLifetime
{
    public const int Pictures = 8;

    public string Root { get; } = Directory.CreateTempSubdirectory("pictures-").FullName;

    public ContentServerHost Host { get; private set; } = null!;

    public Uri Base => Host.BaseAddress;

    public async ValueTask InitializeAsync()
    {
        for (var n = 0; n < Pictures; n++)
        {
            var texture = new Texture(32, 48);
            // With n up to 7, red climbs to 210 and green falls to 45, so both fit a byte and the
            // pictures differ in colour.
            texture.Fill(new Color32((byte)(30 * n), (byte)(255 - 30 * n), 90));
            File.WriteAllBytes(Path.Combine(Root, CatalogueText.PictureFileName(n)), texture.EncodeToJpg());
        }
        File.WriteAllText(Path.Combine(Root, "not-a-picture.jpg"), "this is text, not an image");
        // Port 0 lets the system choose a free port, which Base then carries.
        Host = new ContentServerHost(new ContentServerOptions { Root = Root, Urls = ["http://127.0.0.1:0"] });
        await Host.StartAsync();
    }

    /// <summary>The catalogue text of the first <paramref name="count"/> pictures.</summary>
    public string Catalogue(int count) => CatalogueText.Build(Base, Enumerable.Range(0, count).Select(CatalogueText.PictureFileName));

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Directory.Delete(Root, true);
    }
}
