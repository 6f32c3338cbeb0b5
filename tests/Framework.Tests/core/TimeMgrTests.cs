/*
 * Exercises the timer list and the time-scale rules of the shared timer manager by stepping a test
 * world frame by frame. Callbacks add their names to one list, so the assertions read both whether
 * a timer fired and in what order. Step takes either one frame length or a frame count and a
 * length, and nothing fires between steps. xUnit creates a new instance of the class for each test
 * case, so the world and the list start afresh, while the manager is reached through a static.
 */
using GRELK;

namespace Framework.Tests.core;

public sealed class TimeMgrTests
{
    /// <summary>
    /// Field initialisers run from top to bottom, so this world is built before the next line reads
    /// the static manager; swapping the two would read the static before this test's world exists.
    /// </summary>
    private readonly CoreTestWorld _t = new();
    private readonly TimeMgr _timers = CoreEntry.gTimeMgr;
    private readonly List<string> _fired = [];

    private Action Fire(string name) => () => _fired.Add(name);

    [Fact]
    public void An_id_in_use_ignores_the_second_timer()
    {
        _timers.AddTimer(1.0f, false, Fire("first"), 7);
        _timers.AddTimer(0.1f, false, Fire("second"), 7);
        // Five frames reach 0.5 s, well past the second timer's 0.1 s delay, so an empty list
        // shows that the second add under id 7 had no effect.
        _t.World.Step(5, 0.1f);
        Assert.Empty(_fired);
        // Eleven frames in all give about 1.1 s; stopping at ten would leave the 1.0 s limit to
        // float rounding.
        _t.World.Step(6, 0.1f);
        Assert.Equal(["first"], _fired);
        Assert.Equal(0, _timers.TimerCount);
    }

    [Fact]
    public void Zero_delay_one_shot_fires_on_the_next_update_only()
    {
        _timers.AddTimer(0, false, Fire("now"), 1);
        _t.World.Step(3, 0.016f);
        Assert.Equal(["now"], _fired);
    }

    [Fact]
    public void Newest_fires_first_and_a_one_shot_at_the_end_defers_the_rest()
    {
        _timers.AddTimer(0.05f, false, Fire("A"), 1);
        _timers.AddTimer(0.05f, false, Fire("B"), 2);
        // Both timers are due at 0.1 s. B, added last, is visited first, and removing it as the
        // last entry ends this frame's pass, so A waits for the next step although it is overdue.
        _t.World.Step(0.1f);
        Assert.Equal(["B"], _fired);
        _t.World.Step(0.016f);
        Assert.Equal(["B", "A"], _fired);
    }

    [Fact]
    public void Repeating_timers_fire_newest_first_in_one_frame()
    {
        _timers.AddTimer(0.05f, true, Fire("A"), 1);
        _timers.AddTimer(0.05f, true, Fire("B"), 2);
        _t.World.Step(0.1f);
        // Unlike one-shots, repeating timers stay in the list when they fire, so the pass goes on
        // from B to A within the same frame.
        Assert.Equal(["B", "A"], _fired);
    }

    [Fact]
    public void Period_zero_repeats_every_frame()
    {
        _timers.AddTimer(0, true, Fire("tick"), 3);
        _t.World.Step(4, 0.016f);
        Assert.Equal(4, _fired.Count);
    }

    [Fact]
    public void Repeating_timer_re_arms_when_it_fires_not_when_due()
    {
        _timers.AddTimer(0.25f, true, Fire("tick"), 3);
        _t.World.Step(0.3f); // fires at 0.3, next due at 0.55
        _t.World.Step(0.2f); // 0.5: not yet
        // Counted from the due time 0.25, the second firing would fall at 0.5 and already be in
        // the list; a single entry shows that the period runs from the firing at 0.3.
        Assert.Single(_fired);
        _t.World.Step(0.1f); // 0.6
        Assert.Equal(2, _fired.Count);
    }

    [Fact]
    public void A_callback_removing_its_own_repeating_timer_stops_it()
    {
        _timers.AddTimer(0, true, () =>
        {
            _fired.Add("once");
            // Removes id 9 while its own callback is still running; the two frames that follow
            // must not fire it again.
            _timers.RemoveTimer(9);
        }, 9);
        _t.World.Step(3, 0.016f);
        Assert.Equal(["once"], _fired);
    }

