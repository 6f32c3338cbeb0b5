using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Content.Puzzle;
using Engine;
using Engine.Objects;
using Engine.Templates;
using Game.puzzle;

namespace Benchmarks.Game;

/// <summary>
/// One release on the 10 × 16 board: every released piece goes through the neighbour tests and a
/// full placing pass. A group of all 160 pieces away from home (nothing placed), the same group
/// dropped on its place (everything placed, the group dissolved, completion 160 times), and one
/// loose piece.
/// </summary>
[MemoryDiagnoser]
public class PieceReleaseBenchmark
{
    private World _world = null!;
    private AssemblePieces _board = null!;
    private MovePieces _move = null!;
    private SceneObject _loose = null!;

    private const int BoardsPerIteration = 32;
    private readonly Queue<AssemblePieces> _ready = new();
    private ObjectTemplate _template = null!;

    [GlobalSetup(Targets = [nameof(ReleaseGroupOf160), nameof(ReleaseSinglePiece)])]
    public void SetupAway()
    {
        Start();
        _board = MakeGroupedBoard(new Vector3(0.7f, 1.3f, -0.5f));
        // A single loose piece taken out of the group, far from everything.
        _loose = _board.piecesPuzzle[9, 15];
        _loose.Transform.SetParent(_board.Transform, keepWorld: true);
        _loose.Transform.Position = new Vector3(-2f, 5.3f, -0.2f);
        _move.assemblePieces = _board;
    }

    [GlobalSetup(Target = nameof(PlaceGroupOf160))]
    public void SetupOnHome() => Start();

    [IterationSetup(Target = nameof(PlaceGroupOf160))]
    public void PrepareBoards()
    {
        foreach (var old in _world.FindAllWithTag(PuzzleNames.BoardTag))
            _world.DestroyNow(old);
        _ready.Clear();
        for (var b = 0; b < BoardsPerIteration; b++)
            _ready.Enqueue(MakeGroupedBoard(new Vector3(0.01f, 0f, -0.5f)));
    }

    private void Start()
    {
        _world = new World();
        var controller = new SceneObject(_world, PuzzleNames.Controller);
        _move = controller.AddComponent<MovePieces>();
        controller.AddComponent<GameCtrl>();
        _template = BoardTemplates.Build(_world, 4);
    }

    // A 10 x 16 board whose 160 pieces form one group, moved by `shift` from their places.
    private AssemblePieces MakeGroupedBoard(Vector3 shift)
    {
        var boardObject = _world.Instantiate(_template, Vector3.Zero, Quaternion.Identity);
        boardObject.Name = _template.Root.Name;
        _world.Step(1f / 60f);
        var board = boardObject.GetComponent<AssemblePieces>()!;
        for (var i = 0; i < 16; i++)
        {
            for (var j = 0; j < 10; j++)
            {
                if (j > 0)
                    board.MakeGroupPieces(j, i, "left");
                if (i > 0)
                    board.MakeGroupPieces(j, i, "up");
            }
        }
        _world.Step(1f / 60f);
        board.piecesPuzzle[0, 0].Transform.Parent!.Position += shift;
        return board;
    }

    [Benchmark]
    public int ReleaseGroupOf160()
    {
        for (var i = 0; i < 16; i++)
        {
            for (var j = 0; j < 10; j++)
                _board.ReadjustPieces(j, i);
        }
        return _board.piecesUnplaced.Count;
    }

    [Benchmark]
    public int ReleaseSinglePiece()
    {
        _board.ReadjustPieces(9, 15);
        return _board.piecesUnplaced.Count;
    }

    [Benchmark]
    [InvocationCount(BoardsPerIteration)]
    public int PlaceGroupOf160()
    {
        var board = _ready.Dequeue();
        for (var i = 0; i < 16; i++)
        {
            for (var j = 0; j < 10; j++)
                board.ReadjustPieces(j, i);
        }
        return board.piecesUnplaced.Count;
    }
}
