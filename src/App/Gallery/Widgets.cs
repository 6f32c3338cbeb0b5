using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;

namespace App.Gallery;

/// <summary>Small builders for interface objects, so screens read as layout rather than plumbing.</summary>
internal static class Widgets
{
    public static readonly Color Ink = new(0.13f, 0.14f, 0.18f);
    public static readonly Color Paper = new(0.97f, 0.96f, 0.93f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.2f);
    public static readonly Color Calm = new(0.25f, 0.55f, 0.75f);
    public static readonly Color Panel = new(1f, 1f, 1f);
    public static readonly Color Muted = new(0.55f, 0.56f, 0.6f);

    public static Canvas Canvas(World world, string name, int sortOrder = 0)
    {
        var obj = new SceneObject(world, name, rectTransform: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        obj.AddComponent<InputReceiver>();
        return canvas;
    }

    /// <summary>A rectangle placed by anchors (fractions of the parent), an anchored position and a size.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new SceneObject(parent.World, name, rectTransform: true);
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, keepWorld: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle centred on a point of the parent (anchors at that fraction).</summary>
    public static RectTransform At(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(parent, name, anchor, anchor, position, size);

    public static RectTransform Fill(Transform parent, string name, float inset = 0)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image Image(RectTransform rt, Color color)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(Transform parent, string name, string content, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float inset = 0)
    {
        var rt = Fill(parent, name, inset);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    public static Button Button(RectTransform rt, string caption, Color color, Action onClick, float fontSize = 44)
    {
        Image(rt, color);
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Label(rt, "Text", caption, fontSize, Color.White);
        return button;
    }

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
        lrt.Stretch(left: 100, right: 10);
        toggle.SetIsOnWithoutNotify(on);
        toggle.Group = group;
        markImage.Enabled = on;
        return toggle;
    }
}
