namespace Engine.Hosting;

/// <summary>
/// Turns a window's state, polled once per frame, into the world's application notices: focus lost
/// or regained, and pause when the window is minimised (resume when it comes back). A host calls
/// <see cref="Poll"/> before each frame; the first poll only records the state.
/// </summary>
public sealed class WindowNotices(World world)
{
    private bool? _focused;
    private bool? _minimised;

    public void Poll(bool focused, bool minimised)
    {
        if (_minimised is { } wasMinimised && wasMinimised != minimised)
            world.NotifyPause(minimised);
        if (_focused is { } wasFocused && wasFocused != focused)
            world.NotifyFocus(focused);
        _minimised = minimised;
        _focused = focused;
    }
}
