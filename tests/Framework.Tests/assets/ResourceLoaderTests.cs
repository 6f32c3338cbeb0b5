/*
 * Checks how the loader behind CoreEntry.gResLoader fetches, caches, clones and clears templates
 * that come out of bundles. A test builds its own BundleTestSet, adds bundles to it, calls Start
 * to bring up the load module, and then goes through the loader. The loader, CoreRootObj and
 * GameConst.isEditor are reached through static members, so each test holds its set in a using
 * declaration and disposes it at the end. Two layers are told apart by their traces: the loader's
 * own cache through CachedCount, and the bundle layer beneath it through set.Errors, set.Logs and
 * set.Cache.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Bundles;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using GRELK;

namespace Framework.Tests.assets;

public sealed class ResourceLoaderTests
{
    private const string Ctrl = "UI/Prefabs/root/FirstRes/UICtrl";

    /// <summary>
    /// Supplies one asset of each kind the loader can route: a template, a material and a clip. A
    /// bundle is named after the lower-cased folder of its assets with ^ for each slash, so
    /// UI/Materials/Glow is looked up in ui^materials.kb. A name that breaks this pattern would
    /// make the load fail.
    /// </summary>
    private static BundleTestSet WithCtrl()
    {
        var set = new BundleTestSet();
        set.AddBundle("ui^prefabs^root^firstres.kb", templates: [Ctrl, "UI/Prefabs/root/FirstRes/Other"]);
        set.AddBundle("ui^materials.kb", fill: w => w.AddMaterial("UI/Materials/Glow", new Material(new Shader("Glow"))));
        set.AddBundle("sound^ui.kb", fill: w => w.AddAudioClip("Sound/UI/click", AudioClip.FromSamples("click", new float[800], 1, 8000)));
        set.Start();
        return set;
    }

    [Fact]
    public void Paths_that_differ_only_in_case_share_one_cached_template()
    {
        using var set = WithCtrl();
        var loader = CoreEntry.gResLoader;

        // The two requests differ in entry point as well as in case, so Load and LoadResource must
        // share one cache with a case-blind key. A count of 1 shows that no second entry was made
        // for the lower-case path.
        var first = loader.Load(Ctrl);
        var second = loader.LoadResource(Ctrl.ToLowerInvariant());

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, loader.CachedCount);
    }

    [Fact]
    public void A_template_that_failed_to_load_is_asked_for_again()
    {
        using var set = WithCtrl();
        var loader = CoreEntry.gResLoader;

        Assert.Null(loader.Load("UI/Prefabs/root/FirstRes/Missing"));
        Assert.Null(loader.Load("UI/Prefabs/root/FirstRes/Missing"));

        // Both calls return null whether or not the failure is remembered, so the error count is
        // the evidence. Two lines mean that the second call went down to the bundle layer again.
        Assert.Equal(2, set.Errors.Count(e => e.StartsWith("LoadAssetFromBundle, path:UI/Prefabs/root/FirstRes/Missing", StringComparison.Ordinal)));
    }

    // A miss is cached too; it must not count as one of the bundle's assets taken, or the early
    // release closes the file before the real templates were ever read.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    public void A_template_missing_from_a_bundle_does_not_spoil_the_next_loads_from_it(int templates, int misses)
    {
        using var set = new BundleTestSet();
        var paths = Enumerable.Range(0, templates).Select(i => "UI/Prefabs/Shop/Item" + i).ToArray();
        set.AddBundle("ui^prefabs^shop.kb", templates: paths);
        set.Start();
        var loader = CoreEntry.gResLoader;

        // The misses come first, while the file still has templates to give. Were they counted as
        // taken, the case (3, 2) would reach 3 of 3 after Item0, and Item1 would find the file
        // closed; in (2, 2) even Item0 would fail.
        for (var m = 0; m < misses; m++)
            Assert.Null(loader.Load("UI/Prefabs/Shop/Missing" + m));

        foreach (var path in paths)
            Assert.True(loader.Load(path) is not null, path + ": " + string.Join(" | ", set.Errors));
        // This error text would mean that a template was asked of a bundle whose file had already
        // been closed.
        Assert.DoesNotContain(set.Errors, e => e.Contains(" is null, load asset:", StringComparison.Ordinal));
        // Every real template taken: now the file may go, and the cache keeps serving them.
        Assert.Null(set.Cache.GetLoadedBundle("ui^prefabs^shop.kb")!.Bundle);
        Assert.NotNull(loader.Load(paths[0]));
    }

    [Fact]
    public void Clearing_the_cache_destroys_the_templates_and_a_destroyed_one_is_not_served()
    {
        using var set = WithCtrl();
        var loader = CoreEntry.gResLoader;
        var template = loader.Load(Ctrl)!;

        loader.ClearPrefabs();

        Assert.False(template.Root.IsAlive);
        Assert.Equal(0, loader.CachedCount);
        // The count is already 0, so the null is not an entry left in the loader's cache. After a
        // clear outside editor mode, the same path does not yield a usable template here.
        Assert.Null(loader.Load(Ctrl));
    }

    [Fact]
    public void In_editor_mode_clearing_only_forgets_the_templates()
    {
        using var set = WithCtrl();
        var loader = CoreEntry.gResLoader;
        var template = loader.Load(Ctrl)!;
        // Switched on after Load, so the template still comes from its bundle and just the
        // clearing runs in editor mode. There the cache drops its entry, but the root object stays
        // alive.
        GameConst.isEditor = true;

        loader.ClearPrefabs();

        Assert.True(template.Root.IsAlive);
        Assert.Equal(0, loader.CachedCount);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ClonePre_places_a_copy_under_the_parent_reset_and_switched_as_asked(bool reset, bool isActive)
    {
        using var set = WithCtrl();
        // The parent is moved and scaled so that the two modes give different results. With reset
        // the local values are neutral, which puts the copy at (5, 6, 7) in the world. Without it
        // the copy keeps world position zero, so under this unrotated parent its local position is
        // (-2.5, -3, -3.5).
        var parent = new SceneObject(set.World, "Parent");
        parent.Transform.Position = new Vector3(5, 6, 7);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var copy = CoreEntry.gResLoader.ClonePre(Ctrl, parent.Transform, reset, isActive)!;

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal("UICtrl(Clone)", copy.Name);
        Assert.Equal(isActive, copy.ActiveSelf);
        if (reset)
        {
            Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
            Assert.Equal(Quaternion.Identity, copy.Transform.LocalRotation);
            Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        }
        else
            Assert.Equal(Vector3.Zero, copy.Transform.Position);
    }

    [Fact]
    public void ClonePre_without_a_parent_stays_at_the_top_and_a_missing_template_gives_null()
    {
        using var set = WithCtrl();

        var copy = CoreEntry.gResLoader.ClonePre(Ctrl, null, true, true)!;

        Assert.Null(copy.Transform.Parent);
        // A null parent would also hold for a detached object, so being in the scene is checked
        // separately.
        Assert.True(copy.IsInScene);
        Assert.Null(CoreEntry.gResLoader.ClonePre("UI/Prefabs/root/FirstRes/Missing", null, true, true));
    }

    [Fact]
    public void Load_by_type_routes_templates_materials_and_clips_and_refuses_the_rest()
    {
        using var set = WithCtrl();
        var loader = CoreEntry.gResLoader;

        Assert.IsType<ObjectTemplate>(loader.Load(Ctrl, typeof(ObjectTemplate)));
        Assert.Equal("Glow", Assert.IsType<Material>(loader.Load("UI/Materials/Glow", typeof(Material))).Name);
        Assert.IsType<AudioClip>(loader.Load("Sound/UI/click", typeof(AudioClip)));
        // The path is the one that loaded as a template above, so the null comes from the
        // requested type and not from a missing asset.
        Assert.Null(loader.Load(Ctrl, typeof(Texture)));
    }

    [Fact]
    public void LoadShader_outside_editor_mode_asks_the_shaders_bundle_with_slashes_as_dashes()
    {
        using var set = WithCtrl();

        // The result is ignored because the set has no shaders bundle. The log line alone shows
        // the request: UI/Grey becomes asset UI-Grey.
        CoreEntry.gResLoader.LoadShader("UI/Grey");

        Assert.Contains("LoadAssetFromBundle, bundle:shaders, asset:UI-Grey", set.Logs);
    }

    [Fact]
    public void Without_a_load_module_every_template_request_says_so()
    {
        // Start is left out on purpose, so no load module exists. Comparing the whole error list
        // also proves that the request stops after this one message.
        using var set = new BundleTestSet();

        Assert.Null(CoreEntry.gResLoader.Load(Ctrl));

        Assert.Equal(["LoadModule未初始化"], set.Errors);
    }

    [Fact]
    public void gResLoader_adopts_a_resource_loader_already_on_CoreRoot()
    {
        using var set = new BundleTestSet();
        // The component has to be added before gResLoader is first read, or there would be nothing
        // to adopt. Assert.Single then rules out a second loader beside it.
        var existing = CoreEntry.CoreRootObj.AddComponent<ResourceLoader>();

        Assert.Same(existing, CoreEntry.gResLoader);
        Assert.Single(CoreEntry.CoreRootObj.GetComponents<ResourceLoader>());
    }

    [Fact]
    public void The_core_entry_puts_an_enabled_resource_loader_on_CoreRoot()
    {
        using var set = new BundleTestSet();

        new SceneObject(set.World, "HotStart").AddComponent<CoreEntry>();

        // Fetched from CoreRootObj before gResLoader is read, so the check does not lean on that
        // getter. CoreEntry sits on HotStart, yet the loader belongs on CoreRoot.
        var loader = CoreEntry.CoreRootObj.GetComponent<ResourceLoader>();
        Assert.NotNull(loader);
        Assert.True(loader.Enabled);
        Assert.Same(loader, CoreEntry.gResLoader);
    }
}
