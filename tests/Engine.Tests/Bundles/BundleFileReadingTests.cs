using Engine.Assets;
using Engine.Bundles;
using Engine.Logging;
using Engine.Rendering;
using static Engine.Tests.Bundles.BundleParts;

namespace Engine.Tests.Bundles;

/// <summary>
/// A bundle file is read entry by entry through a handle held while the bundle is open. What it
/// gives stays the file as it was when opened: a file replaced meanwhile (an update renames a new
/// one over it) does not change it, the file may be deleted, and only what is taken is read.
/// </summary>
public sealed class BundleFileReadingTests : IDisposable
{
    private readonly World _world = new();
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("bundle-reading-");
    private readonly List<string> _errors = [];

    public BundleFileReadingTests() =>
        _world.Console.MessageReceived += m => { if (m.Category is LogCategory.Error or LogCategory.Warning) _errors.Add(m.Text); };

    public void Dispose()
    {
        foreach (var b in _world.Bundles.Opened.ToArray())
            b.Close(dropTaken: true);
        _folder.Delete(recursive: true);
    }

    private string PathOf(string name) => Path.Combine(_folder.FullName, name);

    [Fact]
    public void A_file_replaced_after_opening_leaves_the_open_bundle_as_it_was()
    {
        var (assets, writer, _, _) = Build(_world);
        var path = PathOf("Lobby^all.kb");
        writer.Save(path);
        var bundle = _world.Bundles.Open(path)!;

        // Another bundle renamed over the file, as an update puts a new release in place.
        var other = PathOf("other.kb");
        new BundleWriter().AddText(TextKey, "another release").Save(other);
        File.Move(other, path, overwrite: true);

        Assert.Equal("level 1\nlevel 2 ✓", bundle.Take<DataAsset>(TextKey)!.Text);
        Assert.Equal(assets.Get<Texture>(PngKey)!.GetPixels32(), bundle.Take<Texture>(PngKey)!.GetPixels32());
        Assert.Empty(_errors);
    }

    [Fact]
    public void Once_opened_the_bundle_no_longer_needs_its_file_name()
    {
        var (_, writer, _, _) = Build(_world);
        var path = PathOf("Lobby^all.kb");
        writer.Save(path);
        var bundle = _world.Bundles.Open(path)!;

        File.Delete(path);

        Assert.NotNull(bundle.Take<DataAsset>(TextKey));
        Assert.Equal((16, 8), (bundle.Take<Texture>(JpgKey)!.Width, bundle.Take<Texture>(JpgKey)!.Height));
        Assert.NotNull(bundle.Take<Mesh>(MeshKey));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Taking_an_entry_reads_that_entry_not_the_whole_file()
    {
        var (_, writer, _, _) = Build(_world);
        // Two megabytes the take below has no business reading.
        writer.AddBytes("Data/Config/padding.bytes", new byte[2 << 20]);
        var path = PathOf("Lobby^all.kb");
        writer.Save(path);
        var bundle = _world.Bundles.Open(path)!;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.NotNull(bundle.Take<DataAsset>(TextKey));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 256 << 10, $"{allocated} bytes allocated to take a short text");
        Assert.Equal(2 << 20, bundle.Take<DataAsset>("Data/Config/padding.bytes")!.Bytes.Length);
    }

    [Fact]
    public void A_file_cut_short_before_anything_is_taken_gives_errors_not_a_crash()
    {
        var (_, writer, _, _) = Build(_world);
        var path = PathOf("Lobby^all.kb");
        writer.Save(path);
        var bundle = _world.Bundles.Open(path)!;

        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            file.SetLength(16);

        Assert.Null(bundle.Take<Mesh>(MeshKey));
        Assert.Null(bundle.Take<DataAsset>(TextKey));
        Assert.NotEmpty(_errors);
    }
}
