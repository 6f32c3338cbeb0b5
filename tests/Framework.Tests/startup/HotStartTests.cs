/*
 * Runs the hot start against a loopback content server and checks what it leaves on disk, in the
 * preferences, in the log and in the scene. A test builds a HotStartRig, publishes a release with
 * Serve, arranges servers, files or faults, and then lets frames run. Start goes straight to an
 * end stage, while Boot_ with RunUntil lets a test hook in or look between frames. The rig's
 * installed release is 1000, so serving 1000 skips the update and a higher number brings on
 * manifest comparison, staging and swap. A refused update still ends in HandedOver on the old
 * release, whereas a refused code module ends in Stopped.
 */
using System.Text;
using GRELK;
using Shared;

namespace Framework.Tests.startup;

/// <summary>The hot start from the boot entry to the hand-over: probe, update, code module.</summary>
public sealed class HotStartTests
{
    /// <summary>
    /// 5000 bytes, long enough for a transfer to be cut in the middle; one byte more or less
    /// changes the length and a flipped bit changes just the hash.
    /// </summary>
    private static readonly byte[] Font = Encoding.UTF8.GetBytes(new string('f', 5000));
    private static readonly byte[] Board = Encoding.UTF8.GetBytes("board v2");

    /// <summary>
    /// Served and installed release are both 1000, so the probe's answer alone settles that there
    /// is nothing to update. The request count of 0 for the manifest shows that the comparison ends
    /// there, although the release does list a file.
    /// </summary>
    [Fact]
    public void With_the_server_at_the_installed_version_no_manifest_is_fetched_and_the_start_hands_over()
    {
        using var rig = new HotStartRig();
        rig.Serve(1000, [("Lobby^ui^font.kb", Font)]);

        var hot = rig.Start();

        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        Assert.Equal(0, rig.Server.CountOf(ServerLayout.ManifestFile));
        Assert.Equal("1000", rig.ReadData(ServerLayout.HotStartVersionFile));
        Assert.Equal(HotStart.HandOverName, hot.HandedOver!.Name);
        Assert.Single(rig.World.Code.Modules);
        Assert.False(GameConst.isEditor);
        Assert.Empty(rig.Errors);
        // The fallback of -1 tells a stored index 0 from a key that was never written.
        Assert.Equal(0, rig.World.Preferences.GetInt(HotStart.VersionIndexKey, -1));
    }

    /// <summary>
    /// In the first case nothing is stored, so the probe begins at server 0. Servers 0 and 1 use up
    /// three attempts each, server 2 answers its first request, server 3 is never reached, and
    /// index 2 is stored for the next start. The last case begins at a stored index that is within
    /// the list and stays there.
    /// </summary>
    [Theory]
    // Failing servers (by index) → requests each server gets, and the index stored.
    [InlineData(new[] { 0, 1 }, -1, new[] { 3, 3, 1, 0 }, 2)]
    [InlineData(new int[0], -1, new[] { 1, 0, 0, 0 }, 0)]
    // A stored index beyond the list picks the last server; its third failure moves to the first.
    [InlineData(new[] { 3 }, 9, new[] { 1, 0, 0, 3 }, 0)]
    [InlineData(new int[0], 2, new[] { 0, 0, 1, 0 }, 2)]
    public void The_probe_gives_each_server_three_attempts_and_goes_round_the_list(int[] failing, int storedIndex, int[] expectedRequests, int expectedIndex)
    {
        using var rig = new HotStartRig();
        rig.Serve(1000, []);
        // One loopback server plays four: each address differs in its path prefix, s0/ to s3/, so
        // requests can be counted per server.
        var servers = Enumerable.Range(0, 4).Select(i => rig.Server.BaseAddress + "s" + i + "/").ToArray();
        HotStartRig.UseServers(servers);
        // An answer of null leaves the request to the server's normal file serving. The prefixed
        // paths do not exist in the release folder, so a healthy server has to be given the
        // description's bytes here.
        rig.Server.Answer = path =>
        {
            for (var i = 0; i < 4; i++)
            {
                if (path == $"s{i}/version.json")
                    return failing.Contains(i) ? (503, []) : (200, File.ReadAllBytes(rig.ReleaseDir + ServerLayout.VersionFile));
            }
            return null;
        };
        // -1 stands for no stored index; the preference is then left unset rather than set to -1.
        if (storedIndex >= 0)
            rig.World.Preferences.SetInt(HotStart.VersionIndexKey, storedIndex);

        var hot = rig.Start();

        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        Assert.Equal(expectedRequests, Enumerable.Range(0, 4).Select(i => rig.Server.CountOf($"s{i}/version.json")).ToArray());
        Assert.Equal(expectedIndex, rig.World.Preferences.GetInt(HotStart.VersionIndexKey, -1));
        Assert.Equal(servers[expectedIndex], GameConst.VesionUrl);
    }

