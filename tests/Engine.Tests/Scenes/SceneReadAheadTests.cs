/*
 * Checks that a scene prepared from its bundle file before that bundle opens gives the same
 * objects, asset requests and log lines as a plain read. SceneText writes a two-object tree to
 * text, WriteSceneBundle stores it in a bundle in a temporary folder, and PartsBundle supplies the
 * meshes it names, except one. The tests call ReadAhead, decide through the manual work runner
 * when the queued job runs, open the parts and scene bundles, and then call Load. LoadsReadAhead
 * tells whether the load used the prepared scene or read afresh.
 */
using Engine.Assets;
using Engine.Bundles;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.Tests.Bundles;
using Engine.Work;

namespace Engine.Tests.Scenes;

/// <summary>A part of a stored scene whose fields hold assets in every way a field can; it counts how often it is made.</summary>
public sealed class ShelfOfParts : Component
{
    /// <summary>
    /// Static, so it counts across worlds and tests: compare two readings around a step, not the
    /// absolute number.
    /// </summary>
    public static int Made;

    /// <summary>
    /// Interlocked, so parts made on several threads at once lose no count.
    /// </summary>
    public ShelfOfParts() => Interlocked.Increment(ref Made);

    public int count;
    public string label = "";
    public Mesh? mesh;
    public List<Mesh?> meshes = [];
    public PartSlot? slot;
    public PartSlot[] slots = [];
    /// <summary>
    /// Points at another part of the same tree, so a reader has to link it to the newly made part
    /// instead of asking for an asset.
    /// </summary>
    public ShelfOfParts? neighbour;
    public Color tint;
}

/// <summary>Plain data that carries an asset inside it.</summary>
[Serializable]
public sealed class PartSlot
{
    public string name = "";
    public Mesh? mesh;
}

/// <summary>Hears every asset a read asks for, in order.</summary>
internal sealed class RecordingResolver(IAssetResolver inner) : IAssetResolver
{
    public List<string> Asked { get; } = [];

    /// <summary>
    /// Records before it delegates, so a key that the inner resolver cannot find is listed too, and
    /// a repeated key is listed again.
    /// </summary>
    public Asset? Resolve(string key, Type type)
    {
        Asked.Add(key + ":" + type.Name);
        return inner.Resolve(key, type);
    }
}

/// <summary>A scene read ahead from its bundle file before the bundle opens comes out as a direct read of it would.</summary>
public sealed class SceneReadAheadTests : IDisposable
{
    /// <summary>
    /// Jobs wait here until RunAll, so each test sets whether the read ahead runs before or after
    /// the load.
    /// </summary>
    private readonly ManualWorkRunner _work = new();
    private readonly World _world;
    private readonly List<string> _lines = [];
    private readonly string _folder = Directory.CreateTempSubdirectory("scene-read-ahead").FullName;

