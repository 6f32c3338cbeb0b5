/*
 * Exercises the panel manager on a PanelTestSet, whose configurations decide what each name is: a
 * full panel, a dialog or an unsupported type. Full panels replace one another and form a name
 * stack, while dialogs open on top and are tracked apart. Showing can be delayed by a frame or by
 * a bundle still opening, so many tests advance the set between a call and its check. The last
 * tests cover the static texture store, which is filled by LoadStreamTexture and read by
 * CommonTools.SetLoadImage.
 */
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using GRELK;
using static Framework.Tests.ui.PanelTestSet;

namespace Framework.Tests.ui;

public sealed class MainPanelMgrTests
{
    /// <summary>
    /// The common configuration: Home, Shop and UIMain are full panels, UIWaitDialog and Ask are
    /// dialogs, and Odd is registered with a type the manager opens as neither.
    /// </summary>
    private static PanelTestSet Standard(params MainPanelUICfg[] more)
    {
        var wait = Dialog("UIWaitDialog");
        // In a bundle of its own, so opening it leaves the other panels' bundle closed.
        wait.prefabPath = "UI/Prefabs/Wait/UIWaitDialog";
        return new(new[] { Cfg("Home"), Cfg("Shop"), wait, Dialog("Ask"), Cfg("UIMain"), Cfg("Odd", type: 3) }.Concat(more));
    }

    [Fact]
    public void The_manager_lives_on_the_core_root_and_is_the_one_instance()
    {
        using var set = Standard();

        Assert.Same(CoreEntry.gMainPanelMgr, MainPanelMgr.Instance);
        Assert.Same(CoreEntry.CoreRootObj, set.Mgr.SceneObject);
        Assert.True(MainPanelMgr.IsRegistered);
    }

    [Fact]
    public void initCfg_registers_once_and_makes_missing_preload_panels_but_never_the_main_panel()
    {
        using var set = new PanelTestSet([Cfg("UIHall", preload: true), Cfg("Ab", preload: true), Cfg("Loading", preload: true), Cfg("Home")]);
        var mgr = set.Mgr;

        Assert.False(mgr.isLoadedPanel("UIHall"));
        Assert.True(mgr.HasPanel("UIHall"));
        Assert.False(mgr.HasPanel("Ab"));
        Assert.True(mgr.isLoadedPanel("Loading"));
        Assert.False(mgr.isLoadedPanel("Home"));

        mgr.DestroyPanel("Loading");
        // The set has already registered its list, so this second list is ignored and Later stays
        // unknown. The call still goes through the first list again and remakes Loading, which was
        // destroyed just above.
        mgr.initCfg([Cfg("Later", preload: true)]);

        Assert.False(mgr.HasPanel("Later"));
        Assert.True(mgr.isLoadedPanel("Loading"));
        Assert.False(mgr.isLoadedPanel("Later"));
    }

    [Fact]
    public void Opening_a_dialog_closes_the_current_full_panel_and_ignores_the_parameter()
    {
        using var set = Standard();
        var mgr = set.Mgr;
        mgr.Open("Home", "home-arg");
        Assert.Equal("home-arg", mgr.GetLoadedPanel("Home")!.param);

        var dialog = mgr.Open("Ask", "ignored");

        Assert.Same(mgr.GetLoadedPanel("Ask"), dialog);
        Assert.True(dialog!.IsShown);
        // The argument passed to Open is dropped for a dialog, whereas the full panel above
        // received its own.
        Assert.Null(dialog.param);
        Assert.False(mgr.IsShow("Home"));
        // Home is hidden but stays the current panel, because a dialog does not take over that
        // place.
        Assert.Equal("Home", mgr.CurPanelName);
    }

    [Fact]
    public void Opening_a_dialog_over_UIMain_leaves_it_shown()
    {
        using var set = Standard();
        set.Mgr.Open("UIMain");

        set.Mgr.Open("Ask");

        Assert.True(set.Mgr.IsShow("UIMain"));
        Assert.True(set.Mgr.IsShow("Ask"));
    }

    [Theory]
    [InlineData("Nobody")]
    [InlineData("Odd")]
    public void Open_gives_nothing_for_an_unregistered_name_or_another_type(string name)
    {
        using var set = Standard();

        Assert.Null(set.Mgr.Open(name));
        set.Mgr.Close(name);
        // For an unregistered name the asynchronous call ends at once: no callback and no wait
        // dialog. A registered name of an unsupported type behaves differently, as the OpenAsyn
        // test shows.
        set.Mgr.OpenAsyn("Nobody", _ => Assert.Fail("called"));

        Assert.False(set.Mgr.IsShow("UIWaitDialog"));
    }

