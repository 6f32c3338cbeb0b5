/*
 * Drives the built catalogue scene on a World with no window. Each test calls Build, which opens
 * the home screen and steps one frame; the test then acts through the scene's parts, button clicks
 * or injected input, and steps the world until the screens react. File reads and decoding go into
 * the shared _work queue and run only when a helper empties it. StepUntil ties game time to real
 * time for tests that wait on the picture server, while StepFramesUntil steps fixed frames for
 * tests that only need local files.
 */
using Content.Catalogue;
using Engine;
using Engine.Input;
using Engine.Platform;
using Engine.Web;
using Engine.Work;
using Game.catalogue;
using Game.puzzle;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.catalogue;

/// <summary>The built catalogue scene without a window: its wiring, the continue buttons and the player's own picture.</summary>
public sealed class CatalogueSceneTests(PictureServerFixture server) : IClassFixture<PictureServerFixture>
{
    /// <summary>
    /// The exact set of keys expected in parts.Texts. Both sides are sorted before comparing, so
    /// the order here is free, but a key added to or dropped from the scene must be changed here
    /// too.
    /// </summary>
    private static readonly string[] LanguageFields =
    [
        "play", "adv", "areYouSure", "msgTutorial", "cancel", "classify", "complete", "connectInternet1", "connectInternet2", "download",
        "easy", "epic", "guide", "hard", "medio", "preview", "regroup", "start", "yes", "no",
    ];

    /// <summary>
    /// The exact step in StepFramesUntil, but only the upper limit of a step in StepUntil.
    /// </summary>
    private const float Frame = 1f / 60f;

    // Decoding and file reads run when a test says so: a picture ends on a known frame.
    private readonly ManualWorkRunner _work = new();

