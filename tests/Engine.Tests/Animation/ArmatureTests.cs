/*
 * Tests playback of keyframed animations on an Armature: play counts, track sampling, time scales,
 * events and the round trip through template text. MakeLogo builds a small tree with two
 * animations and logs the armature's events to the shared _events list as "Kind:animation". Time
 * moves in one of two ways: World.Step runs whole frames through the game clock, while
 * Armature.Advance moves one armature directly by an exact amount. Play returns the playback,
 * which stays readable through Armature.Playback after it completes.
 */
using Engine.Animation;
using Engine.Objects;
using Engine.Templates;
using Engine.UI;

namespace Engine.Tests.Animation;

public class ArmatureTests
{
    private readonly World _world = new();
    /// <summary>
    /// Events in the order they were raised. xUnit creates a new test class instance for each case,
    /// so the list starts empty, but armatures made within one test share it.
    /// </summary>
    private readonly List<string> _events = [];

    /// <summary>A logo armature: a bone "body" with a slot "body/eye"; "start" slides the body, "blink" hides the eye.</summary>
    private Armature MakeLogo(SceneObject? root = null)
    {
        // A caller passes its own root when it needs several armatures or a detached tree;
        // otherwise the root is made in the world.
        root ??= new SceneObject(_world, "logo");
        var body = new SceneObject(_world, "body");
        body.Transform.SetParent(root.Transform, false);
        var eye = new SceneObject(_world, "eye", rectTransform: true);
        eye.Transform.SetParent(body.Transform, false);
        eye.AddComponent<Image>();
        var armature = root.AddComponent<Armature>();
        armature.ArmatureName = "logo";
        armature.Animations.Add(new ArmatureAnimation
        {
            Name = "start",
            Duration = 1f,
            Tracks =
            [
                new ArmatureTrack("body", ArmatureChannel.PositionX, new(0, 0), new(1, 10)),
                new ArmatureTrack("body", ArmatureChannel.Rotation, new(0, 0), new(1, 90)),
                new ArmatureTrack("body/eye", ArmatureChannel.Alpha, new(0, 1), new(0.5f, 0), new(1, 1)),
            ],
        });
        armature.Animations.Add(new ArmatureAnimation
        {
            Name = "blink",
            Duration = 0.4f,
            Tracks = [new ArmatureTrack("body/eye", ArmatureChannel.Visible, new(0, 1), new(0.2f, 0), new(0.3f, 1))],
        });
        // Listening to every kind lets a test compare the full sequence, so an unexpected event
        // shows up as well as a missing one.
        foreach (var kind in Enum.GetValues<ArmatureEventKind>())
            armature.AddEventListener(kind, e => _events.Add($"{e.Kind}:{e.AnimationName}"));
        return armature;
    }

    /// <summary>
    /// "start" lasts 1 s and a frame 0.1 s, so 31 frames cover 3.1 s and finish three plays, while
    /// 95 frames cover 9.5 s and finish nine. The frame counts stay clear of the exact end of a
    /// play, where summed rounding errors could decide the result.
    /// </summary>
    [Theory]
    [InlineData(1, 12, 1, true)]
    [InlineData(3, 12, 1, false)]   // 1.2 s of 3 s: still on its second play
    [InlineData(3, 31, 3, true)]
    [InlineData(0, 95, 9, false)]   // loop forever: nine plays done, never complete
    public void Play_counts_end_the_animation_after_that_many_plays(int playTimes, int frames, int completedPlays, bool completed)
    {
        var armature = MakeLogo();
        _world.Step(0.1f);
        armature.Play("start", playTimes);
        _world.Step(frames, 0.1f);

        var p = armature.Playback!;
        Assert.Equal(completedPlays, p.CompletedPlays);
        Assert.Equal(completed, p.IsCompleted);
        Assert.Equal(!completed, armature.IsPlaying);
        Assert.Equal(completedPlays, _events.Count(e => e == "LoopComplete:start"));
        Assert.Equal(completed ? 1 : 0, _events.Count(e => e == "Complete:start"));
    }

