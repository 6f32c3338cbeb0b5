/*
 * Drives the update window with a fake version manager, so each notification, error and retry can
 * be caused or counted by hand. The window subscribes to that manager at set-up, shows its splash,
 * then turns progress notifications into bars, texts and a dialog. The initialisation view
 * follows, and its logo and its bar each pass one half of a gate that ends in WinUpdate.isCanOpen.
 * The window's manager, instance and gate are static, so the constructor prepares them and Dispose
 * clears them around each test.
 */
using Engine.Platform;
using Engine.UI;
using Framework.Tests.assets;
using GRELK;
using static Framework.Tests.versions.UpdateWindowTree;

namespace Framework.Tests.versions;

/// <summary>The update window on a manual clock: set-up, splash, every notification, the dialog, the initialisation view and the gate.</summary>
public sealed class WinUpdateTests : IDisposable
{
    private readonly List<Uri> _opened = [];
    private readonly BundleTestSet _set;
    /// <summary>
    /// Both values reach the screen: the error text at set-up, and 1004 as the last part of the
    /// version label once the splash is over.
    /// </summary>
    private readonly FakeVersionManager _versions = new() { strErrorTip = "last error", LocalResVersion = 1004 };

    public WinUpdateTests()
    {
        // Receives the addresses the window asks the platform to open, so the tests can check them
        // without a browser.
        _set = new BundleTestSet(uri =>
        {
            _opened.Add(uri);
            return true;
        });
        // Portuguese devices see the system's own tips as written.
        _set.World.Platform.Language = DeviceLanguage.Portuguese;
        // Must be in place before a window is made, since set-up reads the error text from it and
        // subscribes to it.
        WinUpdate.VersionManager = _versions;
        WinUpdate.isCanOpen = false;
    }

    public void Dispose()
    {
        // These statics outlive the test object; left set, they would hand this test's window and
        // an open gate to the next one.
        WinUpdate.VersionManager = null;
        WinUpdate._instance = null;
        WinUpdate.isCanOpen = false;
        _set.Dispose();
    }

    /// <summary>
    /// Set-up followed by frames, for tests that start after the first state. In a call, Shown is
    /// the method imported from UpdateWindowTree, not the record of the same name below.
    /// </summary>
    private WinUpdate Window()
    {
        var window = Shown(_set.World);
        _set.Frames();
        return window;
    }

    /// <summary>
    /// Only the splash is active after set-up; both views and their parts start hidden.
    /// </summary>
    public static TheoryData<string, bool> StateAfterSetUp => new()
    {
        { "Splash", true }, { "InitUI", false }, { "UpdateUI", false }, { "UpdateUI/Slider", false }, { "UpdateUI/Text", false },
        { "InitUI/Text", false }, { "UpdateUI/Text/lab_version", false }, { "InitUI/Text/lab_version", false }, { "UpdateUI/TipWindow", false },
    };

    [Theory]
    [MemberData(nameof(StateAfterSetUp))]
    public void Set_up_puts_every_part_in_its_first_state(string path, bool active)
    {
        // No frame is run here, because the splash would end and change the states being checked.
        var window = Shown(_set.World);

        Assert.Equal(active, Part(window, path).ActiveSelf);
        Assert.Equal("", TextOf(window, "UpdateUI/Slider/updatePro").Content);
        Assert.Equal("", TextOf(window, "UpdateUI/Tip").Content);
        Assert.Equal("", TextOf(window, "UpdateUI/Text/lab_version").Content);
        Assert.Equal("last error", TextOf(window, "UpdateUI/ErrorTip").Content);
        Assert.Equal(1, _versions.ProgressListeners);
        Assert.Equal(1, _versions.ErrorListeners);
    }

