using Engine.Objects;
using Engine.Templates;
using Engine.UI;

namespace Game.puzzle;

/// <summary>
/// Tells the player a level is solved: the banner under the board shows once every piece of the
/// level's board is placed, and goes with the board. It looks again whenever the controller says
/// the level changed, not every frame.
/// </summary>
public sealed class LevelSolvedBanner : Behaviour
{
    public GameCtrl? controller;
    public SceneObject? banner;
    public Text? caption;

    /// <summary>The time the level took and the best time of the level.</summary>
    public Text? timeText;

    private GameCtrl? _watched;

    [TemplateIgnore] public int ShownLevel { get; private set; }

    protected override void OnEnable() => Watch();

    protected override void OnFirstFrame() => Watch();

    protected override void OnDestroy()
    {
        if (_watched is not null)
            _watched.LevelStateChanged -= Refresh;
        _watched = null;
    }

    private void Watch()
    {
        if (!ReferenceEquals(_watched, controller))
        {
            if (_watched is not null)
                _watched.LevelStateChanged -= Refresh;
            _watched = controller;
            if (controller is not null)
                controller.LevelStateChanged += Refresh;
        }
        Refresh();
    }

    private void Refresh()
    {
        var solved = controller is { currentLevel: > 0, GameNode.ActiveSelf: true, newPuzzle: { IsAlive: true } board }
            && board.GetComponent<AssemblePieces>() is { IsReady: true, piecesUnplaced.Count: 0 };
        var level = solved ? controller!.currentLevel : 0;
        if (banner is not { IsAlive: true } || level == ShownLevel)
            return;
        ShownLevel = level;
        var language = World.Platform.Language;
        if (caption is not null && level > 0)
            caption.Content = ScreenTexts.Say(language, "Level {0} solved!", level);
        if (timeText is not null && level > 0)
            timeText.Content = ScreenTexts.Say(language, "Time {0}", CatalogueRules.TimeText(controller!.solvedSeconds))
                + "   " + ScreenTexts.Say(language, "Best time {0}", CatalogueRules.TimeText(controller.bestSeconds));
        banner.SetActive(level > 0);
    }
}
