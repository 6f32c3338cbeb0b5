using System.Numerics;
using Engine.Objects;
using Engine.Timing;

namespace Engine.Tweens;

/// <summary>
/// The running tweens of one world, stepped once per frame after the every-frame hooks: on the
/// frame's game-time delta, or its real delta for unscaled tweens. A tween made during a step (in
/// a callback) starts moving on the next frame. Finished tweens leave the list at the end of the step.
/// </summary>
public sealed class TweenSystem
{
    private readonly GameTime _time;
    private readonly Logging.EngineConsole _console;
    private readonly List<Tween> _tweens = [];

    public TweenSystem(GameTime time, Logging.EngineConsole console)
    {
        _time = time;
        _console = console;
    }

    /// <summary>Tweens still playing or waiting for their delay.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (t.IsPlaying)
                    n++;
            return n;
        }
    }

    /// <summary>Starts running <paramref name="tween"/> (once; adding it again changes nothing).</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.System is not null)
        {
            if (tween.System != this)
                throw new InvalidOperationException("The tween already runs in another world.");
            return tween;
        }
        tween.System = this;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Moves the world position from where it is (or <paramref name="from"/>) to <paramref name="to"/>.</summary>
    public PositionTween Move(Transform target, Vector3 to, float duration, Vector3? from = null) =>
        Add(new PositionTween(target, from, to, duration));

    public PositionTween MoveLocal(Transform target, Vector3 to, float duration, Vector3? from = null) =>
        Add(new PositionTween(target, from, to, duration, local: true));

    /// <summary>Moves an element's anchored position, keeping its depth.</summary>
    public AnchoredPositionTween MoveAnchored(RectTransform target, Vector2 to, float duration, Vector2? from = null) =>
        Add(new AnchoredPositionTween(target, from is { } f ? new Vector3(f, 0) : null, new Vector3(to, 0), duration, withDepth: false));

    /// <summary>Moves an element's anchored position with its depth as third component.</summary>
    public AnchoredPositionTween MoveAnchored3D(RectTransform target, Vector3 to, float duration, Vector3? from = null) =>
        Add(new AnchoredPositionTween(target, from, to, duration));

    public NumberTween Number(float from, float to, float duration, Action<float> setter, Component? target = null) =>
        Add(new NumberTween(from, to, duration, setter, target));

    /// <summary>Tweens of <paramref name="target"/> that are still playing.</summary>
    public List<Tween> Of(Component target) => _tweens.Where(t => t.IsPlaying && ReferenceEquals(t.Target, target)).ToList();

    /// <summary>Kills (or completes) every playing tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(Component target, bool complete = false)
    {
        var n = 0;
        // Completion callbacks may add tweens; only the ones there now are affected.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsPlaying || !ReferenceEquals(t.Target, target))
                continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills (or completes) every playing tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            if (!_tweens[i].IsPlaying)
                continue;
            _tweens[i].Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Steps every tween by this frame's delta; run by the world's frame loop.</summary>
    internal void RunFrame()
    {
        if (_tweens.Count == 0)
            return;
        var scaled = _time.DeltaTime;
        var unscaled = _time.UnscaledDeltaTime;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            try
            {
                t.Step(t.UnscaledTime ? unscaled : scaled);
            }
            catch (Exception e)
            {
                // A failing callback ends its own tween only.
                t.Kill();
                _console.Exception(e, "tween");
            }
        }
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsPlaying)
                _tweens[kept++] = t;
            else
                t.System = null;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
