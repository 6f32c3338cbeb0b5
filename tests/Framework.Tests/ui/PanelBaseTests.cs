/*
 * Checks how one panel behaves: its click guard, toggles, show and hide steps, listener clean-up,
 * connection time-out and sub-objects. Each test builds its own PanelTestSet, takes a panel from
 * the manager with GetPanel (made but still switched off) or ShowDialog (made and shown), then
 * acts on the panel directly. Time moves only through Advance, so gaps and time-outs are exact.
 * Results are read from the counters of RecordingPanel, from the events gathered by RecordEvents,
 * and from log and error lines, which also stand in for sounds.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using GRELK;
using static Framework.Tests.ui.PanelTestSet;

namespace Framework.Tests.ui;

public sealed class PanelBaseTests
{
    /// <summary>
    /// The error written when sound 46 is asked for. The tests take each such line as one click
    /// sound, so no audio needs to be heard.
    /// </summary>
    private const string ClickSound = "无效音效ID:46";

    private static int Sounds(PanelTestSet set) => set.Errors.Count(e => e == ClickSound);

    /// <summary>Open and close events with the panel name, and the bare close-panel events.</summary>
    private static List<string> RecordEvents()
    {
        // The listeners go on filling this list after it is returned, so call this before the
        // action under test and read the list afterwards.
        var seen = new List<string>();
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_UI_OPEN, (_, p) => seen.Add("open " + p?.stringParameter));
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_UI_CLOSE, (_, p) => seen.Add("close " + p?.stringParameter));
        // A parameter changes the recorded text, so an expected "closed" also proves that the
        // event was sent without one.
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_ClosePanel, (_, p) => seen.Add("closed" + (p is null ? "" : " with parameter")));
        return seen;
    }

    /// <summary>
    /// The gaps add up from the first click, which always runs. In the third row the clicks fall at
    /// 0, 0.1 and 0.25 seconds: the second is refused, the third runs. A refused click therefore
    /// does not restart the guard, or the third, only 0.15 after it, would be refused too. In the
    /// last row 0.19 is refused and 0.21 runs.
    /// </summary>
    public static TheoryData<float[], int, int> Clicks => new()
    {
        // Seconds between clicks; calls run; refusals written.
        { [0.1f], 1, 1 },
        { [0.25f], 2, 0 },
        { [0.1f, 0.15f], 2, 1 },
        { [0.05f, 0.05f, 0.05f], 1, 3 },
        { [0.19f, 0.02f], 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_guarded_button_refuses_clicks_within_a_fifth_of_a_real_second(float[] gaps, int calls, int refused)
    {
        using var set = new PanelTestSet([Cfg("Home")]);
        var panel = set.Mgr.GetPanel("Home")!;
        // GetPanel leaves the panel switched off, so the search has to include inactive objects.
        var button = panel.GetComponentInChildren<Button>(includeInactive: true)!;
        var ran = 0;
        panel.AddListenerClickBtn(button, () => ran++);
        // Game time stands still: only real time ends the guard.
        CoreEntry.gTimeMgr.TimeScale = 0f;

        button.OnClick.Invoke();
        foreach (var gap in gaps)
        {
            set.Advance(gap);
            button.OnClick.Invoke();
        }

        Assert.Equal(calls, ran);
        Assert.Equal(refused, set.Logs.Count(l => l == "按钮连点"));
        // The sound count equals the calls, not the clicks: a refused click stays silent.
        Assert.Equal(calls, Sounds(set));
    }

    [Fact]
    public void The_guard_ends_while_the_panel_is_hidden()
    {
        using var set = new PanelTestSet([Dialog("Home")]);
        var panel = set.Mgr.ShowDialog("Home")!;
        var button = panel.GetComponentInChildren<Button>()!;
        var ran = 0;
        panel.ClickButton(button, () => ran++);
        set.Mgr.HideDialog("Home");

        // Longer than the 0.2 second guard, and it passes while the panel is switched off, so the
        // guard's timer must not depend on the panel being active.
        set.Advance(0.3f);

        // The button has to leave this list when the guard ends; the second ClickButton below runs
        // only because of that.
        Assert.Empty(panel.listBtn);
        panel.ClickButton(button, () => ran++);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void A_plain_listener_runs_every_click_then_sounds()
    {
        using var set = new PanelTestSet([Cfg("Home")]);
        var panel = set.Mgr.GetPanel("Home")!;
        var button = panel.GetComponentInChildren<Button>(includeInactive: true)!;
        var order = new List<string>();
        // Each call notes how many sounds came before it. "call 0" and then "call 1" show that the
        // sound follows the callback, and that two clicks with no time between them both run.
        panel.AddListenerBtn(button, () => order.Add("call " + Sounds(set)));

        button.OnClick.Invoke();
        button.OnClick.Invoke();

        Assert.Equal(["call 0", "call 1"], order);
        Assert.Equal(2, Sounds(set));
        Assert.Equal([button], panel.listButton);
    }

    /// <summary>
    /// Alone, first going on and second going off give two sounds. In a group the same two changes
    /// happen, but only the one going on sounds, so one is expected.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void A_toggle_sounds_both_ways_alone_and_only_when_switched_on_in_a_group(bool grouped, int sounds)
    {
        using var set = new PanelTestSet([Cfg("Home")]);
        var panel = set.Mgr.GetPanel("Home")!;
        var first = new SceneObject(set.World, "First", rectTransform: true).AddComponent<Toggle>();
        var second = new SceneObject(set.World, "Second", rectTransform: true).AddComponent<Toggle>();
        // The starting states are set silently and before the group is joined, so neither list nor
        // sound count holds anything from the setup.
        first.SetIsOnWithoutNotify(false);
        second.SetIsOnWithoutNotify(true);
        if (grouped)
        {
            var group = new SceneObject(set.World, "Group").AddComponent<ToggleGroup>();
            first.Group = group;
            second.Group = group;
        }
        var values = new List<string>();
        panel.AddListenerClickToggle(first, on => values.Add("first " + on));
        panel.AddListenerClickToggle(second, on => values.Add("second " + on));

        // Alone: one on, one off; in a group: switching one on switches the other off.
        first.IsOn = true;
        if (!grouped)
            second.IsOn = false;

        Assert.Equal(sounds, Sounds(set));
        Assert.Contains("first True", values);
        Assert.Contains("second False", values);
        Assert.Equal(2, panel.listToggle.Count);
    }

    /// <summary>
    /// With ignoreguide set, the named open and close events are left out and only the bare close
    /// event remains. Without it, the bare event comes before the named close.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "open Home", "closed", "close Home" })]
    [InlineData(true, new[] { "closed" })]
    public void Showing_and_hiding_send_events_once_and_move_the_panel_between_layers(bool ignoreguide, string[] events)
    {
        using var set = new PanelTestSet([Dialog("Home", ignoreguide: ignoreguide)]);
        var mgr = set.Mgr;
        var panel = (RecordingPanel)mgr.GetPanel("Home")!;
        // This child is inactive in the template. It shows that the layer change reaches inactive
        // children as well.
        var hidden = panel.Transform.Find("Hidden")!.SceneObject;
        var seen = RecordEvents();
        var ui = set.World.Layers.NameToLayer("UI");
        var outui = set.World.Layers.NameToLayer("outui");

        set.Advance(3);
        panel.Show();
        // The repeated call must do nothing: the hook counter stays at 1 and no second event is
        // recorded. The same holds for the second Hide below.
        panel.Show();

        Assert.True(panel.IsShown);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(ui, hidden.Layer);
        Assert.True(panel.GetComponent<InputReceiver>()!.Enabled);
        Assert.Equal(3f, panel.LastShowTime);
        Assert.Equal(1, panel.Shown);

        set.Advance(2);
        panel.Hide();
        panel.Hide();

        Assert.False(panel.IsShown);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(outui, panel.SceneObject.Layer);
        Assert.Equal(outui, hidden.Layer);
        Assert.False(panel.GetComponent<InputReceiver>()!.Enabled);
        // Hiding stamps the time too: shown at 3, hidden 2 seconds later, so 5. Despite its name,
        // LastShowTime is not only the time of a show.
        Assert.Equal(5f, panel.LastShowTime);
        Assert.Equal(1, panel.Hidden);
        Assert.Equal(events, seen);
    }

    [Fact]
    public void A_panel_without_configuration_cannot_be_hidden_or_closed()
    {
        using var set = new PanelTestSet([Cfg("Home")]);
        // Added to a bare object instead of made by the manager, so the panel has no
        // configuration. Show still works on it, while Hide and Close leave it as it was.
        var obj = new SceneObject(set.World, "Loose", rectTransform: true);
        var panel = obj.AddComponent<RecordingPanel>();
        panel.Show();

        panel.Hide();
        panel.Close();

        Assert.True(panel.IsShown);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void Hiding_drops_the_listeners_the_panel_gave_its_controls()
    {
        using var set = new PanelTestSet([Dialog("Home")]);
        var panel = set.Mgr.ShowDialog("Home")!;
        var button = panel.GetComponentInChildren<Button>()!;
        panel.AddListenerClickBtn(button, () => { });
        panel.AddListenerBtn(button, () => { });

        set.Mgr.HideDialog("Home");

        Assert.Equal(0, button.OnClick.ListenerCount);
        // Hiding removes the listeners but keeps the button listed. Distinct lets the check hold
        // however often the two calls listed it.
        Assert.Single(panel.listButton.Distinct());
    }

    [Fact]
    public void The_toggle_group_position_is_taken_on_the_first_show_only()
    {
        // Written out because the Dialog helper cannot set AnimationType.
        using var set = new PanelTestSet([new MainPanelUICfg
        {
            panelName = "Home", type = MainPanelUICfg.DialogType, enumLayerType = 1, AnimationType = 2, prefabPath = PanelFolder + "Home",
        }]);
        var panel = set.Mgr.GetPanel("Home")!;
        var group = (RectTransform)CommonTools.DeepFindChild(panel.Transform, "ToggleGroup")!;
        // The value before any show; the real position has not been read yet.
        Assert.Equal(new Vector2(-10000, 0), panel.GroupPos);

        set.Mgr.ShowDialog("Home");
        // Moves the group between the shows. A second reading would give (99, 99), whereas the
        // template's (12, 34) must remain.
        group.AnchoredPosition = new Vector2(99, 99);
        set.Mgr.HideDialog("Home");
        set.Mgr.ShowDialog("Home");

        Assert.Equal(new Vector2(12, 34), panel.GroupPos);
    }

    /// <summary>
    /// A negative time means that success is never reported. Then 5 + 5.2 = 10.2 seconds pass the
    /// limit once. In the other row success comes at 9.9, and the 10.2 seconds after it must not
    /// bring a time-out.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 0)]
    [InlineData(-1f, 1)]
    public void A_connection_that_succeeds_within_ten_seconds_never_times_out(float successAfter, int timeOuts)
    {
        using var set = new PanelTestSet([Dialog("Home")]);
        var panel = (RecordingPanel)set.Mgr.ShowDialog("Home")!;

        panel.ConnectStart();
        if (successAfter >= 0)
        {
            set.Advance(successAfter);
            panel.ConnectSuccess();
        }
        set.Advance(5);
        set.Advance(5.2f);

        Assert.Equal(timeOuts, panel.TimeOuts);
    }

    [Fact]
    public void Sub_objects_register_by_path_and_the_base_going_back_says_it_is_missing()
    {
        using var set = new PanelTestSet([Dialog("Home")]);
        var panel = set.Mgr.GetPanel("Home")!;

        panel.AddSubObject<Button>("Button");
        // No child has this path, so nothing is registered and subObjects keeps a single entry.
        panel.AddSubObject<Button>("Nothing");
        panel.OnReturnPrePanel(false);
        var called = 0;
        panel.AniCallFun = () => called++;
        panel.AnimationDialogCallBack();

        Assert.NotNull(panel.FindSubObject<Button>("Button"));
        Assert.Null(panel.FindSubObject<Button>("Nothing"));
        Assert.Single(panel.subObjects);
        Assert.Contains("Error! 没有实现OnReturnPrePanel", set.Logs);
        Assert.Equal(1, called);
    }
}
