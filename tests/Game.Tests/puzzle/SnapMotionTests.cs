/*
 * Checks the short slide shown when a release moves a piece onto its exact spot. The rules set the
 * transform at once, and SnapMotion only shifts the drawing through the renderers' DrawOffset,
 * which shrinks to zero over the next frames. Playing builds a scattered board with a fake pointer
 * and the motion component; the tests then drag, and compare transforms with draw offsets frame by
 * frame.
 */
using System.Numerics;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class SnapMotionTests
{
    private static (BoardFixture F, FakePointer P, SnapMotion Motion) Playing(int w = 4, int h = 4)
    {
        var f = new BoardFixture(w, h);
        var pointer = new FakePointer(f.World);
        f.Move.Pointer = pointer;
        f.Move.assemblePieces = f.Assemble;
        f.Move.positionZ = 0f;
        f.Move.puzzlePlaying = true;
        var motion = f.Controller.AddComponent<SnapMotion>();
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
                f.Piece(j, i).AddComponent<MeshRenderer>();
        }
        f.ScatterApart();
        return (f, pointer, motion);
    }

    /// <summary>
    /// How far from its transform a piece is drawn; zero means it is drawn where it lies.
    /// </summary>
    private static Vector3 Drawn(BoardFixture f, int column, int row) => f.Piece(column, row).GetComponent<Renderer>()!.DrawOffset;

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    public static readonly TheoryData<string> Releases = new() { "lock", "snap" };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_moved_piece_is_final_at_once_and_is_drawn_sliding_there_eased_out(string kind)
    {
        var (f, p, motion) = Playing();
        var piece = f.Piece(1, 0);
        // Both kinds end on an exact spot: "lock" on the piece's own home, "snap" one cell to the
        // right of piece [0, 0], which stays loose.
        var target = kind == "lock" ? f.Home(1, 0) : f.Piece(0, 0).Transform.Position + new Vector3(f.Cell, 0f, 0f);
        // Let go a little off the exact spot: the rules move it the rest of the way.
        var dropAt = target + new Vector3(0.05f, -0.04f, 0f);
        var start = piece.Transform.Position;
        p.Drag(start, dropAt);

        var at = piece.Transform.Position;
        Assert.Equal(target.X, at.X, 4);
        Assert.Equal(target.Y, at.Y, 4);
        Assert.Equal(kind == "lock", f.Placed(1, 0));
        Assert.True(motion.IsMoving);
        var first = Drawn(f, 1, 0);
        // The drop is off by (0.05, -0.04), a length of about 0.06403, so the first offset can be
        // no longer than that. The lower bound shows that the slide has not already ended.
        Assert.InRange(first.Length(), 0.001f, 0.0641f);
        // The piece's first child is drawn with the same offset, so the two do not drift apart
        // during the slide.
        Assert.Equal(first, piece.Transform.GetChild(0).SceneObject.GetComponent<Renderer>()!.DrawOffset);

        // Each frame nearer, the early frames covering more of the way than the late ones.
        var last = first.Length();
        var steps = new List<float>();
        while (motion.IsMoving)
        {
            // The pointer is held far from the table so that it touches nothing. The check below
            // also ends the loop if the slide stalls, because each frame must come nearer.
            p.Frame(new Vector2(-50f, -50f));
            var now = Drawn(f, 1, 0).Length();
            Assert.True(now < last, $"the slide went back: {now} after {last}");
            steps.Add(last - now);
            last = now;
        }
        Assert.Equal(Vector3.Zero, Drawn(f, 1, 0));
        // The slide is over within 5 to 12 frames; a change to its duration has to stay inside
        // this range.
        Assert.InRange(steps.Count, 5, 12);
        Assert.True(steps[0] > steps[^1]);
        Assert.Equal(target.X, piece.Transform.Position.X, 4);
    }

    [Fact]
    public void A_group_that_snaps_slides_as_one()
    {
        var (f, p, motion) = Playing();
        var beside = f.Piece(0, 0).Transform.Position + new Vector3(f.Cell, 0f, 0f);
        f.MoveTo(1, 0, beside);
        f.Release(1, 0);
        Assert.True(BoardFixture.IsGrouped(f.Piece(1, 0)));
        // Piece [2, 1] is a bystander: it must neither move nor be drawn elsewhere.
        var near = f.Piece(2, 1).Transform.Position;
        var under = f.Piece(1, 0).Transform.Position + new Vector3(0f, -f.Cell, 0f);
        // The pair is picked and dropped just above piece [1, 1] placed under it: the pair comes down to it.
        f.MoveTo(1, 1, under + new Vector3(0f, -0.5f, 0f));
        var pairAt = f.Piece(1, 0).Transform.Position;
        // Piece [1, 1] lies 0.5 below the spot where it would fit. Moving the pair down by 0.46
        // leaves a gap of 0.04 for the snap to close, and that gap is what slides.
        p.Drag(pairAt, pairAt + new Vector3(0f, -0.5f + 0.04f, 0f));
        Assert.True(motion.IsMoving);
        Assert.Equal(Drawn(f, 0, 0), Drawn(f, 1, 0));
        Assert.NotEqual(Vector3.Zero, Drawn(f, 0, 0));
        Assert.Equal(Vector3.Zero, Drawn(f, 2, 1));
        Assert.Equal(near, f.Piece(2, 1).Transform.Position);
    }

    [Fact]
    public void A_pick_during_the_slide_ends_it_and_takes_the_piece_where_it_lies()
    {
        var (f, p, motion) = Playing();
        var piece = f.Piece(1, 0);
        var target = f.Piece(0, 0).Transform.Position + new Vector3(f.Cell, 0f, 0f);
        p.Drag(piece.Transform.Position, target + new Vector3(0.05f, 0.03f, 0f));
        Assert.True(motion.IsMoving);

        // Pressed in the first frame after the release, while the slide still has frames to run.
        p.Frame(Xy(f.Piece(3, 3).Transform.Position), down: true);

        Assert.False(motion.IsMoving);
        Assert.Equal(Vector3.Zero, Drawn(f, 1, 0));
        // The piece that was snapped to must be left without an offset as well.
        Assert.Equal(Vector3.Zero, Drawn(f, 0, 0));
        Assert.Same(f.Piece(3, 3), f.Move.piece);
    }

    [Fact]
    public void A_release_that_moves_nothing_starts_no_slide()
    {
        var (f, p, motion) = Playing();
        var piece = f.Piece(2, 2);
        var start = piece.Transform.Position;
        // The drop is too far from a fit for the rules to correct it, so the piece is drawn where
        // it was let go from the start.
        p.Drag(start, start + new Vector3(0.7f, 0.3f, 0f));
        Assert.False(motion.IsMoving);
        Assert.Equal(Vector3.Zero, Drawn(f, 2, 2));
    }
}
