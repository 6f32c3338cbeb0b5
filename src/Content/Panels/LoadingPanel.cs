using System.Globalization;
using Engine.UI;
using Game.puzzle;
using GRELK;

namespace Content.Panels;

/// <summary>The common loading panel: a bar that fills over a few seconds of real time each time the panel is shown, with its percentage.</summary>
public sealed class LoadingPanel : PanelBase
{
    /// <summary>Seconds the bar takes from empty to full.</summary>
    public const float FillSeconds = 3f;

    public Image? bar;
    public Text? percent;

    private double _shownAt;

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; private set; }

    public override void OnShow()
    {
        _shownAt = World.Time.RealTimeSinceStartup;
        Show(0);
    }

    protected override void OnFrame() => Show((float)Math.Clamp((World.Time.RealTimeSinceStartup - _shownAt) / FillSeconds, 0, 1));

    private void Show(float progress)
    {
        Progress = progress;
        if (bar is { IsAlive: true })
            bar.FillAmount = progress;
        if (percent is { IsAlive: true })
            percent.Content = progress >= 1 ? ScreenTexts.Say(World.Platform.Language, "Ready") : string.Create(CultureInfo.InvariantCulture, $"{progress * 100:0} %");
    }
}
