using Engine.Objects;

namespace GRELK;

/// <summary>
/// The panel that stands for the external services at start-up. It reports them ready with
/// <see cref="GameEvent.GE_THIRDPARTY_INIT"/> (no parameter), which lets the game initialisation
/// go on, and then removes itself. It reports once the version manager has declared the resources
/// ready (at once when there is no version manager), so that the initialisation view never takes
/// the place of an update still running.
/// </summary>
public sealed class ThirdPartyPanel : Behaviour
{
    /// <summary>True once the event has been sent.</summary>
    public bool Reported { get; private set; }

    protected override void OnFirstFrame() => ReportWhenReady();

    protected override void OnFrame() => ReportWhenReady();

    private void ReportWhenReady()
    {
        if (Reported || CVersionManager.Instance is { IsAlive: true, ResourcesDeclared: false } manager && manager.World == World)
            return;
        Reported = true;
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_THIRDPARTY_INIT, null);
        World.Destroy(SceneObject);
    }
}
