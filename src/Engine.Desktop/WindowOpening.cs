using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A window, its GL context and the sound device being opened on a worker. Opening them is the
/// longest single step of a start (about a tenth of a second of GL set-up under software rendering)
/// and needs nothing of the world, so a program may begin it first thing and hand it to its
/// <see cref="DesktopHost"/> later (<see cref="DesktopHost.BeginOpenWindow(WindowOpening?)"/>), which
/// takes the context over once it is ready. Only where <see cref="EarlyWindowCheck"/> allows it.
/// </summary>
public sealed class WindowOpening
{
    private WindowOpening(DesktopHostOptions options, Task<Outcome> outcome)
    {
        Options = options;
        Result = outcome;
    }

    /// <summary>The options the window opens with; the host that takes it over is made with the same.</summary>
    public DesktopHostOptions Options { get; }

    internal Task<Outcome> Result { get; }

    /// <summary>
    /// Starts opening the window of <paramref name="options"/> on a worker; null, with
    /// <paramref name="refusal"/> saying why, where it has to open on the frame loop's thread.
    /// </summary>
    public static WindowOpening? Begin(DesktopHostOptions options, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(options);
        refusal = EarlyWindowCheck.Refusal(options.EarlyWindow);
        if (refusal is not null)
            return null;
        return new WindowOpening(options, Task.Factory.StartNew(() => OpenOnWorker(options), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
    }

    // Nothing else touches raylib, GLFW or X while this runs: the frame loop's thread waits for it to end.
    private static Outcome OpenOnWorker(DesktopHostOptions options)
    {
        var (renderer, presenter) = OpenOnThisThread(options);
        Diagnostics.StartupTrace.Mark("window-made");
        if (GlxContextHandover.Release(out var failure) is { } handover)
            return new Outcome(handover, renderer, presenter, null);
        CloseWindowAndAudio();
        return new Outcome(null, renderer, presenter, failure);
    }

    /// <summary>Opens the window and the sound device on the calling thread; gives the GL renderer's name and the presenter it calls for.</summary>
    internal static (string Renderer, FramePresenter Presenter) OpenOnThisThread(DesktopHostOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        var renderer = GraphicsDeviceInfo.ReadRenderer() ?? "raylib OpenGL";
        var presenter = FramePresenter.Choose(renderer);
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        Raylib.InitAudioDevice();
        return (renderer, presenter);
    }

    internal static void CloseWindowAndAudio()
    {
        if (Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }

    /// <summary>What the worker made: the context to take over (null when it could not be let go, with why), the renderer and its presenter.</summary>
    internal readonly record struct Outcome(GlxContextHandover? Handover, string Renderer, FramePresenter Presenter, string? Failure);
}
