using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;

namespace Game.puzzle;

/// <summary>
/// Zoom and pan of the play view: the wheel (about the pointer), the + and − keys and the
/// on-screen buttons zoom; a drag that starts on the empty table (nothing loose under the press)
/// pans. The view never leaves the table: the area the view shows at its widest zoom. Each new
/// board starts at the scene's own view. Sits on "Controlador" beside <see cref="MovePieces"/>.
/// </summary>
public sealed class TableView : Behaviour
{
    public const float MinZoom = 0.5f;
    public const float MaxZoom = 3f;

    /// <summary>One wheel step, key press or button press zooms by this factor.</summary>
    public const float Step = 1.2f;

    private Camera? _camera;
    private float _baseSize;
    private Vector3 _basePosition;
    private AssemblePieces? _board;
    private bool _panning;
    private Vector3 _grabbed;

    /// <summary>1 at the scene's view; above 1 closer, below 1 farther.</summary>
    [TemplateIgnore]
    public float Zoom { get; private set; } = 1f;

    /// <summary>True while a drag on the empty table moves the view.</summary>
    [TemplateIgnore]
    public bool IsPanning => _panning;

    [TemplateIgnore]
    public MovePieces? MovePieces => GetComponent<MovePieces>();

    public void ZoomIn() => ZoomAbout(Step, null);

    public void ZoomOut() => ZoomAbout(1f / Step, null);

    /// <summary>Back to the scene's own view.</summary>
    public void ResetView()
    {
        if (Camera() is not { } camera)
            return;
        Zoom = 1f;
        camera.OrthographicSize = _baseSize;
        camera.Transform.Position = _basePosition;
        _panning = false;
    }

    /// <summary>Zooms by <paramref name="factor"/>, keeping the table point under <paramref name="screenAnchor"/> (the view's middle when null) in place.</summary>
    public void ZoomAbout(float factor, Vector2? screenAnchor)
    {
        if (Camera() is not { } camera)
            return;
        var zoom = Math.Clamp(Zoom * factor, MinZoom, MaxZoom);
        if (zoom == Zoom)
            return;
        var anchor = screenAnchor ?? camera.PixelRect.Center;
        var before = camera.ScreenToWorldPoint(new Vector3(anchor, 0f));
        Zoom = zoom;
        camera.OrthographicSize = _baseSize / zoom;
        var after = camera.ScreenToWorldPoint(new Vector3(anchor, 0f));
        camera.Transform.Position += new Vector3(before.X - after.X, before.Y - after.Y, 0f);
        KeepOnTable(camera);
    }

    protected override void OnFrame()
    {
        if (Camera() is not { } camera || MovePieces is not { } move)
            return;
        // A new board opens at the scene's view.
        if (move.assemblePieces != _board)
        {
            _board = move.assemblePieces;
            ResetView();
        }
        if (!move.puzzlePlaying)
        {
            _panning = false;
            return;
        }
        var input = World.Input;
        if (input.KeyWentDown(Key.Equal))
            ZoomIn();
        if (input.KeyWentDown(Key.Minus))
            ZoomOut();
        var pointer = move.Pointer;
        if (input.WheelDelta != 0f && !World.Interface.IsPointerOverInterface && pointer is not null)
            ZoomAbout(MathF.Pow(Step, input.WheelDelta), pointer.ScreenPosition);
        if (pointer is null)
            return;
        // The dragging ran first this frame: a press it did not turn into a pick lies on the empty table.
        if (pointer.WentDown && !move.isSelected)
        {
            _panning = true;
            _grabbed = camera.ScreenToWorldPoint(new Vector3(pointer.ScreenPosition, 0f));
        }
        if (_panning)
        {
            var under = camera.ScreenToWorldPoint(new Vector3(pointer.ScreenPosition, 0f));
            camera.Transform.Position += new Vector3(_grabbed.X - under.X, _grabbed.Y - under.Y, 0f);
            KeepOnTable(camera);
        }
        if (pointer.WentUp)
            _panning = false;
    }

    /// <summary>Gap between spread pieces, in cells.</summary>
    public const float SpreadGap = 0.12f;

    /// <summary>Room a piece takes when spread, in cells: its cell and the tabs around it.</summary>
    public const float SpreadCell = 1.5f;

