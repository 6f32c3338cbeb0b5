namespace GRELK;

/// <summary>Lets one party at a time override the time scale, and restores it.</summary>
public static class TimeScaleCore
{
    private static bool m_isBeSet;

    static TimeScaleCore() => CoreWorld.Changed += static () => m_isBeSet = false;

    /// <summary>Sets the current factor unless an override is already in force.</summary>
    public static bool SetValue(float value)
    {
        if (m_isBeSet)
            return false;
        var mgr = CoreEntry.gTimeMgr;
        mgr.m_timeScale = value;
        mgr.ApplyScale();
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
