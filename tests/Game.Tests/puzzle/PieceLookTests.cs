/*
 * Checks the look of built boards by comparing drawn colours with the picture and by reading
 * meshes and shadow objects. Table builds a world with controller, camera and board, and its Seams
 * method samples the board and lists the places whose colour is wrong. The other tests move pieces
 * directly or through the fake pointer, then read whether a piece is flat or its shadow lifted.
 * Looks that follow from a piece's position are read after a world step, so a test that moves
 * pieces by hand has to step the world before it asserts.
 */
using System.Numerics;
using Content.Puzzle;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>How the built boards look: the picture seamless where pieces lie in their place, and the shadows of held pieces.</summary>
public sealed class PieceLookTests
{
    public static readonly TheoryData<int> Difficulties = new() { 0, 1, 2, 3, 4 };

    /// <summary>
    /// A playable board of one difficulty in a world of its own, so tests can disable components or
    /// swap meshes without touching each other.
    /// </summary>
    private sealed class Table
    {
        public Table(int difficulty)
        {
            World = new World();
            var controller = new SceneObject(World, PuzzleNames.Controller);
            controller.AddComponent<GameCtrl>();
            Move = controller.AddComponent<MovePieces>();
            Motion = controller.AddComponent<SnapMotion>();
            // The camera looks from z = -10 towards the board, so a smaller z is nearer to the
            // viewer. With an orthographic size of 40 the view holds the spots around (20, 20) and
            // (-35, -35) that the tests use.
            var cameraObject = new SceneObject(World, "Main Camera") { Tag = RenderRegistry.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 40f;
            camera.FarClip = 100f;
            camera.ScreenSizeOverride = new Vector2(720, 1280);
            var template = BoardTemplates.Build(World, difficulty, new Texture(2, 3) { Name = "picture" });
            Board = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            Board.Name = template.Root.Name;
            // The new board gets one step before its pieces and home positions are read and before
            // play is turned on.
            World.Step(1f / 60f);
            Assemble = Board.GetComponent<AssemblePieces>()!;
            Pointer = new FakePointer(World);
            Move.Pointer = Pointer;
            Move.assemblePieces = Assemble;
            Move.puzzlePlaying = true;
            (Columns, Rows) = BoardSizes.Of(difficulty);
            // Cells are square: the same length serves as the row height, so the board is Cell *
            // Rows high.
            Cell = BoardTemplates.BoardWidth / Columns;
        }

        public World World { get; }
        public MovePieces Move { get; }
        public SnapMotion Motion { get; }
        public SceneObject Board { get; }
        public AssemblePieces Assemble { get; }
        public FakePointer Pointer { get; }
        public int Columns { get; }
        public int Rows { get; }
        public float Cell { get; }

        /// <summary>
        /// Indexed column first, while the loops below run i over rows and j over columns; hence
        /// the calls with (j, i).
        /// </summary>
        public SceneObject Piece(int column, int row) => Assemble.piecesPuzzle[column, row];

        public Vector3 Home(int column, int row) => Assemble.posicionInicial[column, row];

        public bool IsFlat(int column, int row) => Board.GetComponent<SeamlessPlacedPieces>()!.IsFlat(Piece(column, row));

        /// <summary>Samples of the board's area whose drawn colour is not the picture's at that place (beyond rounding).</summary>
        public List<string> Seams()
        {
            // Home positions are piece centres, so half a cell leads to the board's edge. Rows
            // count downwards from the top, which puts the bottom Rows cells below it.
            var left = Home(0, 0).X - Cell / 2f;
            var top = Home(0, 0).Y + Cell / 2f;
            var bottom = top - Cell * Rows;
            // Samples half the fading ring apart, so every ring is sampled; the board's outermost ring left out.
            var step = PieceMeshBuilder.EdgeRamp / 2f;
            // At half a ramp per step, this skips four samples' worth on every side.
            var inset = 2f * PieceMeshBuilder.EdgeRamp;
            var coverage = new BoardCoverage(left + inset, bottom + inset, BoardTemplates.BoardWidth - 2f * inset, Cell * Rows - 2f * inset, step);
            coverage.DrawPieces(Board);
            // The part of the picture that the board shows. The cast matters: 4 / 6 in whole
            // numbers would give an aspect of 0.
            var crop = PieceMeshBuilder.CentreCrop(Columns / (float)Rows, BoardTemplates.PictureAspect);
            var misses = new List<string>();
            for (var r = 0; r < coverage.Rows; r++)
            {
                for (var c = 0; c < coverage.Columns; c++)
                {
                    var p = coverage.At(c, r);
                    // Maps a board point linearly into the crop: the left edge gives crop.X, the
                    // right edge crop.X + crop.Width, and the middle lies half-way. The vertical
                    // part is measured from the bottom in the same way.
                    var uv = new Vector2(crop.X + (p.X - left) / BoardTemplates.BoardWidth * crop.Width, crop.Y + (p.Y - bottom) / (Cell * Rows) * crop.Height);
                    var expected = BoardCoverage.Picture(uv);
                    var seen = coverage.Colour(c, r);
                    var error = Vector3.Abs(seen - expected);
                    // The worst channel decides. One and a half steps of an 8-bit channel let a
                    // rounding error of one step pass, while a difference of two steps counts as a
                    // seam.
                    if (MathF.Max(error.X, MathF.Max(error.Y, error.Z)) > 1.5f / 255f)
                        misses.Add(FormattableString.Invariant($"({p.X:0.000}, {p.Y:0.000}): {seen} instead of {expected}"));
                }
            }
            return misses;
        }
    }

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void The_assembled_board_before_the_shuffle_draws_the_picture_with_no_seam(int d)
    {
        var table = new Table(d);

        // Nothing has moved since the board was built, so every piece must already be flat; k runs
        // over the cells row by row.
        Assert.True(Enumerable.Range(0, table.Columns * table.Rows).All(k => table.IsFlat(k % table.Columns, k / table.Columns)));
        var seams = table.Seams();
        Assert.True(seams.Count == 0, $"{seams.Count} samples show a seam, e.g.\n" + string.Join("\n", seams.Take(5)));
    }

