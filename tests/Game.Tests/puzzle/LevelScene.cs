/*
 * Builds by hand the smallest world the level controller can play in: camera, nodes, list item,
 * fake sounds and board templates. The constructor wires everything and then steps once. A test
 * calls Open to start a level, after which Board gives the live puzzle and SolveDirectly can place
 * its pieces. The templates are built once and shared by all instances, while the world, log and
 * work queue belong to one instance.
 */
using System.Numerics;
using Content.Puzzle;
using Engine;
using Engine.Logging;
using Engine.Objects;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>A world with "Controlador" carrying the level controller over the real board templates.</summary>
public sealed class LevelScene
{
    /// <summary>
    /// Lazy builds the templates on first use and keeps their own world beside them, apart from the
    /// world each instance creates.
    /// </summary>
    private static readonly Lazy<(World World, Engine.Templates.ObjectTemplate[] Boards)> Shared = new(() =>
    {
        var world = new World();
        return (world, BoardTemplates.BuildAll(world));
    });

    public LevelScene()
    {
        // Work for a worker (the board made ready ahead) runs when a test says so.
        World = new World(new WorldOptions { Work = Work });
        // Subscribed right after the world is created, so messages from the rest of the setup are
        // logged too.
        World.Console.MessageReceived += Log.Add;
        var cameraObject = new SceneObject(World, "Main Camera") { Tag = RenderRegistry.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0.9f, -1000f);
        var camera = cameraObject.AddComponent<Camera>();
        // Half the view's height: 10.8 units over 960 pixels is about 88.9 pixels per unit.
        camera.OrthographicSize = 5.4f;
        camera.FarClip = 2000f;
        camera.ScreenSizeOverride = new Vector2(540, 960);
        Controller = new SceneObject(World, PuzzleNames.Controller);
        Move = Controller.AddComponent<MovePieces>();
        Ctrl = Controller.AddComponent<GameCtrl>();
        // A fixed seed makes the random choices the same on every run.
        Ctrl.Random = new Random(3);
        Ctrl.barajarSFX = Shuffle;
        Ctrl.clickSFX = Click;
        Ctrl.prefabsPuzzle = Shared.Value.Boards;
        Ctrl.spriteList = [.. Enumerable.Range(0, 6).Select(i => Sprite.Create(new Texture(4, 6) { Name = "picture" + i }, Vector2.Zero, 4f))];
        Ctrl.StartNode = Node("StartNode");
        Ctrl.LevelNode = Node("LevelNode");
        Ctrl.GameNode = Node("GameNode");
        Ctrl.GameBg = Node("GameBg");
        Ctrl.GamePreView = Node("GamePreView");
        var content = new SceneObject(World, "Content", rectTransform: true);
        content.RectTransform!.SizeDelta = new Vector2(700f, 100f);
        Ctrl.ScrollViewContent = content;
        // The list item is a detached tree: rectMask holds an inactive Image, and Button holds
        // Title.
        var item = SceneObject.CreateDetached(World, "LevelItem", rectTransform: true);
        var mask = SceneObject.CreateDetached(World, "rectMask", rectTransform: true);
        mask.Transform.SetParent(item.Transform, false);
        var image = SceneObject.CreateDetached(World, "Image", rectTransform: true);
        image.Transform.SetParent(mask.Transform, false);
        image.AddComponent<Engine.UI.Image>();
        image.SetActive(false);
        var button = SceneObject.CreateDetached(World, "Button", rectTransform: true);
        button.Transform.SetParent(item.Transform, false);
        button.AddComponent<Engine.UI.Button>();
        var title = SceneObject.CreateDetached(World, "Title", rectTransform: true);
        title.Transform.SetParent(button.Transform, false);
        title.AddComponent<Engine.UI.Text>();
        Ctrl.panel = item;
        // The first step waits until the fields above are assigned, so what the controller does in
        // it finds them set.
        World.Step(1f / 60f);
    }

    public World World { get; }

    public Engine.Work.ManualWorkRunner Work { get; } = new();

    public List<LogMessage> Log { get; } = [];

    public SceneObject Controller { get; }

    public MovePieces Move { get; }

    public GameCtrl Ctrl { get; }

    public FakeSound Shuffle { get; } = new();

    public FakeSound Click { get; } = new();

    /// <summary>
    /// Looked up anew on each read, so it follows the current puzzle; it needs an open level.
    /// </summary>
    public AssemblePieces Board => Ctrl.newPuzzle!.GetComponent<AssemblePieces>()!;

    /// <summary>Opens a level and steps until input is on.</summary>
    public void Open(int level)
    {
        Ctrl.gotoLevel(level);
        // Stops after 120 steps, two seconds of game time, without failing, so a caller that
        // depends on play should check puzzlePlaying.
        for (var i = 0; i < 120 && !Move.puzzlePlaying; i++)
            World.Step(1f / 60f);
    }

    /// <summary>Places every piece by putting it on its home and releasing it.</summary>
    public void SolveDirectly()
    {
        var board = Board;
        for (var i = 0; i < board.heightPuzzle; i++)
        {
            for (var j = 0; j < board.widthPuzzle; j++)
            {
                // Indexed column first, then row, as in ReadjustPieces below.
                var piece = board.piecesPuzzle[j, i];
                if (piece.Tag == PuzzleNames.PlacedPieceTag)
                    continue;
                var t = piece.Transform;
                // A grouped piece moves its parent by the distance it still lacks, which keeps the
                // group joined: a piece at x = 3 with its home at x = 1 shifts the whole group by
                // -2.
                if (t.Parent?.SceneObject.Name == PuzzleNames.Group)
                    t.Parent.Position += board.posicionInicial[j, i] - t.Position;
                else
                    t.Position = board.posicionInicial[j, i];
                board.ReadjustPieces(j, i);
            }
        }
    }

    private SceneObject Node(string name) => new(World, name);
}
