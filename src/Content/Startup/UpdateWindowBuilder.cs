using System.Numerics;
using Content.Interface;
using Engine;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using GRELK;
using static Content.Interface.UiBuilder;

namespace Content.Startup;

/// <summary>
/// Makes the update window's template: the splash, the update view with its bar, size text, tip,
/// error line and dialog, the initialisation view with its bar, tip and animated logo, and the
/// spinner shown while the version is checked. Captions are English; the window words them for
/// the device when it is set up.
/// </summary>
public static class UpdateWindowBuilder
{
    /// <summary>Sort order of the window: above every screen of the game.</summary>
    public const int SortOrder = 500;

    /// <summary>Seconds of the logo's "start" and "idle" animations; the home screen waits for both, so they stay short.</summary>
    public const float LogoStartSeconds = 0.4f;

    public const float LogoIdleSeconds = 0.3f;

    public static SceneObject Build(World world)
    {
        var logo = PuzzleLogo();
        var root = SceneObject.CreateDetached(world, WinUpdate.ObjectName, rectTransform: true);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<InputReceiver>();
        root.AddComponent<WinUpdate>();
        var rt = (RectTransform)root.Transform;
        // The update view's ground is the window's own, so the spinner drawn before the view stays
        // under the view's dialog.
        Image(rt, Palette.Felt);

        var canvas = Fill(rt, "Canvas");
        Spinner(At(canvas, "loading", new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(96, 96)));
        UpdateView(rt, logo);
        InitView(rt, logo);
        Splash(rt, logo);
        return root;
    }

    private static void Splash(RectTransform root, Texture logo)
    {
        var splash = Fill(root, "Splash");
        Image(splash, Palette.Ink);
        // Where the update view has them, so that only the ground changes when the splash ends.
        Raw(At(splash, "companyImg", new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(380, 380)), logo);
        Caption(splash, "Title", new Vector2(0.5f, 1), new Vector2(0, -840), new Vector2(940, 100), "Jigsaw Puzzles", 64, Palette.Paper);
    }

