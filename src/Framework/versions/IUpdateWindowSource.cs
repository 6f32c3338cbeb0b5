namespace GRELK;

/// <summary>
/// What the update window needs of the version manager: its two notification events, the text of
/// its last error, the local resource version, whether the language check skipped the update, and
/// the retry after a lost network. The version manager supplies it through <see cref="WinUpdate.VersionManager"/>.
/// </summary>
public interface IUpdateWindowSource
{
    event Action<VersionProgressEvent>? OnVersionProgressEvent;

    event Action? OnVersionErrorEvent;

    string strErrorTip { get; }

    bool ShowAb { get; }

    int GetLocalResVersion();

    void CheckResVersion();
}
