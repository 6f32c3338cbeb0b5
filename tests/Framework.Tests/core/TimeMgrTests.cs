using GRELK;

namespace Framework.Tests.core;

public sealed class TimeMgrTests
{
    private readonly CoreTestWorld _t = new();
    private readonly TimeMgr _timers = CoreEntry.gTimeMgr;
    private readonly List<string> _fired = [];

    private Action Fire(string name) => () => _fired.Add(name);

    [Fact]
    public void AnIdInUseIgnoresTheSecondTimer()
    {
        _timers.AddTimer(1.0f, false, Fire("first"), 7);
        _timers.AddTimer(0.1f, false, Fire("second"), 7);
        _t.World.Step(5, 0.1f);
        Assert.Empty(_fired);
        _t.World.Step(6, 0.1f);
        Assert.Equal(["first"], _fired);
        Assert.Equal(0, _timers.TimerCount);
    }

    [Fact]
    public void ZeroDelayOneShotFiresOnTheNextUpdateOnly()
    {
        _timers.AddTimer(0, false, Fire("now"), 1);
        _t.World.Step(3, 0.016f);
        Assert.Equal(["now"], _fired);
    }

    [Fact]
    public void NewestFiresFirstAndAOneShotAtTheEndDefersTheRest()
    {
        _timers.AddTimer(0.05f, false, Fire("A"), 1);
        _timers.AddTimer(0.05f, false, Fire("B"), 2);
        _t.World.Step(0.1f);
        Assert.Equal(["B"], _fired);
        _t.World.Step(0.016f);
        Assert.Equal(["B", "A"], _fired);
    }

    [Fact]
    public void RepeatingTimersFireNewestFirstInOneFrame()
    {
        _timers.AddTimer(0.05f, true, Fire("A"), 1);
        _timers.AddTimer(0.05f, true, Fire("B"), 2);
        _t.World.Step(0.1f);
        Assert.Equal(["B", "A"], _fired);
    }

    [Fact]
    public void PeriodZeroRepeatsEveryFrame()
    {
        _timers.AddTimer(0, true, Fire("tick"), 3);
        _t.World.Step(4, 0.016f);
        Assert.Equal(4, _fired.Count);
    }

    [Fact]
    public void RepeatingTimerReArmsWhenItFiresNotWhenDue()
    {
        _timers.AddTimer(0.25f, true, Fire("tick"), 3);
        _t.World.Step(0.3f); // fires at 0.3, next due at 0.55
        _t.World.Step(0.2f); // 0.5: not yet
        Assert.Single(_fired);
        _t.World.Step(0.1f); // 0.6
        Assert.Equal(2, _fired.Count);
    }

    [Fact]
    public void ACallbackRemovingItsOwnRepeatingTimerStopsIt()
    {
        _timers.AddTimer(0, true, () =>
        {
            _fired.Add("once");
            _timers.RemoveTimer(9);
        }, 9);
        _t.World.Step(3, 0.016f);
        Assert.Equal(["once"], _fired);
    }

    [Fact]
    public void ResetInsideACallbackEndsTheScan()
    {
        _timers.AddTimer(0, true, Fire("older"), 1);
        _timers.AddTimer(0, true, () =>
        {
            _fired.Add("reset");
            _timers.Reset();
        }, 2);
        _t.World.Step(0.016f);
        _t.World.Step(0.016f);
        Assert.Equal(["reset"], _fired);
    }

    [Fact]
    public void TimersRunOnRealTimeWhateverTheScale()
    {
        _timers.TimeScale = 0;
        _timers.AddTimer(0.5f, false, Fire("real"), 1);
        _t.World.Step(6, 0.1f);
        Assert.Equal(["real"], _fired);
        Assert.Equal(0, _t.World.Time.Time);
    }

    [Fact]
    public void ScaleIsTheProductOfGlobalAndCurrentFactors()
    {
        _timers.GlobalScale = 0.5f;
        Assert.Equal(1f, _t.World.Time.TimeScale);
        _timers.TimeScale = 2;
        Assert.Equal(1f, _t.World.Time.TimeScale);
        TimeScaleCore.ResetValue();
        Assert.Equal(0.5f, _t.World.Time.TimeScale);
        Assert.Equal(0.5f, _timers.TimeScale);
    }

    [Fact]
    public void OverrideGuardLetsOnePartyAtATime()
    {
        Assert.True(TimeScaleCore.SetValue(0));
        Assert.Equal(0f, _t.World.Time.TimeScale);
        Assert.False(TimeScaleCore.SetValue(1));
        _t.World.Step(0.1f);
        Assert.Equal(0, _t.World.Time.Time);
        TimeScaleCore.ResetValue();
        Assert.Equal(1f, _t.World.Time.TimeScale);
        Assert.True(TimeScaleCore.SetValue(3));
        Assert.Equal(3f, _t.World.Time.TimeScale);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOthersStillFire()
    {
        _timers.AddTimer(0, true, Fire("older"), 1);
        _timers.AddTimer(0, true, () => throw new InvalidOperationException("timer broke"), 2);
        _t.World.Step(0.016f);
        Assert.Equal(["older"], _fired);
        Assert.Contains(_t.Lines, l => l.Text.Contains("timer broke", StringComparison.Ordinal));
    }
}
