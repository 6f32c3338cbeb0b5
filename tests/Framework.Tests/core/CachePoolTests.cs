/*
 * Checks the object pool: reuse of the last object returned, the size limit and the order of the
 * life-cycle calls. The tests drive Get and Cache, then read Count, which covers idle objects
 * only, and Item.Calls, which records each hook as it runs. NoDefault is a type the pool cannot
 * construct by itself.
 */
using GRELK;

namespace Framework.Tests.core;

public sealed class CachePoolTests
{
    [Fact]
    public void Get_makes_then_reuses_the_last_given_back()
    {
        var pool = new CachePool<Item>(20, null);
        var a = pool.Get("x")!;
        var b = pool.Get()!;
        pool.Cache(a);
        pool.Cache(b);
        Assert.Same(b, pool.Get());
        // The "x" given to Get reaches OnUse. Since b was returned last and taken out again, a is
        // the one idle object left.
        Assert.Equal(["create", "use x", "recycle"], a.Calls);
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Caching_an_idle_object_again_does_nothing()
    {
        var pool = new CachePool<Item>(20, null);
        var a = pool.Get()!;
        pool.Cache(a);
        pool.Cache(a);
        pool.Cache(null);
        Assert.Equal(1, pool.Count);
        Assert.Single(a.Calls, "recycle");
    }

    [Fact]
    public void A_full_pool_recycles_then_releases_the_extra_object()
    {
        var pool = new CachePool<Item>(20, () => new Item());
        // All 21 are taken before any goes back, so they are distinct. The first 20 fill the pool
        // and items[20] finds it full.
        var items = Enumerable.Range(0, 21).Select(_ => pool.Get()!).ToList();
        foreach (var item in items)
            pool.Cache(item);
        Assert.Equal(20, pool.Count);
        Assert.Equal(["create", "use", "recycle", "release"], items[20].Calls);
    }

    [Fact]
    public void Negative_size_becomes_zero_and_releases_every_idle_object()
    {
        var pool = new CachePool<Item>(5, null);
        var items = Enumerable.Range(0, 3).Select(_ => pool.Get()!).ToList();
        items.ForEach(pool.Cache);
        // -5 is stored as 0, which at once pushes out the three idle objects.
        pool.Size = -5;
        Assert.Equal(0, pool.Size);
        Assert.Equal(0, pool.Count);
        Assert.All(items, i => Assert.Equal("release", i.Calls[^1]));
    }

    [Fact]
    public void A_failing_factory_gives_nothing()
    {
        // With no factory and no parameterless constructor, Get returns null and does not throw.
        var pool = new CachePool<NoDefault>(5, null);
        Assert.Null(pool.Get());
    }

    public sealed class Item : CacheObject
    {
        public List<string> Calls { get; } = [];

        public override void OnCreate() => Calls.Add("create");

        public override void OnUse(object? data) => Calls.Add(data is null ? "use" : $"use {data}");

        public override void OnRecycle() => Calls.Add("recycle");

        public override void OnRelease() => Calls.Add("release");
    }

    public sealed class NoDefault(int value) : CacheObject
    {
        public int Value => value;
    }
}
