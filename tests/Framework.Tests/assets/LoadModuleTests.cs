/*
 * Exercises LoadModule together with the bundle cache, LoadedBundleCtrl, on small content sets. A
 * test adds bundles to a BundleTestSet, calls Start, which writes the manifest and initialises the
 * module, and then loads, releases or lets time pass. Two kinds of reference matter throughout:
 * the single one the module keeps for bundles it served assets from, listed in HandLoaded, and the
 * one a LoadAssetBundle completion gives its caller, who must release it. Sweeps close entries
 * whose count has dropped to zero.
 */
using Engine.Assets;
using Engine.Bundles;
using Engine.Rendering;
using Engine.Templates;
using GRELK;
using VarnLib;

namespace Framework.Tests.assets;

public sealed class LoadModuleTests
{
    private const string FirstRes = "ui^prefabs^start^firstres.kb";

    /// <summary>
    /// The path is split in two: the folder, lower-cased and joined with "^", names the bundle, and
    /// "UIInit" names the asset inside it. The second template shows that the right one is picked.
    /// </summary>
    [Fact]
    public void LoadPrefab_asks_the_folder_bundle_for_the_last_segment()
    {
        using var set = new BundleTestSet();
        set.AddBundle(FirstRes, templates: ["UI/Prefabs/Start/FirstRes/UIInit", "UI/Prefabs/Start/FirstRes/Other"]);
        var module = set.Start();

        var template = module.LoadPrefab("UI/Prefabs/Start/FirstRes/UIInit");

        Assert.NotNull(template);
        Assert.Equal("UIInit", template.Root.Name);
        // The log's "bundle:" field carries the path as requested, not the bundle's file name.
        Assert.Contains("LoadAssetFromBundle, bundle:UI/Prefabs/Start/FirstRes/UIInit, asset:UIInit", set.Logs);
    }

    [Fact]
    public void The_module_keeps_one_reference_on_a_served_bundle_until_Clear()
    {
        using var set = new BundleTestSet();
        set.AddBundle(FirstRes, templates: ["UI/Prefabs/Start/FirstRes/UIInit", "UI/Prefabs/Start/FirstRes/Other"]);
        var module = set.Start();

        module.LoadPrefab("UI/Prefabs/Start/FirstRes/UIInit");
        Assert.Equal(1, set.Count(FirstRes));
        Assert.Equal([FirstRes], module.HandLoaded);
        // The bundle is already in HandLoaded, so a repeated load adds no second reference;
        // otherwise Clear could not bring the count to zero.
        module.LoadPrefab("UI/Prefabs/Start/FirstRes/UIInit");
        Assert.Equal(1, set.Count(FirstRes));

        module.Clear();

        Assert.False(set.Cache.IsLoaded(FirstRes));
        Assert.Empty(module.HandLoaded);
        Assert.Empty(set.World.Bundles.Opened);
    }

    [Fact]
    public void A_synchronous_load_while_the_bundle_opens_asynchronously_gives_null_and_the_early_request_still_gets_its_asset()
    {
        using var set = new BundleTestSet();
        set.AddBundle(FirstRes, templates: ["UI/Prefabs/Start/FirstRes/UIInit", "UI/Prefabs/Start/FirstRes/Other"]);
        var module = set.Start();
        object? early = null;

        // Starts opening the bundle and returns; the work completes at a later frame. The
        // synchronous request in between gets null instead of waiting, and does not disturb the
        // earlier one.
        module.LoadPrefab("UI/Prefabs/Start/FirstRes/UIInit", d => early = d);
        var sync = module.LoadPrefab("UI/Prefabs/Start/FirstRes/Other");
        Assert.Null(sync);
        set.Frames(3);

        Assert.IsType<ObjectTemplate>(early);
        Assert.Equal("UIInit", ((ObjectTemplate)early).Root.Name);
        Assert.NotNull(module.LoadPrefab("UI/Prefabs/Start/FirstRes/Other"));
        // Two requests were served, yet the module's one reference is all that is counted.
        Assert.Equal(1, set.Count(FirstRes));
    }

    /// <summary>
    /// The bundle exists and just the asset is absent. With bCheck true the caller is asking
    /// whether it is there, so null comes back without an error line; a null row value stands for
    /// that.
    /// </summary>
    [Theory]
    [InlineData(false, "LoadAssetFromBundle, path:UI/Prefabs/Start/FirstRes/Nope,name:Nope, asset is null")]
    [InlineData(true, null)]
    public void A_missing_asset_gives_null_with_an_error_unless_checked(bool bCheck, string? error)
    {
        using var set = new BundleTestSet();
        set.AddBundle(FirstRes, templates: ["UI/Prefabs/Start/FirstRes/UIInit"]);
        var module = set.Start();

        Assert.Null(module.LoadResByPath("UI/Prefabs/Start/FirstRes/Nope", LoadModule.AssetType.SceneObject, bCheck));

        if (error is null)
            Assert.DoesNotContain(set.Errors, e => e.StartsWith("LoadAssetFromBundle", StringComparison.Ordinal));
        else
            Assert.Contains(error, set.Errors);
    }

