using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using static Content.Interface.Palette;
using static Content.Interface.UiBuilder;

namespace Content.Catalogue;

/// <summary>The widgets only the catalogue screens build; the rest is <see cref="Interface.UiBuilder"/>, the colours <see cref="Interface.Palette"/>.</summary>
internal static class UiParts
{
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
