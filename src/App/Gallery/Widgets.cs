/*
 * Puts together a toggle row from a background, a box with a checkmark and a caption, and hands
 * back the toggle with its state and group set, ready for the caller's listeners.
 */
using System.Numerics;
using Content.Interface;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using static Content.Interface.Palette;
using static Content.Interface.UiBuilder;

namespace App.Gallery;

/// <summary>The widgets only the gallery builds; the rest is <see cref="UiBuilder"/>, the colours <see cref="Palette"/>.</summary>
internal static class Widgets
{
    public static Toggle Toggle(RectTransform rt, string caption, ToggleGroup? group, bool on)
    {
        Image(rt, Panel);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var box = Rect(rt, "Box", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(56, 56));
        Image(box, new Color(0.86f, 0.87f, 0.9f)).RaycastTarget = false;
        var mark = Fill(box, "Checkmark", 10);
        var markImage = Image(mark, Accent);
        markImage.RaycastTarget = false;
        toggle.Checkmark = markImage;
        var label = Label(rt, "Label", caption, 34, Ink, TextAnchor.MiddleLeft);
        var lrt = (RectTransform)label.Transform;
        // The box is centred at 50 and 56 wide, so it ends at 78; starting at 100 keeps the
        // caption clear of it.
        lrt.Stretch(left: 100, right: 10);
        toggle.SetIsOnWithoutNotify(on);
        toggle.Group = group;
        // The state was set without an event, so the checkmark is matched to it here.
        markImage.Enabled = on;
        return toggle;
    }
}