    [Fact]
    public void Reset_inside_a_callback_ends_the_scan()
    {
        _timers.AddTimer(0, true, Fire("older"), 1);
        _timers.AddTimer(0, true, () =>
        {
            _fired.Add("reset");
            _timers.Reset();
        }, 2);
        // Id 2 is newer and runs first, so its Reset drops id 1 before that was visited; the
        // second step shows that nothing survived.
        _t.World.Step(0.016f);
        _t.World.Step(0.016f);
        Assert.Equal(["reset"], _fired);
    }

    [Fact]
    public void Timers_run_on_real_time_whatever_the_scale()
    {
        _timers.TimeScale = 0;
        _timers.AddTimer(0.5f, false, Fire("real"), 1);
        // Six frames make 0.6 s of real time, past the 0.5 s delay, while a scale of 0 holds the
        // world's scaled clock at 0.
        _t.World.Step(6, 0.1f);
        Assert.Equal(["real"], _fired);
        Assert.Equal(0, _t.World.Time.Time);
    }

    [Fact]
    public void Scale_is_the_product_of_global_and_current_factors()
    {
        _timers.GlobalScale = 0.5f;
        // Setting the global factor alone does not touch the world's scale; the product is applied
        // at the next TimeScale assignment (2 * 0.5 = 1) or ResetValue (1 * 0.5 = 0.5). The
        // TimeScale getter then returns that product, not the current factor.
        Assert.Equal(1f, _t.World.Time.TimeScale);
        _timers.TimeScale = 2;
        Assert.Equal(1f, _t.World.Time.TimeScale);
        TimeScaleCore.ResetValue();
        Assert.Equal(0.5f, _t.World.Time.TimeScale);
        Assert.Equal(0.5f, _timers.TimeScale);
    }

    [Fact]
    public void Override_guard_lets_one_party_at_a_time()
    {
        Assert.True(TimeScaleCore.SetValue(0));
        Assert.Equal(0f, _t.World.Time.TimeScale);
        // The first SetValue holds the guard until ResetValue, so this call returns false and the
        // scale stays 0, which the unmoved clock confirms.
        Assert.False(TimeScaleCore.SetValue(1));
        _t.World.Step(0.1f);
        Assert.Equal(0, _t.World.Time.Time);
        TimeScaleCore.ResetValue();
        Assert.Equal(1f, _t.World.Time.TimeScale);
        Assert.True(TimeScaleCore.SetValue(3));
        Assert.Equal(3f, _t.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.001f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.PositiveInfinity)]
    public void A_refused_override_reports_failure_and_leaves_the_guard_free(float value)
    {
        Assert.False(TimeScaleCore.SetValue(value));
        Assert.Equal(1f, _t.World.Time.TimeScale);
        Assert.Equal(1f, _timers.m_timeScale);
        Assert.Contains(_t.Lines, l => l.Text.Contains("refused", StringComparison.Ordinal));
        // Succeeds without a ResetValue in between, which proves that the refused call did not
        // take the guard.
        Assert.True(TimeScaleCore.SetValue(0.5f));
        Assert.Equal(0.5f, _t.World.Time.TimeScale);
    }

    [Fact]
    public void A_refused_scale_keeps_the_current_factor()
    {
        _timers.TimeScale = 2;
        _timers.TimeScale = -3;
        Assert.Equal(2f, _t.World.Time.TimeScale);
        _timers.GlobalScale = 0.5f;
        // Returns the current factor from 2 to 1, leaving only the global 0.5.
        TimeScaleCore.ResetValue();
        Assert.Equal(0.5f, _t.World.Time.TimeScale);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_fire()
    {
        _timers.AddTimer(0, true, Fire("older"), 1);
        // The throwing timer is the newest and so runs first; "older" can only fire if the pass
        // survives the exception.
        _timers.AddTimer(0, true, () => throw new InvalidOperationException("timer broke"), 2);
        _t.World.Step(0.016f);
        Assert.Equal(["older"], _fired);
        Assert.Contains(_t.Lines, l => l.Text.Contains("timer broke", StringComparison.Ordinal));
    }
}
