using System.Numerics;
using Engine.Objects;
using Engine.Templates;

namespace Game.puzzle;

/// <summary>
/// The rules of assembly on one board: reads the solved layout when it starts, then after every
/// release snaps pieces to their true neighbours, joins and merges groups, fixes pieces that lie
/// near their place and detects completion.
/// </summary>
public sealed class AssemblePieces : Behaviour
{
    [TemplateIgnore] public SceneObject[,] piecesPuzzle = new SceneObject[0, 0];
    [TemplateIgnore] public List<SceneObject> piecesUnplaced = [];
    [TemplateIgnore] public float margenSnap;
    [TemplateIgnore] public int widthPuzzle;
    [TemplateIgnore] public int heightPuzzle;
    [TemplateIgnore] public Vector3[,] posicionInicial = new Vector3[0, 0];
    [TemplateIgnore] public SceneObject? objetoControlador;
    [TemplateIgnore] public MovePieces? movePieces;
    [TemplateIgnore] public GameCtrl? controlUI;
    [TemplateIgnore] public DistanceBetweenPieces[,] distanceBetweenPieces = new DistanceBetweenPieces[0, 0];

    private readonly List<SceneObject> _moving = [];
    private int? _recordWritten;

    /// <summary>True once the layout has been read; a board with malformed content never becomes ready.</summary>
    [TemplateIgnore]
    public bool IsReady { get; private set; }

    /// <summary>Raised when the number of placed pieces changes, or the board (re)starts or is restored.</summary>
    public event Action<AssemblePieces>? PlacedChanged;

    /// <summary>How many pieces the board has.</summary>
    [TemplateIgnore]
    public int PieceCount => widthPuzzle * heightPuzzle;

    /// <summary>How many pieces lie fixed in their place.</summary>
    [TemplateIgnore]
    public int PlacedCount => IsReady ? PieceCount - piecesUnplaced.Count : 0;

    /// <summary>Tells the listeners the placed count (after a restore changed the pieces' tags directly).</summary>
    public void AnnouncePlaced() => PlacedChanged?.Invoke(this);

    protected override void OnFirstFrame() => ReadLayout();