    /// <summary>
    /// Builds the scene on the picture server's catalogue and leaves it on the home screen after
    /// one frame. Offline is set apart from the reachability override, which stays LocalNetwork in
    /// both cases, so the tests switch only the Offline setting.
    /// </summary>
    private (World World, CatalogueSceneParts Parts) Build(int pictures, DeviceLanguage language = DeviceLanguage.English, bool offline = false)
    {
        var world = new World(new WorldOptions
        {
            Work = _work,
            Web = new WebSettings { ReachabilityOverride = Reachability.LocalNetwork, Offline = offline },
            Platform = new PlatformSettings { Language = language },
        });
        var parts = CatalogueScreens.Build(world, new CatalogueSceneOptions
        {
            CatalogueText = server.Catalogue(pictures),
        });
        parts.OpenHome();
        world.Step(1f / 60f);
        return (world, parts);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, finishing queued decoding after each frame.
    /// Packs come from the picture server over loopback, so each frame lasts the real time that passed
    /// (at most a 60th of a second): the game clock never runs ahead of the requests it limits. The
    /// wall-clock bound only turns a hung server into a failure.
    /// </summary>
    private void StepUntil(World world, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 120, "the scene did not get there");
            var now = watch.Elapsed.TotalSeconds;
            // A pass that took 5 ms steps 0.005 s; one that took 40 ms steps 1/60 s, and the rest
            // is dropped because last still moves to now.
            world.Step(Math.Min(Frame, (float)(now - last)));
            last = now;
            // With no queued work finished, the thread gives way so that the background requests
            // can make progress.
            if (_work.RunAll() == 0)
                Thread.Yield();
        }
    }

    /// <summary>Steps whole frames, finishing queued work after each, until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    private int StepFramesUntil(World world, Func<bool> done, int maxFrames = 30, bool runWork = true)
    {
        // Counting starts at 1 and the condition is tested only after a step, so at least one
        // frame runs and the result is the number of frames stepped.
        for (var frame = 1; frame <= maxFrames; frame++)
        {
            world.Step(Frame);
            // With runWork false the queue is left alone, which lets a test hold a decode
            // unfinished while frames go by.
            if (runWork)
                _work.RunAll();
            if (done())
                return frame;
        }
        Assert.Fail($"the scene did not get there in {maxFrames} frames");
        // Never reached, since Assert.Fail throws; the method still needs a return value on this
        // path.
        return maxFrames;
    }

    [Fact]
    public void The_scene_wires_every_reference_the_screens_use()
    {
        var (_, parts) = Build(6);
        var ui = parts.Ui;
        Assert.All(new[] { ui.panelInit, ui.panelSelection, ui.panelPreGame, ui.panelInGame, ui.panelComplete }, Assert.NotNull);
        Assert.True(ui.imagenBoton.Length >= 24);
        Assert.All(ui.contornoBoton, Assert.NotNull);
        Assert.Equal(12, ui.pedazoVistaPrevia.Length);
        Assert.Equal(5, ui.tickDificultad.Length);
        Assert.Equal(5, ui.prefabsPuzzle.Length);
        Assert.NotNull(ui.panelScrollComponent);
        Assert.NotNull(ui.panelInGame!.GetComponent<ExAction>());
        Assert.All(new object?[] { ui.noticeTutorial, ui.noticeConnectionInGame, ui.seguroMenu, ui.botonMenuInvisible, ui.flechitaMenuInGame, ui.tickSort, ui.tickGuia, ui.bgAyuda, ui.completeInfo, ui.miniaturaDeAyuda }, Assert.NotNull);
        // Sorted lists are compared whole, so a missing key fails as well as an extra one.
        Assert.Equal(LanguageFields.Order(), parts.Texts.Keys.Order());
        Assert.True(parts.Home!.ActiveSelf);
        Assert.False(ui.IsShowing(ControlUI.PanelInit));
    }

    [Fact]
    public void The_screens_stored_wiring_survives_the_scene_text_and_points_into_what_was_read()
    {
        var (world, _) = Build(4);
        // Both assemblies are registered before the text is read back, so that the component types
        // named in it can be found.
        world.ComponentTypes.AddAssembly(typeof(ControlUI).Assembly);
        world.ComponentTypes.AddAssembly(typeof(CatalogueScreens).Assembly);
        var roots = world.Scenes.ActiveScene.Roots.ToList();
        // Inactive objects are included because the buttons of hidden screens carry stored
        // listeners too and would otherwise be missed.
        static List<Engine.UI.StoredListener> Stored(IEnumerable<Engine.Objects.SceneObject> trees) =>
            [.. trees.SelectMany(r => r.GetComponentsInChildren<Engine.UI.Button>(includeInactive: true)).SelectMany(b => b.OnClick.StoredListeners)];
        var wired = Stored(roots);
        // Keeps the comparison below from passing on nothing: two empty lists would also be equal.
        Assert.True(wired.Count >= 40, $"only {wired.Count} stored listeners");

        // Reading into the same world leaves the first scene's objects alive beside the new ones,
        // so a listener could wrongly point at an old object.
        var read = Engine.Templates.TemplateText.ReadScene(world, Engine.Templates.TemplateText.WriteScene("Catalogue", roots));

        var readBack = Stored(read);
        Assert.Equal(wired.Select(l => l.ToString()), readBack.Select(l => l.ToString()));
        // Equal text alone does not show which copy a listener points to. Collecting the objects
        // just read lets the last check reject a target that belongs to the first scene.
        var readObjects = read.SelectMany(r => r.Walk()).ToHashSet();
        Assert.All(readBack, l => Assert.Contains(l.Target.SceneObject, readObjects));
    }

    [Fact]
    public void The_menu_arrow_and_the_game_background_follow_the_controller_at_once()
    {
        var (_, parts) = Build(4);
        var ui = parts.Ui;
        var background = parts.Level.GameBg!;
        Assert.False(background.ActiveSelf);

        ui.ActiveUI(ControlUI.PanelInGame);
        // No frame is stepped between the call and this check: the background has to change within
        // ActiveUI itself.
        Assert.True(background.ActiveSelf);
        // The same call opens and closes the menu: the first turns the arrow down, the second
        // turns it up again.
        ui.ActivarMenuInGame();
        Assert.Equal(CatalogueScreens.MenuArrowDown, parts.MenuArrow!.Content);
        ui.ActivarMenuInGame();
        Assert.Equal(CatalogueScreens.MenuArrowUp, parts.MenuArrow.Content);

        ui.ActiveUI(ControlUI.PanelInit);
        Assert.False(background.ActiveSelf);
    }

    [Theory]
    [InlineData(DeviceLanguage.English, "Start", "Yes")]
    [InlineData(DeviceLanguage.Chinese, "启动", "确认")]
    public void The_catalogues_texts_are_replaced_only_in_chinese(DeviceLanguage language, string start, string yes)
    {
        var (world, parts) = Build(4, language);
        world.Step(1f / 60f);
        Assert.Equal(start, parts.Texts["start"].Content);
        Assert.Equal(yes, parts.Texts["yes"].Content);
    }

    [Fact]
    public void The_continue_button_under_the_last_pack_is_offered_and_not_pressable_while_a_pack_loads()
    {
        var (world, parts) = Build(6);
        parts.OpenGallery();
        // No pack has been shown yet, so there is no last pack for a button to stand under.
        Assert.All(parts.ContinueButtons, b => Assert.False(b.SceneObject.ActiveSelf));
        StepUntil(world, () => parts.Ui.packsCargados == 1);
        // The pack count changes during a step, so one more frame is given for the button to
        // follow it before it is checked.
        world.Step(1f / 60f);
        Assert.True(parts.ContinueButtons[0].SceneObject.ActiveSelf);
        Assert.True(parts.ContinueButtons[0].Interactable);

        // Six pictures make a first pack of four and a second of two, so this press loads the last
        // pack.
        parts.ContinueButtons[0].OnClick.Invoke();
        world.Step(1f / 60f);
        // The button must be locked one frame after the press, while the second pack is still
        // loading; otherwise a second press could ask again.
        Assert.False(parts.ContinueButtons[0].Interactable);
        StepUntil(world, () => parts.Ui.packsCargados == 2);
        world.Step(1f / 60f);
        // Every picture is shown: nothing more to offer.
        Assert.All(parts.ContinueButtons, b => Assert.False(b.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Offline_with_nothing_cached_the_gallery_asks_for_the_network(bool offline, bool notice)
    {
        var (world, parts) = Build(6, offline: offline);
        parts.OpenGallery();
        // The or belongs to the pattern, so the pending-call condition applies to both outcomes:
        // the wait ends only when the pack is settled and no MostrarNuevoPack call is still due.
        StepUntil(world, () => parts.Loader.LastPack is PackOutcome.Shown or PackOutcome.Offline && !parts.Ui.IsCallPending(nameof(ControlUI.MostrarNuevoPack)));
        world.Step(1f / 60f);
        Assert.Equal(notice, parts.OfflineNotice!.ActiveSelf);
        // Offline with nothing saved there is no picture to show: no row of empty tiles.
        Assert.Equal(offline ? 0 : 1, parts.Ui.packsCargados);
        // Offline the list must hold no picture, which an empty list also satisfies. Online the
        // expected value is false, so one loaded picture is enough here.
        Assert.Equal(offline, parts.Loader.puzzleImageList.All(p => p is null));
    }

    [Fact]
    public void A_picture_dropped_on_the_window_is_played_as_the_players_own()
    {
        var (world, parts) = Build(4);
        var file = Path.Combine(server.Root, CatalogueText.PictureFileName(6));
        world.Input.Inject(InputEvent.FileDropped(file));
        // The drop is only queued by Inject. The frames that follow handle it, and the file read
        // and decoding it leads to finish in RunAll between them.
        StepFramesUntil(world, () => parts.Ui.IsShowing(ControlUI.PanelSelection));
        Assert.True(parts.Ui.diyMode);
        Assert.Equal(file, parts.OwnPicturePath);
        Assert.False(parts.Home!.ActiveSelf);
    }

    [Fact]
    public void Your_picture_without_a_picture_or_with_a_file_that_is_no_picture_tells_the_player()
    {
        var (world, parts) = Build(4);
        parts.OpenGallery();
        // No picture has been chosen, so the notice must show at once, without a frame.
        parts.LoadOwnPicture();
        Assert.True(parts.OwnPictureNotice!.ActiveSelf);
        Assert.Equal(CatalogueSceneParts.NoOwnPictureText, parts.OwnPictureMessage!.Content);
        // Hidden again so that the wait further down can only be ended by the second notice.
        parts.OwnPictureNotice.SetActive(false);

        // Dropped on the home screen: the home screen stays, with the notice over it.
        parts.OpenHome();
        // The name ends like a picture's while the content is plain text, so the failure has to
        // come from decoding and not from the file name.
        var notPicture = Path.Combine(Directory.CreateTempSubdirectory("own-picture-").FullName, "notes.jpg");
        File.WriteAllText(notPicture, "not a picture");
        world.Input.Inject(InputEvent.FileDropped(notPicture));
        StepFramesUntil(world, () => parts.OwnPictureNotice.ActiveSelf);
        Assert.Equal(CatalogueSceneParts.OwnPictureFailedText, parts.OwnPictureMessage.Content);
        Assert.True(parts.Home!.ActiveSelf);
        Assert.False(parts.Ui.diyMode);
        Directory.Delete(Path.GetDirectoryName(notPicture)!, true);
    }

    [Fact]
    public void A_large_picture_decoding_over_many_frames_is_played_without_a_false_failure_notice()
    {
        var (world, parts) = Build(4);
        var folder = Directory.CreateTempSubdirectory("own-picture-").FullName;
        var large = Path.Combine(folder, "large.png");
        // A valid picture, so any failure notice in this test is a false one.
        File.WriteAllBytes(large, HostileImages.Quarters(3072, 4608, SKEncodedImageFormat.Png));
        // Gathers the notice over all frames, since one that flashed up and vanished would be
        // missed by a check at the end.
        var noticeSeen = false;
        world.Input.Inject(InputEvent.FileDropped(large));
        // The file is read; then its decoding is queued and left unfinished for many frames.
        StepFramesUntil(world, () => _work.Pending == 0 && _work.Completed > 0);
        // Without running work, the step that queues the decode leaves it at one pending item
        // instead of finishing it.
        StepFramesUntil(world, () => _work.Pending == 1, runWork: false);
        // 120 frames are two seconds of game time, during which the loader must stay in its
        // loading state and keep the selection screen closed.
        for (var frame = 0; frame < 120; frame++)
        {
            world.Step(Frame);
            noticeSeen |= parts.OwnPictureNotice!.ActiveSelf;
            Assert.True(parts.Loader.IsLoadingDiy);
            Assert.False(parts.Ui.IsShowing(ControlUI.PanelSelection));
        }
        // Still one item: the decode did not run during the loop, so the checks above really
        // covered an unfinished picture.
        Assert.Equal(1, _work.Pending);
        // Work runs again from here. The condition also samples the notice, so the frames up to
        // the selection screen are covered too.
        StepFramesUntil(world, () =>
        {
            noticeSeen |= parts.OwnPictureNotice!.ActiveSelf;
            return parts.Ui.IsShowing(ControlUI.PanelSelection);
        });
        Assert.False(noticeSeen, "the failure notice showed while the picture decoded");
        Assert.True(parts.Ui.diyMode);
        Assert.False(parts.Loader.IsLoadingDiy);
        Directory.Delete(folder, true);
    }
}
