using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Bundles;
using Engine.Code;
using Engine.Host;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Engine.Web;
using Framework.Tests.core;
using GRELK;
using Shared;

namespace Framework.Tests.startup;

/// <summary>
/// A first scene (boot entry, inactive "CoreRoot" with the hot start) in a world whose data and
/// packaged folders are temporary, a release folder served on 127.0.0.1, a host activity, build
/// settings with a signing key made for the run, and a signed code module built in memory. The
/// packaged content holds the hand-over template, release 1000's manifest and the module.
/// </summary>
public sealed class HotStartRig : IDisposable
{
    public const string ScramblerKey = "173";
    public static readonly string ModuleKey = ServerLayout.PluginFile(4);
    public static readonly string HandOverBundle = AppConst.UIBundName + "^ui^prefabs^hotinit.kb";

    private static int s_moduleCount;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly bool _editorBefore = GameConst.isEditor;
    private readonly float _waitBefore = HotStart.ProbeWaitSeconds;
    private readonly float _retryBefore = HotStart.BackgroundRetrySeconds;

    public HotStartRig(bool offline = false, string? releaseName = null, Engine.Work.IWorkRunner? work = null)
    {
        Root = Directory.CreateTempSubdirectory("hotstart-").FullName;
        DataDir = Path.Combine(Root, "data") + "/";
        PackagedDir = Path.Combine(Root, "StreamingAssets") + "/";
        ReleaseDir = Path.Combine(Root, releaseName ?? "release") + "/";
        Directory.CreateDirectory(PackagedDir);
        Directory.CreateDirectory(ReleaseDir);
        BuildSettings.Use(new BuildSettings
        {
            EncryptKey = ScramblerKey,
            CodeSigningPublicKey = _key.ExportSubjectPublicKeyInfoPem(),
        });
        Core = new CoreTestWorld(new WorldOptions
        {
            Platform = new PlatformSettings { DataPath = DataDir, PackagedContentPath = PackagedDir, ApplicationPath = Root },
            Web = new WebSettings { Offline = offline },
            Work = work,
        });
        World.Bundles.FinishWorkEachFrame = true;
        World.Host.CurrentActivity = new HostObject("activity")
            .Define(HostNames.InitSdk, 0, _ => null)
            .Define(HostNames.GetChannel, 0, _ => Channel);
        Server = new LoopbackServer(ReleaseDir);
        UseServers(Server.BaseAddress);
        WritePackagedContent();
    }

    public string Root { get; }

    public string DataDir { get; }

    public string PackagedDir { get; }

    /// <summary>The folder the loopback server serves: "version.json", "files.txt" and the files at their server paths.</summary>
    public string ReleaseDir { get; }

    public LoopbackServer Server { get; }

    internal CoreTestWorld Core { get; }

    public World World => Core.World;

    public int Channel { get; set; } = 2000;

    public GameBegin? Boot { get; private set; }

    public HotStart? Hot { get; private set; }

    public string PrivateKeyPem => _key.ExportPkcs8PrivateKeyPem();

    public List<string> Errors => Core.Texts(LogCategory.Error).Where(e => !e.StartsWith("[DEBUG]", StringComparison.Ordinal)).ToList();

    public List<string> Warnings => Core.Texts(LogCategory.Warning);

    /// <summary>Sets the content servers of the build (and the one in use, the first).</summary>
    public static void UseServers(params string[] servers)
    {
        GameConst.VesionUrlArr = [.. servers];
        GameConst.VesionUrl = servers.Length > 0 ? servers[0] : "";
        GameConst.CdnUrl = "";
    }

    /// <summary>Builds the first scene: the boot entry and an inactive "CoreRoot" with the hot start.</summary>
    public HotStart Boot_()
    {
        Hot = BuildBootScene(World);
        Boot = GameBegin.ins;
        return Hot;
    }

    public static HotStart BuildBootScene(World world)
    {
        var coreRoot = new SceneObject(world, CoreEntry.CoreRootName);
        coreRoot.SetActive(false);
        var hot = coreRoot.AddComponent<HotStart>();
        var boot = new SceneObject(world, "GameBegin").AddComponent<GameBegin>();
        boot.CoreRoot = coreRoot;
        return hot;
    }

    /// <summary>Builds the first scene and runs frames until the hot start hands over or stops.</summary>
    public HotStart Start()
    {
        var hot = Boot_();
        RunUntil(() => hot.Stage is HotStartStage.HandedOver or HotStartStage.Stopped);
        return hot;
    }

