using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The input of the current frame. Everything arrives through <see cref="Inject"/> — the desktop
/// host's real events and a script's made-up ones alike — and is applied once per frame at the
/// world's input stage, so a test, a benchmark and a player all drive the same path.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Slash + 1;

    private readonly List<InputEvent> _queue = [];
    private readonly List<InputEvent> _applying = [];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _wentDown = new bool[KeyCount];
    private readonly bool[] _wentUp = new bool[KeyCount];
    private readonly List<string> _droppedFiles = [];
    private readonly Lock _gate = new();

    /// <summary>Where the primary pointer is, in screen pixels (origin bottom-left).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved this frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The primary pointer (left button or first touch) went down this frame.</summary>
    public bool PointerWentDown { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerWentUp { get; private set; }

    /// <summary>The primary pointer is held down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Wheel steps this frame; positive scrolls up.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Files dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _droppedFiles;

    /// <summary>Raised at the input stage for each dropped file, with its path.</summary>
    public event Action<string>? FileDropped;

    /// <summary>Raised at the input stage for each event as it is applied.</summary>
    public event Action<InputEvent>? EventApplied;

    /// <summary>Queues an event for the next input stage. Safe from any thread.</summary>
    public void Inject(InputEvent input)
    {
        lock (_gate)
            _queue.Add(input);
    }

    public bool IsKeyHeld(Key key) => IsKnown(key) && _held[(int)key];

    public bool KeyWentDown(Key key) => IsKnown(key) && _wentDown[(int)key];

    public bool KeyWentUp(Key key) => IsKnown(key) && _wentUp[(int)key];

    /// <summary>Clears this frame's edges and applies the queued events in order.</summary>
    internal void RunInputStage()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        WheelDelta = 0;
        Array.Clear(_wentDown);
        Array.Clear(_wentUp);
        _droppedFiles.Clear();
        var before = PointerPosition;
        lock (_gate)
        {
            _applying.AddRange(_queue);
            _queue.Clear();
        }
        for (var i = 0; i < _applying.Count; i++)
            Apply(_applying[i]);
        _applying.Clear();
        PointerDelta = PointerPosition - before;
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                if (!PointerHeld)
                    PointerWentDown = true;
                PointerHeld = true;
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                if (PointerHeld)
                    PointerWentUp = true;
                PointerHeld = false;
                break;
            case InputEventKind.KeyDown when IsKnown(e.Key):
                if (!_held[(int)e.Key])
                    _wentDown[(int)e.Key] = true;
                _held[(int)e.Key] = true;
                break;
            case InputEventKind.KeyUp when IsKnown(e.Key):
                if (_held[(int)e.Key])
                    _wentUp[(int)e.Key] = true;
                _held[(int)e.Key] = false;
                break;
            case InputEventKind.Wheel:
                WheelDelta += e.Wheel;
                break;
            case InputEventKind.FileDropped when !string.IsNullOrEmpty(e.Path):
                _droppedFiles.Add(e.Path);
                FileDropped?.Invoke(e.Path);
                break;
            default:
                return;
        }
        EventApplied?.Invoke(e);
    }

    private static bool IsKnown(Key key) => key > Key.None && (int)key < KeyCount;
}