    [Fact]
    public void Tracks_drive_bones_and_slots_and_the_last_play_ends_on_the_end_pose()
    {
        var armature = MakeLogo();
        var body = armature.Transform.Find("body")!;
        var eye = armature.Transform.Find("body/eye")!.SceneObject.GetComponent<Image>()!;
        armature.Play("start", 1);
        // A quarter of the way, X is 0.25 of 10 = 2.5, and alpha is halfway down from 1 at 0 s to
        // 0 at 0.5 s.
        armature.Advance(0.25f);
        Assert.Equal(2.5f, body.LocalPosition.X, 4);
        Assert.Equal(0.5f, eye.Color.A, 4);
        // Far past the 1 s end. The last play has to stop on the final keys rather than wrap round
        // to the first ones, which would put X back at 0.
        armature.Advance(5f);
        Assert.Equal(10f, body.LocalPosition.X, 4);
        Assert.Equal(1f, eye.Color.A, 4);
        Assert.Equal(90f, body.LocalRotation.ToEulerDegreesZ(), 2);
    }

    [Fact]
    public void A_visible_track_holds_each_key_until_the_next()
    {
        var armature = MakeLogo();
        var eye = armature.Transform.Find("body/eye")!.SceneObject;
        // The keys are 1 at 0 s, 0 at 0.2 s and 1 at 0.3 s. The steps below sample at 0.19, 0.21
        // and 0.31 s, just around the switches, where blending between keys would give in-between
        // values.
        armature.Play("blink", 0);
        armature.Advance(0.19f);
        Assert.True(eye.ActiveSelf);
        armature.Advance(0.02f);
        Assert.False(eye.ActiveSelf);
        armature.Advance(0.1f);
        Assert.True(eye.ActiveSelf);
    }

    /// <summary>
    /// Animation time is frame time times both scales. Ten frames at 2 and 0.5 give 1 s and
    /// complete; at 1 and 0.5 they give only 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10, true)]
    [InlineData(2f, 1f, 5, true)]
    [InlineData(1f, 0.5f, 10, false)]
    [InlineData(2f, 0.5f, 10, true)]
    [InlineData(1f, -3f, 50, false)]   // a negative speed counts as stopped
    public void Armature_and_animation_time_scales_multiply(float armatureScale, float animationScale, int frames, bool completed)
    {
        var armature = MakeLogo();
        armature.TimeScale = armatureScale;
        armature.Play("start", 1)!.TimeScale = animationScale;
        // The extra microsecond per frame keeps ten summed steps from landing just short of 1 s
        // through float rounding.
        _world.Step(frames, 0.1f + 1e-6f);
        Assert.Equal(completed, armature.Playback!.IsCompleted);
    }

    [Fact]
    public void World_time_scale_zero_stops_the_armature_unless_it_runs_unscaled()
    {
        var scaled = MakeLogo(new SceneObject(_world, "a"));
        var unscaled = MakeLogo(new SceneObject(_world, "b"));
        unscaled.UnscaledTime = true;
        scaled.Play("start", 1);
        unscaled.Play("start", 1);
        _world.Time.TimeScale = 0;
        // Two seconds of unscaled time, twice the length of "start", so the unscaled armature must
        // complete while the scaled one gets no time at all.
        _world.Step(20, 0.1f);
        Assert.False(scaled.Playback!.IsCompleted);
        Assert.True(unscaled.Playback!.IsCompleted);
    }

    [Fact]
    public void A_complete_listener_can_chain_the_next_animation_and_remove_itself()
    {
        var armature = MakeLogo();
        var chained = 0;
        void Chain(ArmatureEvent e)
        {
            // Removes the listeners of this kind while the event is still being delivered,
            // including the second one that is waiting its turn.
            armature.RemoveEventListeners(ArmatureEventKind.Complete);
            chained++;
            armature.Play("blink", 2);
        }
        armature.RemoveEventListeners(ArmatureEventKind.Complete);
        armature.AddEventListener(ArmatureEventKind.Complete, Chain);
        armature.AddEventListener(ArmatureEventKind.Complete, _ => chained += 100); // removed by Chain before its turn
        armature.Play("start", 1);
        // Three seconds cover "start" (1 s) and two plays of "blink" (0.8 s).
        _world.Step(30, 0.1f);
        // 1 means Chain ran once; had the removed listener still been called, the count would be
        // 101.
        Assert.Equal(1, chained);
        Assert.Equal("blink", armature.AnimationName);
        Assert.True(armature.Playback!.IsCompleted);
        Assert.Equal(2, armature.Playback.CompletedPlays);
        Assert.Equal(0, armature.ListenerCount(ArmatureEventKind.Complete));
    }

