using System.Diagnostics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Overlay;
using Engine.Rendering;
using Engine.Work;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs a world in a native window: a portrait, resizable window whose 9:16 view is letter-boxed,
/// real input fed through the world's input injection, raylib audio (or the silent backend when
/// there is no device), and the scene and interface drawn each frame.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly World _world;
    private readonly DesktopHostOptions _options;
    private readonly DesktopInput _input;
    private readonly DrawBatch _batch = new();
    private readonly FontCache _fonts;
    private readonly InterfaceDrawer _interface;
    private readonly TextureCache _textures = new();
    private readonly WorldDrawer _worldDrawer;
    private readonly MeshStream _stream = new();
    private readonly List<string> _screenshots = [];
    private readonly ScaledRenderTarget _scaled = new();
    private readonly OverlayDrawList _overlay = new();
    private readonly WindowNotices _notices;
    private int _appliedFrameRate = -1;
    private RaylibAudioBackend? _audio;
    private bool _open;
    private bool _windowOpen;
    private string _renderer = "";
    private long _frameStart;
    private FramePresenter _presenter = new SwapPresenter();
    private readonly ChangedRegion _region = new();
    private readonly DrawCommandHistory _interfaceHistory = new();
    private readonly DrawCommandHistory _overlayHistory = new();
    private readonly DrawCommandBounds _commandBounds;
    private FrameKey _lastKey;
    // Frames drawn whole after the window opens, before any is drawn in part.
    private const int FirstWholeFrames = 2;
    private int _wholeFramesLeft = FirstWholeFrames;
    private readonly int[] _framesOfKind = new int[3];

    // The earliest frame after which the drawing path is made ready: the first screen is up by then,
    // and the world's first meshes (a board, often) come later. While frames run unthrottled (the
    // start-up chain) it waits further, so its compiling does not take the cores the chain uses.
    private const int WarmUpFrame = 10;
    private bool _warmedUp;

    // The window opening on a worker while the world runs frames without it; its result is the
    // context to take over, or null when the worker had to close the window again.
    private WindowOpening? _opening;
    private bool _attachWhenOpen;
    private long _lastStepStart;
    private int _drawnFrames;

    public DesktopHost(World world, DesktopHostOptions? options = null)
    {
        _world = world;
        _options = options ?? new DesktopHostOptions();
        _input = new DesktopInput(world.Input);
        _fonts = new FontCache(world.Console);
        _interface = new InterfaceDrawer(_fonts, t => _textures.Id(t));
        _worldDrawer = new WorldDrawer(_textures, _stream);
        _notices = new WindowNotices(world);
        _commandBounds = (in UI.UiDrawCommand c, out System.Numerics.Vector4 box) => _interface.TryBounds(c, View, out box);
    }

    public World World => _world;

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public bool QuitRequested { get; set; }

    public ViewRect View { get; private set; }

    /// <summary>GPU textures held for the world's textures now (font atlases and render targets apart).</summary>
    public int GpuTextures => _textures.Count;

    /// <summary>Bytes of pixels those GPU textures take.</summary>
    public long GpuTextureBytes => _textures.Bytes;

    /// <summary>Whether <paramref name="texture"/> has a GPU copy now.</summary>
    public bool HoldsGpuCopy(Rendering.Texture texture) => _textures.Holds(texture);

    /// <summary>Draw calls of the last frame drawn.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>How frames reach the window: "swap" (the buffers swapped) or "copy-sub-buffer" (changed rectangles copied).</summary>
    public string PresenterName => _presenter.Name;

    /// <summary>Where the last frame's time went.</summary>
    public FrameSplit LastSplit { get; private set; }

    /// <summary>
    /// While true, frames follow each other as fast as they are made, whatever the frame rate asked
    /// for: for stretches whose work steps once per frame and that nobody watches for smoothness.
    /// </summary>
    public bool Unthrottled { get; set; }

    /// <summary>Called after each frame with its duration in milliseconds, from input to buffer swap.</summary>
    public event Action<double>? FrameTimed;

    /// <summary>Raised after each frame is drawn, before the next one starts.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised on the frame loop's thread once the window can be drawn to from it.</summary>
    public event Action? WindowOpened;

    /// <summary>Opens the window and the audio device. Check <see cref="DisplayCheck"/> first.</summary>
    public void Open()
    {
        OpenWindow();
        Attach();
    }

    /// <summary>
    /// The window, its GL context and the sound device, without touching the world: another thread
    /// may still be building the world meanwhile. <see cref="Attach"/> (or <see cref="Run"/>) follows.
    /// </summary>
    public void OpenWindow()
    {
        if (_windowOpen)
            return;
        if (_opening is not null)
        {
            FinishOpening();
            return;
        }
        OpenWindowOnThisThread();
        _windowOpen = true;
        WindowOpened?.Invoke();
    }

    /// <summary>
    /// With <see cref="DesktopHostOptions.EarlyWindow"/> where <see cref="EarlyWindowCheck"/> allows it,
    /// opens the window on a worker and returns at once: <see cref="Run"/> steps the world without
    /// drawing until the window is ready, then takes its context over. Otherwise <see cref="OpenWindow"/>.
    /// An opening begun before this host was made (<paramref name="started"/>, with this host's
    /// options) is taken over instead of starting another. Call it on the frame loop's thread.
    /// </summary>
    public void BeginOpenWindow(WindowOpening? started = null)
    {
        if (started is not null && !ReferenceEquals(started.Options, _options))
            throw new ArgumentException("an opening is taken over by the host made with its options", nameof(started));
        if (_windowOpen || _opening is not null)
            return;
        string? refusal = null;
        var opening = started ?? WindowOpening.Begin(_options, out refusal);
        if (opening is null)
        {
            if (_options.EarlyWindow)
                _world.Console.Log($"the window opens before the first frame: {refusal}");
            OpenWindow();
            return;
        }
        _opening = opening;
    }

    // Takes the worker's window over, or opens one here when the hand-over failed.
    private void FinishOpening()
    {
        var (handover, renderer, presenter, failure) = _opening!.Result.GetAwaiter().GetResult();
        _opening = null;
        _renderer = renderer;
        _presenter = presenter;
        if (handover is null)
        {
            _world.Console.Warning($"the window opens again on the frame loop's thread: {failure}");
            OpenWindow();
        }
        else if (!handover.MakeCurrent())
        {
            _world.Console.Warning("the window opens again on the frame loop's thread: its GLX context could not be made current there");
            WindowOpening.CloseWindowAndAudio();
            OpenWindow();
        }
        else
        {
            _windowOpen = true;
            WindowOpened?.Invoke();
        }
        if (_attachWhenOpen)
            Attach();
    }

    private void OpenWindowOnThisThread() => (_renderer, _presenter) = WindowOpening.OpenOnThisThread(_options);

    /// <summary>Hooks the world to the open window: device facts, the sound backend, the view and drawing.</summary>
    public void Attach()
    {
        if (_open)
            return;
        if (_opening is not null)
        {
            // Frames before the window see the view of the size asked for.
            _attachWhenOpen = true;
            SetView(_options.Width, _options.Height);
            return;
        }
        OpenWindow();
        _world.Platform.GraphicsDeviceName = _renderer;
        _open = true;
        if (Raylib.IsAudioDeviceReady())
        {
            _audio = new RaylibAudioBackend(_world.Console);
            _world.Audio.Backend = _audio;
        }
        else
        {
            _world.Console.Log("no sound device: sound plays silently");
            _world.Audio.Backend = new SilentAudioBackend(_world.Time);
        }
        UpdateView();
        _world.DrawStage += Draw;
    }

    /// <summary>Saves the view as a PNG once the current frame is drawn.</summary>
    public void RequestScreenshot(string path) => _screenshots.Add(path);

    /// <summary>Runs frames until the window closes, a quit is asked for or <paramref name="frames"/> have run.</summary>
    public int Run(int? frames = null)
    {
        Attach();
        var ran = 0;
        var watch = new Stopwatch();
        while (!QuitRequested && (frames is null || ran < frames))
        {
            if (_opening is { Result.IsCompleted: true })
                FinishOpening();
            if (_opening is not null)
            {
                StepWithoutWindow(ran++ == 0);
                continue;
            }
            if (Raylib.WindowShouldClose())
                break;
            watch.Restart();
            _frameStart = Stopwatch.GetTimestamp();
            UpdateView();
            _input.Pump(View);
            _notices.Poll(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            ApplyFrameRate();
            // The presenter knows a frame's length once it has presented two; before that, after
            // frames without the window, the time since the last step is that length.
            var dt = ran == 0 ? FirstFrameSeconds
                : _drawnFrames < 2 && ran > _drawnFrames ? SecondsSince(_lastStepStart, _frameStart)
                : _presenter.FrameSeconds;
            _lastStepStart = _frameStart;
            _world.Step(Math.Clamp(dt, 0f, 0.25f));
            ran++;
            _drawnFrames++;
            if (!_warmedUp && ran >= WarmUpFrame && !Unthrottled)
            {
                _warmedUp = true;
                WarmUp();
            }
            FrameTimed?.Invoke(watch.Elapsed.TotalMilliseconds);
            FrameEnded?.Invoke();
        }
        // A screenshot asked for before the window was ready still shows the last frame.
        if (_opening is not null && _screenshots.Count > 0)
        {
            FinishOpening();
            Draw();
        }
        _world.Console.Log($"frames presented by {PresenterName}: {_framesOfKind[(int)FrameKind.Whole]} whole, "
            + $"{_framesOfKind[(int)FrameKind.Partial]} partial, {_framesOfKind[(int)FrameKind.Unchanged]} unchanged");
        _world.NotifyQuit();
        return ran;
    }

    private float FirstFrameSeconds => 1f / Math.Max(1, _options.TargetFps == 0 ? 60 : _options.TargetFps);

    private static float SecondsSince(long from, long to) => (float)Stopwatch.GetElapsedTime(from, to).TotalSeconds;

    /// <summary>
    /// A frame while the window opens: the world steps with the real time since the last step and
    /// nothing is drawn or read from the window; at the frame rate asked for, the rest of the frame's
    /// share of a second is waited out (or until the window is ready).
    /// </summary>
    private void StepWithoutWindow(bool first)
    {
        var start = Stopwatch.GetTimestamp();
        var dt = first ? FirstFrameSeconds : SecondsSince(_lastStepStart, start);
        _lastStepStart = start;
        _world.Step(Math.Clamp(dt, 0f, 0.25f));
        var fps = WantedFrameRate();
        var left = fps > 0 ? 1.0 / fps - Stopwatch.GetElapsedTime(start).TotalSeconds : 0;
        if (left > 0 && _opening is { } opening)
            ((IAsyncResult)opening.Result).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(left));
    }

    // The game's target frame rate wins over the window's default; zero or less means the default.
    private int WantedFrameRate() => Unthrottled ? 0 : _world.Time.TargetFrameRate > 0 ? _world.Time.TargetFrameRate : _options.TargetFps;

    private void ApplyFrameRate()
    {
        var wanted = WantedFrameRate();
        if (wanted == _appliedFrameRate)
            return;
        Raylib.SetTargetFPS(wanted);
        _appliedFrameRate = wanted;
    }

    /// <summary>
    /// Readies what the first drawn mesh would otherwise pay for: the stream's GL buffers now, and
    /// the compiled drawing code on a worker.
    /// </summary>
    private void WarmUp()
    {
        _stream.Prepare();
        var engine = typeof(World).Assembly;
        _ = CodeWarmup.Prepare(_world.Work,
        [
            .. CodeWarmup.TypesOf(typeof(DesktopHost).Assembly),
            .. CodeWarmup.TypesOf(engine, typeof(Rendering.Mesh).Namespace),
            .. CodeWarmup.TypesOf(engine, typeof(Routines.Routine).Namespace),
            .. CodeWarmup.TypesOf(engine, typeof(Objects.SceneObject).Namespace),
            .. CodeWarmup.TypesOf(engine, typeof(Physics.PhysicsWorld).Namespace),
            .. CodeWarmup.TypesOf(engine, typeof(World).Namespace),
            .. CodeWarmup.TypesOf(engine, typeof(Mathematics.Color32).Namespace),
        ]);
    }

    private void UpdateView() => SetView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private void SetView(int windowWidth, int windowHeight)
    {
        View = ViewRect.Fit(windowWidth, windowHeight);
        _world.Interface.ScreenSize = View.Size;
    }

    private void Draw()
    {
        var drawStart = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // Clear once with the view's colour and paint only the bars: full-screen fills cost in software GL.
        var cameraClear = WorldDrawer.FullViewClear(_world, View);
        var background = DrawBatch.ToRaylib(cameraClear ?? _options.BackgroundColor);
        _batch.BeginFrame();
        _stream.BeginFrame();
        long built;
        FrameKind kind;
        PixelBox box;
        if (ScaledRenderTarget.Wanted(_world.Graphics, View))
        {
            built = DrawScaled(cameraClear, background);
            kind = FrameKind.Whole;
            box = new PixelBox(0, 0, width, height);
            // The next frame drawn straight to the window starts whole.
            _lastKey = default;
        }
        else
        {
            _scaled.Release();
            if (cameraClear is not null)
                _stream.AllowCache(View, width, height, background, _textures.Uploads);
            // Only builds the geometry (a camera's own clear of part of the view waits in rlgl's batch),
            // so the frame can be planned before anything reaches the window.
            _worldDrawer.Draw(_world, View, cleared: cameraClear is not null);
            built = Stopwatch.GetTimestamp();
            var overlay = _world.Overlay.Items.Count > 0;
            if (overlay)
                _overlay.Build(_world.Overlay.Items, _world.Interface.DefaultFont, View.Height);
            else
                _overlay.Commands.Clear();
            _interface.Prepare(_world.Interface.DrawList.Commands);
            _interface.Prepare(_overlay.Commands.Commands);
            kind = PlanFrame(width, height, out box);
            if (kind == FrameKind.Unchanged)
            {
                _stream.Skip();
                DropBatch();
            }
            else
            {
                if (kind == FrameKind.Partial)
                    ViewScissor.Set(box, height);
                Raylib.ClearBackground(background);
                DrawLetterbox();
                _stream.Flush();
                _interface.Draw(_world.Interface.DrawList, View, _batch);
                // The diagnostics overlay is drawn at the window's own resolution, over everything.
                if (overlay)
                    _interface.Draw(_overlay.Commands, View, _batch);
                _batch.EndFrame();
                ViewScissor.Clear();
            }
        }
        DrawCalls = _batch.DrawCalls + _stream.DrawCalls;
        _framesOfKind[(int)kind]++;
        // The back buffer holds the whole frame even after a partial one, so a screenshot is always whole.
        foreach (var path in _screenshots)
            SaveScreenshot(path);
        _screenshots.Clear();
        var submitted = Stopwatch.GetTimestamp();
        _presenter.Present(kind == FrameKind.Unchanged ? default : box, width, height, Math.Max(0, _appliedFrameRate));
        _fonts.EndFrame();
        _textures.EndFrame();
        var presented = Stopwatch.GetTimestamp();
        LastSplit = new FrameSplit(Ms(_frameStart, drawStart), Ms(drawStart, built), Ms(built, submitted), Ms(submitted, presented),
            _stream.LastVertices, _stream.LastSentVertices, _stream.LastFromCache, _stream.LastFromMovingLayer, kind);
    }

    /// <summary>A frame at the game's render resolution: drawn off-screen, scaled into the view, always whole.</summary>
    private long DrawScaled(Mathematics.Color? cameraClear, Raylib_cs.Color background)
    {
        Raylib.ClearBackground(background);
        DrawLetterbox();
        _scaled.Begin(_world.Graphics, View, background);
        _worldDrawer.Draw(_world, View, cleared: cameraClear is not null);
        var built = Stopwatch.GetTimestamp();
        _stream.Flush();
        _interface.Draw(_world.Interface.DrawList, View, _batch);
        _batch.EndFrame();
        _scaled.End(View);
        if (_world.Overlay.Items.Count > 0)
        {
            _overlay.Build(_world.Overlay.Items, _world.Interface.DefaultFont, View.Height);
            _interface.Draw(_overlay.Commands, View, _batch);
        }
        _batch.EndFrame();
        return built;
    }

    /// <summary>
    /// Whole, partial or unchanged: partial frames need a presenter that keeps the back buffer, and
    /// anything that changes pixels without changing geometry or commands (the window, the view, the
    /// backdrop, a texture or font atlas made again, focus) makes the frame whole.
    /// </summary>
    private FrameKind PlanFrame(int width, int height, out PixelBox box)
    {
        if (!_presenter.KeepsBackBuffer || _options.WholeFrames)
        {
            box = new PixelBox(0, 0, width, height);
            return FrameKind.Whole;
        }
        _region.Clear();
        _stream.AddChanges(_region);
        _interfaceHistory.Compare(_world.Interface.DrawList.Commands, _commandBounds, _region);
        _overlayHistory.Compare(_overlay.Commands.Commands, _commandBounds, _region);
        var camera = _world.Rendering.MainCamera;
        var key = new FrameKey(View, width, height, camera, camera?.ClearMode ?? default, camera?.ClearColor ?? default, camera?.PixelRect ?? default,
            _textures.Uploads, _fonts.Generation, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), true);
        var whole = _wholeFramesLeft > 0 || key != _lastKey;
        _lastKey = key;
        if (_wholeFramesLeft > 0)
            _wholeFramesLeft--;
        return FramePlanner.Plan(whole, _region, View, width, height, out box);
    }

    // What rlgl's batch holds from building an unchanged frame (a camera's clear of part of the view)
    // is drawn clipped to nothing, so it neither shows now nor waits for the next frame.
    private static void DropBatch()
    {
        Rlgl.Scissor(0, 0, 0, 0);
        Rlgl.EnableScissorTest();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// What a frame's pixels depend on besides its geometry and interface commands. <c>Planned</c> is
    /// true in every key made, so none equals the default a frame drawn off-screen leaves behind.
    /// </summary>
    private readonly record struct FrameKey(ViewRect View, int WindowWidth, int WindowHeight, Camera? Camera, CameraClearMode ClearMode,
        Mathematics.Color ClearColor, Mathematics.Rect PixelRect, int TextureUploads, int FontGeneration, bool Focused, bool Minimized, bool Planned);

    private static double Ms(long from, long to) => from == 0 ? 0 : Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private void DrawLetterbox()
    {
        var bars = DrawBatch.ToRaylib(_options.LetterboxColor);
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (View.X > 0)
        {
            Raylib.DrawRectangle(0, 0, View.X, height, bars);
            Raylib.DrawRectangle(View.X + View.Width, 0, width - View.X - View.Width, height, bars);
        }
        if (View.Y > 0)
        {
            Raylib.DrawRectangle(0, 0, width, View.Y, bars);
            Raylib.DrawRectangle(0, View.Y + View.Height, width, height - View.Y - View.Height, bars);
        }
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok)
                _world.Console.Log($"screenshot saved: {path}");
            else
                _world.Console.Error($"screenshot could not be written: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Console.Error($"screenshot could not be written: {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        // A window still opening is waited for, so that it closes here like any other.
        if (_opening is not null)
        {
            var handover = _opening.Result.GetAwaiter().GetResult().Handover;
            _opening = null;
            _windowOpen = handover is not null && handover.MakeCurrent();
        }
        if (!_windowOpen)
            return;
        if (_open)
            _world.DrawStage -= Draw;
        _fonts.Dispose();
        _textures.Dispose();
        _stream.Dispose();
        _scaled.Dispose();
        _audio?.Dispose();
        WindowOpening.CloseWindowAndAudio();
        _open = false;
        _windowOpen = false;
    }
}
