/*
 * Tests how bundles are requested, queued, opened and counted. LoadAssetBundle on the module
 * either finds the bundle open, joins a loader already in progress, or sets up a BundleLoader,
 * which is registered by name in BundleLoaderCtrl while it works. A loader first waits for its
 * dependencies and then reports through its callback; the module runs a limited number at a time
 * and hands finished ones to LoaderPool on a frame step. Tests drive this with set.Frames and read
 * reference counts, queue lengths and logged errors from a BundleTestSet, which must be started
 * after its bundles are added.
 */
using Engine.Templates;
using GRELK;
using VarnLib;

namespace Framework.Tests.assets;

public sealed class BundleLoaderTests
{
    private const string A = "ui^prefabs^a.kb";
    private const string B = "ui^prefabs^b.kb";
    private const string C = "ui^prefabs^c.kb";

    [Fact]
    public void Two_requests_for_a_bundle_in_progress_share_one_loader_and_count_two_before_the_callbacks()
    {
        using var set = new BundleTestSet();
        set.AddBundle(A, templates: ["UI/Prefabs/A/Item"]);
        var module = set.Start();
        var seen = new List<(LoadedBundle? Entry, int Count)>();
        // Takes the count at the moment of the callback, which is what lets the test show that
        // both references exist before the first caller is told.
        void Record(object? data) => seen.Add((data as LoadedBundle, (data as LoadedBundle)?.ReferencedCount ?? -1));

        Assert.Equal(BundleLoader.BundleState.JustLoad, module.LoadAssetBundle(A, Record, true, null));
        // The second request joins the loader of the first, so the controller holds one loader
        // while two callbacks are pending.
        Assert.Equal(BundleLoader.BundleState.Loading, module.LoadAssetBundle(A, Record, true, null));
        Assert.Equal(1, BundleLoaderCtrl.Instance.Count);
        set.Frames(3);

        Assert.Equal(2, seen.Count);
        Assert.NotNull(seen[0].Entry);
        Assert.Same(seen[0].Entry, seen[1].Entry);
        Assert.Equal(2, seen[0].Count);
        Assert.Equal(0, BundleLoaderCtrl.Instance.Count);
        // An open bundle is answered at once as Loaded, and the request still adds a reference: 2
        // becomes 3.
        Assert.Equal(BundleLoader.BundleState.Loaded, module.LoadAssetBundle(A, null, true, null));
        Assert.Equal(3, set.Count(A));
    }

