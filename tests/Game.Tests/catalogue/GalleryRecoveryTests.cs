/*
 * Puts the gallery through failed and held requests, missing network and damaged saved pictures.
 * The loader tests use CatalogueScene and its LoadPack, while the screen tests build the whole
 * scene with Build and step it with StepUntil. Both take their pictures from the same scripted
 * server, which a test tells to fail or hold requests before it starts the load. Saved pictures
 * live in one preferences file per test, so a first scene can fill it and, once disposed, a second
 * can start from what it left.
 */
using Content.Catalogue;
using Engine;
using Engine.Platform;
using Engine.Rendering;
using Engine.Web;
using Game.catalogue;
using Game.puzzle;
using Game.Tests.puzzle;

namespace Game.Tests.catalogue;

/// <summary>
/// The gallery against a server that fails, a server that is slow, no network and damaged saved
/// pictures: the player is told what is going on, can try again, and never gets a row of empty tiles.
/// </summary>
public sealed class GalleryRecoveryTests : IAsyncLifetime
{
    private const float Frame = 1f / 60f;

    private readonly string _folder = Directory.CreateTempSubdirectory("gallery-recovery-").FullName;
    private readonly ScriptedPictureServer _server = new(12);

    // Decoding runs when the frame loop says so, right after each frame.
    private readonly Engine.Work.ManualWorkRunner _work = new();

    /// <summary>
    /// One path for the whole test, which is how a second scene or store finds the pictures an
    /// earlier one saved.
    /// </summary>
    private string PreferencesFile => Path.Combine(_folder, "preferences.db");

    /// <summary>
    /// The fields are ready after construction; the method is here because IAsyncLifetime demands
    /// it.
    /// </summary>
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    // ---- the loader ----

    [Fact]
    public void A_first_pack_that_fails_once_says_why_and_loads_when_asked_again()
    {
        using var scene = new CatalogueScene(_server.Catalogue(6), PreferencesFile);
        // One failed request is enough to fail the whole pack: the count of shown packs below
        // stays 0 whatever else arrived.
        _server.FailNext(1);
        scene.LoadPack();
        Assert.Equal(PackOutcome.Failed, scene.Loader.LastPack);
        Assert.Contains("500", scene.Loader.PackError);
        Assert.Equal(0, scene.Ui.packsCargados);

        // The server has recovered: the same request now shows the pack.
        scene.LoadPack();
        Assert.Equal(PackOutcome.Shown, scene.Loader.LastPack);
        // A successful retry must also clear the old error, or the gallery would have a stale
        // reason to show.
        Assert.Null(scene.Loader.PackError);
        Assert.Equal(1, scene.Ui.packsCargados);
        Assert.All(scene.Loader.puzzleImageList, Assert.NotNull);
    }

    /// <summary>
    /// Each text fails at a later stage: the first is not base64, the second decodes to bytes that
    /// are no image, and the third starts as a real JPG but breaks off after 200 bytes.
    /// </summary>
    public static TheoryData<string> DamagedSavedTexts() => new()
    {
        "%%% not base64 %%%",
        Convert.ToBase64String("not an image"u8.ToArray()),
        // The first half of a real JPG, as a write cut short would leave it.
        Convert.ToBase64String(new Texture(32, 48).EncodeToJpg()[..200]),
    };

    [Theory]
    [MemberData(nameof(DamagedSavedTexts))]
    public void A_saved_picture_that_does_not_decode_is_dropped_and_downloaded_again(string damaged)
    {
        using var scene = new CatalogueScene(_server.Catalogue(6), PreferencesFile);
        // Written before the load, so the loader meets the damaged copy first and has to fall back
        // to the server.
        scene.Store.SetString(LoadImagenes.StashKey(1), damaged);
        scene.LoadPack();
        Assert.Equal(1, scene.Ui.packsCargados);
        Assert.NotNull(scene.Loader.puzzleImageList[1]);
        Assert.NotNull(scene.Button(1).Sprite);
        Assert.Contains("Image 1: its saved copy is damaged; it is dropped and downloaded again.", scene.Log);
        Assert.Contains($"Downloading image 1 from that link: {_server.Base}{CatalogueText.PictureFileName(1)}", scene.Log);
        // Reading it back shows that the fresh download replaced the damaged copy in the store, so
        // the next start need not download it again.
        Assert.NotNull(scene.Loader.ReadTextureFromStash(1));
    }