    /// <summary>
    /// Frames until <paramref name="done"/> holds. While requests to the loopback server are under
    /// way the frames take no time, so no time-out fires because the machine is slow; otherwise each
    /// frame is <paramref name="delta"/> seconds. The bound only keeps a broken start from hanging the run.
    /// </summary>
    public void RunUntil(Func<bool> done, float delta = 0.02f, bool timeRunsWhileWaiting = false)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            var waiting = World.Web.ActiveCount > 0;
            World.Step(waiting && !timeRunsWhileWaiting ? 0f : delta);
            if (waiting)
                Thread.Yield();
        }
        Assert.True(done(), "the hot start did not get there: " + string.Join(" | ", Core.Texts().TakeLast(25)));
    }

    /// <summary>Publishes a release into the served folder: version.json, files.txt and the files at their server paths.</summary>
    public void Serve(int resVer, IReadOnlyList<(string Key, byte[] Bytes)> files, string? cdnUrl = null, string? manifestText = null)
    {
        var manifest = new StringBuilder();
        var section = "";
        foreach (var (key, bytes) in files.OrderBy(f => f.Key.Contains('|') ? 1 : 0))
        {
            var bar = key.IndexOf('|', StringComparison.Ordinal);
            var name = key;
            if (bar >= 0)
            {
                if (section != key[..bar])
                {
                    if (section.Length > 0)
                        manifest.Append(HotStartManifest.EndMarker).Append('\n');
                    section = key[..bar];
                    manifest.Append(section).Append(HotStartManifest.StartMarker).Append('\n');
                }
                name = key[(bar + 1)..];
            }
            manifest.Append(ManifestLine(name, bytes)).Append('\n');
            var path = Path.Combine(ReleaseDir, ServerLayout.ServerPath(key));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        if (section.Length > 0)
            manifest.Append(HotStartManifest.EndMarker).Append('\n');
        File.WriteAllText(Path.Combine(ReleaseDir, ServerLayout.ManifestFile), manifestText ?? manifest.ToString());
        File.WriteAllText(Path.Combine(ReleaseDir, ServerLayout.VersionFile),
            $"{{\"resVer\": {resVer}, \"ip1\": \"a\", \"ip2\": \"a\", \"isShow\": 1, \"isShowks\": 0, \"CdnUrl\": \"{cdnUrl ?? Server.BaseAddress}\"}}");
    }

    public static string ManifestLine(string name, byte[] bytes) =>
        name + "|" + Convert.ToHexStringLower(MD5.HashData(bytes)) + "|" + bytes.Length.ToString(CultureInfo.InvariantCulture);

    /// <summary>The packaged "files.txt" (release 1000's manifest).</summary>
    public void WritePackagedManifest(IEnumerable<(string Key, byte[] Bytes)> files) =>
        File.WriteAllText(PackagedDir + ServerLayout.ManifestFile, string.Concat(files.Select(f => ManifestLine(f.Key, f.Bytes) + "\n")));

    /// <summary>A fresh code module (an assembly of its own name), scrambled as served.</summary>
    public static byte[] NewModule()
    {
        var name = "HotStartTestModule" + Interlocked.Increment(ref s_moduleCount).ToString(CultureInfo.InvariantCulture) + "x" + Guid.NewGuid().ToString("N")[..8];
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(name);
        module.DefineType(name + ".Marker", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var stream = new MemoryStream();
        assembly.Save(stream);
        return AssetCipher.Scramble(stream.ToArray(), ScramblerKey);
    }

    public byte[] Sign(byte[] scrambled) => ModuleSignature.Sign(scrambled, PrivateKeyPem);

    /// <summary>Puts a module and its signature (null: none) into a folder under the module's key.</summary>
    public static void PutModule(string folder, byte[] scrambled, byte[]? signature)
    {
        File.WriteAllBytes(Path.Combine(folder, ModuleKey), scrambled);
        var sig = Path.Combine(folder, ModuleKey + ModuleSignature.Extension);
        if (signature is null)
            File.Delete(sig);
        else
            File.WriteAllBytes(sig, signature);
    }

    public string ReadData(string relative) => File.ReadAllText(DataDir + relative);

    public void Dispose()
    {
        foreach (var bundle in World.Bundles.Opened.ToArray())
            bundle.Close(dropTaken: true);
        foreach (var module in World.Code.Modules)
            module.Unload();
        World.Web.Dispose();
        Server.Dispose();
        GameConst.isEditor = _editorBefore;
        HotStart.ProbeWaitSeconds = _waitBefore;
        HotStart.BackgroundRetrySeconds = _retryBefore;
        BuildSettings.Use(null);
        GameConst.ResetServers();
        FileHelper.HotStartSubPacks = static () => null;
        _key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void WritePackagedContent() => WriteStartupContent(PackagedDir, World, Sign);

    /// <summary>The packaged start-up content: the manifest bundle, the hand-over template, a signed module and an empty "files.txt".</summary>
    public static void WriteStartupContent(string folder, World world, Func<byte[], byte[]> sign)
    {
        var manifest = new BundleManifest();
        manifest.Add("ui^prefabs^hotinit.kb");
        new BundleWriter().AddManifest(manifest).Save(Path.Combine(folder, AppConst.UIBundName + "^" + AppConst.UIBundName));
        var root = SceneObject.CreateDetached(world, "UICtrl");
        new BundleWriter().AddTemplate(HotStart.HandOverTemplate, new Engine.Templates.ObjectTemplate(root)).Save(Path.Combine(folder, HandOverBundle));
        var module = NewModule();
        PutModule(folder, module, sign(module));
        File.WriteAllText(Path.Combine(folder, ServerLayout.ManifestFile), "");
    }
}
