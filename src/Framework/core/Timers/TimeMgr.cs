using Engine.Objects;

namespace GRELK;

/// <summary>
/// Runs callbacks after a delay, once or repeatedly, on real time (the time scale does not touch
/// them), and owns the game's time scale as the product of a global and a current factor.
/// </summary>
public sealed class TimeMgr : Behaviour
{
    private readonly List<timerEvent> timerList = [];
    internal float m_globalScale = 1f;
    internal float m_timeScale = 1f;

    /// <summary>Number of timers armed now.</summary>
    public int TimerCount => timerList.Count;

    public float GlobalScale
    {
        get => m_globalScale;
        set => m_globalScale = value;
    }

    /// <summary>The engine's time scale; setting it applies the global factor too.</summary>
    public float TimeScale
    {
        get => World.Time.TimeScale;
        set => TryApplyScale(value);
    }

    public bool HasTimer(int index)
    {
        foreach (var t in timerList)
        {
            if (t.index == index)
                return true;
        }
        return false;
    }

    /// <summary>Arms a timer now; an id already in use leaves the existing timer as it is.</summary>
    public void AddTimer(float time, bool loop, Action callback, int index)
    {
        if (HasTimer(index))
            return;
        timerList.Add(new timerEvent { time = time, loop = loop, callback = callback, index = index, _curtime = Now });
    }

    public void RemoveTimer(int index)
    {
        for (var i = timerList.Count - 1; i >= 0; i--)
        {
            if (timerList[i].index == index)
                timerList.RemoveAt(i);
        }
    }

    public void Reset() => timerList.Clear();

    internal void ApplyScale() => TryApplyScale(m_timeScale);

    /// <summary>
    /// Sets the engine's scale to the global factor times <paramref name="current"/> and keeps
    /// <paramref name="current"/> as the current factor; a product below zero, infinite or not a
    /// number is refused with a warning and changes nothing.
    /// </summary>
    internal bool TryApplyScale(float current)
    {
        var scale = m_globalScale * current;
        if (!(scale >= 0) || float.IsInfinity(scale))
        {
            World.Console.Warning($"[TimeMgr] time scale {scale} refused; it must be a finite number, zero or more.");
            return false;
        }
        m_timeScale = current;
        World.Time.TimeScale = scale;
        return true;
    }

    // Newest first; a one-shot that fires at the end of the list, or a callback that shrinks the
    // list below the scan position, ends the scan for this frame.
    protected override void OnFrame()
    {
        for (var i = timerList.Count - 1; i >= 0; i--)
        {
            if (i >= timerList.Count)
                break;
            var timer = timerList[i];
            if (Now - timer._curtime < timer.time)
                continue;
            if (timer.callback is { } callback)
            {
                if (timer.loop)
                    timer._curtime = Now;
                else
                    timerList.RemoveAt(i);
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    World.Console.Exception(e, $"[TimeMgr] timer {timer.index} failed");
                }
            }
            if (i >= timerList.Count)
                break;
        }
    }

    private float Now => (float)World.Time.RealTimeSinceStartup;
}
