namespace Engine.Desktop;

/// <summary>
/// Puts each drawn frame on the window and ends the frame: input polled, the frame rate held, the
/// frame's length measured for the world's time step.
/// </summary>
internal abstract class FramePresenter
{
    /// <summary>The name the benchmarks report ("swap", "copy-sub-buffer").</summary>
    public abstract string Name { get; }

    /// <summary>True when the back buffer still holds the last frame after presenting, so a frame may redraw only a part of it.</summary>
    public abstract bool KeepsBackBuffer { get; }

    /// <summary>Seconds the last frame took from end to end (work and wait).</summary>
    public abstract float FrameSeconds { get; }

    /// <summary>
    /// Presents <paramref name="box"/> of the back buffer (empty: nothing changed, nothing to show) and
    /// ends the frame at <paramref name="targetFps"/> (0: as fast as frames come).
    /// </summary>
    public abstract void Present(PixelBox box, int windowWidth, int windowHeight, int targetFps);

    /// <summary>
    /// The presenter for the context just made current: copying changed rectangles where GL draws in
    /// software on X11 and can copy from the back buffer, where a whole-window swap costs most of a
    /// frame; the ordinary buffer swap everywhere else.
    /// </summary>
    public static FramePresenter Choose(string renderer)
    {
        if (IsSoftware(renderer) && GlxCopySubBuffer.TryOpen() is { } copy)
            return new CopySubBufferPresenter(copy);
        return new SwapPresenter();
    }

    /// <summary>Whether the GL renderer string names one of Mesa's software rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