    [Fact]
    public void A_missing_English_atlas_is_quiet_and_an_unlisted_bundle_is_not()
    {
        using var set = new BundleTestSet();
        var module = set.Start();

        Assert.Null(module.LoadPrefab("UI/Atlas/English/Common"));
        // Must be checked before the next load, because the error list accumulates. Neither atlas
        // bundle is in the manifest; the English path alone is exempt from reporting.
        Assert.Empty(set.Errors);
        Assert.Null(module.LoadPrefab("UI/Atlas/Common"));

        // One failed load writes two errors in this order: first the manifest lookup, then the
        // missing asset.
        Assert.Equal(["清单中无该bundle: ui^atlas^common.kb", "LoadAssetFromBundle, path:UI/Atlas/Common,name:Common, asset is null"], set.Errors);
    }

    /// <summary>
    /// The callbacks are not invoked even with null, so a caller cannot count on a completion for
    /// an empty path. Four calls give four warnings.
    /// </summary>
    [Fact]
    public void An_empty_path_warns_and_calls_nothing()
    {
        using var set = new BundleTestSet();
        var module = set.Start();
        var called = false;

        Assert.Null(module.LoadPrefab(""));
        module.LoadPrefab("", _ => called = true);
        module.LoadTextureAsync("", _ => called = true);
        module.LoadScene("", _ => called = true, false, true);

        Assert.False(called);
        Assert.Equal(4, set.Warnings.Count(w => w == "资源路径不能为空---"));
    }

    [Fact]
    public void Typed_loads_give_null_for_an_asset_of_another_type()
    {
        using var set = new BundleTestSet();
        set.AddBundle("ui^config.kb", fill: w => w.AddText("UI/Config/Table", "a,b"));
        var module = set.Start();

        // Has to run first: it puts the text into the bundle's cache under "Table", and the later
        // requests of other types then meet that entry.
        Assert.Equal("a,b", module.LoadTextAsset("UI/Config/Table", LoadModule.AssetType.Txt, false)?.Text);
        Assert.IsType<DataAsset>(module.LoadResByPath("UI/Config/Table", LoadModule.AssetType.Txt, false));
        // The bundle's cache is by name: the text taken first is what a template request finds, and refuses.
        Assert.Null(module.LoadPrefab("UI/Config/Table"));
        Assert.Null(module.LoadTexture("UI/Config/Table"));
    }

    [Fact]
    public void LoadTextureAsync_delivers_before_returning_when_the_bundle_opens_at_once()
    {
        using var set = new BundleTestSet();
        var picture = new Texture(4, 4);
        // This folder is not one whose last segment is dropped, so the picture gets a bundle named
        // after its whole path.
        set.AddBundle("ui^textures^home.kb", fill: w => w.AddTexture("UI/Textures/Home", picture));
        var module = set.Start();
        object? got = null;

        // No frame is stepped before the check. This holds when the bundle can be opened on the
        // spot, not while it is already opening asynchronously.
        module.LoadTextureAsync("UI/Textures/Home", d => got = d);

        var texture = Assert.IsType<Texture>(got);
        Assert.Equal(4, texture.Width);
    }

    [Fact]
    public void LoadShader_asks_the_shaders_bundle_which_no_sweep_closes()
    {
        using var set = new BundleTestSet();
        set.AddBundle("shaders.kb", fill: w => w.AddMaterial("UI-Grey", new Material(new Shader("UI-Grey"))));
        var module = set.Start();

        // The bundle contains a material called "UI-Grey", not a shader asset, so the result is
        // null. The request still opens the bundle and leaves a persistent entry.
        Assert.Null(module.LoadShader("UI-Grey"));
        Assert.True(set.Cache.GetLoadedBundle("shaders.kb")!.Persistent);
        // Clear gives up the module's references and sweeps, but a persistent entry stays whatever
        // its count.
        module.Clear();
        Assert.True(set.Cache.IsLoaded("shaders.kb"));
    }

