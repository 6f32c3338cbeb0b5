/*
 * Builds a playable scene in one call to Build, with GameCtrl as the hub that the other parts are
 * handed to. Pictures come first, because the boards, the sprites and the start cover use them;
 * the controller object follows, because the sounds and the screens store their objects in its
 * fields. Each screen method creates one node under the canvas and records it in GameCtrl, passing
 * captions to LanguageSetting and wiring some buttons to TableView or GameCtrl by method name.
 * Only when all four screens exist does Build choose which one is visible.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using static Content.Interface.Palette;
using static Content.Interface.UiBuilder;
using Game.puzzle;

namespace Content.Puzzle;

/// <summary>
/// The level-list game's scene, built in code: the camera over the board and the scatter band,
/// the game background with the board's tray, "Controlador" with the dragging, the level
/// controller, the analytics sender, the texts and the eight sounds, and the interface: start
/// screen, level list, game screen and the picture preview.
/// </summary>
public static class LevelSceneBuilder
{
    /// <summary>Half the view's height in world units and its centre: the band's top and the buttons' strip both fit.</summary>
    public const float ViewHalfHeight = 5.7f;
    /// <summary>
    /// With a half height of 5.7 the view runs from y = -5.05 to y = 6.35. The camera and the felt
    /// are both centred on this value, so they move together when it changes.
    /// </summary>
    public const float ViewCentreY = 0.65f;
    /// <summary>
    /// The clip distances in MakeCamera are measured from here, so moving the camera in z also
    /// shifts the range of depths that can be seen.
    /// </summary>
    public const float CameraZ = -1000f;

    /// <summary>The objects a caller (the app, a test, a benchmark) reaches after building.</summary>
    public sealed record Built(GameCtrl Controller, MovePieces Move, Camera Camera, Canvas Canvas);

    /// <summary>Builds the scene into the world's active scene, pictures from <paramref name="picturesFolder"/>.</summary>
    public static Built Build(World world, string? picturesFolder = null, Random? random = null)
    {
        // Up to five pictures are read; the loop below fills any shortfall with plain coloured
        // ones. An empty folder therefore still gives every level a picture, and pictures[0] and
        // sprites[0] further down exist as long as LevelRules.Pictures is at least 1.
        var pictures = PuzzlePictures.Load(picturesFolder ?? PuzzlePictures.DefaultFolder, world.Console, max: 5);
        while (pictures.Count < LevelRules.Pictures)
            pictures.Add(Placeholder(pictures.Count));
        // Using the texture's own width as the pixels per unit makes each sprite one unit wide
        // whatever its resolution: a 64 × 96 placeholder and a large 2 : 3 photo both come out 1 ×
        // 1.5.
        var sprites = pictures.Select(t => Sprite.Create(t, Vector2.Zero, t.Width)).ToArray();

        var camera = MakeCamera(world);
        var (gameBg, bgAyuda) = MakeBackground(world);

        var controller = new SceneObject(world, PuzzleNames.Controller);
        var move = controller.AddComponent<MovePieces>();
        controller.AddComponent<Analiticas>();
        controller.AddComponent<BoardProgress>();
        controller.AddComponent<SnapMotion>();
        // Kept in a local because BuildGame wires the zoom and spread buttons to this component's
        // methods.
        var view = controller.AddComponent<TableView>();
        var ctrl = controller.AddComponent<GameCtrl>();
        // A caller can pass its own generator, for instance a seeded one for repeatable runs; with
        // null the controller keeps the one it already has.
        if (random is not null)
            ctrl.Random = random;
        // All the board templates start out with the first picture in their material, whichever
        // level is played later.
        ctrl.prefabsPuzzle = BoardTemplates.BuildAll(world, pictures[0]);
        ctrl.spriteList = sprites;
        ctrl.GameBg = gameBg;
        ctrl.bgAyuda = bgAyuda;
        MakeSounds(world, controller, ctrl);

        var canvas = Canvas(world, "Canvas");
        var root = canvas.RectTransform;
        root.SceneObject.AddComponent<ScreenLanguage>();
        var language = controller.AddComponent<LanguageSetting>();
        BuildStart(root, ctrl, language, sprites[0]);
        BuildLevelList(world, root, ctrl);
        BuildGame(root, ctrl, language, view);
        BuildPreview(root, ctrl);
        // The four nodes are null until the screen methods above have run, so this block has to
        // stay after them. The start screen alone begins visible; the felt is switched off
        // separately because it is a world object outside the canvas.
        ctrl.StartNode!.SetActive(true);
        ctrl.LevelNode!.SetActive(false);
        ctrl.GameNode!.SetActive(false);
        ctrl.GamePreView!.SetActive(false);
        gameBg.SetActive(false);
        return new Built(ctrl, move, camera, canvas);
    }

    private static Camera MakeCamera(World world)
    {
        var obj = new SceneObject(world, "Main Camera") { Tag = RenderRegistry.MainCameraTag };
        obj.Transform.Position = new Vector3(0f, ViewCentreY, CameraZ);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = ViewHalfHeight;
        // From z = -999.7 to +1000: placed pieces at 1, and a hundred thousand picks' worth of front depths.
        camera.NearClip = 0.3f;
        camera.FarClip = 2000f;
        camera.ClearColor = Felt;
        return camera;
    }

    private static (SceneObject GameBg, SpriteRenderer Aid) MakeBackground(World world)
    {
        var bg = new SceneObject(world, "GameBg");
        // Depth grows away from the camera, so the felt at 60 lies behind the tray at 50, the
        // picture aid at 40 and the pieces near 0.
        bg.Transform.Position = new Vector3(0f, ViewCentreY, 60f);
        var felt = bg.AddComponent<SpriteRenderer>();
        var feltTexture = FeltTexture();
        // Dividing the width by 30 makes the felt 30 units wide and, as the texture is twice as
        // tall as wide, 60 units high. That is far more than the 11.4 units the view shows, which
        // leaves a margin around it.
        felt.Sprite = Sprite.Create(feltTexture, new Vector2(0.5f, 0.5f), feltTexture.Width / 30f);
        felt.SortingOrder = -100;

        var tray = new SceneObject(world, "Tray");
        tray.Transform.SetParent(bg.Transform, keepWorld: false);
        // This sets the world position after parenting, so the tray sits at y = 0 and z = 50
        // regardless of the felt's own offset. Being a child of the felt, it is hidden and shown
        // along with it.
        tray.Transform.Position = new Vector3(0f, 0f, 50f);
        var trayRenderer = tray.AddComponent<SpriteRenderer>();
        var white = new Texture(4, 4) { Name = "tray" };
        white.Fill(new Color32(255, 255, 255, 255));
        white.Apply();
        // Four pixels at four pixels per unit give a 1 × 1 sprite, so the tray's scale reads
        // directly as its size in world units.
        trayRenderer.Sprite = Sprite.Create(white, new Vector2(0.5f, 0.5f), 4f);
        trayRenderer.Color = new Color(0.05f, 0.12f, 0.14f, 0.55f);
        trayRenderer.SortingOrder = -90;
        tray.AddComponent<BoardTray>();

        // Not parented to the felt, so switching GameBg on or off leaves this object as it is. It
        // has no sprite yet; only its faint tint is set here.
        var aid = new SceneObject(world, "bgAyuda");
        aid.Transform.Position = new Vector3(0f, 0f, 40f);
        var aidRenderer = aid.AddComponent<SpriteRenderer>();
        aidRenderer.Color = new Color(1f, 1f, 1f, 0.35f);
        return (bg, aidRenderer);
    }

    private static void MakeSounds(World world, SceneObject controller, GameCtrl ctrl)
    {
        var holder = new SceneObject(world, "Sounds");
        holder.Transform.SetParent(controller.Transform, keepWorld: false);
        // The name serves both as the object's name and as the key that PuzzleSounds.Make builds
        // the sound from. A clip that fails to load is reported on the console and the build goes
        // on; the PuzzleSound is still returned, so the controller's field is filled either way.
        PuzzleSound Make(string name)
        {
            var obj = new SceneObject(world, name);
            obj.Transform.SetParent(holder.Transform, keepWorld: false);
            var source = obj.AddComponent<AudioSource>();
            source.Clip = AudioClip.FromBytes(name, PuzzleSounds.Make(name), out var error);
            if (error is not null)
                world.Console.Error($"Puzzle sound '{name}': {error}");
            return obj.AddComponent<PuzzleSound>();
        }
        ctrl.clickSFX = Make("click");
        ctrl.completeSFX = Make("complete");
        ctrl.pauseSFX = Make("pause");
        ctrl.barajarSFX = Make("shuffle");
        ctrl.fixFondoSFX = Make("place");
        ctrl.fixGrupoSFX = Make("join");
        ctrl.errorSFX = Make("error");
        ctrl.desplegarSFX = Make("unfold");
    }

    private static void BuildStart(RectTransform root, GameCtrl ctrl, LanguageSetting language, Sprite cover)
    {
        var node = Fill(root, "StartNode");
        ctrl.StartNode = node.SceneObject;
        var picture = Picture(Fill(node, "Cover"), cover);
        picture.RaycastTarget = false;
        Image(Fill(node, "Shade"), new Color(0f, 0f, 0f, 0.45f)).RaycastTarget = false;
        var title = At(node, "Title", new Vector2(0.5f, 0.64f), Vector2.Zero, new Vector2(1000, 220));
        Label(title, "Text", "Jigsaw Puzzles", 124, Color.White);
        var subtitle = At(node, "Subtitle", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(1000, 90));
        Label(subtitle, "Text", "Drag the pieces. Watch them snap together.", 44, new Color(1f, 1f, 1f, 0.9f));
        var play = At(node, "botonPlay", new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(560, 180));
        (ctrl.botonPlay, var playText) = Button(play, "Play", Accent, null, 80);
        // The caption goes to LanguageSetting, which holds the texts of the play, preview and
        // spread buttons; the button itself went to the controller, and no handler is attached
        // here.
        language.play = playText;
    }

    private static void BuildLevelList(World world, RectTransform root, GameCtrl ctrl)
    {
        var node = Fill(root, "LevelNode");
        ctrl.LevelNode = node.SceneObject;
        Image(Fill(node, "Background"), Paper).RaycastTarget = false;
        // Anchored along the top edge with its centre 100 below it, so the header covers the top
        // 200 units. The list starts 230 down, leaving a gap of 30.
        var header = Rect(node, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -100), new Vector2(0, 200));
        Image(header, Ink).RaycastTarget = false;
        Label(header, "Title", "Levels", 72, Color.White);
        var back = Rect(header, "BackPlay", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(280, 130));
        ctrl.BackPlay = Button(back, "‹ Back", Calm, null, 50).Button;

        var view = Rect(node, "ScrollNode", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        view.Stretch(left: 40, bottom: 30, right: 40, top: 230);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        ctrl.ScrollNode = view.SceneObject;
        var viewport = Fill(view, "Viewport");
        // Clips the items to the viewport, so those scrolled past its edge don't show over the
        // header.
        viewport.SceneObject.AddComponent<RectClip>();
        // The pivot is at the top centre, so a change of height extends the list downwards and the
        // first item keeps its place. The width of 0 is relative to the anchors and means the full
        // viewport width.
        var content = Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 866), new Vector2(0.5f, 1));
        content.SceneObject.AddComponent<LevelListLayout>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        ctrl.ScrollViewContent = content.SceneObject;
        ctrl.panel = LevelItem(world);
    }

    /// <summary>One level item: the picture through "rectMask/Image" and the level's "Button".</summary>
    private static SceneObject LevelItem(World world)
    {
        // Created detached, so the item is a pattern held in GameCtrl.panel and not an object in
        // the scene. Its child names form part of its contract, since parts such as
        // "rectMask/Image" are reached by path.
        var item = SceneObject.CreateDetached(world, "LevelItem", rectTransform: true);
        var rt = (RectTransform)item.Transform;
        rt.SizeDelta = new Vector2(960, 408);
        Image(rt, Color.White).RaycastTarget = false;
        var mask = Rect(rt, "rectMask", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(204, 0), new Vector2(368, 368));
        mask.SceneObject.AddComponent<RectClip>();
        // The picture is 368 × 552, a 2 : 3 shape, inside a 368 square mask, so 92 units are cut
        // from its top and from its foot and the middle shows.
        var image = Rect(mask, "Image", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(368, 552));
        image.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var button = Rect(rt, "Button", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-290, 0), new Vector2(520, 368));
        var (_, title) = Button(button, "Level", Accent, null, 76);
        var titleRect = (RectTransform)title.Transform;
        titleRect.Stretch(bottom: 130, top: 40);
        title.Transform.SceneObject.Name = "Title";
        var detail = Label(button, "Detail", BoardSizes.Pieces(0, " pieces"), 44, new Color(1f, 1f, 1f, 0.92f));
        ((RectTransform)detail.Transform).Stretch(bottom: 40, top: 200);
        // Over the picture's top corner: the level was left unfinished.
        var badge = Rect(rt, "Badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(204, -62), new Vector2(300, 64));
        Image(badge, Calm).RaycastTarget = false;
        Label(badge, "Text", "In progress", 38, Color.White);
        badge.SceneObject.SetActive(false);
        // Under the picture's foot: solved (with the best time), or the level to play next.
        var solved = Rect(rt, "Solved", new Vector2(0, 0), new Vector2(0, 0), new Vector2(204, 62), new Vector2(368, 64));
        Image(solved, new Color(0.2f, 0.6f, 0.3f)).RaycastTarget = false;
        Label(solved, "Text", "Solved", 40, Color.White);
        solved.SceneObject.SetActive(false);
        // Occupies exactly the same rectangle as "Solved", so at most one of the two can be shown
        // at a time. Both start hidden.
        var next = Rect(rt, "Next", new Vector2(0, 0), new Vector2(0, 0), new Vector2(204, 62), new Vector2(368, 64));
        Image(next, Accent).RaycastTarget = false;
        Label(next, "Text", "Next", 40, Color.White);
        next.SceneObject.SetActive(false);
        return item;
    }

    private static void BuildGame(RectTransform root, GameCtrl ctrl, LanguageSetting language, TableView view)
    {
        var node = Fill(root, "GameNode");
        ctrl.GameNode = node.SceneObject;
        var bar = Rect(node, "BottomBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 105), new Vector2(0, 210));
        // The bar is interface: a press on it never reaches the pieces, and a piece let go over it
        // slides back onto the table.
        Image(bar, new Color(0f, 0f, 0f, 0.35f));
        var back = Rect(bar, "BackBtn", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(260, 140));
        ctrl.BackBtn = Button(back, "‹ Levels", Calm, null, 46).Button;
        var tips = Rect(bar, "TipsBtn", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(260, 140));
        (ctrl.TipsBtn, var tipsText) = Button(tips, "Preview", Accent, null, 46);
        language.preview = tipsText;
        // Between the two: zoom of the table (the wheel and the + and − keys do the same) and the spread.
        var zoomOut = Rect(bar, "ZoomOut", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-185, 0), new Vector2(110, 140));
        // The handler is given as a target and a method name; nameof keeps that name in step when
        // the method is renamed.
        Button(zoomOut, "−", Ink, view, nameof(TableView.ZoomOut), default, 80);
        var spread = Rect(bar, "SpreadBtn", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 140));
        language.spread = Button(spread, "Spread", new Color(0.35f, 0.6f, 0.4f), view, nameof(TableView.Spread), default, 46).Caption;
        var zoomIn = Rect(bar, "ZoomIn", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(185, 0), new Vector2(110, 140));
        Button(zoomIn, "+", Ink, view, nameof(TableView.ZoomIn), default, 80);

        // Just above the bar, under the board, where no piece is scattered: how far the player is.
        var count = At(node, "PlacedCounter", new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(520, 70));
        Image(count, new Color(0f, 0f, 0f, 0.3f), raycast: false);
        // The counter component sits on the controller's object while its caption lives under
        // GameNode, so hiding the game screen hides the text but doesn't switch off the component.
        ctrl.placedCounter = ctrl.SceneObject.AddComponent<PlacedCounter>();
        ctrl.placedCounter.caption = Label(count, "Text", "", 44, Color.White);

        // Above the board, where the scattered pieces lay (none is left once it is solved): says so when
        // the level is solved, leaving the finished picture (on every board) and the placed counter in view.
        // It holds the time taken, the best time and the way on to the next level.
        var banner = At(node, "SolvedBanner", new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(960, 300));
        Image(banner, new Color(0f, 0f, 0f, 0.6f)).RaycastTarget = false;
        // Placed on the game node and not on the banner, because the banner starts inactive and a
        // component on it would be inactive too.
        var solved = node.SceneObject.AddComponent<LevelSolvedBanner>();
        solved.controller = ctrl;
        solved.banner = banner.SceneObject;
        var title = At(banner, "Title", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(940, 100));
        solved.caption = Label(title, "Text", "Level solved!", 66, Color.White);
        var time = At(banner, "Time", new Vector2(0.5f, 1f), new Vector2(0, -125), new Vector2(940, 60));
        solved.timeText = Label(time, "Text", "", 44, new Color(1f, 1f, 1f, 0.9f));
        var next = At(banner, "NextLevel", new Vector2(0.5f, 0f), new Vector2(0, 65), new Vector2(520, 100));
        Button(next, "Next level ›", Accent, ctrl, nameof(GameCtrl.NextLevel), default, 52);
        banner.SceneObject.SetActive(false);
    }

    private static void BuildPreview(RectTransform root, GameCtrl ctrl)
    {
        var node = Fill(root, "GamePreView");
        ctrl.GamePreView = node.SceneObject;
        // This full-screen shade keeps its raycast target on, while the frame and picture above it
        // turn theirs off. A tap anywhere on the picture therefore falls through to the one button
        // on this node, and the game's buttons underneath get no presses.
        Image(node, new Color(0f, 0f, 0f, 0.8f));
        node.SceneObject.AddComponent<Button>();
        var frame = At(node, "Frame", new Vector2(0.5f, 0.53f), Vector2.Zero, new Vector2(900, 1350));
        Image(frame, Color.White).RaycastTarget = false;
        var picture = Rect(frame, "Picture", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        picture.Stretch(12, 12, 12, 12);
        var image = picture.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        ctrl.miniaturaDeAyuda = image;
        // Between the picture's frame (bottom at 342) and the game's bottom bar (top at 210).
        var hint = At(node, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 276), new Vector2(1000, 80));
        Label(hint, "Text", "Tap anywhere to go back to the puzzle", 40, new Color(1f, 1f, 1f, 0.85f));
    }

    // A soft felt: a vertical gradient with a little grain, drawn once.
    private static Texture FeltTexture()
    {
        const int w = 256, h = 512;
        var texture = new Texture(w, h) { Name = "felt" };
        var pixels = texture.Pixels;
        // The fixed seed gives the same grain on every build.
        var random = new Random(11);
        for (var y = 0; y < h; y++)
        {
            var t = y / (float)(h - 1);
            var top = new Vector3(0.16f, 0.33f, 0.36f);
            var bottom = new Vector3(0.08f, 0.18f, 0.21f);
            var c = Vector3.Lerp(bottom, top, t);
            for (var x = 0; x < w; x++)
            {
                // One value of at most 0.0175 either way is added to all three channels, so the
                // grain changes brightness, not hue; that is about 4 steps out of 255.
                var grain = (random.NextSingle() - 0.5f) * 0.035f;
                // Clamping comes before the byte casts because a value outside 0 to 255 would not
                // convert to the nearest colour. With the present colours, from 0.08 to 0.36, the
                // grain never reaches the limits.
                var v = Vector3.Clamp(c + new Vector3(grain), Vector3.Zero, Vector3.One) * 255f;
                pixels[y * w + x] = new Color32((byte)v.X, (byte)v.Y, (byte)v.Z, 255);
            }
        }
        texture.Apply();
        return texture;
    }

    private static Texture Placeholder(int index)
    {
        var texture = new Texture(64, 96) { Name = "placeholder" + index };
        texture.Fill(new Color32((byte)(80 + 30 * index), 120, (byte)(200 - 30 * index), 255));
        texture.Apply();
        return texture;
    }
}
