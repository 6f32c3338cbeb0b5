/*
 * Runs HotStartKillChild in separate processes, because a SIGKILL would otherwise end the test run
 * itself. One loopback server publishes release 1001 and is then switched to 1002. An installed
 * 1001 folder is the template for all runs, and a full update on a copy of it measures how many
 * file steps there are to be killed at. Each run then takes its own copy through a killed, an
 * offline and an online start in that order, and AssertWhole compares the folder with the
 * published files after the last two.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Code;
using GRELK;
using Shared;

namespace Framework.Tests.startup;

/// <summary>
/// The hot start's update killed (SIGKILL) at a hundred points: after each kill a start without a
/// network must load a whole release (old or new) and a start with the server must end on the new one.
/// </summary>
public sealed class HotStartKillTests : IDisposable
{
    /// <summary>
    /// Size of the old release; the new one has 20 files more, so the update both replaces and adds
    /// files.
    /// </summary>
    private const int Files = 240;
    private const int Kills = 100;
    private readonly string _root = Directory.CreateTempSubdirectory("hotstart-kill-").FullName;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _key.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void An_update_killed_at_any_point_leaves_a_whole_release_and_the_next_start_ends_on_the_new_one()
    {
        var packaged = Path.Combine(_root, "packaged") + "/";
        Directory.CreateDirectory(packaged);
        // The private key stays in this process and only signs the module; the child processes get
        // the public key through a file.
        HotStartRig.WriteStartupContent(packaged, new World(), bytes => ModuleSignature.Sign(bytes, _key.ExportPkcs8PrivateKeyPem()));
        var publicKey = Path.Combine(_root, "public.pem");
        File.WriteAllText(publicKey, _key.ExportSubjectPublicKeyInfoPem());
        // The fixed seed repeats the same sizes and contents on each run. One generator feeds both
        // releases in turn, so equal keys get different bytes and a mix of releases can be
        // detected.
        var random = new Random(11);
        var old = Release(1001, random, Files);
        var fresh = Release(1002, random, Files + 20);
        using var server = new LoopbackServer(old.Folder);
        // The server needs a folder before it can start, and its address is known only afterwards,
        // so the {BASE} marker in both version files is filled in here.
        foreach (var release in new[] { old, fresh })
            File.WriteAllText(release.Folder + ServerLayout.VersionFile, File.ReadAllText(release.Folder + ServerLayout.VersionFile).Replace("{BASE}", server.BaseAddress, StringComparison.Ordinal));

        // The installed state every run starts from: release 1001, brought in by a first update.
        var installed = Path.Combine(_root, "installed") + "/";
        // The child counts its steps up from 1, so a dieAfter of -1 is never met and the start
        // runs to its end.
        var first = RunChild(installed, packaged, server.BaseAddress, publicKey, dieAfter: -1, offline: false);
        Assert.StartsWith($"{HotStartKillChild.HandedOver} 1001 ", first.Output);
        AssertWhole(installed, old);

        server.Root = fresh.Folder;
        // The full update runs on a copy, as the installed folder must stay at 1001 for the kill
        // runs.
        var probe = Path.Combine(_root, "probe") + "/";
        CopyFolder(installed, probe);
        var full = RunChild(probe, packaged, server.BaseAddress, publicKey, dieAfter: -1, offline: false);
        Assert.StartsWith($"{HotStartKillChild.HandedOver} 1002 ", full.Output);
        AssertWhole(probe, fresh);
        // The child prints "handed-over 1002 N", so the third word is its number of file steps.
        var steps = int.Parse(full.Output.Trim().Split(' ')[2], CultureInfo.InvariantCulture);
        // Each file counts once when written to staging and once when moved into place: 260
        // entries must give more than 520 steps, otherwise the kills would not cover both phases.
        Assert.True(steps > 2 * fresh.Entries.Count, $"only {steps} file steps in an update of {fresh.Entries.Count} files");

        var points = new Random(5);
        // The upper bound of Next is exclusive, so steps + 1 lets the last step be drawn too.
        // Drawing all points before the parallel loop keeps them repeatable and keeps Random,
        // which is not thread-safe, on one thread.
        var kills = Enumerable.Range(0, Kills).Select(_ => points.Next(1, steps + 1)).ToArray();
        var endedOld = 0;
        var endedNew = 0;
        // Each point on a copy of its own; a few at a time, as the helper processes mostly wait on files.
        Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
        {
            var dieAfter = kills[run];
            var data = Path.Combine(_root, "run" + run.ToString(CultureInfo.InvariantCulture)) + "/";
            CopyFolder(installed, data);

            var killed = RunChild(data, packaged, server.BaseAddress, publicKey, dieAfter, offline: false);
            // A child that was killed exits with a code other than 0 and never reaches the line
            // that prints the result.
            Assert.True(killed.Code != 0 && !killed.Output.Contains(HotStartKillChild.HandedOver, StringComparison.Ordinal), $"run {run} was not killed after step {dieAfter}: {killed.Output}");

            // Without a network the start loads what is there: one whole release, never a mix.
            var offline = RunChild(data, packaged, server.BaseAddress, publicKey, dieAfter: -1, offline: true);
            Assert.True(offline.Code == 0, $"run {run} (killed after step {dieAfter}) did not start offline: {offline.Output}");
            // Read only after the offline start, so it names the release which that start settled
            // on and decides what the folder is compared with.
            var version = File.ReadAllText(data + ServerLayout.HotStartVersionFile);
            AssertWhole(data, version == "1002" ? fresh : old);
            // Several runs finish at once, so the chosen counter is raised atomically.
            Interlocked.Increment(ref version == "1002" ? ref endedNew : ref endedOld);

            var online = RunChild(data, packaged, server.BaseAddress, publicKey, dieAfter: -1, offline: false);
            Assert.True(online.Output.StartsWith($"{HotStartKillChild.HandedOver} 1002 ", StringComparison.Ordinal), $"run {run} (killed after step {dieAfter}) did not end on the new release: {online.Output}");
            AssertWhole(data, fresh);
            // Frees the copy at once instead of keeping a hundred of them until Dispose, which
            // still removes those of failed runs.
            Directory.Delete(data, recursive: true);
        });
        // Kills fell both before the update was complete and during the move.
        Assert.True(endedOld > 0 && endedNew > 0, $"{endedOld} kills left the old release, {endedNew} the new one");
    }

    private sealed record PublishedFiles(string Folder, string Manifest, List<(string Key, byte[] Bytes)> Entries);

    private PublishedFiles Release(int resVer, Random random, int count)
    {
        var folder = Path.Combine(_root, "release" + resVer.ToString(CultureInfo.InvariantCulture)) + "/";
        Directory.CreateDirectory(Path.Combine(folder, "Lobby"));
        var entries = new List<(string, byte[])>();
        var manifest = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            var key = $"Lobby^kill^f{i:D3}.kb";
            // Gives 1 to 5999 bytes, so no published file is empty.
            var bytes = new byte[random.Next(1, 6000)];
            random.NextBytes(bytes);
            entries.Add((key, bytes));
            manifest.Append(HotStartRig.ManifestLine(key, bytes)).Append('\n');
            File.WriteAllBytes(folder + ServerLayout.ServerPath(key), bytes);
        }
        File.WriteAllText(folder + ServerLayout.ManifestFile, manifest.ToString());
        File.WriteAllText(folder + ServerLayout.VersionFile, $"{{\"resVer\": {resVer}, \"CdnUrl\": \"{{BASE}}\"}}");
        return new PublishedFiles(folder, manifest.ToString(), entries);
    }

    // The data folder names one release and holds every file of it as published.
    private static void AssertWhole(string data, PublishedFiles release)
    {
        // The manifest must match as exact text before the files are compared byte by byte.
        Assert.Equal(release.Manifest, File.ReadAllText(data + ServerLayout.ManifestFile));
        foreach (var (key, bytes) in release.Entries)
        {
            var file = data + ServerLayout.LocalFile(key);
            Assert.True(File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes), $"{key} is not the published file");
        }
    }

    private static (int Code, string Output) RunChild(string data, string packaged, string server, string publicKey, int dieAfter, bool offline)
    {
        // After the mode word come six values in the order in which HotStartKillChild.Run reads
        // args[0] to args[5]; change both sides together.
        using var child = ChildProcess.Start(redirectStandardError: false, HotStartKillChild.Mode, data, packaged, server, publicKey, dieAfter.ToString(CultureInfo.InvariantCulture), offline ? "1" : "0");
        // Reading to the end comes before waiting: a child blocked on a full output pipe would
        // never exit. The read returns when the child closes its output, also when it is killed.
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(120_000), "the helper process did not end");
        return (child.ExitCode, output);
    }

    private static void CopyFolder(string from, string to)
    {
        // Starts from an empty target, since File.Copy throws when the file already exists and
        // leftovers would make the copy differ from its source.
        if (Directory.Exists(to))
            Directory.Delete(to, recursive: true);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
