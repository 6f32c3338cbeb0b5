/*
 * Checks the CommonTools calls that depend on loaded content or on the host: instantiating
 * templates from bundles, typed loading, sub-pack availability and the version code. WithPanel
 * fills a BundleTestSet with two bundles and starts it, after which the tests load templates by
 * path. The sub-pack test instead sets static configuration and creates a folder on disk. Each set
 * is disposed when its test ends.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Host;
using Engine.Objects;
using Engine.Templates;
using Framework.Tests.assets;
using GRELK;

namespace Framework.Tests.util;

public sealed class CommonToolsContentTests
{
    private const string PanelPath = "UI/Prefabs/Common/Panel";

    /// <summary>
    /// Bundles are added before Start, and the caller owns the returned set and must dispose it.
    /// </summary>
    private static BundleTestSet WithPanel()
    {
        var set = new BundleTestSet();
        var root = SceneObject.CreateDetached(set.World, "Panel", rectTransform: true);
        var rect = root.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // The offsets, the scale of 2 and the inactive state are all wrong for a finished panel on
        // purpose, so the test can see AddSubChild correct each of them.
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -40);
        rect.LocalScale = new Vector3(2, 2, 2);
        root.SetActive(false);
        set.AddBundle("ui^prefabs^common.kb", fill: w => w.AddTemplate(PanelPath, new ObjectTemplate(root)));
        set.AddBundle("ui^prefabs^plain.kb", templates: ["UI/Prefabs/Plain/Thing"]);
        set.Start();
        return set;
    }

    [Fact]
    public void AddSubChild_makes_an_active_copy_that_fills_its_stretching_parent()
    {
        using var set = WithPanel();
        var canvas = new SceneObject(set.World, "Canvas", rectTransform: true);
        canvas.RectTransform!.SizeDelta = new Vector2(540, 960);

        // The template is named by path, but the copy takes the root object's name, with no clone
        // suffix.
        var panel = CommonTools.AddSubChild(canvas.Transform, PanelPath)!;

        Assert.Equal("Panel", panel.Name);
        Assert.True(panel.ActiveSelf);
        Assert.Same(canvas.Transform, panel.Transform.Parent);
        var rect = panel.RectTransform!;
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector3.One), (rect.OffsetMin, rect.OffsetMax, rect.LocalScale));
        // With anchors from zero to one and no offsets, the panel's size must equal its parent's
        // 540 x 960.
        Assert.Equal(new Vector2(540, 960), rect.Size);
    }

    [Fact]
    public void AddSubChild_puts_a_plain_object_at_its_parent_origin_and_gives_none_for_a_missing_template()
    {
        using var set = WithPanel();
        var holder = new SceneObject(set.World, "holder");
        holder.Transform.Position = new Vector3(5, 6, 7);

        var thing = CommonTools.AddSubChild(holder.Transform, "UI/Prefabs/Plain/Thing")!;
        // A null parent is allowed and leaves the copy at the root of the scene.
        var loose = CommonTools.AddSubChild(null, "UI/Prefabs/Plain/Thing")!;

        Assert.Equal("Thing", thing.Name);
        Assert.Equal(new Vector3(5, 6, 7), thing.Transform.Position);
        Assert.Null(loose.Transform.Parent);
        Assert.Null(CommonTools.AddSubChild(holder.Transform, "UI/Prefabs/Plain/Missing"));
        // Loading twice gives the same template object, so a change to it would be seen by every
        // user of that path.
        Assert.Same(CoreEntry.gResLoader.Load(PanelPath), CommonTools.LoadResouce<ObjectTemplate>(PanelPath));
        // Asking for a type the content doesn't have gives null, not a cast failure.
        Assert.Null(CommonTools.LoadResouce<Engine.Rendering.Material>(PanelPath));
    }

    /// <summary>
    /// Outside the editor a pack has to be known, and also be either downloaded or shipped. In the
    /// second row "Pack1" is both downloaded and shipped, yet being unknown is enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "", true)]          // the editor has every sub-pack
    [InlineData(false, false, true, "Pack1", false)]    // not a sub-pack the hot start knows
    [InlineData(false, true, true, "", true)]           // downloaded into the data folder
    [InlineData(false, true, false, "Pack0|Pack1", true)] // packaged with the build
    [InlineData(false, true, false, "", false)]         // known but nowhere
    public void CheckSubPack_needs_a_known_sub_pack_that_is_present(bool editor, bool known, bool downloaded, string shipped, bool expected)
    {
        using var set = new BundleTestSet();
        // SubPackArr is static and outlives the test, so it is put back in the finally block even
        // when a check fails.
        var shippedBefore = AppConst.SubPackArr;
        try
        {
            GameConst.isEditor = editor;
            AppConst.SubPackArr = shipped;
            FileHelper.HotStartSubPacks = known ? static () => ["Pack1"] : static () => ["Other"];
            if (downloaded)
                Directory.CreateDirectory(GameConst.DataPath + AppConst.SubPackName + "/Pack1");

            Assert.Equal(expected, CommonTools.CheckSubPack("Pack1"));
            // The name check ignores the editor setting: in the first row it is false while
            // CheckSubPack is true.
            Assert.Equal(known, CommonTools.CheckSubConfigPackName("Pack1"));
        }
        finally
        {
            AppConst.SubPackArr = shippedBefore;
        }
    }

    [Fact]
    public void GetVersionCode_asks_the_host_and_a_missing_host_reaches_the_caller()
    {
        using var set = new BundleTestSet();
        // With no host installed the exception isn't turned into a default version; the same call
        // succeeds once Install has run.
        Assert.Throws<HostCallException>(() => CommonTools.GetVersionCode());
        OperatingSystemHost.Install(set.World.Host, new HostSettings { VersionCode = 1234 }, set.World.Platform.Identifier);
        Assert.Equal(1234, CommonTools.GetVersionCode());
    }
}
