/*
 * Checks when the templates that a bundled scene refers to are built. After a load they are held
 * deferred, with name and key known; the first use, the closing of their bundle or ReadAhead on a
 * worker then builds them. OpenBundles prepares a bundle of two boards and one of a scene holding
 * both, and LoadBoards loads that scene and returns its boards. The last tests go to TemplateText
 * itself, including PeekRootName, which finds a template's name without reading the whole text.
 */
using Engine.Bundles;
using Engine.Logging;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;

namespace Engine.Tests.Bundles;

/// <summary>A component that holds boards, of which a session plays one.</summary>
public sealed class BoardShelf : Component
{
    /// <summary>
    /// An entry can be null after a load, namely when its template had to be read with the scene
    /// and failed.
    /// </summary>
    public ObjectTemplate?[] boards = [];
}

/// <summary>Templates a bundled scene refers to are built when first used, or when their bundle closes.</summary>
public sealed class DeferredTemplateTests
{
    private readonly World _world = new();
    private readonly List<string> _errors = [];

    public DeferredTemplateTests()
    {
        // BoardShelf is defined in the test assembly, which the world must know before it reads
        // the scene, or the component type would be refused as unknown.
        _world.ComponentTypes.AddAssembly(typeof(BoardShelf).Assembly);
        _world.Console.MessageReceived += m => { if (m.Category == LogCategory.Error) _errors.Add(m.Text); };
    }

    private static string BoardText(World world, string name)
    {
        var root = SceneObject.CreateDetached(world, name);
        var piece = SceneObject.CreateDetached(world, "Piece");
        piece.Transform.SetParent(root.Transform, keepWorld: false);
        // The mesh is empty and just carries a key, which the template text refers to; the real
        // one is the entry of that name added in OpenBundles.
        piece.AddComponent<MeshHolder>().Mesh = new Mesh { Key = "Boards/" + name + "/piece" };
        return TemplateText.WriteTemplate(root);
    }

    /// <summary>Opens a bundle of two boards (the second with <paramref name="secondText"/> when given) and one of a scene that holds both; the boards' bundle.</summary>
    private BundleFile OpenBundles(string? secondText = null)
    {
        // The texts are made in a world of their own, so _world holds nothing but what comes out
        // of the bundles.
        var writer = new World();
        var boards = new BundleWriter()
            .AddTemplateText("Boards/Small", BoardText(writer, "Small"))
            .AddTemplateText("Boards/Large", secondText ?? BoardText(writer, "Large"))
            .AddMesh("Boards/Small/piece", BundleParts.Mesh())
            .AddMesh("Boards/Large/piece", BundleParts.Mesh());
        var opened = _world.Bundles.Open(boards.ToArray(), "boards")!;

        writer.ComponentTypes.AddAssembly(typeof(BoardShelf).Assembly);
        var holder = SceneObject.CreateDetached(writer, "Game");
        // These templates are bare roots that supply the keys to write. What a board contains
        // comes from the entry with the same key in the boards bundle.
        holder.AddComponent<BoardShelf>().boards = [new ObjectTemplate(SceneObject.CreateDetached(writer, "Small")) { Key = "Boards/Small" }, new ObjectTemplate(SceneObject.CreateDetached(writer, "Large")) { Key = "Boards/Large" }];
        _world.Bundles.Open(new BundleWriter().AddSceneText("Scenes/Level", TemplateText.WriteScene("Level", [holder])).ToArray(), "scene");
        // The scene's bundle stays open unreturned; the tests close the boards' bundle, on which
        // the deferred templates depend.
        return opened;
    }

    private ObjectTemplate?[] LoadBoards()
    {
        // Loads anew from the open bundles, so OpenBundles has to run first.
        Assert.NotNull(_world.Scenes.Load("Level"));
        return _world.Find("Game")!.GetComponent<BoardShelf>()!.boards;
    }

