/*
 * Checks what happens when a puzzle piece is released: it may snap to its neighbours and share a
 * group with them, be placed at its home, and complete the board. A test builds a BoardFixture,
 * often scatters the pieces so that nothing is in reach by chance, puts a piece at an offset given
 * in shares of margenSnap and releases it, then reads parents, positions, sounds and log. The
 * fixture's calls and the board's arrays take column before row, while piece names put the row
 * first. Row 0 is the top one, so a piece one row further down has a smaller y.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Objects;
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class AssemblePiecesTests
{
    /// <summary>
    /// Shifts the whole grid by about 2.47 units, far beyond the largest tolerance of 0.16, so the
    /// pieces stay flush with each other but none is near its home.
    /// </summary>
    private static readonly Vector3 Away = new(1.3f, 2.1f, 0f);

    [Theory]
    [InlineData(4, 4, 0.16f)]
    [InlineData(4, 6, 0.16f)]
    [InlineData(6, 10, 0.14f)]
    [InlineData(8, 14, 0.12f)]
    [InlineData(10, 16, 0.10f)]
    public void Reading_the_layout_takes_the_grid_the_tolerance_and_the_spacings(int w, int h, float tolerance)
    {
        var f = new BoardFixture(w, h);
        var a = f.Assemble;

        Assert.True(a.IsReady);
        Assert.Equal((w, h), (a.widthPuzzle, a.heightPuzzle));
        // The tolerance shrinks with the number of columns only: 4 columns give 0.16 and 10 give
        // 0.10, and 4 × 4 and 4 × 6 share one value.
        Assert.Equal(w * -0.01f + 0.2f, a.margenSnap);
        Assert.Equal(tolerance, a.margenSnap, 5);
        Assert.Equal(w * h, a.piecesUnplaced.Count);
        // The list runs row by row, so index 1 is row 0, column 1, and index w is the first piece
        // of row 1.
        Assert.Equal("Pieza_0x1", a.piecesUnplaced[1].Name);
        Assert.Equal($"Pieza_1x0", a.piecesUnplaced[w].Name);
        // The array is read as [column, row] but the name as row x column: [1, 2] is Pieza_2x1.
        Assert.Equal("Pieza_2x1", a.piecesPuzzle[1, 2].Name);
        // A side without a neighbour has spacing 0; the other sides hold one cell.
        var corner = a.distanceBetweenPieces[0, 0];
        Assert.Equal((0f, 0f), (corner.left, corner.up));
        Assert.Equal(f.Cell, corner.right, 5);
        Assert.Equal(f.Cell, corner.down, 5);
        var last = a.distanceBetweenPieces[w - 1, h - 1];
        Assert.Equal((0f, 0f), (last.right, last.down));
        Assert.Equal(f.Cell, last.left, 5);
    }

    public static TheoryData<int, int, float, float, bool> SpacingCases()
    {
        // (columns, rows, extra horizontal gap as a share of the tolerance, vertical offset share, snaps)
        var data = new TheoryData<int, int, float, float, bool>();
        // The shares 0.95 and 1.05 lie just inside and just outside the tolerance, so rounding
        // cannot decide a case. With 4 columns that is an offset of 0.152, which snaps, against
        // 0.168, which does not.
        foreach (var (w, h) in new[] { (4, 4), (4, 6), (6, 10), (8, 14), (10, 16) })
        {
            data.Add(w, h, 0f, 0f, true);
            data.Add(w, h, 0.95f, 0f, true);
            data.Add(w, h, -0.95f, 0f, true);
            data.Add(w, h, 1.05f, 0f, false);
            data.Add(w, h, -1.05f, 0f, false);
            data.Add(w, h, 0f, 0.95f, true);
            data.Add(w, h, 0f, -0.95f, true);
            data.Add(w, h, 0f, 1.05f, false);
            data.Add(w, h, 0f, -1.05f, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SpacingCases))]
    public void A_piece_right_of_its_left_neighbour_snaps_within_the_tolerance(int w, int h, float gapShare, float crossShare, bool snaps)
    {
        var f = new BoardFixture(w, h);
        f.ScatterApart();
        var m = f.Assemble.margenSnap;
        var left = f.Piece(0, 1).Transform.Position;
        // The gap is added to the exact spacing, so gapShare 0 is a flush piece. The different
        // depth shows later that a snap also takes over the neighbour's z.
        f.MoveTo(1, 1, left + new Vector3(f.Cell + gapShare * m, crossShare * m, -0.2f));

        f.Release(1, 1);

        var p = f.Piece(1, 1);
        if (snaps)
        {
            Assert.Equal(left.X + f.Assemble.distanceBetweenPieces[0, 1].right, p.Transform.Position.X, 5);
            Assert.Equal(left.Y, p.Transform.Position.Y, 5);
            Assert.Equal(left.Z, p.Transform.Position.Z, 5);
            Assert.Same(BoardFixture.GroupOf(p), BoardFixture.GroupOf(f.Piece(0, 1)));
            Assert.NotNull(BoardFixture.GroupOf(p));
            // The group hangs directly under the board, beside the loose pieces, and not under
            // either of the two joined ones.
            Assert.Same(f.Board.Transform, BoardFixture.GroupOf(p)!.Transform.Parent);
            Assert.Equal(1, f.JoinSound.Plays);
        }
        else
        {
            Assert.False(BoardFixture.IsGrouped(p));
            Assert.Equal(0, f.JoinSound.Plays);
        }
    }

    [Theory]
    [MemberData(nameof(BoardFixture.Sizes), MemberType = typeof(BoardFixture))]
    public void Cross_axis_bounds_are_inclusive_and_the_side_test_strict(int w, int h)
    {
        var f = new BoardFixture(w, h);
        f.ScatterApart();
        var m = f.Assemble.margenSnap;
        var n = f.Piece(0, 0).Transform.Position;
        // Exactly at the cross-axis bound: snaps.
        f.MoveTo(1, 0, new Vector3(n.X + f.Assemble.distanceBetweenPieces[1, 0].left, n.Y + m, n.Z));
        f.Release(1, 0);
        Assert.True(BoardFixture.IsGrouped(f.Piece(1, 0)));

        // The same spacing but on the wrong side (left of its left neighbour): no snap.
        var g = new BoardFixture(w, h);
        g.ScatterApart();
        var n2 = g.Piece(0, 0).Transform.Position;
        g.MoveTo(1, 0, new Vector3(n2.X - g.Cell, n2.Y, n2.Z));
        g.Release(1, 0);
        Assert.False(BoardFixture.IsGrouped(g.Piece(1, 0)));
    }

    public static TheoryData<int, int, string> DirectionCases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (4, 4), (4, 6), (6, 10), (8, 14), (10, 16) })
        {
            foreach (var dir in new[] { "left", "right", "up", "down" })
                data.Add(w, h, dir);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DirectionCases))]
    public void Each_direction_snaps_flush_on_its_own_side_only(int w, int h, string dir)
    {
        // The offsets lead from P to its neighbour in columns and rows, so "up" is -1 because rows
        // count downwards.
        var (dx, dy) = dir switch { "left" => (-1, 0), "right" => (1, 0), "up" => (0, -1), _ => (0, 1) };
        // The second pass mirrors P to the other side of the same neighbour, where the distance is
        // similar but the join must be refused.
        foreach (var rightSide in new[] { true, false })
        {
            var f = new BoardFixture(w, h);
            f.ScatterApart();
            var n = f.Piece(1 + dx, 1 + dy).Transform.Position;
            var m = f.Assemble.margenSnap;
            // P lies on the correct side of N (N is left of P when dir is left...), a little off.
            var sign = rightSide ? 1f : -1f;
            // For "left", dx is -1 and P lands one cell to the right of N; for "up", dy is -1 and
            // P lands one cell below it. The extra 0.4 of the tolerance on each axis is within
            // reach, so on the wrong side only the side test can refuse the join.
            var at = n + sign * new Vector3(-dx * f.Cell, dy * f.Cell, 0f) + new Vector3(0.4f * m, -0.4f * m, -0.3f);
            f.MoveTo(1, 1, at);
            f.Release(1, 1);
            var p = f.Piece(1, 1).Transform.Position;
            if (rightSide)
            {
                Assert.True(BoardFixture.IsGrouped(f.Piece(1, 1)), dir);
                var expected = n + new Vector3(-dx * f.Cell, dy * f.Cell, 0f);
                Assert.Equal(expected.X, p.X, 4);
                Assert.Equal(expected.Y, p.Y, 4);
                Assert.Equal(n.Z, p.Z, 5);
            }
            else
            {
                Assert.False(BoardFixture.IsGrouped(f.Piece(1, 1)), dir);
            }
        }
    }

    [Theory]
    [MemberData(nameof(BoardFixture.Sizes), MemberType = typeof(BoardFixture))]
    public void Directions_run_left_right_up_down_each_reading_positions_afresh(int w, int h)
    {
        // P is within reach of its left neighbour, and its up neighbour lies where P will be only
        // after the left snap: both join. Were up tried first, P would miss it.
        var f = new BoardFixture(w, h);
        f.ScatterApart();
        var m = f.Assemble.margenSnap;
        var left = f.Piece(0, 1).Transform.Position;
        var flush = left + new Vector3(f.Cell, 0f, 0f);
        f.Piece(1, 0).Transform.Position = flush + new Vector3(0f, f.Cell, 0f);
        // Off by 0.8 of the tolerance on both axes, which the left neighbour still accepts and
        // corrects to exactly flush.
        f.MoveTo(1, 1, flush + new Vector3(0.8f * m, 0.8f * m, 0f));
        // Seen from P before the left snap, the up neighbour is 1.3 m off across (too far); from the
        // snapped position 0.5 m across and 0.6 m off the spacing (within reach).
        f.Piece(1, 0).Transform.Position = flush + new Vector3(-0.5f * m, f.Cell + 0.6f * m, 0f);

        f.Release(1, 1);

        var group = BoardFixture.GroupOf(f.Piece(1, 1));
        Assert.NotNull(group);
        Assert.Same(group, BoardFixture.GroupOf(f.Piece(0, 1)));
        Assert.Same(group, BoardFixture.GroupOf(f.Piece(1, 0)));
        // The up snap moved the whole group (P and its left neighbour) under the up neighbour.
        var up = f.Piece(1, 0).Transform.Position;
        Assert.Equal(up.X, f.Piece(1, 1).Transform.Position.X, 4);
        // The left neighbour was not released itself; it stands one cell beside P again only
        // because the up snap moved it along with the group.
        Assert.Equal(up.X - f.Cell, f.Piece(0, 1).Transform.Position.X, 4);
    }

    [Theory]
    [MemberData(nameof(BoardFixture.Sizes), MemberType = typeof(BoardFixture))]
    public void Snapping_a_grouped_piece_moves_its_whole_group(int w, int h)
    {
        var f = new BoardFixture(w, h);
        f.ScatterApart();
        // Group [1,1]+[2,1], flush.
        var a = f.Piece(1, 1).Transform.Position;
        f.Piece(2, 1).Transform.Position = a + new Vector3(f.Cell, 0f, 0f);
        // Releasing a flush piece is how these tests make a group: the snap moves nothing, but the
        // join still takes place.
        f.Release(2, 1);
        var group = BoardFixture.GroupOf(f.Piece(2, 1));
        Assert.NotNull(group);

        var left = f.Piece(0, 1).Transform.Position;
        f.MoveTo(1, 1, left + new Vector3(f.Cell + 0.5f * f.Assemble.margenSnap, 0.3f * f.Assemble.margenSnap, 0f));
        // Taken after MoveTo and before Release, so the shift computed below holds the snap alone
        // and not the move.
        var beforeSnap = f.Piece(2, 1).Transform.Position;
        var pBefore = f.Piece(1, 1).Transform.Position;
        f.Release(1, 1);

        var shift = f.Piece(1, 1).Transform.Position - pBefore;
        Assert.Equal(left.X + f.Cell, f.Piece(1, 1).Transform.Position.X, 4);
        Assert.Equal(beforeSnap.X + shift.X, f.Piece(2, 1).Transform.Position.X, 4);
        Assert.Equal(beforeSnap.Y + shift.Y, f.Piece(2, 1).Transform.Position.Y, 4);
        // The released piece's group survives and the loose neighbour enters it; no new group is
        // made.
        Assert.Same(group, BoardFixture.GroupOf(f.Piece(0, 1)));
    }

    [Theory]
    [MemberData(nameof(BoardFixture.Sizes), MemberType = typeof(BoardFixture))]
    public void Two_groups_merge_into_the_released_pieces_group_and_the_other_goes_at_frame_end(int w, int h)
    {
        var f = new BoardFixture(w, h);
        f.ShiftAll(Away);
        // Group A: [0,0]+[0,1]; group B: [1,0]+[1,1]. Pieces are flush already (shifted grid).
        f.Release(0, 1);
        // On a flush grid the first release already reaches this piece as the right neighbour, so
        // both releases work on the same group.
        f.Release(1, 1);
        // The whole shifted grid is flush, so the two releases end in one group.
        var groups = f.Board.Transform.Children.Where(c => c.SceneObject.Name == PuzzleNames.Group).ToList();
        Assert.Single(groups);

        var g = new BoardFixture(w, h);
        g.ScatterApart();
        var baseAt = new Vector3(-5f, 5f, -0.02f);
        g.Piece(0, 0).Transform.Position = baseAt;
        g.Piece(0, 1).Transform.Position = baseAt + new Vector3(0, -g.Cell, 0);
        g.Release(0, 1);
        var groupA = BoardFixture.GroupOf(g.Piece(0, 1))!;
        // The extra 2 units keep the second pair out of reach of the first, so that two separate
        // groups come into being.
        g.Piece(1, 0).Transform.Position = baseAt + new Vector3(g.Cell + 2f, 0, 0);
        g.Piece(1, 1).Transform.Position = baseAt + new Vector3(g.Cell + 2f, -g.Cell, 0);
        g.Release(1, 1);
        var groupB = BoardFixture.GroupOf(g.Piece(1, 1))!;
        Assert.NotSame(groupA, groupB);
        g.JoinSound.IsPlaying = false;

        // Off flush by 0.02 on each axis, inside even the smallest tolerance of 0.10.
        g.MoveTo(1, 1, baseAt + new Vector3(g.Cell + 0.02f, -g.Cell - 0.02f, 0));
        g.Release(1, 1);

        // The group of the released piece is the one that stays, and it takes over the other's
        // members.
        foreach (var (c, r) in new[] { (0, 0), (0, 1), (1, 0), (1, 1) })
            Assert.Same(groupB, BoardFixture.GroupOf(g.Piece(c, r)));
        Assert.Equal(0, groupA.Transform.ChildCount);
        // The emptied group goes only at the end of the frame. Until then, code in the same frame
        // can still meet a living group without children.
        Assert.True(groupA.IsAlive);
        g.World.Step(1f / 60f);
        Assert.False(groupA.IsAlive);
        // The pieces moved over with their own children intact: the shadow is still the first
        // child, ahead of anything else.
        Assert.Equal(PuzzleNames.Shadow, g.Piece(0, 0).Transform.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void A_placed_piece_never_joins_a_group_and_a_group_snapped_against_it_is_placed_in_the_same_release()
    {
        var f = new BoardFixture(4, 4);
        f.ScatterApart();
        // Place [0,0].
        f.MoveTo(0, 0, f.Home(0, 0) + new Vector3(0.05f, 0f, -0.3f));
        f.Release(0, 0);
        Assert.True(f.Placed(0, 0));

        // C4: a loose piece snapped flush against it but far from home? It is then home and placed too.
        // Direct call of the join with a placed neighbour and no groups does nothing.
        f.Assemble.MakeGroupPieces(1, 0, "left");
        Assert.False(BoardFixture.IsGrouped(f.Piece(1, 0)));
        Assert.False(BoardFixture.IsGrouped(f.Piece(0, 0)));

        // C2: group [1,0]+[2,0] snapped against the placed [0,0] takes it in, then the same release places the group.
        f.Piece(1, 0).Transform.Position = new Vector3(-8f, 8f, -0.1f);
        f.Piece(2, 0).Transform.Position = new Vector3(-8f + f.Cell, 8f, -0.1f);
        f.Release(2, 0);
        var group = BoardFixture.GroupOf(f.Piece(1, 0));
        Assert.NotNull(group);
        // Off home by 1.13 tolerances (not placeable by itself), but within reach of the placed neighbour.
        var m = f.Assemble.margenSnap;
        // A join tests each axis by itself, so 0.8 and 0.8 pass, while placing uses the
        // straight-line distance, √(0.8² + 0.8²) ≈ 1.13, and fails. Only after the snap to [0,0]
        // is the group at home. MoveTo carries [2,0] along, or it could not end up placed too.
        f.MoveTo(1, 0, f.Home(1, 0) + new Vector3(0.8f * m, 0.8f * m, 0f));
        f.Release(1, 0);

        foreach (var c in new[] { 0, 1, 2 })
        {
            Assert.True(f.Placed(c, 0));
            // Placing takes the pieces out of the group again and back under the board, including
            // [0,0], which was placed before.
            Assert.Same(f.Board.Transform, f.Piece(c, 0).Transform.Parent);
            Assert.Equal(1f, f.Piece(c, 0).Transform.Position.Z);
        }
        Assert.Equal(0, group!.Transform.ChildCount);
    }

    [Fact]
    public void Join_cases_three_and_five_join_a_loose_piece_into_a_group_and_ignore_a_same_group_pair()
    {
        var f = new BoardFixture(4, 4);
        f.ScatterApart();
        f.Piece(1, 0).Transform.Position = new Vector3(-8f, 8f, -0.1f);
        f.Piece(2, 0).Transform.Position = new Vector3(-8f + f.Cell, 8f, -0.1f);
        f.Release(2, 0);
        var group = BoardFixture.GroupOf(f.Piece(2, 0))!;
        // The fixture's sound counts as playing until it is cleared, and a join during that time
        // stays silent, so the next play could not be counted without this.
        f.JoinSound.IsPlaying = false;

        // C3: loose P, grouped N.
        f.Piece(0, 0).Transform.Position = new Vector3(-8f - f.Cell + 0.03f, 8.02f, -0.5f);
        f.Release(0, 0);
        Assert.Same(group, BoardFixture.GroupOf(f.Piece(0, 0)));
        // One play for the pair made at the start and one for this join.
        Assert.Equal(2, f.JoinSound.Plays);

        // C5: same group: nothing, no sound.
        f.JoinSound.IsPlaying = false;
        // Both pieces already share the group, so the call must return without moving anything to
        // another parent or playing a sound.
        f.Assemble.MakeGroupPieces(1, 0, "left");
        Assert.Equal(2, f.JoinSound.Plays);
        Assert.Equal(3, group.Transform.ChildCount);
    }

    [Fact]
    public void The_join_sound_waits_while_a_join_or_place_sound_is_playing()
    {
        var f = new BoardFixture(4, 4);
        f.ScatterApart();
        // The join sound also yields to the place sound. The pieces still join; only the sound is
        // left out.
        f.PlaceSound.IsPlaying = true;
        f.Piece(1, 0).Transform.Position = f.Piece(0, 0).Transform.Position + new Vector3(f.Cell, 0f, 0f);
        f.Release(1, 0);
        Assert.True(BoardFixture.IsGrouped(f.Piece(1, 0)));
        Assert.Equal(0, f.JoinSound.Plays);
    }

    [Theory]
    [MemberData(nameof(BoardFixture.Sizes), MemberType = typeof(BoardFixture))]
    public void A_piece_within_the_tolerance_is_placed_at_exactly_its_home_and_depth_one(int w, int h)
    {
        var f = new BoardFixture(w, h);
        f.ScatterApart();
        var m = f.Assemble.margenSnap;
        var home = f.Home(2, 3);
        // The distance in the plane is √(0.6² + 0.7²) ≈ 0.92 of the tolerance, just inside. The
        // 0.4 in depth is larger than the tolerance but does not keep the piece from being placed.
        f.MoveTo(2, 3, home + new Vector3(0.6f * m, -0.7f * m, -0.4f));

        f.Release(2, 3);

        var p = f.Piece(2, 3);
        Assert.Equal(PuzzleNames.PlacedPieceTag, p.Tag);
        Assert.Equal(new Vector3(home.X, home.Y, 1f), p.Transform.Position);
        Assert.False(PieceShadow.IsShown(p));
        // The list of unplaced pieces is what decides completion, so a placed piece has to leave
        // it.
        Assert.DoesNotContain(p, f.Assemble.piecesUnplaced);
        Assert.Equal(1, f.PlaceSound.Plays);
    }

    /// <summary>
    /// Placing needs a distance strictly below the tolerance, whereas the sideways bound of a join
    /// includes its limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoardFixture.Sizes), MemberType = typeof(BoardFixture))]
    public void A_piece_at_exactly_the_tolerance_stays_loose(int w, int h)
    {
        var f = new BoardFixture(w, h);
        f.ScatterApart();
        var m = f.Assemble.margenSnap;
        var home = f.Home(0, 0);
        // With home at x = 0 the distance is exactly m, free of rounding from a subtraction. The
        // check of the square root below rules out the other source of rounding, so the case truly
        // sits on the limit.
        Assert.Equal(0f, home.X);
        f.MoveTo(0, 0, new Vector3(m, home.Y, -0.4f));
        Assert.Equal(m, MathF.Sqrt(m * m));

        f.Release(0, 0);

        Assert.False(f.Placed(0, 0));
        Assert.Equal(0, f.PlaceSound.Plays);
        Assert.True(PieceShadow.IsShown(f.Piece(0, 0)));
    }

    [Theory]
    [MemberData(nameof(BoardFixture.Sizes), MemberType = typeof(BoardFixture))]
    public void Placing_dissolves_the_group_in_the_same_pass(int w, int h)
    {
        var f = new BoardFixture(w, h);
        f.ScatterApart();
        // A row of three flush pieces [0..2, 1] forming one group, with [1,1] and [2,1] near home and [0,1] far.
        var baseAt = new Vector3(-9f, 9f, -0.1f);
        // Flush pieces far from home: the releases below can join them but not place them.
        for (var c = 0; c < 3; c++)
            f.Piece(c, 1).Transform.Position = baseAt + new Vector3(c * f.Cell, 0f, 0f);
        f.Release(1, 1);
        f.Release(2, 1);
        var group = BoardFixture.GroupOf(f.Piece(0, 1))!;
        Assert.Equal(3, group.Transform.ChildCount);
        // Break the shape: [0,1] stays far away inside the group while the other two sit near home.
        f.Piece(1, 1).Transform.Position = f.Home(1, 1) + new Vector3(0.01f, 0f, 0f);
        // Set on the transform itself, so just this piece moves and the rest of the group stays
        // behind, unlike with MoveTo.
        f.Piece(2, 1).Transform.Position = f.Home(2, 1) + new Vector3(0.01f, 0f, 0f);

        // Called directly and not through Release, so no neighbour snap can pull the pieces
        // together first.
        f.Assemble.AdjustPiece();

        Assert.True(f.Placed(1, 1));
        Assert.True(f.Placed(2, 1));
        Assert.False(f.Placed(0, 1));
        // The far piece is not placed, yet it loses its group as well: placing some members frees
        // all the others back onto the board.
        Assert.False(BoardFixture.IsGrouped(f.Piece(0, 1)));
        Assert.Same(f.Board.Transform, f.Piece(0, 1).Transform.Parent);
        Assert.Equal(0, group.Transform.ChildCount);
        // Two pieces are placed in this pass but the sound plays once.
        Assert.Equal(1, f.PlaceSound.Plays);
    }

    [Theory]
    [InlineData(4, 4, 1)]
    [InlineData(4, 6, 2)]
    [InlineData(6, 10, 3)]
    [InlineData(8, 14, 4)]
    [InlineData(10, 16, 5)]
    public void Completing_stores_the_boards_level_and_reports_the_end(int w, int h, int level)
    {
        var f = new BoardFixture(w, h);
        // The selected puzzle's number becomes the end of the preference key: 3 is stored under
        // puzzleCompleto3.
        f.Ctrl.puzzlePreseleccionado = 3;
        // The pieces of a fresh fixture stand at home, so a release places each of them, and the
        // last one completes the board.
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
                f.Release(j, i);
        }

        Assert.Empty(f.Assemble.piecesUnplaced);
        Assert.Equal(level, f.Prefs.GetInt("puzzleCompleto3"));
        Assert.True(f.CompleteSound.Plays >= 1);
        Assert.Contains(f.Log, l => l.Text == "END");
    }

    /// <summary>
    /// The result is the larger of the stored record and the board's level. A 4 × 6 board has level
    /// 2, so a stored 3 stays and a stored 1 rises to 2.
    /// </summary>
    [Theory]
    [InlineData(4, 6, 3, 3)]
    [InlineData(4, 6, 1, 2)]
    [InlineData(10, 16, 4, 5)]
    [InlineData(4, 4, 5, 5)]
    public void A_record_is_never_lowered(int w, int h, int stored, int expected)
    {
        var f = new BoardFixture(w, h);
        f.Ctrl.puzzlePreseleccionado = 1;
        f.Prefs.SetInt("puzzleCompleto1", stored);
        // An emptied list is all that CheckCompleted needs to see the board as finished, so no
        // piece has to be placed here.
        f.Assemble.piecesUnplaced.Clear();
        f.Assemble.CheckCompleted();
        Assert.Equal(expected, f.Prefs.GetInt("puzzleCompleto1"));
    }

    [Fact]
    public void Releasing_the_last_group_repeats_the_completion_for_every_remaining_piece()
    {
        var f = new BoardFixture(4, 4);
        f.ShiftAll(Away);
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
                f.Release(j, i);
        }
        var group = BoardFixture.GroupOf(f.Piece(0, 0))!;
        // All 16 flush pieces are in one group by now, so moving a single one brings the whole
        // board home.
        Assert.Equal(16, group.Transform.ChildCount);
        f.MoveTo(0, 0, f.Home(0, 0));
        var completes = 0;
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                // The first release places all 16 pieces at once. The 15 that follow find the list
                // empty and report the end again, so sound and log line both come 16 times, and
                // whatever runs on completion must bear being repeated.
                f.Release(j, i);
                completes++;
            }
        }
        Assert.Equal(completes, f.CompleteSound.Plays);
        Assert.Equal(completes, f.Log.Count(l => l.Text == "END"));
    }

    /// <summary>
    /// The board's name supplies its grid: the first two names hold no number x number, and 5x4
    /// asks for 20 pieces where the board has 16. The second argument only labels a failed
    /// assertion.
    /// </summary>
    [Theory]
    [InlineData("Tabla", "has no grid")]
    [InlineData("Tabla4y4", "has no grid")]
    [InlineData("Tabla5x4", "wrong count")]
    public void A_malformed_board_logs_one_error_and_does_not_start(string name, string why)
    {
        var f = new BoardFixture(4, 4);
        var bad = f.World.Instantiate(f.Board);
        // Must happen before the Step below, in which the copy starts and reads its name.
        bad.Name = name;
        // The log is shared with the fixture's own board, so only errors added after this count
        // are judged.
        var errorsBefore = f.Log.Count(l => l.Category == LogCategory.Error);
        f.World.Step(1f / 60f);

        var board = bad.GetComponent<AssemblePieces>()!;
        Assert.False(board.IsReady, why);
        var errors = f.Log.Where(l => l.Category == LogCategory.Error).Skip(errorsBefore).ToList();
        Assert.Single(errors);
        Assert.Contains(name, errors[0].Text);
        // A board that did not start must still accept a release call, and a further frame,
        // without throwing.
        board.ReadjustPieces(0, 0);
        f.World.Step(1f / 60f);
    }

    [Fact]
    public void A_malformed_piece_name_is_named_in_the_error()
    {
        var f = new BoardFixture(4, 4);
        var bad = f.World.Instantiate(f.Board);
        // The copy gets the valid board name back, so the piece renamed below is the one thing
        // wrong with it.
        bad.Name = f.Board.Name;
        bad.Transform.GetChild(5).SceneObject.Name = "Pieza_1-1";
        f.World.Step(1f / 60f);

        Assert.False(bad.GetComponent<AssemblePieces>()!.IsReady);
        Assert.Single(f.Log, l => l.Category == LogCategory.Error && l.Text.Contains("Pieza_1-1"));
    }

    [Fact]
    public void The_board_stands_off_origin_and_keeps_world_positions()
    {
        var f = new BoardFixture(4, 4, new Vector3(0.2f, 0f, 0f));
        // Home is a world position: the board's shift of 0.2 shows up in the x of the first piece.
        Assert.Equal(0.2f, f.Home(0, 0).X, 5);
        f.ScatterApart();
        f.MoveTo(3, 3, f.Home(3, 3) + new Vector3(0.05f, 0.05f, 0f));
        f.Release(3, 3);
        // The placed position is compared in world space, so placing by local coordinates would
        // miss by the board's 0.2.
        Assert.Equal(new Vector3(f.Home(3, 3).X, f.Home(3, 3).Y, 1f), f.Piece(3, 3).Transform.Position);
    }
}
