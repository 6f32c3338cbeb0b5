/*
 * Covers the BaseTool helpers: colour parsing, range checks, the shared tool instance with its
 * counter, transform copying and reflection-based object copying. Most tests call static methods
 * and compare plain values. The instance tests go through CoreEntry, which attaches a single
 * BaseTool to its root object whether the tool is asked for first or CoreInit runs first. Holder
 * and NoDefault exist only as input for the object copy.
 */
using System.Numerics;
using System.Reflection;
using Engine.Mathematics;
using Engine.Objects;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.util;

public sealed class BaseToolTests
{
    private readonly CoreTestWorld _t = new();

    /// <summary>
    /// Each part that is missing or not an integer becomes 1, and a fifth part is ignored.
    /// "51,x,102,1.5" gives 51 / 255 = 0.2, then 1 for "x", 102 / 255 = 0.4, and 1 because 1.5
    /// isn't an integer.
    /// </summary>
    [Theory]
    [InlineData("255,128", 1f, 128 / 255f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f, 1f)]
    [InlineData("0,0,0,0", 0f, 0f, 0f, 0f)]
    [InlineData("51,x,102,1.5", 0.2f, 1f, 0.4f, 1f)]
    [InlineData("255,255,255,255,9", 1f, 1f, 1f, 1f)]
    public void FormatColor_reads_up_to_four_integers_out_of_255(string text, float r, float g, float b, float a)
    {
        var c = BaseTool.FormatColor(text);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    /// <summary>
    /// Leading spaces are accepted, and unreadable or empty text falls back to full strength, not
    /// to zero.
    /// </summary>
    [Theory]
    [InlineData("255", 1f)]
    [InlineData("0", 0f)]
    [InlineData(" 51", 0.2f)]
    [InlineData("abc", 1f)]
    [InlineData("", 1f)]
    public void FromatColorComponent_is_the_integer_over_255_or_one(string text, float expected) =>
        Assert.Equal(expected, BaseTool.FromatColorComponent(text), 4);

    /// <summary>
    /// Both ends count as inside. NaN is refused even by an infinite range, because every ordered
    /// comparison with NaN is false.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, true)]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(1.0001f, 0f, 1f, false)]
    [InlineData(float.NaN, float.NegativeInfinity, float.PositiveInfinity, false)]
    public void CheckValid_is_an_inclusive_range_that_refuses_nan(float v, float min, float max, bool expected) =>
        Assert.Equal(expected, BaseTool.CheckValid(v, min, max));

    [Fact]
    public void The_core_entry_makes_one_tool_set_whose_counter_runs_from_one()
    {
        var tool = CoreEntry.gBaseTool;
        Assert.Same(tool, CoreEntry.gBaseTool);
        Assert.Same(CoreEntry.CoreRootObj, tool.SceneObject);
        Assert.Single(CoreEntry.CoreRootObj.GetComponents<BaseTool>());
        Assert.Same(tool, BaseTool.instance);
        // The counter goes up by one per call, so the order of these three calls matters.
        Assert.Equal([1, 2, 3], new[] { tool.GetIntQueueValue(), tool.GetIntQueueValue(), tool.GetIntQueueValue() });
        // Running CoreInit after the tool exists must not attach a second one.
        CoreEntry.CoreInit();
        Assert.Single(CoreEntry.CoreRootObj.GetComponents<BaseTool>());
    }

    /// <summary>
    /// The opposite order to the test above: CoreInit comes first, and gBaseTool must then return
    /// the component it attached.
    /// </summary>
    [Fact]
    public void CoreInit_attaches_the_tools_when_none_were_asked_for()
    {
        CoreEntry.CoreInit();
        Assert.Single(CoreEntry.CoreRootObj.GetComponents<BaseTool>());
        Assert.Same(CoreEntry.CoreRootObj.GetComponent<BaseTool>(), CoreEntry.gBaseTool);
    }

    [Fact]
    public void Transform_tools_reset_and_copy_local_placement()
    {
        var a = new SceneObject(_t.World, "a").Transform;
        var b = new SceneObject(_t.World, "b").Transform;
        b.LocalPosition = new Vector3(1, 2, 3);
        b.LocalRotation = MathTools.Euler(0, 45, 0);
        b.LocalScale = new Vector3(2, 2, 2);
        // The first argument is the target and the second the source.
        BaseTool.CopyTransform(a, b);
        Assert.Equal((b.LocalPosition, b.LocalRotation, b.LocalScale), (a.LocalPosition, a.LocalRotation, a.LocalScale));
        BaseTool.ResetTransform(a);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (a.LocalPosition, a.LocalRotation, a.LocalScale));
        // A null source or target must be tolerated without an exception.
        BaseTool.CopyTransform(a, null);
        BaseTool.ResetTransform(null);
        BaseTool.SetPosition(a, new Vector3(4, 0, 0));
        BaseTool.SetLocalPosition(b, new Vector3(0, 4, 0));
        // The first value is a world position and the second a local one, matching the setter used
        // for each.
        Assert.Equal((4f, 4f), (a.Position.X, b.LocalPosition.Y));
    }

    /// <summary>
    /// Each field stands for one case of the copy: plain value, string, filled array, empty array,
    /// shared reference and private field.
    /// </summary>
    private sealed class Holder
    {
        public int Number = 7;
        public string Text = "t";
        public int[]? Filled = [1, 2, 3];
        /// <summary>
        /// A newly constructed Holder has an empty array here, so the null found in the copy
        /// doesn't come from this initializer.
        /// </summary>
        public int[]? Empty = [];
        public List<int> Shared = [9];
        /// <summary>
        /// Each Holder makes its own object, so comparing references shows whether the field was
        /// copied.
        /// </summary>
        private readonly object _hidden = new();

        public object Hidden => _hidden;
    }

    /// <summary>
    /// Its only constructor needs an argument, which makes DeepCopy give null instead of a copy.
    /// </summary>
    private sealed class NoDefault(int value)
    {
        public int Value = value;
    }

    [Fact]
    public void DeepCopy_copies_one_level_with_new_non_empty_arrays()
    {
        var src = new Holder();
        // The binding flags choose which fields are copied, so public instance fields alone are
        // carried over here.
        var copy = (Holder)BaseTool.DeepCopy(src, BindingFlags.Instance | BindingFlags.Public)!;
        Assert.Equal((7, "t"), (copy.Number, copy.Text));
        Assert.Equal(src.Filled, copy.Filled);
        Assert.NotSame(src.Filled, copy.Filled);
        Assert.Null(copy.Empty);                        // an empty array is left absent
        Assert.Same(src.Shared, copy.Shared);           // other references are shared
        Assert.NotSame(src.Hidden, copy.Hidden);        // a private field is not picked by these flags

        // With NonPublic added, the private field is picked too, and its reference is shared, not
        // cloned.
        var all = (Holder)BaseTool.DeepCopy(src, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        Assert.Same(src.Hidden, all.Hidden);

        Assert.Null(BaseTool.DeepCopy(null, BindingFlags.Instance | BindingFlags.Public));
        Assert.Null(BaseTool.DeepCopy(new NoDefault(3), BindingFlags.Instance | BindingFlags.Public));
    }
}
