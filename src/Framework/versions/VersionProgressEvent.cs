namespace GRELK;

/// <summary>
/// One start-up notification for the update window. The sender reuses one record for every
/// notification, so a listener must read it at once and never keep it.
/// </summary>
public sealed class VersionProgressEvent
{
    public EVersionState state;

    /// <summary>Bytes done, or a percent when <see cref="state"/> is <see cref="EVersionState.ShowPross"/>.</summary>
    public long curPro;

    /// <summary>Bytes in all.</summary>
    public long dataLength;

    /// <summary>An address (<see cref="EVersionState.ApkUpdate"/>) or a tip text (<see cref="EVersionState.ShowTips"/>).</summary>
    public string info = "";

    public int DownCount;

    public int DownCurCount;
}
