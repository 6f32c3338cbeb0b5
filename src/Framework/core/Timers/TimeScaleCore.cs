namespace GRELK;

/// <summary>Lets one party at a time override the time scale, and restores it.</summary>
public static class TimeScaleCore
{
    private static bool m_isBeSet;

    static TimeScaleCore() => CoreWorld.Changed += static () => m_isBeSet = false;

    /// <summary>
    /// Sets the current factor unless an override is already in force; a scale the engine refuses
    /// (below zero, not a number) is a failure too and leaves no override in force.
    /// </summary>
    public static bool SetValue(float value)
    {
        if (m_isBeSet)
            return false;
        if (!CoreEntry.gTimeMgr.TryApplyScale(value))
            return false;
        m_isBeSet = true;
        return true;
    }

    public static void ResetValue()
    {
        var mgr = CoreEntry.gTimeMgr;
        mgr.m_timeScale = 1f;
        mgr.ApplyScale();
        m_isBeSet = false;
    }
}
