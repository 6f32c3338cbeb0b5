/*
 * Runs the resource update against a local server and checks what ends up in the data folder. A
 * test sets the local version and manifest, publishes a newer version with its server manifest,
 * starts the manager and runs frames until an expected state appears. Changed files go to the
 * DirVersion staging folder first and are copied over the data folder together with the manifest
 * and version file. Other tests cover interrupted, failing and wrongly sized downloads, refused
 * names, the bounded wait, and the variant that fetches one file at a time.
 */
using GRELK;

namespace Framework.Tests.versions;

public sealed class ResourceUpdateTests
{
    private static readonly byte[] Same = VersionTestSet.Bytes("unchanged bundle");
    private static readonly byte[] OldA = VersionTestSet.Bytes("old a");
    private static readonly byte[] NewA = VersionTestSet.Bytes("new a, longer");
    private static readonly byte[] Added = VersionTestSet.Bytes("a bundle that is new");

    /// <summary>Local: same + a (old); server: same + a (new) + added, resource version 1005.</summary>
    private static VersionTestSet UpdateSet()
    {
        var set = new VersionTestSet();
        set.LocalResVersion(1000);
        set.LocalManifest(("Lobby^same.kb", Same, "m1"), ("Lobby^a.kb", OldA, "m2"));
        File.WriteAllBytes(set.DataDir + "Lobby^same.kb", Same);
        File.WriteAllBytes(set.DataDir + "Lobby^a.kb", OldA);
        set.Review(1005);
        // The third value is the stamp that decides what is fetched. "same" has m1 on both sides
        // and is skipped, "a" goes from m2 to m3, and "added" has no local entry, so two files are
        // downloaded.
        set.ServerFiles(("Lobby^same.kb", Same, "m1"), ("Lobby^a.kb", NewA, "m3"), ("Lobby^added.kb", Added, "m4"));
        return set;
    }

    [Fact]
    public void Changed_and_new_files_are_staged_then_copied_over_the_data_folder_with_the_manifest_and_version()
    {
        using var set = UpdateSet();
        var manager = set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.Equal(NewA, File.ReadAllBytes(set.DataDir + "Lobby^a.kb"));
        Assert.Equal(Added, File.ReadAllBytes(set.DataDir + "Lobby^added.kb"));
        Assert.Equal(0, set.Server.Count("Lobby^same.kb"));
        Assert.Equal(File.ReadAllText(Path.Combine(set.ServerDir, "files.txt")), File.ReadAllText(set.LocalManifestPath));
        Assert.Equal("1.0,1005", File.ReadAllText(set.DataDir + "resversion.ver"));
        Assert.Equal(1005, manager.GetLocalResVersion());
        // Writing the version file leaves the staging folder behind, empty.
        Assert.Empty(Directory.GetFileSystemEntries(set.DataDir + "DirVersion"));
        // Progress counts only the two files to fetch; the unchanged one is not part of the total.
        var total = NewA.Length + Added.Length;
        var updating = set.Events.Where(e => e.State == EVersionState.ResUpdating).ToList();
        Assert.Equal((0L, (long)total), (updating[0].CurPro, updating[0].DataLength));
        Assert.Equal((long)total, updating[^1].CurPro);
        // One event at 0 before any file, then one for each of the two files. The middle value is
        // not checked, so the test does not depend on which file arrives first.
        Assert.Equal(3, updating.Count);
        // Once ResUpdating is filtered out, the order is fixed, and PackageUpdateSuccess is
        // expected twice in a row.
        Assert.Equal(
            [EVersionState.ResUpdateSuccess, EVersionState.ResExtractSuccess, EVersionState.PackageUpdateSuccess, EVersionState.PackageUpdateSuccess,
                EVersionState.AllPackageDownloaded],
            set.States.Where(s => s != EVersionState.ResUpdating));
        Assert.Contains("资源解压成功", set.Warnings);
    }

    [Fact]
    public void A_manifest_without_changes_still_replaces_the_manifest_and_the_version_file()
    {
        using var set = new VersionTestSet();
        set.LocalResVersion(1000);
        set.LocalManifest(("Lobby^same.kb", Same, "m1"));
        set.Review(1002);
        set.ServerFiles(("Lobby^same.kb", Same, "m1"));
        // An empty line changes the text of the server manifest but none of its entries. The
        // doubled line end checked below then proves that the server's copy replaced the local one
        // although no file was fetched.
        File.AppendAllText(Path.Combine(set.ServerDir, "files.txt"), "\n");
        set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.Equal("1.0,1002", File.ReadAllText(set.DataDir + "resversion.ver"));
        Assert.EndsWith("\n\n", File.ReadAllText(set.LocalManifestPath), StringComparison.Ordinal);
        Assert.Equal(0, set.Server.Count("Lobby^same.kb"));
    }

