/*
 * Plays random gestures on a board of a given size and asserts the board's rules after every
 * pointer frame. The theory draws 1 to 40 gestures and a scatter seed per sample; Play builds a
 * new fixture for them, turns each gesture into a start and an end point and sends these through a
 * FakePointer. Check only reads the fixture, so it can run in the middle of a drag too. It sorts
 * pieces into placed and loose by tag, and parent, position, shadow, unplaced list and end of game
 * must then agree with the tags.
 */
using System.Numerics;
using CsCheck;
using Engine.Objects;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>
/// Random pick–drag–release sequences through the pointer path on every board, checking after
/// each frame the invariants the board promises.
/// </summary>
public sealed class PlayPropertyTests
{
    /// <summary>One gesture: which piece, where it goes (kind; 4 zooms with the wheel, 5 pans the view), and a jitter in tolerances.</summary>
    public readonly record struct Gesture(int Piece, int Kind, int Neighbour, float Dx, float Dy, bool Tap);

    /// <summary>
    /// Piece is drawn without regard to the board size and folded onto the board in Play. Tap holds
    /// when the last draw, 0 to 7, gives 0, about one gesture in eight.
    /// </summary>
    private static readonly Gen<Gesture> GestureGen =
        Gen.Select(Gen.Int[0, 159], Gen.Int[0, 5], Gen.Int[0, 3], Gen.Float[-1.6f, 1.6f], Gen.Float[-1.6f, 1.6f], Gen.Int[0, 7])
            .Select((p, k, n, dx, dy, tap) => new Gesture(p, k, n, dx, dy, tap == 0));

    [Theory]
    [MemberData(nameof(BoardFixture.Sizes), MemberType = typeof(BoardFixture))]
    public void Random_play_keeps_groups_placements_and_the_unplaced_list_consistent(int w, int h)
    {
        // The seed is part of the sample, so a failing case can be replayed with the same scatter
        // as well as the same gestures.
        Gen.Select(GestureGen.Array[1, 40], Gen.Int[0, 1000]).Sample((gestures, seed) => Play(w, h, gestures, seed), iter: 600, threads: 1);
    }

