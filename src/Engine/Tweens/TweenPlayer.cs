using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.Templates;
using Engine.UI;

namespace Engine.Tweens;

/// <summary>
/// A tween that content carries: its settings are template fields, so a template or scene can hold
/// a moving element. It plays on its first frame when <see cref="PlayOnStart"/> is set, or when
/// <see cref="Play"/> is called, and stops when the component is disabled or destroyed.
/// </summary>
public sealed class TweenPlayer : Behaviour
{
    public TweenPlayerKind Kind = TweenPlayerKind.Position;

    /// <summary>Start from <see cref="From"/>; otherwise from wherever the target is when the tween starts.</summary>
    public bool UseFrom;

    public Vector3 From;

    public Vector3 To;

    public float Duration = 1f;

    public float Delay;

    public Ease Ease = Tween.DefaultEase;

    /// <summary>Run on real time, ignoring the time scale.</summary>
    public bool UnscaledTime;

    public bool PlayOnStart = true;

    /// <summary>Number format of <see cref="TweenPlayerKind.TextNumber"/> (invariant culture).</summary>
    public string NumberFormat = "f2";

    /// <summary>The tween now running, if any.</summary>
    public Tween? Current { get; private set; }

    /// <summary>Raised when the tween reaches its end.</summary>
    public event Action<TweenPlayer>? Completed;

    /// <summary>Starts the tween afresh (an earlier one is killed where it is); null when the target is missing.</summary>
    public Tween? Play()
    {
        Stop();
        Tween? tween = Kind switch
        {
            TweenPlayerKind.Position => new PositionTween(Transform, UseFrom ? From : null, To, Duration),
            TweenPlayerKind.LocalPosition => new PositionTween(Transform, UseFrom ? From : null, To, Duration, local: true),
            TweenPlayerKind.AnchoredPosition when Transform is RectTransform rect => new AnchoredPositionTween(rect, UseFrom ? From : null, To, Duration),
            TweenPlayerKind.TextNumber when GetComponent<Text>() is { } text => NumberTweenOf(text),
            _ => null,
        };
        if (tween is null)
        {
            World.Console.Warning($"TweenPlayer on \"{Name}\": nothing to move for {Kind}.");
            return null;
        }
        tween.SetEase(Ease).SetUnscaled(UnscaledTime).SetDelay(Delay).OnComplete(() => Completed?.Invoke(this));
        Current = World.Tweens.Add(tween);
        return tween;
    }

    /// <summary>Stops the running tween where it is.</summary>
    public void Stop()
    {
        Current?.Kill();
        Current = null;
    }

    protected override void OnFirstFrame()
    {
        if (PlayOnStart)
            Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private NumberTween NumberTweenOf(Text text)
    {
        var format = NumberFormat;
        return new NumberTween(UseFrom ? From.X : ParseOr(text.Content, 0f), To.X, Duration,
            v => text.Content = v.ToString(format, CultureInfo.InvariantCulture), text);
    }

    private static float ParseOr(string text, float fallback) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
