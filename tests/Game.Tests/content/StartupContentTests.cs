/*
 * Loads the start-up templates from freshly built content and plays the start-up sequence on them,
 * frame by frame. Start makes a world over that content and adds the load module, after which
 * CoreEntry.gResLoader can load templates. The tests then check template parts, or drive WinUpdate
 * with progress events and watch when UICtrl opens the home scene. The window instance, the open
 * gate and the scene choices are static and shared by these pieces, so Dispose resets them. Time
 * moves only through world.Step, which makes the frame counts part of what is tested.
 */
using Content.Startup;
using Engine;
using Engine.Animation;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;
using Game.startup;
using GRELK;

namespace Game.Tests.content;

/// <summary>The start-up templates as the content build writes them, read through the load module and the resource loader.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class StartupContentTests(BuiltContentFixture content) : IClassFixture<BuiltContentFixture>, IDisposable
{
    /// <summary>
    /// Read when xUnit creates the instance for a test case, before Start sets the flag.
    /// </summary>
    private readonly bool _editorBefore = GameConst.isEditor;
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("startup-content-");
    private World? _world;

    /// <summary>
    /// The bundles are closed before the data folder is deleted. _world is still null if a test
    /// failed before Start had made one.
    /// </summary>
    public void Dispose()
    {
        GameConst.isEditor = _editorBefore;
        WinUpdate._instance = null;
        WinUpdate.isCanOpen = false;
        GameSceneEntry.RunChoices = new GameSceneChoices();
        BuiltContentFixture.CloseBundles(_world);
        _data.Delete(recursive: true);
    }

    /// <summary>
    /// Call this before using CoreEntry.gResLoader. The editor flag is set before LoadModule.Init,
    /// so the module starts in the mode the test asks for, and the holder is kept across scenes so
    /// that a scene change does not take the load module away.
    /// </summary>
    private World Start(bool editor)
    {
        _world = content.NewGameWorld(_data.FullName, DeviceLanguage.English);
        GameConst.isEditor = editor;
        var holder = new SceneObject(_world, "HotStart");
        _world.Scenes.KeepAcrossScenes(holder);
        holder.AddComponent<LoadModule>().Init(null);
        return _world;
    }

    /// <summary>
    /// Paths start at the template's root. A row without a component name asks only that the object
    /// exists.
    /// </summary>
    public static TheoryData<string, string> WindowParts => new()
    {
        { "Splash", "" }, { "Splash/companyImg", nameof(RawImage) }, { "InitUI", "" }, { "UpdateUI", "" },
        { "UpdateUI/companyImg (1)", nameof(RawImage) }, { "Canvas/loading", nameof(Armature) }, { "UpdateUI/Slider", nameof(Slider) },
        { "UpdateUI/Slider/updatePro", nameof(Text) }, { "UpdateUI/Tip", nameof(Text) }, { "UpdateUI/Text", nameof(Text) },
        { "InitUI/Text", nameof(Text) }, { "UpdateUI/Text/lab_version", nameof(Text) }, { "InitUI/Text/lab_version", nameof(Text) },
        { "UpdateUI/TipWindow", "" }, { "InitUI/Icon", nameof(RawImage) }, { "UpdateUI/TipWindow/Frame/Desc", nameof(Text) },
        { "UpdateUI/TipWindow/Frame/Ok", nameof(Button) }, { "UpdateUI/TipWindow/Frame/Cancel", nameof(Button) },
        { "UpdateUI/TipWindow/Frame/Sure", nameof(Button) }, { "InitUI/companyImg (1)", nameof(RawImage) }, { "UpdateUI/ErrorTip", nameof(Text) },
        { "InitUI/Slot/Pro", nameof(Image) }, { "InitUI/Tip", nameof(Text) }, { "InitUI/logo", nameof(Armature) },
    };

    [Theory]
    [MemberData(nameof(WindowParts))]
    public void The_window_template_has_every_part_its_set_up_looks_for(string path, string component)
    {
        Start(editor: false);

        var template = CoreEntry.gResLoader.Load(WinUpdate.TemplatePath);

        Assert.NotNull(template);
        Assert.NotNull(template.Root.GetComponent<WinUpdate>());
        var part = template.Root.Transform.Find(path);
        Assert.NotNull(part);
        // The comparison is with the exact type name, so a component of a derived type would not
        // satisfy the row.
        if (component.Length > 0)
            Assert.Contains(part.SceneObject.Components, c => c.GetType().Name == component);
    }

    [Fact]
    public void The_initialisation_bar_at_its_full_width_fits_inside_its_slot()
    {
        Start(editor: false);
        var root = CoreEntry.gResLoader.Load(WinUpdate.TemplatePath)!.Root;
        var bar = (RectTransform)root.Transform.Find("InitUI/Slot/Pro")!;
        var slot = (RectTransform)root.Transform.Find("InitUI/Slot")!;

        Assert.Equal(WinUpdate.ProgressStartWidth, bar.SizeDelta.X);
        // The bar must leave the same margin on the right as its offset on the left. In a slot 500
        // wide with the bar at 5, the full width may be at most 490, because 5 + 490 = 500 - 5.
        Assert.True(bar.AnchoredPosition.X + WinUpdate.ProgressEndWidth <= slot.SizeDelta.X - bar.AnchoredPosition.X,
            $"a {WinUpdate.ProgressEndWidth} wide bar at {bar.AnchoredPosition.X} leaves the {slot.SizeDelta.X} wide slot");
    }

    [Fact]
    public void The_window_from_the_bundles_runs_from_the_splash_to_an_open_gate()
    {
        var world = Start(editor: false);
        var splashOver = 0;
        void Over() => splashOver++;
        // Subscribed before ShowUI, so an event raised during the first frames is not missed. The
        // count, rather than a flag, shows that the splash ends exactly once.
        WinUpdate.OnSplashOver += Over;
        try
        {
            WinUpdate.ShowUI();
            var window = WinUpdate._instance;
            Assert.NotNull(window);
            world.Step(2, 1f / 60);
            Assert.Equal(1, splashOver);
            Assert.True(window.Transform.Find("UpdateUI")!.SceneObject.ActiveInHierarchy);

            // Sizes are shown in units of 1024: 512 stays "512B", and 2048 / 1024 gives "2KB".
            window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.PackageUpdating, curPro = 512, dataLength = 2048 });
            Assert.Equal("Updating resources...", window.Transform.Find("UpdateUI/Tip")!.SceneObject.GetComponent<Text>()!.Content);
            Assert.Equal("512B / 2KB", window.Transform.Find("UpdateUI/Slider/updatePro")!.SceneObject.GetComponent<Text>()!.Content);

            window.ShowInit();
            window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ShowPross, curPro = 100 });
            // A full bar alone does not open the gate; the logo's animations have to play first.
            Assert.False(WinUpdate.isCanOpen);
            var logo = window.Transform.Find("InitUI/logo")!.SceneObject.GetComponent<Armature>()!;
            world.Step(6, 1f / 60);
            Assert.Equal("start", logo.AnimationName);
            // Turns the two animation lengths into frames at 60 a second. The cast drops a part
            // frame, and the 4 extra frames make up for that and for the step in which the end is
            // noticed: 2.5 seconds would give 150 + 4 = 154 frames.
            world.Step((int)((UpdateWindowBuilder.LogoStartSeconds + UpdateWindowBuilder.LogoIdleSeconds) * 60) + 4, 1f / 60);

            Assert.True(WinUpdate.isCanOpen);
            Assert.Equal("idle", logo.AnimationName);
        }
        finally
        {
            // The event is static, so a handler left on it would go on being called by later
            // tests.
            WinUpdate.OnSplashOver -= Over;
        }
    }

    /// <summary>
    /// Runs with the editor flag off and on, since the templates have to load in both modes. The ?.
    /// turns a missing template into a failed assertion instead of a null reference exception.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_start_up_templates_carry_their_components(bool editor)
    {
        Start(editor);

        Assert.NotNull(CoreEntry.gResLoader.Load(InitGame.ThirdPartyPanelPath)?.Root.GetComponent<ThirdPartyPanel>());
        Assert.NotNull(CoreEntry.gResLoader.Load(InitGame.UIInitPath));
        Assert.NotNull(CoreEntry.gResLoader.Load(InitGame.UIRootPath)?.Root.GetComponent<UICtrl>());
    }

    /// <summary>
    /// Without a window nothing holds the interface root back, and it opens within three frames.
    /// With one it stays closed until the logo's end and the full bar have been reported. Frames
    /// after the start have a step of zero, so it is these two calls and not passing time that let
    /// it open.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_interface_root_opens_the_home_scene_once_the_gate_is_open_and_closes_the_window(bool window)
    {
        var world = Start(editor: false);
        world.ComponentTypes.AddAssembly(typeof(Game.catalogue.CatalogueSceneDriver).Assembly);
        GameSceneEntry.RunChoices = new GameSceneChoices { StartInGallery = true };
        if (window)
        {
            WinUpdate.ShowUI();
            world.Step(2, 0f);
        }
        var root = world.Instantiate(CoreEntry.gResLoader.Load(InitGame.UIRootPath)!);
        world.Scenes.KeepAcrossScenes(root);
        var ctrl = root.GetComponent<UICtrl>()!;

        world.Step(3, 0f);
        Assert.Equal(!window, ctrl.Opened);
        if (window)
        {
            WinUpdate._instance!.checkAniEnd();
            WinUpdate._instance.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ShowPross, curPro = 100 });
            world.Step(3, 0f);
        }

        Assert.True(ctrl.Opened);
        Assert.NotNull(world.FindAny<Game.catalogue.CatalogueSceneParts>(includeInactive: true));
        Assert.Null(WinUpdate._instance);
        // The static reference and the scene object are checked separately, as clearing one does
        // not remove the other.
        Assert.Null(world.Find(WinUpdate.ObjectName));
    }

    /// <summary>
    /// The state alone does not decide: ResUpdating with a total of 0 means nothing was downloaded
    /// and the scene does not wait, while the same state with 20,000,000 announced does. The two
    /// success states with no total do not wait either; NoInternet and ApkUpdate wait even though
    /// their total is 0.
    /// </summary>
    public static TheoryData<EVersionState, long, bool> ShownBeforeTheInitialisation => new()
    {
        // What the window showed, the total announced, whether the home scene waits for the logo.
        { EVersionState.ResUpdateSuccess, 0, false },
        { EVersionState.ResUpdating, 0, false },
        { EVersionState.PackageUpdateSuccess, 0, false },
        { EVersionState.ResUpdating, 20_000_000, true },
        { EVersionState.PackageUpdating, 4096, true },
        { EVersionState.NoInternet, 0, true },
        { EVersionState.ApkUpdate, 0, true },
    };

    [Theory]
    [MemberData(nameof(ShownBeforeTheInitialisation))]
    public void With_nothing_updated_the_home_scene_opens_once_the_bar_is_full_without_waiting_for_the_logo(EVersionState shown, long total, bool waitsForTheLogo)
    {
        var world = Start(editor: false);
        world.ComponentTypes.AddAssembly(typeof(Game.catalogue.CatalogueSceneDriver).Assembly);
        GameSceneEntry.RunChoices = new GameSceneChoices { StartInGallery = true };
        WinUpdate.ShowUI();
        world.Step(2, 1f / 60);
        var window = WinUpdate._instance!;
        // Sent before ShowInit, because the decision whether to wait rests on what the window had
        // shown up to the initialisation.
        window.OnUpdateResEvent(new VersionProgressEvent { state = shown, curPro = 0, dataLength = total });
        window.ShowInit();
        var root = world.Instantiate(CoreEntry.gResLoader.Load(InitGame.UIRootPath)!);
        world.Scenes.KeepAcrossScenes(root);
        var ctrl = root.GetComponent<UICtrl>()!;

        // The bar not yet full: nobody opens, whatever was shown.
        world.Step(3, 1f / 60);
        Assert.False(ctrl.Opened);

        window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ShowPross, curPro = 100 });
        world.Step(2, 1f / 60);
        // The gate is still shut in every row, so where the controller is open on the next line,
        // it got in without the gate.
        Assert.False(WinUpdate.isCanOpen);
        Assert.Equal(!waitsForTheLogo, ctrl.Opened);

        // After an update the logo plays to its end, and the gate it opens lets the home scene in.
        world.Step((int)((UpdateWindowBuilder.LogoStartSeconds + UpdateWindowBuilder.LogoIdleSeconds) * 60) + 8, 1f / 60);
        // Rows that did not wait were open already; for them the extra frames only give the window
        // time to close.
        Assert.True(ctrl.Opened);
        Assert.NotNull(world.FindAny<Game.catalogue.CatalogueSceneParts>(includeInactive: true));
        Assert.Null(WinUpdate._instance);
    }

    [Fact]
    public void From_the_version_manager_to_the_home_scene_the_pieces_hand_over_in_order()
    {
        // A Chinese device skips the update (no request); code loading is off, so the packaged
        // content needs no code files: the chain runs from the packaged bundles alone.
        var world = Start(editor: false);
        world.Platform.Language = DeviceLanguage.Chinese;
        world.ComponentTypes.AddAssembly(typeof(Game.catalogue.CatalogueSceneDriver).Assembly);
        var hybrid = AppConst.UseHybrid;
        // Dispose does not restore this flag, so the finally block below does.
        AppConst.UseHybrid = false;
        try
        {
            var manager = CVersionManager.Start("http://127.0.0.1:9/");
            var window = WinUpdate._instance;
            Assert.NotNull(window);
            var holder = new SceneObject(world, "HotInitUICtrl");
            // InitGame is added to an inactive object and disabled before the object is activated,
            // so it cannot start by itself. If it is enabled later, the chain has done it.
            holder.SetActive(false);
            var init = holder.AddComponent<InitGame>();
            init.Enabled = false;
            holder.SetActive(true);

            var shown = new List<string>();
            // At most 600 frames, 10 seconds of game time, so a broken chain ends in the assertion
            // below instead of an endless loop.
            for (var frame = 0; frame < 600 && world.FindAny<Game.catalogue.CatalogueSceneParts>(includeInactive: true) is null; frame++)
            {
                world.Step(1, 1f / 60);
                // The milestones are sampled once a frame, after the step. Those first seen in the
                // same frame are listed in the order of these calls, so keep the calls in the
                // order the assertion expects.
                Note(shown, "resources ready", manager.ResourcesDeclared);
                Note(shown, "initialisation started", init.Enabled);
                // The window may be destroyed as the home scene opens, so IsAlive is tested before
                // its transform is used.
                Note(shown, "initialisation view", window.IsAlive && window.Transform.Find("InitUI")!.SceneObject.ActiveSelf);
                Note(shown, "interface root", init.UIRoot is not null);
                Note(shown, "gate open", WinUpdate.isCanOpen);
            }

            Assert.Equal(["resources ready", "initialisation started", "initialisation view", "interface root", "gate open"], shown);
            Assert.NotNull(world.FindAny<Game.catalogue.CatalogueSceneParts>(includeInactive: true));
            // The loop ends as soon as the home scene's parts exist; the window needs these
            // further frames to go.
            world.Step(2, 1f / 60);
            Assert.Null(WinUpdate._instance);
            Assert.False(window.IsAlive);
        }
        finally
        {
            AppConst.UseHybrid = hybrid;
        }
    }

    /// <summary>
    /// Records a milestone the first time it holds. One that later turns false again keeps its
    /// place, and repeats are ignored, so the list is the order of first appearance.
    /// </summary>
    private static void Note(List<string> shown, string what, bool now)
    {
        if (now && !shown.Contains(what))
            shown.Add(what);
    }

    [Fact]
    public void The_external_services_panel_lets_a_waiting_initialisation_go_on()
    {
        // Editor mode: the interface root comes without code modules.
        var world = Start(editor: true);
        var holder = new SceneObject(world, "HotInitUICtrl");
        holder.SetActive(false);
        var init = holder.AddComponent<InitGame>();
        init.Enabled = false;
        holder.SetActive(true);

        world.Step(3, 0f);

        // The test switched the component off and never switches it on, so this must have happened
        // during the three frames.
        Assert.True(init.Enabled);
        Assert.NotNull(init.UIRoot);
        Assert.Null(world.Find("ThirdPartyPanel(Clone)"));
    }
}