    private static void Play(int w, int h, Gesture[] gestures, int seed)
    {
        var f = new BoardFixture(w, h);
        var view = f.Controller.AddComponent<TableView>();
        var pointer = new FakePointer(f.World);
        f.Move.Pointer = pointer;
        f.Move.assemblePieces = f.Assemble;
        f.Move.puzzlePlaying = true;
        f.Move.positionZ = 0f;
        // Start from a loose scatter like the shuffle's band, each piece at its own depth.
        var random = new Random(seed);
        var n = w * h;
        for (var index = 0; index < n; index++)
        {
            var piece = f.Piece(index % w, index / w);
            // The step of 0.001 in depth keeps two pieces that overlap in this narrow band from
            // sharing a Z, so a press has one front-most piece to find.
            piece.Transform.Position = new Vector3(-2.6f + 5.2f * random.NextSingle(), 5.2f + 0.3f * random.NextSingle(), -0.001f * index);
        }
        var m = f.Assemble.margenSnap;
        foreach (var g in gestures)
        {
            var k = g.Piece % w;
            // Folds the number onto the board: on 4 by 4, piece 37 gives column 37 % 4 = 1 and row
            // 37 / 4 % 4 = 1.
            var i = g.Piece / w % h;
            var piece = f.Piece(k, i);
            var from = piece.Transform.Position;
            Vector3 to;
            switch (g.Kind)
            {
                case 0:
                    // Aims at the piece's own home, off by up to 1.6 times margenSnap on each
                    // axis, so releases fall on both sides of the tolerance.
                    to = f.Home(k, i) + new Vector3(g.Dx * m, g.Dy * m, 0f);
                    break;
                case 1:
                {
                    var (nk, ni) = g.Neighbour switch { 0 => (k - 1, i), 1 => (k + 1, i), 2 => (k, i - 1), _ => (k, i + 1) };
                    // The cast turns -1 into a huge number, so one comparison rejects both ends. A
                    // neighbour beyond the edge makes this a free drop instead.
                    if ((uint)nk >= (uint)w || (uint)ni >= (uint)h)
                        goto default;
                    // Rows count downwards while Y grows upwards, hence ni - i: for the neighbour
                    // below (ni = i + 1) the piece belongs one cell above it.
                    var flush = f.Piece(nk, ni).Transform.Position + new Vector3((k - nk) * f.Cell, (ni - i) * f.Cell, 0f);
                    to = flush + new Vector3(g.Dx * m, g.Dy * m, 0f);
                    break;
                }
                case 2:
                    // A press where a placed piece (or nothing) may lie.
                    from = f.Home(k, i);
                    to = from + new Vector3(g.Dx, g.Dy, 0f);
                    break;
                default:
                    // A free drop, with X from -3.2 to 3.2 and Y from -0.7 to 5.7. Kinds 4 and 5
                    // also pass through here, but the wheel needs no end point and the pan sets
                    // its own below.
                    to = new Vector3(g.Dx * 2f, 2.5f + g.Dy * 2f, 0f);
                    break;
            }
            if (g.Kind == 4)
            {
                // The wheel over the table, zooming about the pointer.
                f.World.Input.Inject(Engine.Input.InputEvent.WheelMoved(g.Dx));
                pointer.Frame(new Vector2(from.X + g.Dy, from.Y));
                Check(f);
                Assert.InRange(view.Zoom, TableView.MinZoom, TableView.MaxZoom);
                continue;
            }
            if (g.Kind == 5)
            {
                // A drag from a spot beside the board: the view pans unless a piece lies there.
                from = new Vector3(-3f + g.Dy, 3f + g.Dx, 0f);
                to = from + new Vector3(g.Dx, g.Dy, 0f);
            }
            var grip = new Vector2(from.X, from.Y);
            if (g.Tap)
            {
                // Press and release arrive in the same frame, so the pick has to be undone with no
                // drag frame in between.
                pointer.Frame(grip, down: true, up: true);
                Check(f);
                continue;
            }
            pointer.Frame(grip, down: true);
            Check(f);
            // A halfway frame makes the drag pass through a held state, which is checked like the
            // resting ones.
            pointer.Frame(grip + new Vector2((to.X - from.X) / 2, (to.Y - from.Y) / 2));
            Check(f);
            pointer.Frame(new Vector2(to.X, to.Y), up: true);
            Check(f);
        }
    }

    private static void Check(BoardFixture f)
    {
        var loose = new HashSet<SceneObject>();
        for (var i = 0; i < f.Rows; i++)
        {
            for (var j = 0; j < f.Columns; j++)
            {
                var piece = f.Piece(j, i);
                if (piece.Tag == PuzzleNames.PlacedPieceTag)
                {
                    Assert.Same(f.Board.Transform, piece.Transform.Parent);
                    var home = f.Home(j, i);
                    // Compared exactly: a placed piece must sit on its home, not just near it, and
                    // at depth 1.
                    Assert.Equal(new Vector3(home.X, home.Y, 1f), piece.Transform.Position);
                    Assert.False(PieceShadow.IsShown(piece), piece.Name);
                }
                else
                {
                    Assert.Equal(PuzzleNames.LoosePieceTag, piece.Tag);
                    loose.Add(piece);
                }
            }
        }
        Assert.True(loose.SetEquals(f.Assemble.piecesUnplaced));
        // SetEquals ignores duplicates, so the count is what catches a piece listed twice.
        Assert.Equal(loose.Count, f.Assemble.piecesUnplaced.Count);
        foreach (var child in f.Board.Transform.Children)
        {
            if (child.SceneObject.Name != PuzzleNames.Group)
                continue;
            Assert.True(child.ChildCount >= 2, "a group of fewer than two pieces");
            foreach (var member in child.Children)
                Assert.Equal(PuzzleNames.LoosePieceTag, member.SceneObject.Tag);
        }
        var ended = f.Log.Any(l => l.Text == "END");
        // Holds in both directions: the end must be logged by the first check that finds no loose
        // piece, and not while one is left.
        Assert.Equal(loose.Count == 0, ended);
    }
}
