using Content.Build;
using Content.Catalogue;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Engine.Templates;
using GRELK;

namespace Game.Tests.content;

/// <summary>The framework's process-wide state (its world, the editor flag) is shared: these take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkStateCollection
{
    public const string Name = "framework state";
}

/// <summary>The content build's output read the way the game reads it: through the load module and the resource loader.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ContentThroughLoadModuleTests(BuiltContentFixture content) : IClassFixture<BuiltContentFixture>, IDisposable
{
    private readonly bool _editorBefore = GameConst.isEditor;
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("content-data-");
    private World? _world;

    public void Dispose()
    {
        GameConst.isEditor = _editorBefore;
        if (_world is not null)
        {
            foreach (var b in _world.Bundles.Opened.ToArray())
                b.Close(dropTaken: true);
        }
        _data.Delete(recursive: true);
    }

    private LoadModule Start(bool editor)
    {
        _world = new World(new WorldOptions
        {
            Platform = new PlatformSettings
            {
                DataPath = _data.FullName,
                PackagedContentPath = Path.Combine(content.Folder.FullName, ContentOutput.PackedFolder),
                ApplicationPath = content.Folder.FullName,
            },
        });
        _world.ComponentTypes.AddAssembly(typeof(Game.puzzle.GameCtrl).Assembly);
        _world.ComponentTypes.AddAssembly(typeof(CatalogueSceneDriver).Assembly);
        CoreWorld.Use(_world);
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
        Assert.NotNull(_world!.FindAny<Game.catalogue.LoadImagenes>(includeInactive: true));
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
        Assert.Same(template, CoreEntry.gResLoader.Load(key.ToLowerInvariant()));
        Assert.IsType<ObjectTemplate>(template);
    }

    [Fact]
    public void Clearing_the_module_closes_every_bundle_it_opened()
    {
        var module = Start(editor: false);
        module.LoadScene(ContentKeys.LevelScene, null, false, true);
        CoreEntry.gResLoader.Load(ContentKeys.BoardsFolder + "/Board4x4");

        module.Clear();

        Assert.Equal(0, LoadedBundleCtrl.Instance.Count);
        Assert.Empty(_world!.Bundles.Opened);
    }
}
