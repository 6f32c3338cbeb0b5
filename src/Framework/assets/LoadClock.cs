namespace GRELK;

/// <summary>Real seconds since start of the framework's world: the clock bundle idleness is measured on.</summary>
internal static class LoadClock
{
    public static double Now => CoreWorld.Current?.Time.RealTimeSinceStartup ?? 0;
}
