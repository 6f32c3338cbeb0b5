/*
 * Leaves puzzles half done, reopens them and compares the boards, on the level screen and on the
 * gallery screen. HalfSolve brings a board into a mixed state, Snapshot reduces it to a BoardLook,
 * and two looks are compared before leaving and after coming back. BoardProgress is added to the
 * controller before a puzzle is opened, so that it is there for both the saving and the loading.
 * The remaining tests look at the store itself: a release commits the state, finishing removes it,
 * and an unreadable value is dropped in favour of a fresh board.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Preferences;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>
/// Unfinished puzzles kept in the preferences store: a board left half done comes back exactly as
/// it was (positions, groups, placed pieces, time, aids) on every board of both screens; a damaged
/// state is dropped with a log line and the puzzle starts afresh.
/// </summary>
public sealed class ResumeTests
{
    private const float Frame = 1f / 60f;

    public static readonly TheoryData<int> Levels = new() { 1, 5, 10, 15, 20 };

    public static readonly TheoryData<int> Difficulties = new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_left_half_done_comes_back_as_it_was_left(int level)
    {
        var scene = new LevelScene();
        var progress = scene.Controller.AddComponent<BoardProgress>();
        scene.Open(level);
        var board = scene.Board;
        // Seeding with the level gives the same half-solved board on each run.
        HalfSolve(board, new Random(level));
        scene.World.Step(120, Frame);
        var before = Snapshot(board);
        // gameTime is the moment the clock counts from, so the time played is the difference to
        // the world's time.
        var played = scene.World.Time.Time - scene.Ctrl.gameTime;

        scene.Ctrl.BackBtnEvent();
        scene.World.Step(Frame);
        Assert.True(progress.HasSave(BoardProgress.LevelKey(level)));
        // Having the key is not enough: a value still waiting to be committed would be lost if the
        // app ended here.
        Assert.False(scene.World.Preferences.HasUnsavedChanges, "the state was not committed");
        scene.Open(level);

        Assert.Equal(before, Snapshot(scene.Board));
        // The clock goes on from the time played (the half second before input comes on counts, as at a first start).
        Assert.InRange(scene.World.Time.Time - scene.Ctrl.gameTime, played, played + 0.6);
        // A lower Z is nearer the viewer. The depth counter must come back at or in front of the
        // front-most loose piece, or the next piece picked could go behind one already lying
        // there.
        Assert.True(scene.Move.positionZ <= before.Loose.Min(p => p.Position.Z));
        // The one play is from the first opening; a board that is resumed must not be shuffled
        // again.
        Assert.Equal(0, scene.Shuffle.Plays - 1);
        // Another level starts afresh.
        scene.Ctrl.BackBtnEvent();
        // The save belongs to one level, so the next one must open with its full set of loose
        // pieces.
        scene.Open(level + 1);
        Assert.Equal(scene.Board.widthPuzzle * scene.Board.heightPuzzle, scene.Board.piecesUnplaced.Count);
    }

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void A_gallery_puzzle_left_half_done_comes_back_with_its_time_and_aids(int difficulty)
    {
        using var scene = new CatalogueScene("");
        var progress = scene.Controller.AddComponent<BoardProgress>();
        scene.Store.SetInt(CatalogueRules.FirstTimeKey, 1);
        scene.StartPlay(difficulty);
        // Uses the regroup aid once, so that there is a count to find again after the return.
        scene.Ui.OrdenarPiezasRestantes();
        scene.World.Step(30, Frame);
        var board = scene.Ui.newPuzzle!.GetComponent<AssemblePieces>()!;
        HalfSolve(board, new Random(difficulty));
        // 600 frames are 10 seconds; with the 30 above, the clock stands at about 10.5 when the
        // puzzle is left.
        scene.World.Step(600, Frame);
        var before = Snapshot(board);

        scene.Ui.VolverDesdePuzzle(true);
        Assert.True(progress.HasSave(BoardProgress.PictureKey(0, difficulty)));
        // Another 10 seconds pass away from the puzzle. If they counted, the clock would read over
        // 20 and miss the range checked below.
        scene.World.Step(600, Frame);
        scene.Ui.IniciarPuzzle(difficulty);
        scene.World.Step(Frame);
        scene.Ui.StartPuzzle();
        var again = scene.Ui.newPuzzle!.GetComponent<AssemblePieces>()!;

        Assert.Equal(before, Snapshot(again));
        Assert.Equal(1, progress.RegroupUses);
        // The clock goes on from the time played before leaving, not from the time away.
        Assert.InRange(scene.World.Time.Time - scene.Ui.horaInicio, 10.4, 11.2);
        // Another difficulty of the same picture is a fresh puzzle.
        scene.Ui.VolverDesdePuzzle(true);
        // The remainder wraps the last difficulty round: 4 leads to 0.
        scene.Ui.IniciarPuzzle((difficulty + 1) % 5);
        scene.World.Step(Frame);
        scene.Ui.StartPuzzle();
        var other = scene.Ui.newPuzzle!.GetComponent<AssemblePieces>()!;
        Assert.Equal(other.widthPuzzle * other.heightPuzzle, other.piecesUnplaced.Count);
    }

    /// <summary>
    /// Follows one level from no save to its last piece. A single drag must create and commit the
    /// save, and the drag that empties piecesUnplaced must remove it, so a finished board is not
    /// offered again.
    /// </summary>
    [Fact]
    public void Every_release_commits_the_board_and_the_finished_board_leaves_nothing_behind()
    {
        var scene = new LevelScene();
        scene.Controller.AddComponent<BoardProgress>();
        var pointer = new FakePointer(scene.World);
        scene.Move.Pointer = pointer;
        scene.Open(1);
        var key = BoardProgress.LevelKey(1);
        // Opening a level saves nothing by itself, so the key found after the drag comes from the
        // release.
        Assert.False(scene.World.Preferences.HasKey(key));
        var piece = scene.Board.piecesPuzzle[2, 2];
        var from = piece.Transform.Position;
        pointer.Drag(from, new Vector3(0.5f, 1f, 0f));
        scene.World.Step(Frame);
        Assert.True(scene.World.Preferences.HasKey(key));
        Assert.False(scene.World.Preferences.HasUnsavedChanges);
        var saved = BoardState.Parse(scene.World.Preferences.GetString(key), out _)!;
        // Saved pieces are stored row by row: column 2, row 2 on a board 4 wide is index 2 * 4 + 2
        // = 10. The exact comparison also demands that positions survive the trip through text.
        Assert.Equal(piece.Transform.Position, saved.Pieces[2 * 4 + 2].Position);

        // Every piece but one put home directly, the last one by the pointer: the release that finishes.
        var board = scene.Board;
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                if ((j, i) == (0, 0) || board.piecesPuzzle[j, i].Tag == PuzzleNames.PlacedPieceTag)
                    continue;
                board.piecesPuzzle[j, i].Transform.Position = board.posicionInicial[j, i];
                // ReadjustPieces applies the placing rules to a piece already moved to its home,
                // without a pointer release.
                board.ReadjustPieces(j, i);
            }
        }
        var last = board.piecesPuzzle[0, 0];
        // Z is cleared because the pointer only works in X and Y.
        pointer.Drag(last.Transform.Position with { Z = 0 }, board.posicionInicial[0, 0] with { Z = 0 });
        scene.World.Step(Frame);
        Assert.Empty(board.piecesUnplaced);
        Assert.False(scene.World.Preferences.HasKey(key));
    }

    /// <summary>
    /// Most of these keep the general layout and spoil one thing: a different leading tag, one
    /// piece entry where 16 are needed, a 4 by 6 board kept under a 4 by 4 level, NaN for a number,
    /// a last entry ending in 5 instead of -1, a coordinate of 1e9, or letters in place of numbers.
    /// When the format changes, keep the unspoiled parts valid, or a case will fail for another
    /// reason than the one it is there for.
    /// </summary>
    public static readonly TheoryData<string> DamagedStates = new()
    {
        "garbage",
        "",
        "board0;Board4x4;4;4;0;0,0,0,0;",
        "board1;Board4x4;4;4;12.5;0,0,0,0;1,1,0,0,-1",
        "board1;Board4x6;4;6;12.5;0,0,0,0;" + Pieces(24),
        "board1;Board4x4;4;4;NaN;0,0,0,0;" + Pieces(16),
        "board1;Board4x4;4;4;12.5;0,0,0,0;" + Pieces(15) + "|1,1,0,0,5",
        "board1;Board4x4;4;4;12.5;0,0,0,0;" + "1,1,0,1,0|1,1,0,1,0|" + Pieces(14),
        "board1;Board4x4;4;4;12.5;0,0,0,0;" + Pieces(15) + "|1e9,1,0,0,-1",
        "board1;Board4x4;4;4;12.5;a,b,c,d;" + Pieces(16),
    };

    [Theory]
    [MemberData(nameof(DamagedStates))]
    public void A_damaged_saved_board_is_dropped_with_a_log_line_and_the_level_starts_afresh(string text)
    {
        var scene = new LevelScene();
        scene.Controller.AddComponent<BoardProgress>();
        var key = BoardProgress.LevelKey(1);
        // Written before the level opens, because opening is when the saved text is read.
        scene.World.Preferences.SetString(key, text);

        scene.Open(1);

        // The warning must name the key, so the log tells which puzzle was lost.
        Assert.Contains(scene.Log, m => m.Category == Engine.Logging.LogCategory.Warning && m.Text.Contains(key, StringComparison.Ordinal) && m.Text.Contains("damaged", StringComparison.Ordinal));
        Assert.False(scene.World.Preferences.HasKey(key));
        Assert.Equal(16, scene.Board.piecesUnplaced.Count);
        Assert.Equal(1, scene.Shuffle.Plays);
        Assert.True(scene.Move.puzzlePlaying);
    }

    [Fact]
    public void A_number_stored_where_a_board_is_kept_counts_as_damaged()
    {
        var scene = new LevelScene();
        scene.Controller.AddComponent<BoardProgress>();
        // Here the stored value has the wrong type, so the failure comes before there is a text to
        // parse.
        scene.World.Preferences.SetInt(BoardProgress.LevelKey(1), 7);
        scene.Open(1);
        Assert.False(scene.World.Preferences.HasKey(BoardProgress.LevelKey(1)));
        Assert.Equal(16, scene.Board.piecesUnplaced.Count);
    }

    /// <summary>
    /// Joins equal piece entries with bars: Pieces(2) gives "1,1,0,0,-1|1,1,0,0,-1".
    /// </summary>
    private static string Pieces(int count) => string.Join('|', Enumerable.Repeat("1,1,0,0,-1", count));

    // Places about a third of the pieces, joins a few pairs into groups and leaves the rest loose.
    private static void HalfSolve(AssemblePieces board, Random random)
    {
        var w = board.widthPuzzle;
        var h = board.heightPuzzle;
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                // Next(3) gives 0 for about one piece in three; the others stay where they are.
                if (random.Next(3) != 0 || board.piecesPuzzle[j, i].Tag == PuzzleNames.PlacedPieceTag)
                    continue;
                var t = board.piecesPuzzle[j, i].Transform;
                // Moving a member by its own transform would pull it out of line with its group.
                if (t.Parent?.SceneObject.Name == PuzzleNames.Group)
                    continue;
                t.Position = board.posicionInicial[j, i];
                board.ReadjustPieces(j, i);
            }
        }
        for (var n = 0; n < 3; n++)
        {
            // Next(w - 1) stops at w - 2, so the right-hand neighbour j + 1 exists.
            var j = random.Next(w - 1);
            var i = random.Next(h);
            var a = board.piecesPuzzle[j, i];
            var b = board.piecesPuzzle[j + 1, i];
            // A pair with a placed or grouped piece is skipped, not drawn again, so fewer than
            // three groups may come out.
            if (a.Tag == PuzzleNames.PlacedPieceTag || b.Tag == PuzzleNames.PlacedPieceTag || a.Transform.Parent?.SceneObject.Name == PuzzleNames.Group || b.Transform.Parent?.SceneObject.Name == PuzzleNames.Group)
                continue;
            // The pairs lie one unit apart, at X -1.5, -0.5 and 0.5, each 0.01 further forward
            // than the last.
            var at = new Vector3(-1.5f + n, 2.5f, -0.2f - 0.01f * n);
            a.Transform.Position = at;
            // Sets b off from a by the distance between their homes, so the two already fit when
            // they are joined. The with applies to the last operand alone, so the Z of b's home is
            // still added.
            b.Transform.Position = at + board.posicionInicial[j + 1, i] - board.posicionInicial[j, i] with { Z = 0 };
            board.MakeGroupPieces(j, i, "right");
        }
    }

    /// <summary>
    /// What has to survive leaving and returning. Equality is written by hand because a record
    /// would compare its lists by reference, and because positions need a tolerance.
    /// </summary>
    private sealed record BoardLook(IReadOnlyList<(string Name, Vector3 Position)> Loose, IReadOnlyList<string> Placed, IReadOnlyList<string> Groups, int Unplaced, bool ShadowsRight)
    {
        public bool Equals(BoardLook? other) => other is not null && Loose.SequenceEqual(other.Loose, Close.Instance) && Placed.SequenceEqual(other.Placed)
            && Groups.SequenceEqual(other.Groups) && Unplaced == other.Unplaced && ShadowsRight == other.ShadowsRight;

        /// <summary>
        /// Equal looks have equal Unplaced counts, which is all a hash code must respect.
        /// </summary>
        public override int GetHashCode() => Unplaced;

        public override string ToString() => $"{Loose.Count} loose, placed [{string.Join(' ', Placed)}], groups [{string.Join(' ', Groups)}]";
    }

    private sealed class Close : IEqualityComparer<(string Name, Vector3 Position)>
    {
        public static readonly Close Instance = new();

        /// <summary>
        /// Positions may differ by less than 0.0001 in distance, which absorbs rounding when a
        /// board is rebuilt.
        /// </summary>
        public bool Equals((string Name, Vector3 Position) a, (string Name, Vector3 Position) b) =>
            a.Name == b.Name && Vector3.Distance(a.Position, b.Position) < 1e-4f;

        /// <summary>
        /// Leaves the position out, since two positions that count as equal may differ in their
        /// bits and would hash apart.
        /// </summary>
        public int GetHashCode((string Name, Vector3 Position) obj) => obj.Name.GetHashCode(StringComparison.Ordinal);
    }

    /// <summary>
    /// Walks the board row by row, so the lists of two snapshots line up piece by piece. One flag
    /// gathers the shadow rule: a loose piece shows its shadow, a placed one does not and hangs
    /// directly under the board.
    /// </summary>
    private static BoardLook Snapshot(AssemblePieces board)
    {
        var loose = new List<(string, Vector3)>();
        var placed = new List<string>();
        var groups = new List<string>();
        var shadows = true;
        for (var i = 0; i < board.heightPuzzle; i++)
        {
            for (var j = 0; j < board.widthPuzzle; j++)
            {
                var piece = board.piecesPuzzle[j, i];
                if (piece.Tag == PuzzleNames.PlacedPieceTag)
                {
                    placed.Add(piece.Name);
                    shadows &= !PieceShadow.IsShown(piece) && piece.Transform.Parent == board.Transform;
                }
                else
                {
                    loose.Add((piece.Name, piece.Transform.Position));
                    shadows &= PieceShadow.IsShown(piece);
                }
            }
        }
        foreach (Transform child in board.Transform.Children)
        {
            // Member names are sorted within a group and the groups among themselves, because the
            // order of children may change when groups are rebuilt. Groups no longer alive are
            // passed over.
            if (child.SceneObject.Name == PuzzleNames.Group && child.SceneObject.IsAlive)
                groups.Add(string.Join('+', child.Children.Select(c => c.SceneObject.Name).Order(StringComparer.Ordinal)));
        }
        groups.Sort(StringComparer.Ordinal);
        return new BoardLook(loose, placed, groups, board.piecesUnplaced.Count, shadows);
    }
}