    [Fact]
    public void Offline_a_damaged_saved_picture_is_dropped_and_its_tile_says_it_has_no_picture()
    {
        using var scene = new CatalogueScene(_server.Catalogue(4), PreferencesFile, Reachability.None);
        var saved = Convert.ToBase64String(new Texture(8, 8).EncodeToJpg());
        // Three of the four pictures stay readable, so the pack still has something to show and
        // counts as shown in spite of the damaged one.
        foreach (var n in new[] { 0, 2, 3 })
            scene.Store.SetString(LoadImagenes.StashKey(n), saved);
        scene.Store.SetString(LoadImagenes.StashKey(1), "%%%");
        // Installed before the load, because showing the pack is what switches the captions on.
        var placeholders = Placeholders(scene);
        scene.LoadPack();
        Assert.Equal(1, scene.Ui.packsCargados);
        // Offline nothing can replace the damaged copy, so its key must be gone rather than be
        // tried again at each start.
        Assert.False(scene.Store.HasKey(LoadImagenes.StashKey(1)));
        // Only the tile at index 1 lost its picture, so only its caption is on; the four entries
        // are the first pack.
        Assert.Equal([false, true, false, false], placeholders.Take(4).Select(p => p.ActiveSelf));
    }

    [Fact]
    public void Offline_a_pack_with_no_saved_picture_is_not_shown_however_often_it_is_asked_for()
    {
        // Saves the first four of nine pictures while online. The braces-free using disposes this
        // scene before the next one opens the same file.
        using (var first = new CatalogueScene(_server.Catalogue(9), PreferencesFile))
            first.LoadPack();

        using var scene = new CatalogueScene(_server.Catalogue(9), PreferencesFile, Reachability.None);
        scene.LoadPack();
        Assert.Equal(1, scene.Ui.packsCargados);
        // Repeated presses must change nothing: the next pack still starts at picture 4 and its
        // row stays hidden.
        for (var press = 0; press < 3; press++)
        {
            scene.LoadPack();
            Assert.Equal(PackOutcome.Offline, scene.Loader.LastPack);
            Assert.Equal(1, scene.Ui.packsCargados);
            Assert.Equal(4, scene.Ui.posicionPrimero);
            Assert.False(scene.Ui.packBotones[1]!.ActiveSelf);
        }
        // Four entries are the first pack alone; failed attempts must not leave empty entries
        // behind, or later positions would shift.
        Assert.Equal(4, scene.Loader.puzzleImageList.Count);
    }

    [Fact]
    public void While_a_slow_server_holds_the_pictures_the_pack_counts_what_has_arrived()
    {
        using var scene = new CatalogueScene(_server.Catalogue(6), PreferencesFile);
        // Held before the load starts, so that none of the four pictures can slip through.
        _server.Hold();
        // Starts the load without waiting for its end; the other tests use LoadPack and find the
        // outcome settled when it returns.
        scene.Loader.LoadingList();
        scene.World.Step(30, Frame);
        Assert.Equal(PackOutcome.Loading, scene.Loader.LastPack);
        // Nothing has arrived, yet the size is known already: six pictures give a first pack of
        // four.
        Assert.Equal((0, 4), (scene.Loader.PackDone, scene.Loader.PackSize));
        Assert.Equal(0f, scene.Loader.PackProgress);

        _server.Release();
        scene.StepUntil(() => scene.Loader.PackDone >= 1);
        // One of four is 0.25. The upper limit is 1 because several pictures may arrive before the
        // condition is looked at.
        Assert.InRange(scene.Loader.PackProgress, 0.25f, 1f);
        scene.StepUntil(() => scene.Ui.packsCargados == 1);
        Assert.Equal(PackOutcome.Shown, scene.Loader.LastPack);
    }

