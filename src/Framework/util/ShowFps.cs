using Engine.Objects;

namespace GRELK;

/// <summary>
/// Measures frames per second on real time every half second while the game-master switch is on,
/// and announces it with GE_FPS whenever it moves to another tenth.
/// </summary>
public sealed class ShowFps : Behaviour
{
    public static float UpdateInterval = 0.5f;

    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;

    protected override void OnFirstFrame()
    {
        i_Frames = 0;
        f_LastInterval = Now;
    }

    protected override void OnFrame()
    {
        if (!LogMgr.GMSwitch)
            return;
        i_Frames++;
        var now = Now;
        if (now <= f_LastInterval + UpdateInterval)
            return;
        var fps = i_Frames / (now - f_LastInterval);
        i_Frames = 0;
        f_LastInterval = now;
        if ((int)(fps * 10) != (int)(f_Fps * 10))
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_FPS, EventParameter.Get(fps));
        f_Fps = fps;
    }

    private float Now => (float)World.Time.RealTimeSinceStartup;
}