    [Fact]
    public void A_full_panel_opened_over_another_is_returned_at_once_and_shown_a_moment_later()
    {
        using var set = Standard();
        set.Mgr.Open("Home");

        var shop = set.Mgr.Open("Shop", "shop-arg");

        Assert.NotNull(shop);
        Assert.False(shop!.IsShown);
        // Replacing one full panel by another shows the new one with a delay. Two frames of a
        // sixtieth of a second are enough for it, and by then Home is closed and the argument has
        // arrived.
        set.Advance(1 / 60f);
        set.Advance(1 / 60f);
        Assert.True(shop.IsShown);
        Assert.Equal("shop-arg", shop.param);
        Assert.False(set.Mgr.IsShow("Home"));
    }

    [Theory]
    [InlineData("Ask", true)]
    [InlineData("Ask", false)]
    [InlineData("Home", true)]
    [InlineData("Home", false)]
    [InlineData("Odd", true)]
    public void OpenAsyn_shows_the_wait_dialog_until_the_panel_bundle_is_open(string name, bool withCall)
    {
        using var set = Standard();
        var mgr = set.Mgr;
        var received = new List<PanelBase?>();

        // A null callback is allowed; the panel must then open just the same.
        mgr.OpenAsyn(name, withCall ? received.Add : null);

        Assert.True(mgr.IsShow("UIWaitDialog"));
        Assert.False(mgr.IsShow(name));
        Assert.Empty(received);
        set.Frames(3);

        Assert.False(mgr.IsShow("UIWaitDialog"));
        if (name == "Odd")
        {
            // The bundle wait runs for Odd too, but no panel can be made from its type, so the
            // callback is still called, once, with null.
            Assert.Equal([null], received);
            return;
        }
        Assert.True(mgr.IsShow(name));
        if (withCall)
            Assert.Equal([mgr.GetLoadedPanel(name)], received);
    }

    [Fact]
    public void CloseCurPanel_closes_by_type_but_leaves_UIMain()
    {
        using var set = Standard();
        var mgr = set.Mgr;
        mgr.Open("UIMain");
        mgr.CloseCurPanel();
        Assert.True(mgr.IsShow("UIMain"));

        mgr.Open("Home");
        // Home opens over UIMain and so appears with a delay; closing it before these frames would
        // not test the closing of a shown panel.
        set.Advance(1 / 60f);
        set.Advance(1 / 60f);
        mgr.CloseCurPanel();
        Assert.False(mgr.IsShow("Home"));

        mgr.Open("Ask");
        mgr.Close("Ask");
        Assert.False(mgr.IsShow("Ask"));
        Assert.Empty(mgr.ShownDialogs);
    }

    [Fact]
    public void CloseAllUI_destroys_all_but_the_common_loading_screens_and_keeps_the_stack()
    {
        using var set = Standard(Cfg("CommonLoading"), Dialog("UICommonLoading"));
        var mgr = set.Mgr;
        set.Show("Home");
        set.Show("CommonLoading");
        mgr.ShowDialog("UICommonLoading");
        mgr.ShowDialog("Ask");
        var ask = mgr.GetLoadedPanel("Ask")!;

        mgr.CloseAllUI();
        set.Frames();

        Assert.Equal(["CommonLoading", "UICommonLoading"], mgr.LoadedPanels.Select(p => p.Name).Order());
        Assert.False(ask.IsAlive);
        Assert.Equal("CommonLoading", mgr.CurPanelName);
        // The names stay on the stack, newest first, although Home's panel itself has been
        // destroyed.
        Assert.Equal(["CommonLoading", "Home"], mgr.PanelNameStack);
    }

    [Theory]
    [InlineData(false, "Ask")]
    [InlineData(true, "CommonTopBar")]
    public void GetTopUI_takes_the_highest_sort_order_and_the_top_bar_only_when_asked(bool topbar, string top)
    {
        var bar = Dialog("CommonTopBar", ignoreguide: true);
        bar.enumLayerType = 2;
        var ask = Dialog("Ask");
        ask.subTypeLayer = 10;
        using var set = new PanelTestSet([Cfg("Home", sub: 5), ask, bar, Dialog("Guide", ignoreguide: true)]);
        // Entry 3 is Guide. It gets the same layer as the top bar and a sub-layer of 50, yet
        // neither row expects it, so being drawn high is not enough to count as the top panel.
        // Without the bar, Ask (sub-layer 10) wins over Home (5); with it, the bar's higher layer
        // wins over Ask.
        set.Configs[3].enumLayerType = 2;
        set.Configs[3].subTypeLayer = 50;
        var mgr = set.Mgr;
        mgr.ShowPanel("Home");
        mgr.ShowDialog("CommonTopBar");
        mgr.ShowDialog("Ask");
        mgr.ShowDialog("Guide");

        Assert.Equal(top, mgr.GetTopUI(topbar)!.Name);
    }

