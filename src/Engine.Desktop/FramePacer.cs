namespace Engine.Desktop;

/// <summary>
/// Holds a frame rate when the host presents without raylib's end of frame: waits out what is left of
/// the frame's share of a second and measures the frame's whole length (work and wait) for the world's
/// time step, as raylib's frame time does.
/// </summary>
internal sealed class FramePacer(Func<long> clock, long ticksPerSecond, Action<double> waitSeconds)
{
    private long _last = -1;

    /// <summary>Seconds from the end of the frame before to the end of the last one; 0 before two frames ended.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>Ends a frame: with <paramref name="targetFps"/> above zero, waits until its share of a second is over.</summary>
    public void EndFrame(int targetFps)
    {
        var now = clock();
        if (_last < 0)
        {
            _last = now;
            return;
        }
        var spent = (now - _last) / (double)ticksPerSecond;
        if (targetFps > 0 && spent < 1.0 / targetFps)
        {
            waitSeconds(1.0 / targetFps - spent);
            now = clock();
            spent = (now - _last) / (double)ticksPerSecond;
        }
        LastFrameSeconds = spent;
        _last = now;
    }
}
