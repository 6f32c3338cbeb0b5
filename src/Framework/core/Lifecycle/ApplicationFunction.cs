/*
 * Relays the engine's pause and focus callbacks to the event manager and keeps the times needed to
 * tell how long each absence lasted. OnFirstFrame registers the listeners, so the exit and
 * leave-game events are answered only from then on. Pauses are timed with Clock and focus changes
 * with the seconds since startup, and the two measurements share no state.
 */
using System.Globalization;
using Engine.Objects;

namespace GRELK;

/// <summary>
/// Turns the operating system's pause and focus notices into framework events, measures how long the
/// application was away, and answers the leave-game and third-party-exit events.
/// </summary>
public sealed class ApplicationFunction : Behaviour
{
    public float reconnectedTimeForPause = 45f;
    /// <summary>
    /// In seconds since startup; -1 means focus has not been lost yet.
    /// </summary>
    public float focusOffTime = -1f;
    public float focusOnTime = -1f;
    public DateTime beginDateTime = DateTime.MinValue;

    /// <summary>The local clock pauses are measured with (tests put a fixed one here).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    protected override void OnFirstFrame()
    {
        var events = CoreEntry.gEventMgr;
        events.AddListener(GameEvent.GE_THIRDPARTY_EXIT, OnThirdPartyExit, true);
        events.AddListener(GameEvent.GE_SC_LEAVE_GAME, OnLeaveGame, true);
        events.AddListener(GameEvent.GE_SC_TXDWKINFO_RET, OnIgnoredEvent, true);
        events.AddListener(GameEvent.GE_SC_TXDTTQINFO_RET, OnIgnoredEvent, true);
    }

    protected override void OnApplicationPause(bool paused)
    {
        World.Console.Log("OnApplicationPause  " + (paused ? "True" : "False"));
        // Sent for both changes, 1 on pause and 0 on resume, before beginDateTime is updated or
        // GE_EndPause is considered.
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_GAME_PAUSE, EventParameter.Get(paused ? 1 : 0));
        if (paused)
        {
            beginDateTime = Clock.GetLocalNow().DateTime;
            World.Console.Log("Begin Pause...." + beginDateTime.ToString(CultureInfo.InvariantCulture));
            return;
        }
        World.Console.Log("OnEndPause 1  " + reconnectedTimeForPause.ToString(CultureInfo.InvariantCulture));
        // The comparison is strict: with the default of 45, a pause of exactly 45 seconds raises
        // no GE_EndPause and one of 46 does.
        if ((Clock.GetLocalNow().DateTime - beginDateTime).TotalSeconds > reconnectedTimeForPause)
        {
            World.Console.Log("OnEndPause 2");
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_EndPause, null);
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        var now = (float)World.Time.RealTimeSinceStartup;
        if (!focused)
        {
            focusOffTime = now;
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_Focus_Off, EventParameter.Get(focusOffTime - focusOnTime));
            return;
        }
        focusOnTime = now;
        // Until focus has been lost once there is nothing to measure from, so only the time is
        // recorded. Lost at 25 and regained at 40, the event carries 15.
        if (focusOffTime > 0)
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_Focus_On, EventParameter.Get(focusOnTime - focusOffTime));
    }

    public void ConfirmLogout(GameEvent ge, EventParameter? parameter) => World.Console.Log("ConfirmLogout");

    private void OnThirdPartyExit(GameEvent ge, EventParameter? parameter)
    {
        // The pattern also rejects a null parameter; only the value 1 quits.
        if (parameter is { intParameter: 1 })
            FrameworkPlatform.Quit();
    }

    private void OnLeaveGame(GameEvent ge, EventParameter? parameter) =>
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_CLEANUP_USER_DATA, null);

    private void OnIgnoredEvent(GameEvent ge, EventParameter? parameter)
    {
    }
}
