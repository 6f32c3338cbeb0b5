/*
 * Checks how the application component turns pause, focus and leave-game signals into game events.
 * The constructor boots a CoreEntry in a fresh world, swaps in a hand-moved clock and records five
 * kinds of event in _events, with -1 written for an absent parameter. A test then raises a notice
 * or triggers an event and compares the recorded list. Pause length is measured on the StepClock
 * but focus length on the world's own time, so the first is moved with Advance and the second with
 * Step.
 */
using Engine.Objects;
using GRELK;

namespace Framework.Tests.core;

public sealed class ApplicationFunctionTests
{
    private readonly CoreTestWorld _t = new();
    private readonly StepClock _clock = new();
    private readonly ApplicationFunction _app;
    private readonly List<(GameEvent Event, int Int, float Float)> _events = [];

    public ApplicationFunctionTests()
    {
        new SceneObject(_t.World, "Boot").AddComponent<CoreEntry>();
        // Adding CoreEntry builds the managers, so gApplicationFunction can be read only after it.
        _app = CoreEntry.gApplicationFunction!;
        _app.Clock = _clock;
        foreach (var ge in new[] { GameEvent.GE_GAME_PAUSE, GameEvent.GE_EndPause, GameEvent.GE_Focus_Off, GameEvent.GE_Focus_On, GameEvent.GE_CLEANUP_USER_DATA })
            CoreEntry.gEventMgr.AddListener(ge, (g, p) => _events.Add((g, p?.intParameter ?? -1, p?.floatParameter ?? -1)));
        _t.World.Step(0.016f);
    }

    [Theory]
    [InlineData(46, true)]
    [InlineData(44, false)]
    public void Long_pause_is_reported_on_resume(int seconds, bool longPause)
    {
        _t.World.NotifyPause(true);
        _clock.Advance(TimeSpan.FromSeconds(seconds));
        _t.World.NotifyPause(false);

        // Pausing carries 1 and resuming 0. The limit of 45 seconds lies between the two cases, so
        // 46 adds GE_EndPause, recorded as -1, -1 as for a null parameter, and 44 does not.
        var expected = new List<(GameEvent, int, float)> { (GameEvent.GE_GAME_PAUSE, 1, 0), (GameEvent.GE_GAME_PAUSE, 0, 0) };
        if (longPause)
            expected.Add((GameEvent.GE_EndPause, -1, -1));
        Assert.Equal(expected, _events);
        Assert.Contains("OnApplicationPause  True", _t.Texts());
        Assert.Contains("OnEndPause 1  45", _t.Texts());
        Assert.Equal(longPause, _t.Texts().Contains("OnEndPause 2"));
    }

    [Fact]
    public void Resume_without_a_pause_counts_as_long()
    {
        // The clock has not moved, so the event here comes from the missing pause start and not
        // from elapsed time.
        _t.World.NotifyPause(false);
        Assert.Equal(GameEvent.GE_EndPause, _events[^1].Event);
    }

    [Fact]
    public void Focus_events_measure_how_long_each_state_lasted()
    {
        _t.World.NotifyFocus(true); // first gain of the run: nothing
        Assert.Empty(_events);
        _t.World.Step(2f);
        _t.World.NotifyFocus(false);
        _t.World.Step(3f);
        _t.World.NotifyFocus(true);

        Assert.Equal(GameEvent.GE_Focus_Off, _events[0].Event);
        Assert.Equal(2f, _events[0].Float, 3);
        // The tuple is compared exactly, so the float is rounded to three places first.
        Assert.Equal((GameEvent.GE_Focus_On, 0, 3f), (_events[1].Event, _events[1].Int, MathF.Round(_events[1].Float, 3)));
    }

    [Fact]
    public void First_focus_loss_reports_now_plus_one()
    {
        _t.World.Step(2f);
        // The constructor has already run a frame, so the time is read here and not taken to be 2.
        var now = (float)_t.World.Time.RealTimeSinceStartup;
        _t.World.NotifyFocus(false);
        Assert.Equal(now + 1, _events.Single().Float, 3);
    }

    [Fact]
    public void Leave_game_cleans_up_and_third_party_exit_quits_only_with_one()
    {
        var quits = 0;
        _t.World.Platform.QuitRequested += () => quits++;
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_SC_LEAVE_GAME, null);
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_THIRDPARTY_EXIT, null);
        // A null parameter and the value 2 must both leave the quit count at zero.
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_THIRDPARTY_EXIT, EventParameter.Get(2));
        Assert.Equal(0, quits);
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_THIRDPARTY_EXIT, EventParameter.Get(1));
        Assert.Equal(1, quits);
        Assert.Equal([GameEvent.GE_CLEANUP_USER_DATA], _events.Select(e => e.Event));
    }

    [Fact]
    public void The_watchers_listeners_go_with_the_first_scene_change()
    {
        // Flagged listeners are dropped only if GE_BEFORE_LOADSCENE has had a listener of its own,
        // hence this empty one. The recorders from the constructor are unflagged and stay, as the
        // pause event below shows.
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_BEFORE_LOADSCENE, (_, _) => { });
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_BEFORE_LOADSCENE, null);
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_SC_LEAVE_GAME, null);
        Assert.Empty(_events);
        _t.World.NotifyPause(true);
        Assert.Single(_events);
    }

    /// <summary>
    /// Stands still until Advance is called, which makes pause lengths exact; the UTC zone keeps
    /// results the same on every machine.
    /// </summary>
    private sealed class StepClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 12, 22, 12, 0, 0, TimeSpan.Zero);

        public void Advance(TimeSpan by) => _now += by;

        public override DateTimeOffset GetUtcNow() => _now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
