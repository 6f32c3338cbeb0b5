/*
 * Checks the event manager: the order and bookkeeping of listeners, changes made to them during a
 * dispatch, the recycling of parameters and the queue for posts from other threads. xUnit creates
 * the class anew for each test, so each starts with a fresh world and manager. TriggerEvent calls
 * the listeners at once, before it returns, whereas TriggerEventThread queues the event until a
 * later World.Step drains the queue. The pool behind EventParameter.Get is static and so is shared
 * between tests.
 */
using Engine.Objects;
using GRELK;

namespace Framework.Tests.core;

public sealed class EventMgrTests
{
    private readonly CoreTestWorld _t = new();
    /// <summary>
    /// Must stay below _t: initialisers run from top to bottom, and the manager belongs to the
    /// world that CoreTestWorld has just named.
    /// </summary>
    private readonly EventMgr _events = CoreEntry.gEventMgr;

    [Theory]
    [InlineData(0, "GE_NONE")]
    [InlineData(2, "GE_BEFORE_LOADSCENE")]
    [InlineData(852, "NUM_EVENTS")]
    [InlineData(854, "SubPackPross")]
    [InlineData(873, "GE_ClosePanel")]
    [InlineData(496, "GE_RECORD_LOG")]
    [InlineData(835, "GE_SETTING_ACTORDISPLAYNUM")]
    public void GameEvent_values(int value, string name) => Assert.Equal(name, ((GameEvent)value).ToString());

    [Fact]
    public void GameEvent_has_874_consecutive_members()
    {
        // GetValues sorts by number, so a gap or a repeated value would break the match with 0 to
        // 873. NUM_EVENTS, at 852, is not the last member.
        var values = Enum.GetValues<GameEvent>().Select(v => (int)v).ToArray();
        Assert.Equal(Enumerable.Range(0, 874), values);
    }

    [Fact]
    public void Listeners_run_in_registration_order_with_the_parameter()
    {
        var calls = new List<string>();
        _events.AddListener(GameEvent.GE_FPS, (ge, p) => calls.Add($"a {ge} {p!.floatParameter}"));
        // A listener added through the int overload receives the id as a number, so it prints 495
        // where the other prints GE_FPS. Both overloads feed the same list, which keeps the order
        // of registration.
        _events.AddListener((int)GameEvent.GE_FPS, (ge, p) => calls.Add($"b {ge}"));
        _events.TriggerEvent(GameEvent.GE_FPS, EventParameter.Get(30f));
        Assert.Equal(["a GE_FPS 30", "b 495"], calls);
    }

    [Fact]
    public void No_listeners_still_recycles_an_auto_recycle_parameter()
    {
        // Takes one object out for good before counting. If the pool held 5, before is 4; taking p
        // leaves 3, recycling it gives 4 and the last Get leaves 3, which is within the limit
        // checked at the end.
        EventParameter.Get();
        var before = EventParameter.PooledCount;
        var p = EventParameter.Get("text");
        p.intParameter = 9;
        _events.TriggerEvent(GameEvent.GE_UI_OPEN, p);
        // Recycling clears the fields, so a listener must not hold on to a parameter after the
        // dispatch.
        Assert.Equal("", p.stringParameter);
        Assert.Equal(0, p.intParameter);
        Assert.Same(p, EventParameter.Get());
        Assert.True(EventParameter.PooledCount <= before);
    }

    [Fact]
    public void Parameter_without_auto_recycle_is_left_alone()
    {
        var seen = "";
        _events.AddListener(GameEvent.GE_UI_OPEN, (_, p) => seen = p!.stringParameter);
        // With autoRecycle off the caller keeps ownership: the text survives the dispatch and the
        // object does not enter the pool.
        var p = new EventParameter { stringParameter = "Panel", autoRecycle = false };
        _events.TriggerEvent(GameEvent.GE_UI_OPEN, p);
        Assert.Equal("Panel", seen);
        Assert.Equal("Panel", p.stringParameter);
        Assert.NotSame(p, EventParameter.Get());
    }

    [Fact]
    public void Self_removal_and_addition_during_dispatch_work_on_the_snapshot()
    {
        var calls = new List<string>();
        // Declared before it is assigned, so that the lambda can name itself when it unsubscribes.
        EventFunction? self = null;
        self = (_, _) =>
        {
            calls.Add("self");
            _events.RemoveListener(GameEvent.GE_FPS, self!);
        };
        _events.AddListener(GameEvent.GE_FPS, self);
        _events.AddListener(GameEvent.GE_FPS, (_, _) =>
        {
            calls.Add("adder");
            _events.AddListener(GameEvent.GE_FPS, Late);
        });
        // The dispatch walks a copy of the list taken at its start, so Late, added during this
        // call, is not heard until the next one. By then self has gone, which gives "adder" and
        // "late".
        _events.TriggerEvent(GameEvent.GE_FPS, null);
        Assert.Equal(["self", "adder"], calls);
        _events.TriggerEvent(GameEvent.GE_FPS, null);
        Assert.Equal(["self", "adder", "adder", "late"], calls);

        void Late(GameEvent ge, EventParameter? p) => calls.Add("late");
    }

