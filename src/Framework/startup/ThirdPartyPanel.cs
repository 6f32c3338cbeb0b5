using Engine.Objects;

namespace GRELK;

/// <summary>
/// The panel that stands for the external services at start-up: on its first frame it reports
/// them ready with <see cref="GameEvent.GE_THIRDPARTY_INIT"/> (no parameter), which lets the game
/// initialisation go on, and then removes itself.
/// </summary>
public sealed class ThirdPartyPanel : Behaviour
{
    protected override void OnFirstFrame()
    {
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_THIRDPARTY_INIT, null);
        World.Destroy(SceneObject);
    }
}