    public SceneReadAheadTests()
    {
        _world = new World(new WorldOptions { Work = _work });
        _world.ComponentTypes.AddAssembly(typeof(ShelfOfParts).Assembly);
        // Keeps errors and warnings only, so ordinary log lines cannot upset the comparisons and
        // the Assert.Single checks.
        _world.Console.MessageReceived += m => { if (m.Category is LogCategory.Error or LogCategory.Warning) _lines.Add(m.Text); };
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Builds the tree in a world of its own, so the world under test meets it only as text. The
    /// lower part is made first because the upper one refers to it.
    /// </summary>
    private static string SceneText(string label = "first")
    {
        var writer = new World();
        writer.ComponentTypes.AddAssembly(typeof(ShelfOfParts).Assembly);
        var root = SceneObject.CreateDetached(writer, "Shelf");
        var child = SceneObject.CreateDetached(writer, "Lower");
        child.Transform.SetParent(root.Transform, keepWorld: false);
        // A mesh with nothing but a key is enough here, since a read looks the asset up by that
        // key.
        Mesh M(string key) => new() { Key = key };
        var lower = child.AddComponent<ShelfOfParts>();
        lower.mesh = M("Parts/b");
        var upper = root.AddComponent<ShelfOfParts>();
        upper.count = 3;
        upper.label = label;
        upper.mesh = M("Parts/a");
        upper.meshes = [M("Parts/c"), null, M("Parts/missing")];
        upper.slot = new PartSlot { name = "one", mesh = M("Parts/a") };
        upper.slots = [new PartSlot { name = "two", mesh = M("Parts/c") }];
        upper.neighbour = lower;
        upper.tint = new Color(0.25f, 0.5f, 1f, 1f);
        return TemplateText.WriteScene("Shelf", [root]);
    }

    /// <summary>
    /// Holds no Parts/missing, so a complete read of SceneText leaves one mesh empty and logs one
    /// warning.
    /// </summary>
    private static byte[] PartsBundle() => new BundleWriter()
        .AddMesh("Parts/a", BundleParts.Mesh())
        .AddMesh("Parts/b", BundleParts.Mesh())
        .AddMesh("Parts/c", BundleParts.Mesh())
        .ToArray();

    /// <summary>
    /// An existing file of the same name is overwritten, which is how a test changes a bundle after
    /// its read ahead.
    /// </summary>
    private string WriteSceneBundle(string text, string name = "scene.kb")
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, new BundleWriter().AddSceneText("Scenes/Shelf", text).ToArray());
        return path;
    }

    private static string Written(IEnumerable<SceneObject> roots) => TemplateText.WriteScene("Shelf", roots);

    [Fact]
    public void A_prepared_read_asks_for_the_same_assets_in_the_same_order_and_builds_the_same_trees()
    {
        var text = System.Text.Encoding.UTF8.GetBytes(SceneText());
        var parts = _world.Bundles.Open(PartsBundle(), "parts")!;
        var direct = new RecordingResolver(parts);
        var ahead = new RecordingResolver(parts);

        var directRoots = TemplateText.ReadScene(_world, text, direct);
        var linesOfDirect = _lines.ToList();
        _lines.Clear();
        var prepared = TemplateText.PrepareScene(_world, text);
        // Preparing must ask for nothing, because the bundles that hold the assets need not be
        // open yet; the requests come in Finish.
        Assert.Empty(ahead.Asked);
        var aheadRoots = prepared.Finish(ahead);

        Assert.Equal(direct.Asked, ahead.Asked);
        // One request for the lower part (b) and five for the upper (a, c, missing, a, c); the
        // null item in the list asks for nothing.
        Assert.Equal(6, ahead.Asked.Count);
        Assert.Equal(linesOfDirect, _lines);
        Assert.Single(_lines, l => l.Contains("Parts/missing", StringComparison.Ordinal));
        Assert.Equal(Written(directRoots), Written(aheadRoots));
        var shelf = aheadRoots[0].GetComponent<ShelfOfParts>()!;
        Assert.Same(parts.Take<Mesh>("Parts/a"), shelf.mesh);
        Assert.Same(parts.Take<Mesh>("Parts/a"), shelf.slot!.mesh);
        Assert.Same(parts.Take<Mesh>("Parts/c"), shelf.slots[0].mesh);
        Assert.Same(aheadRoots[0].Transform.GetChild(0).SceneObject.GetComponent<ShelfOfParts>(), shelf.neighbour);
        // Finish hands over the objects that the preparation made, so a prepared scene can be
        // finished once only.
        Assert.Throws<InvalidOperationException>(() => prepared.Finish(ahead));
    }

    [Fact]
    public void A_scene_read_ahead_on_the_worker_is_the_scene_its_load_puts_in_place()
    {
        var file = WriteSceneBundle(SceneText());
        // This address form and the plain path given to Open below must count as the same file, or
        // the load would not find its read ahead.
        _world.Scenes.ReadAhead("Shelf", "file://" + file);
        Assert.True(_world.Scenes.IsReadAhead("Shelf"));
        _work.RunAll();
        // Taken after RunAll, so it already includes the parts the worker made.
        var madeBefore = Volatile.Read(ref ShelfOfParts.Made);
        _world.Bundles.Open(PartsBundle(), "parts");
        _world.Bundles.Open(file);

        Assert.NotNull(_world.Scenes.Load("Shelf"));

        // The components were made by the read ahead; the load only took the assets.
        Assert.Equal(madeBefore, Volatile.Read(ref ShelfOfParts.Made));
        Assert.Equal(1, _world.Scenes.LoadsReadAhead);
        Assert.False(_world.Scenes.IsReadAhead("Shelf"));
        var shelf = _world.Find("Shelf")!.GetComponent<ShelfOfParts>()!;
        Assert.True(shelf.IsActiveAndEnabled);
        Assert.Equal(3, shelf.count);
        Assert.NotNull(shelf.mesh);
        // Stays below the count check, as this second read makes more parts. Opened[0] is the
        // parts bundle, opened first, which resolves the meshes.
        Assert.Equal(Written(TemplateText.ReadScene(_world, SceneText(), _world.Bundles.Opened[0])), Written(_world.Scenes.ActiveScene.Roots));
    }

    [Fact]
    public void A_read_ahead_the_worker_has_not_begun_is_done_by_the_load_itself()
    {
        var file = WriteSceneBundle(SceneText());
        _world.Scenes.ReadAhead("Shelf", file);
        _world.Bundles.Open(PartsBundle(), "parts");
        _world.Bundles.Open(file);

        Assert.NotNull(_world.Scenes.Load("Shelf"));
        // The load did the work itself but left the job queued. Running it now must neither
        // replace the scene nor log the missing mesh again.
        Assert.Equal(1, _work.Pending);
        _work.RunAll();

        Assert.Equal("first", _world.Find("Shelf")!.GetComponent<ShelfOfParts>()!.label);
        Assert.Equal(1, _world.Scenes.LoadsReadAhead);
        Assert.Single(_lines);
    }

    [Fact]
    public void A_bundle_that_changed_after_the_read_ahead_is_read_as_it_is_now()
    {
        var file = WriteSceneBundle(SceneText("first"));
        _world.Scenes.ReadAhead("Shelf", file);
        _work.RunAll();
        // Same path, other content: the prepared scene is stale, so the load has to pass it over
        // and LoadsReadAhead stays 0.
        WriteSceneBundle(SceneText("second"));
        _world.Bundles.Open(PartsBundle(), "parts");
        _world.Bundles.Open(file);

        Assert.NotNull(_world.Scenes.Load("Shelf"));

        Assert.Equal("second", _world.Find("Shelf")!.GetComponent<ShelfOfParts>()!.label);
        Assert.Equal(0, _world.Scenes.LoadsReadAhead);
    }

    /// <summary>
    /// "entry" alters a byte of the stored text, "text" stores a wrong value under a matching hash,
    /// and "missing" points the read ahead at a file that does not exist while the scene bundle
    /// stays whole.
    /// </summary>
    public static TheoryData<string> Damages() => ["entry", "text", "missing"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_scene_fails_its_load_with_the_same_lines_as_without_a_read_ahead(string damage)
    {
        List<string> Load(bool readAhead)
        {
            var world = new World(new WorldOptions { Work = _work });
            world.ComponentTypes.AddAssembly(typeof(ShelfOfParts).Assembly);
            var lines = new List<string>();
            world.Console.MessageReceived += m => { if (m.Category is LogCategory.Error or LogCategory.Warning) lines.Add(m.Text); };
            // Depends on the writer putting no space after the colon; otherwise nothing is
            // replaced, the scene loads and the check on Load fails.
            var text = damage == "text" ? SceneText().Replace("\"count\":3", "\"count\":\"three\"", StringComparison.Ordinal) : SceneText();
            var file = WriteSceneBundle(text, readAhead ? "ahead.kb" : "direct.kb");
            if (damage == "entry")
            {
                // One byte of the scene's text, so its hash no longer matches the index.
                var bytes = File.ReadAllBytes(file);
                // The search works because the bundle holds the text uncompressed. Adding 8, the
                // length of the quoted name and colon, reaches the digit, so 3 becomes 4 and the
                // file keeps its length.
                var at = bytes.AsSpan().IndexOf("\"count\":3"u8);
                bytes[at + "\"count\":".Length] = (byte)'4';
                File.WriteAllBytes(file, bytes);
            }
            if (readAhead)
            {
                world.Scenes.ReadAhead("Shelf", damage == "missing" ? Path.Combine(_folder, "none.kb") : file);
                _work.RunAll();
            }
            world.Bundles.Open(PartsBundle(), "parts");
            world.Bundles.Open(file);
            // Only the "missing" case may load: its read ahead finds no file, but the bundle
            // opened afterwards is intact.
            Assert.Equal(damage == "missing", world.Scenes.Load("Shelf") is not null);
            // The two runs use different file names, so the path is masked before their lines are
            // compared.
            return [.. lines.Select(l => l.Replace(file, "FILE", StringComparison.Ordinal))];
        }

        var direct = Load(readAhead: false);
        var ahead = Load(readAhead: true);

        Assert.Equal(direct, ahead);
        // Two empty lists would be equal as well, so a damaged scene must also have logged
        // something.
        if (damage != "missing")
            Assert.NotEmpty(ahead);
    }

    [Fact]
    public void A_read_ahead_made_before_its_types_could_be_resolved_leaves_the_load_to_resolve_them()
    {
        var world = new World(new WorldOptions { Work = _work });
        var file = WriteSceneBundle(SceneText());
        // ShelfOfParts is not registered yet, so this preparation cannot make the components. The
        // load must then read the scene itself, which leaves LoadsReadAhead at 0.
        world.Scenes.ReadAhead("Shelf", file);
        _work.RunAll();
        // The game's code arrives after the read ahead (as a code module does).
        world.ComponentTypes.AddAssembly(typeof(ShelfOfParts).Assembly);
        world.Bundles.Open(PartsBundle(), "parts");
        world.Bundles.Open(file);

        Assert.NotNull(world.Scenes.Load("Shelf"));

        Assert.Equal(3, world.Find("Shelf")!.GetComponent<ShelfOfParts>()!.count);
        Assert.Equal(0, world.Scenes.LoadsReadAhead);
    }
}
