using System.Numerics;
using Content.Puzzle;
using Engine;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using Game.catalogue;
using Game.puzzle;
using static Content.Catalogue.UiParts;
using static Content.Interface.Palette;
using static Content.Interface.UiBuilder;

namespace Content.Catalogue;

/// <summary>
/// The picture-catalogue game's scene: the home screen (gallery or level list), the five panels of
/// <see cref="ControlUI"/> with everything they wire to, the notices and dialogs, the background aid
/// behind the board, the camera, and "Controlador" with the controllers, the loader and the dragging.
/// </summary>
public static class CatalogueScreens
{
    /// <summary>The interface's reference size: a portrait phone of 450 × 800 units.</summary>
    public static readonly Vector2 Reference = new(450, 800);

    public const int PackRowHeight = GalleryLayout.PackRowHeight;

    /// <summary>Height of the in-game menu's handle, standing on the panel's body.</summary>
    public const float HandleHeight = 30;

    /// <summary>The handle's arrow while the menu is closed (it opens upwards) and while it is open.</summary>
    public const string MenuArrowUp = GalleryLayout.MenuArrowUp;
    public const string MenuArrowDown = GalleryLayout.MenuArrowDown;
    public const float ButtonWidth = GalleryLayout.ButtonWidth;
    public const float ButtonHeight = GalleryLayout.ButtonHeight;

    /// <summary>
    /// Builds the level-list scene and, on the same "Controlador", the catalogue game; the level
    /// list's start screen becomes the home screen, with a button into the gallery.
    /// </summary>
    public static CatalogueSceneParts Build(World world, CatalogueSceneOptions options)
    {
        var levels = LevelSceneBuilder.Build(world, options.PicturesFolder, options.Random);
        var level = levels.Controller;
        var controller = level.SceneObject;

        // Behind the placed pieces (z = 1): the chosen picture, one board wide (sprites are one unit
        // wide, pivot bottom-left), its top on the boards' top edge as the catalogue places them.
        var background = new SceneObject(world, "CatalogueBackgroundAid");
        var pictureHeight = BoardTemplates.BoardWidth / BoardTemplates.PictureAspect;
        background.Transform.Position = new Vector3(-BoardTemplates.BoardWidth / 2f, BoardTemplates.BoardTop - 0.5f - pictureHeight, 1.5f);
        background.Transform.LocalScale = new Vector3(BoardTemplates.BoardWidth, BoardTemplates.BoardWidth, 1f);
        var bg = background.AddComponent<SpriteRenderer>();
        bg.Color = new Color(1f, 1f, 1f, 0.45f);
        bg.SortingOrder = -80;

        var ui = controller.AddComponent<ControlUI>();
        if (options.Random is { } random)
            ui.Random = random;
        if (options.Analytics is { } service && controller.GetComponent<Analiticas>() is { } analytics)
            analytics.Service = service;
        ui.bgAyuda = bg;
        ui.prefabsPuzzle = level.prefabsPuzzle.Length == BoardSizes.Count ? level.prefabsPuzzle : [.. options.Boards];
        ui.clickSFX = level.clickSFX;
        ui.barajarSFX = level.barajarSFX;
        ui.desplegarSFX = level.desplegarSFX;
        ui.errorSFX = level.errorSFX;

        var texts = new Dictionary<string, Text>(StringComparer.Ordinal);
        var canvas = Canvas(world, "CatalogueCanvas", 1, Reference);
        var root = canvas.RectTransform;
        root.SceneObject.AddComponent<ScreenLanguage>();
        // In a window of another shape the canvas is letter-boxed; the sliding menu's hidden part
        // must not show in the bars.
        root.SceneObject.AddComponent<RectClip>();

        var loader = controller.AddComponent<LoadImagenes>();
        loader.textURL = options.CatalogueText;
        loader.Begin();

        var parts = controller.AddComponent<CatalogueSceneParts>();
        parts.Ui = ui;
        parts.Loader = loader;
        parts.Level = level;
        parts.Move = levels.Move;
        parts.Canvas = canvas;
        parts.ButtonCount = options.ButtonCount;
        parts.HomeCanvas = levels.Canvas;
        BuildHome(parts, level, texts);
        BuildGallery(parts, root, texts);
        BuildSelection(parts, root, texts);
        BuildPreGame(parts, root, texts);
        BuildInGame(parts, root, texts);
        BuildComplete(parts, root, texts);
        BuildNotices(parts, root, texts);
        parts.Texts = texts;

        // The catalogue's own twenty texts, replaced in Chinese like the level list's.
        var language = root.SceneObject.AddComponent<LanguageSetting>();
        language.spread = parts.SpreadCaption;
        foreach (var field in typeof(LanguageSetting).GetFields())
        {
            if (field.FieldType == typeof(Text) && texts.TryGetValue(field.Name, out var text))
                field.SetValue(language, text);
        }

        ui.ShutDownAllUI();
        ui.Begin();
        controller.AddComponent<CatalogueSceneDriver>().Parts = parts;
        return parts;
    }

