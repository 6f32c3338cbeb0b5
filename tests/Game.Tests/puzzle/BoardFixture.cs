using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>
/// A world with "Controlador" (level controller and dragging) and one board of W × H pieces laid
/// out on a regular grid like the built boards: cells 4.4 / W wide, row 0 on top.
/// </summary>
public sealed class BoardFixture
{
    public static readonly TheoryData<int, int> Sizes = new() { { 4, 4 }, { 4, 6 }, { 6, 10 }, { 8, 14 }, { 10, 16 } };

    public BoardFixture(int columns, int rows, Vector3? boardPosition = null)
    {
        World = new World();
        World.Console.MessageReceived += m => Log.Add(m);
        Controller = new SceneObject(World, PuzzleNames.Controller);
        Ctrl = Controller.AddComponent<GameCtrl>();
        Move = Controller.AddComponent<MovePieces>();
        Ctrl.fixFondoSFX = PlaceSound;
        Ctrl.fixGrupoSFX = JoinSound;
        Ctrl.completeSFX = CompleteSound;
        var cameraObject = new SceneObject(World, "Main Camera") { Tag = RenderRegistry.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(2f, 2f, -10f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Orthographic = true;
        // Wide enough to take in every spot the tests drop pieces on: off the view a released piece
        // would slide back onto the free table.
        Camera.OrthographicSize = 40f;
        Camera.FarClip = 100f;
        Camera.ScreenSizeOverride = new Vector2(720, 1280);
        Columns = columns;
        Rows = rows;
        Cell = 4.4f / columns;
        Board = new SceneObject(World, PuzzleNames.BoardName("Tabla", columns, rows)) { Tag = PuzzleNames.BoardTag };
        Board.Transform.Position = boardPosition ?? Vector3.Zero;
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                var piece = new SceneObject(World, PuzzleNames.PieceName("Pieza", i, j)) { Tag = PuzzleNames.LoosePieceTag };
                piece.Transform.SetParent(Board.Transform, keepWorld: false);
                piece.Transform.LocalPosition = new Vector3(j * Cell, -i * Cell, 0f);
                var box = piece.AddComponent<BoxCollider>();
                box.Size = new Vector3(Cell, Cell, 0.0002f);
                var shadow = new SceneObject(World, PuzzleNames.Shadow);
                shadow.Transform.SetParent(piece.Transform, keepWorld: false);
                shadow.Transform.LocalPosition = new Vector3(0.03f, -0.03f, 0.0005f);
                shadow.AddComponent<MeshRenderer>();
            }
        }
        Assemble = Board.AddComponent<AssemblePieces>();
        World.Step(1f / 60f);
    }

    public World World { get; }

    public Camera Camera { get; }

    public List<LogMessage> Log { get; } = [];

    public SceneObject Controller { get; }

    public GameCtrl Ctrl { get; }

    public MovePieces Move { get; }

    public Engine.Preferences.PreferencesStore Prefs => World.Preferences;

    public FakeSound PlaceSound { get; } = new();

    public FakeSound JoinSound { get; } = new();

    public FakeSound CompleteSound { get; } = new();

    public SceneObject Board { get; }

    public AssemblePieces Assemble { get; }

    public int Columns { get; }

    public int Rows { get; }

    public float Cell { get; }

    public SceneObject Piece(int column, int row) => Assemble.piecesPuzzle[column, row];

    public Vector3 Home(int column, int row) => Assemble.posicionInicial[column, row];

    /// <summary>Moves a piece (its whole group when it has one) so the piece lands at <paramref name="at"/>.</summary>
    public void MoveTo(int column, int row, Vector3 at)
    {
        var t = Piece(column, row).Transform;
        if (t.Parent?.SceneObject.Name == PuzzleNames.Group)
            t.Parent.Position += at - t.Position;
        else
            t.Position = at;
    }

    /// <summary>Scatters every piece far from home, keeping the grid's shape (so nothing snaps to the board).</summary>
    public void ShiftAll(Vector3 by)
    {
        for (var i = 0; i < Rows; i++)
        {
            for (var j = 0; j < Columns; j++)
                Piece(j, i).Transform.Position = Home(j, i) + by;
        }
    }

    /// <summary>Puts each piece on its own spot far away from home and from the others.</summary>
    public void ScatterApart()
    {
        for (var i = 0; i < Rows; i++)
        {
            for (var j = 0; j < Columns; j++)
                Piece(j, i).Transform.Position = new Vector3(20f + j * 3f, 20f + i * 3f, -0.01f);
        }
    }

    public void Release(int column, int row) => Assemble.ReadjustPieces(column, row);

    public static bool IsGrouped(SceneObject piece) => piece.Transform.Parent?.SceneObject.Name == PuzzleNames.Group;

    public static SceneObject? GroupOf(SceneObject piece) => IsGrouped(piece) ? piece.Transform.Parent!.SceneObject : null;

    public bool Placed(int column, int row) => Piece(column, row).Tag == PuzzleNames.PlacedPieceTag;
}
