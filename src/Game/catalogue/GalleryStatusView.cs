using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Templates;
using Engine.UI;
using Game.puzzle;

namespace Game.catalogue;

/// <summary>
/// What the gallery says about its pictures: a row where the next pack will appear (a spinner,
/// "Loading pictures… 2 of 4" and a bar while they arrive; why they did not come, with "Try
/// again", when they could not be had), and a strip under the header while the device is offline.
/// The content build makes its objects; the catalogue scene's driver refreshes it every frame.
/// </summary>
public sealed class GalleryStatusView : Component
{
    /// <summary>The row's top edge below the top of the next pack's row: level with that row's tiles.</summary>
    public const float RowTop = 20 + (GalleryLayout.PackRowHeight - GalleryLayout.ButtonHeight - 8) / 2f;

    /// <summary>The status row, laid where the next pack will appear.</summary>
    public RectTransform Row { get; set; } = null!;

    public RectTransform MessageRect { get; set; } = null!;

    public Text Message { get; set; } = null!;

    public SceneObject Spinner { get; set; } = null!;

    /// <summary>The spinner's dots, clockwise from the top; one bright dot goes round.</summary>
    public Image[] Dots { get; set; } = [];

    public Color DotColour { get; set; } = Color.White;

    public SceneObject BarBack { get; set; } = null!;

    public Image Bar { get; set; } = null!;

    public Button Retry { get; set; } = null!;

    /// <summary>The "offline" strip under the gallery's header.</summary>
    public SceneObject Banner { get; set; } = null!;

    public Text BannerText { get; set; } = null!;

    private GalleryTexts? _texts;
    private string _shown = "";
    private int _shownDone = -1;

    /// <summary>The gallery's sentences in the device's language.</summary>
    [TemplateIgnore]
    public GalleryTexts Texts => _texts ??= GalleryTexts.For(World.Platform.Language);

    /// <summary>True while the row shows (loading, or a pack that could not be had).</summary>
    public bool RowShown => Row.SceneObject.ActiveSelf;

    /// <summary>Brings the row and the strip up to date with the loader; called once per frame.</summary>
    public void Refresh(LoadImagenes loader, ControlUI ui, bool galleryShown, double time)
    {
        var unfolding = ui.IsCallPending(nameof(ControlUI.MostrarNuevoPack));
        var loading = loader.IsLoadingPack && loader.LastPack == PackOutcome.Loading && !unfolding;
        var failed = !loader.IsLoadingPack && !unfolding && loader.LastPack is PackOutcome.Failed or PackOutcome.Offline;

        // Over saved pictures, the strip says why no new ones come: no network, or (online) the
        // server could not be had the last time it was asked.
        var shown = galleryShown && ui.packsCargados > 0;
        var offline = shown && !loader.CheckInternet();
        var banner = shown && (offline || (failed && loader.LastPack == PackOutcome.Failed));
        SetActive(Banner, banner);
        if (banner)
        {
            var text = offline ? Texts.OfflineBanner : Texts.ServerBanner;
            if (!ReferenceEquals(BannerText.Content, text))
                BannerText.Content = text;
        }
        SetActive(Row.SceneObject, loading || failed);
        if (!loading && !failed)
            return;

        // The row stands where the next pack's row will unfold.
        var y = -RowTop - GalleryLayout.PackRowHeight * ui.packsCargados;
        if (Row.AnchoredPosition.Y != y)
            Row.AnchoredPosition = new Vector2(0, y);
        SetActive(Spinner, loading);
        SetActive(BarBack, loading);
        SetActive(Retry.SceneObject, failed);
        // Beside the spinner while loading; in the middle otherwise.
        var messageAt = new Vector2(loading ? 20 : 0, -34);
        if (MessageRect.AnchoredPosition != messageAt)
            MessageRect.AnchoredPosition = messageAt;
        if (loading)
        {
            if (loader.PackDone != _shownDone)
            {
                _shownDone = loader.PackDone;
                Show(Texts.LoadingLine(Math.Min(loader.PackDone + 1, loader.PackSize), loader.PackSize));
            }
            Bar.FillAmount = loader.PackProgress;
            // One bright dot goes round, ten steps a second, whatever the server does.
            var lit = (int)(time * 10) % Dots.Length;
            for (var i = 0; i < Dots.Length; i++)
            {
                var alpha = i == lit ? 1f : i == (lit + Dots.Length - 1) % Dots.Length ? 0.6f : 0.25f;
                if (Dots[i].Color.A != alpha)
                    Dots[i].Color = new Color(DotColour.R, DotColour.G, DotColour.B, alpha);
            }
        }
        else
        {
            _shownDone = -1;
            Show(loader.LastPack == PackOutcome.Offline ? Texts.Offline : Texts.Failed);
        }
    }

    private void Show(string text)
    {
        if (ReferenceEquals(text, _shown) || text == _shown)
            return;
        _shown = text;
        Message.Content = text;
    }

    private static void SetActive(SceneObject target, bool active)
    {
        if (target.ActiveSelf != active)
            target.SetActive(active);
    }
}