    [Fact]
    public void A_lua_name_missing_from_the_bundle_is_looked_up_with_txt_and_cached_as_asked()
    {
        using var set = new BundleTestSet();
        // Stored as "main.lua.txt" and requested as "main.lua": the first lookup misses, the one
        // with ".txt" appended succeeds.
        set.AddBundle("lua^game.kb", fill: w => w.AddText("Lua/Game/main.lua.txt", "print()"));
        var module = set.Start();
        LoadedBundle? entry = null;
        module.LoadAssetBundle("lua^game.kb", d => entry = d as LoadedBundle, false, null);
        Assert.NotNull(entry);

        var first = entry.LoadAsset("main.lua", typeof(DataAsset));
        var missing = entry.LoadAsset("absent", typeof(DataAsset));
        // With the bundle closed, the second request for "main.lua" can be answered from the
        // entry's cache alone, which proves it was stored under the name asked for. Taken assets
        // survive because dropTaken is false.
        entry.Bundle!.Close(dropTaken: false);

        Assert.Equal("print()", Assert.IsType<DataAsset>(first).Text);
        Assert.Same(first, entry.LoadAsset("main.lua", typeof(DataAsset)));
        Assert.Null(missing);
        Assert.Null(entry.LoadAsset("absent", typeof(DataAsset)));
        Assert.DoesNotContain(set.Errors, e => e.Contains("absent", StringComparison.Ordinal));
    }

    [Fact]
    public void UnloadSelf_closes_a_template_bundle_once_everything_was_taken_and_keeps_serving_it()
    {
        using var set = new BundleTestSet();
        set.AddBundle(FirstRes, templates: ["UI/Prefabs/Start/FirstRes/UIInit", "UI/Prefabs/Start/FirstRes/Other"]);
        set.AddBundle("ui^prefabs^single.kb", templates: ["UI/Prefabs/Single"]);
        var module = set.Start();

        var single = module.LoadPrefab("UI/Prefabs/Single");
        // The bundle has one template, so the first load takes everything and the file is closed.
        // The cache entry stays and serves the template from memory.
        Assert.Null(set.Cache.GetLoadedBundle("ui^prefabs^single.kb")!.Bundle);
        Assert.Same(single, module.LoadPrefab("UI/Prefabs/Single"));

        var init = module.LoadPrefab("UI/Prefabs/Start/FirstRes/UIInit");
        var entry = set.Cache.GetLoadedBundle(FirstRes)!;
        // One of two templates is still untaken, so the bundle must remain open; loading "Other"
        // completes the set and closes it.
        Assert.NotNull(entry.Bundle);
        module.LoadPrefab("UI/Prefabs/Start/FirstRes/Other");
        Assert.Null(entry.Bundle);
        Assert.Contains("=============UnloadSelf ab....: " + FirstRes, set.Logs);
        Assert.Same(init, module.LoadPrefab("UI/Prefabs/Start/FirstRes/UIInit"));
        // Closing the file does not touch the reference count, so the module's reference still
        // keeps the entry.
        Assert.Equal(1, entry.ReferencedCount);
    }

    [Fact]
    public void After_UnloadSelf_an_asset_never_taken_fails_with_the_closed_bundle_message()
    {
        using var set = new BundleTestSet();
        set.AddBundle("ui^prefabs^single.kb", templates: ["UI/Prefabs/Single"]);
        var module = set.Start();
        module.LoadPrefab("UI/Prefabs/Single");
        var entry = set.Cache.GetLoadedBundle("ui^prefabs^single.kb")!;

        // The entry is still cached but its Bundle is null, so a name not taken earlier cannot be
        // read any more: null and an error.
        Assert.Null(entry.LoadAsset("Other", typeof(ObjectTemplate)));

        Assert.Contains("AssetBundle:ui^prefabs^single.kb is null, load asset:Other,type:ObjectTemplate, fail!!", set.Errors);
        // Calling it again on a closed entry must be harmless.
        entry.UnloadSelf();
        Assert.Null(entry.Bundle);
    }

    /// <summary>
    /// For 59, one second passes before the release, so the sweep at second 60 finds the entry idle
    /// for 59 and keeps it. For 60, the release happens at second 0 and the entry has reached the
    /// limit. The shaders bundle is released alike and survives both.
    /// </summary>
    [Theory]
    [InlineData(59, true)]
    [InlineData(60, false)]
    public void The_timed_sweep_keeps_an_entry_idle_59_seconds_and_closes_one_idle_60(int idle, bool kept)
    {
        using var set = new BundleTestSet();
        set.AddBundle(FirstRes, templates: ["UI/Prefabs/Start/FirstRes/UIInit"]);
        set.AddBundle("shaders.kb", fill: w => w.AddText("x", "y"));
        var module = set.Start();
        // The module sweeps at 60 s of real time; the entry is let go so that it is `idle` seconds idle then.
        set.Seconds(60 - idle);
        module.LoadAssetBundle(FirstRes, BundleTestSet.Hold, false, null);
        module.LoadAssetBundle("shaders.kb", BundleTestSet.Hold, false, null);
        set.Cache.UnReferenceLoadedBundle(FirstRes);
        set.Cache.UnReferenceLoadedBundle("shaders.kb");

        set.Seconds(idle);

        Assert.Equal(kept, set.Cache.IsLoaded(FirstRes));
        Assert.True(set.Cache.IsLoaded("shaders.kb"));
    }