    [Fact]
    public void Without_a_manifest_in_the_data_folder_the_packaged_one_is_taken_first()
    {
        using var set = new VersionTestSet();
        set.LocalResVersion(1000);
        Directory.CreateDirectory(Path.Combine(set.PackagedDir, "manager"));
        // The data folder has neither a manifest nor "same" itself. The file still counts as
        // installed because the packaged manifest lists it with the same stamp, so only "added" is
        // requested.
        File.WriteAllText(Path.Combine(set.PackagedDir, "manager/files.txt"), VersionTestSet.Manifest(("Lobby^same.kb", Same, "m1")));
        set.Review(1003);
        set.ServerFiles(("Lobby^same.kb", Same, "m1"), ("Lobby^added.kb", Added, "m4"));
        set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.Equal(0, set.Server.Count("Lobby^same.kb"));
        Assert.Equal(1, set.Server.Count("Lobby^added.kb"));
    }

    [Fact]
    public void An_interrupted_update_reuses_the_whole_files_already_staged_and_fetches_a_cut_one_again()
    {
        using var set = UpdateSet();
        Directory.CreateDirectory(set.DataDir + "DirVersion");
        // Left by the last run: one file whole, one cut short by a kill.
        File.WriteAllBytes(set.DataDir + "DirVersion/Lobby^a.kb", NewA);
        // Five bytes are fewer than the manifest lists, so this file is fetched again, while the
        // whole "a" beside it costs no request.
        File.WriteAllBytes(set.DataDir + "DirVersion/Lobby^added.kb", Added[..5]);
        set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.Equal(0, set.Server.Count("Lobby^a.kb"));
        Assert.Equal(1, set.Server.Count("Lobby^added.kb"));
        Assert.Equal(NewA, File.ReadAllBytes(set.DataDir + "Lobby^a.kb"));
        Assert.Equal(Added, File.ReadAllBytes(set.DataDir + "Lobby^added.kb"));
    }

