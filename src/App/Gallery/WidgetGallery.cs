/*
 * Builds one canvas of working widgets from top to bottom, then leaves the rest to callbacks.
 * Build runs once; the click count, the bar and the smoothed frame rate live on in variables that
 * the callbacks capture. Buttons share the local function Clicked, which counts, plays the sound
 * and logs, while the toggles log for themselves and the slider drives the bar. Line places the
 * text blocks, and MakeClickSound computes the sound that Clicked plays.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Mathematics;
using Engine.UI;
using Game.puzzle;
using static App.Gallery.Widgets;
using static Content.Interface.Palette;
using static Content.Interface.UiBuilder;

namespace App.Gallery;

/// <summary>
/// The screen the app shows until the game screens exist: every interface widget, working with
/// the mouse. Clicks and changes are written to the log, which the window test reads.
/// </summary>
internal static class WidgetGallery
{
    public const string SceneName = "WidgetGallery";

    public static void Build(World world)
    {
        var canvas = Canvas(world, "GalleryCanvas");
        var root = canvas.RectTransform;
        // Computed once and shared by all the buttons through the one audio source on the canvas
        // object.
        var click = MakeClickSound();
        var sound = root.SceneObject.AddComponent<AudioSource>();
        // Made first so that everything added later is drawn over it. Like the other decoration
        // here it is no raycast target, so it takes no clicks.
        Image(Fill(root, "Background"), Paper).RaycastTarget = false;

        // Header.
        var header = Rect(root, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -90), new Vector2(0, 180));
        Image(header, Ink).RaycastTarget = false;
        Label(header, "Title", "Widget gallery · Galería · 组件展示", 52, Color.White);

        // Buttons.
        var clicks = 0;
        var counter = Label(At(root, "Counter", new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(1000, 60)), "Text", "Clicks: 0", 36, Muted);
        void Clicked(string name)
        {
            clicks++;
            counter.Content = $"Clicks: {clicks}";
            sound.PlayOneShot(click);
            // The window test looks for this text, so the button names passed in are part of what
            // it relies on.
            world.Console.Log($"gallery: clicked '{name}'");
        }
        Button(At(root, "PlayButton", new Vector2(0.5f, 1), new Vector2(-340, -340), new Vector2(300, 120)), "Play", Accent, () => Clicked("Play"), 44);
        Button(At(root, "JugarButton", new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(300, 120)), "Jugar", Calm, () => Clicked("Jugar"), 44);
        Button(At(root, "StartButton", new Vector2(0.5f, 1), new Vector2(340, -340), new Vector2(300, 120)), "开始", Leaf, () => Clicked("开始"), 44);
        // It has a handler like the others, so a click that got through while disabled would show
        // in the counter and the log.
        var disabled = Button(At(root, "DisabledButton", new Vector2(0.5f, 1), new Vector2(0, -480), new Vector2(980, 90)), "Disabled · 已停用", Muted, () => Clicked("Disabled"), 34).Button;
        disabled.Interactable = false;

        // Toggles: a group of difficulties and a free one.
        var groupObj = Rect(root, "Difficulty", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -640), new Vector2(980, 120));
        var group = groupObj.SceneObject.AddComponent<ToggleGroup>();
        string[] levels = [.. new[] { "容易", "适中", "困难" }.Select((name, d) => name + " " + BoardSizes.Pieces(d, ""))];
        for (var i = 0; i < levels.Length; i++)
        {
            // A copy for each round, because the listener runs long after the loop: capturing i
            // instead would read its final value, 3, which is past the end of the array.
            var level = levels[i];
            // Centres lie at -330, 0 and 330; at 310 wide that leaves gaps of 20 and fills 970 of
            // the group's 980 units.
            var t = Toggle(At(groupObj, $"Level{i}", new Vector2(0.5f, 0.5f), new Vector2(-330 + i * 330, 0), new Vector2(310, 100)), level, group, i == 0);
            // Choosing another level changes two toggles, the old one to off and the new one to
            // on; logging only "on" gives one line per choice.
            t.OnValueChanged.AddListener(on =>
            {
                if (on)
                    world.Console.Log($"gallery: difficulty '{level}'");
            });
        }
        var music = Toggle(At(root, "Music", new Vector2(0.5f, 1), new Vector2(0, -770), new Vector2(980, 100)), "Music · Música · 音乐", null, true);
        music.OnValueChanged.AddListener(on => world.Console.Log($"gallery: music {(on ? "on" : "off")}"));

        // Slider and filled bar.
        var sliderRt = At(root, "Slider", new Vector2(0.5f, 1), new Vector2(0, -890), new Vector2(980, 60));
        // The track stays a raycast target while fill and handle are not, so the mouse always
        // meets the slider's own object.
        Image(sliderRt, new Color(0.86f, 0.87f, 0.9f));
        var fill = Rect(sliderRt, "Fill", Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        Image(fill, Calm).RaycastTarget = false;
        var handle = Rect(sliderRt, "Handle", new Vector2(0.5f, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(40, 30));
        Image(handle, Ink).RaycastTarget = false;
        var slider = sliderRt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        // Set after the range, so that 40 is judged against 0 to 100. It raises no event, which is
        // why the bar's 0.4 and the "40 %" below are written out by hand and must be changed
        // together with it.
        slider.SetValueWithoutNotify(40);
        var barRt = At(root, "Bar", new Vector2(0.5f, 1), new Vector2(0, -980), new Vector2(980, 44));
        Image(barRt, new Color(0.9f, 0.88f, 0.84f)).RaycastTarget = false;
        var bar = Image(Fill(barRt, "Fill"), Accent);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.4f;
        bar.RaycastTarget = false;
        var barText = Label(barRt, "Percent", "40 %", 30, Ink);
        slider.OnValueChanged.AddListener(v =>
        {
            // The slider runs from 0 to 100 and the bar from 0 to 1: a value of 75 fills 0.75 and
            // reads "75 %".
            bar.FillAmount = v / 100f;
            barText.Content = $"{v:0} %";
        });

        // Texts in three languages.
        var texts = At(root, "Texts", new Vector2(0.5f, 1), new Vector2(0, -1170), new Vector2(980, 270));
        Image(texts, Panel).RaycastTarget = false;
        // Each block starts where the one above ends: 0 + 85 = 85, 85 + 80 = 165, 165 + 100 = 265,
        // just inside the panel's 270.
        Line(texts, "English", 0, 85, "Drag the pieces from the tray onto the board. Pieces that fit snap together.", Ink);
        Line(texts, "Spanish", 85, 80, "¿Listo? Arrastra las piezas y completa el rompecabezas.", Calm);
        Line(texts, "Chinese", 165, 100, "您将返回初始菜单.\n\n您同意吗？", Accent, 28);

        // A scroll view with thirty items.
        var viewRt = Rect(root, "ScrollView", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 310), new Vector2(-100, 520));
        Image(viewRt, new Color(0.9f, 0.89f, 0.86f));
        var scroll = viewRt.SceneObject.AddComponent<ScrollView>();
        var viewport = Fill(viewRt, "Viewport", 10);
        // Cuts off the items that lie outside the viewport; the content is 3000 units high and the
        // view only 520.
        viewport.SceneObject.AddComponent<RectClip>();
        const float itemHeight = 100f;
        const int itemCount = 30;
        // The pivot is on the top edge, so position zero shows the first item and the height
        // extends downwards.
        var content = Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, itemCount * itemHeight), new Vector2(0.5f, 1));
        for (var i = 0; i < itemCount; i++)
        {
            // Declared inside the loop, so each button's handler keeps its own number.
            var n = i + 1;
            // Item 1 is centred at -50, item 2 at -150; a height of 88 in a slot of 100 leaves a
            // gap of 12.
            var item = Rect(content, $"Item{n}", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -i * itemHeight - itemHeight / 2), new Vector2(-20, itemHeight - 12));
            var b = Button(item, $"Item {n} · Pieza {n} · 碎片 {n}", i % 2 == 0 ? Panel : new Color(0.97f, 0.97f, 0.98f), () => Clicked($"Item {n}"), 34).Button;
            // The items have light backgrounds, so the caption is recoloured dark. This relies on
            // Button having made a Text child.
            b.GetComponentInChildren<Text>()!.Color = Ink;
        }
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.OnValueChanged.AddListener(_ => { });
        // A frame-rate meter in the overlay, top-right.
        var fps = 60f;
        world.Overlay.Pass += overlay =>
        {
            var dt = world.Time.UnscaledDeltaTime;
            // Moves a twentieth of the way to the current rate each frame, which steadies the
            // figure: from 60, one frame at 30 fps gives 58.5. A zero frame time is skipped, as
            // dividing by it would give infinity and spoil the average for good.
            if (dt > 0)
                fps += (1f / dt - fps) * 0.05f;
            overlay.Label(new Rect(world.Platform.ScreenWidth - 70, 4, 66, 20), $"{fps:0} fps");
        };
        Label(At(root, "Hint", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1000, 50)), "Text", "Drag or use the wheel to scroll · 拖动或滚动", 28, Muted);
    }

    /// <summary>A block of text <paramref name="top"/> units below the panel's top edge.</summary>
    private static void Line(Engine.Objects.RectTransform panel, string name, float top, float height, string content, Color color, float size = 32)
    {
        // The position is that of the block's centre, measured down from the panel's top: top 85
        // and height 80 give -125. The width of -40 leaves 20 units free on either side.
        var rt = Rect(panel, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -top - height / 2), new Vector2(-40, height));
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>A short soft click, made in code so the gallery needs no sound file.</summary>
    private static AudioClip MakeClickSound()
    {
        const int rate = 22050;
        // Whole-number division gives 1102 samples, about 50 milliseconds.
        var samples = new float[rate / 20];
        for (var i = 0; i < samples.Length; i++)
        {
            // The cast comes before the division; in whole numbers the result would be 0 for every
            // sample.
            var t = (float)i / rate;
            // An 880 Hz tone that dies away: at the end the factor is about exp(-3) = 0.05, so the
            // sound stops almost silently instead of with a crack.
            samples[i] = MathF.Sin(2 * MathF.PI * 880 * t) * MathF.Exp(-t * 60) * 0.5f;
        }
        return AudioClip.FromSamples("click", samples, 1, rate);
    }
}
