/*
 * Runs the hot start from boot to hand-over against a local content server and prints its timings
 * as JSON lines. RunIn writes the packaged content and a release, makes a warm-up start, then
 * times one full update, the same files through curl and through the web client alone, and last a
 * series of starts with nothing to update. Start does one boot in a new world; the data folder it
 * is given decides whether there is anything to fetch. The steps depend on their order, since
 * later ones use the files and global settings left by earlier ones.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentServer;
using Engine;
using Engine.Bundles;
using Engine.Code;
using Engine.Host;
using Engine.Objects;
using Engine.Platform;
using Engine.Templates;
using GRELK;

namespace Benchmarks.Framework;

/// <summary>
/// Figures of the hot start against our content server on 127.0.0.1: an update of 500 files of
/// 200 KiB (100 MiB) from boot entry to hand-over and its download phase (every file fetched,
/// checked, written to disk and moved into place), beside the same files fetched by curl with 16
/// parallel transfers (the connections per server the game's web client allows), and the time from
/// boot entry to the hand-over template when there is nothing to update. One JSON line per case.
/// The hot start puts every staged file on the disk before the update counts as complete, and curl
/// does not, so curl's files are also flushed afterwards (16 at a time) for a like-for-like figure.
/// Run: dotnet run -c Release --project bench/Benchmarks -- --hotstart-figures
/// </summary>
public static class HotStartFigures
{
    public const string Switch = "--hotstart-figures";

    /// <summary>
    /// 500 files of 204,800 bytes come to 97.66 when divided by 1024 × 1024, which is the megabytes
    /// figure printed.
    /// </summary>
    private const int Files = 500;
    private const int FileBytes = 200 * 1024;
    private const int QuietStarts = 10;
    /// <summary>
    /// Used both to scramble the packaged module and in the build settings; the two must agree for
    /// the module to load.
    /// </summary>
    private const string ScramblerKey = "173";

    /// <summary>
    /// Blocks until the figures are done and returns the exit code. The folder with the release,
    /// the data and curl's copies is deleted even when a step throws.
    /// </summary>
    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("hotstart-figures-").FullName;
        try
        {
            return RunIn(root).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Returns 0 when the figures were printed and 1 when the update did not reach the expected
    /// release.
    /// </summary>
    private static async Task<int> RunIn(string root)
    {
        LogMgr.SetLogSwitch(false);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var release = Path.Combine(root, "release");
        var packaged = Path.Combine(root, "packaged") + "/";
        WritePackaged(packaged, key);
        await using var server = new ContentServerHost(new ContentServerOptions { Root = release, Urls = ["http://127.0.0.1:0"] });
        Directory.CreateDirectory(release);
        await server.StartAsync();
        // Written only after the server has started, because the version file holds the server's
        // address and port 0 leaves the port open until then.
        var keys = WriteRelease(release, server.BaseAddress.AbsoluteUri);
        // The public half of the key that signed the packaged module, so each start can check the
        // signature.
        BuildSettings.Use(new BuildSettings { EncryptKey = ScramblerKey, CodeSigningPublicKey = key.ExportSubjectPublicKeyInfoPem() });

        // A warm-up start, so the figures are of the update and not of the first JIT of everything.
        Start(Path.Combine(root, "warm") + "/", packaged, server.BaseAddress.AbsoluteUri);
        // A different folder from the warm-up's, so this start has the whole release to download
        // again.
        var data = Path.Combine(root, "data") + "/";
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var fullCollectionsBefore = GC.CollectionCount(2);
        var (update, version, download) = Start(data, packaged, server.BaseAddress.AbsoluteUri);
        // The in-process server's share included.
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var fullCollections = GC.CollectionCount(2) - fullCollectionsBefore;
        // A start also ends when the hot start stops early. The release number tells the two
        // apart, so a broken update is not reported as a fast one.
        if (version != 1001)
        {
            Console.Error.WriteLine($"hot start figures: the update ended on release {version}, not 1001");
            return 1;
        }
        // Null when curl is missing or fails; the flush is then skipped and the fields that
        // compare with curl come out as null.
        var curl = CurlSeconds(root, server.BaseAddress.AbsoluteUri, keys);
        var curlFlush = curl is null ? (double?)null : FlushSeconds(Path.Combine(root, "curl"));
        var web = WebClientSeconds(server.BaseAddress.AbsoluteUri, keys);
        const double megabytes = (double)Files * FileBytes / (1024 * 1024);
        // The ratios divide curl's time by ours, so above 1 means the hot start was faster: curl
        // at 0.5 s against a download of 1.0 s gives 0.5.
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            name = "hotstart-update",
            files = Files,
            megabytes,
            startToHandOverSeconds = Math.Round(update, 3),
            downloadAndSwapSeconds = Math.Round(download, 3),
            megabytesPerSecond = Math.Round(megabytes / download, 1),
            allocatedMegabytes = Math.Round(allocated / (1024.0 * 1024), 1),
            fullCollections,
            curlSeconds = curl is { } c ? Math.Round(c, 3) : (double?)null,
            curlMegabytesPerSecond = curl is { } d ? Math.Round(megabytes / d, 1) : (double?)null,
            throughputVsCurl = curl is { } e ? Math.Round(e / download, 2) : (double?)null,
            curlThenFlushSeconds = curl is { } g && curlFlush is { } h ? Math.Round(g + h, 3) : (double?)null,
            throughputVsCurlThenFlush = curl is { } k && curlFlush is { } l ? Math.Round((k + l) / download, 2) : (double?)null,
            webClientOnlySeconds = Math.Round(web, 3),
            webClientOnlyVsCurl = curl is { } f ? Math.Round(f / web, 2) : (double?)null,
        }));

        // These starts reuse the data folder that the update has just brought to release 1001, so
        // there is nothing left to fetch.
        var quiet = new List<double>();
        for (var i = 0; i < QuietStarts; i++)
            quiet.Add(Start(data, packaged, server.BaseAddress.AbsoluteUri).Seconds * 1000);
        quiet.Sort();
        // With ten sorted values, index 5 is the upper of the two middle ones, not their average.
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            name = "hotstart-nothing-to-update",
            starts = QuietStarts,
            medianMilliseconds = Math.Round(quiet[quiet.Count / 2], 1),
            minMilliseconds = Math.Round(quiet[0], 1),
            maxMilliseconds = Math.Round(quiet[^1], 1),
        }));
        return 0;
    }

    // One start from the boot entry's first frame to the hand-over, frames stepped by real time.
    private static (double Seconds, int Version, double DownloadSeconds) Start(string data, string packaged, string contentServer)
    {
        var world = new World(new WorldOptions { Platform = new PlatformSettings { DataPath = data, PackagedContentPath = packaged } });
        CoreWorld.Use(world);
        world.Bundles.FinishWorkEachFrame = true;
        world.Host.CurrentActivity = new HostObject("activity").Define(HostNames.InitSdk, 0, _ => null).Define(HostNames.GetChannel, 0, _ => 2000);
        GameConst.VesionUrlArr = [contentServer];
        GameConst.VesionUrl = contentServer;
        var coreRoot = new SceneObject(world, CoreEntry.CoreRootName);
        // The root is switched off before HotStart is added to it, and is then handed to
        // GameBegin, which goes first.
        coreRoot.SetActive(false);
        var hot = coreRoot.AddComponent<HotStart>();
        new SceneObject(world, "GameBegin").AddComponent<GameBegin>().CoreRoot = coreRoot;
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        double? downloading = null;
        double? swapped = null;
        // Both end stages leave the loop; the caller judges the outcome by the version returned.
        while (hot.Stage is not (HotStartStage.HandedOver or HotStartStage.Stopped))
        {
            var now = watch.Elapsed.TotalSeconds;
            world.Step((float)(now - last));
            last = now;
            // The download begins at the time taken before the step that entered it and ends at
            // the time after the step that reached LoadingCode, so both border frames count.
            // Entering in a frame that began at 0.10 s and leaving in one that ended at 1.30 s
            // gives 1.20 s.
            if (hot.Stage == HotStartStage.Downloading)
                downloading ??= now;
            else if (downloading is not null && hot.Stage == HotStartStage.LoadingCode)
                swapped ??= watch.Elapsed.TotalSeconds;
        }
        var seconds = watch.Elapsed.TotalSeconds;
        foreach (var module in world.Code.Modules)
            module.Unload();
        // ToArray takes a snapshot, so closing a bundle may change Opened without upsetting the
        // loop.
        foreach (var bundle in world.Bundles.Opened.ToArray())
            bundle.Close(dropTaken: true);
        world.Web.Dispose();
        // The download time is 0 when either stage was not seen, as in a start with nothing to
        // update.
        return (seconds, hot.resVersion, swapped is { } end && downloading is { } begin ? end - begin : 0);
    }

    // The same files through the engine's web client alone (no checks, no disk), polled as fast as
    // the frame loop would: the share of the gap to curl that belongs to the client path.
    private static double WebClientSeconds(string baseAddress, List<string> keys)
    {
        var world = new World();
        var watch = Stopwatch.StartNew();
        // ToList creates all the requests once, up front. Without it, each pass of the loop below
        // would run the query again and send new requests.
        var requests = keys.Select(k => world.Web.Get(baseAddress + ServerLayout.ServerPath(k), 0, FileBytes)).ToList();
        while (requests.Any(r => !r.IsDone))
            world.Web.Poll();
        var seconds = watch.Elapsed.TotalSeconds;
        foreach (var request in requests)
        {
            // A wrong or short answer is only reported on the error stream; the time is returned
            // all the same.
            if (request.HasError || request.Bytes.Length != FileBytes)
                Console.Error.WriteLine($"hot start figures: the web client fetched '{request.Address}' wrongly ({request.Error ?? request.Bytes.Length + " bytes"})");
            request.Dispose();
        }
        world.Web.Dispose();
        return seconds;
    }

    // Every file of the folder onto the disk, as many at a time as curl had transfers.
    private static double FlushSeconds(string folder)
    {
        var watch = Stopwatch.StartNew();
        Parallel.ForEach(Directory.GetFiles(folder), new ParallelOptions { MaxDegreeOfParallelism = new global::Engine.Web.WebSettings().MaxConnectionsPerServer }, path =>
        {
            // Opened for writing although nothing is written, because flushing a file on Windows
            // needs write access.
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Write);
            RandomAccess.FlushToDisk(handle);
        });
        return watch.Elapsed.TotalSeconds;
    }

    // curl with as many parallel transfers as the game's client opens connections to one server.
    private static double? CurlSeconds(string root, string baseAddress, List<string> keys)
    {
        var folder = Path.Combine(root, "curl");
        Directory.CreateDirectory(folder);
        var config = new StringBuilder();
        // The files are saved under their index, 0 to 499, in one flat folder, which is where
        // FlushSeconds looks for them. The ^ in the addresses is escaped, as it is not a legal URL
        // character.
        for (var i = 0; i < keys.Count; i++)
        {
            config.Append("url = \"").Append(baseAddress).Append(ServerLayout.ServerPath(keys[i]).Replace("^", "%5E", StringComparison.Ordinal)).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(folder, i.ToString(CultureInfo.InvariantCulture))).Append("\"\n");
        }
        var configFile = Path.Combine(root, "curl.conf");
        File.WriteAllText(configFile, config.ToString());
        var info = new ProcessStartInfo("curl") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--silent", "--fail", "--parallel", "--parallel-max", new global::Engine.Web.WebSettings().MaxConnectionsPerServer.ToString(CultureInfo.InvariantCulture), "--config", configFile })
            info.ArgumentList.Add(a);
        try
        {
            // The time includes starting the curl process. A non-zero exit code gives null, so a
            // partly failed transfer is not used as a comparison.
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(info)!;
            process.WaitForExit();
            var seconds = watch.Elapsed.TotalSeconds;
            return process.ExitCode == 0 ? seconds : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("hot start figures: curl is not installed; no comparison");
            return null;
        }
    }

    /// <summary>
    /// Writes the release the server offers and returns the file names, from which the curl and web
    /// client runs build their addresses.
    /// </summary>
    private static List<string> WriteRelease(string folder, string baseAddress)
    {
        // A fixed seed gives the same contents in each run, and random bytes leave nothing for
        // compression to gain. The one buffer is refilled for each file after the previous one has
        // been written and hashed.
        var random = new Random(21);
        var bytes = new byte[FileBytes];
        var manifest = new StringBuilder();
        var keys = new List<string>();
        for (var i = 0; i < Files; i++)
        {
            random.NextBytes(bytes);
            var name = $"Lobby^bench^file{i:D3}.kb";
            keys.Add(name);
            var path = Path.Combine(folder, ServerLayout.ServerPath(name));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // One line per file: name, MD5 in lower-case hex and size, parted by bars, such as
            // Lobby^bench^file007.kb, its hash, 204800.
            manifest.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(FileBytes).Append('\n');
        }
        File.WriteAllText(Path.Combine(folder, ServerLayout.ManifestFile), manifest.ToString());
        // The number here must match the one RunIn expects after the update.
        File.WriteAllText(Path.Combine(folder, ServerLayout.VersionFile), $"{{\"resVer\": 1001, \"CdnUrl\": \"{baseAddress}\"}}");
        return keys;
    }

    /// <summary>
    /// Lays out what a start needs before any download: a bundle manifest, the hand-over template
    /// in its bundle, a signed code module and a file list.
    /// </summary>
    private static void WritePackaged(string folder, ECDsa key)
    {
        Directory.CreateDirectory(folder);
        var manifest = new BundleManifest();
        manifest.Add("ui^prefabs^hotinit.kb");
        new BundleWriter().AddManifest(manifest).Save(folder + AppConst.UIBundName + "^" + AppConst.UIBundName);
        var world = new World();
        new BundleWriter().AddTemplate(HotStart.HandOverTemplate, new ObjectTemplate(SceneObject.CreateDetached(world, HotStart.HandOverName)))
            .Save(folder + AppConst.UIBundName + "^ui^prefabs^hotinit.kb");
        // Builds the smallest useful module in memory, an assembly with one empty public type, so
        // loading code costs little beyond the loading itself.
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("HotStartBenchModule"), typeof(object).Assembly);
        assembly.DefineDynamicModule("HotStartBenchModule").DefineType("HotStartBenchModule.Marker", TypeAttributes.Public).CreateType();
        using var stream = new MemoryStream();
        assembly.Save(stream);
        var module = AssetCipher.Scramble(stream.ToArray(), ScramblerKey);
        File.WriteAllBytes(folder + ServerLayout.PluginFile(4), module);
        // The signature covers the scrambled bytes, so scrambling has to come first; signing the
        // plain assembly would not match the file on disk.
        File.WriteAllBytes(folder + ServerLayout.PluginFile(4) + ModuleSignature.Extension, ModuleSignature.Sign(module, key.ExportPkcs8PrivateKeyPem()));
        // An empty list names none of the release's files as packaged, so a start on a new data
        // folder has all 500 to fetch.
        File.WriteAllText(folder + ServerLayout.ManifestFile, "");
    }
}