    [Fact]
    public void The_splash_ends_after_its_frame_with_the_versions_shown_and_the_listeners_called_once()
    {
        var calls = 0;
        // A named local function, so that the finally block can remove the same listener from the
        // static event; otherwise it would be called by the windows of later tests.
        void Over() => calls++;
        WinUpdate.OnSplashOver += Over;
        try
        {
            var window = Shown(_set.World);
            Assert.True(Part(window, "Splash").ActiveSelf);

            // More frames than the splash needs, so a second call of the listeners would show up
            // in the count.
            _set.Frames(3);

            Assert.False(Part(window, "Splash").ActiveSelf);
            Assert.True(Part(window, "UpdateUI").ActiveSelf);
            Assert.Equal(1, calls);
            // The label joins the platform's version and the manager's resource version with a
            // dot: version "1.0" would read "1.0.1004".
            var expected = _set.World.Platform.Version + ".1004";
            Assert.Equal(expected, TextOf(window, "UpdateUI/Text/lab_version").Content);
            Assert.Equal(expected, TextOf(window, "InitUI/Text/lab_version").Content);
        }
        finally
        {
            WinUpdate.OnSplashOver -= Over;
        }
    }

    /// <summary>What the update view shows: bar, bar value, size text, tip, dialog and its buttons, store address.</summary>
    public sealed record Shown(bool Bar, float Value, string Sizes, string Tip, bool Dialog, bool Ok, bool Cancel, bool Sure, string ApkUrl, string Desc);

    /// <summary>
    /// Reads BarTarget, the value the bar is heading for, because the slider itself glides there
    /// over several frames and would still lag behind.
    /// </summary>
    private static Shown Look(WinUpdate w) => new(
        Part(w, "UpdateUI/Slider").ActiveSelf, w.BarTarget, TextOf(w, "UpdateUI/Slider/updatePro").Content, TextOf(w, "UpdateUI/Tip").Content,
        Part(w, "UpdateUI/TipWindow").ActiveSelf, Part(w, "UpdateUI/TipWindow/Frame/Ok").ActiveSelf, Part(w, "UpdateUI/TipWindow/Frame/Cancel").ActiveSelf,
        Part(w, "UpdateUI/TipWindow/Frame/Sure").ActiveSelf, w.apkUrl, TextOf(w, "UpdateUI/TipWindow/Frame/Desc").Content);

    // Every case starts from a window halfway through a download of 2 MB with a tip and a store address.
    private static readonly Shown Before = new(true, 0.5f, "1024KB / 2M", "earlier tip", false, true, true, true, "store", "authored");

    /// <summary>
    /// Each row gives the state, curPro, dataLength, info and the expected look. Rows are written
    /// as changes to Before, so every field a row leaves out is checked to be untouched. Sizes step
    /// by 1024: 300 of 1200 bytes gives the value 0.25 and "300B / 1.17KB". A total of zero shows a
    /// full bar without sizes. Extracting sets its tip at progress 0 but not at 3 of 4. ShowPross
    /// and ShowTips leave this view alone, as they write to the initialisation view.
    /// </summary>
    public static TheoryData<EVersionState, long, long, string, Shown> Notifications => new()
    {
        { EVersionState.Extracting, 0, 10, "", Before with { Value = 0f, Tip = UpdateTexts.ExtractingTip } },
        { EVersionState.Extracting, 3, 4, "", Before with { Value = 0.75f } },
        { EVersionState.ExtracSuccess, 0, 0, "", Before },
        { EVersionState.NoInternet, 0, 0, "x", Before with { Bar = false, Tip = "", Dialog = true, Ok = false, Cancel = false, Sure = true, ApkUrl = "", Desc = UpdateTexts.Say(DeviceLanguage.Portuguese, UpdateTexts.NoInternetMessage) } },
        { EVersionState.ApkUpdate, 0, 0, "https://store.example/app", Before with { Bar = false, Tip = "", Dialog = true, Ok = true, Cancel = true, Sure = false, ApkUrl = "https://store.example/app", Desc = UpdateTexts.Say(DeviceLanguage.Portuguese, UpdateTexts.ApkUpdateMessage) } },
        { EVersionState.ResUpdating, 1536, 1024 * 1024 * 3, "", Before with { Value = 1536f / (1024 * 1024 * 3), Sizes = "1.5KB / 3M" } },
        { EVersionState.ResUpdating, 0, 0, "", Before with { Value = 1f, Sizes = "" } },
        { EVersionState.ResUpdateSuccess, 0, 0, "", Before },
        { EVersionState.ResUpdateFail, 0, 0, "", Before with { Sizes = "" } },
        { EVersionState.ResExtractSuccess, 0, 0, "", Before with { Sizes = "" } },
        { EVersionState.ResExtractFail, 0, 0, "", Before with { Sizes = "" } },
        { EVersionState.PackageCfgFail, 0, 0, "", Before with { Tip = UpdateTexts.PackageCfgFailTip } },
        { EVersionState.PackageUpdating, 300, 1200, "", Before with { Value = 0.25f, Sizes = "300B / 1.17KB", Tip = UpdateTexts.PackageUpdatingTip } },
        { EVersionState.PackageUpdateSuccess, 0, 0, "", Before with { Tip = UpdateTexts.PackageUpdateSuccessTip, Sizes = "" } },
        { EVersionState.PackageUpdateFail, 0, 0, "", Before with { Tip = UpdateTexts.PackageUpdateFailTip, Sizes = "" } },
        { EVersionState.AllPackageDownloaded, 0, 0, "", Before },
        { EVersionState.PackageExtracting, 0, 0, "", Before with { Sizes = "" } },
        { EVersionState.PackageExtractSuccess, 0, 0, "", Before },
        { EVersionState.PackageExtractFail, 0, 0, "", Before },
        { EVersionState.ShowPross, 40, 0, "", Before },
        { EVersionState.ShowTips, 0, 0, "a tip", Before },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void Each_notification_changes_only_what_its_state_shows(EVersionState state, long curPro, long dataLength, string info, Shown expected)
    {
        var window = Window();
        // Brings the window to the state in Before: 1 MB of 2 MB is 0.5, and exactly 1 MB still
        // reads "1024KB", not "1M".
        window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ResUpdating, curPro = 1024 * 1024, dataLength = 2 * 1024 * 1024 });
        TextOf(window, "UpdateUI/Tip").Content = "earlier tip";
        window.apkUrl = "store";
        // Checks the start too, so that a failing row can only be due to its own notification.
        Assert.Equal(Before, Look(window));

