using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A world with a screen of a given size and helpers to build widgets and press the pointer.</summary>
internal sealed class UiFixture
{
    private static FontFace? _font;

    public UiFixture(int width = 1080, int height = 1920)
    {
        World = new World();
        World.Platform.SetScreenSize(width, height);
    }

    public World World { get; }

    /// <summary>The game's font, shared by the tests (it is only read).</summary>
    public static FontFace Font => _font ??= FontFace.FromFile(Path.Combine(AppContext.BaseDirectory, "fonts", "wqy-microhei.ttf"), out _);

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0, bool receiver = true, float match = 0f)
    {
        var obj = new SceneObject(World, name, rectTransform: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        obj.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
        if (receiver)
            obj.AddComponent<InputReceiver>();
        return canvas;
    }

    /// <summary>A rectangle centred at <paramref name="centre"/> (canvas units from the parent's centre).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = new SceneObject(parent.World, name, rectTransform: true);
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, keepWorld: false);
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return rt;
    }

    public static T With<T>(RectTransform rt) where T : Graphic, new() => rt.SceneObject.AddComponent<T>();

    /// <summary>Runs one frame so layout and the hit list are current.</summary>
    public void Frame() => World.Step(1f / 60f);

    public void Down(Vector2 screen)
    {
        World.Input.Inject(InputEvent.PointerDown(screen));
        Frame();
    }

    public void Move(Vector2 screen)
    {
        World.Input.Inject(InputEvent.PointerMove(screen));
        Frame();
    }

    public void Up(Vector2 screen)
    {
        World.Input.Inject(InputEvent.PointerUp(screen));
        Frame();
    }

    public void Click(Vector2 screen)
    {
        Down(screen);
        Up(screen);
    }
}