    [Fact]
    public void A_listener_removed_earlier_in_the_dispatch_is_still_called()
    {
        var calls = new List<string>();
        EventFunction second = (_, _) => calls.Add("second");
        _events.AddListener(GameEvent.GE_FPS, (_, _) =>
        {
            calls.Add("first");
            _events.RemoveListener(GameEvent.GE_FPS, second);
        });
        _events.AddListener(GameEvent.GE_FPS, second);
        _events.TriggerEvent(GameEvent.GE_FPS, null);
        Assert.Equal(["first", "second"], calls);
        // The removal does take effect on the real list, although the copy in use still called the
        // listener once more.
        Assert.Equal(1, _events.ListenerCount((int)GameEvent.GE_FPS));
    }

    [Fact]
    public void Nested_triggers_dispatch_depth_first()
    {
        var calls = new List<string>();
        _events.AddListener(GameEvent.GE_UI_OPEN, (_, _) =>
        {
            calls.Add("open");
            // This runs its listeners to the end before returning, so "close" lands between "open"
            // and "open done".
            _events.TriggerEvent(GameEvent.GE_UI_CLOSE, null);
            calls.Add("open done");
        });
        _events.AddListener(GameEvent.GE_UI_CLOSE, (_, _) => calls.Add("close"));
        _events.TriggerEvent(GameEvent.GE_UI_OPEN, null);
        Assert.Equal(["open", "close", "open done"], calls);
    }

    [Fact]
    public void Double_registration_keeps_the_first_node_and_its_flag()
    {
        var count = 0;
        EventFunction f = (_, _) => count++;
        _events.AddListener(GameEvent.GE_FPS, f, false);
        _events.AddListener(GameEvent.GE_FPS, f, true);
        // Gives the scene event a listener, without which nothing would be dropped. The second
        // registration of f is ignored along with its true flag, so f survives; had that flag been
        // taken over, the count would be 0.
        _events.AddListener((int)GameEvent.GE_BEFORE_LOADSCENE, (_, _) => { });
        _events.TriggerEvent(GameEvent.GE_BEFORE_LOADSCENE, null);
        _events.TriggerEvent(GameEvent.GE_FPS, null);
        Assert.Equal(1, count);
        Assert.Equal(1, _events.ListenerCount((int)GameEvent.GE_FPS));
    }

    [Theory]
    [InlineData(true, false, 0)] // a live listener for the id: flagged nodes go
    [InlineData(false, true, 0)] // a list emptied by removals still counts
    [InlineData(false, false, 2)] // never registered: nothing is dropped
    public void BeforeLoadSceneDropsFlaggedListeners(bool keepListener, bool emptiedList, int flaggedLeft)
    {
        EventFunction onLoad = (_, _) => { };
        if (keepListener || emptiedList)
            _events.AddListener(GameEvent.GE_BEFORE_LOADSCENE, onLoad);
        if (emptiedList)
            _events.RemoveListener(GameEvent.GE_BEFORE_LOADSCENE, onLoad);
        // The third argument marks a listener to be dropped before a scene loads. Two flagged ones
        // are spread over two events, beside one unflagged.
        _events.AddListener(GameEvent.GE_FPS, (_, _) => { }, true);
        _events.AddListener(GameEvent.GE_FPS, (_, _) => { }, false);
        _events.AddListener((int)GameEvent.GE_UI_OPEN, (_, _) => { }, true);

        _events.TriggerEvent(GameEvent.GE_BEFORE_LOADSCENE, EventParameter.Get());

        // The unflagged listener always stays, so GE_FPS ends with 1, or with 2 when nothing was
        // dropped. GE_UI_OPEN had only a flagged one and ends with 0 or 1.
        Assert.Equal(1 + (flaggedLeft > 0 ? 1 : 0), _events.ListenerCount((int)GameEvent.GE_FPS));
        Assert.Equal(flaggedLeft > 0 ? 1 : 0, _events.ListenerCount((int)GameEvent.GE_UI_OPEN));
    }