    /// <summary>Reads the grid and the solved positions; logs one error line and stays unready on bad content.</summary>
    public void ReadLayout()
    {
        IsReady = false;
        var console = World.Console;
        objetoControlador = World.Find(PuzzleNames.Controller);
        movePieces = objetoControlador?.GetComponent<MovePieces>();
        controlUI = objetoControlador?.GetComponent<GameCtrl>();
        piecesUnplaced = [];
        var board = SceneObject;
        if (!PuzzleNames.TryParseBoard(board.Name, out var w, out var h))
        {
            console.Error($"Puzzle board '{board.Name}': the name does not end in <columns>x<rows>; the board does not start.");
            return;
        }
        if (Transform.ChildCount != w * h)
        {
            console.Error($"Puzzle board '{board.Name}': {Transform.ChildCount} pieces instead of {w * h}; the board does not start.");
            return;
        }
        for (var index = 0; index < w * h; index++)
        {
            var piece = Transform.GetChild(index).SceneObject;
            if (!PuzzleNames.TryParsePiece(piece.Name, out var row, out var column) || row != index / w || column != index % w)
            {
                console.Error($"Puzzle board '{board.Name}': piece '{piece.Name}' at child {index} is not named <prefix>_{index / w}x{index % w}; the board does not start.");
                return;
            }
        }
        if (controlUI is null)
            console.Error($"Puzzle board '{board.Name}': no object \"{PuzzleNames.Controller}\" with a level controller; sounds and records are off.");

        widthPuzzle = w;
        heightPuzzle = h;
        piecesPuzzle = new SceneObject[w, h];
        posicionInicial = new Vector3[w, h];
        distanceBetweenPieces = new DistanceBetweenPieces[w, h];
        margenSnap = w * -0.01f + 0.2f;
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                var piece = Transform.GetChild(w * i + j).SceneObject;
                piecesPuzzle[j, i] = piece;
                posicionInicial[j, i] = piece.Transform.Position;
                piecesUnplaced.Add(piece);
            }
        }
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                var p = posicionInicial[j, i];
                distanceBetweenPieces[j, i] = new DistanceBetweenPieces
                {
                    left = j > 0 ? MathF.Abs(p.X - posicionInicial[j - 1, i].X) : 0f,
                    right = j < w - 1 ? MathF.Abs(posicionInicial[j + 1, i].X - p.X) : 0f,
                    up = i > 0 ? MathF.Abs(posicionInicial[j, i - 1].Y - p.Y) : 0f,
                    down = i < h - 1 ? MathF.Abs(p.Y - posicionInicial[j, i + 1].Y) : 0f,
                };
            }
        }
        IsReady = true;
        AnnouncePlaced();
    }

    /// <summary>Handles the release of piece [k, i] (column k, row i).</summary>
    public void ReadjustPieces(int k, int i)
    {
        if (!IsReady)
            return;
        if ((uint)k >= (uint)widthPuzzle || (uint)i >= (uint)heightPuzzle)
        {
            World.Console.Error($"Puzzle board '{Name}': released piece [{k}, {i}] is outside the {widthPuzzle}x{heightPuzzle} grid.");
            return;
        }
        var m = margenSnap;
        // A piece fixed by an earlier release of the same selection stays where it lies.
        if (piecesPuzzle[k, i].Tag == PuzzleNames.PlacedPieceTag)
        {
            AdjustPiece();
            CheckCompleted();
            return;
        }
        if (k > 0)
            TrySnap(k, i, k - 1, i, "left", m);
        if (k < widthPuzzle - 1)
            TrySnap(k, i, k + 1, i, "right", m);
        if (i > 0)
            TrySnap(k, i, k, i - 1, "up", m);
        if (i < heightPuzzle - 1)
            TrySnap(k, i, k, i + 1, "down", m);
        AdjustPiece();
        CheckCompleted();
    }

    private void TrySnap(int k, int i, int nk, int ni, string dir, float m)
    {
        var pt = piecesPuzzle[k, i].Transform;
        var p = WorldPosition(pt);
        var n = WorldPosition(piecesPuzzle[nk, ni].Transform);
        var dp = distanceBetweenPieces[k, i];
        var dn = distanceBetweenPieces[nk, ni];
        float s, g;
        bool cross, side;
        Vector3 snapped;
        switch (dir)
        {
            case "left":
                s = dp.left; g = MathF.Abs(p.X - n.X);
                cross = n.Y - m <= p.Y && p.Y <= n.Y + m; side = p.X > n.X;
                snapped = new Vector3(n.X + dn.right, n.Y, n.Z);
                break;
            case "right":
                s = dp.right; g = MathF.Abs(n.X - p.X);
                cross = n.Y - m <= p.Y && p.Y <= n.Y + m; side = p.X < n.X;
                snapped = new Vector3(n.X - dn.left, n.Y, n.Z);
                break;
            case "up":
                s = dp.up; g = MathF.Abs(n.Y - p.Y);
                cross = n.X - m <= p.X && p.X <= n.X + m; side = p.Y < n.Y;
                snapped = new Vector3(n.X, n.Y - dn.down, n.Z);
                break;
            default:
                s = dp.down; g = MathF.Abs(p.Y - n.Y);
                cross = n.X - m <= p.X && p.X <= n.X + m; side = p.Y > n.Y;
                snapped = new Vector3(n.X, n.Y + dn.up, n.Z);
                break;
        }
        if (!(s <= g + m && s >= g - m && cross && side))
            return;
        // Already flush (the common case inside a released group): nothing moves.
        if (snapped != p)
        {
            var parent = pt.Parent;
            if (parent is not null && parent.SceneObject.Name == PuzzleNames.Group)
                parent.Position += snapped - p;
            else
                pt.Position = snapped;
        }
        MakeGroupPieces(k, i, dir);
    }

    /// <summary>Joins piece [k, i] with its neighbour in direction <paramref name="dir"/> ("left", "right", "up", "down").</summary>
    public void MakeGroupPieces(int k, int i, string dir)
    {
        var (nk, ni) = dir switch
        {
            "left" => (k - 1, i),
            "right" => (k + 1, i),
            "up" => (k, i - 1),
            "down" => (k, i + 1),
            _ => (-1, -1),
        };
        if ((uint)nk >= (uint)widthPuzzle || (uint)ni >= (uint)heightPuzzle || (uint)k >= (uint)widthPuzzle || (uint)i >= (uint)heightPuzzle)
            return;
        var p = piecesPuzzle[k, i];
        var n = piecesPuzzle[nk, ni];
        // A placed piece never joins a group: a group moved by a later snap would carry it off its place.
        if (p.Tag == PuzzleNames.PlacedPieceTag || n.Tag == PuzzleNames.PlacedPieceTag)
            return;
        var pGroup = GroupOf(p);
        var nGroup = GroupOf(n);
        if (pGroup is not null && nGroup is not null)
        {
            if (pGroup == nGroup)
                return;
            _moving.Clear();
            foreach (var obj in nGroup.SceneObject.Walk())
            {
                if (obj != nGroup.SceneObject && obj.Name != PuzzleNames.Shadow)
                    _moving.Add(obj);
            }
            foreach (var obj in _moving)
                obj.Transform.SetParent(pGroup, keepWorld: true);
            _moving.Clear();
            PlayJoin();
            World.Destroy(nGroup.SceneObject);
        }
        else if (pGroup is not null)
        {
            n.Transform.SetParent(pGroup, keepWorld: true);
            PlayJoin();
        }
        else if (nGroup is not null)
        {
            p.Transform.SetParent(nGroup, keepWorld: true);
            PlayJoin();
        }
        else
        {
            var group = new SceneObject(World, PuzzleNames.Group);
            p.Transform.SetParent(group.Transform, keepWorld: true);
            n.Transform.SetParent(group.Transform, keepWorld: true);
            group.Transform.SetParent(Transform, keepWorld: true);
            PlayJoin();
        }
    }

    /// <summary>Fixes every loose piece within the tolerance of its place, dissolving its group.</summary>
    public void AdjustPiece()
    {
        var placed = false;
        for (var i = 0; i < heightPuzzle; i++)
        {
            for (var j = 0; j < widthPuzzle; j++)
            {
                var q = piecesPuzzle[j, i];
                if (q.Tag == PuzzleNames.PlacedPieceTag)
                    continue;
                var qt = q.Transform;
                var at = WorldPosition(qt);
                var target = posicionInicial[j, i];
                var dx = at.X - target.X;
                var dy = at.Y - target.Y;
                if (MathF.Sqrt(dx * dx + dy * dy) >= margenSnap)
                    continue;
                q.Tag = PuzzleNames.PlacedPieceTag;
                piecesUnplaced.Remove(q);
                PieceShadow.SetShown(q, false);
                var parent = qt.Parent;
                if (parent is not null && parent.SceneObject.Name == PuzzleNames.Group)
                {
                    var above = parent.Parent;
                    while (parent.ChildCount > 0)
                        parent.GetChild(0).SetParent(above, keepWorld: true);
                    World.Destroy(parent.SceneObject);
                }
                qt.Position = new Vector3(target.X, target.Y, 1f);
                placed = true;
            }
        }
        if (!placed)
            return;
        controlUI?.fixFondoSFX?.Play();
        AnnouncePlaced();
    }

    /// <summary>When no loose piece is left: keeps the best level reached and reports the end.</summary>
    public void CheckCompleted()
    {
        if (piecesUnplaced.Count > 0)
            return;
        var level = BoardSizes.LevelOfRows(heightPuzzle);
        var ctrl = controlUI;
        // Later calls of the same completion find the record already written.
        if (level > 0 && ctrl is not null && _recordWritten != ctrl.puzzlePreseleccionado)
        {
            _recordWritten = ctrl.puzzlePreseleccionado;
            var prefs = ctrl.Preferences;
            var key = CatalogueRules.RecordKey(ctrl.puzzlePreseleccionado);
            if (prefs.GetInt(key, 0) < level)
            {
                prefs.SetInt(key, level);
                // Committed at once: a record must survive a crash right after the last piece.
                prefs.Save();
            }
        }
        ctrl?.completeSFX?.Play();
        ctrl?.ShowEnd();
    }

    // The translation of the world matrix without composing the piece's own matrix: after a group
    // moves, this costs one vector transform per piece instead of a matrix product.
    private static Vector3 WorldPosition(Transform t) =>
        t.Parent is { } parent ? Vector3.Transform(t.LocalPosition, parent.LocalToWorld) : t.LocalPosition;

    private static Transform? GroupOf(SceneObject piece)
    {
        var parent = piece.Transform.Parent;
        return parent is not null && parent.SceneObject.Name == PuzzleNames.Group ? parent : null;
    }

    private void PlayJoin()
    {
        var ctrl = controlUI;
        if (ctrl is null)
            return;
        if (ctrl.fixGrupoSFX is { IsPlaying: true } || ctrl.fixFondoSFX is { IsPlaying: true })
            return;
        ctrl.fixGrupoSFX?.Play();
    }
}
