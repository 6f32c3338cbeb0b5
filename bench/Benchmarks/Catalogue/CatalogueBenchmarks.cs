/*
 * Times how long the picture catalogue takes to show its first pack, and the separate costs of
 * decoding, greying and caching one picture. Setup writes four JPG pictures, serves them from a
 * local content server and builds the catalogue text that points at them. The two first-pack
 * benchmarks go through RunFirstPack, which makes a new world, has Scene build the buttons and
 * loader, then steps frames until the interface counts a shown pack. They differ in the
 * preferences store, an empty one or the one WarmStore filled, and in the reachability reported to
 * the world. The remaining benchmarks reuse textures and bytes kept from Setup.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using ContentServer;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Preferences;
using Engine.Rendering;
using Engine.Web;
using Game.catalogue;
using Game.puzzle;
using Engine.UI;

namespace Benchmarks.Catalogue;

/// <summary>
/// The catalogue's costs: the first pack (4 pictures of 1024 × 1536) from a picture server on
/// 127.0.0.1, cold (download, cache, dress the buttons) and from the cache, up to the pack being
/// shown (the 0.2 s show delay included); the grey copy of one button; one picture written to the cache.
/// </summary>
[MemoryDiagnoser]
public class CatalogueBenchmarks
{
    private const int Side = 1024;
    private string _root = null!;
    private ContentServerHost _server = null!;
    private string _catalogue = "";
    private Texture _picture = null!;
    private byte[] _jpg = [];
    /// <summary>
    /// A copy of its own for the grey benchmark, so that _picture stays in colour for the
    /// cache-writing one.
    /// </summary>
    private Texture _greyTarget = null!;
    private World _stashWorld = null!;
    private LoadImagenes _stashLoader = null!;
    private string _stashFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Order matters here: the pictures must be on disk before they are served, and port 0 lets
        // the system pick a free port, so BaseAddress can go into the catalogue text only after
        // the server has started.
        _root = Directory.CreateTempSubdirectory("bench-pictures-").FullName;
        _picture = Photo(Side, Side * 3 / 2, 1);
        for (var n = 0; n < 4; n++)
            File.WriteAllBytes(Path.Combine(_root, CatalogueText.PictureFileName(n)), Photo(Side, Side * 3 / 2, n + 2).EncodeToJpg(90));
        _server = new ContentServerHost(new ContentServerOptions { Root = _root, Urls = ["http://127.0.0.1:0"] });
        _server.StartAsync().GetAwaiter().GetResult();
        _catalogue = CatalogueText.Build(_server.BaseAddress, Enumerable.Range(0, 4).Select(CatalogueText.PictureFileName));
        _greyTarget = TextureTools.Copy(_picture);
        _jpg = File.ReadAllBytes(Path.Combine(_root, CatalogueText.PictureFileName(0)));

        _stashFolder = Directory.CreateTempSubdirectory("bench-stash-").FullName;
        // This store is opened on a real file, unlike the in-memory ones of the first-pack runs,
        // so WritePictureToCache pays for the disk as well.
        _stashWorld = new World(new WorldOptions { Preferences = PreferencesStore.Open(Path.Combine(_stashFolder, "p.db"), new global::Engine.Logging.EngineConsole()) });
        _stashLoader = new SceneObject(_stashWorld, PuzzleNames.Controller).AddComponent<LoadImagenes>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server and the store are closed before their folders are deleted, since a file still
        // open can make the delete fail.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _stashWorld.Preferences.Dispose();
        Directory.Delete(_root, true);
        Directory.Delete(_stashFolder, true);
    }

    /// <summary>Empty cache: four downloads, four cache writes, four grey buttons, then the pack shows.</summary>
    [Benchmark]
    public int FirstPackCold() => RunFirstPack(cached: false);

    /// <summary>Everything cached and no network: four cache reads and buttons, then the pack shows.</summary>
    [Benchmark]
    public int FirstPackFromCache() => RunFirstPack(cached: true);

    /// <summary>Decoding one downloaded picture into a texture.</summary>
    [Benchmark]
    public int DecodePicture()
    {
        // The 2 × 2 size is only a start; the width returned is read after LoadImage, which keeps
        // the decoded result in use.
        var texture = new Texture(2, 2);
        texture.LoadImage(_jpg);
        return texture.Width;
    }

    [Benchmark]
    public void GreyButtonPicture() => ControlUI.ConvertToGrayscale(_greyTarget);

    /// <summary>JPG encode at quality 75, Base64, write and commit.</summary>
    [Benchmark]
    public void WritePictureToCache() => _stashLoader.WriteTextureToStash(0, _picture);

    /// <summary>
    /// Filled by the first cached run and kept for the later ones, so only that first call pays for
    /// the downloads.
    /// </summary>
    private PreferencesStore? _warmStore;

    /// <summary>
    /// Returns the number of frames stepped until the pack showed. An uncached run gets a new empty
    /// store on each call, so nothing carries over from the run before.
    /// </summary>
    private int RunFirstPack(bool cached)
    {
        var store = cached ? _warmStore ??= WarmStore() : PreferencesStore.InMemory();
        var world = new World(new WorldOptions
        {
            Preferences = store,
            Web = new WebSettings { ReachabilityOverride = cached ? Reachability.None : Reachability.LocalNetwork },
        });
        var (ui, loader) = Scene(world);
        loader.LoadingList();
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        var frames = 0;
        while (ui.packsCargados == 0)
        {
            var now = watch.Elapsed.TotalSeconds;
            if (now > 30)
                throw new TimeoutException("The first pack did not show.");
            // World time follows the real clock but moves at most 1/60 s a frame: after a 50 ms
            // frame the world advances 16.7 ms and the rest is dropped. The 30 s limit above is
            // measured in real time.
            world.Step((float)Math.Min(1.0 / 60, now - last));
            last = now;
            frames++;
        }
        world.Web.Dispose();
        return frames;
    }

    /// <summary>
    /// Runs one complete first pack with the network reported as present, only for what it leaves
    /// in the store.
    /// </summary>
    private PreferencesStore WarmStore()
    {
        var store = PreferencesStore.InMemory();
        var world = new World(new WorldOptions { Preferences = store, Web = new WebSettings { ReachabilityOverride = Reachability.LocalNetwork } });
        var (ui, loader) = Scene(world);
        loader.LoadingList();
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (ui.packsCargados == 0 && watch.Elapsed.TotalSeconds < 30)
        {
            var now = watch.Elapsed.TotalSeconds;
            world.Step((float)Math.Min(1.0 / 60, now - last));
            last = now;
        }
        // Key 3 belongs to the last of the four pictures (0 to 3). The loop above also ends after
        // 30 s, so this check stops a half-filled cache from being measured.
        if (!store.HasKey(LoadImagenes.StashKey(3)))
            throw new InvalidOperationException("The cache was not filled.");
        return store;
    }

    /// <summary>
    /// Nests each picture as pack, outline, button, picture. The button arrays and the catalogue
    /// text are set before the Begin calls, and the callers start LoadingList only after both.
    /// </summary>
    private (ControlUI Ui, LoadImagenes Loader) Scene(World world)
    {
        var controller = new SceneObject(world, PuzzleNames.Controller);
        var ui = controller.AddComponent<ControlUI>();
        var buttons = new Image?[4];
        var pack = new SceneObject(world, "Pack0");
        for (var c = 0; c < 4; c++)
        {
            var outline = new SceneObject(world, "Outline");
            outline.AddComponent<Image>();
            outline.Transform.SetParent(pack.Transform, false);
            var button = new SceneObject(world, "Button");
            button.Transform.SetParent(outline.Transform, false);
            var image = new SceneObject(world, "Picture");
            image.Transform.SetParent(button.Transform, false);
            buttons[c] = image.AddComponent<Image>();
        }
        ui.imagenBoton = buttons;
        ui.packBotones = [pack];
        var loader = controller.AddComponent<LoadImagenes>();
        loader.textURL = _catalogue;
        loader.Begin();
        ui.Begin();
        return (ui, loader);
    }

    // A smooth photograph-like picture (gradients and soft noise) so JPG sizes are realistic.
    private static Texture Photo(int width, int height, int seed)
    {
        // The seed shifts the blue channel and drives its noise, so pictures differ but repeat
        // from run to run. With the highest seed used, 5, blue reaches at most 128 + 11 + 50 = 189
        // and does not wrap in the byte.
        var texture = new Texture(width, height);
        var rng = new Random(seed);
        var pixels = texture.Pixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var n = rng.Next(12);
                pixels[y * width + x] = new Color32((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)(128 + n + seed * 10));
            }
        }
        texture.Apply();
        return texture;
    }
}