    [Fact]
    public void A_failing_file_is_asked_again_only_after_the_pause()
    {
        using var set = UpdateSet();
        // Two answers of 500, then the file is served, which makes the three requests counted at
        // the end.
        set.Server.FailTimes["Lobby^added.kb"] = 2;
        set.Start();
        set.FramesUntil(() => set.Server.Count("Lobby^added.kb") == 1);
        set.Settle();
        // Settling alone must not bring a second request: the failed file waits for its pause,
        // which the later frames let run out.
        Assert.Equal(1, set.Server.Count("Lobby^added.kb"));
        Assert.Contains(set.Errors, e => e.StartsWith("Lobby^added.kb ", StringComparison.Ordinal));

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded), pause: 0.25f);

        Assert.Equal(3, set.Server.Count("Lobby^added.kb"));
        Assert.Equal(Added, File.ReadAllBytes(set.DataDir + "Lobby^added.kb"));
    }

    [Fact]
    public void A_body_longer_or_shorter_than_its_listed_size_is_not_taken()
    {
        using var set = UpdateSet();
        var answers = 0;
        set.Server.Answer = async (context, path) =>
        {
            // The counter rises only for this path, because the first condition ends the test for
            // others. Request one sees 0 and gets the long body, request two sees 1 and gets three
            // bytes, and request three sees 2 and falls through to the real file.
            if (path != "Lobby^added.kb" || answers++ >= 2)
                return false;
            var wrong = answers == 1 ? new byte[Added.Length + 100] : Added[..3];
            // The header agrees with the wrong body, so the transfer itself is valid and only the
            // size in the manifest gives it away.
            context.Response.ContentLength = wrong.Length;
            await context.Response.Body.WriteAsync(wrong);
            return true;
        };
        set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded), pause: 0.25f);

        Assert.Equal(3, set.Server.Count("Lobby^added.kb"));
        Assert.Equal(Added, File.ReadAllBytes(set.DataDir + "Lobby^added.kb"));
    }

    [Fact]
    public void Without_any_manifest_on_the_device_every_listed_file_is_fetched_and_nothing_waits_on_the_missing_one()
    {
        using var set = new VersionTestSet();
        set.LocalResVersion(1000);
        // Neither a local nor a packaged manifest is set up here, so nothing counts as installed
        // and both listed files are fetched. The missing manifest is reported as a warning and
        // does not hold up the update.
        set.Review(1003);
        set.ServerFiles(("Lobby^same.kb", Same, "m1"), ("Lobby^added.kb", Added, "m4"));
        set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.Equal(Same, File.ReadAllBytes(set.DataDir + "Lobby^same.kb"));
        Assert.Equal(Added, File.ReadAllBytes(set.DataDir + "Lobby^added.kb"));
        Assert.Contains(set.Warnings, w => w.EndsWith(": no files are taken as installed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hot_start_manifest_of_the_data_folder_is_left_as_it_was()
    {
        using var set = UpdateSet();
        const string hotStart = "Lobby^same.kb|0123456789abcdef|16\n";
        // This files.txt in the data folder is a different file from the manifest at
        // LocalManifestPath, which the update replaces. Both must be kept apart, although the
        // server manifest is also named files.txt.
        File.WriteAllText(set.DataDir + "files.txt", hotStart);
        set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.Equal(hotStart, File.ReadAllText(set.DataDir + "files.txt"));
        Assert.Equal(NewA, File.ReadAllBytes(set.DataDir + "Lobby^a.kb"));
    }

    /// <summary>
    /// The first four names stay inside the data folder but would overwrite manifests, the version
    /// file or the package record. The last three lead outside it, by parent steps or by a rooted
    /// path.
    /// </summary>
    [Theory]
    [InlineData("files.txt")]
    [InlineData("resversion.ver")]
    [InlineData("manager/files.txt")]
    [InlineData("SubPackage/LoadedPackages.ver")]
    [InlineData("../outside.kb")]
    [InlineData("/etc/outside.kb")]
    [InlineData("sub/../../outside.kb")]
    public void A_manifest_name_that_would_leave_the_data_folder_is_refused(string name)
    {
        using var set = new VersionTestSet();
        set.LocalResVersion(1000);
        set.LocalManifest();
        set.Review(1004);
        // The second line is valid, so the test also shows that a refused name drops only its own
        // line and the update still finishes.
        File.WriteAllText(Path.Combine(set.ServerDir, "files.txt"), $"{name}|{name}|s|3\nLobby^ok.kb|Lobby^ok.kb|s|2\n");
        File.WriteAllText(Path.Combine(set.ServerDir, "Lobby^ok.kb"), "ok");
        set.Start();

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.False(File.Exists(Path.Combine(set.Root, "outside.kb")));
        // Never asked for (the manifest itself is "files.txt", asked once).
        Assert.Equal(name == "files.txt" ? 1 : 0, set.Server.Count(name));
        Assert.Equal("ok", File.ReadAllText(set.DataDir + "Lobby^ok.kb"));
        Assert.Contains(set.Errors, e => e.Contains("'" + name + "' refused", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_bounded_wait_the_update_goes_on_behind_and_stays_staged_for_the_next_start()
    {
        using var set = UpdateSet();
        // Keeps the file failing until the test sets the count to 0, so the update cannot finish
        // within the wait.
        set.Server.FailTimes["Lobby^added.kb"] = int.MaxValue;
        var manager = set.Start();
        set.FramesUntil(() => manager.EnteredWithInstalled, pause: 0.5f);
        // The start goes on with the installed files while "added" is still missing.
        Assert.Contains(EVersionState.PackageUpdateSuccess, set.States);

        set.Server.FailTimes["Lobby^added.kb"] = 0;
        // The download goes on after the game has entered and still reaches AllPackageDownloaded,
        // but from here on that state no longer means that the files were copied over the data
        // folder.
        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded), pause: 0.5f);

        // The running game keeps the installed files; the next start finds the update staged.
        Assert.Equal(OldA, File.ReadAllBytes(set.DataDir + "Lobby^a.kb"));
        Assert.Equal(Added, File.ReadAllBytes(set.DataDir + "DirVersion/Lobby^added.kb"));
        Assert.Equal("1.0,1000", File.ReadAllText(set.DataDir + "resversion.ver"));
    }

    [Fact]
    public void The_sequential_variant_fetches_one_file_at_a_time_with_its_stamp_until_the_size_matches()
    {
        using var set = new VersionTestSet();
        set.ServerFiles(("Lobby^one.kb", Same, "st1"), ("Lobby^two.kb", Added, "st2"));
        set.Server.FailTimes["Lobby^one.kb"] = 1;
        var manager = set.Add();
        // Each row holds the name twice, then the stamp and the size as text. The stamp becomes
        // the "ver" of the request, and the size tells when the file is complete.
        manager.SetPendingUpdateFiles([
            ["Lobby^one.kb", "Lobby^one.kb", "st1", Same.Length.ToString()],
            ["Lobby^two.kb", "Lobby^two.kb", "st2", Added.Length.ToString()],
        ]);
        // Ends in a slash because file names are appended to it as plain text below.
        var staging = set.DataDir + "seq/";
        manager.StartSequentialUpdate(set.Server.BaseAddress, staging, Same.Length + Added.Length);

        set.FramesUntil(() => set.States.Contains(EVersionState.ResUpdateSuccess), pause: 0.5f);

        Assert.Equal(Same, File.ReadAllBytes(staging + "Lobby^one.kb"));
        Assert.Equal(Added, File.ReadAllBytes(staging + "Lobby^two.kb"));
        // The log gives arrival order: the first file is asked for again after its 500, and the
        // second only once the first has arrived.
        Assert.Equal(["Lobby^one.kb?ver=st1", "Lobby^one.kb?ver=st1", "Lobby^two.kb?ver=st2"], set.Server.Log.ToArray());
        var updating = set.Events.Where(e => e.State == EVersionState.ResUpdating).ToList();
        // Progress comes once for each finished file, with no event at 0 and none for the failed
        // try: first the size of file one, then the sum of both.
        Assert.Equal([(long)Same.Length, Same.Length + Added.Length], updating.Select(e => e.CurPro));
        Assert.All(updating, e => Assert.Equal(Same.Length + Added.Length, e.DataLength));
        // Finished files leave the pending list, so it is empty at the end.
        Assert.Empty(manager.PendingUpdateFiles);
    }
}
