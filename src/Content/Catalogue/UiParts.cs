using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;

namespace Content.Catalogue;

/// <summary>Small builders for the catalogue screens' interface objects.</summary>
internal static class UiParts
{
    public static readonly Color Ink = new(0.13f, 0.14f, 0.18f);
    public static readonly Color Paper = new(0.96f, 0.95f, 0.92f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.2f);
    public static readonly Color Calm = new(0.25f, 0.55f, 0.75f);
    public static readonly Color Muted = new(0.55f, 0.56f, 0.6f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    public static Canvas Canvas(World world, string name, int sortOrder, Vector2 reference)
    {
        var obj = new SceneObject(world, name, rectTransform: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = reference;
        scaler.MatchWidthOrHeight = 0.5f;
        obj.AddComponent<InputReceiver>();
        return canvas;
    }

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

    public static RectTransform At(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(parent, name, anchor, anchor, position, size);

    public static RectTransform Fill(Transform parent, string name, float inset = 0)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image Image(RectTransform rt, Color color, bool raycast = false)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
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

    /// <summary>A coloured button with a caption; returns the button and its caption text.</summary>
    public static (Button Button, Text Caption) Button(RectTransform rt, string caption, Color color, Action onClick, float fontSize = 22)
    {
        var image = Image(rt, color, raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var text = Label(rt, "Text", caption, fontSize, Color.White);
        return (button, text);
    }

    /// <summary>A box with a shaded backdrop over the whole canvas, hidden until shown.</summary>
    public static RectTransform Notice(Transform canvas, string name, Vector2 size, Color colour)
    {
        var backdrop = Fill(canvas, name);
        Image(backdrop, Shade, raycast: true);
        var box = At(backdrop, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Image(box, colour, raycast: true);
        backdrop.SceneObject.SetActive(false);
        return box;
    }
}