    [Fact]
    public void The_scene_holds_every_board_by_name_and_builds_one_only_when_it_is_used()
    {
        OpenBundles();
        var boards = LoadBoards();

        Assert.All(boards, b => Assert.True(b!.IsDeferred));
        // Reading Name and Key does not build a board: the first one is still deferred at the end
        // of the test.
        Assert.Equal(["Small", "Large"], boards.Select(b => b!.Name));
        Assert.Equal(["Boards/Small", "Boards/Large"], boards.Select(b => b!.Key));

        // Instantiating counts as use, so it builds this board and leaves the other waiting.
        var copy = _world.Instantiate(boards[1]!);
        Assert.Equal("Large(Clone)", copy.Name);
        Assert.NotNull(copy.Transform.Find("Piece")!.SceneObject.GetComponent<MeshHolder>()!.Mesh);
        Assert.False(boards[1]!.IsDeferred);
        Assert.True(boards[0]!.IsDeferred);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_board_still_waiting_when_its_bundle_closes_is_built_then_and_stays_usable()
    {
        var bundle = OpenBundles();
        var boards = LoadBoards();

        // The bundle's bytes are out of reach after this, so closing without dropping first builds
        // the boards that still wait.
        bundle.Close(dropTaken: false);

        Assert.False(boards[0]!.IsDeferred);
        var mesh = boards[0]!.Root.Transform.Find("Piece")!.SceneObject.GetComponent<MeshHolder>()!.Mesh;
        // 3 vertices come from the mesh entry, while the mesh used for writing the text had none,
        // so the reference was resolved during the close.
        Assert.Equal(3, mesh!.Vertices.Length);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_board_let_go_with_its_bundle_before_use_is_unreadable_not_half_built()
    {
        var bundle = OpenBundles();
        var boards = LoadBoards();

        // Dropping skips the build, so the board has neither content nor a source left: IsReadable
        // is false and Root throws.
        bundle.Close(dropTaken: true);

        Assert.False(boards[0]!.IsReadable);
        Assert.Throws<InvalidOperationException>(() => boards[0]!.Root);
    }

    [Fact]
    public void A_damaged_board_behind_a_sound_head_fails_with_an_error_line_when_it_is_used()
    {
        // The name comes before the components, so the head can be read and the board deferred,
        // with the bad component type still unnoticed.
        OpenBundles(secondText: "{\"format\":\"template/1\",\"root\":{\"id\":0,\"name\":\"Large\",\"components\":[{\"type\":\"System.IO.File\"}]}}");
        var boards = LoadBoards();
        Assert.Empty(_errors);
        Assert.True(boards[1]!.IsDeferred);

        // Asking IsReadable builds the board, which is why the error appears here and not during
        // the load.
        Assert.False(boards[1]!.IsReadable);
        Assert.Contains(_errors, e => e.Contains("Boards/Large") && e.Contains("Unknown component type"));
        Assert.True(boards[0]!.IsReadable);
    }

    [Fact]
    public void A_board_whose_head_cannot_be_seen_is_read_with_the_scene_and_its_fault_shows_then()
    {
        // The components stand before the name, so the name is not seen at the head and the
        // template cannot be deferred. The whole text is read with the scene instead, and its
        // fault leaves null in that place while the other board stays deferred.
        OpenBundles(secondText: "{\"format\":\"template/1\",\"root\":{\"components\":[],\"name\":\"Large\",\"name\":\"Again\"}}");
        var boards = LoadBoards();

        Assert.Null(boards[1]);
        Assert.Contains(_errors, e => e.Contains("Boards/Large"));
        Assert.True(boards[0]!.IsDeferred);
    }

    [Fact]
    public void A_template_taken_outside_a_scene_read_is_built_at_once()
    {
        var bundle = OpenBundles();
        var board = bundle.Take<ObjectTemplate>("Boards/Small")!;
        // Deferring applies to references met while a scene is read; a direct Take hands back a
        // finished template.
        Assert.False(board.IsDeferred);
        Assert.Equal("Small", board.Root.Name);
    }

    [Fact]
    public void A_board_read_ahead_is_built_by_the_worker_and_its_first_use_finds_it_ready()
    {
        OpenBundles();
        var boards = LoadBoards();
        // Queues work until RunAll is called, so the test can look at the state between request
        // and build.
        var work = new Engine.Work.ManualWorkRunner();

        var reading = boards[1]!.ReadAhead(work);
        Assert.True(boards[1]!.IsDeferred);
        Assert.Equal(1, work.Pending);

        work.RunAll();
        Assert.True(reading.IsCompletedSuccessfully);
        Assert.False(boards[1]!.IsDeferred);
        Assert.True(boards[0]!.IsDeferred);
        var copy = _world.Instantiate(boards[1]!);
        Assert.NotNull(copy.Transform.Find("Piece")!.SceneObject.GetComponent<MeshHolder>()!.Mesh);
        // Read already: nothing more to do.
        Assert.True(boards[1]!.ReadAhead(work).IsCompleted);
        // ReadAhead on a finished board returns a completed task and queues nothing new.
        Assert.Equal(0, work.Pending);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_damaged_board_read_ahead_fails_with_the_same_error_line_as_at_first_use()
    {
        OpenBundles(secondText: "{\"format\":\"template/1\",\"root\":{\"id\":0,\"name\":\"Large\",\"components\":[{\"type\":\"System.IO.File\"}]}}");
        var boards = LoadBoards();
        var work = new Engine.Work.ManualWorkRunner();

        boards[1]!.ReadAhead(work);
        work.RunAll();

        // No longer deferred although the build failed: the attempt has been made and is not left
        // for later.
        Assert.False(boards[1]!.IsDeferred);
        Assert.False(boards[1]!.IsReadable);
        // Exactly one line, even though IsReadable was asked after the failure, so a failed build
        // is neither repeated nor reported twice.
        Assert.Single(_errors, e => e.Contains("Boards/Large") && e.Contains("Unknown component type"));
    }

    [Fact]
    public async Task A_board_read_on_a_worker_while_the_frame_thread_takes_from_the_same_bundle_is_built_once_and_whole()
    {
        var bundle = OpenBundles();
        var boards = LoadBoards();

        // The frame thread uses the board and takes its bundle's other assets while a worker reads it.
        var reading = boards[1]!.ReadAhead(Engine.Work.ThreadPoolWorkRunner.Instance);
        var small = bundle.Take<ObjectTemplate>("Boards/Small");
        // The worker may not have started, may be in the middle or may be done by now; in each
        // case Root must give one complete tree.
        var root = boards[1]!.Root;
        // Awaiting rethrows a failure from the worker, which would otherwise go unseen.
        await reading;

        Assert.Same(root, boards[1]!.Root);
        Assert.Equal("Small", small!.Root.Name);
        // The piece's mesh must be the instance that the bundle hands out, so the two threads
        // share one set of taken assets.
        Assert.Same(bundle.Take<Mesh>("Boards/Large/piece"), root.Transform.Find("Piece")!.SceneObject.GetComponent<MeshHolder>()!.Mesh);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("template/1", "root", "{\"name\":\"?\"}")]
    [InlineData("scene/1", "roots", "[{\"name\":\"?\"}]")]
    public void Bytes_that_are_not_UTF8_inside_a_string_are_a_format_error_not_a_crash(string format, string key, string body)
    {
        var text = System.Text.Encoding.UTF8.GetBytes($"{{\"format\":\"{format}\",\"{key}\":{body}}}");
        // 0xFF is not valid anywhere in UTF-8. It has to be put in after encoding, as a string
        // could not carry it; the '?' in the name marks the place.
        text[Array.IndexOf(text, (byte)'?')] = 0xFF;
        var world = new World();
        // The single template is wrapped in a collection so that both arms of the conditional fit
        // one type.
        var error = Assert.Throws<TemplateFormatException>(() => format == TemplateText.SceneFormat ? TemplateText.ReadScene(world, text) : [TemplateText.ReadTemplate(world, text)]);
        Assert.Contains("UTF-8", error.Message);
        // The peek meets the same bytes but answers null instead of throwing, leaving the error to
        // the full reader.
        Assert.Null(TemplateText.PeekRootName(text));
    }

    /// <summary>
    /// Simple values before the name (id, tag, layer, active) are passed over. Null comes back when
    /// the format is not a template's or does not come first, when an object stands before the
    /// name, when the name is missing or no string, and when the text is cut short, no object or
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"id\":0,\"name\":\"Board\",\"children\":[]}}", "Board")]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"id\":0,\"tag\":\"x\",\"layer\":3,\"active\":true,\"name\":\"B\"}}", "B")]
    [InlineData("{\"format\":\"scene/1\",\"root\":{\"name\":\"Board\"}}", null)]
    [InlineData("{\"root\":{\"name\":\"Board\"},\"format\":\"template/1\"}", null)]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"transform\":{},\"name\":\"Board\"}}", null)]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"id\":0,\"name\":7}}", null)]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"id\":0}}", null)]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"id\":0,\"na", null)]
    [InlineData("[1,2]", null)]
    [InlineData("", null)]
    public void The_root_name_is_seen_at_the_head_of_a_template_text_or_left_to_the_reader(string text, string? expected) =>
        Assert.Equal(expected, TemplateText.PeekRootName(System.Text.Encoding.UTF8.GetBytes(text)));
}
