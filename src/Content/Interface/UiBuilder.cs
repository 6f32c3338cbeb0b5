using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace Content.Interface;

/// <summary>Small builders for interface objects, so the screens read as layout rather than plumbing.</summary>
public static class UiBuilder
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>A canvas scaled from the reference resolution, matching width and height halfway, that takes the pointer.</summary>
    public static Canvas Canvas(World world, string name, int sortOrder = 0, Vector2? reference = null)
    {
        var obj = new SceneObject(world, name, rectTransform: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = reference ?? ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        obj.AddComponent<InputReceiver>();
        return canvas;
    }

    /// <summary>
    /// A rectangle placed by anchors (fractions of the parent), an anchored position and a size.
    /// Under a template's detached tree the new object stays detached too.
    /// </summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = parent.SceneObject.Scene is null
            ? SceneObject.CreateDetached(parent.World, name, rectTransform: true)
            : new SceneObject(parent.World, name, rectTransform: true);
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, keepWorld: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle centred on a point of the parent (both anchors at that fraction).</summary>
    public static RectTransform At(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(parent, name, anchor, anchor, position, size);

    /// <summary>A rectangle filling the parent, less an inset on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image Image(RectTransform rt, Color color, bool raycast = true)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Image Picture(RectTransform rt, Sprite sprite)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A text filling the parent; labels never take the pointer, so the widget under them does.</summary>
    public static Text Label(Transform parent, string name, string content, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float inset = 0)
    {
        var rt = Fill(parent, name, inset);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A coloured button with a white caption; <paramref name="onClick"/> may be left for the caller to wire.</summary>
    public static (Button Button, Text Caption) Button(RectTransform rt, string caption, Color color, Action? onClick, float fontSize)
    {
        var image = Image(rt, color);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick is not null)
            button.OnClick.AddListener(onClick);
        var text = Label(rt, "Text", caption, fontSize, Color.White);
        return (button, text);
    }

    /// <summary>A coloured button whose click calls <paramref name="method"/> of <paramref name="target"/>, stored with the template.</summary>
    public static (Button Button, Text Caption) Button(RectTransform rt, string caption, Color color, Component target, string method, ListenerArgument argument, float fontSize)
    {
        var made = Button(rt, caption, color, null, fontSize);
        made.Button.OnClick.AddStoredListener(target, method, argument);
        return made;
    }
}
