/*
 * Publishes a generated release into a temporary folder, serves it over HTTP from this process and
 * times the version manager as it updates a device folder. Run owns the temporary folder, and
 * RunIn generates the content, publishes it, warms up and then measures two cases. Each case goes
 * through Print, which wraps one call of Start with a stopwatch and memory readings from
 * /proc/self/status. The order of the cases matters, because both use the same device folder and
 * the second start continues from what the first one left there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Content.Release;
using ContentServer;
using Engine;
using Engine.Platform;
using Engine.Timing;
using Engine.Web;
using GRELK;

namespace Benchmarks.Framework;

/// <summary>
/// Figures of a 20 MB update through the version manager from our content server on 127.0.0.1: a
/// resource update of 40 files of 512 KiB, and one numbered sub-package of 20 MiB. Prints one JSON
/// line per case with the wall time and the process's resident memory before it and its peak during it (reset before
/// each case through /proc/self/clear_refs; the server runs in the same process).
/// Run: dotnet run -c Release --project bench/Benchmarks -- --update-figures
/// </summary>
public static class UpdateFigures
{
    public const string Switch = "--update-figures";

    /// <summary>
    /// 40 files of 512 KiB make 20 MiB (20,971,520 bytes), the same amount as the single file in
    /// the sub-package.
    /// </summary>
    private const int Files = 40;
    private const int FileBytes = 512 * 1024;

    /// <summary>
    /// Blocks until RunIn has ended and disposed of its server, and only then deletes the folder
    /// that the server reads from.
    /// </summary>
    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("update-figures-").FullName;
        try
        {
            return RunIn(root).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task<int> RunIn(string root)
    {
        GameConst.isEditor = false;
        LogMgr.SetLogSwitch(false);
        var from = Path.Combine(root, "build");
        var packed = Path.Combine(from, "StreamingAssets");
        Directory.CreateDirectory(packed);
        // A fixed seed gives the same content on every run, and random bytes barely compress, so
        // the archive stays close to 20 MiB.
        var random = new Random(12);
        var bytes = new byte[FileBytes];
        for (var i = 0; i < Files; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(packed, $"Lobby^bench^file{i:D2}.kb"), bytes);
        }
        var package = Path.Combine(root, "package");
        Directory.CreateDirectory(package);
        var big = new byte[20 * 1024 * 1024];
        random.NextBytes(big);
        File.WriteAllBytes(Path.Combine(package, "pictures.bin"), big);
        var releases = Path.Combine(root, "releases");
        Directory.CreateDirectory(releases);

        // Port 0 lets the system pick a free port, so BaseAddress is read only after StartAsync.
        await using var server = new ContentServerHost(new ContentServerOptions { Root = releases, Urls = ["http://127.0.0.1:0"] });
        await server.StartAsync();
        // The release needs the address of the running server, hence the server starts first. The
        // CdnUrl string is not interpolated: {resVer} reaches the publisher as literal text.
        var release = ReleasePublisher.Publish(new ReleaseRequest
        {
            From = from,
            Releases = releases,
            CdnUrl = server.BaseAddress + "{resVer}/",
            Packages = [new ReleasePackage(1, 1, package)],
            ZipPassword = BuildSettings.Current.ZipKey,
        });
        var managerBase = server.BaseAddress + release.ResVer.ToString(CultureInfo.InvariantCulture) + "/manager/";

        var device = Path.Combine(root, "device");
        // Path.Combine adds no separator at the end, so the slash is appended by hand, as for the
        // warm-up folder.
        var data = Path.Combine(device, "data") + "/";
        var packaged = Path.Combine(device, "StreamingAssets");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(packaged);

        // Warm-up: a throw-away device, so the figures are not the JIT's.
        var warm = Path.Combine(root, "warm") + "/";
        Directory.CreateDirectory(warm);
        // Two starts on one folder mirror the two measured ones, so the code of both cases has run
        // before timing begins.
        Start(warm, packaged, managerBase);
        Start(warm, packaged, managerBase);

        Print("resource update, 40 files of 512 KiB", Files * (long)FileBytes, () => Start(data, packaged, managerBase));
        // The second case counts the archive's size on disk, while the first counts the plain size
        // of its files.
        var archive = new FileInfo(Path.Combine(release.Folder, "manager", SubPackagePublisher.ArchivePath(1))).Length;
        Print("numbered sub-package of 20 MiB (download and extraction)", archive, () => Start(data, packaged, managerBase));
        return 0;
    }

    /// <summary>
    /// The peak must be reset before the run and read after it. The rate uses the bytes passed in:
    /// 20,971,520 bytes in 0.5 s print as 40 megabytes per second.
    /// </summary>
    private static void Print(string name, long bytes, Func<List<EVersionState>> run)
    {
        ResetPeak();
        var before = StatusKilobytes("VmRSS:");
        var watch = Stopwatch.StartNew();
        var states = run();
        var seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            scenario = name,
            bytes,
            seconds = Math.Round(seconds, 3),
            megabytesPerSecond = Math.Round(bytes / (1024.0 * 1024.0) / seconds, 1),
            rssBeforeMegabytes = Math.Round(before / 1024.0, 1),
            peakRssMegabytes = Math.Round(StatusKilobytes("VmHWM:") / 1024.0, 1),
            notifications = states.Count,
        }));
    }

    // One start of the version manager on the device, to the end of its path.
    private static List<EVersionState> Start(string data, string packaged, string managerBase)
    {
        var world = new World(new WorldOptions
        {
            Clock = new SystemClock(),
            Platform = new PlatformSettings { DataPath = data, PackagedContentPath = packaged, Language = DeviceLanguage.English },
            Web = new WebSettings { ReachabilityOverride = Reachability.LocalNetwork, PackagedContentPath = packaged },
        });
        CoreWorld.Use(world);
        var states = new List<EVersionState>();
        var manager = CoreEntry.CoreRootObj.AddComponent<CVersionManager>();
        // Subscribed before Start, so that no early state is missed; the wait below depends on
        // this list.
        manager.OnVersionProgressEvent += e => states.Add(e.state);
        CVersionManager.Start(managerBase);
        var watch = Stopwatch.StartNew();
        // This loop drives the update by stepping the world. Each step passes 1/60 s however long
        // it really took, while the five-minute limit runs on real time and ends a stalled update,
        // which then throws with the states seen.
        while (!states.Contains(EVersionState.AllPackageDownloaded) && watch.Elapsed < TimeSpan.FromMinutes(5))
        {
            world.Step(1f / 60f);
            Thread.Yield();
        }
        world.Web.Dispose();
        if (!states.Contains(EVersionState.AllPackageDownloaded))
            throw new InvalidOperationException("the update did not end: " + string.Join(",", states));
        return states;
    }

    /// <summary>
    /// Writing 5 sets the kernel's VmHWM back to the current resident size. If that fails, the run
    /// goes on with a warning, and the reported peak may stem from an earlier case.
    /// </summary>
    private static void ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("peak memory cannot be reset here: " + e.Message);
        }
    }

    /// <summary>
    /// Splitting on spaces leaves the tab with the field name, so the number is element 1: a VmRSS
    /// line ending in "51234 kB" gives 51234. Returns -1 when no line starts with the field.
    /// </summary>
    private static long StatusKilobytes(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        return -1;
    }
}