        // Sent through the manager rather than to the window's handler, so the subscription made
        // at set-up is tested as well.
        _versions.Notify(new VersionProgressEvent { state = state, curPro = curPro, dataLength = dataLength, info = info });

        Assert.Equal(expected, Look(window));
    }

    /// <summary>
    /// Fails when a value is added to EVersionState without a row in Notifications, so a new state
    /// can't go untested.
    /// </summary>
    [Fact]
    public void Every_state_has_a_row_in_the_table()
    {
        var covered = Notifications.Select(row => (EVersionState)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<EVersionState>().ToHashSet(), covered);
    }

    /// <summary>
    /// Portuguese reads the constant itself, and German, which has no wording of its own, reads the
    /// same text as English.
    /// </summary>
    public static TheoryData<DeviceLanguage, string> ExtractingTips => new()
    {
        { DeviceLanguage.Portuguese, UpdateTexts.ExtractingTip },
        { DeviceLanguage.English, "Unpacking the game's first resources... This uses no mobile data..." },
        { DeviceLanguage.Spanish, "Extrayendo los recursos del paquete inicial... Este proceso no consume datos móviles..." },
        { DeviceLanguage.ChineseSimplified, "正在解压初始资源……此过程不消耗移动数据……" },
        { DeviceLanguage.German, "Unpacking the game's first resources... This uses no mobile data..." },
    };

    [Theory]
    [MemberData(nameof(ExtractingTips))]
    public void Tips_are_worded_in_the_device_language_and_other_languages_read_english(DeviceLanguage language, string expected)
    {
        // Replaces the Portuguese set by the constructor, before the window is made.
        _set.World.Platform.Language = language;
        var window = Window();

        window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.Extracting });

        Assert.Equal(expected, TextOf(window, "UpdateUI/Tip").Content);
    }

    /// <summary>
    /// Set-up looks up the captions found in the tree. "Retry" and "Version" have a Chinese wording
    /// and are replaced, while "authored" has none and stays as it is.
    /// </summary>
    [Fact]
    public void Captions_the_table_knows_are_worded_at_set_up()
    {
        _set.World.Platform.Language = DeviceLanguage.Chinese;

        // The callback puts the captions into the tree before set-up reads them; changed
        // afterwards, they would stay in English.
        var window = Shown(_set.World, root =>
        {
            root.Transform.Find("UpdateUI/TipWindow/Frame/Sure")!.SceneObject.AddComponent<Text>().Content = "Retry";
            root.Transform.Find("InitUI/Text")!.SceneObject.GetComponent<Text>()!.Content = "Version";
        });

        Assert.Equal("重试", Part(window, "UpdateUI/TipWindow/Frame/Sure").GetComponent<Text>()!.Content);
        Assert.Equal("版本", TextOf(window, "InitUI/Text").Content);
        Assert.Equal("authored", TextOf(window, "UpdateUI/TipWindow/Frame/Desc").Content);
    }

    [Fact]
    public void The_bar_glides_to_each_new_value_and_starts_again_from_zero()
    {
        var window = Window();
        var slider = Part(window, "UpdateUI/Slider").GetComponent<Slider>()!;
        window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ResUpdating, curPro = 0, dataLength = 100 });
        Assert.Equal(0f, slider.Value);

        // The 120 frames of 1/60 s give the bar two seconds, by which time it must rest at exactly
        // 0.8.
        window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ResUpdating, curPro = 80, dataLength = 100 });
        var seen = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            _set.World.Step(1, 1f / 60);
            seen.Add(slider.Value);
        }

        Assert.InRange(seen[0], 0.01f, 0.5f);   // moving, not jumped
        // A list equal to its sorted self never goes down, so the bar may not overshoot and swing
        // back.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(0.8f, seen[^1]);
        // Zero is applied at once, with no frame in between, so a new download doesn't start with
        // the bar sliding backwards.
        window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.PackageUpdating, curPro = 0, dataLength = 100 });
        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// The width is 23 plus 756 (779 less 23) times the percentage, held between 0 and 100. So 55
    /// gives 23 + 415.8 = 438.8, -5 gives 23 and 150 gives 779. Only 100 and above count as
    /// finished.
    /// </summary>
    public static TheoryData<long, float, bool> InitWidths => new()
    {
        { -5, 23f, false },
        { 0, 23f, false },
        { 55, 23f + 756f * 0.55f, false },
        { 99, 23f + 756f * 0.99f, false },
        { 100, 779f, true },
        { 150, 779f, true },
    };

    [Theory]
    [MemberData(nameof(InitWidths))]
    public void The_initialisation_bar_runs_from_23_to_779_and_passes_the_gate_half_from_100(long percent, float width, bool half)
    {
        var window = Window();
        var bar = (Engine.Objects.RectTransform)Part(window, "InitUI/Slot/Pro").Transform;
        // Hidden first, so the check below proves that the notification itself switches the bar
        // on.
        bar.SceneObject.SetActive(false);

        window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ShowPross, curPro = percent });

        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(width, bar.SizeDelta.X, 3);
        Assert.Equal(23f, bar.SizeDelta.Y);
        Assert.Equal(half, window.isFish);
        // A full bar is only one of the two passes, so the gate must still be closed.
        Assert.False(WinUpdate.isCanOpen);
    }

    [Fact]
    public void A_tip_of_the_initialisation_is_shown_under_its_bar()
    {
        var window = Window();
        // Hidden first, as the notification has to show the label as well as fill it.
        Part(window, "InitUI/Tip").SetActive(false);

        window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ShowTips, info = UpdateTexts.LoadingAssetsTip });

        Assert.True(Part(window, "InitUI/Tip").ActiveSelf);
        Assert.Equal(UpdateTexts.LoadingAssetsTip, TextOf(window, "InitUI/Tip").Content);
    }

    /// <summary>
    /// Follows the logo's whole course with the bar left out. The logo appears only after a few
    /// frames, plays "start" once, then "idle", and the end of the first "idle" run passes the
    /// half.
    /// </summary>
    [Fact]
    public void The_initialisation_view_plays_the_logo_start_then_idle_and_then_passes_one_gate_half()
    {
        var window = Window();
        var logo = Part(window, "InitUI/logo");
        var armature = logo.GetComponent<Engine.Animation.Armature>()!;

        window.ShowInit();

        Assert.True(Part(window, "InitUI").ActiveSelf);
        Assert.False(Part(window, "UpdateUI").ActiveSelf);
        Assert.False(Part(window, "Canvas/loading").ActiveSelf);
        Assert.True(Part(window, "InitUI/Text").ActiveSelf);
        Assert.True(Part(window, "InitUI/Text/lab_version").ActiveSelf);
        // Four frames are too few and six are enough, which pins the delay to within two frames.
        _set.Frames(4);
        Assert.False(logo.ActiveSelf);
        _set.Frames(2);
        Assert.True(logo.ActiveSelf);
        Assert.Equal("start", armature.AnimationName);
        // Just over the length of one animation, so exactly one run ends in each of these steps.
        _set.World.Step(1, LogoSeconds + 0.01f);
        Assert.Equal("idle", armature.AnimationName);
        Assert.False(window.isFish);
        _set.World.Step(1, LogoSeconds + 0.01f);
        Assert.True(window.isFish);
        Assert.False(WinUpdate.isCanOpen);
    }

    /// <summary>
    /// With ShowAb set there is no logo animation to wait for, so the logo's half passes within the
    /// eight frames, although no time is stepped for an animation.
    /// </summary>
    [Fact]
    public void When_the_language_skipped_the_update_the_icon_replaces_the_logo_and_the_version()
    {
        _versions.ShowAb = true;
        var window = Window();
        Part(window, "InitUI/Icon").SetActive(false);

        window.ShowInit();
        _set.Frames(8);

        Assert.True(Part(window, "InitUI/Icon").ActiveSelf);
        Assert.False(Part(window, "InitUI/logo").ActiveSelf);
        Assert.False(Part(window, "InitUI/Text").ActiveSelf);
        Assert.False(Part(window, "InitUI/Text/lab_version").ActiveSelf);
        Assert.True(window.isFish);
    }

    /// <summary>
    /// The first pass sets isFish and the second opens the gate. Which half passed is not told
    /// apart, so "bar bar" opens it too, while a bar at 99 counts for nothing.
    /// </summary>
    public static TheoryData<string, bool> GateOrders => new()
    {
        { "logo", false },
        { "bar", false },
        { "logo bar", true },
        { "bar logo", true },
        { "bar bar", true },
        { "bar99 logo", false },
    };

    [Theory]
    [MemberData(nameof(GateOrders))]
    public void The_gate_opens_when_both_halves_have_passed_in_either_order(string steps, bool open)
    {
        var window = Window();
        foreach (var step in steps.Split(' '))
        {
            // "logo" calls what the end of the animation leads to. "bar" reports 100 percent, and
            // the remaining step, "bar99", reports 99.
            if (step == "logo")
                window.checkAniEnd();
            else
                window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ShowPross, curPro = step == "bar" ? 100 : 99 });
        }

        Assert.Equal(open, WinUpdate.isCanOpen);
    }

    [Fact]
    public void Ok_without_a_store_address_quits_and_with_one_opens_it()
    {
        var window = Window();
        var ok = Part(window, "UpdateUI/TipWindow/Frame/Ok").GetComponent<Button>()!;
        window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ApkUpdate, info = "https://store.example/puzzle" });

        ok.OnClick.Invoke();

        Assert.Equal([new Uri("https://store.example/puzzle")], _opened);
        Assert.Contains("apk更新地址： https://store.example/puzzle", _set.Logs);
        Assert.False(_set.World.Platform.IsQuitRequested);
        // This state clears the store address, so the same button now quits. Ok is hidden here,
        // but invoking its event directly still reaches the listener.
        window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.NoInternet });
        ok.OnClick.Invoke();
        Assert.True(_set.World.Platform.IsQuitRequested);
        // Still the one address from before, so the second press quit without opening anything.
        Assert.Single(_opened);
    }

    [Fact]
    public void Cancel_quits()
    {
        var window = Window();

        Part(window, "UpdateUI/TipWindow/Frame/Cancel").GetComponent<Button>()!.OnClick.Invoke();

        Assert.True(_set.World.Platform.IsQuitRequested);
    }

    /// <summary>
    /// The delay runs on the world's clock, not on real time, so it can be stepped through exactly.
    /// </summary>
    [Fact]
    public void Sure_hides_the_dialog_and_retries_one_second_of_game_time_later()
    {
        var window = Window();
        window.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.NoInternet });
        Assert.True(Part(window, "UpdateUI/TipWindow").ActiveSelf);

        Part(window, "UpdateUI/TipWindow/Frame/Sure").GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(Part(window, "UpdateUI/TipWindow").ActiveSelf);
        // Nine steps reach 0.9 s, just short of the delay. Two more reach 1.1 s, which leaves room
        // for rounding in the summed floats.
        _set.World.Step(9, 0.1f);
        Assert.Equal(0, _versions.Retries);
        _set.World.Step(2, 0.1f);

        Assert.Equal(1, _versions.Retries);
        // Two more seconds show that the retry is made once and does not repeat.
        _set.World.Step(20, 0.1f);
        Assert.Equal(1, _versions.Retries);
    }

    /// <summary>
    /// This text has no wording in the table, so it is shown unchanged.
    /// </summary>
    [Fact]
    public void An_error_of_the_version_manager_shows_its_text()
    {
        var window = Window();

        _versions.Fail("the server said no");

        Assert.Equal("the server said no", TextOf(window, "UpdateUI/ErrorTip").Content);
    }

    /// <summary>
    /// Error texts go through the same wording as tips: the manager sends the English constant, and
    /// the window replaces it when it is shown.
    /// </summary>
    [Fact]
    public void A_known_error_text_is_worded_in_the_device_language()
    {
        _set.World.Platform.Language = DeviceLanguage.Spanish;
        var window = Window();

        _versions.Fail(CVersionManager.EnterWithInstalledTip);

        Assert.Equal("No se puede contactar con el servidor de contenidos: se empieza con el contenido de este dispositivo.", TextOf(window, "UpdateUI/ErrorTip").Content);
    }

    /// <summary>
    /// A listener left behind would be called on a destroyed window by the manager's next
    /// notification, so both counts must return to zero.
    /// </summary>
    [Fact]
    public void Closing_destroys_the_window_clears_its_pictures_and_unsubscribes()
    {
        var window = Window();
        // Fetched before closing, because the picture can't be found through the window once that
        // is destroyed.
        var picture = Part(window, "Splash/companyImg").GetComponent<RawImage>()!;

        window.CloseView();
        _set.Frames();

        Assert.Null(WinUpdate._instance);
        Assert.False(window.IsAlive);
        Assert.Null(_set.World.Find(WinUpdate.ObjectName));
        Assert.Null(picture.Texture);
        Assert.Equal(0, _versions.ProgressListeners);
        Assert.Equal(0, _versions.ErrorListeners);
    }

    /// <summary>
    /// ShowUI must do nothing at all here: it neither makes an instance nor subscribes to the
    /// manager.
    /// </summary>
    [Fact]
    public void Editor_mode_shows_no_window()
    {
        GameConst.isEditor = true;

        WinUpdate.ShowUI();

        Assert.Null(WinUpdate._instance);
        Assert.Equal(0, _versions.ProgressListeners);
    }

    /// <summary>
    /// The only test here that goes through ShowUI to a real window; the others build the tree
    /// directly with Shown.
    /// </summary>
    [Fact]
    public void On_a_device_the_window_comes_from_its_template_survives_scene_changes_and_listens()
    {
        // The bundle has to be added before the set is started, and its name must be the one
        // CheckBundleName derives from the template's path.
        _set.AddBundle(FileHelper.CheckBundleName(WinUpdate.TemplatePath), fill: w => w.AddTemplate(WinUpdate.TemplatePath, Template(_set.World)));
        _set.Start();

        WinUpdate.ShowUI();
        // Sent without a frame in between, so the tip checked below proves that the window was
        // already subscribed when ShowUI returned.
        _versions.Notify(new VersionProgressEvent { state = EVersionState.PackageCfgFail });

        var window = WinUpdate._instance;
        Assert.NotNull(window);
        Assert.Equal(WinUpdate.ObjectName, window.Name);
        Assert.True(window.SceneObject.ActiveSelf);
        // A root of the kept scene is not removed when another scene is loaded.
        Assert.Contains(window.SceneObject, _set.World.Scenes.KeptScene.Roots);
        Assert.Equal(UpdateTexts.PackageCfgFailTip, TextOf(window, "UpdateUI/Tip").Content);
        Assert.Empty(_set.Errors);
    }
}
