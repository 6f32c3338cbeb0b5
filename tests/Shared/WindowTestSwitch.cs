using Engine.Desktop;

namespace Tests.Shared;

/// <summary>
/// Window tests open a real window: they run only when PUZZLE_WINDOW_TEST=1 and a display is
/// there (.ci/run starts Xvfb and sets both). Otherwise they report themselves skipped, with the
/// reason, so that a run without a display never counts them as passed.
/// </summary>
public static class WindowTestSwitch
{
    public const string Variable = "PUZZLE_WINDOW_TEST";

    /// <summary>Null when the window test can run here; otherwise why it cannot.</summary>
    public static string? Reason(Func<string?>? missingDisplay = null)
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            return $"window test: {Variable}=1 is not set (run it under a display, e.g. xvfb-run, with {Variable}=1)";
        var display = (missingDisplay ?? DisplayCheck.MissingDisplayReason)();
        return display is null ? null : $"window test: {Variable}=1 but {display}";
    }

    /// <summary>Ends the calling test as skipped unless a window can be opened for it.</summary>
    public static void SkipUnlessOn()
    {
        if (Reason() is { } reason)
            Assert.Skip(reason);
    }
}
