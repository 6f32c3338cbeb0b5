namespace GRELK;

/// <summary>Where the hot start is, in the order it goes.</summary>
public enum HotStartStage
{
    Created,
    Probing,

    /// <summary>No content server answered in time: the start goes on with what is installed.</summary>
    WentOnOffline,
    LoadingLocal,
    Downloading,
    LoadingCode,

    /// <summary>The hand-over template is made; the hot start's work is done.</summary>
    HandedOver,

    /// <summary>The start-up cannot go on (see <see cref="HotStart.StopReason"/>); the window says so.</summary>
    Stopped,
}
