using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Plays an input script into a world at its input stage: the events go through
/// <see cref="InputState.Inject"/>, the same path as a player's.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly World _world;
    private readonly List<ScriptCommand> _commands;
    private int _next;
    private int _waitFrames;
    private Vector2? _pendingUp;

    public InputScriptPlayer(World world, List<ScriptCommand> commands)
    {
        _world = world;
        _commands = commands;
        world.InputStage += RunFrame;
    }

    /// <summary>Turns canvas coordinates into screen pixels; the default uses the reference canvas 1080 × 1920.</summary>
    public Func<Vector2, Vector2>? CanvasToScreen { get; set; }

    /// <summary>Turns a world point into screen pixels through the main camera; null when none can.</summary>
    public Func<Vector3, Vector2?>? WorldToScreen { get; set; }

    /// <summary>Asked to save the view as a PNG at this path.</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>Asked to end the run.</summary>
    public Action? Quit { get; set; }

    /// <summary>
    /// Asked once per frame until it first says yes; the script's first frame is that one. Null
    /// starts at once. A game that starts up over several frames starts its scripts when it is ready.
    /// </summary>
    public Func<bool>? StartWhen { get; set; }

    public bool Finished => _next >= _commands.Count && _pendingUp is null;

    public void Detach() => _world.InputStage -= RunFrame;

    private void RunFrame()
    {
        if (StartWhen is { } ready)
        {
            if (!ready())
                return;
            StartWhen = null;
        }
        if (_pendingUp is { } up)
        {
            _world.Input.Inject(InputEvent.PointerUp(up));
            _pendingUp = null;
            return;
        }
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }
        while (_next < _commands.Count)
        {
            var c = _commands[_next++];
            if (!Execute(c))
                return;
        }
    }

    /// <summary>Runs one command; false when the rest must wait for a later frame.</summary>
    private bool Execute(ScriptCommand c)
    {
        var input = _world.Input;
        switch (c.Verb)
        {
            case ScriptVerb.Wait:
                _waitFrames = c.Frames - 1;
                return c.Frames == 0;
            case ScriptVerb.PointerDown or ScriptVerb.PointerMove or ScriptVerb.PointerUp or ScriptVerb.Click:
                if (ToScreen(c) is not { } p)
                {
                    _world.Console.Error($"script line {c.Line}: no main camera to place a world point");
                    return true;
                }
                switch (c.Verb)
                {
                    case ScriptVerb.PointerDown:
                        input.Inject(InputEvent.PointerDown(p));
                        break;
                    case ScriptVerb.PointerMove:
                        input.Inject(InputEvent.PointerMove(p));
                        break;
                    case ScriptVerb.PointerUp:
                        input.Inject(InputEvent.PointerUp(p));
                        break;
                    default:
                        input.Inject(InputEvent.PointerDown(p));
                        _pendingUp = p;
                        return false;
                }
                return true;
            case ScriptVerb.KeyDown:
                input.Inject(InputEvent.KeyDown(c.Key));
                return true;
            case ScriptVerb.KeyUp:
                input.Inject(InputEvent.KeyUp(c.Key));
                return true;
            case ScriptVerb.KeyPress:
                input.Inject(InputEvent.KeyDown(c.Key));
                input.Inject(InputEvent.KeyUp(c.Key));
                return true;
            case ScriptVerb.Wheel:
                input.Inject(InputEvent.WheelMoved(c.Amount));
                return true;
            case ScriptVerb.Drop:
                input.Inject(InputEvent.FileDropped(c.Text!));
                return true;
            case ScriptVerb.Screenshot:
                if (Screenshot is null)
                    _world.Console.Warning($"script line {c.Line}: screenshots need a window; '{c.Text}' not taken");
                else
                    Screenshot(c.Text!);
                return true;
            case ScriptVerb.Log:
                _world.Console.Log(c.Text!);
                return true;
            case ScriptVerb.Quit:
                _next = _commands.Count;
                Quit?.Invoke();
                return false;
            default:
                return true;
        }
    }

    private Vector2? ToScreen(ScriptCommand c)
    {
        var xy = new Vector2(c.Point.X, c.Point.Y);
        return c.Space switch
        {
            ScriptSpace.Canvas => CanvasToScreen?.Invoke(xy) ?? DefaultCanvasToScreen(xy),
            ScriptSpace.World => WorldToScreen?.Invoke(c.Point),
            _ => xy,
        };
    }

    private Vector2 DefaultCanvasToScreen(Vector2 canvas)
    {
        // The first scaled canvas says how canvas units map to pixels; without one, the reference size does.
        foreach (var c in _world.Interface.Canvases)
        {
            if (c.SceneObject.GetComponent<UI.CanvasScaler>() is { IsActiveAndEnabled: true })
                return canvas * c.ScaleFactor;
        }
        return canvas * (_world.Interface.ScreenSize / new Vector2(1080, 1920));
    }
}