    [Fact]
    public void The_shaded_pieces_laid_together_do_show_seams_which_the_check_finds()
    {
        // The same check over the pieces as built (bevel shading kept) must fail, or it proves nothing.
        var table = new Table(0);
        // From here the meshes are set by hand, so the component behind the flat look is turned
        // off first.
        table.Board.GetComponent<SeamlessPlacedPieces>()!.Enabled = false;
        for (var i = 0; i < table.Rows; i++)
        {
            for (var j = 0; j < table.Columns; j++)
            {
                // A template's children lie row by row: with four columns, row 2 and column 1 is
                // child 9. The template comes from a new world that has not been stepped, so its
                // meshes are still as built, and its difficulty must match the table's.
                var template = BoardTemplates.Build(new World(), 0).Root.Transform.GetChild(i * table.Columns + j).SceneObject;
                table.Piece(j, i).GetComponent<MeshHolder>()!.Mesh = template.GetComponent<MeshHolder>()!.Mesh;
            }
        }
        Assert.NotEmpty(table.Seams());
    }

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void A_piece_draws_shaded_while_out_of_its_place_and_flat_once_it_rests_there(int d)
    {
        var table = new Table(d);
        var away = new Vector3(30f, 30f, -0.01f);
        for (var i = 0; i < table.Rows; i++)
        {
            // Two cells between centres leaves a gap of one cell, so no piece lies flush with a
            // neighbour.
            for (var j = 0; j < table.Columns; j++)
                table.Piece(j, i).Transform.Position = away + new Vector3(j * 2f * table.Cell, i * 2f * table.Cell, 0f);
        }
        table.World.Step(1f / 60f);
        Assert.False(table.IsFlat(1, 1));
        Assert.DoesNotContain(table.Piece(1, 1).GetComponent<MeshHolder>()!.Mesh!.Name, "(flat)");

        // Dropped a little off its place: locked at once, but drawn sliding the rest of the way, still shaded.
        var home = table.Home(1, 1);
        table.Pointer.Drag(table.Piece(1, 1).Transform.Position, home + new Vector3(0.03f, -0.02f, 0f));
        Assert.Equal(PuzzleNames.PlacedPieceTag, table.Piece(1, 1).Tag);
        Assert.True(table.Motion.IsMoving);
        Assert.False(table.IsFlat(1, 1));
        // The pointer rests on empty space while frames go by, so nothing is picked up. The loop
        // relies on the motion coming to an end.
        while (table.Motion.IsMoving)
            table.Pointer.Frame(new Vector2(-35f, -35f));
        // One more step after the slide, so that the resting position is seen and the mesh
        // exchanged.
        table.World.Step(1f / 60f);
        Assert.True(table.IsFlat(1, 1));
        // White vertex colours leave the picture's own colours unchanged, so no bevel shading is
        // left.
        Assert.All(table.Piece(1, 1).GetComponent<MeshHolder>()!.Mesh!.Colors, c => Assert.Equal((255, 255, 255), (c.R, c.G, c.B)));
        // The fading ring still fades.
        Assert.Contains(table.Piece(1, 1).GetComponent<MeshHolder>()!.Mesh!.Colors, c => c.A == 0);
        // [0,0] still lies away from its place: flatness is decided per piece, not for the board
        // as a whole.
        Assert.False(table.IsFlat(0, 0));
    }

