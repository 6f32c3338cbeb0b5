using Engine.Objects;

namespace Engine.Tweens;

/// <summary>
/// A value moving from a start to an end over a duration, stepped once per frame by its world's
/// <see cref="TweenSystem"/> on game time, or on real time when <see cref="UnscaledTime"/> is set.
/// A tween whose target has been destroyed stops quietly. Setters return the tween so they chain.
/// </summary>
public abstract class Tween
{
    /// <summary>The curve tweens start with unless told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private float _delayLeft;
    private bool _started;

    protected Tween(Component? target, float duration)
    {
        Target = target;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>The component the tween changes; the tween ends when it is destroyed. Null for free tweens.</summary>
    public Component? Target { get; }

    /// <summary>Seconds from start to end value (0 reaches the end on the first step).</summary>
    public float Duration { get; }

    /// <summary>Seconds run so far after the delay, from 0 to <see cref="Duration"/>.</summary>
    public float Elapsed { get; private set; }

    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>True when the tween runs on real frame time and ignores the time scale.</summary>
    public bool UnscaledTime { get; private set; }

    public TweenState State { get; private set; }

    public bool IsPlaying => State == TweenState.Playing;

    public bool IsPaused { get; private set; }

    /// <summary>Progress along the curve at the current step, 0 to 1 (beyond it for overshooting curves).</summary>
    public float EasedProgress => Duration <= 0f ? (Elapsed > 0f || State == TweenState.Completed ? 1f : 0f) : Easing.Evaluate(Ease, Elapsed / Duration);

    internal TweenSystem? System { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs on real frame time (true) or game time (false, the default).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        UnscaledTime = unscaled;
        return this;
    }

    /// <summary>Seconds to wait before the tween starts moving; start values are taken when it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        _delayLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    public Tween OnStart(Action callback)
    {
        _onStart += callback;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        _onUpdate += callback;
        return this;
    }

    /// <summary>Called once when the tween reaches its end value (not when it is killed).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (State != TweenState.Playing)
            return;
        if (complete)
        {
            Complete();
            return;
        }
        State = TweenState.Killed;
    }

    /// <summary>Jumps to the end value at once and calls the completion callback.</summary>
    public void Complete()
    {
        if (State != TweenState.Playing)
            return;
        if (!TargetAlive)
        {
            State = TweenState.Killed;
            return;
        }
        if (!_started)
            Begin();
        Elapsed = Duration;
        Finish();
    }

    /// <summary>Advances by one frame of <paramref name="delta"/> seconds (already chosen scaled or not).</summary>
    internal void Step(float delta)
    {
        if (State != TweenState.Playing || IsPaused)
            return;
        if (!TargetAlive)
        {
            State = TweenState.Killed;
            return;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= delta;
            if (_delayLeft > 0f)
                return;
            delta = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_started)
            Begin();
        if (State != TweenState.Playing)
            return;
        Elapsed = Duration <= 0f ? 0f : MathF.Min(Elapsed + delta, Duration);
        if (Duration <= 0f || Elapsed >= Duration)
        {
            Elapsed = Duration;
            Finish();
            return;
        }
        Apply(Easing.Evaluate(Ease, Elapsed / Duration));
        _onUpdate?.Invoke();
    }

    /// <summary>Takes the start value (a tween "to" a value starts from wherever its target is then).</summary>
    protected abstract void CaptureStart();

    /// <summary>Sets the target to the value at eased progress <paramref name="progress"/>.</summary>
    protected abstract void Apply(float progress);

    /// <summary>Sets the target to its exact end value.</summary>
    protected virtual void ApplyEnd() => Apply(1f);

    private bool TargetAlive => Target is null || Target.IsAlive;

    private void Begin()
    {
        _started = true;
        CaptureStart();
        _onStart?.Invoke();
    }

    private void Finish()
    {
        ApplyEnd();
        State = TweenState.Completed;
        _onUpdate?.Invoke();
        _onComplete?.Invoke();
    }
}
