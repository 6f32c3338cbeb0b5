using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using Game.catalogue;
using Game.puzzle;
using static Content.Catalogue.UiParts;
using static Content.Interface.Palette;
using static Content.Interface.UiBuilder;

namespace Content.Catalogue;

/// <summary>
/// What the gallery says about its pictures: a row where the next pack will appear (a spinner,
/// "Loading pictures… 2 of 4" and a bar while they arrive; why they did not come, with "Try
/// again", when they could not be had), and a strip under the header while the device is offline.
/// </summary>
public sealed class GalleryStatusView
{
    private const int SpinnerDots = 8;

    // The row's top edge below the top of the next pack's row: level with that row's tiles.
    private const float RowTop = 20 + (CatalogueScreens.PackRowHeight - CatalogueScreens.ButtonHeight - 8) / 2f;

    private readonly Image[] _dots;
    private readonly Image _bar;
    private readonly SceneObject _barBack;
    private readonly SceneObject _spinner;
    private readonly RectTransform _messageRect;
    private string _shown = "";
    private int _shownDone = -1;

    private GalleryStatusView(GalleryTexts texts, RectTransform row, RectTransform messageRect, Text message, SceneObject spinner, Image[] dots, SceneObject barBack, Image bar, Button retry, SceneObject banner, Text bannerText)
    {
        Texts = texts;
        Row = row;
        _messageRect = messageRect;
        Message = message;
        _spinner = spinner;
        _dots = dots;
        _barBack = barBack;
        _bar = bar;
        Retry = retry;
        Banner = banner;
        BannerText = bannerText;
    }

    public GalleryTexts Texts { get; }

    /// <summary>The status row, laid where the next pack's row will appear.</summary>
    public RectTransform Row { get; }

    public Text Message { get; }

    public Button Retry { get; }

    /// <summary>The "offline" strip under the gallery's header.</summary>
    public SceneObject Banner { get; }

    public Text BannerText { get; }

    /// <summary>True while the row shows (loading, or a pack that could not be had).</summary>
    public bool RowShown => Row.SceneObject.ActiveSelf;

    /// <summary>Builds the row in the scroll content and the strip over the top of the viewport.</summary>
    public static GalleryStatusView Build(RectTransform content, RectTransform viewport, GalleryTexts texts, Action retry)
    {
        var row = Rect(content, "PackStatus", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -RowTop), new Vector2(410, CatalogueScreens.ButtonHeight + 8), new Vector2(0.5f, 1f));
        Image(row, new Color(1f, 1f, 1f, 0.08f), raycast: false);
        var messageRect = At(row, "Message", new Vector2(0.5f, 1f), new Vector2(20, -34), new Vector2(370, 56));
        var message = Label(messageRect, "Text", "", 17, Color.White);

        var spinner = At(row, "Spinner", new Vector2(0f, 1f), new Vector2(32, -34), new Vector2(36, 36));
        var dots = new Image[SpinnerDots];
        for (var i = 0; i < SpinnerDots; i++)
        {
            var angle = MathF.PI / 2 - i * 2 * MathF.PI / SpinnerDots;
            var dot = At(spinner, "Dot" + i, new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(angle) * 13, MathF.Sin(angle) * 13), new Vector2(7, 7));
            dots[i] = Image(dot, Accent, raycast: false);
        }

        var barBack = At(row, "Progress", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(360, 12));
        Image(barBack, new Color(1f, 1f, 1f, 0.2f), raycast: false);
        var bar = Image(Fill(barBack, "Fill"), Accent, raycast: false);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;

        var (retryButton, _) = Button(At(row, "Retry", new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(200, 48)), texts.Retry, Accent, retry, 20);

        var banner = Rect(viewport, "OfflineBanner", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -16), new Vector2(0, 32));
        Image(banner, new Color(0.55f, 0.2f, 0.18f, 0.95f), raycast: false);
        var bannerText = Label(banner, "Text", texts.OfflineBanner, 16, Color.White);
        banner.SceneObject.SetActive(false);
        row.SceneObject.SetActive(false);
        return new GalleryStatusView(texts, row, messageRect, message, spinner.SceneObject, dots, barBack.SceneObject, bar, retryButton, banner.SceneObject, bannerText);
    }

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
        var y = -RowTop - CatalogueScreens.PackRowHeight * ui.packsCargados;
        if (Row.AnchoredPosition.Y != y)
            Row.AnchoredPosition = new Vector2(0, y);
        SetActive(_spinner, loading);
        SetActive(_barBack, loading);
        SetActive(Retry.SceneObject, failed);
        // Beside the spinner while loading; in the middle otherwise.
        var messageAt = new Vector2(loading ? 20 : 0, -34);
        if (_messageRect.AnchoredPosition != messageAt)
            _messageRect.AnchoredPosition = messageAt;
        if (loading)
        {
            if (loader.PackDone != _shownDone)
            {
                _shownDone = loader.PackDone;
                Show(Texts.LoadingLine(Math.Min(loader.PackDone + 1, loader.PackSize), loader.PackSize));
            }
            _bar.FillAmount = loader.PackProgress;
            // One bright dot goes round, ten steps a second, whatever the server does.
            var lit = (int)(time * 10) % SpinnerDots;
            for (var i = 0; i < _dots.Length; i++)
            {
                var alpha = i == lit ? 1f : i == (lit + SpinnerDots - 1) % SpinnerDots ? 0.6f : 0.25f;
                if (_dots[i].Color.A != alpha)
                    _dots[i].Color = new Color(Accent.R, Accent.G, Accent.B, alpha);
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