    [Fact]
    public void A_held_piece_trades_its_resting_shadow_for_its_lifted_one_until_it_is_let_go()
    {
        var table = new Table(2);
        var piece = table.Piece(2, 3);
        // Well away from its place, so neither the press nor the release can lock it there.
        piece.Transform.Position = new Vector3(20f, 20f, -0.01f);
        table.World.Step(1f / 60f);
        Assert.True(PieceShadow.IsShown(piece));
        Assert.False(HeldPieceShadows.IsLifted(piece));

        table.Pointer.Frame(new Vector2(20f, 20f), down: true);
        table.Pointer.Frame(new Vector2(21f, 20f));
        Assert.True(table.Move.isSelected);
        Assert.False(PieceShadow.IsShown(piece));
        Assert.True(HeldPieceShadows.IsLifted(piece));
        var lifted = piece.Transform.GetChild(HeldPieceShadows.LiftedShadowIndex).SceneObject.GetComponent<MeshRenderer>()!;
        var resting = piece.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
        // Darker, further off and softer than the resting shadow, and behind its piece.
        Assert.True(lifted.SharedMaterial!.Color.A > resting.SharedMaterial!.Color.A);
        Assert.True(lifted.Transform.LocalPosition.Length() > resting.Transform.LocalPosition.Length() * 2f);
        // Positive z is further from the camera, so the shadow is drawn behind the piece.
        Assert.True(lifted.Transform.LocalPosition.Z > 0f);
        Assert.True(lifted.Mesh!.Bounds.Size.X > resting.Mesh!.Bounds.Size.X);
        Assert.Same(piece.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture, lifted.SharedMaterial.MainTexture);

        table.Pointer.Frame(new Vector2(21f, 20f), up: true);
        table.World.Step(1f / 60f);
        Assert.True(PieceShadow.IsShown(piece));
        Assert.False(HeldPieceShadows.IsLifted(piece));
    }

    [Fact]
    public void A_held_group_lifts_the_shadows_of_its_rim_only_and_joins_keep_each_lifted_shadow_with_its_piece()
    {
        var table = new Table(2);
        // A 3 × 3 block off the board's border, joined by releases into one group.
        HoldBlock(table, firstColumn: 1, firstRow: 1);
        for (var i = 1; i < 4; i++)
        {
            for (var j = 1; j < 4; j++)
            {
                // Both shadows stayed with their piece through the joins.
                var t = table.Piece(j, i).Transform;
                Assert.Equal(2, t.ChildCount);
                Assert.All(t.Children, c => Assert.Equal(PuzzleNames.Shadow, c.SceneObject.Name));
            }
        }
        Assert.Equal(9, table.Move.piecesMove.Length);
        // The block's middle piece has members on all four sides, so its shadow would fall on the
        // group itself.
        Assert.False(HeldPieceShadows.IsLifted(table.Piece(2, 2)));
        for (var i = 1; i < 4; i++)
        {
            for (var j = 1; j < 4; j++)
            {
                if ((j, i) != (2, 2))
                    Assert.True(HeldPieceShadows.IsLifted(table.Piece(j, i)), $"piece {j},{i}");
            }
        }
        table.Pointer.Frame(new Vector2(21f, 21f), up: true);
        // Read straight after the release frame, with no further step. k = 5 stands for column 3,
        // row 2.
        Assert.All(Enumerable.Range(0, 9), k => Assert.False(HeldPieceShadows.IsLifted(table.Piece(1 + k % 3, 1 + k / 3))));
    }

