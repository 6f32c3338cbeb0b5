/*
 * Checks when routines started on a Behaviour run, wait, resume and end. StartRoutine runs a
 * routine up to its first yield at once, and World.Step then resumes it when the yielded wait is
 * over. The tests write frame numbers to a shared log or counters and compare them with frames
 * worked out from a step of 0.1 s. Waits may be null, a time, a condition, the end of the frame,
 * another routine, a nested iterator or a pending operation.
 */
using System.Collections;
using Engine.Objects;
using Engine.Routines;

namespace Engine.Tests.Routines;

public class RoutineTests
{
    private const float Frame = 0.1f;
    private readonly World _world = new();
    private readonly List<string> _log = [];

    private sealed class Host : Behaviour;

    private Host MakeHost(string name = "host") => new SceneObject(_world, name).AddComponent<Host>();

    /// <summary>
    /// Yields whatever it is given once and logs the frame before and after, so the gap between the
    /// two entries is the length of the wait.
    /// </summary>
    private IEnumerator Steps(object? wait, string label)
    {
        _log.Add($"{label}:start@{_world.Time.FrameCount}");
        yield return wait;
        _log.Add($"{label}:resumed@{_world.Time.FrameCount}");
    }

    /// <summary>
    /// Rows carry only a name, because the wait for a condition needs the world of the test
    /// instance and is made in the test.
    /// </summary>
    public static TheoryData<string, int> Waits() => new()
    {
        { "next frame", 1 },
        { "game seconds", 5 },        // 0.5 s of game time at 0.1 s a frame
        { "real seconds", 3 },        // 0.3 s of real time
        { "end of frame", 1 },
        { "condition", 4 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_kind_resumes_on_the_expected_frame(string kind, int expectedFrame)
    {
        var host = MakeHost();
        object? wait = kind switch
        {
            "next frame" => null,
            "game seconds" => new WaitSeconds(0.5f),
            "real seconds" => new WaitRealSeconds(0.3f),
            "end of frame" => WaitEndOfFrame.Instance,
            _ => new WaitUntil(() => _world.Time.FrameCount >= 4),
        };
        host.StartRoutine(Steps(wait, "r"));
        Assert.Equal(["r:start@0"], _log); // the first step runs at once
        _world.Step(8, Frame);
        Assert.Equal($"r:resumed@{expectedFrame}", _log[1]);
    }

    [Fact]
    public void Game_time_waits_stretch_with_the_time_scale_and_real_time_waits_do_not()
    {
        var host = MakeHost();
        // At half speed a frame adds 0.05 s of game time, so 0.5 s takes 10 frames, while real
        // time still needs 5.
        _world.Time.TimeScale = 0.5f;
        host.StartRoutine(Steps(new WaitSeconds(0.5f), "game"));
        host.StartRoutine(Steps(new WaitRealSeconds(0.5f), "real"));
        _world.Step(12, Frame);
        Assert.Contains("real:resumed@5", _log);
        Assert.Contains("game:resumed@10", _log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_every_frame_hooks_and_plain_routines()
    {
        var host = MakeHost();
        IEnumerator Tracker(string label, object? wait)
        {
            yield return wait;
            _log.Add(label);
        }
        // Started first but expected last, so the order must come from the kind of wait and not
        // from the order of starting.
        host.StartRoutine(Tracker("end", WaitEndOfFrame.Instance));
        host.StartRoutine(Tracker("plain", null));
        _world.Step(Frame);
        Assert.Equal(["plain", "end"], _log);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine_and_for_a_nested_iterator()
    {
        var host = MakeHost();
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            _log.Add($"inner done@{_world.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            // The inner routine starts in frame 0 and ends in frame 2, and the outer one goes on a
            // frame later, in 3.
            yield return host.StartRoutine(Inner());
            _log.Add($"after routine@{_world.Time.FrameCount}");
            // A nested iterator runs as part of the outer routine: it starts in frame 3, ends in
            // frame 5, and the outer code goes on in that same frame.
            yield return Inner();
            _log.Add($"after nested@{_world.Time.FrameCount}");
        }
        host.StartRoutine(Outer());
        _world.Step(10, Frame);
        Assert.Equal(["inner done@2", "after routine@3", "inner done@5", "after nested@5"], _log);
    }

    [Fact]
    public void Routines_stop_with_their_owner_destroyed_or_deactivated_but_not_when_only_disabled()
    {
        var destroyed = MakeHost("d");
        var deactivated = MakeHost("a");
        var disabled = MakeHost("e");
        var counts = new Dictionary<string, int> { ["d"] = 0, ["a"] = 0, ["e"] = 0 };
        IEnumerator Count(string key)
        {
            while (true)
            {
                counts[key]++;
                yield return null;
            }
        }
        var rd = destroyed.StartRoutine(Count("d"));
        var ra = deactivated.StartRoutine(Count("a"));
        disabled.StartRoutine(Count("e"));
        // The start counts 1 and two steps make it 3 for the three hosts. After the changes, the
        // destroyed one gets one more, the deactivated one none and the disabled one three.
        _world.Step(2, Frame);

        _world.Destroy(destroyed.SceneObject);
        deactivated.SceneObject.SetActive(false);
        disabled.Enabled = false;
        _world.Step(3, Frame);

        Assert.Equal(4, counts["d"]); // the frame of the destroy still ran it
        Assert.Equal(3, counts["a"]);
        Assert.Equal(6, counts["e"]);
        Assert.True(rd.IsDone);
        Assert.True(ra.IsDone);
    }

    [Fact]
    public void A_failing_routine_ends_alone_and_is_logged()
    {
        var host = MakeHost();
        var errors = new List<string>();
        _world.Console.MessageReceived += m => errors.Add(m.Text);
        IEnumerator Failing()
        {
            // Yielding first moves the exception into a world step, out of the StartRoutine call.
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        var failing = host.StartRoutine(Failing());
        // Its wait ends in frame 3, after the other routine failed in frame 1, so resuming proves
        // that the failure did not spread.
        var healthy = host.StartRoutine(Steps(new WaitSeconds(0.3f), "ok"));
        _world.Step(5, Frame);
        Assert.True(failing.Failed);
        Assert.Contains(errors, e => e.Contains("broken step"));
        Assert.Contains("ok:resumed@3", _log);
        Assert.True(host.SceneObject.IsAlive);
    }

    [Fact]
    public void A_routine_waits_for_any_pending_operation()
    {
        var host = MakeHost();
        var op = new FakeOperation();
        host.StartRoutine(Steps(op, "op"));
        _world.Step(3, Frame);
        Assert.Single(_log);
        // Nothing is signalled here: the flag is simply set, and the routine notices it in the
        // next step, frame 4.
        op.IsDone = true;
        _world.Step(Frame);
        Assert.Equal("op:resumed@4", _log[1]);
    }

    /// <summary>
    /// Finishes only when the test says so, which keeps the frame of completion under control.
    /// </summary>
    private sealed class FakeOperation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }
}
