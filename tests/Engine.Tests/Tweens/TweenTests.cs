/*
 * Drives tweens by stepping a world by hand and checks values, callbacks and states at known
 * times. A tween is started through the world's Tweens, shaped by chained calls such as SetEase
 * and SetDelay, and moved on by each Step until it is Completed or Killed. Most value checks use a
 * linear ease, so the expected number is start plus elapsed share times distance. The last tests
 * cover TweenPlayer, the component that runs a tween from its own fields.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Templates;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    private readonly World _world = new();

    [Fact]
    public void A_position_tween_moves_on_game_time_and_completes_once_at_the_exact_end()
    {
        var obj = new SceneObject(_world, "mover");
        var completions = 0;
        var tween = _world.Tweens.Move(obj.Transform, new Vector3(10, 0, 0), 1f, from: new Vector3(0, 2, 0));
        tween.SetEase(Ease.Linear).OnComplete(() => completions++);

        // Four steps of 0.1 make 0.4 of the way: X is 10 × 0.4 = 4, and Y falls from 2 to 2 × 0.6
        // = 1.2.
        _world.Step(4, 0.1f);
        Assert.Equal(4f, obj.Transform.Position.X, 4);
        Assert.Equal(1.2f, obj.Transform.Position.Y, 4);
        _world.Step(6, 0.1f);
        // Three steps past the end show that the callback does not run again.
        _world.Step(3, 0.1f);

        // Compared without tolerance: the end value is set exactly, not reached by adding up
        // rounded steps.
        Assert.Equal(new Vector3(10, 0, 0), obj.Transform.Position);
        Assert.Equal(1, completions);
        Assert.Equal(TweenState.Completed, tween.State);
        Assert.Equal(0, _world.Tweens.Count);
    }

    [Fact]
    public void A_tween_without_a_start_value_starts_where_the_target_is_when_its_delay_ends()
    {
        var obj = new SceneObject(_world, "mover");
        var tween = _world.Tweens.MoveLocal(obj.Transform, new Vector3(0, 10, 0), 1f);
        tween.SetEase(Ease.Linear).SetDelay(0.5f);
        _world.Step(3, 0.1f);
        obj.Transform.LocalPosition = new Vector3(0, 5, 0); // moved while the tween waits
        // The start is now 5, so half of the second that follows gives 5 + 5 × 0.5 = 7.5. A start
        // taken at creation would give 5.
        _world.Step(2, 0.1f);  // delay over, start taken here
        _world.Step(5, 0.1f);
        Assert.Equal(7.5f, obj.Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]       // game time stops at time scale 0
    [InlineData(true, 0f, 50f)]       // unscaled time runs on
    [InlineData(false, 2f, 100f)]     // double speed: already at the end
    [InlineData(true, 2f, 50f)]       // unscaled ignores the speed-up too
    public void Unscaled_tweens_ignore_the_time_scale(bool unscaled, float timeScale, float expected)
    {
        _world.Time.TimeScale = timeScale;
        // Begins at -1 so that the expected 0 at time scale 0 proves the setter was called with
        // the start value, even though no game time passed.
        float value = -1;
        _world.Tweens.Number(0, 100, 1f, v => value = v).SetEase(Ease.Linear).SetUnscaled(unscaled);
        _world.Step(5, 0.1f);
        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void Kill_stops_in_place_without_the_callback_and_kill_with_complete_jumps_to_the_end()
    {
        var a = new SceneObject(_world, "a").Transform;
        var b = new SceneObject(_world, "b").Transform;
        var done = new List<string>();
        var ta = _world.Tweens.Move(a, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("a"));
        var tb = _world.Tweens.Move(b, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("b"));
        _world.Step(5, 0.1f);

        // Kill works by target and returns how many tweens it ended. This one stays at 0.5, the
        // place reached after five steps.
        Assert.Equal(1, _world.Tweens.Kill(a));
        Assert.Equal(1, _world.Tweens.Kill(b, complete: true));
        _world.Step(5, 0.1f);

        Assert.Equal(0.5f, a.Position.X, 4);
        Assert.Equal(1f, b.Position.X);
        Assert.Equal(["b"], done);
        Assert.Equal(TweenState.Killed, ta.State);
        Assert.Equal(TweenState.Completed, tb.State);
        tb.Complete(); // a second completion calls nothing
        Assert.Single(done);
    }

    [Fact]
    public void Complete_before_the_first_step_takes_the_start_and_lands_on_the_end()
    {
        var t = new SceneObject(_world, "t").Transform;
        var done = 0;
        // Neither the delay nor the duration has to pass: Complete sets the end value and runs the
        // callback at once, without any step.
        _world.Tweens.Move(t, new Vector3(3, 3, 3), 5f).SetDelay(2f).OnComplete(() => done++).Complete();
        Assert.Equal(new Vector3(3, 3, 3), t.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        var obj = new SceneObject(_world, "gone");
        var done = 0;
        var tween = _world.Tweens.Move(obj.Transform, Vector3.One, 1f).OnComplete(() => done++);
        _world.Step(0.1f);
        _world.Destroy(obj);
        // Two seconds of steps, well past the tween's end, so a late write or callback would show.
        _world.Step(20, 0.1f);
        Assert.Equal(TweenState.Killed, tween.State);
        Assert.Equal(0, done);
    }

    [Fact]
    public void A_failing_callback_ends_its_own_tween_only_and_is_logged()
    {
        var lines = new List<string>();
        _world.Console.MessageReceived += m => lines.Add(m.Text);
        // Added before the good tween, so an exception that escaped its update would keep the good
        // one from reaching 1.
        var bad = _world.Tweens.Number(0, 1, 0.2f, _ => throw new InvalidOperationException("boom"));
        float good = 0;
        _world.Tweens.Number(0, 1, 0.2f, v => good = v);
        _world.Step(3, 0.1f);
        Assert.Equal(TweenState.Killed, bad.State);
        Assert.Equal(1f, good);
        Assert.Contains(lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tween_started_in_a_completion_callback_runs_from_the_next_frame()
    {
        float second = -1;
        _world.Tweens.Number(0, 1, 0.1f, _ => { }).SetEase(Ease.Linear)
            .OnComplete(() => _world.Tweens.Number(10, 20, 1f, v => second = v).SetEase(Ease.Linear));
        _world.Step(0.1f);
        // The new tween must not also use the frame in which it was started, so its setter has not
        // run yet. The next step gives 10 + 10 × 0.1 = 11.
        Assert.Equal(-1f, second);
        _world.Step(0.1f);
        Assert.Equal(11f, second, 3);
    }

    [Fact]
    public void Zero_duration_reaches_the_end_on_the_first_step()
    {
        float v = -1;
        var done = 0;
        _world.Tweens.Number(3, 9, 0f, x => v = x).OnComplete(() => done++);
        // The length of the step does not matter: with no duration, the first one lands on 9 and
        // completes.
        _world.Step(0.016f);
        Assert.Equal(9f, v);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Anchored_tweens_move_the_anchored_position_and_optionally_the_depth()
    {
        var canvas = new SceneObject(_world, "canvas", rectTransform: true);
        var rect = new SceneObject(_world, "panel", rectTransform: true).RectTransform!;
        rect.SetParent(canvas.Transform, false);
        // A depth other than 0, so the check below shows that the flat tween leaves Z alone, while
        // the 3D one moves it.
        rect.LocalPosition = rect.LocalPosition with { Z = 4 };
        _world.Tweens.MoveAnchored(rect, new Vector2(100, -50), 0.5f, from: Vector2.Zero);
        _world.Step(10, 0.1f);
        Assert.Equal(new Vector2(100, -50), rect.AnchoredPosition);
        Assert.Equal(4f, rect.LocalPosition.Z);

        _world.Tweens.MoveAnchored3D(rect, new Vector3(0, 0, -2), 0.5f);
        _world.Step(10, 0.1f);
        Assert.Equal(new Vector3(0, 0, -2), AnchoredPositionTween.AnchoredPosition3D(rect));
    }

    [Fact]
    public void A_tween_player_survives_the_template_text_and_plays_on_its_first_frame()
    {
        var root = SceneObject.CreateDetached(_world, "banner", rectTransform: true);
        var label = root.AddComponent<Text>();
        label.Content = "0";
        var player = root.AddComponent<TweenPlayer>();
        player.Kind = TweenPlayerKind.TextNumber;
        player.UseFrom = true;
        // Only X matters for a number tween; the text counts from 1 to 2.
        player.From = new Vector3(1, 0, 0);
        player.To = new Vector3(2, 0, 0);
        player.Duration = 0.4f;
        player.Ease = Ease.Linear;
        player.UnscaledTime = true;
        player.NumberFormat = "f1";

        var text = TemplateText.WriteTemplate(root);
        var copy = _world.Instantiate(TemplateText.ReadTemplate(_world, text));
        var copyPlayer = copy.GetComponent<TweenPlayer>()!;
        Assert.Equal((TweenPlayerKind.TextNumber, 0.4f, Ease.Linear, true, "f1"),
            (copyPlayer.Kind, copyPlayer.Duration, copyPlayer.Ease, copyPlayer.UnscaledTime, copyPlayer.NumberFormat));

        var ended = 0;
        copyPlayer.Completed += _ => ended++;
        // Game time stands still, so the text can change only if UnscaledTime survived the round
        // trip.
        _world.Time.TimeScale = 0;
        // 0.2 of 0.4 seconds is half way from 1 to 2, and the format "f1" writes it with one
        // decimal as 1.5.
        _world.Step(0.2f); // first frame: starts and moves in the same frame
        Assert.Equal("1.5", copy.GetComponent<Text>()!.Content);
        _world.Step(5, 0.1f);
        Assert.Equal("2.0", copy.GetComponent<Text>()!.Content);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Disabling_a_tween_player_stops_its_tween()
    {
        var obj = new SceneObject(_world, "p");
        var player = obj.AddComponent<TweenPlayer>();
        player.To = new Vector3(10, 0, 0);
        player.Ease = Ease.Linear;
        _world.Step(3, 0.1f);
        player.Enabled = false;
        // Read after disabling, so the check compares with the place where the tween stopped,
        // whatever that is.
        var x = obj.Transform.Position.X;
        _world.Step(5, 0.1f);
        Assert.Equal(x, obj.Transform.Position.X);
        // Passes whether the player drops its tween or keeps it in the Killed state.
        Assert.Equal(TweenState.Killed, player.Current is null ? TweenState.Killed : player.Current.State);
    }
}
