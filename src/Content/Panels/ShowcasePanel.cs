using System.Globalization;
using Engine.UI;
using Game.puzzle;
using GRELK;

namespace Content.Panels;

/// <summary>A full panel that states where the manager put it (its layer and sort order) and, when it has one, the safe area it keeps to.</summary>
public sealed class ShowcasePanel : PanelBase
{
    public Text? facts;

    /// <summary>Shows the screen's safe area in pixels, kept current while the panel is shown.</summary>
    public Text? safeArea;

    public override void OnShow()
    {
        if (facts is { IsAlive: true })
            facts.Content = Facts(World.Platform.Language, Layer, SortOrder);
    }

    protected override void OnFrame()
    {
        if (safeArea is { IsAlive: true })
            safeArea.Content = SafeAreaText(World.Platform.SafeArea);
    }

    public static string Facts(Engine.Platform.DeviceLanguage language, int layer, int sortOrder) =>
        ScreenTexts.Say(language, "Layer {0}", layer) + " · " + ScreenTexts.Say(language, "Sort order {0}", sortOrder);

    /// <summary>The safe area as the player reads it: its corner and its size in pixels.</summary>
    public static string SafeAreaText(Engine.Mathematics.Rect area) =>
        string.Create(CultureInfo.InvariantCulture, $"({area.X:0}, {area.Y:0}) {area.Width:0} × {area.Height:0}");
}
