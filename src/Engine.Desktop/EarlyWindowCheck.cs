namespace Engine.Desktop;

/// <summary>
/// Whether the window may open on a worker while the world already runs frames: only on Linux with
/// an X11 display, where a window and its GL context may move to another thread. Wayland, Windows
/// and macOS tie a window to the thread that made it.
/// </summary>
public static class EarlyWindowCheck
{
    /// <summary>Null when the window may open on a worker; otherwise why it opens on the frame loop's thread.</summary>
    public static string? Refusal(bool wanted, bool linux, string? x11Display, string? waylandDisplay)
    {
        if (!wanted)
            return "not asked for";
        if (!linux)
            return "only Linux lets a window move to another thread";
        if (!string.IsNullOrEmpty(waylandDisplay))
            return "a Wayland session keeps windows on the thread that made them";
        if (string.IsNullOrEmpty(x11Display))
            return "no X11 display";
        return null;
    }

    /// <summary><see cref="Refusal(bool, bool, string?, string?)"/> for this process: its system and environment.</summary>
    public static string? Refusal(bool wanted) =>
        Refusal(wanted, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        ?? GlxContextHandover.Unavailable();
}
