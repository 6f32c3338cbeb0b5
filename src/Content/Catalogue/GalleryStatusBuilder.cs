/*
 * Builds the widgets that tell the player how a pack load is going and hands them to one
 * GalleryStatusView, which keeps the references for later updates. The row goes into the scrolled
 * content and moves with the packs, while the offline strip hangs on the viewport and stays put.
 * Both are left inactive, so nothing shows until other code activates them.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using Game.catalogue;
using static Content.Interface.Palette;
using static Content.Interface.UiBuilder;

namespace Content.Catalogue;

/// <summary>Builds the gallery's status row in the scroll content and its offline strip over the top of the viewport.</summary>
internal static class GalleryStatusBuilder
{
    private const int SpinnerDots = 8;

    public static GalleryStatusView Build(RectTransform content, RectTransform viewport, GalleryTexts texts, LoadImagenes loader)
    {
        var row = Rect(content, "PackStatus", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -GalleryStatusView.RowTop), new Vector2(410, GalleryLayout.ButtonHeight + 8), new Vector2(0.5f, 1f));
        Image(row, new Color(1f, 1f, 1f, 0.08f), raycast: false);
        var view = row.SceneObject.AddComponent<GalleryStatusView>();
        view.Row = row;
        view.MessageRect = At(row, "Message", new Vector2(0.5f, 1f), new Vector2(20, -34), new Vector2(370, 56));
        view.Message = Label(view.MessageRect, "Text", "", 17, Color.White);

        var spinner = At(row, "Spinner", new Vector2(0f, 1f), new Vector2(32, -34), new Vector2(36, 36));
        var dots = new Image[SpinnerDots];
        for (var i = 0; i < SpinnerDots; i++)
        {
            // Starts at the top and steps clockwise, an eighth of a turn per dot: dot 0 lands at
            // (0, 13), dot 2 at (13, 0), so the order in Dots is also the order round the ring.
            var angle = MathF.PI / 2 - i * 2 * MathF.PI / SpinnerDots;
            var dot = At(spinner, "Dot" + i, new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(angle) * 13, MathF.Sin(angle) * 13), new Vector2(7, 7));
            dots[i] = Image(dot, Accent, raycast: false);
        }
        view.Spinner = spinner.SceneObject;
        view.Dots = dots;
        view.DotColour = Accent;

        // Shares the row's foot with the Retry button below, which would cover it if both were
        // active.
        var barBack = At(row, "Progress", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(360, 12));
        Image(barBack, new Color(1f, 1f, 1f, 0.2f), raycast: false);
        var bar = Image(Fill(barBack, "Fill"), Accent, raycast: false);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        view.BarBack = barBack.SceneObject;
        view.Bar = bar;

        (view.Retry, _) = Button(At(row, "Retry", new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(200, 48)), texts.Retry, Accent, loader, nameof(LoadImagenes.LoadingList), default, 20);

        // Anchored across the full width; centred 16 below the top edge with height 32, it covers
        // exactly the top 32 units.
        var banner = Rect(viewport, "OfflineBanner", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -16), new Vector2(0, 32));
        Image(banner, new Color(0.55f, 0.2f, 0.18f, 0.95f), raycast: false);
        view.BannerText = Label(banner, "Text", texts.OfflineBanner, 16, Color.White);
        view.Banner = banner.SceneObject;
        banner.SceneObject.SetActive(false);
        row.SceneObject.SetActive(false);
        return view;
    }
}
