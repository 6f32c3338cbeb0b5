using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Objects;
using Game;
using Game.catalogue;
using Game.puzzle;

namespace App.Bench;

/// <summary>
/// The in-window board-opening benchmark: the game's own scene from its bundles; from the home
/// screen into the level list, as a player goes, then level 20 (160 pieces) is opened as its
/// button in the list does, timed from that frame's input to
/// the end of the first frame that drew the board with all its pieces, then left again; several
/// times over. The first opening (the code's first run included) and the later ones are reported
/// apart, as JSON. The game's own waits before play start after that frame and are not counted.
/// The player has reached level 20, so the list offers it as its newest level; whether every
/// timed frame drew all the board's pieces with the level's picture is reported too.
/// </summary>
internal static class OpenBoardBenchmark
{
    public const string Name = "open160";
    public const int Level = 20;
    public const int Openings = 6;

    /// <summary>Frames on the home screen before the first opening, and between leaving and opening again.</summary>
    public const int RestFrames = 30;

    /// <summary>Frames the board stays open: its waits, the shuffle and its flight are over by then.</summary>
    public const int OpenFrames = 90;

    public static OpenBoardDriver? Active { get; private set; }

    public static void Build(World world)
    {
        if (CatalogueStartup.OpenGameScene(world, new GameSceneChoices { Seed = 1 }, editor: false) is not { } parts)
            throw new InvalidOperationException("the game scene could not be opened from its bundles");
        Active = new OpenBoardDriver(world, parts);
    }

    public static string Report(OpenBoardDriver driver, int width, int height)
    {
        var later = driver.OpeningMs.Skip(1).Order().ToArray();
        double? Round(double? v) => v is { } x ? Math.Round(x, 1) : null;
        return JsonSerializer.Serialize(new
        {
            scenario = Name,
            width,
            height,
            level = Level,
            pieces = driver.Pieces,
            openings = driver.OpeningMs.Count,
            firstMs = Round(driver.OpeningMs.Count > 0 ? driver.OpeningMs[0] : null),
            laterMedianMs = Round(later.Length > 0 ? later[later.Length / 2] : null),
            laterMinMs = Round(later.Length > 0 ? later[0] : null),
            laterMaxMs = Round(later.Length > 0 ? later[^1] : null),
            allPiecesDrawn = driver.AllPiecesDrawn,
            firstJitMethods = driver.FirstJitMethods,
            firstJitMs = Math.Round(driver.FirstJitMs, 1),
        });
    }
}

/// <summary>Opens and leaves the level in turn, timing each opening up to the frame that drew its board.</summary>
internal sealed class OpenBoardDriver
{
    private readonly World _world;
    private readonly CatalogueSceneParts _parts;
    private readonly Stopwatch _watch = new();
    private int _frame;
    private int _nextOpen = OpenBoardBenchmark.RestFrames;
    private int _leaveAt = -1;
    private bool _timing;

    public OpenBoardDriver(World world, CatalogueSceneParts parts)
    {
        _world = world;
        _parts = parts;
        world.InputStage += OnInput;
    }

    public List<double> OpeningMs { get; } = [];

    public int Pieces { get; private set; }

    /// <summary>True while every timed frame drew each piece of the board with the level's picture.</summary>
    public bool AllPiecesDrawn { get; private set; } = true;

    /// <summary>Methods the frame thread compiled during the first opening, and the time that took: its first-use cost.</summary>
    public long FirstJitMethods { get; private set; }

    public double FirstJitMs { get; private set; }

    private long _jitMethodsAtClick;
    private TimeSpan _jitTimeAtClick;

    private readonly List<Engine.Rendering.Renderer> _drawn = [];

    private void OnInput()
    {
        _frame++;
        var level = _parts.Level;
        if (_frame == _leaveAt)
        {
            level.BackBtnEvent();
            _nextOpen = _frame + OpenBoardBenchmark.RestFrames;
            if (OpeningMs.Count >= OpenBoardBenchmark.Openings)
                _world.Platform.RequestQuit();
            return;
        }
        if (_frame == OpenBoardBenchmark.RestFrames / 2)
        {
            _parts.Home?.SetActive(false);
            level.Preferences.SetInt(GameCtrl.LevelKey, OpenBoardBenchmark.Level - 1);
            level.CargarMasPuzzles();
        }
        if (_frame != _nextOpen)
            return;
        _jitMethodsAtClick = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitTimeAtClick = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _watch.Restart();
        level.gotoLevel(OpenBoardBenchmark.Level);
        _timing = true;
        // Added now, so it runs after the host has drawn and presented this frame.
        _world.DrawStage += OnDrawn;
    }

    private void OnDrawn()
    {
        if (!_timing)
            return;
        var board = _parts.Level.newPuzzle;
        var pieces = board is { IsAlive: true, ActiveInHierarchy: true } ? board.GetComponent<AssemblePieces>()?.piecesPuzzle : null;
        if (pieces is null || pieces.Length == 0)
            return;
        OpeningMs.Add(_watch.Elapsed.TotalMilliseconds);
        if (OpeningMs.Count == 1)
        {
            FirstJitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitMethodsAtClick;
            FirstJitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitTimeAtClick).TotalMilliseconds;
        }
        Pieces = pieces.Length;
        AllPiecesDrawn &= BoardDrawCheck.DrewAll(_world, _drawn, pieces, _parts.Level.spritePreseleccionado?.Texture);
        _timing = false;
        _world.DrawStage -= OnDrawn;
        _leaveAt = _frame + OpenBoardBenchmark.OpenFrames;
    }
}