    [Fact]
    public void A_bundle_waits_for_its_dependency_and_each_holds_one_reference()
    {
        using var set = new BundleTestSet();
        set.AddBundle(A, [B], ["UI/Prefabs/A/Item"]);
        set.AddBundle(B, templates: ["UI/Prefabs/B/Item"]);
        var module = set.Start();
        LoadedBundle? got = null;

        module.LoadAssetBundle(A, d => got = d as LoadedBundle, true, null);
        var waiting = BundleLoaderCtrl.Instance.GetBundleLoader(A);
        Assert.NotNull(waiting);
        // A's loader hasn't begun its own work: its state stays NONE while B is listed as pending,
        // and B's loader points back to it as its parent.
        Assert.Equal([B], waiting.PendingChildren);
        Assert.Equal(Loader.LoaderState.NONE, waiting.State);
        Assert.Same(waiting, BundleLoaderCtrl.Instance.GetBundleLoader(B)!.Parents.Single());
        set.Frames(6);

        Assert.NotNull(got);
        Assert.Equal(1, set.Count(A));
        // B was never requested directly; its one reference is held on behalf of A.
        Assert.Equal(1, set.Count(B));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dependency_no_manifest_lists_is_not_waited_for(bool async)
    {
        using var set = new BundleTestSet();
        // The dependency is named by A but has no entry of its own, so waiting for it would never
        // end. The loader logs it and goes on.
        set.AddBundle(A, ["ui^prefabs^nowhere.kb"], ["UI/Prefabs/A/Item"]);
        var module = set.Start();
        LoadedBundle? got = null;

        module.LoadAssetBundle(A, d => got = d as LoadedBundle, async, null);
        set.Frames(3);

        Assert.NotNull(got);
        Assert.Contains("清单中无该bundle: ui^prefabs^nowhere.kb", set.Errors);
    }

    [Fact]
    public void A_dependency_already_open_gains_a_reference_and_is_not_waited_for()
    {
        using var set = new BundleTestSet();
        set.AddBundle(A, [B], ["UI/Prefabs/A/Item"]);
        set.AddBundle(B, templates: ["UI/Prefabs/B/Item"]);
        var module = set.Start();
        module.LoadAssetBundle(B, BundleTestSet.Hold, false, null);
        Assert.Equal(1, set.Count(B));
        LoadedBundle? got = null;

        module.LoadAssetBundle(A, d => got = d as LoadedBundle, false, null);

        Assert.NotNull(got);
        // One reference comes from the direct request and one from A's dependency on B.
        Assert.Equal(2, set.Count(B));
        Assert.Equal(1, set.Count(A));
    }

    [Fact]
    public void A_synchronous_request_whose_dependency_opens_asynchronously_completes_when_the_dependency_does()
    {
        using var set = new BundleTestSet();
        set.AddBundle(A, [B], ["UI/Prefabs/A/Item"]);
        set.AddBundle(B, templates: ["UI/Prefabs/B/Item"]);
        var module = set.Start();
        // B is requested asynchronously and no frame has run, so it is still unopened when A asks
        // for it.
        module.LoadAssetBundle(B, BundleTestSet.Hold, true, null);
        LoadedBundle? got = null;

        // Asking synchronously doesn't force B open: the call returns JustLoad with no callback
        // made, and A completes during later frames.
        Assert.Equal(BundleLoader.BundleState.JustLoad, module.LoadAssetBundle(A, d => got = d as LoadedBundle, false, null));
        Assert.Null(got);
        Assert.False(set.Cache.IsLoaded(A));
        set.Frames(3);

        Assert.NotNull(got);
        Assert.Equal(2, set.Count(B));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_dependency_that_fails_to_open_still_releases_its_parent(bool async, bool damaged)
    {
        using var set = new BundleTestSet();
        set.AddBundle(A, [B], ["UI/Prefabs/A/Item"]);
        if (damaged)
            File.WriteAllBytes(set.AddBundle(B, templates: ["UI/Prefabs/B/Item"]), "PZBUNDLE but cut short"u8.ToArray());
        else
            set.AddMissing(B);
        var module = set.Start();
        LoadedBundle? got = null;

        module.LoadAssetBundle(A, d => got = d as LoadedBundle, async, null);
        set.FramesUntil(() => got is not null);

        // A is still delivered when B fails. Were the parent not released, A's loader would wait
        // for good and stay registered.
        Assert.NotNull(got);
        Assert.False(set.Cache.IsLoaded(B));
        // Only the start and end of the message are compared, because the folder between them
        // differs from run to run.
        Assert.Contains(set.Errors, e => e.StartsWith("加载包失败 ", StringComparison.Ordinal) && e.EndsWith("Lobby^" + B, StringComparison.Ordinal));
        Assert.Equal(0, BundleLoaderCtrl.Instance.Count);
    }

    [Fact]
    public void An_empty_path_completes_the_loader_once_with_no_bundle()
    {
        using var set = new BundleTestSet();
        set.Start();
        var calls = new List<object?>();
        var loader = LoaderPool.Instance.GetLoader<BundleLoader>();

        // The loader is initialised directly, without the module, so the callback and the finished
        // state must both come from Init itself.
        loader.Init("", "empty.kb", calls.Add, false, null, true);

        // One call carrying null: the caller is told of the failure exactly once instead of being
        // left waiting.
        Assert.Equal([null], calls);
        Assert.True(loader.IsFinish);
        Assert.Single(set.Errors, "路径不能为空--------");
        Assert.False(set.Cache.IsLoaded("empty.kb"));
    }

    [Fact]
    public void At_most_three_loaders_run_and_the_rest_wait_in_arrival_order()
    {
        using var set = new BundleTestSet();
        string[] names = [A, B, C, "ui^prefabs^d.kb"];
        foreach (var name in names)
            set.AddBundle(name, templates: ["UI/Prefabs/X/Item"]);
        var module = set.Start();
        set.Frames(1);
        var done = new List<string>();
        foreach (var name in names)
            module.LoadAssetBundle(name, d => done.Add(((LoadedBundle)d!).Name), true, null);
        // Asynchronous requests only join the queue; none becomes active until the next frame
        // step.
        Assert.Equal(4, module.QueuedLoaderCount);
        Assert.Empty(module.ActiveLoaders);

        set.Frames(1);
        // The limit of three admits the first three in the order they were asked for and leaves
        // the fourth queued.
        Assert.Equal([A, B, C], module.ActiveLoaders.Select(l => ((BundleLoader)l).BundleName));
        Assert.Equal(1, module.QueuedLoaderCount);
        Assert.Empty(done);

        // This step finishes the three and starts the fourth in the places they free. The finished
        // names are sorted before comparing, so their order among themselves isn't part of the
        // test.
        set.Frames(1);
        Assert.Equal([A, B, C], done.Order());
        Assert.Equal(0, module.QueuedLoaderCount);
        Assert.Equal("ui^prefabs^d.kb", ((BundleLoader)module.ActiveLoaders.Single()).BundleName);

        set.Frames(1);
        Assert.Equal(names.Order(), done.Order());
        Assert.Empty(module.ActiveLoaders);
        // Each of the four requests used its own loader, and all of them are back in the pool.
        Assert.Equal(4, LoaderPool.Instance.IdleCount);
    }

    [Fact]
    public void Synchronous_loaders_count_towards_the_limit_until_the_next_frame_step()
    {
        using var set = new BundleTestSet();
        foreach (var name in new[] { A, B, C, "ui^prefabs^d.kb" })
            set.AddBundle(name, templates: ["UI/Prefabs/X/Item"]);
        var module = set.Start();
        set.Frames(1);
        module.LoadAssetBundle(A, null, false, null);
        module.LoadAssetBundle(B, null, false, null);
        module.LoadAssetBundle(C, null, false, null);
        module.LoadAssetBundle("ui^prefabs^d.kb", null, true, null);
        // The three synchronous loads still occupy the active list after their calls return, so
        // the asynchronous fourth has to queue.
        Assert.Equal(3, module.ActiveLoaders.Count);

        set.Frames(1);

        // The three finished loaders leave on this step, so the queued one starts in it too.
        Assert.Equal("ui^prefabs^d.kb", ((BundleLoader)module.ActiveLoaders.Single()).BundleName);
    }

    [Fact]
    public void Finished_loaders_go_back_to_the_pool_and_are_reused()
    {
        using var set = new BundleTestSet();
        set.AddBundle(A, templates: ["UI/Prefabs/A/Item"]);
        set.AddBundle(B, templates: ["UI/Prefabs/B/Item"]);
        var module = set.Start();
        set.Frames(1);
        module.LoadAssetBundle(A, null, false, null);
        var first = module.ActiveLoaders.OfType<BundleLoader>().Single();
        // The step moves the finished loader out of the active list and into the pool, which
        // clears its Path so that nothing carries over to its next use.
        set.Frames(1);
        Assert.Empty(module.ActiveLoaders);
        Assert.Equal("", first.Path);

        module.LoadAssetBundle(B, null, false, null);

        // The idle loader is handed out again rather than a new one being made, so a reference
        // kept after recycling may come to describe another bundle.
        Assert.Same(first, module.ActiveLoaders.Single());
        Assert.Equal(B, first.BundleName);
    }

    [Fact]
    public void A_second_registration_under_a_name_is_refused()
    {
        using var set = new BundleTestSet();
        set.Start();
        var one = new BundleLoader();
        var two = new BundleLoader();

        Assert.True(BundleLoaderCtrl.Instance.AddBundleLoader(A, one));
        // The first registration stays in place; the second is refused with false and a logged
        // error instead of replacing it.
        Assert.False(BundleLoaderCtrl.Instance.AddBundleLoader(A, two));
        BundleLoaderCtrl.Instance.RemoveBundleLoader(A);
        // The name is already gone after the first removal, so this one only logs. The exact list
        // below also proves that the first removal logged nothing.
        BundleLoaderCtrl.Instance.RemoveBundleLoader(A);

        Assert.Equal(["包已经在加载中了，你又重复加载了，包名：" + A, "移出失败，包不在在加载队列中，包名：" + A], set.Errors);
    }

    [Fact]
    public void The_pool_hands_out_the_oldest_idle_loader_of_the_asked_kind()
    {
        using var set = new BundleTestSet();
        var pool = LoaderPool.Instance;
        var first = new BundleLoader();
        var second = new BundleLoader();
        var scene = new LevelLoader();
        pool.RecycleLoader(first);
        pool.RecycleLoader(second);
        pool.RecycleLoader(scene);
        // Recycling null must leave the pool usable, as the calls below show.
        pool.RecycleLoader(null);

        Assert.Same(first, pool.GetLoader<BundleLoader>());
        Assert.Same(second, pool.GetLoader<BundleLoader>());
        // Both idle bundle loaders are out by now, so the pool makes a new one instead of
        // returning the idle LevelLoader, which is of another kind.
        Assert.NotSame(first, pool.GetLoader<BundleLoader>());
        Assert.Same(scene, pool.GetLoader<LevelLoader>());
        // No loader of this kind was ever recycled, so the pool has to create it.
        Assert.NotNull(pool.GetLoader<AssetLoader>());
    }
}
