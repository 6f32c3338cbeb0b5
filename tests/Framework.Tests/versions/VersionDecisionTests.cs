/*
 * Follows the version manager's decisions from start to the moment the game may begin: skip the
 * update, wait for a network, offer the store, or go on to the sub-packages. VersionTestSet
 * supplies the device, the data folder and a local server; Review sets the server's answer, and
 * Start runs the path. The tests step frames until a state is told, then compare the whole list of
 * states and the request counts, so an extra step shows up as well as a missing one. Time moves
 * only where a test steps it, which makes the pauses and the bounded wait exact.
 */
using Engine.Platform;
using Engine.Web;
using GRELK;

namespace Framework.Tests.versions;

public sealed class VersionDecisionTests
{
    /// <summary>
    /// Languages that skip the update. Unknown is among them, so a device whose language can't be
    /// told is handled like one in Chinese.
    /// </summary>
    public static TheoryData<DeviceLanguage> SkippingLanguages => [DeviceLanguage.Chinese, DeviceLanguage.Spanish, DeviceLanguage.French, DeviceLanguage.Unknown];

    [Theory]
    [MemberData(nameof(SkippingLanguages))]
    public void A_device_in_another_language_than_English_or_Portuguese_asks_no_server_and_starts_at_once(DeviceLanguage language)
    {
        using var set = new VersionTestSet(language);
        // The review offers 1005, above the installed 1000, so an update would be due if the
        // server were asked.
        set.Review(1005);
        var manager = set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.PackageUpdateSuccess));
        set.Settle();

        Assert.True(manager.ShowAb);
        Assert.True(manager.IsAllSubPackageDownloaded);
        Assert.Equal([EVersionState.ExtracSuccess, EVersionState.PackageUpdateSuccess], set.States);
        Assert.Equal(0, set.Server.Total);
        // The file holds the application version and the resource version, separated by a comma;
        // it is written even though no update ran.
        Assert.Equal("1.0,1000", File.ReadAllText(set.DataDir + "resversion.ver"));
        Assert.Contains("language = " + language, set.Logs);
    }

    [Theory]
    [InlineData(DeviceLanguage.English)]
    [InlineData(DeviceLanguage.Portuguese)]
    public void An_English_or_Portuguese_device_asks_the_review_and_goes_on_to_the_package_list(DeviceLanguage language)
    {
        using var set = new VersionTestSet(language);
        // The review version equals the installed 1000, so no file list is fetched and the path
        // goes straight on to the package list.
        set.Review(1000);
        var manager = set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.False(manager.ShowAb);
        Assert.Equal(1, set.Server.Count(ReviewVersionRequest.FileName));
        Assert.Equal(1, set.Server.Count("package/Android/pack_download.xml"));
        Assert.Equal(0, set.Server.Count("files.txt"));
        // The list is missing (404): an empty list, ready at once, then nothing left to fetch.
        Assert.Equal(
            [EVersionState.ExtracSuccess, EVersionState.ResUpdateSuccess, EVersionState.PackageUpdateSuccess, EVersionState.PackageUpdateSuccess,
                EVersionState.AllPackageDownloaded],
            set.States);
        Assert.Contains(set.Errors, e => e.Contains(" LoadPackageInfo Load Fail. ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_network_an_English_device_waits_for_the_retry_and_the_retry_goes_on()
    {
        using var set = new VersionTestSet(network: false);
        set.Review(1000);
        var manager = set.Start();
        set.FramesUntil(() => set.States.Contains(EVersionState.NoInternet));
        // 100 frames of 0.1 s are ten seconds, still within the bounded wait, so the path neither
        // tries again by itself nor lets the player in.
        set.World.Step(100, 0.1f);

        Assert.Equal([EVersionState.ExtracSuccess, EVersionState.NoInternet], set.States);
        Assert.Equal(0, set.Server.Total);

        // The network coming back is not enough in this test; CheckResVersion is the retry that
        // takes the path further.
        set.World.Web.ReachabilityOverride = Reachability.LocalNetwork;
        manager.CheckResVersion();
        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));
        Assert.Equal(1, set.Server.Count(ReviewVersionRequest.FileName));
        Assert.False(manager.EnteredWithInstalled);
    }

    [Fact]
    public void Without_network_the_player_is_let_in_with_what_is_installed_after_the_bounded_wait()
    {
        using var set = new VersionTestSet(network: false);
        var manager = set.Start();
        set.FramesUntil(() => set.States.Contains(EVersionState.NoInternet));
        // Read from the manager, so the frame counts below follow the limit if it changes.
        var limit = manager.m_enterWithInstalledSeconds;

        // Just short of the wait nothing moves; past it the game starts with a word in the window.
        set.World.Step((int)(limit * 10) - 2, 0.1f);
        Assert.DoesNotContain(EVersionState.PackageUpdateSuccess, set.States);
        set.World.Step(5, 0.1f);

        Assert.True(manager.EnteredWithInstalled);
        // The tip reaches the window through strErrorTip and a single error event, while the
        // states go on to the ready one as in a normal start.
        Assert.Equal(CVersionManager.EnterWithInstalledTip, manager.strErrorTip);
        Assert.Equal(1, set.ErrorEvents);
        Assert.Equal([EVersionState.ExtracSuccess, EVersionState.NoInternet, EVersionState.PackageUpdateSuccess], set.States);
    }

    [Fact]
    public void A_review_server_that_never_answers_is_asked_again_after_each_pause_until_the_player_is_let_in()
    {
        using var set = new VersionTestSet();
        // No review answer on the server: 404 every time.
        var manager = set.Start();
        set.FramesUntil(() => set.Server.Count(ReviewVersionRequest.FileName) == 1);
        // Settling lets the 404 arrive without moving the clock, so a second request here would
        // mean that the pause is not kept.
        set.Settle();
        Assert.Equal(1, set.Server.Count(ReviewVersionRequest.FileName));

        // One second is enough to end the pause before the next request.
        set.World.Step(1.0f);
        set.FramesUntil(() => set.Server.Count(ReviewVersionRequest.FileName) == 2);

        // The retries do not put off the bounded wait: with time moving, it still ends with the
        // player let in.
        set.FramesUntil(() => manager.EnteredWithInstalled, pause: 0.5f);
        Assert.Contains(EVersionState.PackageUpdateSuccess, set.States);
    }

    [Fact]
    public void A_review_that_says_skip_makes_no_update()
    {
        using var set = new VersionTestSet();
        // isArraign of 1 outweighs the version: 1005 is newer than the installed 1000 and a new
        // file is ready on the server, yet files.txt is not requested.
        set.Review(1005, isArraign: 1);
        set.ServerFiles(("Lobby^a.kb", VersionTestSet.Bytes("new"), "s2"));
        var manager = set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.PackageUpdateSuccess));
        set.Settle();

        Assert.Equal(0, set.Server.Count("files.txt"));
        Assert.True(manager.IsAllSubPackageDownloaded);
        Assert.Equal([EVersionState.ExtracSuccess, EVersionState.PackageUpdateSuccess], set.States);
    }

    /// <summary>
    /// The minimum is compared with "1.0" as exact text, not as a number or an order: a trailing
    /// space, an empty text or a comma is enough to count as another version.
    /// </summary>
    [Theory]
    [InlineData("1.01")]
    [InlineData("1.0 ")]
    [InlineData("")]
    [InlineData("1,0")]
    public void An_application_version_other_than_the_review_minimum_offers_the_store_and_waits(string minimum)
    {
        using var set = new VersionTestSet();
        set.Review(1005, minimum);
        // PackName is static and outlives the test, so its value is kept here and put back in the
        // finally block even when a check fails.
        var store = AppConst.PackName;
        AppConst.PackName = "https://store.example/puzzle";
        try
        {
            var manager = set.Start();
            set.FramesUntil(() => set.States.Contains(EVersionState.ApkUpdate));
            // 400 frames of 0.1 s are 40 seconds, during which no state may follow the store
            // offer.
            set.World.Step(400, 0.1f);

            Assert.Equal([EVersionState.ExtracSuccess, EVersionState.ApkUpdate], set.States);
            Assert.Equal("https://store.example/puzzle", set.Events[^1].Info);
            // A store offer is the player's choice: the bounded wait does not let them past it.
            Assert.False(manager.EnteredWithInstalled);
            Assert.Equal(0, set.Server.Count("files.txt"));
        }
        finally
        {
            AppConst.PackName = store;
        }
    }

    /// <summary>
    /// An update needs a review version above the local one. Equal versions count as up to date,
    /// and an older review (900 against 1000) does not take the resources back.
    /// </summary>
    [Theory]
    [InlineData(1005, 1005)]
    [InlineData(1005, 1009)]
    [InlineData(900, 1000)]
    public void Resources_as_new_as_the_review_version_go_straight_to_the_sub_packages(int reviewVer, int local)
    {
        using var set = new VersionTestSet();
        set.Review(reviewVer);
        set.LocalResVersion(local);
        set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        // A stored resource version is already in place, so the first-start step that tells
        // ExtracSuccess in other tests is not run.
        Assert.DoesNotContain(EVersionState.ExtracSuccess, set.States);
        Assert.Equal(EVersionState.ResUpdateSuccess, set.States[0]);
        Assert.Equal(0, set.Server.Count("files.txt"));
        Assert.Equal(1, set.Server.Count("package/Android/pack_download.xml"));
    }

    /// <summary>
    /// The stored number counts only if the application version before it matches, it parses, and
    /// it is not below the installed 1000; otherwise 1000 is the answer. A line end after the
    /// number does no harm.
    /// </summary>
    [Theory]
    [InlineData("1.0,900", 1000)]
    [InlineData("2.0,1200", 1000)]
    [InlineData("1.0,abc", 1000)]
    [InlineData("1.0", 1000)]
    [InlineData("1.0,1234\r\n", 1234)]
    public void The_local_resource_version_reads_as_its_rules_say(string text, int expected)
    {
        using var set = new VersionTestSet();
        File.WriteAllText(set.DataDir + "resversion.ver", text);
        // The manager is only added, not started, so nothing rewrites the file before it is read.
        var manager = set.Add();

        Assert.Equal(expected, manager.GetLocalResVersion());
    }

    [Fact]
    public void In_editor_mode_the_update_is_skipped_without_a_request()
    {
        using var set = new VersionTestSet();
        // Set after the test set is built and before Start, which is when the path needs it.
        GameConst.isEditor = true;
        var manager = set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.PackageUpdateSuccess));
        set.Settle();

        // ShowAb stays false, unlike in the skip for the language, though both end in the ready
        // state without a request.
        Assert.False(manager.ShowAb);
        Assert.Equal([EVersionState.PackageUpdateSuccess], set.States);
        Assert.Equal(0, set.Server.Total);
    }

    [Fact]
    public void The_window_seam_gets_the_splash_callback_and_the_path_waits_for_it()
    {
        using var set = new VersionTestSet(DeviceLanguage.Chinese);
        Action? splashOver = null;
        // Takes the place of the real window and only keeps the callback, so the test decides when
        // the splash is over.
        CVersionManager.ShowWindow = callback => splashOver = callback;
        set.Start();
        set.World.Step(10, 0.1f);

        // A full second has passed without a state: the path waits for the callback and not for
        // time.
        Assert.Empty(set.States);
        Assert.NotNull(splashOver);
        splashOver();
        set.FramesUntil(() => set.States.Contains(EVersionState.PackageUpdateSuccess));
    }

    [Fact]
    public void The_start_text_becomes_the_manifest_and_its_table_is_keyed_by_the_second_name()
    {
        using var set = new VersionTestSet(DeviceLanguage.Chinese);
        // The checks follow without a frame between, so Start itself has to write the manifest and
        // fill the table.
        var manager = set.Start("a.kb|first|s1|3\nb.kb|second|s2|4\n");

        Assert.Equal("a.kb|first|s1|3\nb.kb|second|s2|4\n", File.ReadAllText(set.DataDir + "manager/files.txt"));
        Assert.False(File.Exists(set.DataDir + "files.txt"));
        // The entry is found by its second field, "first"; the file name "a.kb" in the first field
        // is no key, as the next check shows.
        Assert.Equal(["a.kb", "first", "s1", "3"], manager.GetStartEntry("first")!);
        Assert.Null(manager.GetStartEntry("a.kb"));
    }

    [Fact]
    public void A_manager_of_an_earlier_world_is_forgotten_when_a_new_world_is_named()
    {
        using (var set = new VersionTestSet())
            Assert.Same(set.Add(), CVersionManager.Instance);

        // The set of the first world is already disposed here. Once another world is named, the
        // static Instance must give null and not the manager that belonged to the earlier one.
        GRELK.CoreWorld.Use(new Engine.World());

        Assert.Null(CVersionManager.Instance);
    }
}
