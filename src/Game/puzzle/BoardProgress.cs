using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.Preferences;
using Engine.Templates;

namespace Game.puzzle;

/// <summary>
/// Keeps an unfinished puzzle for later: while a screen controller tracks a board, its state is
/// written to the preferences store (and committed) after every release once the pieces rest,
/// when play is left and when the game closes; a finished board's state is dropped. Opening the
/// same picture at the same difficulty again restores it. Sits on "Controlador".
/// </summary>
public sealed class BoardProgress : Behaviour
{
    /// <summary>Key of the unfinished board of gallery picture <paramref name="picture"/> at difficulty index <paramref name="difficulty"/>.</summary>
    public static string PictureKey(int picture, int difficulty) =>
        "puzzleProgress" + picture.ToString(CultureInfo.InvariantCulture) + "_" + difficulty.ToString(CultureInfo.InvariantCulture);

    /// <summary>Key of the unfinished board of level <paramref name="level"/> of the level list.</summary>
    public static string LevelKey(int level) => "levelProgress" + level.ToString(CultureInfo.InvariantCulture);

    [TemplateIgnore] public int GuideUses;
    [TemplateIgnore] public int EdgesUses;
    [TemplateIgnore] public int RegroupUses;

    private AssemblePieces? _board;
    private Func<double>? _elapsed;
    private Func<bool>? _guideShown;
    private int _releasesSaved;
    private PreferencesStore? _preferences;

    [TemplateIgnore]
    public PreferencesStore Preferences
    {
        get => _preferences ?? World.Preferences;
        set => _preferences = value;
    }

    /// <summary>The key of the board being kept, null when none is.</summary>
    [TemplateIgnore]
    public string? TrackedKey { get; private set; }

    /// <summary>True when an unfinished board is kept under <paramref name="key"/>.</summary>
    public bool HasSave(string key) => Preferences.HasKey(key);

    /// <summary>Starts keeping <paramref name="board"/> under <paramref name="key"/>.</summary>
    public void Track(string key, AssemblePieces board, Func<double> elapsedSeconds, Func<bool>? guideShown = null)
    {
        TrackedKey = key;
        _board = board;
        _elapsed = elapsedSeconds;
        _guideShown = guideShown;
        _releasesSaved = GetComponent<MovePieces>()?.Releases ?? 0;
    }

    /// <summary>Stops keeping the board, after saving it once more when <paramref name="save"/> is set.</summary>
    public void Stop(bool save)
    {
        if (save)
            SaveNow();
        TrackedKey = null;
        _board = null;
        _elapsed = null;
        _guideShown = null;
        GuideUses = EdgesUses = RegroupUses = 0;
    }

    protected override void OnFrame()
    {
        if (TrackedKey is null || GetComponent<MovePieces>() is not { } move || move.Releases == _releasesSaved || move.IsSliding)
            return;
        _releasesSaved = move.Releases;
        SaveNow();
    }

    protected override void OnApplicationQuit() => SaveNow();

    /// <summary>Writes and commits the tracked board's state; a finished board's state is dropped instead.</summary>
    public void SaveNow()
    {
        if (TrackedKey is not { } key || _board is not { IsAlive: true, IsReady: true } board)
            return;
        var prefs = Preferences;
        if (board.piecesUnplaced.Count == 0)
        {
            if (prefs.HasKey(key))
            {
                prefs.DeleteKey(key);
                prefs.Save();
            }
            return;
        }
        prefs.SetString(key, Capture(board).ToText());
        // One commit per move: a kill loses at most the move being written.
        prefs.Save();
    }

