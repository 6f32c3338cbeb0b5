/*
 * Drags pieces to awkward spots with injected pointer events and checks where they come to rest.
 * Each theory builds a scene, steps until play is on and hands over to DropAndCheck, which picks a
 * piece or a group, drags it, lets go and then picks it again. Injected events are followed by a
 * world step before any result is read. Points are in screen pixels with the origin at the bottom
 * left, and ScreenOf converts world positions to them.
 */
using System.Numerics;
using Content.Catalogue;
using Content.Puzzle;
using Engine;
using Engine.Input;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>
/// The real level and catalogue scenes at 540 × 960, played through the input path: a piece or
/// group let go under a bar or button, or off the view, slides back to where it can be seen and
/// picked again, on every board.
/// </summary>
public sealed class LostPieceTests
{
    private const float Frame = 1f / 60f;
    private static readonly Vector2 Screen = new(540, 960);

    public static readonly TheoryData<int, string> LevelDrops = Drops(["BackBtn", "TipsBtn", "BottomBar", "OffRight", "OffTop", "OffLeftCorner"]);

    public static readonly TheoryData<int, string> CatalogueDrops = Drops(["Handle", "AidBorders", "Thumbnail", "OffTop"]);

    private static TheoryData<int, string> Drops(string[] spots)
    {
        // Pairs boards 0 to 4 with each spot, so six level spots give 30 cases and four catalogue
        // spots give 20. A spot not starting with "Off" must be the name of a scene object.
        var data = new TheoryData<int, string>();
        for (var d = 0; d < 5; d++)
        {
            foreach (var spot in spots)
                data.Add(d, spot);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelDrops))]
    public void A_piece_let_go_under_the_level_screens_interface_or_off_the_view_comes_back_within_reach(int difficulty, string spot)
    {
        var world = NewWorld();
        var built = LevelSceneBuilder.Build(world, random: new Random(5));
        world.Step(Frame);
        built.Controller.CargarMasPuzzles();
        built.Controller.gotoLevel(LevelOf(difficulty));
        StepUntil(world, () => built.Move.puzzlePlaying);

        DropAndCheck(world, built.Move, built.Camera, built.Controller.newPuzzle!, spot, group: false);
    }

    [Theory]
    [MemberData(nameof(LevelDrops))]
    public void A_group_let_go_under_the_interface_comes_back_whole(int difficulty, string spot)
    {
        var world = NewWorld();
        var built = LevelSceneBuilder.Build(world, random: new Random(6));
        world.Step(Frame);
        built.Controller.CargarMasPuzzles();
        built.Controller.gotoLevel(LevelOf(difficulty));
        StepUntil(world, () => built.Move.puzzlePlaying);

        DropAndCheck(world, built.Move, built.Camera, built.Controller.newPuzzle!, spot, group: true);
    }

    [Theory]
    [MemberData(nameof(CatalogueDrops))]
    public void A_piece_let_go_under_the_in_game_panel_comes_back_within_reach(int difficulty, string spot)
    {
        var world = NewWorld();
        var parts = CatalogueScreens.Build(world, new CatalogueSceneOptions { Random = new Random(8) });
        var picture = new Texture(40, 60) { Name = "picture" };
        picture.Fill(new Color32(180, 90, 60, 255));
        picture.Apply();
        // The picture goes straight into the loader's list with a total of one, so that index 0
        // can be selected below.
        parts.Loader.puzzleImageList.Add(picture);
        parts.Loader.countPuzzlesTotal = 1;
        // A player who has seen the notice: it would not show over these drops anyway.
        world.Preferences.SetInt(CatalogueRules.FirstTimeKey, 1);
        world.Step(Frame);
        parts.Ui.SeleccionarImagen(0);
        parts.Ui.IniciarPuzzle(difficulty);
        world.Step(Frame);
        parts.Ui.StartPuzzle();
        StepUntil(world, () => parts.Move.puzzlePlaying);
        var camera = Camera.Main(world)!;

        DropAndCheck(world, parts.Move, camera, parts.Ui.newPuzzle!, spot, group: false);
    }

    private static void DropAndCheck(World world, MovePieces move, Camera camera, SceneObject board, string spot, bool group)
    {
        var assemble = board.GetComponent<AssemblePieces>()!;
        // Either choice returns a single piece to grip; for a group, the pieces that move with it
        // are read from piecesMove after the press.
        var picked = group ? MakeGroup(world, assemble) : FrontPiece(world, camera, board);
        var grip = ScreenOf(camera, picked.Transform.Position);
        world.Input.Inject(InputEvent.PointerDown(grip));
        world.Step(Frame);
        Assert.True(move.isSelected, "the piece was not picked");
        // Copied while the pieces are held, so the checks after the release do not depend on what
        // becomes of the list.
        var members = move.piecesMove.ToArray();
        var target = SpotOf(world, spot);
        // Guards the test's own premise. The "Off" spots must lie within 4 pixels of an edge, as x
        // = 539 does on a 540 wide view; the others must hit the interface, or the drop would
        // prove nothing.
        if (spot.StartsWith("Off", StringComparison.Ordinal))
            Assert.True(target.X < 4 || target.X > Screen.X - 4 || target.Y > Screen.Y - 4, "the drop is meant to lie at the view's edge");
        else
            Assert.True(world.Interface.Raycast(target) is not null, $"nothing of the interface lies at {spot}");
        world.Input.Inject(InputEvent.PointerMove((grip + target) / 2));
        world.Step(Frame);
        world.Input.Inject(InputEvent.PointerMove(target));
        world.Step(Frame);
        world.Input.Inject(InputEvent.PointerUp(target));
        // Thirty frames, half a second, are allowed for the slide back to finish.
        world.Step(30, Frame);

        Assert.False(move.isSelected);
        var cell = BoardTemplates.BoardWidth / assemble.widthPuzzle;
        foreach (var member in members)
        {
            // A member that landed on its home is fixed there, so the reach checks do not apply to
            // it.
            if (member.Tag == PuzzleNames.PlacedPieceTag)
                continue;
            var centre = ScreenOf(camera, member.Transform.Position);
            // Four tenths of a cell, in pixels. For a cell of 1 unit and an orthographic size of
            // 5.4 this is 0.4 × 960 / 10.8, about 35.6, so the centre's x must lie between 35.6
            // and 504.4.
            var inset = cell * 0.4f * Screen.Y / (2f * camera.OrthographicSize);
            Assert.True(centre.X >= inset && centre.X <= Screen.X - inset && centre.Y >= inset && centre.Y <= Screen.Y - inset,
                $"{member.Name} rests at {centre}, off the view");
            Assert.True(world.Interface.Raycast(centre) is null, $"{member.Name} rests under '{world.Interface.Raycast(centre)?.Name}'");
        }
        // Picked again right where it rests, through the same input path.
        var again = members.First(m => m.Tag == PuzzleNames.LoosePieceTag);
        var at = ScreenOf(camera, again.Transform.Position);
        // Only the tag is compared, so another loose piece lying in front also passes.
        Assert.True(world.Physics.Raycast(camera.ScreenPointToRay(at), out var hit) && hit.SceneObject.Tag == PuzzleNames.LoosePieceTag);
        world.Input.Inject(InputEvent.PointerDown(at));
        world.Step(Frame);
        Assert.True(move.isSelected, "the piece that came back could not be picked");
        world.Input.Inject(InputEvent.PointerUp(at));
        world.Step(Frame);
    }

    // The loose piece a press at its own middle picks (nothing lies in front of it there).
    private static SceneObject FrontPiece(World world, Camera camera, SceneObject board)
    {
        // Takes the first child whose own centre ray hits it; a piece covered there by another is
        // passed over, because the ray meets the other one first.
        foreach (Transform child in board.Transform.Children)
        {
            var piece = child.SceneObject;
            if (piece.Tag != PuzzleNames.LoosePieceTag)
                continue;
            var ray = camera.ScreenPointToRay(ScreenOf(camera, piece.Transform.Position));
            if (world.Physics.Raycast(ray, out var hit) && hit.SceneObject == piece)
                return piece;
        }
        throw new InvalidOperationException("no piece can be picked");
    }

    // Pieces [0..1, 0..1] joined flush in the middle of the table, in front of everything.
    private static SceneObject MakeGroup(World world, AssemblePieces board)
    {
        var origin = new Vector3(0f, 1.5f, -0.9f);
        for (var i = 0; i < 2; i++)
        {
            for (var j = 0; j < 2; j++)
            {
                // Offsets between homes keep the pieces flush, while z stays at the origin's. With
                // homes one unit apart, piece [1, 0] goes to (1, 1.5).
                var offset = board.posicionInicial[j, i] - board.posicionInicial[0, 0];
                board.piecesPuzzle[j, i].Transform.Position = origin + new Vector3(offset.X, offset.Y, 0f);
            }
        }
        // Joins [1, 0] to [0, 0] on its left, [0, 1] to [0, 0] above it, then [1, 1] to [0, 1], so
        // all four should end under one parent, as asserted below.
        board.MakeGroupPieces(1, 0, "left");
        board.MakeGroupPieces(0, 1, "up");
        board.MakeGroupPieces(1, 1, "left");
        world.Step(Frame);
        Assert.Equal(PuzzleNames.Group, board.piecesPuzzle[1, 1].Transform.Parent?.SceneObject.Name);
        Assert.Same(board.piecesPuzzle[0, 0].Transform.Parent, board.piecesPuzzle[1, 1].Transform.Parent);
        return board.piecesPuzzle[0, 0];
    }

    /// <summary>
    /// The "Off" points lie one pixel inside the view, where the pointer can still be while most of
    /// the piece hangs over the edge.
    /// </summary>
    private static Vector2 SpotOf(World world, string spot) => spot switch
    {
        "OffRight" => new Vector2(Screen.X - 1, Screen.Y / 2),
        "OffTop" => new Vector2(Screen.X / 2, Screen.Y - 1),
        "OffLeftCorner" => new Vector2(1, 1),
        _ => Middle(world.Find(spot) ?? throw new InvalidOperationException($"no object {spot}")),
    };

    private static Vector2 Middle(SceneObject widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)widget.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal, so their average is the centre: (100, 50) and (300, 150)
        // give (200, 100).
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Gives levels 1, 5, 10, 15 and 20 for difficulties 0 to 4; zero needs its own case because
    /// the product would be level 0.
    /// </summary>
    private static int LevelOf(int difficulty) => difficulty == 0 ? 1 : difficulty * 5;

    private static World NewWorld()
    {
        var world = new World();
        // Set before a scene is built, so the interface is laid out for the same size the tests
        // use for their points.
        world.Interface.ScreenSize = Screen;
        return world;
    }

    private static void StepUntil(World world, Func<bool> done)
    {
        // The condition is tested before each step, so nothing runs if it already holds; after 600
        // steps, ten seconds of game time, the assertion fails the test.
        for (var i = 0; i < 600 && !done(); i++)
            world.Step(Frame);
        Assert.True(done(), "play did not start");
    }
}
