/*
 * Loads the built bundles through the game's own LoadModule, GameSceneEntry and resource loader,
 * and checks that scenes, references, buttons and boards arrive whole. Start makes a game world on
 * a temporary data folder, sets the editor flag and initialises a module; most tests then load a
 * scene and compare it with the fixture's built trees or act on it. The world, the flag and the
 * loaders are reached through static members, so the collection keeps these tests from running
 * beside others, and Dispose puts the flag back and closes the bundles.
 */
using Content.Build;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Game.catalogue;
using GRELK;

namespace Game.Tests.content;

/// <summary>The framework's process-wide state (its world, the editor flag) is shared: these take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkStateCollection
{
    /// <summary>
    /// The definition and the test class must give the same name, or xUnit would not join them. As
    /// an attribute argument it has to be a constant.
    /// </summary>
    public const string Name = "framework state";
}

/// <summary>The content build's output read the way the game reads it: through the load module and the resource loader.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ContentThroughLoadModuleTests(BuiltContentFixture content) : IClassFixture<BuiltContentFixture>, IDisposable
{
    /// <summary>
    /// Read when xUnit creates the instance, before a test can change the flag, so Dispose can
    /// restore the earlier value.
    /// </summary>
    private readonly bool _editorBefore = GameConst.isEditor;
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("content-data-");
    private World? _world;

    public void Dispose()
    {
        GameConst.isEditor = _editorBefore;
        // Bundles are closed before the data folder is deleted, since some systems refuse to
        // delete a file that is still open. The world is null in a test that never made one.
        BuiltContentFixture.CloseBundles(_world);
        _data.Delete(recursive: true);
    }

    /// <summary>
    /// The flag is set before Init, so the module starts in the wanted mode. The holder is kept
    /// across scenes because the module sits on it and must outlive the scene change it carries out
    /// itself.
    /// </summary>
    private LoadModule Start(bool editor)
    {
        _world = content.NewGameWorld(_data.FullName);
        GameConst.isEditor = editor;
        var holder = new SceneObject(_world, "HotStart");
        _world.Scenes.KeepAcrossScenes(holder);
        var module = holder.AddComponent<LoadModule>();
        module.Init(null);
        return module;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_scene_enters_with_its_five_boards_and_their_pictures(bool editor)
    {
        var module = Start(editor);
        var results = new List<object?>();

        module.LoadScene(ContentKeys.LevelScene, results.Add, false, true);

        // The list holds exactly one true: the callback ran once, reported success, and did so
        // before LoadScene returned, as no world step lies between.
        Assert.Equal([true], results);
        var boards = _world!.Find("Controlador")!.GetComponent<Game.puzzle.GameCtrl>()!.prefabsPuzzle;
        Assert.Equal(5, boards.Length);
        var piece = boards[0]!.Root.Transform.GetChild(0).SceneObject;
        Assert.NotNull(piece.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.NotEmpty(piece.GetComponent<MeshHolder>()!.Mesh!.Vertices);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_catalogue_scene_enters(bool editor)
    {
        var module = Start(editor);
        var results = new List<object?>();

        module.LoadScene(ContentKeys.CatalogueScene, results.Add, false, true);

        Assert.Equal([true], results);
        // The search includes inactive objects, so the component is found whether or not its
        // screen is showing.
        Assert.NotNull(_world!.FindAny<Game.catalogue.LoadImagenes>(includeInactive: true));
    }

    /// <summary>
    /// The cases are property names and not the properties themselves; the test looks each one up
    /// again by name.
    /// </summary>
    public static TheoryData<string> PartsMembers() => [.. ReferenceMembers().Select(p => p.Name)];

    /// <summary>
    /// Picks the public reference properties declared on CatalogueSceneParts itself, without
    /// strings and those marked TemplateIgnore. A newly added property becomes a test case by
    /// itself, and fails until the builder fills it or it is marked as ignored.
    /// </summary>
    private static IEnumerable<System.Reflection.PropertyInfo> ReferenceMembers() =>
        typeof(CatalogueSceneParts).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
            .Where(p => !p.PropertyType.IsValueType && p.PropertyType != typeof(string) && p.GetCustomAttributes(typeof(TemplateIgnoreAttribute), true).Length == 0);

    // Whatever the builder wired into the scene's parts must come back from the bundle: a reference
    // the text form drops would leave a button or a notice dead only in the shipped game.
    [Theory]
    [MemberData(nameof(PartsMembers))]
    public void The_catalogue_scene_from_bundles_carries_every_part_the_builder_set(string member)
    {
        var module = Start(editor: false);
        module.LoadScene(ContentKeys.CatalogueScene, null, false, true);
        var loaded = _world!.FindAny<CatalogueSceneParts>(includeInactive: true)!;
        // The standard is the tree the builder made in memory, which has not been through the
        // bundles.
        var built = content.Scenes.Single(s => s.Key == ContentKeys.CatalogueScene).Roots.Single(r => r.Name == "Controlador").GetComponent<CatalogueSceneParts>()!;
        var property = typeof(CatalogueSceneParts).GetProperty(member)!;

        var want = property.GetValue(built);
        var got = property.GetValue(loaded);

        // The built value must be set as well; if both sides were null, the comparison would pass
        // without testing anything.
        Assert.NotNull(want);
        Assert.NotNull(got);
        // For a collection, not being null is too little: it must have entries, keep their number,
        // and hold no null among them.
        if (want is System.Collections.ICollection list)
        {
            Assert.NotEmpty(list);
            Assert.Equal(list.Count, ((System.Collections.ICollection)got).Count);
            Assert.All(((System.Collections.IEnumerable)got).Cast<object?>(), Assert.NotNull);
        }
        // A component must belong to the world the scene was loaded into, which shows that it is
        // not an object of the built tree.
        if (got is Engine.Objects.Component component)
            Assert.Same(_world, component.World);
    }

    [Fact]
    public void Every_button_of_the_stored_scenes_is_wired_by_data_or_by_its_controller_at_run_time()
    {
        foreach (var scene in content.Scenes)
        {
            // Looks only at the built scenes, so no world is started. A listener added in code has
            // no stored form, so one found here would be missing after a load from the bundle.
            foreach (var button in scene.Roots.SelectMany(r => r.Walk(includeInactive: true)).SelectMany(o => o.Components.OfType<Engine.UI.Button>()))
                Assert.True(button.OnClick.ListenerCount == 0, $"{scene.Key}: '{button.SceneObject.Name}' has a code listener, which the scene's text cannot carry.");
        }
    }

    [Fact]
    public void The_game_scene_is_read_ahead_once_the_manifest_says_where_it_lies_and_its_load_takes_that_read()
    {
        // Start is not used here because the scene's name must be in ReadAheadScenes before Init
        // runs, and Start calls Init itself.
        _world = content.NewGameWorld(_data.FullName);
        GameConst.isEditor = false;
        LoadModule.ReadAheadScenes.Add(Game.GameSceneEntry.SceneName);
        var holder = new SceneObject(_world, "HotStart");
        _world.Scenes.KeepAcrossScenes(holder);
        holder.AddComponent<LoadModule>().Init(null);
        Assert.True(_world.Scenes.IsReadAhead("Catalogue"));

        var parts = Game.GameSceneEntry.Open(new Game.GameSceneChoices());

        Assert.NotNull(parts);
        Assert.True(parts.Home!.ActiveInHierarchy);
        // The load must use up the prepared read: the counter goes to one, and the scene no longer
        // counts as read ahead.
        Assert.Equal(1, _world.Scenes.LoadsReadAhead);
        Assert.False(_world.Scenes.IsReadAhead("Catalogue"));
    }

    [Fact]
    public void The_game_scene_entry_opens_the_home_screen_from_bundles_with_the_runs_choices()
    {
        Start(editor: false);

        var parts = Game.GameSceneEntry.Open(new Game.GameSceneChoices { CatalogueText = "http://127.0.0.1:9/a.jpg;", Seed = 3, OwnPicturePath = "/nowhere/own.png" });

        Assert.NotNull(parts);
        Assert.True(parts.Home!.ActiveInHierarchy);
        Assert.Equal("http://127.0.0.1:9/a.jpg;", parts.Loader.puzzleImageURL);
        Assert.Equal("/nowhere/own.png", parts.OwnPicturePath);
        // Both parts must share one generator. The next number then equals the first of a new
        // Random(3), which shows that the seed was used and that opening the scene drew no number.
        Assert.Same(parts.Ui.Random, parts.Level.Random);
        Assert.Equal(new Random(3).Next(), parts.Level.Random.Next());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_button_of_the_loaded_scene_does_what_the_built_one_did(bool editor)
    {
        Start(editor);
        var parts = Game.GameSceneEntry.Open(new Game.GameSceneChoices { CatalogueText = "" })!;
        var home = parts.Home!;
        var gallery = home.Transform.Find("GalleryButton")!.SceneObject.GetComponent<Engine.UI.Button>()!;

        gallery.OnClick.Invoke();

        Assert.False(home.ActiveSelf);
        Assert.True(parts.Ui.IsShowing(Game.puzzle.ControlUI.PanelInit));
        var notice = parts.OwnPictureNotice!;
        // The notice is switched on first, so that finding it off after the click is the button's
        // doing.
        notice.SetActive(true);
        notice.Transform.Find("Box/Close")!.SceneObject.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void A_file_dropped_on_the_loaded_scene_is_taken_as_the_players_picture()
    {
        Start(editor: false);
        var parts = Game.GameSceneEntry.Open(new Game.GameSceneChoices { CatalogueText = "" })!;

        // The injected event is only queued for the world's input; the step that follows lets the
        // scene handle it.
        _world!.Input.Inject(Engine.Input.InputEvent.FileDropped("/nowhere/dropped.png"));
        _world.Step(1, 1 / 60f);

        Assert.Equal("/nowhere/dropped.png", parts.OwnPicturePath);
    }

    [Fact]
    public void The_game_scene_entry_says_so_when_the_scene_cannot_be_had()
    {
        var module = Start(editor: false);
        var errors = new List<string>();
        // Listening begins after the module has started, so messages from the start are not
        // collected.
        _world!.Console.MessageReceived += m => errors.Add(m.Text);
        // Both ways to the scene are cut off: the data files are deleted, and editor mode is then
        // pointed at the same emptied folder. The module was started with bundles before this, so
        // only the opening of the scene can fail.
        foreach (var file in Directory.GetFiles(_data.FullName))
            File.Delete(file);
        GRELK.EditorAssets.Root = _data.FullName;
        GameConst.isEditor = true;

        var parts = Game.GameSceneEntry.Open(new Game.GameSceneChoices());

        Assert.Null(parts);
        Assert.Contains(errors, e => e.Contains(Game.GameSceneEntry.SceneName, StringComparison.Ordinal));
        GC.KeepAlive(module);
    }

    [Theory]
    [InlineData("Board4x4", 16, false)]
    [InlineData("Board10x16", 160, false)]
    [InlineData("Board6x10", 60, true)]
    public void A_board_template_comes_through_the_resource_loader_once(string board, int pieces, bool editor)
    {
        Start(editor);
        var key = ContentKeys.BoardsFolder + "/" + board;

        var template = CoreEntry.gResLoader.Load(key);

        Assert.NotNull(template);
        Assert.Equal(pieces, template.Root.Transform.ChildCount);
        // The second request, in small letters, must return the very same object: the loader keeps
        // what it has loaded and finds it whatever the case of the key.
        Assert.Same(template, CoreEntry.gResLoader.Load(key.ToLowerInvariant()));
        Assert.IsType<ObjectTemplate>(template);
    }

    // A field left out of the text form (marked ignored) that the builder filled would come back empty
    // only in the shipped game: the placed counter once lost its controller's reference that way.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_scene_object_reference_the_builder_set_comes_back_from_the_bundle(bool level)
    {
        var module = Start(editor: false);
        var key = level ? ContentKeys.LevelScene : ContentKeys.CatalogueScene;
        module.LoadScene(key, null, false, true);
        // References that components find for themselves when they start are filled by then.
        _world!.Step(1, 1 / 60f);
        var built = content.Scenes.Single(s => s.Key == key).Roots;
        // If the scene is not listed as loaded under its key, the active scene's roots are used.
        var loaded = _world.Scenes.GetLoaded(key)?.Roots ?? _world.Scenes.ActiveScene.Roots;
        var lost = new List<string>();
        foreach (var root in built)
        {
            // Roots are matched by name, so their order may differ; below them, Compare goes by
            // position.
            var twin = loaded.FirstOrDefault(r => r.Name == root.Name);
            Assert.True(twin is not null, $"{key}: root '{root.Name}' did not come back");
            Compare(root, twin, root.Name, lost);
        }
        // The losses of the whole scene are gathered first, so one failure message names each of
        // them with its path.
        Assert.True(lost.Count == 0, $"{key}: references the builder set came back empty:\n" + string.Join("\n", lost));
    }

    /// <summary>
    /// Walks both trees together, pairing components and children by position up to the shorter
    /// list, and adds to the caller's list instead of failing. Component pairs of different types
    /// are passed over, as their fields cannot be matched.
    /// </summary>
    private static void Compare(SceneObject built, SceneObject loaded, string path, List<string> lost)
    {
        var builtComponents = built.Components.ToList();
        var loadedComponents = loaded.Components.ToList();
        for (var c = 0; c < builtComponents.Count && c < loadedComponents.Count; c++)
        {
            var (a, b) = (builtComponents[c], loadedComponents[c]);
            if (a.GetType() != b.GetType())
                continue;
            foreach (var field in a.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                // Only fields typed as a component or a scene object are looked at; arrays and
                // lists of them are not followed.
                if (!typeof(Component).IsAssignableFrom(field.FieldType) && field.FieldType != typeof(SceneObject))
                    continue;
                // A loss means set in the built tree and null in the loaded one. Whether the
                // loaded reference points to the matching object is not compared here.
                if (field.GetValue(a) is not null && field.GetValue(b) is null)
                    lost.Add($"{path}: {a.GetType().Name}.{field.Name}");
            }
        }
        var count = Math.Min(built.Transform.ChildCount, loaded.Transform.ChildCount);
        for (var k = 0; k < count; k++)
        {
            var child = built.Transform.GetChild(k).SceneObject;
            Compare(child, loaded.Transform.GetChild(k).SceneObject, path + "/" + child.Name, lost);
        }
    }

    [Fact]
    public void Clearing_the_module_closes_every_bundle_it_opened()
    {
        var module = Start(editor: false);
        // A scene and a board are both loaded first, so that bundles opened through the module and
        // through the resource loader are covered.
        module.LoadScene(ContentKeys.LevelScene, null, false, true);
        CoreEntry.gResLoader.Load(ContentKeys.BoardsFolder + "/Board4x4");

        module.Clear();

        // Both records must be empty: the controller's count of loaded bundles and the world's own
        // list of open ones.
        Assert.Equal(0, LoadedBundleCtrl.Instance.Count);
        Assert.Empty(_world!.Bundles.Opened);
    }
}