    private static void UpdateView(RectTransform root, Texture logo)
    {
        var view = Fill(root, "UpdateUI");
        Raw(At(view, "companyImg (1)", new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(380, 380)), logo);
        Caption(view, "Title", new Vector2(0.5f, 1), new Vector2(0, -840), new Vector2(940, 100), "Jigsaw Puzzles", 64, Palette.Paper);
        Caption(view, "Tip", new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(960, 120), "", 40, Palette.Paper);
        Caption(view, "ErrorTip", new Vector2(0.5f, 0), new Vector2(0, 475), new Vector2(960, 70), "", 34, Palette.Accent);

        var sliderRt = At(view, "Slider", new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(860, 36));
        Image(sliderRt, Palette.Slate, raycast: false);
        var fill = Rect(sliderRt, "Fill", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        Image(fill, Palette.Accent, raycast: false);
        var slider = sliderRt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        Caption(sliderRt, "updatePro", new Vector2(0.5f, 0), new Vector2(0, -45), new Vector2(860, 56), "", 34, Palette.Paper);

        VersionLine(view);

        var dialog = Fill(view, "TipWindow");
        Image(dialog, Palette.Shade);
        var frame = At(dialog, "Frame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 620));
        Image(frame, Palette.Paper);
        Caption(frame, "Desc", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(800, 320), "", 44, Palette.Ink);
        Button(At(frame, "Ok", new Vector2(0.5f, 0), new Vector2(-215, 120), new Vector2(370, 130)), "Update", Palette.Accent, null, 46);
        Button(At(frame, "Cancel", new Vector2(0.5f, 0), new Vector2(215, 120), new Vector2(370, 130)), "Quit", Palette.Muted, null, 46);
        Button(At(frame, "Sure", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(420, 130)), "Retry", Palette.Calm, null, 46);
    }

    private static void InitView(RectTransform root, Texture logo)
    {
        var view = Fill(root, "InitUI");
        // The picture behind the view: the table's felt, darker towards the top.
        Raw(Fill(view, "companyImg (1)"), Ground());

        var logoRt = At(view, "logo", new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(440, 440));
        logoRt.SceneObject.AddComponent<CanvasGroup>();
        Raw(Fill(logoRt, "piece"), logo);
        var armature = logoRt.SceneObject.AddComponent<Armature>();
        armature.ArmatureName = "logo";
        armature.PlayOnStart = false;
        armature.UnscaledTime = true;
        armature.Animations = [LogoStart(), LogoIdle()];
        logoRt.SceneObject.SetActive(false);

        var icon = At(view, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(320, 320));
        Raw(icon, logo);
        icon.SceneObject.SetActive(false);
        Caption(view, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(940, 100), "Jigsaw Puzzles", 64, Palette.Paper);

        Caption(view, "Tip", new Vector2(0.5f, 0), new Vector2(0, 480), new Vector2(960, 90), "Getting the game ready...", 38, Palette.Paper);
        var slot = At(view, "Slot", new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(803, 47));
        Image(slot, Palette.Slate, raycast: false);
        var bar = Rect(slot, "Pro", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(WinUpdate.ProgressStartWidth, WinUpdate.ProgressHeight), new Vector2(0, 0.5f));
        Image(bar, Palette.Accent, raycast: false);
        bar.SceneObject.SetActive(false);

        VersionLine(view);
    }

    // "Version" and the versions after it, low on the view.
    private static void VersionLine(RectTransform view)
    {
        var caption = Caption(view, "Text", new Vector2(0.5f, 0), new Vector2(-70, 110), new Vector2(240, 50), "Version", 28, Palette.Muted, TextAnchor.MiddleRight);
        Caption((RectTransform)caption.Transform, "lab_version", new Vector2(1, 0.5f), new Vector2(150, 0), new Vector2(280, 50), "", 28, Palette.Muted, TextAnchor.MiddleLeft);
    }

    // Grows in with a quarter turn and fades up, overshooting a little.
    private static ArmatureAnimation LogoStart() => new()
    {
        Name = "start",
        Duration = LogoStartSeconds,
        Tracks =
        [
            new ArmatureTrack("", ArmatureChannel.ScaleX, new ArmatureKey(0, 0.3f), new ArmatureKey(LogoStartSeconds * 0.62f, 1.12f), new ArmatureKey(LogoStartSeconds, 1f)),
            new ArmatureTrack("", ArmatureChannel.ScaleY, new ArmatureKey(0, 0.3f), new ArmatureKey(LogoStartSeconds * 0.62f, 1.12f), new ArmatureKey(LogoStartSeconds, 1f)),
            new ArmatureTrack("", ArmatureChannel.Rotation, new ArmatureKey(0, -90f), new ArmatureKey(LogoStartSeconds * 0.62f, 6f), new ArmatureKey(LogoStartSeconds, 0f)),
            new ArmatureTrack("", ArmatureChannel.Alpha, new ArmatureKey(0, 0f), new ArmatureKey(LogoStartSeconds * 0.45f, 1f)),
        ],
    };

    // A small wobble, as a piece does when it snaps.
    private static ArmatureAnimation LogoIdle() => new()
    {
        Name = "idle",
        Duration = LogoIdleSeconds,
        Tracks =
        [
            new ArmatureTrack("", ArmatureChannel.Rotation, new ArmatureKey(0, 0f), new ArmatureKey(LogoIdleSeconds / 3, 7f), new ArmatureKey(LogoIdleSeconds * 2 / 3, -7f), new ArmatureKey(LogoIdleSeconds, 0f)),
            new ArmatureTrack("", ArmatureChannel.ScaleX, new ArmatureKey(0, 1f), new ArmatureKey(LogoIdleSeconds / 2, 1.05f), new ArmatureKey(LogoIdleSeconds, 1f)),
            new ArmatureTrack("", ArmatureChannel.ScaleY, new ArmatureKey(0, 1f), new ArmatureKey(LogoIdleSeconds / 2, 1.05f), new ArmatureKey(LogoIdleSeconds, 1f)),
        ],
    };

    private static void Spinner(RectTransform rt)
    {
        Raw(rt, Ring());
        var armature = rt.SceneObject.AddComponent<Armature>();
        armature.ArmatureName = "loading";
        armature.UnscaledTime = true;
        armature.AnimationName = "spin";
        armature.PlayTimesOnStart = 0;
        armature.Animations =
        [
            new ArmatureAnimation { Name = "spin", Duration = 1f, PlayTimes = 0, Tracks = [new ArmatureTrack("", ArmatureChannel.Rotation, new ArmatureKey(0, 0f), new ArmatureKey(1f, -360f))] },
        ];
    }

    private static RawImage Raw(RectTransform rt, Texture texture)
    {
        var raw = rt.SceneObject.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.RaycastTarget = false;
        return raw;
    }

    private static Text Caption(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string content, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = At(parent, name, anchor, position, size);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A jigsaw piece in the accent colour with a darker rim: knobs up and right, sockets left and down.</summary>
    public static Texture PuzzleLogo(int side = 256)
    {
        var texture = new Texture(side, side) { Name = "UpdateLogo" };
        var fill = Palette.Accent.ToColor32();
        var rim = new Color(Palette.Accent.R * 0.7f, Palette.Accent.G * 0.7f, Palette.Accent.B * 0.7f).ToColor32();
        static float Inside(float x, float y)
        {
            const float R = 0.11f;
            // The body sits a little low and left, so that with its two knobs the piece looks centred.
            const float Lo = 0.15f, Hi = 0.75f, Mid = (Lo + Hi) / 2;
            var body = x >= Lo && x <= Hi && y >= Lo && y <= Hi;
            var knob = Circle(x, y, Mid, Hi + R * 0.8f, R) || Circle(x, y, Hi + R * 0.8f, Mid, R);
            var socket = Circle(x, y, Lo + R * 0.8f, Mid, R) || Circle(x, y, Mid, Lo + R * 0.8f, R);
            return (body || knob) && !socket ? 1f : 0f;
        }
        Paint(texture, (x, y) =>
        {
            var cover = Coverage(x, y, side, Inside);
            if (cover <= 0f)
                return default;
            // Inside the rim when every point a little way off is inside too.
            const float Rim = 0.025f;
            var inner = Inside(x + Rim, y) * Inside(x - Rim, y) * Inside(x, y + Rim) * Inside(x, y - Rim);
            var c = inner > 0f ? fill : rim;
            return c with { A = (byte)(cover * 255) };
        });
        return texture;
    }

    /// <summary>The felt colour at the bottom, a quarter darker at the top (texture rows run upwards).</summary>
    public static Texture Ground(int height = 256)
    {
        var texture = new Texture(4, height) { Name = "UpdateGround" };
        var top = Palette.Felt;
        Paint(texture, (_, y) =>
        {
            var shade = 1f - 0.25f * y;
            return new Color(top.R * shade, top.G * shade, top.B * shade).ToColor32();
        });
        return texture;
    }

    /// <summary>A pale ring with a gap, turned by the spinner.</summary>
    public static Texture Ring(int side = 96)
    {
        var texture = new Texture(side, side) { Name = "UpdateSpinner" };
        var colour = Palette.Paper.ToColor32();
        static float Inside(float x, float y)
        {
            var dx = x - 0.5f;
            var dy = y - 0.5f;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var angle = MathF.Atan2(dy, dx);
            return r is >= 0.34f and <= 0.46f && angle is < 1.2f or > 2.6f ? 1f : 0f;
        }
        Paint(texture, (x, y) => Coverage(x, y, side, Inside) is var cover and > 0f ? colour with { A = (byte)(cover * 255) } : default);
        return texture;
    }

    private static bool Circle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    // Four by four samples per pixel, for smooth edges.
    private static float Coverage(float x, float y, int side, Func<float, float, float> inside)
    {
        var sum = 0f;
        var step = 1f / side / 4f;
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
                sum += inside(x + (i + 0.5f) * step, y + (j + 0.5f) * step);
        }
        return sum / 16f;
    }

    private static void Paint(Texture texture, Func<float, float, Color32> colourAt)
    {
        var side = texture.Width;
        for (var py = 0; py < texture.Height; py++)
        {
            for (var px = 0; px < side; px++)
                texture.SetPixel(px, py, colourAt((float)px / side, (float)py / texture.Height));
        }
        texture.Apply();
    }
}
