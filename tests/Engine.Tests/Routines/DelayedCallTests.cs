/*
 * Checks calls that a Behaviour schedules by method name with CallLater and CallRepeating.
 * World.Step moves game time on, and a call runs in the first frame whose time has reached its due
 * time. Target records the frame numbers of its calls, and Recorder writes its index to a list
 * shared between objects, which shows the order.
 */
using Engine.Objects;

namespace Engine.Tests.Routines;

public class DelayedCallTests
{
    private readonly World _world = new();

    private sealed class Target : Behaviour
    {
        public List<int> Calls { get; } = [];

        private void Ping() => Calls.Add(World.Time.FrameCount);

        public void Cancel() => CancelCall(nameof(Ping));
    }

    private sealed class Recorder : Behaviour
    {
        public List<int>? Order { get; set; }

        public int Index { get; set; }

        private void Record() => Order!.Add(Index);
    }

    [Fact]
    public void Calls_due_at_the_same_time_run_in_the_order_they_were_scheduled()
    {
        var order = new List<int>();
        // Forty equal due times would expose a queue that does not keep ties in scheduling order.
        for (var i = 0; i < 40; i++)
        {
            var r = new SceneObject(_world, $"r{i}").AddComponent<Recorder>();
            r.Order = order;
            r.Index = i;
            r.CallLater("Record", 0.1f);
        }
        _world.Step(2, 0.1f);
        Assert.Equal(Enumerable.Range(0, 40), order);
    }

    [Fact]
    public void A_call_runs_once_after_its_delay_of_game_time()
    {
        var t = new SceneObject(_world, "t").AddComponent<Target>();
        // Frames end at 0.1, 0.2 and 0.3 s, so a delay of 0.25 s is first reached in frame 3.
        t.CallLater("Ping", 0.25f);
        Assert.True(t.IsCallPending("Ping"));
        _world.Step(5, 0.1f);
        Assert.Equal([3], t.Calls);
        Assert.False(t.IsCallPending());
    }

    [Fact]
    public void A_repeating_call_runs_every_interval_until_cancelled()
    {
        var t = new SceneObject(_world, "t").AddComponent<Target>();
        // Due at 0.05, 0.25 and 0.45 s, which are reached in frames 1, 3 and 5. The next would be
        // 0.65 s in frame 7, within the four steps after the cancel.
        t.CallRepeating("Ping", 0.05f, 0.2f);
        _world.Step(6, 0.1f);
        Assert.Equal([1, 3, 5], t.Calls);
        t.CancelCall("Ping");
        _world.Step(4, 0.1f);
        Assert.Equal([1, 3, 5], t.Calls);
    }

    [Fact]
    public void Calls_of_a_destroyed_component_are_dropped_and_unknown_names_are_logged()
    {
        var t = new SceneObject(_world, "t").AddComponent<Target>();
        var errors = new List<string>();
        _world.Console.MessageReceived += m => errors.Add(m.Text);
        t.CallLater("Ping", 0.2f);
        t.CallLater("NoSuchOperation", 0.1f);
        // The unknown name is reported when it is scheduled, as no step has run yet.
        Assert.Single(errors);
        Assert.False(t.IsCallPending("NoSuchOperation"));
        _world.DestroyNow(t.SceneObject);
        _world.Step(5, 0.1f);
        Assert.Empty(t.Calls);
    }

    [Fact]
    public void Paused_game_time_holds_delayed_calls()
    {
        var t = new SceneObject(_world, "t").AddComponent<Target>();
        _world.Time.TimeScale = 0;
        t.CallLater("Ping", 0.1f);
        // At time scale 0 these ten steps add no game time, so the full delay is still to come
        // afterwards.
        _world.Step(10, 0.1f);
        Assert.Empty(t.Calls);
        _world.Time.TimeScale = 1;
        _world.Step(2, 0.1f);
        Assert.Single(t.Calls);
    }
}
