using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using static Content.Interface.UiBuilder;

namespace Content.Catalogue;

/// <summary>The catalogue screens' palette and the widgets only they build; the rest is <see cref="Interface.UiBuilder"/>.</summary>
internal static class UiParts
{
    public static readonly Color Ink = new(0.13f, 0.14f, 0.18f);
    public static readonly Color Paper = new(0.96f, 0.95f, 0.92f);

    /// <summary>Behind the gallery's buttons: dark, so that the pale record outlines show.</summary>
    public static readonly Color Slate = new(0.24f, 0.26f, 0.31f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.2f);
    public static readonly Color Calm = new(0.25f, 0.55f, 0.75f);
    public static readonly Color Muted = new(0.55f, 0.56f, 0.6f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>The dark bar across the top of a panel, with its title in the middle.</summary>
    public static RectTransform HeaderBar(RectTransform panel, string title, float fontSize)
    {
        var header = Rect(panel, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(0, 80));
        Image(header, Ink, raycast: false);
        Label(header, "Title", title, fontSize, Color.White);
        return header;
    }

    /// <summary>
    /// A box with a shaded backdrop over the whole canvas, hidden until shown. A notice that is not
    /// modal has no shade and takes no press outside its box, so play goes on around it.
    /// </summary>
    public static RectTransform Notice(Transform canvas, string name, Vector2 size, Color colour, bool modal = true, Vector2 at = default)
    {
        var backdrop = Fill(canvas, name);
        Image(backdrop, modal ? Shade : new Color(0f, 0f, 0f, 0f), raycast: modal);
        var box = At(backdrop, "Box", new Vector2(0.5f, 0.5f), at, size);
        Image(box, colour, raycast: true);
        backdrop.SceneObject.SetActive(false);
        return box;
    }
}