    [Fact]
    public void Playing_another_animation_replaces_the_current_one_without_completing_it()
    {
        var armature = MakeLogo();
        var first = armature.Play("start", 1)!;
        armature.Advance(0.5f);
        armature.Play("blink", 1);
        armature.Advance(2f);
        Assert.False(first.IsPlaying);
        Assert.False(first.IsCompleted);
        // "start" is cut off at 0.5 s, so it leaves only its Start event and neither kind of
        // completion.
        Assert.Equal(["Start:start", "Start:blink", "LoopComplete:blink", "Complete:blink"], _events);
    }

    [Fact]
    public void An_unknown_animation_is_refused_with_a_warning_and_the_current_one_goes_on()
    {
        var lines = new List<string>();
        _world.Console.MessageReceived += m => lines.Add(m.Text);
        var armature = MakeLogo();
        armature.Play("start", 0);
        Assert.Null(armature.Play("idle", 1));
        Assert.True(armature.IsPlaying);
        Assert.Equal("start", armature.AnimationName);
        Assert.Contains(lines, l => l.Contains("\"idle\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_long_stall_on_a_looping_animation_does_not_spin()
    {
        var armature = MakeLogo();
        armature.Play("blink", 0);
        // At 0.4 s a play this is 2.5 billion loops. Raising an event for each would hang, so the
        // skipped loops must be folded into at most two events.
        armature.Advance(1e9f);
        Assert.True(armature.IsPlaying);
        Assert.True(_events.Count(e => e == "LoopComplete:blink") <= 2);
        armature.Play("start", 3);
        // With a finite count the same stall still has to report exactly three plays, not the
        // number that would fit in the time.
        armature.Advance(1e9f);
        Assert.True(armature.Playback!.IsCompleted);
        Assert.Equal(3, armature.Playback.CompletedPlays);
    }

    [Fact]
    public void An_armature_survives_the_template_text_and_plays_its_animation_on_the_first_frame()
    {
        var root = SceneObject.CreateDetached(_world, "logo");
        var armature = MakeLogo(root);
        // Play is not called here: the name and the count are stored as data, and the copy has to
        // start from them by itself.
        armature.AnimationName = "blink";
        armature.PlayTimesOnStart = 2;
        armature.TimeScale = 2f;
        var text = TemplateText.WriteTemplate(root);

        var copy = _world.Instantiate(TemplateText.ReadTemplate(_world, text)).GetComponent<Armature>()!;
        Assert.Equal(("logo", 2f, 2), (copy.ArmatureName, copy.TimeScale, copy.Animations.Count));
        Assert.Equal(3, copy.Animations[0].Tracks.Count);
        Assert.Equal(10f, copy.Animations[0].Tracks[0].Keys[1].Value);
        Assert.Equal(ArmatureChannel.Visible, copy.Animations[1].Tracks[0].Channel);

        var completes = 0;
        // Added before the first step, because the copy starts playing in that frame. The
        // listeners set by MakeLogo belong to the source armature.
        copy.AddEventListener(ArmatureEventKind.Complete, _ => completes++);
        // Five frames give 0.5 s, one frame more than needed.
        _world.Step(5, 0.1f); // 2 plays of 0.4 s at double speed = 0.4 s
        Assert.Equal(1, completes);
        Assert.Equal(2, copy.Playback!.CompletedPlays);
    }
}

internal static class RotationExtensions
{
    /// <summary>
    /// Gives the rotation about Z in degrees, between -180 and 180. For a 90 degree turn W and Z
    /// are both about 0.7071, so the call is Atan2(1, 0), a quarter turn.
    /// </summary>
    public static float ToEulerDegreesZ(this System.Numerics.Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
}