    // ---- the gallery screen ----

    [Fact]
    public void A_failed_first_pack_shows_the_reason_and_try_again_brings_the_pictures()
    {
        var (world, parts) = Build();
        _server.FailNext(1);
        parts.OpenGallery();
        StepUntil(world, () => parts.Loader.LastPack == PackOutcome.Failed);
        // The outcome changes during a step; another frame lets the status row take it up before
        // it is read.
        world.Step(Frame);
        var status = parts.Status!;
        Assert.True(status.RowShown);
        Assert.Equal(GalleryTexts.English.Failed, status.Message.Content);
        // ActiveInHierarchy also needs the row above the button to be active, so the button is
        // really on screen.
        Assert.True(status.Retry.SceneObject.ActiveInHierarchy);
        // After a failure, trying again is the one thing offered; the continue buttons stay hidden
        // until a pack is shown.
        Assert.All(parts.ContinueButtons, b => Assert.False(b.SceneObject.ActiveSelf));

        status.Retry.OnClick.Invoke();
        StepUntil(world, () => parts.Ui.packsCargados == 1);
        world.Step(Frame);
        Assert.False(status.RowShown);
        Assert.True(parts.ContinueButtons[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Coming_back_to_a_gallery_whose_first_pack_failed_asks_for_it_again()
    {
        var (world, parts) = Build();
        _server.FailNext(1);
        parts.OpenGallery();
        StepUntil(world, () => parts.Loader.LastPack == PackOutcome.Failed);
        // Leaving and returning must be enough to start the load again, without the retry button.
        parts.OpenHome();
        parts.OpenGallery();
        StepUntil(world, () => parts.Ui.packsCargados == 1);
        Assert.Equal(PackOutcome.Shown, parts.Loader.LastPack);
    }

    [Fact]
    public void While_pictures_arrive_the_gallery_shows_a_moving_spinner_and_the_count()
    {
        var (world, parts) = Build();
        _server.Hold();
        parts.OpenGallery();
        world.Step(2, Frame);
        var status = parts.Status!;
        Assert.True(status.RowShown);
        // The line counts the picture being fetched and not those finished: with none arrived it
        // already says 1 of 4.
        Assert.Equal("Loading pictures… 1 of 4", status.Message.Content);
        Assert.False(status.Retry.SceneObject.ActiveSelf);

        // The spinner turns with the clock even though nothing arrives.
        var before = Dots(status);
        // Six frames are a tenth of a second of game time, and the server still holds everything,
        // so only the clock can change the dots.
        world.Step(6, Frame);
        Assert.NotEqual(before, Dots(status));

        _server.Release();
        StepUntil(world, () => parts.Ui.packsCargados == 1);
        world.Step(Frame);
        Assert.False(status.RowShown);
    }

    [Theory]
    [InlineData(DeviceLanguage.English)]
    [InlineData(DeviceLanguage.Spanish)]
    [InlineData(DeviceLanguage.Chinese)]
    public void Offline_with_nothing_saved_the_gallery_says_so_in_the_players_language_and_adds_no_row(DeviceLanguage language)
    {
        var (world, parts) = Build(language, offline: true);
        var texts = GalleryTexts.For(language);
        parts.OpenGallery();
        StepUntil(world, () => parts.Loader.LastPack == PackOutcome.Offline);
        world.Step(Frame);
        var status = parts.Status!;
        // No saved picture shows, so the row alone says why.
        Assert.False(status.Banner.ActiveSelf);
        Assert.Equal(texts.Offline, status.Message.Content);
        Assert.Equal(0, parts.Ui.packsCargados);
        Assert.All(parts.Ui.packBotones, p => Assert.False(p!.ActiveSelf));

        // LastPack is already Offline from the first attempt, so the wait that follows looks at
        // the loading flag instead.
        status.Retry.OnClick.Invoke();
        StepUntil(world, () => !parts.Loader.IsLoadingPack);
        world.Step(Frame);
        // A second attempt must not open a row of empty tiles either, and the message has to stay.
        Assert.All(parts.Ui.packBotones, p => Assert.False(p!.ActiveSelf));
        Assert.True(status.RowShown);
    }

    [Fact]
    public void Offline_with_saved_pictures_the_gallery_shows_them_under_an_offline_strip()
    {
        using (var first = new CatalogueScene(_server.Catalogue(9), PreferencesFile))
            first.LoadPack();
        // Opened only after the first scene is disposed; it hands the four saved pictures to the
        // scene built next.
        using var store = Engine.Preferences.PreferencesStore.Open(PreferencesFile, new Engine.Logging.EngineConsole());
        var (world, parts) = Build(offline: true, store: store);
        parts.OpenGallery();
        StepUntil(world, () => parts.Ui.packsCargados == 1);
        world.Step(Frame);
        // Pictures are on screen, so the offline state is told by the strip, and the row with the
        // message stays hidden.
        Assert.True(parts.Status!.Banner.ActiveInHierarchy);
        Assert.Equal(GalleryTexts.English.OfflineBanner, parts.Status.BannerText.Content);
        Assert.False(parts.Status.RowShown);
        Assert.All(parts.Ui.placeholderBoton.Take(4), p => Assert.False(p!.ActiveSelf));

        // "Download more" offline: no empty row, the reason instead.
        parts.ContinueButtons[0].OnClick.Invoke();
        StepUntil(world, () => parts.Loader.LastPack == PackOutcome.Offline);
        world.Step(Frame);
        // The second pack has no saved picture, so the count stays at 1 and the row gives the
        // reason in place of the continue button.
        Assert.Equal(1, parts.Ui.packsCargados);
        Assert.True(parts.Status.RowShown);
        Assert.False(parts.ContinueButtons[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Saved_pictures_from_an_unreachable_server_show_under_a_strip_that_says_so()
    {
        using (var first = new CatalogueScene(_server.Catalogue(9), PreferencesFile))
            first.LoadPack();
        using var store = Engine.Preferences.PreferencesStore.Open(PreferencesFile, new Engine.Logging.EngineConsole());
        var (world, parts) = Build(store: store);
        parts.OpenGallery();
        StepUntil(world, () => parts.Ui.packsCargados == 1);
        world.Step(Frame);
        // The first pack comes up without a failed request, so there is no reason for a strip yet.
        Assert.False(parts.Status!.Banner.ActiveSelf);

        // Set after the first pack is shown, so the failure hits the second pack and the saved
        // pictures stay visible under the strip.
        _server.FailNext(1);
        parts.ContinueButtons[0].OnClick.Invoke();
        StepUntil(world, () => parts.Loader.LastPack == PackOutcome.Failed);
        world.Step(Frame);
        Assert.True(parts.Status.Banner.ActiveInHierarchy);
        Assert.Equal(GalleryTexts.English.ServerBanner, parts.Status.BannerText.Content);
        // Strip and row appear together here: the strip speaks for the pictures shown, the row for
        // the pack that failed.
        Assert.Equal(GalleryTexts.English.Failed, parts.Status.Message.Content);

        parts.Status.Retry.OnClick.Invoke();
        StepUntil(world, () => parts.Ui.packsCargados == 2);
        world.Step(Frame);
        // A successful retry has to take back both messages, not just the row.
        Assert.False(parts.Status.Banner.ActiveSelf);
        Assert.False(parts.Status.RowShown);
    }

    [Fact]
    public void Online_the_gallery_shows_no_offline_strip()
    {
        var (world, parts) = Build();
        parts.OpenGallery();
        StepUntil(world, () => parts.Ui.packsCargados == 1);
        world.Step(Frame);
        Assert.False(parts.Status!.Banner.ActiveSelf);
        Assert.False(parts.Status.RowShown);
    }

    [Fact]
    public void Every_gallery_text_exists_in_the_three_languages()
    {
        var sets = new[] { GalleryTexts.English, GalleryTexts.Spanish, GalleryTexts.Chinese };
        // Found by reflection, so a text added to GalleryTexts later is checked without a change
        // here.
        foreach (var property in typeof(GalleryTexts).GetProperties().Where(p => p.PropertyType == typeof(string)))
        {
            var values = sets.Select(s => (string)property.GetValue(s)!).ToList();
            Assert.All(values, v => Assert.False(string.IsNullOrWhiteSpace(v), property.Name));
            // Three different values are required, so a text copied from one language to another
            // without translation fails.
            Assert.Equal(3, values.Distinct().Count());
        }
        // A language without its own set falls back to English, and to the same object.
        Assert.Same(GalleryTexts.English, GalleryTexts.For(DeviceLanguage.French));
        Assert.Equal("Cargando imágenes… 2 de 5", GalleryTexts.Spanish.LoadingLine(2, 5));
    }

    /// <summary>
    /// Nine pictures give packs of four, four and one, so there is more to ask for after the first
    /// pack. A store passed in stays owned by the test, which disposes it.
    /// </summary>
    private (World World, CatalogueSceneParts Parts) Build(DeviceLanguage language = DeviceLanguage.English, bool offline = false, Engine.Preferences.PreferencesStore? store = null)
    {
        var world = new World(new WorldOptions
        {
            Work = _work,
            Preferences = store,
            Web = new WebSettings { ReachabilityOverride = Reachability.LocalNetwork, Offline = offline },
            Platform = new PlatformSettings { Language = language },
        });
        var parts = CatalogueScreens.Build(world, new CatalogueSceneOptions { CatalogueText = _server.Catalogue(9) });
        parts.OpenHome();
        world.Step(Frame);
        return (world, parts);
    }

    /// <summary>
    /// Puts one inactive caption per button into the scene, in button order, so that index n in the
    /// returned list belongs to tile n. The same objects go to the screen, and the test sees them
    /// switch on.
    /// </summary>
    private static List<Engine.Objects.SceneObject> Placeholders(CatalogueScene scene)
    {
        var list = new List<Engine.Objects.SceneObject>();
        for (var i = 0; i < CatalogueScene.Buttons; i++)
        {
            var caption = new Engine.Objects.SceneObject(scene.World, "Placeholder" + i);
            caption.SetActive(false);
            list.Add(caption);
        }
        scene.Ui.placeholderBoton = [.. list];
        return list;
    }

    /// <summary>
    /// Joins the opacity of each image under the spinner into one text. Two calls differ as soon as
    /// one dot has faded or brightened, which is how movement is detected.
    /// </summary>
    private static string Dots(GalleryStatusView status) =>
        string.Join(",", status.Row.SceneObject.Transform.Find("Spinner")!.SceneObject.GetComponentsInChildren<Engine.UI.Image>().Select(i => i.Color.A));

    // Web requests finish in the background: each frame lasts the real time that passed, at most
    // one 60th of a second, so the game clock never runs ahead of the requests it limits.
    private void StepUntil(World world, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (!done())
        {
            // Real time and not game time, so a request that never ends fails the test instead of
            // hanging it.
            Assert.True(watch.Elapsed.TotalSeconds < 90, "the gallery did not get there");
            var now = watch.Elapsed.TotalSeconds;
            // A pass of 4 ms steps 0.004 s; a pass of 50 ms steps only 1/60 s, and the time above
            // that is not made up later.
            world.Step(Math.Min(Frame, (float)(now - last)));
            last = now;
            // Finished downloads queue their decoding, so the queue is emptied after each step;
            // when it was empty, the thread yields to the requests.
            if (_work.RunAll() == 0)
                Thread.Yield();
        }
    }
}