    /// <summary>
    /// Release 1005 is published so that an update would be noticed if one ran. With the address
    /// empty the server's version stays at the installed 1000, and the start does not count as one
    /// without a server: StartedWithoutServer stays false.
    /// </summary>
    [Fact]
    public void With_an_empty_server_address_nothing_is_fetched_the_show_flag_is_set_and_no_update_runs()
    {
        using var rig = new HotStartRig();
        rig.Serve(1005, [("Lobby^ui^font.kb", Font)]);
        HotStartRig.UseServers("");

        var hot = rig.Start();

        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        Assert.Empty(rig.Server.Requests);
        Assert.True(hot.m_isShow);
        Assert.Equal(1000, hot.m_urlResVersion);
        Assert.False(hot.StartedWithoutServer);
    }

    /// <summary>
    /// The status is 200 each time, so the failure can come from parsing alone. Two bad bodies
    /// followed by a good one stay within the three attempts a server gets, which is why the same
    /// server is asked three times.
    /// </summary>
    [Fact]
    public void A_description_that_is_not_json_counts_as_a_failed_attempt()
    {
        using var rig = new HotStartRig();
        rig.Serve(1000, []);
        var good = File.ReadAllBytes(rig.ReleaseDir + ServerLayout.VersionFile);
        var calls = 0;
        // The counter goes up for the description's path alone: calls 1 and 2 get the HTML, call 3
        // and later the real file.
        rig.Server.Answer = path => path == ServerLayout.VersionFile ? (200, ++calls < 3 ? "<html>"u8.ToArray() : good) : null;

        var hot = rig.Start();

        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        Assert.Equal(3, rig.Server.CountOf(ServerLayout.VersionFile));
        Assert.Equal(2, rig.Errors.Count(e => e.Contains("version.json is not valid JSON", StringComparison.Ordinal)));
    }

    /// <summary>
    /// On channel 1000 isShow is ignored: with isShow 1 and isShowks 0 the flag is false, and with
    /// the values exchanged it is true. On channel 2000 isShow 1 is enough.
    /// </summary>
    [Theory]
    [InlineData(2000, 1, 0, true)]
    [InlineData(1000, 1, 0, false)]
    [InlineData(1000, 0, 1, true)]
    public void The_show_flag_comes_from_isShow_or_on_channel_1000_from_isShowks(int channel, int isShow, int isShowks, bool expected)
    {
        using var rig = new HotStartRig { Channel = channel };
        // The description is written by hand to control each field. Its resVer equals the
        // installed 1000, so no manifest is needed.
        File.WriteAllText(rig.ReleaseDir + ServerLayout.VersionFile,
            $"{{\"resVer\": 1000, \"ip1\": \"one\", \"ip2\": \"two\", \"port\": \"81\", \"backstage\": \"b\", \"customer\": \"c\", \"isShow\": {isShow}, \"isShowks\": {isShowks}, \"CdnUrl\": \"x/\"}}");

        var hot = rig.Start();

        Assert.Equal(expected, hot.m_isShow);
        // Either address is accepted, because the start may settle on ip1 or ip2.
        Assert.Contains(hot.m_ip, new[] { "one", "two" });
        Assert.Equal(("81", "b", "c", "x/"), (hot.m_port, hot.m_backstage, hot.m_customer, GameConst.CdnUrl));
    }