    [Fact]
    public void GetTopUI_keeps_the_first_made_on_equal_orders_and_IsHaveFullView_looks_at_shown_panels()
    {
        using var set = new PanelTestSet([Dialog("First"), Dialog("Second"), Cfg("Cover", fullview: true)]);
        var mgr = set.Mgr;
        mgr.ShowDialog("First");
        mgr.ShowDialog("Second");
        // Both dialogs have equal orders, so a later panel must be strictly higher to replace the
        // one found first.
        Assert.Equal("First", mgr.GetTopUI(false)!.Name);
        Assert.False(mgr.IsHaveFullView());

        // Preloading makes the panel without showing it, so a full-view panel must not count yet.
        mgr.preLoad("Cover");
        Assert.False(mgr.IsHaveFullView());
        mgr.ShowPanel("Cover");
        Assert.True(mgr.IsHaveFullView());
    }

    /// <summary>
    /// Runs a routine to its end in one go, without frames and without looking at what it yields.
    /// It suits only routines that need no frame to pass; one that waits for a frame would loop
    /// here forever.
    /// </summary>
    private static void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>
    /// Three situations in the icons folder: a.kb holds the texture its name promises, c.kb exists
    /// but holds only one called "other", and there is no b.kb. The size of 2 by 3 lets a test
    /// recognise the texture.
    /// </summary>
    private static PanelTestSet WithIcons() => new([Cfg("Home")], moreContent: s =>
    {
        var texture = new Texture(2, 3);
        s.AddBundle("ui^icons^a.kb", fill: w => w.AddTexture("a", texture));
        s.AddBundle("ui^icons^c.kb", fill: w => w.AddTexture("other", texture));
    });

    /// <summary>
    /// A texture is stored under realName if one is given, otherwise under the path it was loaded
    /// from, which is the default's path when the default stepped in. The error text ends in a
    /// full-width colon when no bundle could be read, and has none when the bundle lacks the
    /// texture.
    /// </summary>
    [Theory]
    [InlineData("Icons/a.png", "", "", "Icons/a.png", null)]
    [InlineData("Icons/a.png", "Key", "", "Key", null)]
    [InlineData("Icons/c.png", "", "", null, "load Icons/c.png error")]
    [InlineData("Icons/c.png", "", "Icons/a.png", "Icons/a.png", null)]
    [InlineData("Icons/b.png", "", "", null, "load Icons/b.png error：")]
    [InlineData("Icons", "", "", null, "load Icons error：")]
    [InlineData("Other/x.png", "", "", null, "load Other/x.png error：")]
    [InlineData("Other/x.png", "Key", "Icons/a.png", "Key", null)]
    public void Stream_textures_are_read_straight_from_the_bundle_file(string res, string realName, string defaultRes, string? storedAs, string? error)
    {
        using var set = WithIcons();
        // The store is static and outlives a test, so without clearing it a texture from an
        // earlier row could satisfy the checks.
        MainPanelMgr.ClearTexture2D();

        Run(MainPanelMgr.LoadStreamTexture(res, realName, defaultRes));

        if (storedAs is not null)
            Assert.Equal((2, 3), (MainPanelMgr.GetTexture2D(storedAs)!.Width, MainPanelMgr.GetTexture2D(storedAs)!.Height));
        if (error is not null)
            Assert.Contains(error, set.Errors);
        // The bundle file is read apart from the world's bundles, so none for the icons may appear
        // among the opened ones.
        Assert.DoesNotContain(set.World.Bundles.Opened, b => b.Label.Contains("icons", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_texture_goes_on_a_raw_image_or_as_a_sprite_on_an_image()
    {
        using var set = WithIcons();
        Run(MainPanelMgr.LoadStreamTexture("Icons/a.png", "", ""));
        var raw = new SceneObject(set.World, "Raw", rectTransform: true).AddComponent<RawImage>();
        var image = new SceneObject(set.World, "Image", rectTransform: true).AddComponent<Image>();

        // The last argument chooses the target: 0 puts the texture on a raw image, 1 wraps it in a
        // sprite for an image.
        CommonTools.SetLoadImage(raw, "Icons/a.png", 0);
        CommonTools.SetLoadImage(image, "Icons/a.png", 1);
        // Nothing is stored under this name, so the call gets no further than its "Start" log line
        // and the image keeps the sprite set just before.
        CommonTools.SetLoadImage(image, "Icons/none.png", 0);

        Assert.Same(MainPanelMgr.GetTexture2D("Icons/a.png"), raw.Texture);
        Assert.Same(raw.Texture, image.Sprite!.Texture);
        Assert.Contains("SetLoadImage ::: RawImage!!!Icons/a.png", set.Logs);
        Assert.Contains("SetLoadImage ::: Sprite!!!Icons/a.png", set.Logs);
        Assert.Contains("SetLoadImage ::: Start::Icons/none.png", set.Logs);
    }

    [Fact]
    public void In_editor_mode_a_stream_texture_is_not_read()
    {
        using var set = WithIcons();
        MainPanelMgr.ClearTexture2D();
        // The same path loads in the first row of the theory above, so only the editor switch can
        // explain the empty result.
        GameConst.isEditor = true;

        Run(MainPanelMgr.LoadStreamTexture("Icons/a.png", "", ""));

        Assert.Null(MainPanelMgr.GetTexture2D("Icons/a.png"));
    }
}
