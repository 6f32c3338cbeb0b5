/*
 * Drives the load module with 10,000 seeded random steps that mix synchronous and asynchronous
 * loads, held references, releases, clock steps and full clears. Whenever nothing is opening,
 * AssertCountsBalance recomputes the reference counts from the dependency table and the list of
 * held names. At the end the test drains pending loads, gives back what it holds and clears the
 * module, after which no bundle may remain.
 */
using Engine.Logging;
using Engine.Templates;
using GRELK;

namespace Framework.Tests.assets;

public sealed class BundleSoakTests
{
    private const int BundleCount = 50;
    private const int TemplatesPerBundle = 3;

    private static string Bundle(int i) => $"ui^prefabs^p{i}.kb";

    private static string Asset(int i, int j) => $"UI/Prefabs/P{i}/Item{j}";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_loads_and_releases_end_with_every_count_at_zero_and_every_bundle_closed(int seed)
    {
        using var set = new BundleTestSet();
        var random = new Random(seed);
        var dependencies = new Dictionary<string, string[]>();
        for (var i = 0; i < BundleCount; i++)
        {
            // Each bundle needs up to three of the bundles before it, so the dependencies form no cycle.
            var deps = i == 0 ? [] : Enumerable.Range(0, random.Next(4)).Select(_ => Bundle(random.Next(i))).Distinct().ToArray();
            // Kept as the independent record that AssertCountsBalance compares against; Distinct
            // matters because a repeated dependency must count once.
            dependencies[Bundle(i)] = deps;
            set.AddBundle(Bundle(i), deps, [.. Enumerable.Range(0, TemplatesPerBundle).Select(j => Asset(i, j))]);
        }
        var module = set.Start();
        var held = new List<string>();
        var asyncAsked = 0;
        var asyncServed = 0;

        for (var step = 0; step < 10_000; step++)
        {
            var i = random.Next(BundleCount);
            switch (random.Next(8))
            {
                case 0 or 1:
                    var template = module.LoadPrefab(Asset(i, random.Next(TemplatesPerBundle)));
                    // Null is accepted just while some bundle is opening, as a synchronous load
                    // cannot be served from one in progress.
                    Assert.True(template is not null || AnyLoading(), "a synchronous load failed while nothing was opening");
                    break;
                case 2:
                    asyncAsked++;
                    module.LoadPrefab(Asset(i, random.Next(TemplatesPerBundle)), data =>
                    {
                        Assert.IsType<ObjectTemplate>(data);
                        asyncServed++;
                    });
                    break;
                case 3:
                    // The name is recorded in the completion, because that is when the reference
                    // becomes the test's to release. One bundle may be held several times.
                    module.LoadAssetBundle(Bundle(i), data => held.Add(((LoadedBundle)data!).Name), random.Next(2) == 0, null);
                    break;
                // With nothing held, the guard fails and the roll goes to the default case, one
                // frame.
                case 4 when held.Count > 0:
                    var at = random.Next(held.Count);
                    set.Cache.UnReferenceLoadedBundle(held[at]);
                    held.RemoveAt(at);
                    break;
                case 5:
                    // Steps of 1 and 17 seconds let the timed sweep run amid the other work.
                    set.World.Step(random.Next(3) switch { 0 => 0f, 1 => 1f, _ => 17f });
                    break;
                // One roll in 8 times one in 50 makes about 25 clears per run.
                case 6 when random.Next(50) == 0:
                    module.Clear();
                    break;
                default:
                    set.Frames(1);
                    break;
            }
            // The tally knows nothing of requests in flight, so counts are compared only when none
            // are open or queued.
            if (!AnyLoading())
                AssertCountsBalance(set, module, dependencies, held);
        }

        set.FramesUntil(() => !AnyLoading() && module.ActiveLoaders.Count == 0);
        AssertCountsBalance(set, module, dependencies, held);
        foreach (var name in held)
            set.Cache.UnReferenceLoadedBundle(name);
        // Emptied after the releases so that the next tally expects none of them.
        held.Clear();
        AssertCountsBalance(set, module, dependencies, held);
        module.Clear();

        Assert.Equal(asyncAsked, asyncServed);
        Assert.Equal(0, set.Cache.Count);
        Assert.Empty(set.World.Bundles.Opened);
        Assert.Empty(set.Errors);
        Assert.DoesNotContain(set.Warnings, w => w.StartsWith("卸载包失败", StringComparison.Ordinal));

        bool AnyLoading() => BundleLoaderCtrl.Instance.Count > 0 || module.QueuedLoaderCount > 0;
    }

    /// <summary>
    /// Every open bundle's count is exactly what holds it: the module's own reference, one per open
    /// bundle that depends on it, and one per request the test still holds.
    /// </summary>
    private static void AssertCountsBalance(BundleTestSet set, LoadModule module, Dictionary<string, string[]> dependencies, List<string> held)
    {
        foreach (var name in set.Cache.Names)
        {
            // A bundle the module holds, with two open dependents and one held request, must count
            // 1 + 2 + 1 = 4. The lookup by parent throws if the cache holds a bundle the test
            // never added.
            var expected = (module.HandLoaded.Contains(name) ? 1 : 0)
                + set.Cache.Names.Count(parent => dependencies[parent].Contains(name))
                + held.Count(h => h == name);
            Assert.True(expected == set.Count(name), $"{name}: count {set.Count(name)}, held by {expected}");
        }
    }
}