    [Fact]
    public void A_destroyed_target_is_dropped_and_the_others_still_hear()
    {
        var holder = new SceneObject(_t.World, "Listener");
        var listener = holder.AddComponent<NamedListener>();
        var calls = new List<string>();
        _events.AddListener(GameEvent.GE_FPS, listener.OnEvent);
        _events.AddListener(GameEvent.GE_FPS, (_, _) => calls.Add("other"));
        // The holder is destroyed without unsubscribing, so its delegate is still in the list when
        // the event is triggered.
        _t.World.DestroyNow(holder);

        _events.TriggerEvent(GameEvent.GE_FPS, null);
        _events.TriggerEvent(GameEvent.GE_FPS, null);

        Assert.Equal(["other", "other"], calls);
        // The dead listener is removed from the list for good, not merely skipped at each
        // dispatch.
        Assert.Equal(1, _events.ListenerCount((int)GameEvent.GE_FPS));
    }

    [Fact]
    public void Other_listener_failures_reach_the_caller_and_stop_the_dispatch()
    {
        var calls = 0;
        _events.AddListener(GameEvent.GE_FPS, (_, _) => throw new InvalidTimeZoneException("boom"));
        _events.AddListener(GameEvent.GE_FPS, (_, _) => calls++);
        // A direct trigger passes the exception on to its caller and leaves the remaining
        // listeners uncalled. The queued path behaves differently: there the failure is logged and
        // the batch goes on.
        Assert.Throws<InvalidTimeZoneException>(() => _events.TriggerEvent(GameEvent.GE_FPS, null));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Worker_posts_arrive_next_frame_in_order()
    {
        var seen = new List<int>();
        _events.AddListener(GameEvent.GE_FPS, (_, p) => seen.Add(p!.intParameter));
        _t.World.Step(0.016f);
        var worker = new Thread(() =>
        {
            for (var i = 1; i <= 3; i++)
                _events.TriggerEventThread((int)GameEvent.GE_FPS, new EventParameter { intParameter = i });
        });
        worker.Start();
        worker.Join();
        // The worker has finished and all three posts are queued, yet no listener has run, since
        // delivery waits for the frame.
        Assert.Empty(seen);

        _t.World.Step(0.016f);

        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void Posts_made_during_the_drain_wait_for_the_next_frame()
    {
        var seen = new List<string>();
        _events.AddListener(GameEvent.GE_UI_OPEN, (_, _) =>
        {
            seen.Add("open");
            // Posted while the queue is being drained, so it joins the next batch. This keeps a
            // listener that posts again from holding up the frame without end.
            _events.TriggerEventThread((int)GameEvent.GE_UI_CLOSE, null);
        });
        _events.AddListener(GameEvent.GE_UI_CLOSE, (_, _) => seen.Add("close"));
        _t.World.Step(0.016f);
        _events.TriggerEventThread((int)GameEvent.GE_UI_OPEN, null);
        _t.World.Step(0.016f);
        Assert.Equal(["open"], seen);
        _t.World.Step(0.016f);
        Assert.Equal(["open", "close"], seen);
    }

    [Fact]
    public void A_failing_listener_in_the_drain_is_logged_and_the_batch_goes_on()
    {
        var seen = new List<int>();
        _events.AddListener(GameEvent.GE_FPS, (_, p) =>
        {
            if (p!.intParameter == 1)
                throw new InvalidOperationException("bad");
            seen.Add(p.intParameter);
        });
        _t.World.Step(0.016f);
        _events.TriggerEventThread((int)GameEvent.GE_FPS, new EventParameter { intParameter = 1 });
        _events.TriggerEventThread((int)GameEvent.GE_FPS, new EventParameter { intParameter = 2 });
        _t.World.Step(0.016f);
        // A second frame shows that the failed post is not tried again, as it would log and throw
        // once more but never add to seen.
        _t.World.Step(0.016f);
        Assert.Equal([2], seen);
        Assert.Contains(_t.Lines, l => l.Text.Contains("bad", StringComparison.Ordinal));
    }

    [Fact]
    public void Snapshots_are_pooled_across_dispatches()
    {
        _events.AddListener(GameEvent.GE_FPS, (_, _) => { });
        _events.TriggerEvent(GameEvent.GE_FPS, null);
        _events.TriggerEvent(GameEvent.GE_FPS, null);
        // The second dispatch takes the copy that the first gave back, so one list is enough for
        // both.
        Assert.Equal(1, _events.CachedSnapshotCount);
    }

    private sealed class NamedListener : Component
    {
        /// <summary>
        /// Reads the object's name so that a call after the holder is destroyed touches the dead
        /// object.
        /// </summary>
        public void OnEvent(GameEvent ge, EventParameter? p) => _ = SceneObject.Name;
    }
}
