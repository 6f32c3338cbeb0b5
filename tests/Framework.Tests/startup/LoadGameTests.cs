/*
 * Runs LoadGame's download routines against the local server of a HotStartRig, or against a file
 * address, and steps the rig until the callback has fired. The bar has two phases: the download
 * fills it up to nine tenths at most, and showPress covers the rest.
 */
using Engine.Objects;
using Engine.UI;
using GRELK;

namespace Framework.Tests.startup;

/// <summary>The standalone download component: retries without end, the file or the bytes, the two-phase bar.</summary>
public sealed class LoadGameTests
{
    [Fact]
    public void A_bundle_download_retries_failures_then_saves_the_body_and_calls_back_with_the_bar_below_nine_tenths()
    {
        using var rig = new HotStartRig();
        File.WriteAllBytes(rig.ReleaseDir + "pack.kb", [1, 2, 3, 4]);
        var failures = 0;
        // The counter rises only for pack.kb because && stops at other paths. Requests one and two
        // get a 503, and the third gets null, which leaves the server to send the real file; hence
        // the three requests expected below.
        rig.Server.Answer = path => path == "pack.kb" && ++failures <= 2 ? (503, []) : null;
        var load = new SceneObject(rig.World, "Loader").AddComponent<LoadGame>();
        load.pross = new SceneObject(rig.World, "Bar", rectTransform: true).AddComponent<Image>();
        var saved = rig.Root + "/pack.kb";
        var called = 0;

        load.StartRoutine(load.SaveAssetBundle(rig.Server.BaseAddress + "pack.kb", saved, () => called++));
        rig.RunUntil(() => called > 0);

        Assert.Same(load, LoadGame.ins);
        Assert.Equal(3, rig.Server.CountOf("pack.kb"));
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(saved));
        Assert.Equal(1, called);
        // Even a finished download must not pass 0.9, since the last tenth belongs to showPress.
        Assert.InRange(load.pross.FillAmount, 0, 0.9f);
        Assert.Contains(rig.Core.Texts(), t => t.StartsWith(LoadGame.ProgressLogPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_fetch_takes_local_addresses_and_hands_over_the_bytes()
    {
        using var rig = new HotStartRig();
        var file = rig.Root + "/local.bytes";
        File.WriteAllBytes(file, [9, 8, 7]);
        var load = new SceneObject(rig.World, "Loader").AddComponent<LoadGame>();
        byte[]? got = null;

        load.StartRoutine(load.SaveAssetFiles("file://" + file, bytes => got = bytes));
        rig.RunUntil(() => got is not null);

        Assert.Equal([9, 8, 7], got);
        Assert.Contains("file://" + file, rig.Core.Texts());
    }

    /// <summary>
    /// The fill is 0.9 + 0.1 * s, held at 1: 0.5 gives 0.95, and 3 would give 1.2 but stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f)]
    [InlineData(0.5f, 0.95f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void The_second_phase_runs_the_bar_from_nine_tenths_to_full(float s, float fill)
    {
        using var rig = new HotStartRig();
        var load = new SceneObject(rig.World, "Loader").AddComponent<LoadGame>();
        load.pross = new SceneObject(rig.World, "Bar", rectTransform: true).AddComponent<Image>();

        load.showPress(s);

        Assert.Equal(fill, load.pross.FillAmount, 4);
    }
}
