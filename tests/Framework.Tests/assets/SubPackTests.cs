/*
 * Checks how LoadModule finds bundles through manifests, both the main one and those of sub-packs.
 * WriteSubPack puts a sub-pack's manifest and bundles into either the data folder or the packaged
 * folder, and FileHelper.HotStartSubPacks names the packs to consider. After Start, LoadSubPack
 * registers the packs it can find, and LoadPrefab then resolves a plain asset path to a bundle in
 * them. The remaining tests cover the main manifest, packaged bundles read asynchronously, and the
 * file extensions used per asset type.
 */
using Engine.Bundles;
using GRELK;

namespace Framework.Tests.assets;

public sealed class SubPackTests
{
    private const string Sub = "Pack1";
    /// <summary>
    /// The name as the sub-pack's manifest lists it: the lower-cased pack name in front of the
    /// ordinary bundle name. A request for UI/Prefabs/Extra/Item first means ui^prefabs^extra.kb
    /// and reaches this bundle through the prefix.
    /// </summary>
    private const string Listed = "pack1^ui^prefabs^extra.kb";

    /// <summary>Writes a sub-pack's manifest and one bundle of it into <paramref name="folder"/>.</summary>
    private static void WriteSubPack(BundleTestSet set, string folder, string bundleSuffix = "")
    {
        var manifest = new BundleManifest();
        // The dependency on the base bundle is what lets a test see that loading the listed bundle
        // opens the other one too.
        manifest.Add(Listed, ["pack1^ui^prefabs^base.kb"]);
        manifest.Add("pack1^ui^prefabs^base.kb");
        // On disk each file carries the prefix Game^Pack1^Lobby^, with the pack name in its
        // original case. The manifest ends in Lobby and has no .kb ending, while the bundles
        // append their full listed name, as in Game^Pack1^Lobby^pack1^ui^prefabs^extra.kb.
        new BundleWriter().AddManifest(manifest).Save(Path.Combine(folder, $"Game^{Sub}^Lobby^Lobby"));
        var template = set.Template("Item");
        new BundleWriter().AddTemplate("UI/Prefabs/Extra/Item" + bundleSuffix, template).Save(Path.Combine(folder, $"Game^{Sub}^Lobby^{Listed}"));
        new BundleWriter().AddText("UI/Prefabs/Base/x", "x").Save(Path.Combine(folder, $"Game^{Sub}^Lobby^pack1^ui^prefabs^base.kb"));
    }

    [Fact]
    public void A_bundle_listed_only_in_a_downloaded_sub_pack_is_asked_under_its_sub_pack_name_and_file()
    {
        using var set = new BundleTestSet();
        WriteSubPack(set, set.DataDir);
        FileHelper.HotStartSubPacks = static () => [Sub];
        var module = set.Start();

        // Has to run before the prefab is asked for, since it fills SubBundles. That table is
        // keyed by the pack name and keeps the bundles in manifest order.
        module.LoadSubPack();
        var template = module.LoadPrefab("UI/Prefabs/Extra/Item");

        Assert.NotNull(template);
        Assert.Equal([Listed, "pack1^ui^prefabs^base.kb"], module.SubBundles[Sub]);
        Assert.Equal(Sub, module.CheckSubPack(Listed));
        Assert.Equal(["pack1^ui^prefabs^base.kb"], module.GetDependencies(Listed));
        Assert.True(set.Cache.IsLoaded(Listed));
        Assert.Equal(1, set.Count("pack1^ui^prefabs^base.kb"));
        Assert.Contains(set.Logs, l => l == "SearchFilePath: " + set.DataDir + $"Game^{Sub}^Lobby^{Listed}");
    }

    [Fact]
    public void A_sub_pack_shipped_with_the_application_is_read_from_the_packaged_content()
    {
        using var set = new BundleTestSet();
        WriteSubPack(set, set.PackagedDir);
        FileHelper.HotStartSubPacks = static () => [Sub];
        // SubPackArr is static and outlives the test, so the old value is kept and put back in the
        // finally block even when an assertion fails.
        var shipped = AppConst.SubPackArr;
        // Names are separated by a bar. Pack1 stands second, so a match has to look past the first
        // entry.
        AppConst.SubPackArr = "Pack0|Pack1";
        try
        {
            var module = set.Start();
            module.LoadSubPack();

            Assert.NotNull(module.LoadPrefab("UI/Prefabs/Extra/Item"));
        }
        finally
        {
            AppConst.SubPackArr = shipped;
        }
    }

