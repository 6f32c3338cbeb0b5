/*
 * Checks how the panel manager makes, shows, stacks, hides and destroys panels. PanelTestSet has
 * already called Init and initCfg, so a test starts with both roots and its configurations in
 * place but no panel made. Full panels go through ShowPanel, which sets the current name and the
 * return stack and may delay the switch; dialogs go through ShowDialog and are listed beside the
 * current panel. Hidden panels stay loaded until a later hide, CheckDestroyMemery or Release
 * removes them. Frames steps without time and Advance with it, a difference the delay and idle
 * tests depend on.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using GRELK;
using static Framework.Tests.ui.PanelTestSet;

namespace Framework.Tests.ui;

public sealed class PanelManagerTests
{
    /// <summary>
    /// Tests take the first five or six of these, and their order is the order in which the panels
    /// are made.
    /// </summary>
    private static readonly string[] Letters = ["Pan1", "Pan2", "Pan3", "Pan4", "Pan5", "Pan6"];

    private static PanelTestSet Full(params string[] names) => new(names.Select(n => Cfg(n)));

    [Fact]
    public void Init_makes_both_roots_from_their_templates_and_keeps_them_across_scenes()
    {
        using var set = Full("Home");
        var mgr = set.Mgr;

        Assert.Equal("UIRoot3D", mgr.UIRoot3d!.Name);
        Assert.Equal(new Vector3(0, 1000, 0), mgr.UIRoot3d.Transform.Position);
        Assert.True(mgr.uUIRootObj!.ActiveSelf);
        Assert.Null(mgr.uUIRootObj.Transform.Parent);
        Assert.Equal("PopUI", mgr.PopUI!.SceneObject.Name);
        // True here because no pop-up is shown yet, not because something was hidden.
        Assert.True(mgr.bHideAllPopPanel());

        // A second Init must reuse the roots; the check below would find two clones otherwise.
        mgr.Init();

        Assert.Single(set.World.LiveObjects(), o => o.Name == "uUIRoot(Clone)");
    }

    /// <summary>
    /// The sort order is layer * 200 + sub, so layer 1 with sub 7 gives 207. The panel's own Layer
    /// counts from one, and the plane distance follows it: layer 2 becomes 3, at distance 600.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "BackgroundUI", 0, 1, 0)]
    [InlineData(1, 7, "PopUI", 200, 2, 207)]
    [InlineData(2, 5, "TopUI", 400, 3, 405)]
    public void A_made_panel_sits_under_its_layer_with_its_sort_order_and_plane_distance(int layer, int sub, string parent, int defaultOrder, int panelLayer, int order)
    {
        using var set = new PanelTestSet([Cfg("Home", layer: layer, sub: sub)]);

        var panel = set.Mgr.GetPanel("Home")!;

        Assert.Equal(parent, panel.Transform.Parent!.SceneObject.Name);
        Assert.Equal("Home", panel.Name);
        Assert.Equal("Home", panel.PanelName);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal((defaultOrder, panelLayer, order), (panel.DefaultSortOrder, panel.Layer, panel.SortOrder));
        Assert.True(panel.Canvas!.OverrideSorting);
        Assert.Equal(order, panel.Canvas.SortOrder);
        Assert.Equal(panelLayer * 200f, panel.Canvas.PlaneDistance);
        Assert.Equal(Engine.UI.CanvasRenderMode.Camera, panel.Canvas.RenderMode);
        // The template is stored with a size delta of (30, 40). It has to be reset, or the
        // stretched panel would be larger than its layer.
        Assert.Equal(Vector2.Zero, panel.SceneObject.RectTransform!.SizeDelta);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(400, PanelManager.GetLayerSortOrder(2));
        Assert.Equal(1000, PanelManager.MaxSortOrder);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1560)]
    [InlineData(2160, 3840)]
    public void A_panel_made_after_the_root_was_laid_out_takes_the_root_scale_once(int width, int height)
    {
        using var set = Full("Home");
        // The size changes after the root was made, and the frame that follows lets the canvas
        // scaler apply it before the panel is made.
        set.World.Interface.ScreenSize = new Vector2(width, height);
        set.Frames();
        var root = set.Mgr.uUIRootObj!.Transform.LossyScale;
        Assert.NotEqual(Vector3.One, root);

        var panel = set.Mgr.GetPanel("Home")!;
        set.Mgr.ShowPanel("Home");
        set.Frames();

        // The panel already inherits the root's scale through its parent. At 540 by 960 the root
        // is at 0.5; a panel that also carried 0.5 itself would end up at 0.25 and cover a quarter
        // of each side.
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(root, panel.Transform.LossyScale);
        // So the stretched panel covers the whole screen, no more and no less.
        Span<Vector3> corners = stackalloc Vector3[4];
        panel.SceneObject.RectTransform!.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their difference gives the full width and
        // height.
        Assert.Equal(width, corners[2].X - corners[0].X, 0.01f);
        Assert.Equal(height, corners[2].Y - corners[0].Y, 0.01f);
    }

    [Fact]
    public void Shown_panels_draw_and_take_the_pointer_in_layer_order_whatever_order_they_were_shown_in()
    {
        using var set = new PanelTestSet([Dialog("Top"), Dialog("Back"), Dialog("Pop")]);
        // Layers are changed after initCfg but before the first show, because a panel takes its
        // layer when it is made. Pop keeps the default layer 1.
        set.Configs[0].enumLayerType = 2;
        set.Configs[1].enumLayerType = 0;
        var mgr = set.Mgr;

        mgr.ShowDialog("Top");
        mgr.ShowDialog("Back");
        mgr.ShowDialog("Pop");
        set.Frames();

        // The canvases are listed from back to front, so the layers 0, 1, 2 decide the order
        // although Top was shown first.
        var order = set.World.Interface.Canvases.Select(c => c.Name).Where(n => n is "Top" or "Back" or "Pop").ToList();
        Assert.Equal(["Back", "Pop", "Top"], order);
        // The interface root's own canvas draws its panels no more: each sorts on its own.
        Assert.Contains(set.World.Interface.Canvases, c => c.Name == "uUIRoot(Clone)");
    }

    [Fact]
    public void Templates_missing_stored_active_or_unregistered_are_reported()
    {
        // Lost points to a folder without templates, and Open is stored switched on. The first
        // gives no panel; the second is reported but still made, and switched off.
        using var set = new PanelTestSet([Cfg("Lost", template: false), Cfg("Open")], storedActive: ["Open"]);
        var mgr = set.Mgr;

        Assert.Null(mgr.GetPanel("Lost"));
        Assert.NotNull(mgr.GetPanel("Open"));
        mgr.ShowPanel("Nobody");
        Assert.Null(mgr.ShowDialog("Nobody2"));
        mgr.HideDialog("Nobody3");

        Assert.Contains("没有找到 界面路径:UI/Prefabs/Missing/Lost", set.Errors);
        Assert.Contains("保存该UI预设体时，名字左侧不能勾选保存！ name:Open", set.Errors);
        Assert.False(mgr.GetLoadedPanel("Open")!.SceneObject.ActiveSelf);
        Assert.Contains("has not pannel:Nobody", set.Logs);
        Assert.Contains("has not pannel:Nobody2", set.Logs);
        Assert.Contains("has not pannel:Nobody3", set.Logs);
        // A failed ShowPanel must not leave the unknown name as the current one.
        Assert.Equal("", mgr.CurPanelName);
    }

    [Fact]
    public void The_first_panel_shows_at_once_and_a_second_replaces_it_one_frame_later()
    {
        using var set = Full("Alpha", "Bravo");
        var mgr = set.Mgr;
        var finished = new List<string>();

        mgr.ShowPanel("Alpha", "argA", false, () => finished.Add("Alpha"));
        // No panel is current yet, so there is nothing to replace and the show, with its callback,
        // completes within the call.
        Assert.True(mgr.IsShow("Alpha"));
        Assert.Equal("argA", mgr.GetLoadedPanel("Alpha")!.param);
        Assert.Equal(["Alpha"], finished);

        mgr.ShowPanel("Bravo", "argB", false, () => finished.Add("Bravo"));
        // The name changes at once while the panel itself is still waiting. CurPanelName alone
        // therefore does not tell that a panel is visible.
        Assert.Equal("Bravo", mgr.CurPanelName);
        Assert.False(mgr.IsShow("Bravo"));
        set.Frames(2);
        // The switch waits for a moment of game time, not for frames.
        Assert.False(mgr.IsShow("Bravo"));
        set.Advance(1 / 60f);
        set.Advance(1 / 60f);

        Assert.True(mgr.IsShow("Bravo"));
        Assert.False(mgr.IsShow("Alpha"));
        Assert.Equal("argB", mgr.GetLoadedPanel("Bravo")!.param);
        Assert.Equal(["Alpha", "Bravo"], finished);
        Assert.Contains("------------------Bravo  start  --------------", set.Logs);
        Assert.Contains("------------------Bravo  end  --------------", set.Logs);

        // Bravo is already current, so its callback does not run again.
        mgr.ShowPanel("Bravo", null, false, () => finished.Add("again"));
        set.Advance(1 / 60f);
        set.Advance(1 / 60f);
        Assert.Equal(["Alpha", "Bravo"], finished);
        // The repeated request still counts: Alpha and Bravo once each, plus the second call for
        // Bravo.
        Assert.Equal(3, mgr.ShowCount("Bravo") + mgr.ShowCount("Alpha"));
        // The stack lists the newest first, with the current panel on top, so the previous panel
        // is the second entry.
        Assert.Equal(["Bravo", "Alpha"], mgr.PanelNameStack);
        Assert.Equal("Alpha", mgr.GetPrePanelName());
    }

    /// <summary>
    /// Each row holds the panels shown in order, the answer, the current panel afterwards and the
    /// stack, top first. UIWaitDialog and a UIMain with something beneath it are passed over, but
    /// UIMain is the target when it is the lowest. With only a loading window beneath, or nothing,
    /// the answer is false: the current panel stays while the stack ends up empty.
    /// </summary>
    public static TheoryData<string[], bool, string, string[]> Returns => new()
    {
        { ["Alpha", "Bravo"], true, "Alpha", ["Alpha"] },
        { ["Alpha"], false, "Alpha", [] },
        { ["Xray", "UIWaitDialog", "Bravo"], true, "Xray", ["Xray"] },
        { ["Xray", "UIMain", "Bravo"], true, "Xray", ["Xray"] },
        { ["UIMain", "Bravo"], true, "UIMain", ["UIMain"] },
        { ["PanelLoadingWindow", "Bravo"], false, "Bravo", [] },
        { ["Xray", "Alpha", "Bravo"], true, "Alpha", ["Alpha", "Xray"] },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void ReturnPrePanel_goes_back_past_wait_and_loading_screens(string[] shown, bool answer, string current, string[] stackTopFirst)
    {
        using var set = Full(shown);
        foreach (var name in shown)
            set.Show(name);

        Assert.Equal(answer, set.Mgr.ReturnPrePanel(false));

        Assert.Equal(current, set.Mgr.CurPanelName);
        Assert.Equal(stackTopFirst, set.Mgr.PanelNameStack);
        if (answer)
        {
            // Checked without advancing time: going back switches at once, unlike showing a second
            // full panel.
            Assert.True(set.Mgr.IsShow(current));
            Assert.False(set.Mgr.IsShow(shown[^1]));
        }
    }

    [Fact]
    public void A_dialog_shown_twice_and_hidden_once_stays_listed_once()
    {
        // CommonTopBar is a special name: HasDialog does not count it and HideAllDialog leaves it
        // switched on.
        using var set = new PanelTestSet([Cfg("Home"), Dialog("Ask"), Dialog("CommonTopBar"), Dialog("Note")]);
        var mgr = set.Mgr;
        set.Show("Home");

        var first = mgr.ShowDialog("Ask", false, "p1");
        var second = mgr.ShowDialog("Ask", false, "p2");
        mgr.ShowDialog("CommonTopBar");
        mgr.HideDialog("Ask");

        Assert.Same(first, second);
        // Ask was shown twice and hidden once, so one entry remains although the dialog is no
        // longer visible. The list is no proof that a dialog is on screen.
        Assert.Equal(["Ask", "CommonTopBar"], mgr.ShownDialogs.Select(d => d.Name));
        Assert.Same(first, mgr.GetDialog("Ask"));
        Assert.Equal("Home", mgr.CurPanelName);
        // Ask is hidden and CommonTopBar is not counted, so nothing is left, even with two entries
        // in the list.
        Assert.False(mgr.HasDialog());

        mgr.ShowDialog("Note");
        Assert.True(mgr.HasDialog());
        mgr.HideAllDialog();

        Assert.False(mgr.HasDialog());
        Assert.True(mgr.GetLoadedPanel("CommonTopBar")!.SceneObject.ActiveSelf);
        // Switched off, not hidden: still counted as shown and still listed.
        Assert.True(mgr.GetLoadedPanel("Note")!.IsShown);
        Assert.Equal(3, mgr.ShownDialogs.Count);

        // Destroying a dialog also takes it off the list, which HideAllDialog did not do: 3
        // becomes 2.
        mgr.DestroyDialog("Note");
        Assert.False(mgr.isLoadedPanel("Note"));
        Assert.Equal(2, mgr.ShownDialogs.Count);
    }

    [Fact]
    public void A_new_current_panel_forgets_the_dialogs_but_leaves_them_shown()
    {
        using var set = new PanelTestSet([Cfg("Alpha"), Cfg("Bravo"), Dialog("Ask")]);
        set.Show("Alpha");
        set.Mgr.ShowDialog("Ask");

        set.Show("Bravo");

        // Only the list is emptied. Ask stays visible, so code that walks ShownDialogs no longer
        // reaches it.
        Assert.Empty(set.Mgr.ShownDialogs);
        Assert.True(set.Mgr.IsShow("Ask"));
    }

    /// <summary>Shows every dialog at second 1, then hides them one second apart in the given order.</summary>
    private static void ShowAllThenHide(PanelTestSet set, IEnumerable<string> shown, IEnumerable<string> hideOrder)
    {
        set.Advance(1);
        foreach (var name in shown)
            set.Mgr.ShowDialog(name);
        foreach (var name in hideOrder)
        {
            set.Advance(1);
            set.Mgr.HideDialog(name);
        }
    }

    /// <summary>
    /// Exempt panels are neither victims nor counted towards the five. With six panels and Pan3
    /// exempt, Pan4 is the fifth counted one to be hidden and Pan1, hidden earliest of those, goes.
    /// With Pan1 exempt as well only four count, so nothing is destroyed.
    /// </summary>
    [Theory]
    [InlineData(5, "", "Pan3")]
    [InlineData(6, "Pan3", "Pan1")]
    [InlineData(6, "Pan3,Pan1", "")]
    public void The_fifth_hidden_panel_destroys_the_one_shown_least_recently_unless_exempt(int count, string exempt, string victim)
    {
        var cached = exempt.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var names = Letters[..count];
        using var set = new PanelTestSet(names.Select(n => Dialog(n, cache: cached.Contains(n))));
        // References are taken beforehand because the manager no longer hands out a panel it has
        // destroyed.
        var panels = names.ToDictionary(n => n, n => set.Mgr.GetPanel(n)!);

        // The filter keeps the hiding order and drops Pan6 in the row with five panels. Pan4 is
        // held back, so the destruction can be tied to its hide alone.
        ShowAllThenHide(set, names, new[] { "Pan3", "Pan1", "Pan2", "Pan5", "Pan6" }.Where(names.Contains));
        Assert.All(names, n => Assert.True(set.Mgr.isLoadedPanel(n)));
        // Nothing is shown again here; this only moves time on and hides Pan4, the step that tips
        // the count.
        ShowAllThenHide(set, [], ["Pan4"]);
        set.Frames();

        foreach (var name in names)
        {
            Assert.Equal(name != victim, set.Mgr.isLoadedPanel(name));
            Assert.Equal(name != victim, panels[name].IsAlive);
        }
    }

    [Fact]
    public void A_panel_never_shown_that_comes_first_is_the_victim()
    {
        using var set = new PanelTestSet(Letters[..5].Select(n => Cfg(n)));
        var mgr = set.Mgr;
        // Loaded but never shown, Pan1 still counts among the hidden panels. Hiding Pan5 makes
        // five, and Pan1 goes.
        mgr.preLoad("Pan1");
        foreach (var name in Letters[1..5])
        {
            set.Advance(1);
            mgr.ShowDialog(name);
            set.Advance(1);
            mgr.HideDialog(name);
        }

        Assert.Equal(Letters[1..5], mgr.LoadedPanels.Select(p => p.Name));
    }

    [Fact]
    public void The_current_panel_is_spared_when_it_would_be_the_victim()
    {
        using var set = new PanelTestSet(Letters[..5].Select(n => Cfg(n)));
        var mgr = set.Mgr;
        set.Advance(1);
        mgr.ShowPanel("Pan1");
        // Four panels that were never shown. Together with Pan1, hidden below, they reach the five
        // at which a panel is normally destroyed.
        foreach (var name in Letters[1..5])
            mgr.preLoad(name);
        set.Advance(1);

        mgr.HidePanel("Pan1");

        // HidePanel does not clear the current name, and that name is what protects Pan1. No other
        // panel is destroyed in its place.
        Assert.Equal("Pan1", mgr.CurPanelName);
        Assert.Equal(Letters[..5], mgr.LoadedPanels.Select(p => p.Name));
    }

    [Fact]
    public void Idle_destruction_waits_for_twenty_seconds_per_show_and_skips_kept_panels()
    {
        using var set = new PanelTestSet([Dialog("Idle"), Dialog("Kept", preload: true), Dialog("Off"), Cfg("UIMain")]);
        var mgr = set.Mgr;
        set.Advance(1);
        mgr.ShowDialog("Idle");
        mgr.ShowDialog("Kept");
        mgr.ShowDialog("Off");
        mgr.ShowPanel("UIMain");
        mgr.HideDialog("Idle");
        mgr.HideDialog("Kept");
        mgr.HideAllDialog();
        mgr.HidePanel("UIMain");

        // Exactly 20 seconds after the hide is still within the allowance; the extra half second
        // passes it.
        set.Advance(20);
        mgr.CheckDestroyMemery();
        Assert.True(mgr.isLoadedPanel("Idle"));

        set.Advance(0.5f);
        mgr.CheckDestroyMemery();
        Assert.False(mgr.isLoadedPanel("Idle"));

        set.Advance(100);
        mgr.CheckDestroyMemery();
        mgr.CheckDestroyMemery();
        // Kept: preload; Off: switched off but never moved to the hidden layer; UIMain: always kept.
        Assert.True(mgr.isLoadedPanel("Kept"));
        Assert.True(mgr.isLoadedPanel("Off"));
        Assert.True(mgr.isLoadedPanel("UIMain"));
    }

    [Fact]
    public void Idle_time_set_by_content_adds_to_the_allowance()
    {
        using var set = new PanelTestSet([Dialog("Idle")]);
        var mgr = set.Mgr;
        // One show allows 20 seconds and this adds 30, making 50. The panel is kept at 49 and
        // destroyed at 51.
        mgr.GetPanel("Idle")!.InMemoryTime = 30;
        mgr.ShowDialog("Idle");
        mgr.HideDialog("Idle");

        set.Advance(49);
        mgr.CheckDestroyMemery();
        Assert.True(mgr.isLoadedPanel("Idle"));
        set.Advance(2);
        mgr.CheckDestroyMemery();
        Assert.False(mgr.isLoadedPanel("Idle"));
    }

    [Fact]
    public void Release_keeps_only_the_preload_panels_hidden_and_on_the_stack()
    {
        // One preload panel and one ordinary panel of each kind, so what is kept can be seen to
        // depend on preload, not on the type.
        using var set = new PanelTestSet([Cfg("Loading", preload: true), Cfg("Alpha"), Dialog("Ask"), Dialog("Tip", preload: true)]);
        var mgr = set.Mgr;
        set.Show("Loading");
        set.Show("Alpha");
        mgr.ShowDialog("Tip");
        mgr.ShowDialog("Ask");
        // Kept to prove that Release leaves the same instance loaded rather than making a new one.
        var loading = mgr.GetLoadedPanel("Loading")!;

        mgr.Release();
        set.Frames();

        Assert.Equal("", mgr.CurPanelName);
        // Alpha is removed from the top of the stack, while Loading stays beneath although it is
        // now hidden and its show count is back to 0.
        Assert.Equal(["Loading"], mgr.PanelNameStack);
        Assert.Equal(["Tip"], mgr.ShownDialogs.Select(d => d.Name));
        Assert.Equal(["Loading", "Tip"], mgr.LoadedPanels.Select(p => p.Name));
        Assert.Same(loading, mgr.GetLoadedPanel("Loading"));
        Assert.False(loading.IsShown);
        Assert.False(loading.SceneObject.ActiveSelf);
        Assert.Equal(0, mgr.ShowCount("Loading"));
        Assert.DoesNotContain(set.World.LiveObjects(), o => o.Name == "Alpha");
    }

    [Fact]
    public void HideAllPanel_leaves_the_top_layer_and_clears_the_current_name()
    {
        using var set = new PanelTestSet([Cfg("Alpha"), Dialog("Top"), Dialog("Pop")]);
        // Layer 2 is the top layer. It is set before the panel is made, as the layer is taken
        // then.
        set.Configs[1].enumLayerType = 2;
        var mgr = set.Mgr;
        set.Show("Alpha");
        mgr.ShowDialog("Top");
        mgr.ShowDialog("Pop");
        Assert.False(mgr.bHideAllPopPanel());

        mgr.HideAllPanel(true);

        Assert.Equal("", mgr.CurPanelName);
        Assert.True(mgr.IsShow("Top"));
        Assert.False(mgr.IsShow("Alpha"));
        Assert.False(mgr.IsShow("Pop"));
        // Top is still shown, so only panels of the pop-up layer count for this answer.
        Assert.True(mgr.bHideAllPopPanel());
    }

    /// <summary>
    /// The canvas reference is 1080 by 1920. Matching the height (1) gives 1920 high and 1080 *
    /// 1920 / 2340 = 886.154 wide; matching the width (0) gives 1080 wide and 2340 high. At 540 by
    /// 960 both sides scale by 0.5, so the match makes no difference. At 1440 by 1920 the scale is
    /// 4/3, and 1920 becomes 1440.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1f, 886.1539f, 1920f)]
    [InlineData(1080, 2340, 0f, 1080f, 2340f)]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1440, 1920, 0f, 1080f, 1440f)]
    public void Screen_size_in_canvas_units_follows_the_matched_side(int width, int height, float match, float x, float y)
    {
        using var set = Full("Home");
        set.World.Interface.ScreenSize = new Vector2(width, height);
        var canvas = set.Mgr.uUIRootObj!.GetComponent<Canvas>()!;
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;

        var size = PanelManager.GetUIScreenSize(canvas);

        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        // Both entry points must give the same size, so a change to the calculation has to reach
        // the two of them.
        Assert.Equal(size, ScreenMatchSize.GetUIScreenSize(canvas));
    }

    [Fact]
    public void SetUIVisible_switches_the_interface_camera()
    {
        using var set = Full("Home");
        set.Mgr.ShowPanel("Home");

        set.Mgr.SetUIVisible(false);
        Assert.False(set.Mgr.uiCamera!.Enabled);
        set.Mgr.SetUIVisible(true);
        Assert.True(set.Mgr.uiCamera.Enabled);
        // Rules out a panel canvas bound to a camera other than the one switched here, which
        // SetUIVisible would not affect.
        Assert.Same(set.Mgr.uiCamera, set.Mgr.GetLoadedPanel("Home")!.Canvas!.WorldCamera ?? set.Mgr.uiCamera);
    }
}
