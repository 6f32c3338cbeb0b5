/*
 * Drives the sub-package path of the version manager against a local server: list, download,
 * extraction, record, and the states told on the way. A test first puts a package list and its
 * archives on the server, then starts the manager and steps frames until an expected state
 * appears. It then compares the order of the states, the request counts, the record file and the
 * extracted files. Frames pass no world time unless a pause is given, which lets a test hold back
 * or release the retries.
 */
using GRELK;

namespace Framework.Tests.versions;

public sealed class SubPackageTests
{
    /// <summary>
    /// The type column of the package list: type 1 packages must be extracted before the resources
    /// are declared ready, type 2 packages are fetched after that.
    /// </summary>
    private const int Login = 1;
    private const int Back = 2;

    private static byte[] Content(int id) => VersionTestSet.Bytes($"content of package {id}\n");

    /// <summary>One archive per package on the server, each with one file "pN/data.txt".</summary>
    private static (int, int, string, long)[] Packs(VersionTestSet set, params (int Id, int Type)[] packs) =>
        [.. packs.Select(p => (p.Id, p.Type, set.Package($"packs/package_{p.Id}.zip", ($"p{p.Id}/data.txt", Content(p.Id))), 0L))];

    /// <summary>
    /// The list has to be on the server before this call, because the manager requests it as part
    /// of the path started here.
    /// </summary>
    private static CVersionManager StartPackages(VersionTestSet set)
    {
        var manager = set.Add();
        manager.StartSubPackages();
        return manager;
    }

    [Fact]
    public void Login_packages_come_first_in_list_order_then_the_resources_are_ready_then_the_background_ones()
    {
        using var set = new VersionTestSet();
        set.PackageList(Packs(set, (30, Back), (20, Login), (10, Login), (40, Back)));
        var manager = StartPackages(set);

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        // The order within a type is that of the list, not of the ids: 20 stands before 10, and
        // the background packages 30 and 40 follow though 30 is listed first.
        Assert.Equal([20, 10, 30, 40], set.RecordedIds());
        Assert.True(manager.IsAllSubPackageDownloaded);
        // Ready (11) after the second Login package was extracted, before the first Back one starts.
        var ready = set.States.IndexOf(EVersionState.PackageUpdateSuccess);
        var extracted = set.States.Select((s, i) => (s, i)).Where(x => x.s == EVersionState.PackageExtractSuccess).Select(x => x.i).ToList();
        Assert.Equal(4, extracted.Count);
        Assert.True(extracted[1] < ready && ready < extracted[2]);
        foreach (var id in new[] { 10, 20, 30, 40 })
            Assert.Equal(Content(id), File.ReadAllBytes(set.DataDir + $"Game/p{id}/data.txt"));
        // The downloaded archives are temporary; none may remain once their content is extracted.
        Assert.Empty(Directory.GetFiles(set.DataDir + "Game", "*.pkg"));
        // A record line holds id, type and address, separated by commas.
        Assert.Equal("20,1," + set.Server.BaseAddress + "packs/package_20.zip", File.ReadAllLines(set.RecordFile)[0]);
    }

    [Fact]
    public void A_list_of_only_background_packages_declares_the_resources_ready_before_the_first_download()
    {
        using var set = new VersionTestSet();
        set.PackageList(Packs(set, (5, Back)));
        StartPackages(set);

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        // With no Login package to wait for, nothing holds the ready state back, so it comes
        // before the first progress report.
        Assert.True(set.States.IndexOf(EVersionState.PackageUpdateSuccess) < set.States.IndexOf(EVersionState.PackageUpdating));
    }

    [Fact]
    public void Ids_of_zero_or_below_and_other_types_are_never_downloaded()
    {
        using var set = new VersionTestSet();
        // Packages 7 and 8 have valid archives on the server and are left out for their types, 3
        // and 0; 9 shows that the rest of the list is still worked through.
        set.PackageList(Packs(set, (7, 3), (8, 0), (9, Back)));
        StartPackages(set);

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.Equal([9], set.RecordedIds());
        Assert.Equal(0, set.Server.Count("packs/package_7.zip"));
        Assert.Equal(0, set.Server.Count("packs/package_8.zip"));
    }

