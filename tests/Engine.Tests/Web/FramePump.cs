using System.Diagnostics;

namespace Engine.Tests.Web;

/// <summary>
/// Runs zero-length frames until a condition holds, so background work can finish while the game
/// clock stands still. The wall-clock bound only turns a hang into a failure.
/// </summary>
internal static class FramePump
{
    public static void Until(World world, Func<bool> condition, int maxSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds)
                throw new TimeoutException("the condition did not hold in time");
            world.Step(0f);
            Thread.Sleep(1);
        }
    }
}
