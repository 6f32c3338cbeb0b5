/*
 * Covers SceneObjectPool, which clones one template and keeps returned copies for reuse, and the
 * AddChild helper of PrefabPoolUtils. The tests drive obtain, recycle and clear, and compare the
 * pool's two counters with the number of clones alive in the world. The idle count and the count
 * of copies handed out move in opposite directions as a copy is obtained or returned. Clearing
 * takes effect when nothing is handed out, and its outcome is checked after a frame has been
 * stepped.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Objects;
using GRELK;

namespace Framework.Tests.core.Pools;

public sealed class PrefabPoolTests
{
    private readonly CoreTestWorld _t = new();
    private readonly SceneObject _template;

    public PrefabPoolTests()
    {
        // The template is moved and turned on purpose: a copy found at zero with identity rotation
        // then proves that its placement was reset and not inherited.
        _template = new SceneObject(_t.World, "Spark");
        _template.Transform.Position = new Vector3(5, 6, 7);
        _template.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
    }

    /// <summary>
    /// Counts idle copies as well as those in use. The template is named "Spark" without the suffix
    /// and stays out of the count.
    /// </summary>
    private int Copies => _t.World.LiveObjects().Count(o => o.Name == "Spark(Clone)");

    /// <summary>
    /// With 0, 4 and no limit, the empty pool grows by 4 and hands one out, leaving 3. A maximum of
    /// 2 cuts both an initial size of 5 and a growth of 4 down to 2. A maximum of 0 still makes the
    /// one copy that the caller needs.
    /// </summary>
    public static TheoryData<int, int, int, int, int> FirstObtain => new()
    {
        // initial size, growth, maximum idle → copies made, idle after one obtain
        { 0, 4, int.MaxValue, 4, 3 },
        { 0, 1, int.MaxValue, 1, 0 },
        { 0, 4, 2, 2, 1 },
        { 3, 1, int.MaxValue, 3, 2 },
        { 5, 4, 2, 2, 1 },
        { 0, 4, 0, 1, 0 },
        { 2, 4, 0, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(FirstObtain))]
    public void One_obtain_refills_by_the_growth_step_within_the_maximum(int initial, int growth, int maximum, int made, int idle)
    {
        var pool = new SceneObjectPool(_template, null, initial, growth, maximum);

        var item = pool.ObtainPrefabInstance();

        Assert.NotNull(item);
        Assert.True(item.ActiveSelf);
        // Copies made always equal idle plus handed out here, for example 4 = 3 + 1 in the first
        // row.
        Assert.Equal((made, idle, 1), (Copies, pool.AvailablePrefabCount, pool.UnrecycledPrefabCount));
        Assert.Equal(Vector3.Zero, item.Transform.Position);
        Assert.Equal(Quaternion.Identity, item.Transform.Rotation);
    }

    [Fact]
    public void Returned_copies_are_handed_out_newest_first_and_wait_inactive_under_the_parent()
    {
        var parent = new SceneObject(_t.World, "Holder");
        var pool = new SceneObjectPool(_template, parent, 0, 1);
        var a = pool.ObtainPrefabInstance()!;
        var b = pool.ObtainPrefabInstance()!;
        Assert.Same(parent.Transform, a.Transform.Parent);
        // HoldTime reads -1 while copies are handed out and 0 right after the last one has come
        // back.
        Assert.Equal(-1f, pool.HoldTime);

        pool.RecyclePrefabInstance(a);
        pool.RecyclePrefabInstance(b);

        Assert.Equal(0f, pool.HoldTime);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Assert.Equal((2, 0), (pool.AvailablePrefabCount, pool.UnrecycledPrefabCount));
        // The pool works as a stack: b was returned last and so comes out first. No clone is made
        // while idle copies remain, hence still 2 copies.
        Assert.Same(b, pool.ObtainPrefabInstance());
        Assert.Same(a, pool.ObtainPrefabInstance());
        Assert.Equal(2, Copies);
    }

    [Fact]
    public void A_maximum_of_zero_keeps_nothing_idle()
    {
        var pool = new SceneObjectPool(_template, null, 0, 3, 0);
        var first = pool.ObtainPrefabInstance()!;
        pool.RecyclePrefabInstance(first);
        // A copy returned to a full pool is switched off but not destroyed. The pool forgets it,
        // so the next obtain clones anew and both objects stay alive.
        Assert.Equal(0, pool.AvailablePrefabCount);
        Assert.False(first.ActiveSelf);
        Assert.True(first.IsAlive);

        var second = pool.ObtainPrefabInstance();
        Assert.NotSame(first, second);
        Assert.Equal(2, Copies);
    }

    [Fact]
    public void Returning_more_than_was_obtained_is_reported_once_per_excess_return()
    {
        var pool = new SceneObjectPool(_template, null);
        var item = pool.ObtainPrefabInstance()!;
        pool.RecyclePrefabInstance(item);
        Assert.DoesNotContain("More items recycled than obtained", _t.Texts());

        // The first return balanced the obtain, so these two are the excess. The counter is not
        // held at zero: 1 obtained minus 3 returned gives -2.
        pool.RecyclePrefabInstance(item);
        pool.RecyclePrefabInstance(item);

        Assert.Equal(2, _t.Texts().Count(l => l == "More items recycled than obtained"));
        Assert.Equal(-2, pool.UnrecycledPrefabCount);
    }

    [Fact]
    public void Clearing_waits_until_nothing_is_handed_out_then_destroys_the_idle_copies()
    {
        var pool = new SceneObjectPool(_template, null, 2);
        var out1 = pool.ObtainPrefabInstance()!;
        pool.ClearnAllPoolObject();
        _t.World.Step(0.016f);
        // While one copy is out, clearing leaves even the idle one in place.
        Assert.Equal((1, 2), (pool.AvailablePrefabCount, Copies));

        pool.RecyclePrefabInstance(out1);
        pool.ClearnAllPoolObject();
        // The frame is stepped before counting, so destruction that waits for the end of a frame
        // has happened too.
        _t.World.Step(0.016f);

        Assert.Equal((0, 0), (pool.AvailablePrefabCount, Copies));
        // One line is logged per destroyed copy, and the template is not among them.
        Assert.Equal(2, _t.Texts(LogCategory.Log).Count(l => l == "-------------------DestroyPrefab:: Spark(Clone)"));
        Assert.True(_template.IsAlive);
    }

    [Fact]
    public void Without_a_template_nothing_is_made_or_counted_and_a_destroyed_idle_copy_is_passed_over()
    {
        var pool = new SceneObjectPool(_template, null, 2);
        var idle = pool.ObtainPrefabInstance()!;
        pool.RecyclePrefabInstance(idle);
        // The pool still has this copy in its idle list; the next obtain must notice that it is
        // dead and go on to the other one made ahead.
        _t.World.DestroyNow(idle);
        var next = pool.ObtainPrefabInstance();
        Assert.NotNull(next);
        Assert.NotSame(idle, next);

        // The initial size of 3 is ignored without a template, and the failed obtain must not
        // raise the count of copies handed out.
        var empty = new SceneObjectPool(null, null, 3, 2);
        Assert.Equal(0, empty.AvailablePrefabCount);
        Assert.Null(empty.ObtainPrefabInstance());
        Assert.Equal(0, empty.UnrecycledPrefabCount);
    }

    /// <summary>
    /// Two rows return 0 merely because the delegate has to return an object; the calls before it
    /// are what should throw.
    /// </summary>
    public static TheoryData<Func<SceneObject, object>, Type, string> BadArguments => new()
    {
        { t => new SceneObjectPool(t, null, 0, 0), typeof(ArgumentOutOfRangeException), "growth must be greater than 0!" },
        { t => new SceneObjectPool(t, null, 0, -3), typeof(ArgumentOutOfRangeException), "growth must be greater than 0!" },
        { t => new SceneObjectPool(t, null, 0, 1, -1), typeof(ArgumentOutOfRangeException), "availableItemsMaximum must be at least 0!" },
        { t => { new SceneObjectPool(t, null).RecyclePrefabInstance(null!); return 0; }, typeof(ArgumentException), "Cannot recycle null item!" },
        { t => { PrefabPoolUtils.AddChild(t, null); return 0; }, typeof(NullReferenceException), "Child SceneObject must not be null" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_raise_their_errors(Func<SceneObject, object> act, Type error, string message)
    {
        // Assert.Throws wants this exact type, not a derived one. The messages match in full, so
        // they carry no parameter name, which .NET would append if one were passed to the
        // exception.
        var e = Assert.Throws(error, () => act(_template));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void AddChild_resets_the_local_placement_and_takes_the_parents_layer()
    {
        var parent = new SceneObject(_t.World, "Parent") { Layer = 5 };
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject(_t.World, "Child") { Layer = 2 };
        child.Transform.LocalScale = new Vector3(3, 3, 3);

        PrefabPoolUtils.AddChild(parent, child);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One, 5), (child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale, child.Layer));
        // A local position of zero under a parent at x = 10 gives a world position of x = 10.
        Assert.Equal(new Vector3(10, 0, 0), child.Transform.Position);

        // A null parent detaches the child and resets its placement, but the layer stays at 5
        // because there is no parent to take one from.
        PrefabPoolUtils.AddChild(null, child);
        Assert.Null(child.Transform.Parent);
        Assert.Equal((Vector3.Zero, 5), (child.Transform.Position, child.Layer));
    }
}