    [Fact]
    public void A_sub_pack_neither_downloaded_nor_shipped_stays_unregistered()
    {
        using var set = new BundleTestSet();
        FileHelper.HotStartSubPacks = static () => [Sub];
        var module = set.Start();

        module.LoadSubPack();

        Assert.Empty(module.SubBundles);
        Assert.Null(module.LoadPrefab("UI/Prefabs/Extra/Item"));
        // With no pack registered the request keeps its plain name, so the error quotes
        // ui^prefabs^extra.kb without the pack1^ prefix.
        Assert.Contains("清单中无该bundle: ui^prefabs^extra.kb", set.Errors);
    }

    [Fact]
    public void Manifests_list_the_bundles_and_a_missing_main_manifest_is_reported()
    {
        using var set = new BundleTestSet();
        set.AddBundle("ui^prefabs^a.kb");
        set.AddBundle("scenes^level.kb");
        var module = set.Start();

        Assert.Equal(["ui^prefabs^a.kb", "scenes^level.kb"], module.BundleNames);
        Assert.Equal(["Lobby"], module.ManifestNames);
        Assert.True(module.HasManifest(LoadModule.ManifestType.UI_Bundles));
        Assert.Equal(LoadModule.ManifestType.UI_Bundles, module.GetManifestType("ui^prefabs^a.kb"));
        // Being listed decides here, not the scenes^ prefix: the listed level bundle belongs to
        // UI_Bundles, while the unlisted scene name below falls to World_Bundles.
        Assert.Equal(LoadModule.ManifestType.UI_Bundles, module.GetManifestType("scenes^level.kb"));
        Assert.Equal(LoadModule.ManifestType.World_Bundles, module.GetManifestType("SceneRes"));
        Assert.Equal(LoadModule.ManifestType.World_Bundles, module.GetManifestType("scenes^unlisted.kb"));
        // Reading the manifests must leave nothing in the bundle cache.
        Assert.Empty(set.Cache.Names);

        using var empty = new BundleTestSet();
        // Init is held back so that the main manifest can be deleted before it is looked for. Init
        // must then report the loss and leave an empty list instead of throwing.
        var none = empty.Start(init: false);
        File.Delete(Path.Combine(empty.DataDir, "Lobby^Lobby"));
        none.Init(null);
        Assert.Contains("manifest ab is null---------", empty.Errors);
        Assert.Empty(none.BundleNames);
    }

    [Fact]
    public void An_asynchronous_load_of_a_packaged_bundle_goes_through_a_file_request()
    {
        using var set = new BundleTestSet();
        set.AddBundle("ui^prefabs^a.kb", templates: ["UI/Prefabs/A/Item"], packaged: true);
        var module = set.Start();
        object? got = null;

        module.LoadPrefab("UI/Prefabs/A/Item", d => got = d);
        // The second condition ends the wait when no loader is left, so a failed load shows up in
        // the assertion below.
        set.FramesUntil(() => got is not null || BundleLoaderCtrl.Instance.Count == 0);

        Assert.NotNull(got);
        Assert.Contains(set.Logs, l => l.StartsWith("GetWWWPath: " + set.PackagedDir, StringComparison.Ordinal));
    }

    /// <summary>
    /// The types are given as numbers and cast to AssetType. An extension includes its dot, and 8
    /// and 13 show that a type may have none, which gives an empty string and not null.
    /// </summary>
    [Theory]
    [InlineData(0, ".asset")]
    [InlineData(7, ".prefab")]
    [InlineData(8, "")]
    [InlineData(9, ".fontsettings")]
    [InlineData(12, ".jpg")]
    [InlineData(13, "")]
    public void Editor_extensions_follow_the_asset_type(int type, string extension) =>
        Assert.Equal(extension, LoadModule.GetExtOfAsset((LoadModule.AssetType)type));
}