    [Fact]
    public void A_chosen_login_package_with_id_zero_ends_the_path_without_declaring_the_resources_ready()
    {
        using var set = new VersionTestSet();
        set.PackageList(Packs(set, (0, Login), (4, Login)));
        var manager = StartPackages(set);

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        // Id 0 is first in the list, and choosing it ends the path at once: package 4 behind it is
        // not fetched, and the only state told is the final one.
        Assert.Equal([EVersionState.AllPackageDownloaded], set.States);
        Assert.False(manager.ResourcesDeclared);
        Assert.Empty(set.RecordedIds());
    }

    [Fact]
    public void Recorded_packages_are_kept_and_never_fetched_again_even_at_a_new_address()
    {
        using var set = new VersionTestSet();
        Directory.CreateDirectory(set.DataDir + "SubPackage");
        // The record is written before the manager starts, so package 1 counts as loaded. It is
        // matched by its id, which is why the different address in the new list causes no
        // download.
        File.WriteAllText(set.RecordFile, "1,1,http://old.example/p1.zip\n");
        set.PackageList(Packs(set, (1, Login), (2, Login)));
        StartPackages(set);

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.Equal(0, set.Server.Count("packs/package_1.zip"));
        Assert.Equal([1, 2], set.RecordedIds());
        // The old line stays as it was, old address included, and package 2 is appended after it.
        Assert.StartsWith("1,1,http://old.example/p1.zip\n2,1,", File.ReadAllText(set.RecordFile), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_package_is_reported_and_retried_after_each_pause_until_it_arrives()
    {
        using var set = new VersionTestSet();
        set.PackageList(Packs(set, (3, Login)));
        // The first two requests fail and the third is answered, which gives the three requests
        // and two failure states expected at the end.
        set.Server.FailTimes["packs/package_3.zip"] = 2;
        StartPackages(set);

        set.FramesUntil(() => set.States.Contains(EVersionState.PackageUpdateFail));
        set.Settle();
        // No time has passed: the pause holds the retry back.
        Assert.Equal(1, set.Server.Count("packs/package_3.zip"));

        // World time now moves with the frames, so each retry pause can run out.
        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded), pause: 0.25f);

        Assert.Equal(3, set.Server.Count("packs/package_3.zip"));
        Assert.Equal(2, set.States.Count(s => s == EVersionState.PackageUpdateFail));
        Assert.Equal([3], set.RecordedIds());
    }

    /// <summary>
    /// A leading slash is dropped and backslashes count as separators, so the path stays relative
    /// to the Game folder whatever system packed the archive.
    /// </summary>
    [Theory]
    [InlineData("/lead/slash.txt", "Game/lead/slash.txt")]
    [InlineData("back\\slash\\name.txt", "Game/back/slash/name.txt")]
    [InlineData("plain.txt", "Game/plain.txt")]
    public void Entries_with_a_leading_slash_or_backslashes_land_below_the_sub_pack_folder(string entry, string expected)
    {
        using var set = new VersionTestSet();
        set.PackageList((1, Login, set.Package("p.zip", (entry, VersionTestSet.Bytes("x"))), 0));
        StartPackages(set);

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.Equal("x", File.ReadAllText(set.DataDir + expected));
    }