    /// <summary>
    /// Bundle a is idle from second 0 and closes at 60, which takes b's count to zero and starts
    /// b's own idle time. At 119 no sweep is due; the one at 120 finds b idle for 60 seconds and
    /// closes it. A chain therefore goes one link per sweep.
    /// </summary>
    [Fact]
    public void The_sweep_runs_once_a_minute_and_closing_a_bundle_lets_go_of_its_dependencies()
    {
        using var set = new BundleTestSet();
        set.AddBundle("ui^prefabs^a.kb", ["ui^prefabs^b.kb"], ["UI/Prefabs/A/Item"]);
        set.AddBundle("ui^prefabs^b.kb", templates: ["UI/Prefabs/B/Item"]);
        var module = set.Start();
        module.LoadAssetBundle("ui^prefabs^a.kb", BundleTestSet.Hold, false, null);
        set.Cache.UnReferenceLoadedBundle("ui^prefabs^a.kb");

        set.Seconds(60);
        Assert.False(set.Cache.IsLoaded("ui^prefabs^a.kb"));
        Assert.Equal(0, set.Count("ui^prefabs^b.kb"));
        set.Seconds(59);
        Assert.True(set.Cache.IsLoaded("ui^prefabs^b.kb"));
        set.Seconds(1);
        Assert.False(set.Cache.IsLoaded("ui^prefabs^b.kb"));
    }

    [Fact]
    public void The_full_sweep_closes_a_chain_of_dependencies_in_one_go()
    {
        using var set = new BundleTestSet();
        set.AddBundle("ui^prefabs^c.kb");
        set.AddBundle("ui^prefabs^b.kb", ["ui^prefabs^c.kb"]);
        set.AddBundle("ui^prefabs^a.kb", ["ui^prefabs^b.kb"]);
        var module = set.Start();
        module.LoadAssetBundle("ui^prefabs^a.kb", BundleTestSet.Hold, false, null);
        set.Cache.UnReferenceLoadedBundle("ui^prefabs^a.kb");

        // No time has passed since the release, so Clear disregards idle time. Closing a frees b,
        // and closing b frees c, within this one call.
        module.Clear();

        Assert.Equal(0, set.Cache.Count);
        Assert.Empty(set.World.Bundles.Opened);
    }

    [Fact]
    public void Unbalanced_releases_are_reported_and_tolerated()
    {
        using var set = new BundleTestSet();
        set.AddBundle(FirstRes, templates: ["UI/Prefabs/Start/FirstRes/UIInit"]);
        var module = set.Start();
        module.LoadAssetBundle(FirstRes, BundleTestSet.Hold, false, null);

        Assert.Null(set.Cache.UnReferenceLoadedBundle("nothing.kb"));
        // The count goes from 1 here, where removal is refused with a warning, to 0 and then -1,
        // which is logged as an error. The next HandRemoveBundle removes the entry silently, and
        // the last one warns that it is gone.
        set.Cache.HandRemoveBundle(FirstRes);
        set.Cache.UnReferenceLoadedBundle(FirstRes);
        set.Cache.UnReferenceLoadedBundle(FirstRes);
        set.Cache.HandRemoveBundle(FirstRes);
        set.Cache.HandRemoveBundle(FirstRes);

        // Warnings are compared whole and in order; the name-building lines are filtered out since
        // they do not concern releases.
        Assert.Equal(["卸载包失败，不存在该包： nothing.kb", "手动移除包失败，该包还被引用中： " + FirstRes, "移除加载完的包失败，不存在该包： " + FirstRes],
            set.Warnings.Where(w => !w.StartsWith("GenBundlePath", StringComparison.Ordinal)));
        Assert.Contains(FirstRes + " 引用计数为负   -1", set.Errors);
    }

    [Fact]
    public void A_second_cache_entry_under_a_name_replaces_the_first_with_a_warning()
    {
        using var set = new BundleTestSet();
        var path = set.AddBundle(FirstRes, templates: ["UI/Prefabs/Start/FirstRes/UIInit"]);
        set.Start();
        var first = set.Cache.AddLoadedBundle(FirstRes, set.World.Bundles.Open(path)!, 1);

        // Opens the same file a second time and registers it under the same name, which replaces
        // the entry instead of adding to its count.
        var second = set.Cache.AddLoadedBundle(FirstRes, set.World.Bundles.Open(path)!, 2);

        Assert.NotSame(first, second);
        Assert.Same(second, set.Cache.GetLoadedBundle(FirstRes));
        // The replaced entry keeps its bundle, as the cache does not close it; the set's Dispose
        // closes what is still open.
        Assert.NotNull(first.Bundle);
        Assert.Contains("已经有同名的资源包加载完了: " + FirstRes + "，不应该出现该情况，将被新的覆盖", set.Warnings);
    }
}