    [Fact]
    public void A_held_group_on_the_boards_top_left_corner_lifts_only_the_shadows_that_can_fall_past_it()
    {
        var table = new Table(2);
        HoldBlock(table, firstColumn: 0, firstRow: 0);
        // Rows count down from the top: the straight top and left edges cast no shadow out of the group.
        bool[,] expected =
        {
            { false, false, true },
            { false, false, true },
            { true, true, true },
        };
        // The table is indexed row first and Piece column first. True stands in the last row and
        // the last column, five of the nine, where a shadow can fall out to the right or below.
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
                Assert.True(expected[i, j] == HeldPieceShadows.IsLifted(table.Piece(j, i)), $"piece {j},{i}");
        }
    }

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void A_lifted_shadow_never_reaches_past_the_boards_straight_top_and_left_edges_of_its_piece(int difficulty)
    {
        // What lets a held group leave out the shadows of its top and left border pieces.
        var table = new Table(difficulty);
        for (var i = 0; i < table.Rows; i++)
        {
            for (var j = 0; j < table.Columns; j++)
            {
                // Only the top row and the left column have the straight edges in question; the
                // corner piece [0,0] gets both checks.
                if (i > 0 && j > 0)
                    continue;
                var piece = table.Piece(j, i);
                var centre = table.Home(j, i);
                // Puts the piece exactly at its home, so its cell's edges lie half a cell from
                // centre.
                piece.Transform.Position = centre;
                var lifted = piece.Transform.GetChild(HeldPieceShadows.LiftedShadowIndex).SceneObject;
                var toWorld = lifted.Transform.LocalToWorld;
                foreach (var v in lifted.GetComponent<MeshHolder>()!.Mesh!.Vertices)
                {
                    // Vertices are compared in world space, so the shadow's own shift and any
                    // scale count too.
                    var w = Vector3.Transform(v, toWorld);
                    if (i == 0)
                        Assert.True(w.Y < centre.Y + table.Cell / 2f, $"piece {j},{i} shadow reaches above its top edge");
                    if (j == 0)
                        Assert.True(w.X > centre.X - table.Cell / 2f, $"piece {j},{i} shadow reaches left of its left edge");
                }
            }
        }
    }

    // Lays the 3 × 3 block from (firstColumn, firstRow) away from the board, joins it by releases, and picks it up.
    private static void HoldBlock(Table table, int firstColumn, int firstRow)
    {
        // Shifts the block so that its middle piece lands on (20, 20), the point where the press
        // below grips it.
        var offset = new Vector3(20f, 20f, 0f) - table.Home(firstColumn + 1, firstRow + 1);
        for (var i = firstRow; i < firstRow + 3; i++)
        {
            for (var j = firstColumn; j < firstColumn + 3; j++)
                table.Piece(j, i).Transform.Position = table.Home(j, i) + offset + new Vector3(0f, 0f, -0.01f);
        }
        // Runs only after all nine pieces are laid out, so each release finds its neighbours in
        // their final spots.
        for (var i = firstRow; i < firstRow + 3; i++)
        {
            for (var j = firstColumn; j < firstColumn + 3; j++)
                table.Assemble.ReadjustPieces(j, i);
        }
        var group = table.Piece(firstColumn + 1, firstRow + 1).Transform.Parent!.SceneObject;
        Assert.Equal(PuzzleNames.Group, group.Name);
        // A shared parent proves one group of nine rather than several smaller ones, which the
        // pick below depends on.
        for (var i = firstRow; i < firstRow + 3; i++)
        {
            for (var j = firstColumn; j < firstColumn + 3; j++)
                Assert.Same(group.Transform, table.Piece(j, i).Transform.Parent);
        }
        table.Pointer.Frame(new Vector2(20f, 20f), down: true);
        // The block is still held when this returns; a caller that needs it let go must send the
        // release itself.
        table.Pointer.Frame(new Vector2(21f, 21f));
        Assert.Equal(9, table.Move.piecesMove.Length);
    }
}
