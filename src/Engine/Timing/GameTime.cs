namespace Engine.Timing;

/// <summary>
/// Frame, game and real time of one world. The game clock runs at <see cref="TimeScale"/>;
/// real time comes from the world's clock and ignores the scale.
/// </summary>
public sealed class GameTime
{
    // Frame deltas are floats: without a little slack a 0.3 s wait over three 0.1 s frames would slip a frame.
    internal const double WaitTolerance = 1e-5;

    private readonly IClock _clock;
    private readonly double _start;
    private float _timeScale = 1f;

    public GameTime(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
    }

    /// <summary>Game-time seconds of the current frame (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (unscaled).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game-clock seconds since start, at the beginning of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled frame seconds since start, at the beginning of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start, read now.</summary>
    public double RealTimeSinceStartup => _clock.Now - _start;

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The rate the host aims for; -1 leaves it to the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more") : value;
    }

    /// <summary>Begins a frame of <paramref name="realDelta"/> real seconds.</summary>
    internal void BeginFrame(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        UnscaledTime += realDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}