    // ---- home: the level list's start screen with a way into the gallery ----

    private static void BuildHome(CatalogueSceneParts parts, GameCtrl level, Dictionary<string, Text> texts)
    {
        var home = (RectTransform)level.StartNode!.Transform;
        // The start screen's canvas is 1080 × 1920; its Play button sits at 32 % of the height.
        var gallery = Rect(home, "GalleryButton", new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(560, 180));
        var (_, caption) = Button(gallery, "Gallery", Calm, parts, nameof(CatalogueSceneParts.OpenGallery), default, 80);
        // "play" is the home screen's Play caption (as for the level list); on the Gallery button
        // the Chinese replacement would give both home buttons the same word.
        texts["play"] = level.GetComponent<LanguageSetting>()?.play ?? caption;
        var hint = Rect(home, "OwnPictureHint", new Vector2(0.5f, 0.08f), new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(1000, 90));
        Label(hint, "Text", "Drop a picture of your own on the window to play it.", 40, new Color(1f, 1f, 1f, 0.9f));
        parts.Home = level.StartNode;
    }

    // ---- gallery: packs of picture buttons ----

    private static void BuildGallery(CatalogueSceneParts parts, RectTransform root, Dictionary<string, Text> texts)
    {
        var ui = parts.Ui;
        var panel = Fill(root, ControlUI.PanelInit);
        Image(panel, Slate, raycast: false);
        ui.panelInit = panel.SceneObject;
        var header = HeaderBar(panel, "Gallery", 30);
        Button(At(header, "HomeButton", new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(90, 50)), "Home", Muted, parts, nameof(CatalogueSceneParts.OpenHome), default, 18);
        Button(At(header, "YourPictureButton", new Vector2(1f, 0.5f), new Vector2(-75, 0), new Vector2(130, 50)), "Your picture", Calm, parts, nameof(CatalogueSceneParts.LoadOwnPicture), default, 16);

        var viewport = Rect(panel, "Viewport", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        viewport.Stretch(0, 44, 0, 80);
        // What the grey pictures mean: a picture shows in colour once finished at 160 pieces.
        var legend = Rect(panel, "Legend", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 22), new Vector2(0, 40));
        Label(legend, "Text", "Colour at 160 pieces", 17, new Color(1f, 1f, 1f, 0.85f));
        viewport.SceneObject.AddComponent<RectClip>();
        Image(viewport, new Color(1f, 1f, 1f, 0f), raycast: true);
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Enabled = false;
        var content = Fill(viewport, "Content");
        content.Pivot = new Vector2(0.5f, 1f);
        scroll.Viewport = viewport;
        scroll.Content = content;
        ui.panelScroll = content;

        var galleryTexts = GalleryTexts.For(parts.Ui.World.Platform.Language);
        parts.Status = GalleryStatusBuilder.Build(content, viewport, galleryTexts, parts.Loader);

        var packs = new List<SceneObject?>();
        var continues = new List<SceneObject?>();
        var buttons = new List<Image?>();
        var placeholders = new List<SceneObject?>();
        var recordBadges = new List<SceneObject?>();
        for (var p = 0; buttons.Count < parts.ButtonCount; p++)
        {
            var row = Rect(content, "Pack" + p, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -20 - PackRowHeight * p), new Vector2(0, PackRowHeight), new Vector2(0.5f, 1f));
            var size = p == 0 ? 4 : 5;
            for (var c = 0; c < size && buttons.Count < parts.ButtonCount; c++)
            {
                var number = CatalogueRules.PictureOfButton(p, c);
                var x = (c - (size - 1) / 2f) * (ButtonWidth + 8);
                var outline = At(row, "Outline" + number, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(ButtonWidth + 8, ButtonHeight + 8));
                Image(outline, CatalogueRules.DifficultyColours()[0], raycast: false);
                var buttonRect = Fill(outline, "Button", 4);
                var back = Image(buttonRect, new Color(0.85f, 0.85f, 0.85f), raycast: true);
                var button = buttonRect.SceneObject.AddComponent<Button>();
                button.TargetGraphic = back;
                button.OnClick.AddStoredListener(parts.Ui, nameof(ControlUI.SeleccionarImagen), number);
                var picture = Fill(buttonRect, "Picture");
                buttons.Add(Image(picture, Color.White, raycast: false));
                // Across the button's foot: the picture has a puzzle left unfinished.
                var badge = Rect(outline, "Badge", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 16), new Vector2(-8, 24));
                Image(badge, Calm, raycast: false);
                Label(badge, "Text", "In progress", 13, Color.White);
                badge.SceneObject.SetActive(false);
                parts.ProgressBadges.Add(badge.SceneObject);
                // In the top corner: the pieces of the best difficulty completed, in the outline's colour family.
                var record = At(outline, "Record", new Vector2(1f, 1f), new Vector2(-18, -14), new Vector2(40, 26));
                Image(record, Ink, raycast: false);
                Label(record, "Text", "", 15, Color.White);
                record.SceneObject.SetActive(false);
                recordBadges.Add(record.SceneObject);
                // Said on the tile, over its empty picture, while it has none (offline and not
                // saved, or what came was not a picture).
                var placeholder = Label(buttonRect, "Placeholder", galleryTexts.Unavailable, 14, Ink);
                placeholder.SceneObject.SetActive(false);
                placeholders.Add(placeholder.SceneObject);
            }
            row.SceneObject.SetActive(false);
            packs.Add(row.SceneObject);

