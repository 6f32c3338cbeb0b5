using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Game.puzzle;

namespace Game.catalogue;

/// <summary>
/// Upkeep of the catalogue scene: per frame, the gallery's continue buttons (only one pack routine
/// runs) and the background aid laid exactly under the board (the part of the picture the pieces
/// show, over the board's area); on the controller's events, the menu handle's arrow and the game
/// background while a catalogue puzzle is on screen.
/// </summary>
public sealed class CatalogueSceneDriver : Behaviour
{
    private bool _showsBackground;
    private bool _galleryShown;
    private Sprite? _laidAid;
    private bool _packPending;
    private int _packsBefore;
    private int _firstOfPack;
    private CatalogueSceneParts? _watched;

    /// <summary>The scene's parts this keeps up; the content build sets it and the scene carries it.</summary>
    public CatalogueSceneParts? Parts
    {
        get;
        set
        {
            field = value;
            if (Enabled && SceneObject.ActiveInHierarchy)
                Watch(value);
        }
    }

    protected override void OnEnable() => Watch(Parts);

    protected override void OnDisable() => Watch(null);

    private void Watch(CatalogueSceneParts? parts)
    {
        if (ReferenceEquals(parts, _watched))
            return;
        if (_watched is { } old)
        {
            old.Ui.MenuInGameChanged -= ShowMenuArrow;
            old.Ui.PanelsChanged -= ShowBackground;
        }
        _watched = parts;
        if (parts is null)
            return;
        parts.Ui.MenuInGameChanged += ShowMenuArrow;
        parts.Ui.PanelsChanged += ShowBackground;
        ShowMenuArrow(parts.Ui.menuIngameActivado);
        ShowBackground();
    }

    protected override void OnFrame()
    {
        if (Parts is not { } parts)
            return;
        parts.Status?.Refresh(parts.Loader, parts.Ui, parts.Ui.IsShowing(ControlUI.PanelInit), World.Time.UnscaledTime);
        parts.RefreshContinueButtons();
        parts.WatchOwnPicture();
        WatchPack(parts);
        LayAid(parts.Ui);
    }

    protected override void OnDestroy() => Watch(null);

    // The controller turns the arrow by half a turn; text is drawn upright, so the glyph changes.
    private void ShowMenuArrow(bool open)
    {
        if (_watched?.MenuArrow is { IsAlive: true } arrow)
            arrow.Content = open ? GalleryLayout.MenuArrowDown : GalleryLayout.MenuArrowUp;
    }

    private void ShowBackground()
    {
        if (_watched is not { } parts)
            return;
        var ui = parts.Ui;
        // The gallery's badges follow the unfinished puzzles each time it opens.
        var galleryShown = ui.IsShowing(ControlUI.PanelInit);
        if (galleryShown && !_galleryShown)
            parts.RefreshProgressBadges();
        _galleryShown = galleryShown;
        var playing = ui.IsShowing(ControlUI.PanelPreGame) || ui.IsShowing(ControlUI.PanelInGame) || ui.IsShowing(ControlUI.PanelComplete);
        if (parts.Level.GameBg is not { IsAlive: true } background || playing == _showsBackground)
            return;
        // The level list shows and hides the same background for its own puzzles; only undo what was done here.
        _showsBackground = playing;
        background.SetActive(playing);
    }

    private void LayAid(ControlUI ui)
    {
        if (ui.bgAyuda is not { } aid || aid.Sprite is not { } shown || shown == _laidAid)
            return;
        if (ui.newPuzzle is not { IsAlive: true } board || !PuzzleNames.TryParseBoard(board.Name, out var columns, out var rows))
            return;
        var difficulty = BoardSizes.DifficultyOf(columns, rows);
        if (difficulty < 0)
            return;
        var texture = shown.Texture;
        var crop = BoardLayout.CentreCrop(columns / (float)rows, BoardLayout.PictureAspect);
        var rect = new Rect(crop.X * texture.Width, crop.Y * texture.Height, crop.Width * texture.Width, crop.Height * texture.Height);
        _laidAid = new Sprite(texture, rect, Vector2.Zero, rect.Width);
        aid.Sprite = _laidAid;
        var area = BoardLayout.Area(difficulty);
        aid.Transform.Position = new Vector3(area.X, area.Y + board.Transform.Position.Y, aid.Transform.Position.Z);
        aid.Transform.LocalScale = new Vector3(area.Width, area.Width, 1f);
    }

    // When a pack request ends without a network and some of its pictures could not be had (or the
    // pack failed), the gallery says so.
    private void WatchPack(CatalogueSceneParts parts)
    {
        var loading = parts.Loader.IsLoadingPack || parts.Ui.IsCallPending(nameof(ControlUI.MostrarNuevoPack));
        if (loading && !_packPending)
        {
            _packPending = true;
            _packsBefore = parts.Ui.packsCargados;
            _firstOfPack = parts.Ui.posicionPrimero;
            return;
        }
        if (loading || !_packPending)
            return;
        _packPending = false;
        var failed = parts.Ui.packsCargados == _packsBefore;
        var missing = false;
        var pictures = parts.Loader.puzzleImageList;
        for (var i = _firstOfPack; i < parts.Ui.posicionPrimero && i < parts.Loader.countPuzzlesTotal; i++)
            missing |= i >= pictures.Count || pictures[i] is null;
        if ((failed || missing) && !parts.Loader.CheckInternet())
            parts.OfflineNotice?.SetActive(true);
    }
}
