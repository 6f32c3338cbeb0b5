namespace GRELK;

// The window's link to the version manager, kept in this one place.
public sealed partial class WinUpdate
{
    /// <summary>
    /// The version manager the window listens to and retries through; the version manager names
    /// itself here when it is created. Null (no version manager) leaves the error text empty, the
    /// local resource version 0 and the retry without effect.
    /// </summary>
    public static IUpdateWindowSource? VersionManager { get; set; }

    private void Subscribe()
    {
        if (VersionManager is not { } source)
            return;
        source.OnVersionProgressEvent += OnUpdateResEvent;
        source.OnVersionErrorEvent += OnVersionErrorEvent;
        _subscribed = source;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not { } source)
            return;
        source.OnVersionProgressEvent -= OnUpdateResEvent;
        source.OnVersionErrorEvent -= OnVersionErrorEvent;
        _subscribed = null;
    }
}
