/*
 * Checks when the pool managers reachable through CoreEntry come into being, and that
 * ObjectPoolManager creates its root object on demand while its pooling calls do nothing. Every
 * test gets its own CoreTestWorld, and components are added to or looked up on
 * CoreEntry.CoreRootObj.
 */
using GRELK;

namespace Framework.Tests.core.Pools;

public sealed class ObjectPoolManagerTests
{
    private readonly CoreTestWorld _t = new();

    [Fact]
    public void The_root_object_is_made_on_first_use_and_again_after_it_is_destroyed()
    {
        var manager = CoreEntry.CoreRootObj.AddComponent<ObjectPoolManager>();
        var root = manager.ObjectPoolRoot;
        Assert.Equal("ObjectPoolRoot", root.Name);
        Assert.Same(root, manager.ObjectPoolRoot);
        Assert.Single(_t.World.LiveObjects(), o => o.Name == "ObjectPoolRoot");

        // The manager still holds a reference to the destroyed root, so the property has to check
        // that it is alive and not merely non-null.
        _t.World.DestroyNow(root);
        var again = manager.ObjectPoolRoot;
        Assert.NotSame(root, again);
        Assert.True(again.IsAlive);
    }

    [Fact]
    public void The_pooling_operations_are_placeholders()
    {
        var manager = CoreEntry.CoreRootObj.AddComponent<ObjectPoolManager>();
        // Counted after the component was added, so a difference at the end could come from the
        // pooling calls or the steps alone.
        var before = _t.World.LiveObjects().Count();
        manager.PushToPool(3, 10);
        manager.ReleaseObjectPool();
        _t.World.Step(3, 0.1f);
        Assert.Null(manager.ObtainObject(3));
        Assert.Equal(before, _t.World.LiveObjects().Count());
        Assert.Empty(_t.Texts());
    }

    [Fact]
    public void gObjPoolMgr_is_made_only_by_CoreInit_or_the_setter_and_gGameObjPoolMgr_is_made_again_after_it_is_destroyed()
    {
        Assert.Null(CoreEntry.gObjPoolMgr);
        var root = CoreEntry.CoreRootObj;
        // Creating the root object does not bring the manager with it.
        Assert.Empty(root.GetComponents<ObjectPoolManager>());

        CoreEntry.CoreInit();
        // The second call must not add another component; Single below would throw if it did.
        CoreEntry.CoreInit();
        Assert.Same(root.GetComponents<ObjectPoolManager>().Single(), CoreEntry.gObjPoolMgr);
        var pools = root.GetComponents<GameObjPoolMgr>().Single();
        Assert.Same(pools, CoreEntry.gGameObjPoolMgr);

        _t.World.DestroyNow(pools);
        // Reading this property replaces a destroyed manager on the same root, so a reference
        // stored earlier can go stale.
        var again = CoreEntry.gGameObjPoolMgr;
        Assert.NotSame(pools, again);
        Assert.Same(root, again.SceneObject);

        var other = root.AddComponent<ObjectPoolManager>();
        CoreEntry.gObjPoolMgr = other;
        Assert.Same(other, CoreEntry.gObjPoolMgr);
    }
}