    /// <summary>The board's state now, with this component's aid counts and the tracked time.</summary>
    public BoardState Capture(AssemblePieces board)
    {
        var w = board.widthPuzzle;
        var h = board.heightPuzzle;
        var pieces = new BoardState.PieceState[w * h];
        var groups = new Dictionary<SceneObject, int>();
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                var piece = board.piecesPuzzle[j, i];
                var placed = piece.Tag == PuzzleNames.PlacedPieceTag;
                var group = -1;
                if (!placed && piece.Transform.Parent is { } parent && parent.SceneObject.Name == PuzzleNames.Group)
                {
                    if (!groups.TryGetValue(parent.SceneObject, out group))
                    {
                        group = groups.Count;
                        groups.Add(parent.SceneObject, group);
                    }
                }
                pieces[i * w + j] = new BoardState.PieceState(piece.Transform.Position, placed, group);
            }
        }
        return new BoardState
        {
            BoardName = board.SceneObject.Name,
            Columns = w,
            Rows = h,
            ElapsedSeconds = _elapsed?.Invoke() ?? 0,
            GuideUses = GuideUses,
            EdgesUses = EdgesUses,
            RegroupUses = RegroupUses,
            GuideShown = _guideShown?.Invoke() ?? false,
            Pieces = pieces,
        };
    }

    /// <summary>
    /// Lays the board kept under <paramref name="key"/> out on <paramref name="board"/> (fresh, as
    /// made from its template). False when none is kept; a damaged one is dropped with a log line.
    /// </summary>
    public bool TryRestore(string key, AssemblePieces board, out BoardState state)
    {
        state = new BoardState();
        var prefs = Preferences;
        if (prefs.GetKind(key) == PreferenceKind.Missing)
            return false;
        if (!board.IsReady)
            board.ReadLayout();
        string? error = "not a text";
        BoardState? read = null;
        if (prefs.GetKind(key) == PreferenceKind.Text)
            read = BoardState.Parse(prefs.GetString(key), out error);
        if (read is not null && (read.BoardName != board.SceneObject.Name || read.Columns != board.widthPuzzle || read.Rows != board.heightPuzzle))
        {
            error = $"it is of board '{read.BoardName}', not '{board.SceneObject.Name}'";
            read = null;
        }
        if (read is null || !board.IsReady)
        {
            World.Console.Warning($"The unfinished puzzle kept under '{key}' is damaged ({error ?? "the board does not start"}); it is dropped and the puzzle starts afresh.");
            prefs.DeleteKey(key);
            prefs.Save();
            return false;
        }
        state = read;
        Apply(read, board);
        board.AnnouncePlaced();
        GuideUses = read.GuideUses;
        EdgesUses = read.EdgesUses;
        RegroupUses = read.RegroupUses;
        return true;
    }

    /// <summary>The depth in front of every loose piece of <paramref name="board"/> (0 at most): the next pick goes in front of it.</summary>
    public static float FrontDepth(AssemblePieces board)
    {
        var front = 0f;
        foreach (var piece in board.piecesUnplaced)
            front = MathF.Min(front, piece.Transform.Position.Z);
        return front;
    }

    private void Apply(BoardState state, AssemblePieces board)
    {
        var w = board.widthPuzzle;
        var groups = new Dictionary<int, Transform>();
        for (var index = 0; index < state.Pieces.Length; index++)
        {
            var (j, i) = (index % w, index / w);
            var saved = state.Pieces[index];
            var piece = board.piecesPuzzle[j, i];
            var t = piece.Transform;
            if (saved.Placed)
            {
                var home = board.posicionInicial[j, i];
                piece.Tag = PuzzleNames.PlacedPieceTag;
                board.piecesUnplaced.Remove(piece);
                PieceShadow.SetShown(piece, false);
                t.Position = new Vector3(home.X, home.Y, 1f);
                continue;
            }
            piece.Tag = PuzzleNames.LoosePieceTag;
            PieceShadow.SetShown(piece, true);
            t.Position = saved.Position;
            if (saved.Group < 0)
                continue;
            if (!groups.TryGetValue(saved.Group, out var group))
            {
                var made = new SceneObject(World, PuzzleNames.Group);
                made.Transform.SetParent(board.Transform, keepWorld: true);
                group = made.Transform;
                groups.Add(saved.Group, group);
            }
            t.SetParent(group, keepWorld: true);
        }
    }
}
