using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Logging;
using Engine.Platform;
using Engine.Web;
using Framework.Tests.core;
using GRELK;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Tests.versions;

/// <summary>
/// A device (data and packaged folders in a temporary folder, a world on the manual clock) and a
/// content server on 127.0.0.1 serving the version manager's base folder. The manager's
/// notifications are kept in order.
/// </summary>
internal sealed class VersionTestSet : IDisposable
{
    public const string AppVersion = "1.0";

    private readonly bool _editorBefore;

    public VersionTestSet(DeviceLanguage language = DeviceLanguage.English, bool network = true, string? root = null)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "versions-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data") + "/";
        PackagedDir = Path.Combine(Root, "StreamingAssets");
        ServerDir = Path.Combine(Root, "server");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(PackagedDir);
        Directory.CreateDirectory(ServerDir);
        Core = new CoreTestWorld(new WorldOptions
        {
            Platform = new PlatformSettings
            {
                DataPath = DataDir, PackagedContentPath = PackagedDir, ApplicationPath = Root, Language = language, Version = AppVersion,
            },
            Web = new WebSettings { ReachabilityOverride = network ? Reachability.LocalNetwork : Reachability.None, PackagedContentPath = PackagedDir },
        });
        World.Bundles.FinishWorkEachFrame = true;
        _editorBefore = GameConst.isEditor;
        GameConst.isEditor = false;
        LogMgr.SetLogSwitch(true);
        CVersionManager.ShowWindow = null;
        CVersionManager.ReviewRequester = null;
        FileHelper.HotStartSubPacks = static () => null;
        Server = FolderServer.Start(ServerDir);
    }

    public string Root { get; }

    public string DataDir { get; }

    public string PackagedDir { get; }

    /// <summary>The folder behind the version manager's base address.</summary>
    public string ServerDir { get; }

    public FolderServer Server { get; }

    public CoreTestWorld Core { get; }

    public World World => Core.World;

    public CVersionManager? Manager { get; private set; }

    public List<EVersionState> States { get; } = [];

    /// <summary>Every notification with the record's fields at that moment.</summary>
    public List<(EVersionState State, long CurPro, long DataLength, string Info)> Events { get; } = [];

    public int ErrorEvents { get; private set; }

    public List<string> Errors => Core.Texts(LogCategory.Error);

    public List<string> Warnings => Core.Texts(LogCategory.Warning);

    public List<string> Logs => Core.Texts();

    /// <summary>The version manager on "CoreRoot", listened to, with the server as its base.</summary>
    public CVersionManager Add()
    {
        var manager = CoreEntry.CoreRootObj.AddComponent<CVersionManager>();
        manager._cdnUrl = Server.BaseAddress;
        manager.OnVersionProgressEvent += e =>
        {
            States.Add(e.state);
            Events.Add((e.state, e.curPro, e.dataLength, e.info));
        };
        manager.OnVersionErrorEvent += () => ErrorEvents++;
        Manager = manager;
        return manager;
    }

    /// <summary>Adds the manager (unless added) and starts its main path.</summary>
    public CVersionManager Start(string? manifest = null)
    {
        var manager = Manager ?? Add();
        manager.awakeCallBack(manifest);
        return manager;
    }

    /// <summary>The server's review answer.</summary>
    public void Review(int reviewVer, string minVer = AppVersion, int isArraign = 2) =>
        File.WriteAllText(Path.Combine(ServerDir, ReviewVersionRequest.FileName),
            $$"""{"reviewVer": {{reviewVer}}, "reviewMinVer": "{{minVer}}", "isArraign": {{isArraign}}}""");

    /// <summary>Writes files on the server and its manifest "files.txt": every file under its stamp.</summary>
    public void ServerFiles(params (string Name, byte[] Bytes, string Stamp)[] files)
    {
        foreach (var (name, bytes, _) in files)
            WriteFile(Path.Combine(ServerDir, name), bytes);
        File.WriteAllText(Path.Combine(ServerDir, ServerLayout.ManifestFile), Manifest(files));
    }

    public static string Manifest(params (string Name, byte[] Bytes, string Stamp)[] files)
    {
        var text = new StringBuilder();
        foreach (var (name, bytes, stamp) in files)
            text.Append(name).Append('|').Append(name).Append('|').Append(stamp).Append('|').Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    /// <summary>The version manager's manifest in the data folder ("manager/files.txt").</summary>
    public string LocalManifestPath => DataDir + ServerLayout.VersionManagerManifest;

    public void LocalManifest(params (string Name, byte[] Bytes, string Stamp)[] files)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LocalManifestPath)!);
        File.WriteAllText(LocalManifestPath, Manifest(files));
    }

    public void LocalResVersion(int version) => File.WriteAllText(DataDir + ServerLayout.VersionManagerVersionFile, AppVersion + "," + version);

    /// <summary>Writes "package/Android/pack_download.xml" on the server.</summary>
    public void PackageList(params (int Id, int Type, string Url, long Size)[] packs)
    {
        var text = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<packs>\n");
        foreach (var (id, type, url, size) in packs)
        {
            text.Append(CultureInfo.InvariantCulture, $"  <pack id=\"{id}\" type=\"{type}\" desc1=\"pack {id}\" url=\"{url}\"");
            if (size > 0)
                text.Append(CultureInfo.InvariantCulture, $" size=\"{size}\"");
            text.Append(" />\n");
        }
        text.Append("</packs>\n");
        WriteFile(Path.Combine(ServerDir, "package", ServerLayout.AppOS, "pack_download.xml"), Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>Writes a sub-package archive on the server at <paramref name="name"/>, entries protected with the settings' archive password.</summary>
    public string Package(string name, params (string Entry, byte[] Bytes)[] entries)
    {
        var path = Path.Combine(ServerDir, name);
        WriteFile(path, Zip(entries));
        return Server.BaseAddress + name;
    }

    public static byte[] Zip(params (string Entry, byte[] Bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer))
        {
            zip.IsStreamOwner = false;
            if (BuildSettings.Current.ZipKey.Length > 0)
                zip.Password = BuildSettings.Current.ZipKey;
            foreach (var (entry, bytes) in entries)
            {
                zip.PutNextEntry(new ZipEntry(entry) { Size = bytes.Length, DateTime = new DateTime(2024, 1, 1) });
                zip.Write(bytes);
                zip.CloseEntry();
            }
        }
        return buffer.ToArray();
    }

    public string RecordFile => DataDir + ServerLayout.LoadedPackagesFile;

    public List<int> RecordedIds() =>
        File.Exists(RecordFile) ? LoadedPackagesFile.Parse(File.ReadAllText(RecordFile)).Select(p => p.m_nID).ToList() : [];

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Frames of no time: requests and workers finish, the clock stays, so no pause ends.</summary>
    public void Frames(int count = 1) => World.Step(count, 0f);

    /// <summary>
    /// Frames of no time until <paramref name="done"/> holds (work off the main thread included). With
    /// <paramref name="pause"/>, the manual clock moves on by that much whenever nothing is in flight,
    /// so pauses between retries end while no request can time out.
    /// </summary>
    public void FramesUntil(Func<bool> done, float pause = 0f)
    {
        var watch = Stopwatch.StartNew();
        var quiet = 0;
        var last = (-1, -1);
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            World.Step(0f);
            Thread.Yield();
            var now = (Server.Total, States.Count);
            quiet = now == last && InFlight == 0 ? quiet + 1 : 0;
            last = now;
            if (pause > 0 && quiet >= 100)
            {
                World.Step(pause);
                quiet = 0;
            }
        }
        Assert.True(done(), "the condition did not come true; states: " + string.Join(",", States) + "; errors: " + string.Join(" | ", Errors));
    }

    private int InFlight => World.Web.ActiveCount + (Manager?.IsHaveDowning() == true ? 1 : 0);

    /// <summary>Runs frames of no time while the server's requests and the workers still move, then returns.</summary>
    public void Settle(int quietFrames = 200)
    {
        var quiet = 0;
        var last = (-1, -1, -1);
        var watch = Stopwatch.StartNew();
        while (quiet < quietFrames && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            World.Step(0f);
            Thread.Yield();
            var now = (Server.Total, States.Count, InFlight);
            quiet = now == last && now.Item3 == 0 ? quiet + 1 : 0;
            last = now;
        }
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        GameConst.isEditor = _editorBefore;
        CVersionManager.ShowWindow = null;
        CVersionManager.ReviewRequester = null;
        World.Web.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