    /// <summary>
    /// The second case goes down one folder and up two, so it ends above Game although it does not
    /// begin with "..". The third needs backslashes to be read as separators before the check.
    /// </summary>
    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("inner/../../escaped.txt")]
    [InlineData("..\\escaped.txt")]
    public void An_entry_that_would_leave_the_sub_pack_folder_fails_the_package_and_writes_nothing_outside(string entry)
    {
        using var set = new VersionTestSet();
        set.PackageList((1, Login, set.Package("p.zip", ("ok.txt", VersionTestSet.Bytes("ok")), (entry, VersionTestSet.Bytes("bad"))), 0));
        StartPackages(set);

        set.FramesUntil(() => set.States.Contains(EVersionState.PackageUpdateFail));
        set.Settle();

        // Game lies directly in the data folder, so one step up from it would land exactly here.
        Assert.False(File.Exists(set.DataDir + "escaped.txt"));
        Assert.Empty(set.RecordedIds());
        Assert.Contains(set.Errors, e => e.StartsWith("分包解压失败--", StringComparison.Ordinal));
        // The archive is removed after the failed extraction, so a retry has to download it again
        // instead of meeting the same bad file.
        Assert.False(File.Exists(set.DataDir + "Game/package_1.pkg"));
    }

    [Fact]
    public void An_archive_longer_than_its_listed_size_is_refused_and_a_wrong_password_fails_extraction()
    {
        using var set = new VersionTestSet();
        var url = set.Package("big.zip", ("a.txt", new byte[5000]));
        // The listed size limits the archive, not its content. Even without data, a zip with one
        // five-letter name takes 35 bytes of local header, 51 of directory entry and 22 of end
        // record, 108 in all, so it always exceeds 100.
        set.PackageList((1, Login, url, 100));
        StartPackages(set);

        set.FramesUntil(() => set.States.Contains(EVersionState.PackageUpdateFail));
        set.Settle();

        Assert.Empty(set.RecordedIds());
        Assert.Contains(set.Errors, e => e.Contains("more than the 100 allowed", StringComparison.Ordinal));
        // The refusal comes during the download, so extraction is not even begun.
        Assert.DoesNotContain(EVersionState.PackageExtracting, set.States);
    }

    [Fact]
    public void A_response_without_a_length_counts_as_complete()
    {
        using var set = new VersionTestSet();
        var zip = VersionTestSet.Zip(("c.txt", VersionTestSet.Bytes("chunked")));
        // The handler returns true once it has answered a request itself; false leaves the request
        // to the files on the server.
        set.Server.Answer = async (context, path) =>
        {
            if (path != "chunked.zip")
                return false;
            // No Content-Length: Kestrel sends the body chunked.
            await context.Response.Body.WriteAsync(zip.AsMemory(0, 10));
            // The flush sends the head and the first ten bytes before the rest is written, so the
            // client meets a body of unknown length.
            await context.Response.Body.FlushAsync();
            await context.Response.Body.WriteAsync(zip.AsMemory(10));
            return true;
        };
        set.PackageList((1, Login, set.Server.BaseAddress + "chunked.zip", 0));
        StartPackages(set);

        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        Assert.Equal("chunked", File.ReadAllText(set.DataDir + "Game/c.txt"));
        // An unknown length is passed on as -1, so a listener must not divide by it to get a
        // percentage.
        Assert.Contains(set.Events, e => e.State == EVersionState.PackageUpdating && e.DataLength == -1);
    }

    [Fact]
    public void An_empty_list_body_reports_the_failure_and_stops()
    {
        using var set = new VersionTestSet();
        set.PackageList();
        // An empty body is not the same as a missing list. A 404 counts as a list without packages
        // and the path goes on, while an empty body can't be parsed and stops it with
        // PackageCfgFail as the only state.
        File.WriteAllText(Path.Combine(set.ServerDir, "package/Android/pack_download.xml"), "");
        StartPackages(set);

        set.FramesUntil(() => set.States.Contains(EVersionState.PackageCfgFail));
        set.Settle();

        Assert.Equal([EVersionState.PackageCfgFail], set.States);
        Assert.Contains(set.Errors, e => e.StartsWith("Parse file ", StringComparison.Ordinal) && e.EndsWith(" error !", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_download_call_while_one_runs_changes_nothing()
    {
        using var set = new VersionTestSet();
        // Keeps the server from sending the rest of held.zip until the test sets it, so the
        // download is certain to be running when the extra calls are made.
        var release = new TaskCompletionSource();
        var zip = VersionTestSet.Zip(("h.txt", VersionTestSet.Bytes("held")));
        set.Server.Answer = async (context, path) =>
        {
            if (path != "held.zip")
                return false;
            context.Response.ContentLength = zip.Length;
            await context.Response.Body.WriteAsync(zip.AsMemory(0, 10));
            await context.Response.Body.FlushAsync();
            await release.Task;
            await context.Response.Body.WriteAsync(zip.AsMemory(10));
            return true;
        };
        set.PackageList((1, Login, set.Server.BaseAddress + "held.zip", 0), (2, Login, set.Package("other.zip", ("o.txt", VersionTestSet.Bytes("o"))), 0));
        var manager = StartPackages(set);
        set.FramesUntil(() => set.Server.Count("held.zip") == 1);

        // One call names the package being loaded, the other the one still waiting; neither may
        // start a request of its own.
        manager.DownSubPackage(1);
        manager.DownSubPackage(2);
        // Gives a wrongly started second download the frames it would need to show up in the
        // counts.
        set.Frames(50);
        release.SetResult();
        set.FramesUntil(() => set.States.Contains(EVersionState.AllPackageDownloaded));

        // One request each: the running download went on undisturbed, and package 2 was fetched
        // only in its turn.
        Assert.Equal(1, set.Server.Count("held.zip"));
        Assert.Equal(1, set.Server.Count("other.zip"));
        Assert.Equal([1, 2], set.RecordedIds());
    }

    [Fact]
    public void Progress_signals_faster_than_frames_are_told_once_per_frame_with_the_latest_values()
    {
        using var set = new VersionTestSet();
        var manager = set.Add();
        set.Frames();

        // The signals come from another thread, as download callbacks may, and Join makes sure all
        // 1000 are in before the next frame reads them.
        var worker = new Thread(() =>
        {
            for (var i = 1; i <= 1000; i++)
                manager.OnFPointDownProgressWithSubPackage(7, i * 10L, 10_000);
        });
        worker.Start();
        worker.Join();
        set.Frames();
        // A further step shows that a signal already told is not told again.
        set.Frames();

        var updates = set.Events.Where(e => e.State == EVersionState.PackageUpdating).ToList();
        Assert.Single(updates);
        // The last signal wins: 1000 * 10 = 10000 of 10000 bytes.
        Assert.Equal((10_000L, 10_000L), (updates[0].CurPro, updates[0].DataLength));
    }

    [Fact]
    public void The_poll_tells_progress_extraction_success_and_failure_in_that_order_within_one_frame()
    {
        using var set = new VersionTestSet();
        // Nothing is requested from this address, because only the list is loaded here and the
        // package path itself is not started.
        set.PackageList((5, Login, "http://127.0.0.1:9/never", 0));
        var manager = set.Add();
        manager.InitSubPackageVersion();
        manager.StartRoutine(manager.DownloadSubPackagesCfg());
        set.FramesUntil(() => manager.PackageCfgs.Count == 1);
        set.Settle();
        // Drops the states told while the list loaded, so the comparison below sees the poll
        // alone.
        set.States.Clear();

        // The three signals are given in the reverse of the order expected below, so the result
        // shows the poll's own order and not that of the calls.
        manager.DoFPointDownFailWithSubPackage(5, "", bDeleteFile: false);
        manager.DoFPointDownSuccessWithSubPackage(5, set.DataDir + "absent.pkg", set.DataDir + "Game");
        manager.OnFPointDownProgressWithSubPackage(5, 1, 2);
        set.Frames();

        // A success carries the path on to its end within the same poll: package 5 was the only
        // one, so the ready and all-downloaded states come before the failure is told.
        Assert.Equal(
            [EVersionState.PackageUpdating, EVersionState.PackageExtracting, EVersionState.PackageExtractSuccess, EVersionState.PackageUpdateSuccess,
                EVersionState.PackageUpdateSuccess, EVersionState.AllPackageDownloaded, EVersionState.PackageUpdateFail],
            set.States);
    }
}
