/*
 * Drives the picking, dragging and releasing of puzzle pieces through a fake pointer, then checks
 * both the mover's state and where the pieces end up. A test starts from Playing, which builds a
 * board, hands pointer and board to the mover and turns play on. Pointer frames then carry a
 * press, a move or a release, and their order matters: a release acts on the selection that a
 * press left, in an earlier frame or in the same one. The front depth positionZ carries over from
 * pick to pick, so expected depths depend on how many picks came before.
 */
using System.Numerics;
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class MovePiecesTests
{
    /// <summary>
    /// The front depth is set to 0 here, so expected depths can be read straight off the number of
    /// picks: one pick gives -0.01, ten give -0.1.
    /// </summary>
    private static (BoardFixture F, FakePointer P) Playing(int w = 4, int h = 4)
    {
        var f = new BoardFixture(w, h);
        var pointer = new FakePointer(f.World);
        f.Move.Pointer = pointer;
        f.Move.assemblePieces = f.Assemble;
        f.Move.positionZ = 0f;
        f.Move.puzzlePlaying = true;
        f.ScatterApart();
        return (f, pointer);
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void A_press_on_empty_space_holds_nothing_and_the_release_does_nothing()
    {
        var (f, p) = Playing();
        p.Frame(new Vector2(-50f, -50f), down: true);
        Assert.False(f.Move.isSelected);
        // A press that hits nothing must not use up a depth step.
        Assert.Equal(0f, f.Move.positionZ);
        p.Frame(new Vector2(-50f, -50f), up: true);
        Assert.Empty(f.Move.piecesMove);
    }

    [Fact]
    public void A_placed_piece_blocks_the_pick_of_a_piece_behind_it()
    {
        var (f, p) = Playing();
        f.MoveTo(0, 0, f.Home(0, 0));
        f.Release(0, 0);
        Assert.True(f.Placed(0, 0));
        // A placed piece rests at depth 1, so depth 2 puts [1,1] directly behind it at the same x
        // and y. The press then meets the placed piece first and must stop there.
        f.Piece(1, 1).Transform.Position = new Vector3(f.Home(0, 0).X, f.Home(0, 0).Y, 2f);

        p.Frame(Xy(f.Home(0, 0)), down: true);

        Assert.False(f.Move.isSelected);
        Assert.Null(f.Move.piece);
    }

    [Fact]
    public void Every_pick_lowers_the_front_depth_by_a_hundredth_even_when_released_at_once()
    {
        var (f, p) = Playing();
        for (var n = 0; n < 10; n++)
        {
            // Takes ten different pieces in row order: n = 9 gives column 1, row 2.
            var at = Xy(f.Piece(n % 4, n / 4).Transform.Position);
            p.Frame(at, down: true, up: true);
        }
        // Ten steps of 0.01 down from 0. The float sum carries rounding, hence the comparison to
        // five decimals.
        Assert.Equal(-0.1f, f.Move.positionZ, 5);
        Assert.False(f.Move.isSelected);
    }

    [Fact]
    public void A_dragged_piece_follows_the_pointer_at_the_front_depth_with_its_shadow_hidden()
    {
        var (f, p) = Playing();
        var piece = f.Piece(2, 2);
        var start = piece.Transform.Position;
        // Grips the piece off its centre, so that a piece jumping to centre itself on the pointer
        // would fail the checks below.
        var grip = new Vector2(start.X + 0.1f, start.Y - 0.05f);
        p.Frame(grip, down: true);
        Assert.True(f.Move.isSelected);
        Assert.False(PieceShadow.IsShown(piece));
        // The offset is pointer minus piece, kept flat in z. Later frames subtract it again: a
        // pointer at start.X + 1.1 puts the piece at start.X + 1.
        Assert.Equal(0.1f, f.Move.offset.X, 4);
        Assert.Equal(-0.05f, f.Move.offset.Y, 4);
        Assert.Equal(0f, f.Move.offset.Z);

        p.Frame(grip + new Vector2(1f, 2f));

        var at = piece.Transform.Position;
        Assert.Equal(start.X + 1f, at.X, 4);
        Assert.Equal(start.Y + 2f, at.Y, 4);
        Assert.Equal(-0.01f, at.Z, 5);
        p.Frame(grip + new Vector2(1f, 2f), up: true);
        Assert.True(PieceShadow.IsShown(piece));
        Assert.False(f.Move.isSelected);
        Assert.Equal(-0.01f, piece.Transform.Position.Z, 5);
    }

    [Fact]
    public void Picking_a_group_member_moves_the_group_anchored_on_that_piece()
    {
        var (f, p) = Playing();
        var baseAt = new Vector3(-8f, 8f, -0.1f);
        for (var c = 0; c < 3; c++)
            f.Piece(c, 2).Transform.Position = baseAt + new Vector3(c * f.Cell, 0f, c * 0.001f);
        // Piece [0,2] is not released itself; it enters the group through its neighbour's release.
        f.Release(1, 2);
        f.Release(2, 2);
        var group = BoardFixture.GroupOf(f.Piece(0, 2))!;
        Assert.Equal(3, group.Transform.ChildCount);
        // Read after the joins, so a shift made by joining is not mistaken for a drag.
        var before = Enumerable.Range(0, 3).Select(c => f.Piece(c, 2).Transform.Position).ToArray();

        var grip = Xy(before[1]);
        p.Frame(grip, down: true);

        Assert.Same(group, f.Move.piece);
        Assert.Equal(3, f.Move.piecesMove.Length);
        // The group's origin has moved onto the gripped piece while the members stayed put in the
        // world, so each local position is now the distance from [1,2].
        Assert.Equal(Vector3.Zero, f.Piece(1, 2).Transform.LocalPosition);
        Assert.Equal(before[0] - before[1], f.Piece(0, 2).Transform.LocalPosition);
        Assert.All(f.Move.piecesMove, m => Assert.False(PieceShadow.IsShown(m)));

        p.Frame(grip + new Vector2(0.5f, -0.25f));
        for (var c = 0; c < 3; c++)
        {
            var now = f.Piece(c, 2).Transform.Position;
            Assert.Equal(before[c].X + 0.5f, now.X, 4);
            Assert.Equal(before[c].Y - 0.25f, now.Y, 4);
        }
        Assert.Equal(f.Move.positionZ, f.Piece(1, 2).Transform.Position.Z, 5);

        p.Frame(grip + new Vector2(0.5f, -0.25f), up: true);
        // While held, members may keep their small depth differences; the release brings them all
        // to the front depth.
        for (var c = 0; c < 3; c++)
        {
            Assert.Equal(f.Move.positionZ, f.Piece(c, 2).Transform.Position.Z, 5);
            Assert.True(PieceShadow.IsShown(f.Piece(c, 2)));
        }
    }

    [Fact]
    public void A_released_group_snaps_to_a_neighbour_of_any_member()
    {
        var (f, p) = Playing();
        var baseAt = new Vector3(-8f, 8f, -0.1f);
        for (var c = 0; c < 3; c++)
            f.Piece(c, 2).Transform.Position = baseAt + new Vector3(c * f.Cell, 0f, 0f);
        f.Release(1, 2);
        f.Release(2, 2);
        f.Piece(3, 2).Transform.Position = new Vector3(-3f, 3f, -0.05f);
        var grip = Xy(f.Piece(0, 2).Transform.Position);
        // Drag so that [2,2] ends a little off flush left of [3,2].
        var target = new Vector3(-3f - f.Cell + 0.02f, 3f + 0.01f, 0f) - new Vector3(2 * f.Cell, 0f, 0f);
        // The grip is the centre of [0,2], so the target is where that piece should end, two cells
        // left of where [2,2] is wanted. That leaves [2,2] 0.02 and 0.01 off flush.
        p.Drag(new Vector3(grip, 0f), target);

        var group = BoardFixture.GroupOf(f.Piece(0, 2))!;
        Assert.Same(group, BoardFixture.GroupOf(f.Piece(3, 2)));
        // The 0.02 is gone from the dragged side: the group moved to meet [3,2].
        Assert.Equal(-3f - f.Cell, f.Piece(2, 2).Transform.Position.X, 4);
    }

    [Fact]
    public void A_tap_on_a_piece_near_its_place_places_it_in_the_same_frame()
    {
        var (f, p) = Playing();
        var home = f.Home(1, 3);
        f.Piece(1, 3).Transform.Position = home + new Vector3(0.05f, -0.05f, -0.2f);

        // Press and release share one frame, so the pick has to be handled before the drop.
        p.Frame(Xy(home), down: true, up: true);

        Assert.True(f.Placed(1, 3));
        Assert.Equal(new Vector3(home.X, home.Y, 1f), f.Piece(1, 3).Transform.Position);
        Assert.False(PieceShadow.IsShown(f.Piece(1, 3)));
        Assert.False(f.Move.isSelected);
    }

    [Fact]
    public void Input_is_ignored_while_play_is_off_and_a_held_selection_waits_for_the_next_release()
    {
        var (f, p) = Playing();
        var piece = f.Piece(0, 1);
        var at = Xy(piece.Transform.Position);
        p.Frame(at, down: true);
        Assert.True(f.Move.isSelected);
        f.Move.puzzlePlaying = false;
        p.Frame(at + new Vector2(1f, 0f), up: true);
        Assert.True(f.Move.isSelected);
        Assert.Equal(at.X, piece.Transform.Position.X, 4);

        f.Move.puzzlePlaying = true;
        // The release frame still moves the piece to the pointer before letting go, which is why
        // it ends one unit further right.
        p.Frame(at + new Vector2(1f, 0f), up: true);
        Assert.False(f.Move.isSelected);
        Assert.Equal(at.X + 1f, piece.Transform.Position.X, 4);
    }
}