    /// <summary>
    /// Lays the loose pieces and groups out without overlap over the free table (the widest view
    /// without the interface's bands, around the board), flying each there, and zooms out as far
    /// as it takes to see them all.
    /// </summary>
    public void Spread()
    {
        if (Camera() is not { } camera || MovePieces is not { assemblePieces: { IsAlive: true, IsReady: true } board } move || move.isSelected)
            return;
        var roots = new List<SceneObject>();
        var boxes = new List<Rect>();
        var cell = BoardCell(board);
        var t = board.Transform;
        for (var c = 0; c < t.ChildCount; c++)
        {
            var root = t.GetChild(c).SceneObject;
            if (root.Tag == PuzzleNames.PlacedPieceTag || !root.IsAlive)
                continue;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var piece in root.Name == PuzzleNames.Group ? root.Transform.Children.Select(m => m.SceneObject) : [root])
            {
                if (piece.Tag != PuzzleNames.LoosePieceTag)
                    continue;
                var at = piece.Transform.Position;
                min = Vector2.Min(min, new Vector2(at.X, at.Y));
                max = Vector2.Max(max, new Vector2(at.X, at.Y));
            }
            if (min.X > max.X)
                continue;
            var half = new Vector2(SpreadCell * cell / 2f);
            roots.Add(root);
            boxes.Add(Rect.FromMinMax(min - half, max + half));
        }
        if (roots.Count == 0)
            return;
        var hole = BoardArea(board, cell);
        var middles = new Vector2[roots.Count];
        var sizes = boxes.Select(b => b.Size).ToList();
        // The closest view whose free table holds them all: the pieces stay as large as they can.
        var fits = false;
        for (var zoom = 1f; !fits && zoom >= MinZoom - 1e-4f; zoom /= Step)
            fits = PieceSpread.TryLayOut(Inset(FreeTableRegion(camera, Math.Max(zoom, MinZoom)), cell * SpreadGap), hole, sizes, SpreadGap * cell, middles);
        if (!fits)
            fits = PieceSpread.TryLayOut(Inset(FreeTableRegion(camera, MinZoom), cell * SpreadGap), hole, sizes, SpreadGap * cell, middles);
        if (!fits)
        {
            World.Console.Warning($"Spread: {roots.Count} pieces and groups do not fit on the table; they stay where they are.");
            return;
        }
        var used = hole;
        for (var i = 0; i < roots.Count; i++)
        {
            var position = roots[i].Transform.Position;
            var shift = middles[i] - boxes[i].Center;
            StartRoutine(PieceFlight.Fly(World, roots[i], position + new Vector3(shift, 0f), 5f));
            used = Rect.FromMinMax(Vector2.Min(used.Min, middles[i] - boxes[i].Size / 2f), Vector2.Max(used.Max, middles[i] + boxes[i].Size / 2f));
        }
        SpreadArea = used;
        // Everything in sight: as far out as the spread pieces reach from the view's middle.
        ResetView();
        var aspect = camera.Aspect;
        var reach = MathF.Max(MathF.Max(MathF.Abs(used.YMax - _basePosition.Y), MathF.Abs(used.Y - _basePosition.Y)) / _baseSize,
            MathF.Max(MathF.Abs(used.XMax - _basePosition.X), MathF.Abs(used.X - _basePosition.X)) / (_baseSize * aspect));
        if (reach > 1f)
            ZoomAbout(1f / reach, null);
    }

    /// <summary>The area the last spread laid pieces over (with the board), in world units.</summary>
    [TemplateIgnore]
    public Rect SpreadArea { get; private set; }

    // The scene's view at <zoom>, less the bands the interface covers along the screen's edges.
    private Rect FreeTableRegion(Camera camera, float zoom)
    {
        var screen = camera.PixelRect;
        float Inset(Func<float, Vector2> point, float length)
        {
            var d = 0f;
            while (d < length / 2f && World.Interface.Raycast(point(d)) is not null)
                d += 4f;
            return d / length;
        }
        var bottom = Inset(d => new Vector2(screen.Center.X, screen.Y + d + 1f), screen.Height);
        var top = Inset(d => new Vector2(screen.Center.X, screen.YMax - d - 1f), screen.Height);
        var left = Inset(d => new Vector2(screen.X + d + 1f, screen.Center.Y), screen.Width);
        var right = Inset(d => new Vector2(screen.XMax - d - 1f, screen.Center.Y), screen.Width);
        var halfHeight = _baseSize / zoom;
        var halfWidth = halfHeight * camera.Aspect;
        var x0 = _basePosition.X - halfWidth;
        var y0 = _basePosition.Y - halfHeight;
        return new Rect(x0 + 2f * halfWidth * left, y0 + 2f * halfHeight * bottom,
            2f * halfWidth * (1f - left - right), 2f * halfHeight * (1f - bottom - top));
    }

    private static Rect Inset(Rect r, float by) => new(r.X + by, r.Y + by, r.Width - 2f * by, r.Height - 2f * by);

    private static Rect BoardArea(AssemblePieces board, float cell)
    {
        var first = board.posicionInicial[0, 0];
        var last = board.posicionInicial[board.widthPuzzle - 1, board.heightPuzzle - 1];
        var min = Vector2.Min(new Vector2(first.X, first.Y), new Vector2(last.X, last.Y)) - new Vector2(cell * 0.75f);
        var max = Vector2.Max(new Vector2(first.X, first.Y), new Vector2(last.X, last.Y)) + new Vector2(cell * 0.75f);
        return Rect.FromMinMax(min, max);
    }

    private static float BoardCell(AssemblePieces board) =>
        board.piecesPuzzle[0, 0].GetComponent<Engine.Physics.BoxCollider>() is { } box ? MathF.Max(box.Size.X, box.Size.Y) : 0.5f;

    // The view's middle stays where the widest view would still show only table.
    private void KeepOnTable(Camera camera)
    {
        var aspect = camera.Aspect;
        var tableHalf = new Vector2(_baseSize / MinZoom * aspect, _baseSize / MinZoom);
        var viewHalf = new Vector2(camera.OrthographicSize * aspect, camera.OrthographicSize);
        var room = Vector2.Max(Vector2.Zero, tableHalf - viewHalf);
        var at = camera.Transform.Position;
        var x = Math.Clamp(at.X, _basePosition.X - room.X, _basePosition.X + room.X);
        var y = Math.Clamp(at.Y, _basePosition.Y - room.Y, _basePosition.Y + room.Y);
        camera.Transform.Position = new Vector3(x, y, at.Z);
    }

    private Camera? Camera()
    {
        if (_camera is { IsAlive: true })
            return _camera;
        _camera = Engine.Rendering.Camera.Main(World);
        if (_camera is null)
            return null;
        _baseSize = _camera.OrthographicSize;
        _basePosition = _camera.Transform.Position;
        return _camera;
    }
}
