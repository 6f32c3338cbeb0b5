using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Game;
using Game.catalogue;
using Game.puzzle;

namespace App.Bench;

/// <summary>
/// The gallery's board-opening benchmark: the game's own scene from its bundles; a picture is
/// selected in the gallery as its button does (the player's own picture, here level 20's), then
/// its 160-piece difficulty is chosen and Start pressed, each timed from that frame's input to
/// the end of the first frame drawn after it with every piece of the board (after Start: the
/// frame that began the shuffle), several times over; the first round and the later ones apart.
/// The pointer moves onto the difficulty's button a moment before its click, as a player's does.
/// </summary>
internal static class GalleryOpenBenchmark
{
    public const string Name = "gallery160";
    public const int Difficulty = 4;
    public const int Rounds = 5;

    public static GalleryOpenDriver? Active { get; private set; }

    public static void Build(World world)
    {
        if (CatalogueStartup.OpenGameScene(world, new GameSceneChoices { Seed = 1 }, editor: false) is not { } parts)
            throw new InvalidOperationException("the game scene could not be opened from its bundles");
        Active = new GalleryOpenDriver(world, parts);
    }

    public static string Report(GalleryOpenDriver driver, int width, int height)
    {
        double? Round(double? v) => v is { } x ? Math.Round(x, 1) : null;
        double? Median(List<double> ms)
        {
            var later = ms.Skip(1).Order().ToArray();
            return later.Length > 0 ? later[later.Length / 2] : null;
        }
        return JsonSerializer.Serialize(new
        {
            scenario = Name,
            width,
            height,
            pieces = driver.Pieces,
            rounds = driver.DifficultyMs.Count,
            firstDifficultyMs = Round(driver.DifficultyMs.Count > 0 ? driver.DifficultyMs[0] : null),
            laterDifficultyMedianMs = Round(Median(driver.DifficultyMs)),
            firstStartMs = Round(driver.StartMs.Count > 0 ? driver.StartMs[0] : null),
            laterStartMedianMs = Round(Median(driver.StartMs)),
            allPiecesDrawn = driver.AllPiecesDrawn,
            boardReadBeforeClick = driver.ReadBeforeClick,
            boardCopiedBeforeClick = driver.CopiedBeforeClick,
        });
    }
}

/// <summary>Selects the picture, chooses the difficulty, starts, leaves; in turn, timing the two clicks.</summary>
internal sealed class GalleryOpenDriver
{
    private const int RestFrames = 30;
    private const int ChooseFrames = 15;
    private const int PlayFrames = 90;

    private readonly World _world;
    private readonly CatalogueSceneParts _parts;
    private readonly Stopwatch _watch = new();
    private readonly List<Renderer> _drawn = [];
    private int _frame;
    private int _next = RestFrames;
    private Step _step = Step.Select;
    private List<double>? _timing;

    private const int HoverFrames = 3;

    private enum Step { Select, Hover, Difficulty, Start, Leave }

    public GalleryOpenDriver(World world, CatalogueSceneParts parts)
    {
        _world = world;
        _parts = parts;
        world.InputStage += OnInput;
    }

    public List<double> DifficultyMs { get; } = [];

    public List<double> StartMs { get; } = [];

    public int Pieces { get; private set; }

    public bool AllPiecesDrawn { get; private set; } = true;

    /// <summary>Whether the board had been read (ahead, on the worker) when its difficulty was first clicked.</summary>
    public bool ReadBeforeClick { get; private set; }

    /// <summary>Whether its copy had been made ahead too, so the first click only placed it.</summary>
    public bool CopiedBeforeClick { get; private set; }

    private Texture? Picture => _parts.Level.spriteList.Length > LevelRules.Picture(OpenBoardBenchmark.Level)
        ? _parts.Level.spriteList[LevelRules.Picture(OpenBoardBenchmark.Level)]?.Texture
        : null;

    private void OnInput()
    {
        _frame++;
        if (_frame != _next || _timing is not null)
            return;
        var ui = _parts.Ui;
        switch (_step)
        {
            case Step.Select:
                _parts.Home?.SetActive(false);
                _parts.Loader.diyPuzzleImage = Picture;
                ui.SeleccionarImagen(-1);
                _step = Step.Hover;
                _next = _frame + HoverFrames;
                break;
            case Step.Hover:
                if (DifficultyButton() is { } at)
                    _world.Input.Inject(Engine.Input.InputEvent.PointerMove(at));
                _step = Step.Difficulty;
                _next = _frame + ChooseFrames;
                break;
            case Step.Difficulty:
                if (DifficultyMs.Count == 0)
                {
                    ReadBeforeClick = ui.prefabsPuzzle[GalleryOpenBenchmark.Difficulty] is { IsDeferred: false };
                    CopiedBeforeClick = _parts.Level.Preparation is { TemplateWork.IsCompletedSuccessfully: true } ready
                        && ReferenceEquals(ready.Template, ui.prefabsPuzzle[GalleryOpenBenchmark.Difficulty]);
                }
                _watch.Restart();
                ui.IniciarPuzzle(GalleryOpenBenchmark.Difficulty);
                _timing = DifficultyMs;
                // Added now, so it runs after the host has drawn and presented this frame.
                _world.DrawStage += OnDrawn;
                _step = Step.Start;
                break;
            case Step.Start:
                _watch.Restart();
                ui.StartPuzzle();
                _timing = StartMs;
                _world.DrawStage += OnDrawn;
                _step = Step.Leave;
                break;
            case Step.Leave:
                if (ui.newPuzzle is { IsAlive: true } board)
                {
                    board.SetActive(false);
                    _world.Destroy(board);
                }
                ui.newPuzzle = null;
                ui.VolverAMenu();
                if (StartMs.Count >= GalleryOpenBenchmark.Rounds)
                    _world.Platform.RequestQuit();
                _step = Step.Select;
                _next = _frame + RestFrames;
                break;
        }
    }

    private void OnDrawn()
    {
        if (_timing is not { } into)
            return;
        var pieces = _parts.Ui.newPuzzle is { IsAlive: true, ActiveInHierarchy: true } b ? b.GetComponent<AssemblePieces>()?.piecesPuzzle : null;
        if (pieces is null || pieces.Length == 0)
            return;
        into.Add(_watch.Elapsed.TotalMilliseconds);
        Pieces = pieces.Length;
        AllPiecesDrawn &= BoardDrawCheck.DrewAll(_world, _drawn, pieces, Picture);
        _timing = null;
        _world.DrawStage -= OnDrawn;
        _next = _frame + (into == DifficultyMs ? ChooseFrames : PlayFrames);
    }

    // The centre of the button that chooses the measured difficulty, on screen.
    private System.Numerics.Vector2? DifficultyButton()
    {
        var ui = _parts.Ui;
        if (ui.panelSelection is not { } panel)
            return null;
        var found = new List<SceneObject>();
        Collect(panel, found);
        foreach (var obj in found)
        {
            if (obj.GetComponent<Engine.UI.Button>() is not { } button || obj.RectTransform is not { } rect)
                continue;
            if (!button.OnClick.StoredListeners.Any(l => l.MethodName == nameof(ControlUI.IniciarPuzzle) && l.Argument.Int == GalleryOpenBenchmark.Difficulty))
                continue;
            Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
            rect.GetWorldCorners(corners);
            var centre = (corners[0] + corners[2]) / 2f;
            return new System.Numerics.Vector2(centre.X, centre.Y);
        }
        return null;
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            Collect(obj.Transform.GetChild(i).SceneObject, into);
    }
}
