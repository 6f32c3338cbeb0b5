/*
 * Pins down the order and timing of behaviour hooks as objects are created, switched on and off,
 * stepped and destroyed. HookRecorder instances write to a journal, and the tests compare its
 * contents after each action on the world. Some tests read a recorder's own list to see the hooks
 * that run inside AddComponent; others use Add, which redirects later hooks to the shared list.
 * Two small behaviours cover a throwing hook and the application notices.
 */
using Engine.Objects;

namespace Engine.Tests.Objects;

public class LifecycleTests
{
    private readonly World _world = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// On an active object, create and enable have already run when the journal is swapped, so they
    /// are missing from the shared list. On an inactive or detached object they are still to come
    /// and do land there.
    /// </summary>
    private HookRecorder Add(SceneObject obj, string label)
    {
        var r = obj.AddComponent<HookRecorder>();
        r.Journal = _journal;
        r.Label = label;
        return r;
    }

    [Fact]
    public void Hooks_run_in_order_and_first_frame_waits_for_the_next_frame()
    {
        var obj = new SceneObject(_world, "a");
        var recorder = obj.AddComponent<HookRecorder>();
        Assert.Equal(["r:create", "r:enable"], recorder.Journal);

        // The first step runs the first-frame hook and then the frame hook; the second step runs
        // the frame hook alone.
        _world.Step(1f / 60);
        _world.Step(1f / 60);
        Assert.Equal(["r:create", "r:enable", "r:first", "r:frame", "r:frame"], recorder.Journal);

        // Destroy only marks the object. The next step still gives it a full frame and then runs
        // disable and destroy, hence the last three entries.
        _world.Destroy(obj);
        Assert.Equal(5, recorder.Journal.Count); // nothing until the end of the frame
        _world.Step(1f / 60);
        Assert.Equal(["r:frame", "r:disable", "r:destroy"], recorder.Journal[^3..]);
        Assert.False(obj.IsAlive);
        Assert.False(recorder.IsAlive);
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_gets_first_frame_only_once_enabled()
    {
        var obj = new SceneObject(_world, "a");
        obj.SetActive(false);
        var r = Add(obj, "r");
        Assert.Empty(_journal); // inactive object: creation waits

        // Switching the component off while creation is pending separates the two hooks:
        // activating the object then runs create without enable.
        r.Enabled = false;
        obj.SetActive(true);
        Assert.Equal(["r:create"], _journal);
        _world.Step(3, 0.1f);
        Assert.Equal(["r:create"], _journal);

        r.Enabled = true;
        Assert.Equal(["r:create", "r:enable"], _journal);
        _world.Step(0.1f);
        Assert.Equal(["r:create", "r:enable", "r:first", "r:frame"], _journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_it_without_a_second_creation()
    {
        var parent = new SceneObject(_world, "p");
        var child = new SceneObject(_world, "c");
        child.Transform.SetParent(parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        _world.Step(0.1f);
        // Drops the first and frame entries of the step, so that the indexes below count from the
        // deactivation.
        _journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["p:disable", "c:disable"], _journal);
        // The child's own switch is untouched; only the parent keeps it inactive. That is why
        // reactivating the parent is enough to bring it back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        _world.Step(0.1f);
        Assert.Equal(2, _journal.Count);

        parent.SetActive(true);
        Assert.Equal(["p:enable", "c:enable"], _journal[2..]);
    }

    [Fact]
    public void Destroy_now_runs_hooks_at_once_and_a_destroyed_component_is_a_missing_target()
    {
        var obj = new SceneObject(_world, "a");
        var r = obj.AddComponent<HookRecorder>();
        // Unlike Destroy, this needs no step: disable and destroy have run by the time it returns.
        // The journal stays readable on the dead component, while its Transform throws.
        _world.DestroyNow(obj);
        Assert.Equal(["r:create", "r:enable", "r:disable", "r:destroy"], r.Journal);
        Assert.False(SceneObject.Exists(obj));
        Assert.Throws<MissingTargetException>(() => r.Transform);
        Assert.Throws<MissingTargetException>(() => obj.AddComponent<HookRecorder>());
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_the_others()
    {
        var obj = new SceneObject(_world, "a");
        var first = Add(obj, "x");
        Add(obj, "y");
        // A single component is removed at the next step too, so the checks have to come after it.
        _world.Destroy(first);
        _world.Step(0.1f);
        Assert.Contains("x:destroy", _journal);
        Assert.DoesNotContain("y:destroy", _journal);
        Assert.True(obj.IsAlive);
        Assert.Single(obj.GetComponents<HookRecorder>());
    }

    [Fact]
    public void Objects_outside_any_scene_run_no_hooks_until_placed()
    {
        // The journal is assigned while the object is detached, so the create and enable that
        // Place triggers are both recorded.
        var detached = SceneObject.CreateDetached(_world, "t");
        Add(detached, "t");
        _world.Step(0.1f);
        Assert.Empty(_journal);

        _world.Place(detached);
        Assert.Equal(["t:create", "t:enable"], _journal);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        var messages = new List<string>();
        _world.Console.MessageReceived += m => messages.Add(m.Text);
        // The throwing behaviour and the recorder share one step. The exception must neither
        // escape Step nor cost the recorder its frame.
        new SceneObject(_world, "bad").AddComponent<Throwing>();
        var good = Add(new SceneObject(_world, "good"), "g");
        _world.Step(0.1f);
        Assert.Contains(messages, m => m.Contains("boom"));
        Assert.Equal(1, good.Frames);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_switched_on_components()
    {
        var obj = new SceneObject(_world, "a");
        var n = obj.AddComponent<AppNotices>();
        var off = new SceneObject(_world, "b").AddComponent<AppNotices>();
        // This component was enabled when added and is switched off before the notices, so the
        // test shows that the current state decides. No step is needed, as the notices are
        // delivered directly.
        off.Enabled = false;
        _world.NotifyPause(true);
        _world.NotifyFocus(false);
        _world.NotifyQuit();
        Assert.Equal(["pause:True", "focus:False", "quit"], n.Seen);
        Assert.Empty(off.Seen);
    }

    private sealed class Throwing : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class AppNotices : Behaviour
    {
        public List<string> Seen { get; } = [];

        protected override void OnApplicationPause(bool paused) => Seen.Add($"pause:{paused}");

        protected override void OnApplicationFocus(bool focused) => Seen.Add($"focus:{focused}");

        protected override void OnApplicationQuit() => Seen.Add("quit");
    }
}
