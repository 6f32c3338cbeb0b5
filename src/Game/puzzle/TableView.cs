using System.Numerics;
using Engine.Input;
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
