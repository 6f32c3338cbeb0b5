/*
 * Exercises listeners stored on widget events as a target component, a method name and an
 * argument. Most tests build one detached screen, wire a widget to its recorder, write the tree to
 * JSON and read it back, then place the copy, step a frame and click or set a value. The recorder
 * notes calls as text, so a test can tell which method ran, with which argument and on which copy.
 * The remaining tests cover refusal at three moments: when a listener is added in code, when a
 * tree is written and when a text is read.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Objects;
using Engine.Templates;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Widget listeners kept as data: written with a template, resolved when read, carried into copies.</summary>
public class StoredListenerTests
{
    /// <summary>
    /// Half of the fixture's default 1080 by 1920 screen, which is where a widget with a zero
    /// offset from the canvas centre lies. It has to follow the fixture's default size.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// xUnit constructs the class anew for each test case, so no case sees objects or listeners
    /// left in the world by another.
    /// </summary>
    private readonly UiFixture _ui = new();

    /// <summary>
    /// Reading resolves component type names against this registry, and a .NET type that is not
    /// registered is refused as unknown, as the StringBuilder row of BadWiring shows. The recorder
    /// lives in the test assembly, so that assembly has to be added before a text is read.
    /// </summary>
    public StoredListenerTests() => _ui.World.ComponentTypes.AddAssembly(typeof(ListenerRecorder).Assembly);

    /// <summary>Screen (canvas) → Logic (recorder), Go (button over the centre), Flag (toggle), Level (slider).</summary>
    private (SceneObject Root, ListenerRecorder Recorder, Button Button, Toggle Toggle, Slider Slider) BuildScreen()
    {
        // The whole tree stays detached: it takes no clicks until a test places it, which lets a
        // test place only the copy and leave the source idle.
        var root = SceneObject.CreateDetached(_ui.World, "Screen", rectTransform: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<InputReceiver>();
        var logic = SceneObject.CreateDetached(_ui.World, "Logic");
        logic.Transform.SetParent(root.Transform, keepWorld: false);
        var recorder = logic.AddComponent<ListenerRecorder>();
        var button = Widget<Button>(root, "Go", Vector2.Zero);
        // The widgets are 100 units high, so the button spans -50 to 50 vertically while the other
        // two begin 250 units from the centre. A click at Centre therefore reaches the button
        // alone.
        var toggle = Widget<Toggle>(root, "Flag", new Vector2(0, 300));
        var slider = Widget<Slider>(root, "Level", new Vector2(0, -300));
        return (root, recorder, button, toggle, slider);
    }

    /// <summary>
    /// Parenting comes before position and size because both are relative to the parent's
    /// rectangle. The image gives the widget a graphic on its own object.
    /// </summary>
    private T Widget<T>(SceneObject parent, string name, Vector2 centre) where T : Selectable, new()
    {
        var obj = SceneObject.CreateDetached(_ui.World, name, rectTransform: true);
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent.Transform, keepWorld: false);
        rt.AnchoredPosition = centre;
        rt.SizeDelta = new Vector2(200, 100);
        obj.AddComponent<Image>();
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// The order matters: reading yields a detached tree, placing puts it into the world, and the
    /// frame then brings layout and hit list up to date so that a click can land.
    /// </summary>
    private SceneObject ReadAndPlace(string json)
    {
        var copy = TemplateText.ReadTemplate(_ui.World, json);
        _ui.World.Place(copy);
        _ui.Frame();
        return copy;
    }

    /// <summary>
    /// Searches below the given root, so each copy yields its own recorder. A root without a Logic
    /// child fails here with a null reference rather than returning null.
    /// </summary>
    private static ListenerRecorder RecorderOf(SceneObject screen) => screen.Transform.Find("Logic")!.SceneObject.GetComponent<ListenerRecorder>()!;

    /// <summary>
    /// The bare values convert implicitly to ListenerArgument, one row for each of the int, float,
    /// string and bool kinds plus one without an argument. The expected text is the method name
    /// followed by the argument as the recorder formats it. The Chinese text and the quotes make
    /// the string pass through JSON escaping.
    /// </summary>
    public static TheoryData<string, ListenerArgument, string> ClickArguments => new()
    {
        { nameof(ListenerRecorder.Press), ListenerArgument.None, "Press" },
        { nameof(ListenerRecorder.Pick), 7, "Pick 7" },
        { nameof(ListenerRecorder.Zoom), 1.25f, "Zoom 1.25" },
        { nameof(ListenerRecorder.Say), "你好, \"quoted\"", "Say 你好, \"quoted\"" },
        { nameof(ListenerRecorder.Switch), true, "Switch True" },
    };

    [Theory]
    [MemberData(nameof(ClickArguments))]
    public void A_click_on_a_read_template_calls_the_stored_method_with_its_argument(string method, ListenerArgument argument, string expected)
    {
        var (root, recorder, button, _, _) = BuildScreen();
        button.OnClick.AddStoredListener(recorder, method, argument);
        var json = TemplateText.WriteTemplate(root);

        var read = TemplateText.ReadTemplate(_ui.World, json);
        // Writing what was read gives the same text: nothing is lost or added on the way.
        Assert.Equal(json, TemplateText.WriteTemplate(read));

        // Only the read tree is placed. The call has to show up on its recorder while the source
        // recorder stays empty, which proves that the target was resolved inside the copy.
        _ui.World.Place(read);
        _ui.Frame();
        _ui.Click(Centre);
        Assert.Equal([expected], RecorderOf(read).Calls);
        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void Toggles_and_sliders_pass_their_value_or_a_fixed_argument()
    {
        var (root, recorder, _, toggle, slider) = BuildScreen();
        // EventValue hands on whatever the event carries, here the new bool, while a fixed
        // argument such as "toggled" is passed whatever the value is.
        toggle.OnValueChanged.AddStoredListener(recorder, nameof(ListenerRecorder.Switch), ListenerArgument.EventValue);
        toggle.OnValueChanged.AddStoredListener(recorder, nameof(ListenerRecorder.Say), "toggled");
        slider.OnValueChanged.AddStoredListener(recorder, nameof(ListenerRecorder.Zoom), ListenerArgument.EventValue);
        slider.OnValueChanged.AddStoredListener(recorder, nameof(ListenerRecorder.Press));

        var screen = ReadAndPlace(TemplateText.WriteTemplate(root));
        // Assigning the properties raises the events without any pointer input. The expected calls
        // follow assignment order first, then the order in which the listeners were added to each
        // event.
        screen.Transform.Find("Flag")!.SceneObject.GetComponent<Toggle>()!.IsOn = true;
        screen.Transform.Find("Level")!.SceneObject.GetComponent<Slider>()!.Value = 0.5f;

        Assert.Equal(["Switch True", "Say toggled", "Zoom 0.5", "Press"], RecorderOf(screen).Calls);
    }

    [Fact]
    public void Copies_of_a_template_call_their_own_components()
    {
        var (root, recorder, button, _, _) = BuildScreen();
        button.OnClick.AddStoredListener(recorder, nameof(ListenerRecorder.Press));
        var template = TemplateCapture.FromText(_ui.World, TemplateText.WriteTemplate(root));

        var first = _ui.World.Instantiate(template);
        var second = _ui.World.Instantiate(template);
        // Both copies lie at the same place, so the second is switched off before the frame that
        // refreshes the hit list. The click can then reach only the first.
        second.SetActive(false);
        _ui.Frame();
        _ui.Click(Centre);

        Assert.Equal(["Press"], RecorderOf(first).Calls);
        Assert.Empty(RecorderOf(second).Calls);
        Assert.Empty(RecorderOf(template.Root).Calls);
        // Single also fails if instantiating had duplicated or dropped the listener, and the check
        // after it compares the target by reference with the recorder of this very copy.
        var copied = first.Transform.Find("Go")!.SceneObject.GetComponent<Button>()!.OnClick.StoredListeners.Single();
        Assert.Same(RecorderOf(first), copied.Target);
    }

    [Fact]
    public void Stored_listeners_run_before_code_listeners_and_a_gone_target_is_logged_without_stopping_the_rest()
    {
        var (root, recorder, button, _, _) = BuildScreen();
        var console = _ui.World.Console;
        var errors = new List<LogMessage>();
        console.MessageReceived += errors.Add;
        _ui.World.Place(root);
        var order = new List<string>();
        button.OnClick.AddListener(() => order.Add("code"));
        button.OnClick.AddStoredListener(recorder, nameof(ListenerRecorder.Press));
        // Reads the recorder's count at the moment it runs, so "code saw 1" means that the stored
        // call had already been made.
        button.OnClick.AddListener(() => order.Add($"code saw {recorder.Calls.Count}"));

        _ui.Click(Centre);
        Assert.Equal(["code", "code saw 1"], order);

        // The local variable still holds the destroyed recorder, so its count can be read. It
        // stays at 1 because the second click must not call Press again; a call on the gone target
        // would give "code saw 2".
        _ui.World.DestroyNow(recorder);
        _ui.Click(Centre);
        Assert.Equal(["code", "code saw 1", "code", "code saw 1"], order);
        Assert.Contains(errors, e => e.Category == LogCategory.Exception && e.Text.Contains("destroyed"));
    }

    /// <summary>Each entry edits the first listener of the button in the written text and names what the error must say.</summary>
    public static TheoryData<string, string, string> BadWiring => new()
    {
        { "unknown path", """{"target":"Screen/Nowhere"}""", "Screen/Nowhere" },
        { "unknown root", """{"target":"Other/Logic"}""", "Other/Logic" },
        { "unknown type", """{"component":"Engine.Tests.UI.NoSuchRecorder"}""", "unknown component type" },
        { "type outside the registry", """{"component":"System.Text.StringBuilder"}""", "unknown component type" },
        { "object without the component", """{"target":"Screen/Go"}""", "has no ListenerRecorder" },
        { "unknown method", """{"method":"Explode"}""", "no public method 'Explode'" },
        { "wrong argument", """{"argument":{"string":"x"}}""", "Press(String) does not exist" },
        { "missing argument", """{"method":"Pick","argument":null}""", "Pick() does not exist" },
        { "two parameters", """{"method":"Twice","argument":{"int":1}}""", "Twice(Int32) does not exist" },
        { "static method", """{"method":"Shared"}""", "static" },
        { "property setter", """{"method":"set_Number","argument":{"int":3}}""", "accessor" },
        { "method with a result", """{"method":"Count"}""", "returns Int32" },
        { "engine base method", """{"method":"EnsureAlive"}""", "component base" },
        { "engine base of another kind", """{"method":"CancelCall","argument":{"string":"x"}}""", "component base" },
        { "non-public method", """{"method":"Hidden"}""", "no public method 'Hidden'" },
        { "generic method", """{"method":"Generic"}""", "Generic() does not exist" },
        { "event value on a click", """{"argument":"value"}""", "carries no value" },
        { "unknown argument kind", """{"argument":{"double":1}}""", "unknown kind 'double'" },
        { "argument of the wrong kind", """{"method":"Pick","argument":{"int":"seven"}}""", "int argument" },
        { "no method", """{"method":null}""", "has no method" },
    };

    /// <summary>
    /// Each case starts from valid wiring to Press and spoils only the keys named in the edit. The
    /// row that sets just a string argument therefore keeps the method, and the reader looks for
    /// Press(String).
    /// </summary>
    [Theory]
    [MemberData(nameof(BadWiring))]
    public void Bad_wiring_is_refused_when_the_template_is_read(string what, string edit, string expected)
    {
        var (root, recorder, button, _, _) = BuildScreen();
        button.OnClick.AddStoredListener(recorder, nameof(ListenerRecorder.Press));
        var doc = JsonNode.Parse(TemplateText.WriteTemplate(root))!;
        var go = doc["root"]!["children"]!.AsArray().Single(c => (string?)c!["name"] == "Go")!;
        var buttonNode = go["components"]!.AsArray().Single(c => ((string?)c!["type"])!.EndsWith(".Button"))!;
        // Walks the written layout: the root's children by name, the object's components by type,
        // then the event among the fields, which holds an array of listeners.
        var listener = buttonNode["fields"]!["OnClick"]![0]!.AsObject();
        // A node can have only one parent, so each value is cloned before it moves into the
        // listener. A JSON null arrives as a C# null, hence the conditional call, and clears that
        // key.
        foreach (var (key, value) in JsonNode.Parse(edit)!.AsObject())
            listener[key] = value?.DeepClone();

        // The message has to give both the reason and the field that holds the bad listener. The
        // row's label is used only in the failure text.
        var e = Assert.Throws<TemplateFormatException>(() => TemplateText.ReadTemplate(_ui.World, doc.ToJsonString()));
        Assert.True(e.Message.Contains(expected), $"{what}: {e.Message}");
        Assert.Contains("OnClick", e.Message);
    }

    [Fact]
    public void A_value_listener_must_take_the_events_value_type()
    {
        var (root, recorder, _, toggle, _) = BuildScreen();
        toggle.OnValueChanged.AddStoredListener(recorder, nameof(ListenerRecorder.Switch), ListenerArgument.EventValue);
        // The quotes limit the replacement to the whole JSON string. The argument still asks for
        // the event's value, which is a bool for a toggle, so the reader looks for Zoom(Boolean),
        // whereas Zoom takes a float.
        var json = TemplateText.WriteTemplate(root).Replace("\"Switch\"", "\"Zoom\"");

        var e = Assert.Throws<TemplateFormatException>(() => TemplateText.ReadTemplate(_ui.World, json));
        Assert.Contains("Zoom(Boolean) does not exist", e.Message);
    }

    /// <summary>
    /// The rules of the reader applied to wiring in code: the method must exist with exactly the
    /// given argument, must not be static or an accessor, and cannot take an event value from a
    /// click, which has none. The last row names the string kind without supplying a string.
    /// </summary>
    public static TheoryData<string, ListenerArgument> BadCodeWiring => new()
    {
        { "Explode", ListenerArgument.None },
        { nameof(ListenerRecorder.Pick), ListenerArgument.None },
        { nameof(ListenerRecorder.Press), 3 },
        { nameof(ListenerRecorder.Shared), ListenerArgument.None },
        { "set_Number", 3 },
        { nameof(ListenerRecorder.Press), ListenerArgument.EventValue },
        { nameof(ListenerRecorder.Say), new ListenerArgument(ListenerArgumentKind.String) },
    };

    [Theory]
    [MemberData(nameof(BadCodeWiring))]
    public void Bad_wiring_in_code_is_refused_when_it_is_added(string method, ListenerArgument argument)
    {
        var (_, recorder, button, _, _) = BuildScreen();
        Assert.Throws<ArgumentException>(() => button.OnClick.AddStoredListener(recorder, method, argument));
        // A refused listener must leave no trace, so the exception has to come before the list is
        // changed.
        Assert.Empty(button.OnClick.StoredListeners);
    }

    [Fact]
    public void A_listener_that_could_not_be_read_back_is_refused_when_written()
    {
        var (root, _, button, _, _) = BuildScreen();
        // Adding succeeds because the target is a live component. Only writing can see that it is
        // not below the root being written.
        var outside = new SceneObject(_ui.World, "Outside").AddComponent<ListenerRecorder>();
        button.OnClick.AddStoredListener(outside, nameof(ListenerRecorder.Press));
        Assert.Contains("outside the written objects", Assert.Throws<InvalidOperationException>(() => TemplateText.WriteTemplate(root)).Message);

        var (twins, recorder, twinButton, _, _) = BuildScreen();
        // Two siblings named Logic share the path Screen/Logic. The path would lead to the first
        // one when read, so a listener on the second cannot be stored.
        var second = SceneObject.CreateDetached(_ui.World, "Logic");
        second.Transform.SetParent(twins.Transform, keepWorld: false);
        var hidden = second.AddComponent<ListenerRecorder>();
        twinButton.OnClick.AddStoredListener(hidden, nameof(ListenerRecorder.Press));
        Assert.Contains("another object", Assert.Throws<InvalidOperationException>(() => TemplateText.WriteTemplate(twins)).Message);

        // The previous listener has to go first, or the write would fail again for the twin. The
        // next target sits on the first Logic object, but it is the second recorder there, and the
        // stored form names only the component type.
        twinButton.OnClick.RemoveStoredListener(twinButton.OnClick.StoredListeners[0]);
        var extra = recorder.SceneObject.AddComponent<ListenerRecorder>();
        twinButton.OnClick.AddStoredListener(extra, nameof(ListenerRecorder.Press));
        Assert.Contains("second ListenerRecorder", Assert.Throws<InvalidOperationException>(() => TemplateText.WriteTemplate(twins)).Message);
    }

    [Fact]
    public void Scenes_carry_listeners_across_roots()
    {
        var (root, _, button, _, _) = BuildScreen();
        var logic = new SceneObject(_ui.World, "SceneLogic");
        logic.Transform.SetParent(null);
        var recorder = SceneObject.CreateDetached(_ui.World, "SceneLogic").AddComponent<ListenerRecorder>();
        button.OnClick.AddStoredListener(recorder, nameof(ListenerRecorder.Pick), 2);
        _ui.World.DestroyNow(logic);

        // A target path begins with the name of a root, so a listener under Screen can reach
        // SceneLogic when both are written together. Roots come back in the order given here,
        // which makes roots[1] the copy that holds the recorder.
        var json = TemplateText.WriteScene("Level", [root, recorder.SceneObject]);
        Assert.Contains("\"target\":\"SceneLogic\"", json);
        var roots = TemplateText.ReadScene(_ui.World, json);
        foreach (var r in roots)
            _ui.World.Place(r);
        _ui.Frame();
        _ui.Click(Centre);

        Assert.Equal(["Pick 2"], roots[1].GetComponent<ListenerRecorder>()!.Calls);
    }
}
