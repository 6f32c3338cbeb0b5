/*
 * Runs the spread on fully built screens and checks the result as a player would meet it: by
 * position, by what is on the screen and by what a press hits. The first test prepares a level
 * with one placed piece and one group, spreads, and compares the loose pieces pair by pair. The
 * second starts the spread from the gallery's in-game menu, which has to be out of the way before
 * the pieces are in view. Both let frames pass after the call, because the view and the menu move
 * over time.
 */
using System.Numerics;
using Content.Puzzle;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>
/// The spread on the real level screen at 540 × 960, every board: the loose pieces and groups end
/// apart from each other, off the board, each in sight and within reach once the view has zoomed out.
/// </summary>
public sealed class SpreadTests
{
    private const float Frame = 1f / 60f;

    public static readonly TheoryData<int> Levels = new() { 1, 5, 10, 15, 20 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Spread_pieces_do_not_overlap_and_every_one_can_be_seen_and_picked(int level)
    {
        var world = new World();
        world.Interface.ScreenSize = new Vector2(540, 960);
        var built = LevelSceneBuilder.Build(world, random: new Random(level));
        var view = built.Controller.GetComponent<TableView>()!;
        world.Step(Frame);
        built.Controller.CargarMasPuzzles();
        built.Controller.gotoLevel(level);
        // Waits at most 120 frames, two seconds, for the shuffle to finish and play to begin.
        for (var i = 0; i < 120 && !built.Move.puzzlePlaying; i++)
            world.Step(Frame);
        var board = built.Controller.newPuzzle!.GetComponent<AssemblePieces>()!;
        // A placed piece and a group of two, to see that the one stays and the other moves whole.
        var placed = board.piecesPuzzle[0, 0];
        placed.Transform.Position = board.posicionInicial[0, 0];
        board.ReadjustPieces(0, 0);
        var (a, b) = (board.piecesPuzzle[2, 1], board.piecesPuzzle[3, 1]);
        a.Transform.Position = new Vector3(0f, 5f, -0.5f);
        // Places b beside a at the distance of their homes, with equal depth, so the two fit when
        // MakeGroupPieces joins them.
        b.Transform.Position = a.Transform.Position + (board.posicionInicial[3, 1] - board.posicionInicial[2, 1]) with { Z = 0 };
        board.MakeGroupPieces(2, 1, "right");
        // Measured after the joining, so that a shift made by the grouping itself is not taken for
        // one made by the spread.
        var offset = b.Transform.Position - a.Transform.Position;

        view.Spread();
        // Half a second for the view to zoom out; the screen positions below depend on it.
        world.Step(30, Frame);

        Assert.Equal(new Vector3(board.posicionInicial[0, 0].X, board.posicionInicial[0, 0].Y, 1f), placed.Transform.Position);
        Assert.True(Vector3.Distance(offset, b.Transform.Position - a.Transform.Position) < 1e-5f, "the group came apart");
        var cell = BoardTemplates.BoardWidth / board.widthPuzzle;
        var loose = board.piecesUnplaced;
        var camera = built.Camera;
        for (var p = 0; p < loose.Count; p++)
        {
            var at = loose[p].Transform.Position;
            for (var q = p + 1; q < loose.Count; q++)
            {
                // Members of one group lie a cell apart by design and count as one body.
                if (RootOf(loose[p]) == RootOf(loose[q]))
                    continue;
                var other = loose[q].Transform.Position;
                // Two pieces are clear of each other when they are far enough apart on one axis,
                // be it X or Y. The 0.0001 allows for rounding in positions exactly SpreadCell
                // cells apart.
                Assert.True(MathF.Abs(at.X - other.X) >= TableView.SpreadCell * cell - 1e-4f || MathF.Abs(at.Y - other.Y) >= TableView.SpreadCell * cell - 1e-4f,
                    $"{loose[p].Name} at {at} overlaps {loose[q].Name} at {other}");
            }
            // Off the board, in sight, clear of the interface: a press there picks it.
            var home = board.posicionInicial;
            // Homes are cell centres and row 0 is the top one. The forbidden area reaches a full
            // cell beyond the outer centres, so a piece's centre must be at least half a cell
            // outside the board's edge.
            Assert.False(at.X > home[0, 0].X - cell && at.X < home[board.widthPuzzle - 1, 0].X + cell && at.Y < home[0, 0].Y + cell && at.Y > home[0, board.heightPuzzle - 1].Y - cell,
                $"{loose[p].Name} lies on the board at {at}");
            var s = camera.WorldToScreenPoint(at);
            var screen = new Vector2(s.X, s.Y);
            Assert.True(screen.X > 0 && screen.X < 540 && screen.Y > 0 && screen.Y < 960, $"{loose[p].Name} is out of sight at {screen}");
            Assert.True(world.Interface.Raycast(screen) is null, $"{loose[p].Name} is under '{world.Interface.Raycast(screen)?.Name}'");
            // Comparing roots lets the ray hit another member of the same group, since a press
            // there picks up the same body.
            Assert.True(world.Physics.Raycast(camera.ScreenPointToRay(screen), out var hit) && RootOf(hit.SceneObject) == RootOf(loose[p]), $"a press on {loose[p].Name} does not reach it");
        }
        // The spread may zoom out to make room but must not end closer than the normal view of 1.
        Assert.InRange(view.Zoom, TableView.MinZoom, 1f);
    }

    [Fact]
    public void Spread_from_the_open_in_game_menu_waits_for_the_menu_to_slide_away()
    {
        var world = new World();
        world.Interface.ScreenSize = new Vector2(540, 960);
        var parts = Content.Catalogue.CatalogueScreens.Build(world, new Content.Catalogue.CatalogueSceneOptions { Random = new Random(2) });
        var picture = new Texture(40, 60) { Name = "picture" };
        picture.Apply();
        parts.Loader.puzzleImageList.Add(picture);
        parts.Loader.countPuzzlesTotal = 1;
        // Marks the first visit as over before the screens are used.
        world.Preferences.SetInt(CatalogueRules.FirstTimeKey, 1);
        world.Step(Frame);
        parts.Ui.SeleccionarImagen(0);
        parts.Ui.IniciarPuzzle(2);
        world.Step(Frame);
        parts.Ui.StartPuzzle();
        world.Step(60, Frame);
        parts.Ui.ActivarMenuInGame();
        world.Step(60, Frame);

        parts.Ui.Spread();
        // The menu counts as closed at once, though it still needs time to slide away.
        Assert.False(parts.Ui.menuIngameActivado);
        // A second and a half covers the menu's slide and the spread that follows it.
        world.Step(90, Frame);

        var board = parts.Ui.newPuzzle!.GetComponent<AssemblePieces>()!;
        var camera = Camera.Main(world)!;
        foreach (var piece in board.piecesUnplaced)
        {
            var s = camera.WorldToScreenPoint(piece.Transform.Position);
            var screen = new Vector2(s.X, s.Y);
            Assert.True(screen.X > 0 && screen.X < 540 && screen.Y > 0 && screen.Y < 960, $"{piece.Name} is out of sight at {screen}");
            // A menu still partly on the screen would be hit here and named in the message.
            Assert.True(world.Interface.Raycast(screen) is null, $"{piece.Name} is under '{world.Interface.Raycast(screen)?.Name}'");
        }
        // Out of the band the shuffle drops them in: they were spread.
        Assert.Contains(board.piecesUnplaced, p => p.Transform.Position.Y < 4f);
    }

    /// <summary>
    /// The body a piece moves with: its group if it has one, otherwise the piece itself. Two pieces
    /// of a group therefore give the same object and compare equal.
    /// </summary>
    private static SceneObject RootOf(SceneObject piece) =>
        piece.Transform.Parent is { } parent && parent.SceneObject.Name == PuzzleNames.Group ? parent.SceneObject : piece;
}
