/*
 * Exercises the broad set of CommonTools helpers: searching and changing the object tree, layers,
 * byte and number conversion, server units, ground height, tweens, armature playback and file
 * access. Every test works in the world held by _t, adds objects with Obj, calls a static helper
 * and reads the objects or the log back. Timed helpers do nothing further until the world is
 * stepped, so those tests choose step lengths around the expected end. Tests that touch the disk
 * use a temporary folder and delete it afterwards.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.util;

public sealed class CommonToolsTests
{
    /// <summary>
    /// Rebuilt for each test, because xUnit creates a new class instance every time; layers, log
    /// and clock start afresh.
    /// </summary>
    private readonly CoreTestWorld _t = new();

    /// <summary>
    /// Attaches without keeping the world placement, so a child starts at its parent's origin. The
    /// new object is active and on layer 0, which the layer tests rely on.
    /// </summary>
    private SceneObject Obj(string name, SceneObject? parent = null, bool rect = false)
    {
        var o = new SceneObject(_t.World, name, rect);
        if (parent is not null)
            o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void DeepFindChild_searches_depth_first_in_child_order_inactive_ones_too_never_itself()
    {
        var root = Obj("target");
        var first = Obj("first", root);
        // This match is three levels down below an inactive object, while the second "target" is a
        // direct child but comes later. Depth-first order must return the deep one; a
        // breadth-first search would return the other.
        var deep = Obj("target", Obj("hidden", first));
        deep.Transform.Parent!.SceneObject.SetActive(false);
        var second = Obj("target", root);

        Assert.Same(deep.Transform, CommonTools.DeepFindChild(root.Transform, "target"));
        Assert.Same(deep.Transform, CommonTools.FindChild(root.Transform, "target"));
        Assert.NotSame(second.Transform, CommonTools.DeepFindChild(root.Transform, "target"));
        Assert.Null(CommonTools.DeepFindChild(root.Transform, "nobody"));
        Assert.Null(CommonTools.DeepFindChild(null, "target"));
        // The starting object is itself called "target", so getting the root back shows that the
        // search begins with the parent.
        Assert.Same(root.Transform, CommonTools.FindComponentInParentDeepSearch(deep.Transform, "target"));
        Assert.Null(CommonTools.FindComponentInParentDeepSearch(root.Transform, "target")); // ancestors only
    }

    [Fact]
    public void Component_searches_see_only_what_they_should()
    {
        var root = Obj("root");
        var panel = Obj("panel", root);
        var off = Obj("label", panel);
        off.AddComponent<CanvasGroup>();
        off.SetActive(false);
        var on = Obj("label", root);
        var group = on.AddComponent<CanvasGroup>();

        // A path lookup reaches the inactive label, unlike the search by name below.
        Assert.Same(off.GetComponent<CanvasGroup>(), CommonTools.FindComponent<CanvasGroup>(root.Transform, "panel/label"));
        Assert.Same(group, CommonTools.FindComponentDeepSearch<CanvasGroup>(root.Transform, "label")); // skips the inactive one
        Assert.Same(on.Transform, BaseTool.FindChildTransform(root, "label"));
        // This search includes the starting object, whereas DeepFindChild leaves it out.
        Assert.Same(root.Transform, BaseTool.FindChildTransform(root, "root"));

        // The first call adds the missing component and the second finds it, so repeated calls
        // never pile up duplicates.
        var added = CommonTools.GetARequiredComponent<CanvasGroup>(panel);
        Assert.Same(added, CommonTools.GetARequiredComponent<CanvasGroup>(panel));
        Assert.Null(CommonTools.GetARequiredComponent<CanvasGroup>(null));
    }

    [Fact]
    public void CleanUpChild_destroys_and_HideChild_deactivates_every_child()
    {
        var a = Obj("a");
        Obj("a1", a);
        Obj("a2", a);
        var b = Obj("b");
        var b1 = Obj("b1", b);
        CommonTools.CleanUpChild(a.Transform);
        CommonTools.HideChild(b.Transform);
        // Destruction takes effect as the frame is stepped, so the child count is read after this.
        _t.World.Step(0.02f);
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.False(b1.ActiveSelf);
    }

    /// <summary>
    /// Hiding keeps the object active: it sets the alpha to 0 and moves the depth to -100000,
    /// leaving X and Y alone. Showing sets the depth to 0, so the starting depth of 7 is lost.
    /// </summary>
    [Fact]
    public void SetRenderActive_moves_far_behind_and_back_to_depth_zero()
    {
        var o = Obj("o", rect: true);
        o.AddComponent<CanvasGroup>();
        o.Transform.LocalPosition = new Vector3(3, 4, 7);
        CommonTools.SetSubRenderActive(o.Transform, false);
        Assert.False(CommonTools.IsRenderActive(o.Transform));
        Assert.Equal(0f, o.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(new Vector3(3, 4, -100000), o.Transform.LocalPosition);
        CommonTools.SetSubRenderActive(o.Transform, true);
        Assert.True(CommonTools.IsRenderActive(o.Transform));
        Assert.Equal(new Vector3(3, 4, 0), o.Transform.LocalPosition);
        Assert.Equal(1f, o.GetComponent<CanvasGroup>()!.Alpha);
    }

    /// <summary>
    /// The by-name version stops at an inactive object, so "under" keeps layer 0 even though it is
    /// active itself. The numeric version goes through the whole tree.
    /// </summary>
    [Fact]
    public void SetLayer_by_name_skips_inactive_descendants_by_number_reaches_them()
    {
        var root = Obj("root");
        var on = Obj("on", root);
        var off = Obj("off", root);
        var under = Obj("under", off);
        off.SetActive(false);
        var ui = _t.World.Layers.NameToLayer("UI");
        var outui = _t.World.Layers.NameToLayer("outui");

        CommonTools.SetLayer(root.Transform, "UI");
        Assert.Equal((ui, ui, 0, 0), (root.Layer, on.Layer, off.Layer, under.Layer));

        CommonTools.SetlayerUI(root.Transform, false);
        Assert.False(CommonTools.IsUIActive(root.Transform));
        // This object is still on layer 0, which shows that IsUIActive doesn't require the "UI"
        // layer.
        Assert.True(CommonTools.IsUIActive(off.Transform));
        Assert.Equal(outui, on.Layer);

        // An unknown layer name must change nothing, so the objects stay on "outui".
        CommonTools.SetLayer(root.Transform, "no such layer");
        Assert.Equal(outui, root.Layer);

        CommonTools.SetLayer(root, 3);
        Assert.Equal((3, 3, 3, 3), (root.Layer, on.Layer, off.Layer, under.Layer));
    }

    /// <summary>
    /// Only listed names move, so the root and "other" stay on 0. "Effect_spark" goes to the effect
    /// layer without being listed, and "Effect_both" goes there despite being listed for layer 4.
    /// </summary>
    [Fact]
    public void SetLayer_with_names_moves_named_objects_and_effects_win()
    {
        var root = Obj("root");
        var named = Obj("named", root);
        var effect = Obj("Effect_spark", named);
        var both = Obj("Effect_both", root);
        var other = Obj("other", root);
        CommonTools.SetLayer(root, 4, ["named", "Effect_both"]);
        var fx = _t.World.Layers.NameToLayer("effect");
        Assert.Equal((0, 4, fx, fx, 0), (root.Layer, named.Layer, effect.Layer, both.Layer, other.Layer));

        // An empty or null name list is no request at all; "named" stays on 4 instead of moving to
        // 6.
        CommonTools.SetLayer(root, 6, []);
        CommonTools.SetLayer(root, 6, null);
        Assert.Equal(4, named.Layer);
    }

    /// <summary>
    /// Supplied as member data because the UTF-8 literals are converted at run time and can't be
    /// attribute arguments. A zero in first place gives empty text even with bytes after it.
    /// </summary>
    public static TheoryData<byte[]?, string> WholeTexts => new()
    {
        { null, "" },
        { Array.Empty<byte>(), "" },
        { new byte[] { 0, 65 }, "" },
        { "名字\0rest"u8.ToArray(), "名字" },
        { "abc"u8.ToArray(), "abc" },
    };

    [Theory]
    [MemberData(nameof(WholeTexts))]
    public void BytesToString_stops_at_the_first_zero_byte(byte[]? bytes, string expected) =>
        Assert.Equal(expected, CommonTools.BytesToString(bytes));

    /// <summary>
    /// The buffer has nine bytes, with zeros at 2 and 6. From 3, a length of 4 covers bytes 3 to 6
    /// and finds the zero, giving "cde"; a length of 3 ends at byte 5 and gives empty text. A field
    /// without its zero is never returned in part.
    /// </summary>
    [Theory]
    [InlineData(0, 8, "ab")]
    [InlineData(3, 8, "cde")]
    [InlineData(3, 4, "cde")]
    [InlineData(3, 3, "")]     // the field is full of text: no zero byte within it
    [InlineData(2, 8, "")]     // starts on a zero byte
    [InlineData(0, 0, "")]
    [InlineData(0, -1, "")]
    [InlineData(9, 8, "")]     // past the end
    [InlineData(7, 8, "")]     // runs off the end with no zero byte
    public void BytesToString2_reads_a_zero_ended_field(int pos, int maxLen, string expected) =>
        Assert.Equal(expected, CommonTools.BytesToString2("ab\0cde\0fg"u8.ToArray(), pos, maxLen));

    /// <summary>
    /// Null and empty text both give null, not an empty array, so callers must check before using
    /// the result.
    /// </summary>
    [Fact]
    public void StringToBytes_gives_utf8_or_none()
    {
        Assert.Null(CommonTools.StringToBytes(null));
        Assert.Null(CommonTools.StringToBytes(""));
        Assert.Equal("é"u8.ToArray(), CommonTools.StringToBytes("é"));
    }

    /// <summary>
    /// The width is a minimum: "3.5" gets three spaces to reach 6, while the eight digits are kept
    /// whole at width 3.
    /// </summary>
    [Theory]
    [InlineData(3.5, 6, "   3.5")]
    [InlineData(12345678, 3, "12345678")]
    [InlineData(-2, 3, " -2")]
    public void NumberToString_pads_on_the_left(double number, int width, string expected)
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // The decimal separator follows the thread's culture, so it is pinned here and restored in
        // the finally block.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("en-US");
        try
        {
            Assert.Equal(expected, CommonTools.NumberToString(number, width));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// A record whose message was never set counts as null too.
    /// </summary>
    [Fact]
    public void IsEventMsgNull_needs_both_the_record_and_its_message()
    {
        Assert.True(CommonTools.IsEventMsgNull(null));
        var e = new EventParameter();
        Assert.True(CommonTools.IsEventMsgNull(e));
        e.msgParameter = "x";
        Assert.False(CommonTools.IsEventMsgNull(e));
    }

    /// <summary>
    /// Server values are thousandths: 1500 becomes 1.5, and the second coordinate goes to Z with Y
    /// at 0. Directions are thousandths of a radian turned into degrees about Y, so 1570.8 becomes
    /// 1.5708 radians, or 90 degrees.
    /// </summary>
    [Fact]
    public void Server_values_become_client_metres_and_degrees()
    {
        var p = CommonTools.ServerPosToClient(1500, -2000);
        Assert.Equal(1.5f, p.X, 5);
        Assert.Equal(0f, p.Y);
        Assert.Equal(-2f, p.Z, 5);
        Assert.Equal(0.25f, CommonTools.ServerValueToClient(250));
        Assert.Equal(90f, CommonTools.ServerDirToClient(MathF.PI / 2 * 1000).Y, 2);
        Assert.Equal(0f, CommonTools.ServerDirToClient(1234).X);
    }

    [Fact]
    public void Terrain_height_comes_from_the_ground_layer_only()
    {
        var ground = Obj("ground");
        ground.Layer = _t.World.Layers.NameToLayer("ground");
        ground.Transform.Position = new Vector3(0, 2, 0);
        // The box is 1 high and centred at 2, so its top is at 2.5; it reaches 5 units each way
        // from the origin.
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var roof = Obj("roof"); // higher, but not ground
        roof.Transform.Position = new Vector3(0, 50, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);

        Assert.Equal(2.5f, CommonTools.GetTerrainHeight(new Vector2(1, 1)), 4);
        // The height passed in is ignored: 999 gives the same answer as the two-dimensional call.
        Assert.Equal(2.5f, CommonTools.GetTerrainHeight(new Vector3(1, 999, 1)), 4);
        // Nothing lies under (100, 100), so the result is 0 plus a log entry; a caller can't tell
        // this from ground at height 0 by the value alone.
        Assert.Equal(0f, CommonTools.GetTerrainHeight(new Vector2(100, 100)));
        Assert.Contains("no ground--------", _t.Texts());
    }

    [Fact]
    public void MoveUIFromTo_starts_at_from_and_calls_back_at_the_end()
    {
        var canvas = Obj("canvas", rect: true);
        var panel = Obj("panel", canvas, rect: true);
        var done = 0;
        var tween = CommonTools.MoveUIFromTo(panel.Transform, new Vector3(0, -500, 0), new Vector3(0, 0, 0), 0.5f, () => done++);
        // The start position is applied inside the call, before any step, so the panel never shows
        // a frame at its old place.
        Assert.Equal(new Vector2(0, -500), panel.RectTransform!.AnchoredPosition);
        // The ease is changed before the first step, which makes the halfway value exact: 0.25 s
        // of 0.5 s gives -250.
        CommonTools.SetTweenEase(tween, Engine.Tweens.Ease.Linear);
        _t.World.Step(0.25f);
        Assert.Equal(-250f, panel.RectTransform.AnchoredPosition.Y, 3);
        // Five steps of 0.1 s run past the end, and the callback must still come just once.
        _t.World.Step(5, 0.1f);
        Assert.Equal(Vector2.Zero, panel.RectTransform.AnchoredPosition);
        Assert.Equal(1, done);
        // An object without a RectTransform can't be moved this way and gets no tween.
        Assert.Null(CommonTools.MoveUIFromTo(Obj("plain").Transform, Vector3.Zero, Vector3.One, 1f, null));

        var mover = Obj("mover");
        // This variant moves the world position and also works on objects that have no rectangle.
        CommonTools.MoveFromTo(mover.Transform, new Vector3(5, 0, 0), new Vector3(9, 0, 0), 1f);
        Assert.Equal(5f, mover.Transform.Position.X);
        _t.World.Step(11, 0.1f);
        Assert.Equal(9f, mover.Transform.Position.X);
    }

    [Fact]
    public void TweenGold_counts_linearly_in_two_decimals_while_the_game_is_paused()
    {
        var label = Obj("gold", rect: true).AddComponent<Text>();
        // With the game clock stopped, the label can only advance on unscaled time; a quarter of
        // the way from 0 to 10 reads "2.50".
        _t.World.Time.TimeScale = 0;
        CommonTools.tweenGold(label, 0, 10, 1f);
        _t.World.Step(0.25f);
        Assert.Equal("2.50", label.Content);
        _t.World.Step(10, 0.1f);
        Assert.Equal("10.00", label.Content);
    }

    /// <summary>
    /// "start" lasts 0.5 s and "idle" 1 s; the step counts in the playback tests are based on these
    /// lengths.
    /// </summary>
    private Armature Logo()
    {
        var armature = Obj("logo").AddComponent<Armature>();
        armature.Animations.Add(new ArmatureAnimation { Name = "start", Duration = 0.5f });
        armature.Animations.Add(new ArmatureAnimation { Name = "idle", Duration = 1f });
        return armature;
    }

    [Fact]
    public void PlayArmatureAni_chains_animations_like_the_update_window_logo()
    {
        var armature = Logo();
        var order = new List<string>();
        CommonTools.PlayArmatureAni(armature.Transform, "start", 1, () =>
        {
            order.Add("start done");
            // Runs while the first completion is still being handled, so clearing up the finished
            // callback must not remove the one registered here.
            CommonTools.PlayArmatureAni(armature.Transform, "idle", 1, () => order.Add("idle done"), 1);
        }, 1);
        Assert.Equal("start", armature.AnimationName);
        // 0.6 s finishes "start" but not the "idle" that follows it; the later 1.1 s finishes that
        // as well.
        _t.World.Step(6, 0.1f);
        Assert.Equal(["start done"], order);
        Assert.Equal("idle", armature.AnimationName);
        _t.World.Step(11, 0.1f);
        Assert.Equal(["start done", "idle done"], order);
        // Finished callbacks remove themselves, so chained playback leaves no listeners behind.
        Assert.Equal(0, armature.ListenerCount(ArmatureEventKind.Complete));
    }

    [Fact]
    public void PlayArmatureAni_drops_earlier_callbacks_and_applies_its_time_scale()
    {
        var armature = Logo();
        var calls = new List<string>();
        CommonTools.PlayArmatureAni(armature.Transform, "idle", 1, () => calls.Add("first"), 1);
        // Starting another animation drops the pending callback, so "first" is never reported.
        CommonTools.PlayArmatureAni(armature.Transform, "start", 1, () => calls.Add("second"), 2);
        // Three steps of 0.1 s at time scale 2 play 0.6 s, enough to finish the 0.5 s animation;
        // at normal speed it would still be running.
        _t.World.Step(3, 0.1f); // 0.5 s at double speed
        Assert.Equal(["second"], calls);

        // A count of 0 repeats the animation and doesn't report completion, so its listener stays
        // until it is removed explicitly.
        CommonTools.PlayArmatureAni(armature.Transform, "idle", 0, () => calls.Add("never"), 1); // loops for ever
        _t.World.Step(30, 0.1f);
        CommonTools.removeArmatureCallback(armature.Transform);
        Assert.Equal(0, armature.ListenerCount(ArmatureEventKind.Complete));
        Assert.Equal(["second"], calls);

        // Both calls accept an object without an armature and must not throw.
        CommonTools.PlayArmatureAni(Obj("no armature").Transform, "idle", 1, () => calls.Add("x"), 1); // nothing
        CommonTools.removeArmatureCallback(Obj("still none").Transform);
    }

    [Fact]
    public void LoadImageIO_shows_a_packaged_picture_on_a_raw_image_or_as_a_sprite()
    {
        var folder = Directory.CreateTempSubdirectory("streaming-").FullName;
        try
        {
            // Picture names are resolved against this folder, so it must be set before loading.
            _t.World.Platform.PackagedContentPath = folder;
            var picture = new Texture(4, 2);
            File.WriteAllBytes(Path.Combine(folder, "pic.png"), picture.EncodeToPng());
            var raw = Obj("raw", rect: true).AddComponent<RawImage>();
            // Starts disabled to show that loading the picture switches the raw image on.
            raw.Enabled = false;
            var image = Obj("image", rect: true).AddComponent<Image>();

            // The last argument selects the target: 0 fills a RawImage's texture and 1 builds a
            // sprite for an Image. The loaded picture keeps its own 4 x 2 size, not the 16 x 16
            // passed in.
            CommonTools.LoadImageIO(raw, "pic.png", new Vector2(16, 16), 0);
            CommonTools.LoadImageIO(image, "pic.png", new Vector2(16, 16), 1);

            Assert.True(raw.Enabled);
            Assert.Equal((4, 2), (raw.Texture!.Width, raw.Texture.Height));
            Assert.Equal(Vector2.Zero, image.Sprite!.Pivot);
            Assert.Equal(new Engine.Mathematics.Rect(0, 0, 4, 2), image.Sprite.Rect);
            Assert.Contains("IO 加载完成！", _t.Texts());
            Assert.Contains(_t.Texts(), l => l.StartsWith("IO加载用时：", StringComparison.Ordinal));
            // A missing file isn't swallowed: the IO exception reaches the caller.
            Assert.ThrowsAny<IOException>(() => CommonTools.LoadImageIO(raw, "missing.png", Vector2.One, 0));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Append2File_adds_lines_to_a_file_in_the_data_folder_without_the_assets_segment()
    {
        // Backslashes are turned into forward slashes, so the paths built below look the same on
        // Windows.
        var folder = Directory.CreateTempSubdirectory("append-").FullName.Replace('\\', '/');
        try
        {
            // Only the project folder is created. "Assets" doesn't exist, so the writes work only
            // if that last segment is dropped from the data path.
            Directory.CreateDirectory(folder + "/project");
            FrameworkPlatform.DataPath = folder + "/project/Assets";
            CommonTools.Append2File("trace.txt", "one");
            // The second call must keep the first line and start a new one, as the two lines read
            // back show.
            CommonTools.Append2File("trace.txt", "two");
            Assert.Equal(["one", "two"], File.ReadAllLines(folder + "/project/trace.txt"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
