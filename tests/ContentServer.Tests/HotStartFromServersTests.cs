/*
 * Publishes two releases and runs the game's start after each, checking that the data folder ends
 * up holding exactly the release that "current" links to. The same scenario runs against
 * ContentServerHost and nginx, both hidden behind IServedFolder. Start builds a new World each
 * time, so only the data and packaged folders carry over from one start to the next. Publishing,
 * moving the link and starting must happen in that order. The settings used are process-wide, so
 * Dispose puts them back.
 */
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using Content.Release;
using Engine;
using Engine.Bundles;
using Engine.Host;
using Engine.Objects;
using Engine.Platform;
using Engine.Templates;
using GRELK;

namespace ContentServer.Tests;

/// <summary>
/// The game's hot start against published releases served by our server and by Debian's nginx:
/// releases published while the game is closed are downloaded, verified and swapped in on the next
/// start, alike from both. Both serve the releases folder, where "current" links to the newest.
/// </summary>
[Collection(HotStartFromServersTests.Alone)]
public sealed class HotStartFromServersTests : IDisposable
{
    /// <summary>The game's start-up settings are process-wide: this class runs apart from the others.</summary>
    public const string Alone = "process-wide game settings";

    /// <summary>
    /// The publish request, the packaged module and the game's build settings all use this key;
    /// they must agree for the game to read the modules.
    /// </summary>
    private const string ScramblerKey = "173";
    private static readonly string ModuleKey = ServerLayout.PluginFile(4);
    private readonly string _root = Directory.CreateTempSubdirectory("hotstart-servers-").FullName;
    /// <summary>
    /// The private half signs the releases and the packaged module. The game is given only the
    /// public half, through BuildSettings.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _key.Dispose();
        // These settings outlive the test instance, so they are reset here; otherwise later tests
        // in the process would see this test's keys and server addresses.
        BuildSettings.Use(null);
        GameConst.ResetServers();
        GameConst.isEditor = true;
        Directory.Delete(_root, recursive: true);
    }

    [UnixTheory("nginx")]
    [InlineData("ours")]
    [InlineData("nginx")]
    public async Task Releases_published_while_the_game_is_closed_are_taken_on_the_next_start(string server)
    {
        var from = Path.Combine(_root, "build");
        var packed = Path.Combine(from, "StreamingAssets");
        Directory.CreateDirectory(packed);
        File.WriteAllBytes(Path.Combine(packed, "Lobby^ui^font.kb"), RandomBytes(30_000, 1));
        File.WriteAllBytes(Path.Combine(packed, "Lobby^textures^felt.kb"), RandomBytes(5_000, 2));
        var moduleFile = Path.Combine(_root, "StartupModule.dll");
        // The name includes the server, so the two cases, run in one process, load modules with
        // different assembly names.
        File.WriteAllBytes(moduleFile, ModuleAssembly("HotStartServersModule" + server));
        var releases = Path.Combine(_root, "releases");
        Directory.CreateDirectory(releases);
        var packaged = Path.Combine(_root, "packaged") + "/";
        WritePackagedStartup(packaged);
        var data = Path.Combine(_root, "data") + "/";

        // The server has to run before anything is published: its port is known only once it has
        // started, and the address goes into each release's CdnUrl.
        await using var host = await Serve(server, releases);
        var baseAddress = host.BaseAddress.AbsoluteUri;
        // Builds a fresh request for each publish from the same folders. "{resVer}" is in an
        // ordinary string, not an interpolated one, so the braces reach the publisher as written.
        ReleaseRequest Request() => new()
        {
            From = from,
            Releases = releases,
            CdnUrl = baseAddress + "{resVer}/",
            Pictures = Path.Combine(_root, "no-pictures"),
            Modules = [new ReleaseModule(ModuleKey, moduleFile)],
            ScramblerKey = ScramblerKey,
            SigningKeyPem = _key.ExportPkcs8PrivateKeyPem(),
        };
        Directory.CreateDirectory(Path.Combine(_root, "no-pictures"));

        var first = ReleasePublisher.Publish(Request());
        PointCurrentAt(releases, first.ResVer);
        // The data folder does not exist yet, so this start has only the packaged content and the
        // server to work from.
        Assert.Equal(1001, Start(data, packaged, baseAddress + "current/"));
        AssertInstalled(data, first.Folder);

        // The game is closed; a new release changes one bundle.
        File.WriteAllBytes(Path.Combine(packed, "Lobby^ui^font.kb"), RandomBytes(31_000, 3));
        var second = ReleasePublisher.Publish(Request());
        PointCurrentAt(releases, second.ResVer);
        // The same data folder is used again, now holding release 1001. Only the font bundle has
        // changed; the felt bundle and the module are as before.
        Assert.Equal(1002, Start(data, packaged, baseAddress + "current/"));
        AssertInstalled(data, second.Folder);
    }

    private static async Task<IServedFolder> Serve(string server, string releases)
    {
        if (server == "nginx")
            return new NginxFolder(await NginxServer.StartAsync(releases));
        var ours = new ContentServerHost(new ContentServerOptions { Root = releases, Urls = ["http://127.0.0.1:0"] });
        await ours.StartAsync();
        return new OurFolder(ours);
    }

    // The data folder holds the release as published: its manifest, its version and every file.
    private static void AssertInstalled(string data, string release)
    {
        Assert.Equal(File.ReadAllText(Path.Combine(release, ServerLayout.ManifestFile)), File.ReadAllText(data + ServerLayout.ManifestFile));
        var manifest = HotStartManifest.Parse(File.ReadAllText(data + ServerLayout.ManifestFile));
        // Without this, an empty manifest would skip the loop and the check would pass with
        // nothing compared.
        Assert.NotEmpty(manifest.Entries);
        foreach (var entry in manifest.Entries)
        {
            // One key has two names: LocalFile gives its place in the data folder and ServerPath
            // its place in the release. The bytes are checked against the manifest's MD5 stamp, in
            // lower-case hex, and against the published file.
            var bytes = File.ReadAllBytes(data + ServerLayout.LocalFile(entry.Key));
            Assert.Equal(entry.Stamp, Convert.ToHexStringLower(MD5.HashData(bytes)));
            Assert.Equal(File.ReadAllBytes(Path.Combine(release, ServerLayout.ServerPath(entry.Key))), bytes);
        }
    }

    // One start of the game on the data folder: boot entry, hot start, until it hands over.
    private int Start(string data, string packaged, string contentServer)
    {
        BuildSettings.Use(new BuildSettings { EncryptKey = ScramblerKey, CodeSigningPublicKey = _key.ExportSubjectPublicKeyInfoPem() });
        var world = new World(new WorldOptions { Platform = new PlatformSettings { DataPath = data, PackagedContentPath = packaged } });
        try
        {
            CoreWorld.Use(world);
            world.Bundles.FinishWorkEachFrame = true;
            world.Host.CurrentActivity = new HostObject("activity").Define(HostNames.InitSdk, 0, _ => null).Define(HostNames.GetChannel, 0, _ => 2000);
            // Both the list and the single address are set to the server under test, so neither
            // can lead the start elsewhere.
            GameConst.VesionUrlArr = [contentServer];
            GameConst.VesionUrl = contentServer;
            var coreRoot = new SceneObject(world, CoreEntry.CoreRootName);
            // HotStart is added under an inactive root, and that root is handed to GameBegin.
            // Nothing here starts HotStart directly; it has to come about through the boot entry
            // as the world is stepped.
            coreRoot.SetActive(false);
            var hot = coreRoot.AddComponent<HotStart>();
            new SceneObject(world, "GameBegin").AddComponent<GameBegin>().CoreRoot = coreRoot;
            var watch = Stopwatch.StartNew();
            // The limit is real time, so a start that gets stuck ends the loop and fails below
            // with its stage and stop reason.
            while (hot.Stage is not (HotStartStage.HandedOver or HotStartStage.Stopped) && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                var waiting = world.Web.ActiveCount > 0;
                // While a download is active the world is stepped by zero seconds, so game time
                // does not run ahead of the real network. Otherwise each step is 0.02 seconds.
                world.Step(waiting ? 0f : 0.02f);
                if (waiting)
                    Thread.Yield();
            }
            Assert.True(hot.Stage == HotStartStage.HandedOver, $"the start did not hand over: {hot.Stage} {hot.StopReason}");
            // The module that ran is the one of the release, from the data folder.
            Assert.Single(world.Code.Modules);
            return hot.resVersion;
        }
        finally
        {
            // Runs after a failed start too, so the next World does not meet modules, bundles or
            // web requests left by this one.
            foreach (var module in world.Code.Modules)
                module.Unload();
            // The loop runs over a copy, so a bundle may leave Opened as it closes without
            // upsetting the enumeration.
            foreach (var bundle in world.Bundles.Opened.ToArray())
                bundle.Close(dropTaken: true);
            world.Web.Dispose();
        }
    }

    private static void PointCurrentAt(string releases, int resVer)
    {
        var link = Path.Combine(releases, "current");
        // Both checks follow the link, and for a link to a folder it is Directory.Exists that
        // finds it. File.Delete then removes the link and leaves the release alone. Before the
        // first release there is nothing to remove.
        if (File.Exists(link) || Directory.Exists(link))
            File.Delete(link);
        // The target is relative: "1001" is looked up in the releases folder, beside the link
        // itself.
        Directory.CreateSymbolicLink(link, resVer.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // What the game ships: the manifest bundle, the hand-over template, an old signed module, no files.
    private void WritePackagedStartup(string folder)
    {
        Directory.CreateDirectory(folder);
        var manifest = new BundleManifest();
        // The name listed here has to match the template bundle saved below, whose file name adds
        // the UIBundName prefix and "^".
        manifest.Add("ui^prefabs^hotinit.kb");
        new BundleWriter().AddManifest(manifest).Save(folder + AppConst.UIBundName + "^" + AppConst.UIBundName);
        var world = new World();
        new BundleWriter().AddTemplate(HotStart.HandOverTemplate, new ObjectTemplate(SceneObject.CreateDetached(world, HotStart.HandOverName)))
            .Save(folder + AppConst.UIBundName + "^ui^prefabs^hotinit.kb");
        var module = AssetCipher.Scramble(ModuleAssembly("HotStartPackagedModule"), ScramblerKey);
        File.WriteAllBytes(folder + ModuleKey, module);
        // The signature is made over the scrambled bytes, the same ones written to the module
        // file, so scrambling has to come first.
        File.WriteAllBytes(folder + ModuleKey + Engine.Code.ModuleSignature.Extension, Engine.Code.ModuleSignature.Sign(module, _key.ExportPkcs8PrivateKeyPem()));
        File.WriteAllText(folder + ServerLayout.ManifestFile, "");
    }

    /// <summary>
    /// Builds a small but valid assembly in memory, with one empty public class. The type has to be
    /// completed with CreateType before the assembly is saved.
    /// </summary>
    private static byte[] ModuleAssembly(string name)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        assembly.DefineDynamicModule(name).DefineType(name + ".Marker", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var stream = new MemoryStream();
        assembly.Save(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, so a failure can be repeated; a different
    /// seed or length gives a bundle with a different stamp.
    /// </summary>
    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Gives both servers one address and one way to be disposed, so the test body need not know
    /// which is running.
    /// </summary>
    private interface IServedFolder : IAsyncDisposable
    {
        Uri BaseAddress { get; }
    }

    private sealed class OurFolder(ContentServerHost host) : IServedFolder
    {
        public Uri BaseAddress => host.BaseAddress;

        public ValueTask DisposeAsync() => host.DisposeAsync();
    }

    private sealed class NginxFolder(NginxServer nginx) : IServedFolder
    {
        public Uri BaseAddress => nginx.BaseAddress;

        public ValueTask DisposeAsync() => nginx.DisposeAsync();
    }
}

/// <summary>
/// Ties the constant's name to a collection that xUnit does not run in parallel with others. The
/// test class joins it through the same constant, so the two must keep sharing it.
/// </summary>
[CollectionDefinition(HotStartFromServersTests.Alone, DisableParallelization = true)]
public sealed class ProcessWideGameSettings;
