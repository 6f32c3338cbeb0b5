/*
 * Runs the real version manager together with the update window, which is loaded from a template
 * bundle in the device's data folder. InstallWindow must come before Start, because starting the
 * manager already makes the window. Notifications then pass from the manager to the window's
 * texts, which the tests read back.
 */
using Engine.Bundles;
using Engine.Platform;
using GRELK;

namespace Framework.Tests.versions;

/// <summary>The version manager with the update window made from its template in a bundle on the device.</summary>
public sealed class VersionWindowTests
{
    /// <summary>
    /// Saves two bundles: the manifest that names the window's bundle, and that bundle with the
    /// template in it. Both file names carry the "Lobby^" prefix.
    /// </summary>
    private static void InstallWindow(VersionTestSet set)
    {
        var bundle = FileHelper.CheckBundleName(WinUpdate.TemplatePath);
        var manifest = new BundleManifest();
        manifest.Add(bundle);
        new BundleWriter().AddManifest(manifest).Save(set.DataDir + "Lobby^Lobby");
        new BundleWriter().AddTemplate(WinUpdate.TemplatePath, UpdateWindowTree.Template(set.World)).Save(set.DataDir + "Lobby^" + bundle);
    }

    [Fact]
    public void The_path_waits_for_the_window_splash_and_the_window_shows_its_notifications()
    {
        using var set = new VersionTestSet();
        InstallWindow(set);
        set.Review(1000);
        set.Start();

        var window = WinUpdate._instance;
        Assert.NotNull(window);
        Assert.Same(set.Manager, WinUpdate.VersionManager);
        // No frame has run yet, so the splash is still up and the manager must not have notified
        // anything.
        Assert.Empty(set.States);
        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.Equal(UpdateTexts.Say(DeviceLanguage.English, UpdateTexts.PackageUpdateSuccessTip), UpdateWindowTree.TextOf(window, "UpdateUI/Tip").Content);
        Assert.Equal(1, set.Server.Count(ReviewVersionRequest.FileName));
    }

    [Fact]
    public void Past_the_bounded_wait_without_network_the_window_says_the_game_starts_with_what_it_has()
    {
        using var set = new VersionTestSet(network: false);
        InstallWindow(set);
        var manager = set.Start();
        set.FramesUntil(() => set.States.Contains(EVersionState.NoInternet));

        // Ten steps of 0.1 s make one second, so this covers the whole wait plus half a second.
        set.World.Step((int)(manager.m_enterWithInstalledSeconds * 10) + 5, 0.1f);

        var window = WinUpdate._instance!;
        Assert.True(manager.EnteredWithInstalled);
        Assert.Equal(CVersionManager.EnterWithInstalledTip, UpdateWindowTree.TextOf(window, "UpdateUI/ErrorTip").Content);
        Assert.Equal(UpdateTexts.Say(DeviceLanguage.English, UpdateTexts.PackageUpdateSuccessTip), UpdateWindowTree.TextOf(window, "UpdateUI/Tip").Content);
    }
}