            var more = At(content, "Continue" + p, new Vector2(0.5f, 1f), new Vector2(0, -20 - PackRowHeight * (p + 1) - 40), new Vector2(260, 60));
            var (moreButton, caption) = Button(more, "Download more", Accent, parts.Loader, nameof(LoadImagenes.LoadingList), default, 22);
            parts.ContinueButtons.Add(moreButton);
            if (p == 0)
                texts["download"] = caption;
            more.SceneObject.SetActive(false);
            continues.Add(more.SceneObject);
        }
        ui.packBotones = [.. packs];
        ui.botonContinue = [.. continues];
        ui.imagenBoton = [.. buttons];
        ui.placeholderBoton = [.. placeholders];
        ui.recordBadge = [.. recordBadges];
    }

    // ---- selection: record, preview, difficulties ----

    private static void BuildSelection(CatalogueSceneParts parts, RectTransform root, Dictionary<string, Text> texts)
    {
        var ui = parts.Ui;
        var panel = Fill(root, ControlUI.PanelSelection);
        Image(panel, Paper, raycast: false);
        ui.panelSelection = panel.SceneObject;
        var header = HeaderBar(panel, "Choose a difficulty", 26);
        Button(At(header, "BackButton", new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(90, 50)), "Back", Muted, ui, nameof(ControlUI.VolverAMenu), default, 18);

        // The preview: 12 cells (3 × 4) of one picture; cells below the record's count show it in colour.
        var preview = At(panel, "Preview", new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(240, 360));
        Image(preview, Ink, raycast: false);
        var cells = new List<Image?>();
        const int columns = 3, rows = 4;
        var cellSize = new Vector2(240f / columns, 360f / rows);
        for (var i = 0; i < columns * rows; i++)
        {
            var (cx, cy) = (i % columns, i / columns);
            var cell = Rect(preview, "Piece" + i, Vector2.Zero, Vector2.Zero, new Vector2(cellSize.X * cx, 360f - cellSize.Y * (cy + 1)), cellSize, Vector2.Zero);
            cell.SceneObject.AddComponent<RectClip>();
            // The whole picture, shifted so that the cell shows its own part of it.
            var full = Rect(cell, "Picture", Vector2.Zero, Vector2.Zero, new Vector2(-cellSize.X * cx, -(360f - cellSize.Y * (cy + 1))), new Vector2(240, 360), Vector2.Zero);
            cells.Add(Image(full, Color.White, raycast: false));
        }
        ui.pedazoVistaPrevia = [.. cells];
        texts["preview"] = Label(At(panel, "PreviewCaption", new Vector2(0.5f, 1f), new Vector2(0, -490), new Vector2(300, 30)), "Text", "Preview", 18, Muted);

        string[] names = ["easy", "medio", "adv", "hard", "epic"];
        string[] levels = ["Easy", "Medium", "Hard", "Expert", "Epic"];
        var ticks = new List<Image?>();
        for (var d = 0; d < BoardSizes.Count; d++)
        {
            var difficulty = d;
            var x = (d - 2) * 86f;
            var rt = At(panel, "Difficulty" + d, new Vector2(0.5f, 0f), new Vector2(x, 190), new Vector2(80, 90));
            var (_, caption) = Button(rt, BoardSizes.Caption(d, levels[d], " pieces"), d < 2 ? Calm : d < 4 ? Accent : new Color(0.6f, 0.35f, 0.75f), ui, nameof(ControlUI.IniciarPuzzle), difficulty, 14);
            texts[names[d]] = caption;
            var tick = At(panel, "Tick" + d, new Vector2(0.5f, 0f), new Vector2(x, 125), new Vector2(26, 26));
            var tickImage = Image(tick, new Color(0.3f, 0.75f, 0.35f), raycast: false);
            tickImage.Enabled = false;
            ticks.Add(tickImage);
        }
        ui.tickDificultad = [.. ticks];
    }

    // ---- before play: thumbnail and start ----

    private static void BuildPreGame(CatalogueSceneParts parts, RectTransform root, Dictionary<string, Text> texts)
    {
        var ui = parts.Ui;
        var panel = Fill(root, ControlUI.PanelPreGame);
        ui.panelPreGame = panel.SceneObject;
        var (_, start) = Button(At(panel, "StartButton", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(220, 70)), "Start", Accent, ui, nameof(ControlUI.StartPuzzle), default, 30);
        texts["start"] = start;
        // Back to the difficulties: the board made for this choice goes.
        Button(At(panel, "BackButton", new Vector2(0f, 1f), new Vector2(55, -40), new Vector2(90, 50)), "Back", Muted, ui, nameof(ControlUI.VolverDesdePuzzle), true, 18);
    }

    // ---- during play: aids, sliding menu ----

    private static void BuildInGame(CatalogueSceneParts parts, RectTransform root, Dictionary<string, Text> texts)
    {
        var ui = parts.Ui;
        // Closes the open menu when the player taps anywhere above it.
        var invisible = Fill(root, "MenuCloser");
        Image(invisible, new Color(0f, 0f, 0f, 0.001f), raycast: true);
        invisible.SceneObject.AddComponent<Button>().OnClick.AddStoredListener(ui, nameof(ControlUI.ActivarMenuInGame));
        ui.botonMenuInvisible = invisible.SceneObject;
        invisible.SceneObject.SetActive(false);

        // The panel starts closed; the controller slides it open and back.
        var panel = Rect(root, ControlUI.PanelInGame, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.OffsetMin = InGameMenuLayout.ClosedOffsetMin;
        panel.OffsetMax = InGameMenuLayout.ClosedOffsetMax;
        panel.SceneObject.AddComponent<ExAction>();
        ui.panelInGame = panel.SceneObject;
        var body = Fill(panel, "Body");
        body.Stretch(0, 0, 0, 56);
        Image(body, new Color(0.97f, 0.96f, 0.93f, 0.96f), raycast: true);

        // A low tab right on the body: the big boards reach down to the panel's top edge, and a
        // taller handle would cover (and catch the taps on) their bottom row.
        var handle = At(panel, "Handle", new Vector2(0.5f, 1f), new Vector2(0, -56 + HandleHeight / 2), new Vector2(160, HandleHeight));
        Image(handle, Ink, raycast: true);
        handle.SceneObject.AddComponent<Button>().OnClick.AddStoredListener(ui, nameof(ControlUI.ActivarMenuInGame));
        var arrow = At(handle, "Arrow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 24));
        // The controller turns "Arrow"; its glyph sits beside it so that the text stays in place
        // (the scene driver swaps the glyph instead).
        var glyph = At(handle, "ArrowGlyph", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 24));
        parts.MenuArrow = Label(glyph, "Text", MenuArrowUp, 22, Color.White);
        ui.flechitaMenuInGame = arrow;

        // Just above the tab, riding with the panel: how far the player is.
        var count = At(panel, "PlacedCounter", new Vector2(0f, 1f), new Vector2(80, -56 + HandleHeight / 2 + HandleHeight + 4), new Vector2(150, 30));
        Image(count, new Color(0f, 0f, 0f, 0.35f), raycast: false);
        ui.placedCounter = ui.SceneObject.AddComponent<PlacedCounter>();
        ui.placedCounter.caption = Label(count, "Text", "", 18, Color.White);

        // Zoom of the table, either side of the handle (the wheel and the + and − keys do the same).
        if (parts.Ui.GetComponent<TableView>() is { } view)
        {
            Button(At(panel, "ZoomOut", new Vector2(0.5f, 1f), new Vector2(-130, -56 + HandleHeight / 2), new Vector2(60, HandleHeight)), "−", Ink, view, nameof(TableView.ZoomOut), default, 26);
            Button(At(panel, "ZoomIn", new Vector2(0.5f, 1f), new Vector2(130, -56 + HandleHeight / 2), new Vector2(60, HandleHeight)), "+", Ink, view, nameof(TableView.ZoomIn), default, 26);
        }

        // The aid row, visible while the menu is closed.
        var thumb = At(body, "Thumbnail", new Vector2(0f, 1f), new Vector2(50, -70), new Vector2(64, 96));
        ui.miniaturaDeAyuda = Image(thumb, Color.White, raycast: false);
        var (_, guide) = Button(At(body, "AidBackground", new Vector2(0.5f, 1f), new Vector2(-60, -70), new Vector2(100, 70)), "Guide", Calm, ui, nameof(ControlUI.ActivarAyudaBackground), default, 18);
        texts["guide"] = guide;
        ui.tickGuia = Tick(body, "TickGuide", new Vector2(-20, -45));
        var (_, classify) = Button(At(body, "AidBorders", new Vector2(0.5f, 1f), new Vector2(50, -70), new Vector2(100, 70)), "Edges", Accent, ui, nameof(ControlUI.SepararPiezasDeBorde), default, 18);
        texts["classify"] = classify;
        ui.tickSort = Tick(body, "TickSort", new Vector2(90, -45));
        var (_, regroup) = Button(At(body, "AidScatter", new Vector2(0.5f, 1f), new Vector2(160, -70), new Vector2(100, 70)), "Regroup", new Color(0.35f, 0.6f, 0.4f), ui, nameof(ControlUI.OrdenarPiezasRestantes), default, 18);
        texts["regroup"] = regroup;

        // The menu entries, shown when the panel slides up (below what the closed panel shows).
        var (_, spreadCaption) = Button(At(body, "MenuSpread", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(300, 56)), "Spread", new Color(0.35f, 0.6f, 0.4f), ui, nameof(ControlUI.Spread), default, 24);
        parts.SpreadCaption = spreadCaption;
        Button(At(body, "MenuLeave", new Vector2(0.5f, 1f), new Vector2(0, -280), new Vector2(300, 56)), "Leave the puzzle", Ink, ui, nameof(ControlUI.VerificarBoton), "Menu", 24);
        Button(At(body, "MenuResume", new Vector2(0.5f, 1f), new Vector2(0, -360), new Vector2(300, 56)), "Back to the puzzle", Muted, ui, nameof(ControlUI.VerificarBoton), "Resume", 24);
    }

    // The notice's "OK": closes the notice (its backdrop) through a stored listener.
    private static void OkButton(RectTransform box)
    {
        var notice = box.Parent!.SceneObject.AddComponent<NoticeBox>();
        Button(At(box, "Close", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(150, 55)), "OK", Accent, notice, nameof(NoticeBox.Close), default, 20);
    }

    private static SceneObject Tick(RectTransform parent, string name, Vector2 at)
    {
        var tick = At(parent, name, new Vector2(0.5f, 1f), at, new Vector2(22, 22));
        Image(tick, new Color(0.3f, 0.75f, 0.35f), raycast: false);
        tick.SceneObject.SetActive(false);
        return tick.SceneObject;
    }

    // ---- completion ----

    private static void BuildComplete(CatalogueSceneParts parts, RectTransform root, Dictionary<string, Text> texts)
    {
        var ui = parts.Ui;
        var panel = Fill(root, ControlUI.PanelComplete);
        var shade = Image(panel, new Color(0f, 0f, 0f, 0.35f), raycast: true);
        ui.panelComplete = panel.SceneObject;
        var view = panel.SceneObject.AddComponent<CompletionView>();
        view.shade = shade;
        // A tap anywhere while the picture is shown brings the result back.
        panel.SceneObject.AddComponent<Button>().OnClick.AddStoredListener(view, nameof(CompletionView.ShowResult));
        var box = At(panel, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 340));
        Image(box, Paper, raycast: true);
        view.box = box.SceneObject;
        texts["complete"] = Label(At(box, "Title", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(340, 90)), "Text", "Puzzle\ncomplete!", 34, Ink);
        var info = At(box, "Info", new Vector2(0.5f, 1f), new Vector2(0, -162), new Vector2(320, 84));
        ui.completeInfo = Label(info, "Text", "", 22, Ink);
        var best = At(box, "Best", new Vector2(0.5f, 1f), new Vector2(0, -224), new Vector2(320, 30));
        ui.completeBest = Label(best, "Text", "", 20, new Color(0.2f, 0.55f, 0.3f));
        Button(At(box, "Continue", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(200, 60)), "Continue", Accent, ui, nameof(ControlUI.VolverAMenuTrasCompletar), default, 24);
        // Under the box: the box and the shade go aside so that the finished picture shows whole.
        var see = At(panel, "SeePicture", new Vector2(0.5f, 0.5f), new Vector2(0, -205), new Vector2(220, 50));
        Button(see, "See the picture", Calm, view, nameof(CompletionView.SeePicture), default, 20);
        view.seeButton = see.SceneObject;
        var hint = At(panel, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(420, 44));
        Image(hint, new Color(0f, 0f, 0f, 0.55f), raycast: false);
        Label(hint, "Text", "Tap to go back", 20, Color.White);
        hint.SceneObject.SetActive(false);
        view.hint = hint.SceneObject;
    }

    // ---- notices and the leave dialog ----

    private static void BuildNotices(CatalogueSceneParts parts, RectTransform root, Dictionary<string, Text> texts)
    {
        var ui = parts.Ui;
        // Not modal: a press beside it still reaches the pieces and the aids. It stands just above
        // the menu handle it points at.
        var tutorial = Notice(root, "NoticeTutorial", new Vector2(380, 230), Paper, modal: false, at: new Vector2(0, -95));
        texts["msgTutorial"] = Label(At(tutorial, "Message", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(350, 120)), "Text",
            "Hey! Have you seen the menu below?\n\nYou can separate the edge pieces from the centre.", 18, Ink);
        var (_, cancel) = Button(At(tutorial, "Close", new Vector2(0.5f, 0f), new Vector2(-90, 40), new Vector2(150, 55)), "Cancel", Muted, ui, nameof(ControlUI.CerrarAvisoTutorial), default, 20);
        texts["cancel"] = cancel;
        Button(At(tutorial, "OpenMenu", new Vector2(0.5f, 0f), new Vector2(90, 40), new Vector2(150, 55)), "Show me", Accent, ui, nameof(ControlUI.CerrarAvisoTutorialAbriendoMenuInGame), default, 20);
        ui.noticeTutorial = tutorial.Parent!.SceneObject;

        var reconnect = Notice(root, "NoticeReconnect", new Vector2(360, 200), Paper);
        texts["connectInternet1"] = Label(At(reconnect, "Message", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(330, 90)), "Text", "Sorry, please connect to the network again.", 20, Ink);
        OkButton(reconnect);
        ui.noticeConnectionInGame = reconnect.Parent!.SceneObject;

        // Shown in the gallery when a pack could not be loaded (no network and nothing cached).
        var offline = Notice(root, "NoticeOffline", new Vector2(360, 200), Paper);
        texts["connectInternet2"] = Label(At(offline, "Message", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(330, 90)), "Text", "Sorry, please connect to the network again.", 20, Ink);
        OkButton(offline);
        parts.OfflineNotice = offline.Parent!.SceneObject;

        // The player's own picture: how to give one, or that the file was not a picture.
        var own = Notice(root, "NoticeOwnPicture", new Vector2(360, 200), Paper);
        parts.OwnPictureMessage = Label(At(own, "Message", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(330, 90)), "Text", CatalogueSceneParts.NoOwnPictureText, 20, Ink);
        OkButton(own);
        parts.OwnPictureNotice = own.Parent!.SceneObject;

        var sure = Notice(root, "LeaveDialog", new Vector2(360, 240), Paper);
        texts["areYouSure"] = Label(At(sure, "Message", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(330, 110)), "Text", "You will leave this puzzle and go back to the choice of difficulty.\n\nDo you agree?", 20, Ink);
        var (_, yes) = Button(At(sure, "Yes", new Vector2(0.5f, 0f), new Vector2(-85, 45), new Vector2(140, 55)), "Yes", Accent, ui, nameof(ControlUI.VolverDesdePuzzle), true, 22);
        var (_, no) = Button(At(sure, "No", new Vector2(0.5f, 0f), new Vector2(85, 45), new Vector2(140, 55)), "No", Muted, ui, nameof(ControlUI.VolverDesdePuzzle), false, 22);
        texts["yes"] = yes;
        texts["no"] = no;
        ui.seguroMenu = sure.Parent!.SceneObject;
    }
}