    /// <summary>
    /// Covers the whole update in one run: a changed file, an unchanged one, a new one, a signed
    /// module, and one sub-pack entry each for a pack that is installed and one that is not.
    /// </summary>
    [Fact]
    public void A_newer_release_is_staged_then_swapped_in_changed_files_only_with_sub_pack_sections_by_rule()
    {
        using var rig = new HotStartRig();
        var same = Encoding.UTF8.GetBytes("unchanged");
        // This manifest is what the served one is compared with. The felt entry is the same in
        // both and the font differs, so the font is fetched and the felt is not.
        rig.WritePackagedManifest([("Lobby^ui^font.kb", Encoding.UTF8.GetBytes("old font")), ("Lobby^textures^felt.kb", same)]);
        // The folder under Game is what makes the sub-pack count as installed; "absent" gets none,
        // so its section is skipped.
        Directory.CreateDirectory(rig.DataDir + "Game/installed");
        var module = HotStartRig.NewModule();
        rig.Serve(1001,
        [
            ("Lobby^ui^font.kb", Font),
            ("Lobby^textures^felt.kb", same),
            ("Lobby^ui^prefabs^boards^board4x4.kb", Board),
            (HotStartRig.ModuleKey, module),
            (HotStartRig.ModuleKey + ".sig", rig.Sign(module)),
            ("installed|Lobby^a.kb", "in an installed sub-pack"u8.ToArray()),
            ("absent|Lobby^b.kb", "in a sub-pack nobody has"u8.ToArray()),
        ]);

        var hot = rig.Start();

        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        Assert.Equal(Font, File.ReadAllBytes(rig.DataDir + "Lobby^ui^font.kb"));
        Assert.Equal(Board, File.ReadAllBytes(rig.DataDir + "Lobby^ui^prefabs^boards^board4x4.kb"));
        Assert.Equal("in an installed sub-pack", rig.ReadData("Game/installed/Lobby^a.kb"));
        Assert.False(File.Exists(rig.DataDir + "Game/absent/Lobby^b.kb"));
        Assert.False(File.Exists(rig.DataDir + "Lobby^textures^felt.kb"));
        // In a request the first ^ of the key becomes a slash and the later ones stay, so
        // Lobby^textures^felt.kb would be asked for as Lobby/textures^felt.kb.
        Assert.Equal(0, rig.Server.CountOf("Lobby/textures^felt.kb"));
        Assert.Equal(1, rig.Server.CountOf("Lobby/plugin/plugin_4.bytes"));
        Assert.Equal(File.ReadAllText(rig.ReleaseDir + ServerLayout.ManifestFile), rig.ReadData(ServerLayout.ManifestFile));
        Assert.Equal("1001", rig.ReadData(ServerLayout.HotStartVersionFile));
        Assert.False(Directory.Exists(rig.DataDir + ServerLayout.StagingDir));
        // Font, board, module, module signature and the installed sub-pack's file make five; the
        // unchanged felt and the absent sub-pack's file are not counted.
        Assert.Equal(5, hot.updateFileArr.Count);
        // The module that runs is the downloaded one, from the data folder.
        Assert.Equal(module, File.ReadAllBytes(rig.DataDir + HotStartRig.ModuleKey));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The same font is in both manifests, so the list of downloads is empty. The swap must still
    /// happen, or the installed version would stay behind the server's and each later start would
    /// compare again.
    /// </summary>
    [Fact]
    public void An_update_without_changed_entries_still_replaces_the_manifest_and_the_version()
    {
        using var rig = new HotStartRig();
        rig.WritePackagedManifest([("Lobby^ui^font.kb", Font)]);
        rig.Serve(1002, [("Lobby^ui^font.kb", Font)]);

        var hot = rig.Start();

        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        Assert.Equal("1002", rig.ReadData(ServerLayout.HotStartVersionFile));
        Assert.Equal(File.ReadAllText(rig.ReleaseDir + ServerLayout.ManifestFile), rig.ReadData(ServerLayout.ManifestFile));
        Assert.Equal(0, rig.Server.CountOf("Lobby/ui^font.kb"));
    }

    /// <summary>
    /// A server error is retried until the file arrives, unlike a body that contradicts the
    /// manifest, which has a limited number of attempts.
    /// </summary>
    [Fact]
    public void Failed_downloads_are_logged_with_the_key_and_tried_again()
    {
        using var rig = new HotStartRig();
        rig.Serve(1001, [("Lobby^ui^font.kb", Font)]);
        var failures = 0;
        // The path is tested first, so other requests do not advance the counter. Font requests 1
        // and 2 get a 500 and request 3 gets the real file.
        rig.Server.Answer = path => path == "Lobby/ui^font.kb" && ++failures <= 2 ? (500, []) : null;

        var hot = rig.Start();

        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        Assert.Equal(3, rig.Server.CountOf("Lobby/ui^font.kb"));
        Assert.Equal(2, rig.Errors.Count(e => e.StartsWith("Lobby^ui^font.kb", StringComparison.Ordinal)));
        Assert.Equal(Font, File.ReadAllBytes(rig.DataDir + "Lobby^ui^font.kb"));
    }

    /// <summary>
    /// The font is cut off after 2500 of its 5000 bytes, twice. Staging is inspected as each retry
    /// comes in, because by the end the swap has removed the folder and a leftover would no longer
    /// show.
    /// </summary>
    [Fact]
    public void A_connection_dropped_mid_body_leaves_nothing_staged_and_the_file_is_fetched_again()
    {
        using var rig = new HotStartRig();
        rig.Serve(1001, [("Lobby^ui^font.kb", Font), ("Lobby^ui^board.kb", Board)]);
        var drops = 0;
        var stagedAtRetry = new List<string[]>();
        rig.Server.DropAfter = path =>
        {
            if (path != "Lobby/ui^font.kb")
                return null;
            // Nonzero from the second font request on, so the look at staging falls after a failed
            // attempt and before the next one delivers anything.
            if (drops > 0)
                stagedAtRetry.Add(StagedCopies(rig, "Lobby^ui^font.kb"));
            return ++drops <= 2 ? Font.Length / 2 : null;
        };

        var hot = rig.Start();

        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        Assert.Equal(3, rig.Server.CountOf("Lobby/ui^font.kb"));
        // The count is checked first because Assert.All passes on an empty list; requests 2 and 3
        // each leave one entry.
        Assert.Equal(2, stagedAtRetry.Count);
        Assert.All(stagedAtRetry, Assert.Empty);
        Assert.Equal(2, rig.Errors.Count(e => e.StartsWith("Lobby^ui^font.kb: ", StringComparison.Ordinal)));
        Assert.Equal(Font, File.ReadAllBytes(rig.DataDir + "Lobby^ui^font.kb"));
        Assert.Equal("1001", rig.ReadData(ServerLayout.HotStartVersionFile));
        Assert.Empty(Directory.GetFiles(rig.DataDir, "*" + StagingSwap.PartialSuffix, SearchOption.AllDirectories));
    }

    /// <summary>
    /// A local write failure is not treated like a network one: one request, no retry, and the
    /// update is given up while the start goes on with release 1000.
    /// </summary>
    [Fact]
    public void A_staged_file_that_cannot_be_written_refuses_the_update_at_once()
    {
        using var rig = new HotStartRig();
        rig.Serve(1001, [("Lobby^ui^font.kb", Font)]);
        // Boot_ hands back the hot start before it has run to its end, so the step hook is in
        // place before the manifest is staged.
        var hot = rig.Boot_();
        // Once the new manifest is staged, a folder takes the name the download would be written to.
        hot.FileStepDone = step =>
        {
            // A file cannot be created where a folder has the same name, so the first attempt's
            // write fails on any platform.
            if (step == ServerLayout.StagingDir + ServerLayout.ManifestFile)
                Directory.CreateDirectory(rig.DataDir + ServerLayout.StagingDir + "Lobby^ui^font.kb.0" + StagingSwap.PartialSuffix);
        };

        rig.RunUntil(() => hot.Stage is HotStartStage.HandedOver or HotStartStage.Stopped);

        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        Assert.Equal(1, rig.Server.CountOf("Lobby/ui^font.kb"));
        Assert.Contains(rig.Errors, e => e.StartsWith("The update to release 1001 is refused: 'Lobby^ui^font.kb' could not be written to the staging folder", StringComparison.Ordinal));
        Assert.Equal("1000", rig.ReadData(ServerLayout.HotStartVersionFile));
        Assert.False(File.Exists(rig.DataDir + "Lobby^ui^font.kb"));
    }

    // The staged file of a key and every attempt at it still on disk.
    private static string[] StagedCopies(HotStartRig rig, string localFile)
    {
        // Directory.GetFiles throws when the folder is missing, so that case is answered with an
        // empty list. The trailing * also finds names with an attempt number and the partial
        // suffix added.
        var staging = rig.DataDir + ServerLayout.StagingDir;
        return Directory.Exists(staging) ? Directory.GetFiles(staging, localFile + "*") : [];
    }

    /// <summary>
    /// Each case trips a different check: 5001 bytes, 4999 bytes, and 5000 bytes whose last one
    /// goes from 'f' (0x66) to 'g' (0x67), which leaves the MD5 as the sole difference. The third
    /// value is a piece of the log line expected for it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> WrongBodies => new()
    {
        { "longer than the manifest says", body => [.. body, 0x20], "more than the" },
        { "shorter than the manifest says", body => body[..^1], "bytes where the manifest gives" },
        { "other bytes of the same length", body => [.. body[..^1], (byte)(body[^1] ^ 1)], "MD5 differs" },
    };

    [Theory]
    [MemberData(nameof(WrongBodies))]
    public void A_body_that_does_not_match_the_manifest_is_refused_and_the_installed_release_stays(string why, Func<byte[], byte[]> spoil, string logged)
    {
        // The text just labels the case in the test results; the discard marks the parameter as
        // used.
        _ = why;
        using var rig = new HotStartRig();
        rig.Serve(1001, [("Lobby^ui^font.kb", Font), ("Lobby^ui^board.kb", Board)]);
        var stagedAtRetry = new List<string[]>();
        rig.Server.Answer = path =>
        {
            if (path != "Lobby/ui^font.kb")
                return null;
            // The request is already counted when this runs, so the first one reads 1 and is
            // passed over. With N attempts the list therefore gets N - 1 entries.
            if (rig.Server.CountOf(path) > 1)
                stagedAtRetry.Add(StagedCopies(rig, "Lobby^ui^font.kb"));
            return (200, spoil(Font));
        };

        var hot = rig.Start();

        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        Assert.Equal(HotStart.MismatchAttempts, rig.Server.CountOf("Lobby/ui^font.kb"));
        // A refused body is never left in staging, not even under its download name.
        Assert.Equal(HotStart.MismatchAttempts - 1, stagedAtRetry.Count);
        Assert.All(stagedAtRetry, Assert.Empty);
        Assert.Contains(rig.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.Contains(rig.Errors, e => e.StartsWith("The update to release 1001 is refused", StringComparison.Ordinal));
        Assert.Equal("1000", rig.ReadData(ServerLayout.HotStartVersionFile));
        Assert.Equal("", rig.ReadData(ServerLayout.ManifestFile));
        Assert.False(File.Exists(rig.DataDir + "Lobby^ui^font.kb"));
        // The board's body was correct, yet it is not installed either: an update goes in as a
        // whole or not at all.
        Assert.False(File.Exists(rig.DataDir + "Lobby^ui^board.kb"));
        Assert.False(StagingSwap.IsComplete(rig.DataDir));
        Assert.Equal(1000, hot.resVersion);
    }

    /// <summary>
    /// Covers a climb out of the data folder, absolute paths in Unix and Windows form, a climb out
    /// of a sub-pack's folder, and a section name that itself climbs. From Game/pack the three
    /// steps up pass Game and the data folder and end in its parent.
    /// </summary>
    [Theory]
    [InlineData("", "../escape.kb")]
    [InlineData("", "/tmp/escape.kb")]
    [InlineData("", "c:/windows/escape.kb")]
    [InlineData("pack", "../../../escape.kb")]
    [InlineData("..", "Lobby^x.kb")]
    public void A_manifest_key_that_would_land_outside_the_data_folder_refuses_the_update(string section, string name)
    {
        using var rig = new HotStartRig();
        // Without this folder the "pack" section would be skipped as not installed and its key
        // would never reach the path check.
        Directory.CreateDirectory(rig.DataDir + "Game/pack");
        // A static setting that outlives the test, hence the reset in the finally block.
        AppConst.SubPackArr = section;
        try
        {
            var line = HotStartRig.ManifestLine(name, Board) + "\n";
            // A good entry comes before the bad one. That it is never requested shows that the
            // keys are checked before the first download begins.
            rig.Serve(1001, [("Lobby^ui^font.kb", Font)], manifestText: HotStartRig.ManifestLine("Lobby^ui^font.kb", Font) + "\n"
                + (section.Length == 0 ? line : section + HotStartManifest.StartMarker + "\n" + line + HotStartManifest.EndMarker + "\n"));

            var hot = rig.Start();

            var key = section.Length == 0 ? name : section + "|" + name;
            Assert.Equal(HotStartStage.HandedOver, hot.Stage);
            Assert.Contains(rig.Errors, e => e.Contains($"'{key}' would land outside", StringComparison.Ordinal));
            Assert.Equal("1000", rig.ReadData(ServerLayout.HotStartVersionFile));
            Assert.Equal(0, rig.Server.CountOf("Lobby/ui^font.kb"));
            Assert.False(File.Exists(Path.Combine(rig.Root, "escape.kb")));
        }
        finally
        {
            AppConst.SubPackArr = "";
        }
    }

    /// <summary>
    /// Each function gets the rig and the module's bytes and returns the signature to store, or
    /// null for none. The tampering case signs first and then flips a byte in the same array, so
    /// the caller must write the module after calling it.
    /// </summary>
    public static TheoryData<string, Func<HotStartRig, byte[], byte[]?>, string> BadSignatures => new()
    {
        { "unsigned", (_, _) => null, "it has no signature" },
        { "tampered after signing", (rig, module) => { var sig = rig.Sign(module); module[100] ^= 0xFF; return sig; }, "does not match" },
        { "truncated signature", (rig, module) => rig.Sign(module)[..20], "does not match" },
        { "signed with another key", (_, module) => Engine.Code.ModuleSignature.Sign(module, System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256).ExportPkcs8PrivateKeyPem()), "does not match" },
    };

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void A_module_whose_signature_does_not_check_out_is_never_loaded_and_start_up_stops_with_a_notice(string why, Func<HotStartRig, byte[], byte[]?> sign, string reason)
    {
        _ = why;
        using var rig = new HotStartRig();
        rig.Serve(1000, []);
        var module = HotStartRig.NewModule();
        // Has to come before PutModule, because the function may change the module's bytes in
        // place.
        var signature = sign(rig, module);
        HotStartRig.PutModule(rig.PackagedDir, module, signature);

        var hot = rig.Start();

        Assert.Equal(HotStartStage.Stopped, hot.Stage);
        Assert.Empty(rig.World.Code.Modules);
        Assert.Null(hot.HandedOver);
        Assert.Null(rig.World.Find(HotStart.HandOverName));
        // Assert.Single also proves that the refusal is logged once and that nothing else went
        // wrong before it.
        var error = Assert.Single(rig.Errors);
        Assert.StartsWith($"The code module {HotStartRig.ModuleKey} is refused: ", error);
        Assert.Contains(reason, error);
        Assert.NotNull(rig.World.Find(StartupNotice.ObjectName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_module_checked_on_a_worker_loads_after_the_metadata_only_when_it_checked_out(bool intact)
    {
        // Queued work waits in this runner until RunAll is called, so the test decides when the
        // file reads and the signature check finish.
        var work = new Engine.Work.ManualWorkRunner();
        using var rig = new HotStartRig(work: work);
        rig.Serve(1000, []);
        var module = HotStartRig.NewModule();
        var signature = rig.Sign(module);
        // Changed after signing, so the signature still covers the earlier bytes.
        if (!intact)
            module[100] ^= 0xFF;
        HotStartRig.PutModule(rig.PackagedDir, module, signature);
        var hot = rig.Boot_();

        // Each frame's background work (file reads, the module's check) ends before the next frame.
        rig.RunUntil(() =>
        {
            work.RunAll();
            return hot.Stage is HotStartStage.HandedOver or HotStartStage.Stopped;
        });

        if (intact)
        {
            Assert.Equal(HotStartStage.HandedOver, hot.Stage);
            Assert.Single(rig.World.Code.Modules);
            Assert.Empty(rig.Errors);
        }
        else
        {
            Assert.Equal(HotStartStage.Stopped, hot.Stage);
            Assert.Empty(rig.World.Code.Modules);
            Assert.Contains("its signature does not match the build's code-signing key", Assert.Single(rig.Errors), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_module_that_is_not_there_stops_the_start_saying_where_it_was_looked_for()
    {
        using var rig = new HotStartRig();
        rig.Serve(1000, []);
        // The rig lays a module in the packaged folder; with it gone and none in the data folder,
        // there is nothing to read.
        File.Delete(rig.PackagedDir + HotStartRig.ModuleKey);

        var hot = rig.Start();

        Assert.Equal(HotStartStage.Stopped, hot.Stage);
        Assert.Empty(rig.World.Code.Modules);
        var error = Assert.Single(rig.Errors);
        Assert.Equal($"The code module {HotStartRig.ModuleKey} is refused: it could not be read from file://{rig.PackagedDir}. Start-up stops.", error);
    }

    /// <summary>
    /// The data folder's module is preferred to the packaged one. The reason given is a missing
    /// signature rather than one that does not match, which shows that the packaged signature was
    /// not tried in its place.
    /// </summary>
    [Fact]
    public void A_module_in_the_data_folder_is_checked_with_its_own_signature_not_the_packaged_one()
    {
        using var rig = new HotStartRig();
        rig.Serve(1000, []);
        // A module dropped into the data folder without its signature: the packaged signature does not cover it.
        Directory.CreateDirectory(rig.DataDir);
        File.WriteAllBytes(rig.DataDir + HotStartRig.ModuleKey, HotStartRig.NewModule());

        var hot = rig.Start();

        Assert.Equal(HotStartStage.Stopped, hot.Stage);
        Assert.Contains("it has no signature", hot.StopReason);
    }

    /// <summary>
    /// Release 1001 is on the server, but offline the probe is skipped altogether: no request goes
    /// out and the installed 1000 is kept.
    /// </summary>
    [Fact]
    public void Offline_the_start_goes_on_at_once_with_the_installed_content_and_says_so()
    {
        using var rig = new HotStartRig(offline: true);
        rig.Serve(1001, [("Lobby^ui^font.kb", Font)]);

        var hot = rig.Start();

        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        Assert.True(hot.StartedWithoutServer);
        Assert.Empty(rig.Server.Requests);
        Assert.Equal("1000", rig.ReadData(ServerLayout.HotStartVersionFile));
        Assert.Contains(rig.Warnings, w => w.StartsWith("Offline: no content server can be reached", StringComparison.Ordinal));
        var notice = rig.World.Find(StartupNotice.ObjectName + "/Strip/Text")!.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(StartupNotice.TextOf(StartupNotice.Kind.Offline, rig.World.Platform.Language), notice.Content);
    }

    [Fact]
    public void With_every_server_down_the_start_waits_a_bounded_time_then_goes_on_while_the_probe_keeps_circling()
    {
        using var rig = new HotStartRig();
        rig.Serve(1001, [("Lobby^ui^font.kb", Font)]);
        var dead = LoopbackServer.DeadAddress();
        // Three addresses refuse the connection and the third in the list answers 503, which makes
        // the probe's progress countable on the loopback server.
        HotStartRig.UseServers(dead, dead, rig.Server.BaseAddress + "down/", dead);
        rig.Server.Answer = path => path.StartsWith("down/", StringComparison.Ordinal) ? (503, []) : null;
        HotStart.ProbeWaitSeconds = 5;
        HotStart.BackgroundRetrySeconds = 1;
        var hot = rig.Boot_();

        // The third failure at the third address means that the two dead ones before it have used
        // up their attempts; the start must still be waiting at that point.
        rig.RunUntil(() => rig.Server.CountOf("down/version.json") == 3);
        Assert.Equal(HotStartStage.Probing, hot.Stage);
        rig.RunUntil(() => hot.StartedWithoutServer, delta: 0.25f, timeRunsWhileWaiting: true);
        // The limit of 5 seconds is noticed at a frame of 0.25 s, so two frames of slack are
        // allowed.
        Assert.InRange(rig.World.Time.RealTimeSinceStartup, 5, 5.5);
        Assert.NotNull(rig.World.Find(StartupNotice.ObjectName));
        rig.RunUntil(() => hot.Stage == HotStartStage.HandedOver, delta: 0.25f, timeRunsWhileWaiting: true);

        Assert.Equal("1000", rig.ReadData(ServerLayout.HotStartVersionFile));
        // Behind the started game the circle goes on; a server that comes back is noted for the next start.
        rig.Server.Answer = null;
        HotStartRig.UseServers(rig.Server.BaseAddress);
        var before = rig.Server.CountOf("down/version.json");
        // Ends on either sign of life: the new address is asked, or the old circle comes round
        // again. The count taken beforehand keeps earlier requests from passing as new ones.
        rig.RunUntil(() => rig.Server.CountOf(ServerLayout.VersionFile) > 0 || rig.Server.CountOf("down/version.json") > before + 2, delta: 0.5f, timeRunsWhileWaiting: true);
        Assert.True(rig.Server.CountOf("down/version.json") > before || rig.Server.CountOf(ServerLayout.VersionFile) > 0);
        Assert.Equal(HotStartStage.HandedOver, hot.Stage);
        // The notice says its piece and leaves; the game goes on under it.
        rig.RunUntil(() => rig.World.Time.RealTimeSinceStartup > 5 + StartupNotice.OfflineSeconds + 0.5, delta: 0.25f, timeRunsWhileWaiting: true);
        Assert.Null(rig.World.Find(StartupNotice.ObjectName));
    }

    [Fact]
    public void The_loading_text_cycles_its_dots_every_half_second()
    {
        using var rig = new HotStartRig();
        HotStartRig.UseServers("");
        var panel = new Engine.Objects.SceneObject(rig.World, HotStart.VersionPanelName, rectTransform: true);
        // Builds the path UpdateUI/Container/pressBg/text under the panel, where the hot start
        // looks for its text.
        var tips = Child(Child(Child(Child(panel, "UpdateUI"), "Container"), "pressBg"), "text").AddComponent<Engine.UI.Text>();
        var hot = rig.Boot_();
        // The text is the panel's from the moment the hot start has found it; time stands still until then.
        rig.RunUntil(() => hot._pressTips is not null, delta: 0f);
        var frames = new List<string>();

        // 400 frames of 0.01 s make 4 s. At about 0.51 s a step that is 7 changes, so 7 or 8 texts
        // are seen, counting the one shown at the beginning.
        for (var i = 0; i < 400; i++)
        {
            rig.World.Step(0.01f);
            frames.Add(tips.Content);
        }

        // A step once the half second has passed (about every 0.51 s at these frames); the dots go one, two, three, one, ...
        var distinct = frames.Where((text, i) => i == 0 || text != frames[i - 1]).ToList();
        Assert.All(distinct, text => Assert.StartsWith(HotStart.LoadingTip, text));
        var dots = distinct.Select(t => t.Length - HotStart.LoadingTip.Length).ToList();
        // The next count is the previous one modulo 3, plus 1: 1 gives 2, 2 gives 3, 3 gives 1. A
        // beginning without dots fits as well, since 0 gives 1.
        for (var i = 1; i < dots.Count; i++)
            Assert.Equal(dots[i - 1] % 3 + 1, dots[i]);
        Assert.InRange(distinct.Count, 7, 8);
    }

    [Fact]
    public void With_the_panel_found_at_once_the_text_shows_no_dot_first()
    {
        using var rig = new HotStartRig();
        HotStartRig.UseServers("");
        var panel = new Engine.Objects.SceneObject(rig.World, HotStart.VersionPanelName, rectTransform: true);
        var tips = Child(Child(Child(Child(panel, "UpdateUI"), "Container"), "pressBg"), "text").AddComponent<Engine.UI.Text>();
        // The packaged manifest is in the data folder already, so the panel is set up on the hot start's first frame.
        Directory.CreateDirectory(rig.DataDir);
        File.WriteAllText(rig.DataDir + ServerLayout.ManifestFile, "");
        File.WriteAllText(rig.DataDir + ServerLayout.HotStartVersionFile, "1000");
        rig.Boot_();

        // Two quarter seconds add up to exactly 0.5 in floating point, and a dot is added once the
        // half second has passed, so none is due yet.
        rig.World.Step(0.25f);
        rig.World.Step(0.25f);

        Assert.Equal(HotStart.LoadingTip, tips.Content);
    }

    /// <summary>
    /// Returns the new child so that calls can be nested to build a path from the outside in.
    /// </summary>
    private static Engine.Objects.SceneObject Child(Engine.Objects.SceneObject parent, string name)
    {
        var child = new Engine.Objects.SceneObject(parent.World, name, rectTransform: true);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }
}
