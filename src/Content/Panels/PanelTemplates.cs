/*
 * Builds detached object trees in code and wraps each in an ObjectTemplate under its asset path.
 * Build calls the builders, and Stored switches each root off before wrapping it. Panel builders
 * other than Guide start from PanelRoot, lay out children with the UiBuilder helpers, and assign
 * the widgets that need later updates or wiring to the panel component's public fields. Children
 * stay detached because UiBuilder.Rect checks whether the parent's object has a scene, so a root
 * must be made with CreateDetached before anything is added under it.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using Game.puzzle;
using GRELK;
using static Content.Interface.Palette;
using static Content.Interface.UiBuilder;

namespace Content.Panels;

/// <summary>
/// Makes, as the editor would, the interface root with its three layers and its camera, the 3D
/// interface root, the common panels (wait dialog, top bar, loading panel) and the panels of the
/// panel gallery. Every template is stored inactive; texts are authored in English and worded in
/// the device language by <see cref="ScreenLanguage"/> when a panel first runs.
/// </summary>
public static class PanelTemplates
{
    /// <summary>Height of the common top bar, in units of the 1080 × 1920 reference canvas.</summary>
    public const float TopBarHeight = 160;

    /// <summary>Height of the panel gallery's strip at the bottom.</summary>
    public const float GuideHeight = 760;

    /// <summary>Every template by its asset path.</summary>
    public static IReadOnlyList<(string Key, ObjectTemplate Template)> Build(World world)
    {
        // UIRoot already returns a stored template, so it is the one entry not wrapped here. The
        // guide's key is joined by hand and equals what PathOf gives for a gallery panel.
        var made = new List<(string, ObjectTemplate)>
        {
            (PanelNames.UIRoot, UIRoot(world)),
            (PanelNames.UIRoot3D, Stored(Root3D(world))),
            (PanelNames.PathOf(PanelNames.WaitDialog), Stored(WaitDialog(world))),
            (PanelNames.PathOf(PanelNames.TopBar), Stored(TopBar(world))),
            (PanelNames.PathOf(PanelNames.Loading), Stored(Loading(world))),
            (PanelNames.PathOf(PanelNames.PicturesDialog), Stored(Notice(world, PanelNames.PicturesDialog, "New pictures", "Five new pictures are waiting in the gallery.", Calm))),
            (PanelNames.PathOf(PanelNames.SavedDialog), Stored(Notice(world, PanelNames.SavedDialog, "Saved", "Your puzzle is saved. Come back to it any time.", Leaf))),
            (PanelNames.PathOf(PanelNames.SafeArea), Stored(SafeArea(world))),
            (PanelNames.GalleryFolder + "/" + PanelNames.Guide, Stored(Guide(world))),
        };
        // The showcase panels share one builder and differ only in name, title and colour. PathOf
        // still decides the folder: Postcard lands in its own, the other six in the gallery's.
        foreach (var (name, title, colour) in Showcases)
            made.Add((PanelNames.PathOf(name), Stored(Showcase(world, name, title, colour))));
        return made;
    }

    /// <summary>The full panels that only show where they are: name, title, ground colour.</summary>
    public static readonly IReadOnlyList<(string Name, string Title, Color Colour)> Showcases =
    [
        (PanelNames.Home, "Home", Felt),
        (PanelNames.Levels, "Levels", Calm),
        (PanelNames.Shop, "Shop", Accent),
        (PanelNames.Album, "Album", Berry),
        (PanelNames.Friends, "Friends", Leaf),
        (PanelNames.Settings, "Settings", Slate),
        (PanelNames.Postcard, "Postcard", Accent),
    ];

    /// <summary>
    /// Takes a finished tree: the builders add children and fill the panel's fields first, then
    /// hand the root over.
    /// </summary>
    private static ObjectTemplate Stored(SceneObject root)
    {
        // Switched off before wrapping, so the root is already inactive when the template receives
        // it.
        root.SetActive(false);
        return new ObjectTemplate(root);
    }

    /// <summary>The interface root: a camera canvas scaled from the reference size, its ground, the three layers and the interface camera.</summary>
    private static ObjectTemplate UIRoot(World world)
    {
        var root = SceneObject.CreateDetached(world, "uUIRoot", rectTransform: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.Camera;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        // Halfway between matching width and matching height. On a 540 × 960 screen both ratios
        // are 0.5, so 28 units come out as 14 pixels; on other shapes the two ratios differ and
        // the scale lies between them.
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<InputReceiver>();
        root.AddComponent<ScreenLanguage>();
        // Not null, because the root was created with rectTransform: true.
        var rt = root.RectTransform!;
        // What shows when no panel does.
        var ground = Fill(rt, "Ground");
        // Takes no pointer, so the ground is only a picture behind the layers.
        Image(ground, Slate, raycast: false);
        Label(At(ground, "Name", new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(1000, 80)), "Text", "Interface root", 52, Mist);
        Label(At(ground, "Empty", new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(1000, 70)), "Text", "No panel is shown.", 38, Mist);
        // The layers are added after the ground and from back to front, so panels in them cover
        // the ground and its two labels. The names come from PanelManager's constants, which keeps
        // both sides in step.
        foreach (var layer in new[] { PanelManager.BackgroundLayerName, PanelManager.PopLayerName, PanelManager.TopLayerName })
            Fill(rt, layer);
        var camera = SceneObject.CreateDetached(world, "UICamera");
        camera.Transform.SetParent(rt, keepWorld: false);
        // Set after parenting without keepWorld, so the position counts from the interface root.
        // The distance is tied to MaxSortOrder and moves with that constant.
        camera.Transform.LocalPosition = new Vector3(0, 0, -PanelManager.MaxSortOrder);
        var cam = camera.AddComponent<Camera>();
        // Clears depth but not colour, so the interface is drawn over what earlier cameras have
        // left on the screen.
        cam.ClearMode = CameraClearMode.DepthOnly;
        // A mask with the single bit of the interface layer: were its index 5, the mask would be 1
        // << 5 = 32. The world must know the layer's name by the time Build runs.
        cam.CullingMask = 1 << world.Layers.NameToLayer(CommonTools.UILayer);
        return Stored(root);
    }

    /// <summary>The 3D interface root: a holder for models shown in the interface, with its own camera.</summary>
    private static SceneObject Root3D(World world)
    {
        // A plain transform, not a rectangle: what hangs here is placed in 3D units, outside the
        // canvas scaling.
        var root = SceneObject.CreateDetached(world, PanelManager.Root3DName);
        var camera = SceneObject.CreateDetached(world, "Camera3D");
        camera.Transform.SetParent(root.Transform, keepWorld: false);
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.ClearMode = CameraClearMode.DepthOnly;
        // Perspective, so models show depth; the camera stands ten units back from the root's
        // origin.
        cam.Orthographic = false;
        return root;
    }

    /// <summary>A panel's root: a stretched canvas with an input receiver, the panel component and the wording of its texts.</summary>
    private static (SceneObject Root, T Panel) PanelRoot<T>(World world, string name) where T : Component, new()
    {
        // The rectangle is stretched so that the panel fills whatever parent it is put under. The
        // type argument picks the panel component, which is returned typed so that the caller can
        // fill its fields.
        var root = SceneObject.CreateDetached(world, name, rectTransform: true);
        root.RectTransform!.Stretch();
        root.AddComponent<Canvas>();
        root.AddComponent<InputReceiver>();
        root.AddComponent<ScreenLanguage>();
        return (root, root.AddComponent<T>());
    }

    private static SceneObject Showcase(World world, string name, string title, Color colour)
    {
        var (root, panel) = PanelRoot<ShowcasePanel>(world, name);
        var rt = root.RectTransform!;
        // Takes the pointer by default, so presses beside the card do not pass through to what
        // lies below. It sits outside the safe rectangle and so colours the whole screen, notch
        // included.
        Image(Fill(rt, "Ground"), colour);
        // The content keeps to the safe area, clear of a notch and of the top bar there.
        var safe = Fill(rt, "Safe");
        safe.SceneObject.AddComponent<SafeAreaPanel>();
        // The pivot is the centre, so the card reaches from 280 to 760 units below the top of the
        // safe area. The top bar takes the first 160 there, which leaves 120 clear.
        var card = At(safe, "Card", new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(920, 480));
        Image(card, Paper, raycast: false);
        // Anchored to both upper corners with a width of 0, the band is as wide as the card. Its
        // centre lies half its height down, so its top edge meets the card's.
        var band = Rect(card, "Band", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -80), new Vector2(0, 160));
        Image(band, Ink, raycast: false);
        Label(band, "Title", title, 72, Color.White);
        Label(At(card, "About", new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(840, 120)), "Text", "A full panel on the background layer.", 40, Ink);
        // Starts empty and is handed to the panel component. Paper gets ink instead of its darker
        // shade, since 0.96 × 0.75 = 0.72 would still be pale on a pale card.
        panel.facts = Label(At(card, "Facts", new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(840, 80)), "Text", "", 38, colour == Paper ? Ink : Darker(colour));
        return root;
    }

    // Facts in the panel's own colour, dark enough to read on paper.
    private static Color Darker(Color c) => new(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f);

    private static SceneObject SafeArea(World world)
    {
        // Uses the same component as the showcases, but also fills its safeArea field, which
        // Showcase leaves unset.
        var (root, panel) = PanelRoot<ShowcasePanel>(world, PanelNames.SafeArea);
        var rt = root.RectTransform!;
        // The ground is what lies outside the safe area; the frame covers exactly the safe area.
        Image(Fill(rt, "Ground"), Berry);
        var safe = Fill(rt, "SafeArea");
        safe.SceneObject.AddComponent<SafeAreaPanel>();
        Image(safe, Felt, raycast: false);
        // Each strip is shifted inwards by half this width, 6 units, so all 12 lie inside the safe
        // area and the outer edge marks its border exactly.
        const float edge = 12;
        Image(Rect(safe, "Left", Vector2.Zero, new Vector2(0, 1), new Vector2(edge / 2, 0), new Vector2(edge, 0)), Leaf, raycast: false);
        Image(Rect(safe, "Right", new Vector2(1, 0), Vector2.One, new Vector2(-edge / 2, 0), new Vector2(edge, 0)), Leaf, raycast: false);
        Image(Rect(safe, "Top", new Vector2(0, 1), Vector2.One, new Vector2(0, -edge / 2), new Vector2(0, edge)), Leaf, raycast: false);
        Image(Rect(safe, "Bottom", Vector2.Zero, new Vector2(1, 0), new Vector2(0, edge / 2), new Vector2(0, edge)), Leaf, raycast: false);
        var card = At(safe, "Card", new Vector2(0.5f, 1), new Vector2(0, -460), new Vector2(860, 400));
        Image(card, Paper, raycast: false);
        Label(At(card, "Title", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(800, 100)), "Text", "Safe area", 64, Ink);
        panel.safeArea = Label(At(card, "Area", new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(800, 70)), "Text", "", 40, Darker(Leaf));
        panel.facts = Label(At(card, "Facts", new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(800, 70)), "Text", "", 36, Muted);
        return root;
    }

    private static SceneObject Notice(World world, string name, string title, string message, Color colour)
    {
        var (root, panel) = PanelRoot<NoticeDialog>(world, name);
        var rt = root.RectTransform!;
        var shade = Fill(rt, "Shade");
        // The shade takes the pointer, which makes the dialog modal: presses outside the box stop
        // here.
        Image(shade, Shade);
        // Centred 240 units above the middle, the box ends 40 below it. On the 1080 × 1920
        // reference that is 920 from the bottom, clear of the guide strip's 760 when there is no
        // inset.
        var box = At(shade, "Box", new Vector2(0.5f, 0.5f), new Vector2(0, 240), new Vector2(860, 560));
        Image(box, Paper);
        var band = Rect(box, "Band", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -65), new Vector2(0, 130));
        Image(band, colour, raycast: false);
        Label(band, "Title", title, 56, Color.White);
        Label(At(box, "Message", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(760, 200)), "Text", message, 42, Ink);
        // No click handler is given, because NoticeDialog wires this button to Close when it is
        // enabled. It must be assigned here for that to work.
        panel.ok = Button(At(box, "OK", new Vector2(0.5f, 0), new Vector2(0, 95), new Vector2(320, 110)), "OK", colour, null, 48).Button;
        return root;
    }

    private static SceneObject WaitDialog(World world)
    {
        var (root, panel) = PanelRoot<WaitDialogPanel>(world, PanelNames.WaitDialog);
        var rt = root.RectTransform!;
        var shade = Fill(rt, "Shade");
        Image(shade, Shade);
        var box = At(shade, "Box", new Vector2(0.5f, 0.5f), new Vector2(0, 240), new Vector2(560, 460));
        Image(box, Ink);
        var spinner = At(box, "Spinner", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(200, 200));
        const int dots = 8;
        for (var i = 0; i < dots; i++)
        {
            // Starts at the top and goes clockwise in steps of 45 degrees: dot 0 sits at (0, 80),
            // dot 2 at (80, 0).
            var angle = MathF.PI / 2 - i * 2 * MathF.PI / dots;
            var dot = At(spinner, $"Dot{i}", new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 80, new Vector2(34, 34));
            Image(dot, Accent, raycast: false);
        }
        // The panel gets the holder, not the dots; they are its children and follow it as one
        // ring.
        panel.spinner = spinner;
        Label(At(box, "Text", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(520, 80)), "Text", "Please wait…", 44, Color.White);
        return root;
    }

    /// <summary>The top bar keeps to the safe area, so a notch never covers its back button.</summary>
    private static SceneObject TopBar(World world)
    {
        var (root, panel) = PanelRoot<TopBarPanel>(world, PanelNames.TopBar);
        var safe = Fill(root.RectTransform!, "Safe");
        safe.SceneObject.AddComponent<SafeAreaPanel>();
        var bar = Rect(safe, "Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -TopBarHeight / 2), new Vector2(0, TopBarHeight));
        Image(bar, Ink);
        // Reaches from 20 to 280 units from the left edge. The click is left unwired, and the
        // button is handed to the panel component.
        panel.back = Button(At(bar, "Back", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(260, 110)), "‹ Back", Calm, null, 44).Button;
        // Shifted 110 to the right to clear the back button: on a bar 1080 wide the title runs
        // from 300 to 1000, while centred it would start at 190, under the button.
        panel.title = Label(At(bar, "Title", new Vector2(0.5f, 0.5f), new Vector2(110, 0), new Vector2(700, 110)), "Text", "", 48, Color.White);
        return root;
    }

    private static SceneObject Loading(World world)
    {
        var (root, panel) = PanelRoot<LoadingPanel>(world, PanelNames.Loading);
        var rt = root.RectTransform!;
        Image(Fill(rt, "Ground"), Felt);
        Label(At(rt, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(1000, 110)), "Text", "Loading…", 72, Color.White);
        var track = At(rt, "Track", new Vector2(0.5f, 0.5f), new Vector2(0, 270), new Vector2(820, 56));
        Image(track, Slate, raycast: false);
        // The inset of 6 leaves the track visible as a rim, so the full bar measures 808 × 44.
        var bar = Image(Fill(track, "Bar", 6), Accent, raycast: false);
        // LoadingPanel moves the bar through FillAmount, which shows only on an image of the
        // Filled type.
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0;
        panel.bar = bar;
        // The same text that LoadingPanel writes for a progress of 0, so nothing jumps when the
        // panel is first shown.
        panel.percent = Label(At(rt, "Percent", new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(600, 80)), "Text", "0 %", 44, Mist);
        return root;
    }

    /// <summary>The gallery's strip at the bottom of the safe area: step, title, explanation, state and the button to the next step.</summary>
    private static SceneObject Guide(World world)
    {
        var root = SceneObject.CreateDetached(world, PanelNames.Guide, rectTransform: true);
        root.RectTransform!.Stretch();
        root.AddComponent<Canvas>();
        root.AddComponent<InputReceiver>();
        root.AddComponent<ScreenLanguage>();
        var guide = root.AddComponent<GalleryGuide>();
        var safe = Fill(root.RectTransform, "Safe");
        safe.SceneObject.AddComponent<SafeAreaPanel>();
        // Anchored to the bottom edge and raised by half its height, so the strip covers the
        // lowest 760 units of the safe area.
        var strip = Rect(safe, "Strip", Vector2.Zero, new Vector2(1, 0), new Vector2(0, GuideHeight / 2), new Vector2(0, GuideHeight));
        Image(strip, new Color(Ink.R, Ink.G, Ink.B, 0.96f));
        Text Line(string name, float top, float height, float size, Color colour)
        {
            // The top is measured down from the strip's upper edge: Step, with 24 and 44, is
            // centred at -46 and covers 24 to 68. The width of -80 leaves a margin of 40 on each
            // side.
            var line = Rect(strip, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -top - height / 2), new Vector2(-80, height));
            var text = line.SceneObject.AddComponent<Text>();
            text.FontSize = size;
            text.Color = colour;
            text.Alignment = TextAnchor.UpperLeft;
            return text;
        }
        // The lines are placed by hand and must not overlap: they cover 24 to 68, 70 to 134, 140
        // to 336 and 344 to 616. A taller one means moving those below it.
        guide.step = Line("Step", 24, 44, 32, Accent);
        guide.title = Line("Title", 70, 64, 48, Color.White);
        guide.body = Line("Body", 140, 196, 34, Mist);
        // Eight lines of 14 pixels at 540 × 960, above the button.
        guide.state = Line("State", 344, 272, 28, Muted);
        // Its top edge is 135 units above the strip's bottom, or 625 below its top, only 9 under
        // the state text. Raising the button or lowering GuideHeight uses up that gap.
        var (next, caption) = Button(At(strip, "Next", new Vector2(1, 0), new Vector2(-200, 80), new Vector2(340, 110)), "Next ›", Accent, null, 44);
        guide.next = next;
        guide.nextCaption = caption;
        return root;
    }
}
