using System.Diagnostics;
using Shared;
using GRELK;

namespace Framework.Tests.versions;

/// <summary>
/// The sub-package path in a separate process, killed (SIGKILL) at random points of its downloads
/// and started again: the record never loses a package it held, every recorded package's files
/// are whole, and the last run ends with everything downloaded.
/// </summary>
public sealed class SubPackageKillTests
{
    private const int Packages = 6;
    private const int Kills = 12;

    [Fact]
    public void A_kill_at_random_points_of_the_downloads_never_loses_a_recorded_package()
    {
        using var set = new VersionTestSet();
        var random = new Random(20240612);
        var contents = new Dictionary<int, byte[]>();
        var packs = new List<(int, int, string, long)>();
        for (var id = 1; id <= Packages; id++)
        {
            // Incompressible bodies, several chunks of the download each.
            var bytes = new byte[600_000 + (id * 50_000)];
            random.NextBytes(bytes);
            contents[id] = bytes;
            packs.Add((id, id <= 4 ? 1 : 2, set.Package($"kill/package_{id}.zip", ($"k{id}/body.bin", bytes)), 0));
        }
        set.PackageList([.. packs]);

        var recorded = new HashSet<int>();
        var killedMidway = 0;
        for (var run = 0; run < Kills; run++)
        {
            var lines = random.Next(1, 40);
            using var child = ChildProcess.Start(redirectStandardError: false, SubPackageKillChild.Mode, set.DataDir, set.Server.BaseAddress);
            var seen = 0;
            string? line;
            while (seen < lines && (line = child.StandardOutput.ReadLine()) is not null && line != SubPackageKillChild.DoneLine)
                seen++;
            if (!child.HasExited)
            {
                child.Kill();
                killedMidway++;
            }
            child.WaitForExit();

            var now = CheckRecord(set, contents);
            Assert.Superset(recorded, now);
            recorded = now;
        }
        Assert.True(killedMidway > Kills / 2, $"only {killedMidway} runs were killed before their end");

        using (var last = ChildProcess.Start(redirectStandardError: false, SubPackageKillChild.Mode, set.DataDir, set.Server.BaseAddress))
        {
            var output = last.StandardOutput.ReadToEnd();
            last.WaitForExit();
            Assert.True(last.ExitCode == 0, output + "");
            Assert.EndsWith(SubPackageKillChild.DoneLine, output.TrimEnd(), StringComparison.Ordinal);
        }
        var final = CheckRecord(set, contents);
        Assert.Equal(Enumerable.Range(1, Packages).ToHashSet(), final);
        Assert.Empty(Directory.GetFiles(set.DataDir + "Game", "*.pkg"));
    }

    // The record reads whole, every line well formed, and each package in it has its files.
    private static HashSet<int> CheckRecord(VersionTestSet set, Dictionary<int, byte[]> contents)
    {
        if (!File.Exists(set.RecordFile))
            return [];
        var text = File.ReadAllText(set.RecordFile);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var packages = LoadedPackagesFile.Parse(text);
        Assert.Equal(lines.Length, packages.Count);
        Assert.True(text.Length == 0 || text.EndsWith('\n'), "the record ends mid-line: " + text);
        foreach (var package in packages)
            Assert.Equal(contents[package.m_nID], File.ReadAllBytes(set.DataDir + $"Game/k{package.m_nID}/body.bin"));
        return packages.Select(p => p.m_nID).ToHashSet();
    }
}
