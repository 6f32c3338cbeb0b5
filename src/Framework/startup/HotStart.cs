using System.Collections;
using System.Globalization;
using Engine.Objects;
using Engine.Routines;
using Engine.UI;
using Engine.Web;

namespace GRELK;

/// <summary>
/// The hot start, on the object the boot entry activates. It asks the host to start its services,
/// fetches "version.json" from the content servers (three attempts each, in a circle), brings the
/// data folder up to the server's release when that is newer (changed files staged, checked against
/// the manifest's size and MD5, then moved over the data folder crash-safely), loads the signed code
/// module and hands over to the template "UI/Prefabs/HotInit/UICtrl".
/// When no server answers within <see cref="ProbeWaitSeconds"/> (at once when the device is offline)
/// the start goes on with what is installed and the window says so; the probe keeps circling behind.
/// </summary>
public sealed partial class HotStart : Behaviour
{
    public const string VersionIndexKey = "VERSIONINDEX";
    public const string VersionPanelName = "VersionUpdatePanel";
    public const string HandOverTemplate = "UI/Prefabs/HotInit/UICtrl";
    public const string HandOverName = "UICtrl";
    public const string LoadingTip = "资源加载中";
    public const string VersionLabelPrefix = "版本: ";
    public const int DownloadTimeoutSeconds = 15;
    public const int AttemptsPerServer = 3;
    public const int DefaultChannel = 2000;

    /// <summary>Real seconds the start waits for a content server before going on with what is installed.</summary>
    public static float ProbeWaitSeconds = 6f;

    /// <summary>Real seconds between probe attempts once the start went on without an answer (so the log stays readable).</summary>
    public static float BackgroundRetrySeconds = 2f;

    /// <summary>How often a file whose body does not match the manifest is fetched again before the update is given up.</summary>
    public const int MismatchAttempts = 3;

    public static HotStart? ins;

    public List<string[]> updateFileArr = [];
    public int resVersion = 1000;
    public List<string> SubPackNameArr = [];
    public Transform? _versionPanel;
    public Text? _pressTxt;
    public SceneObject? _pressBg;
    public Slider? _pressSlider;
    public SceneObject? _pressImg;
    public Image? _press;
    public Text? _pressTips;
    public bool useSlider = true;
    public int gameType;
    public Transform? _login;
    public int m_urlResVersion = 1000;
    public string m_ip = "";
    public string m_port = "";
    public string m_backstage = "";
    public string m_customer = "";
    public bool m_isShow;
    public int sendNum;
    public bool isReplaceIp;
    public int sendIndex;
    public int txtIndex;
    public float time;
    public float displayProgress;

    private bool _gameLoading;
    private bool _wentOnWithoutServer;
    private bool _updateAbandoned;
    private int _completed;
    private long _doneSize;
    private long _totalSize;

    /// <summary>Where the start is: what a host, a window or a test can watch.</summary>
    public HotStartStage Stage { get; private set; } = HotStartStage.Created;

    /// <summary>Why the start-up stopped, when <see cref="Stage"/> is <see cref="HotStartStage.Stopped"/>.</summary>
    public string? StopReason { get; private set; }

    /// <summary>The version description of the server that answered, or null before (or without) an answer.</summary>
    public VersionDescription? Description { get; private set; }

    /// <summary>The instance of the hand-over template, once made.</summary>
    public SceneObject? HandedOver { get; private set; }

    /// <summary>Hears every file the update writes into staging or moves into the data folder (its path there).</summary>
    public Action<string>? FileStepDone { get; set; }

    private static string DataPath => GameConst.DataPath;

    private string StagingPath => StagingSwap.StagingPath(DataPath);

    protected override void OnCreate()
    {
        ins = this;
        World.Scenes.KeepAcrossScenes(SceneObject);
        // The bundle lookup asks which sub-packs the game knows.
        FileHelper.HotStartSubPacks = static () => ins?.SubPackNameArr;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this))
            ins = null;
    }

    protected override void OnFirstFrame()
    {
        try
        {
            initSdk();
        }
        catch (Exception e) when (e is Engine.Host.HostCallException or InvalidOperationException)
        {
            World.Console.Error($"InitSdk failed: {e.Message}");
            Stop($"the host's InitSdk failed: {e.Message}");
            return;
        }
        sendNum = 0;
        Directory.CreateDirectory(DataPath);
        // Before anything reads the data folder: an update killed half way is finished or dropped here.
        StagingSwap.Recover(DataPath, World.Console.Log);
        var servers = GameConst.VesionUrlArr;
        if (World.Preferences.HasKey(VersionIndexKey) && GameConst.VesionUrl.Length > 0 && servers.Count > 0)
        {
            sendIndex = Math.Clamp(World.Preferences.GetInt(VersionIndexKey), 0, servers.Count - 1);
            GameConst.VesionUrl = servers[sendIndex];
        }
        else
            sendIndex = 0;
        Stage = HotStartStage.Probing;
        loadVersion();
        if (GameConst.VesionUrl.Length > 0)
            StartRoutine(GoOnWithoutServer());
    }

    public void initSdk() => World.Host.GetCurrentActivity().Call(Engine.Host.HostNames.InitSdk);

    /// <summary>The host's distribution channel; 2000 when the call fails.</summary>
    public int getChannle()
    {
        try
        {
            return World.Host.GetCurrentActivity().Call<int>(Engine.Host.HostNames.GetChannel);
        }
        catch (Exception e) when (e is Engine.Host.HostCallException or InvalidOperationException)
        {
            return DefaultChannel;
        }
    }

    public void loadVersion()
    {
        if (GameConst.VesionUrl.Length == 0)
        {
            m_isShow = true;
            StartGameLoad();
            return;
        }
        StartRoutine(SaveAssetFiles(GameConst.VesionUrl + ServerLayout.VersionFile, OnVersionReceived, isReplace: true));
    }

    public void showNext()
    {
        _pressBg?.SetActive(true);
        gameType = 1;
        Stage = HotStartStage.LoadingCode;
        if (LoadModule.Instance is not { } loader)
        {
            Stop("no load module is there to load the start-up content");
            return;
        }
        loader.Init(_ => StartRoutine(loadHotDll()));
    }

    public void DownSuccess()
    {
        StagingSwap.WriteAtomically(StagingPath + ServerLayout.HotStartVersionFile, ResVersionFile.Write(resVersion));
        FileStepDone?.Invoke(ServerLayout.StagingDir + ServerLayout.HotStartVersionFile);
        CopyFolder(StagingPath.TrimEnd('/'), DataPath);
        if (Directory.Exists(StagingPath))
            Directory.Delete(StagingPath, recursive: true);
        _pressTxt?.SceneObject.SetActive(false);
        World.Console.Log($"The data folder now holds release {resVersion}.");
        showNext();
    }

    public void CloseView()
    {
        if (_versionPanel is { } panel && panel.SceneObject.IsAlive)
            World.Destroy(panel.SceneObject);
        _versionPanel = null;
    }

    public long ConvertDateTimep(DateTime time) =>
        (long)(time.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;

    // The staged update replaces the data folder's files one rename at a time, the manifest and version last.
    private void CopyFolder(string srcPath, string tarPath)
    {
        if (!Directory.Exists(srcPath))
        {
            World.Console.Log("CopyFolder is finish.");
            return;
        }
        Directory.CreateDirectory(tarPath);
        StagingSwap.Apply(tarPath.EndsWith('/') ? tarPath : tarPath + "/", FileStepDone);
    }

    private bool OnVersionReceived(string text)
    {
        var description = VersionDescription.Parse(text, out var error);
        if (description is null)
        {
            World.Console.Error($"{GameConst.VesionUrl}{ServerLayout.VersionFile}: {error}");
            return false;
        }
        World.Preferences.SetInt(VersionIndexKey, sendIndex);
        World.Preferences.Save();
        if (_gameLoading)
        {
            // The start went on without an answer; what the server has now is taken at the next start.
            if (description.resVer > resVersion)
                World.Console.Log($"The content server at {GameConst.VesionUrl} answered late: release {description.resVer} is taken at the next start.");
            return true;
        }
        Description = description;
        m_urlResVersion = description.resVer;
        m_ip = Random.Shared.Next(2) == 0 ? description.ip2 : description.ip1;
        m_port = description.port;
        m_backstage = description.backstage;
        m_customer = description.customer;
        m_isShow = description.isShow == 1;
        GameConst.CdnUrl = description.CdnUrl;
        if (getChannle() == 1000)
            m_isShow = description.isShowks == 1;
        StartGameLoad();
        return true;
    }

    private void StartGameLoad()
    {
        if (_gameLoading)
            return;
        _gameLoading = true;
        StartRoutine(loadGame());
    }

    // The bounded wait: no answer in time (or no network at all) and the start goes on with what is installed.
    private IEnumerator GoOnWithoutServer()
    {
        if (World.Web.Reachability != Reachability.None)
            yield return new WaitRealSeconds(ProbeWaitSeconds);
        if (_gameLoading)
            yield break;
        _wentOnWithoutServer = true;
        World.Console.Warning(World.Web.Reachability == Reachability.None
            ? "Offline: no content server can be reached; the game starts with the installed content."
            : $"No content server answered within {ProbeWaitSeconds.ToString(CultureInfo.InvariantCulture)} s; the game starts with the installed content and keeps trying.");
        StartupNotice.Show(World, StartupNotice.Kind.Offline);
        Stage = HotStartStage.WentOnOffline;
        StartGameLoad();
    }

    /// <summary>True once the start went on without a content server's answer.</summary>
    public bool StartedWithoutServer => _wentOnWithoutServer;

    // A simple fetch of a text; DownLoad says whether the text was usable (an unusable one counts as a failure).
    private IEnumerator SaveAssetFiles(string path, Func<string, bool> DownLoad, bool isReplace)
    {
        while (true)
        {
            World.Console.Log(path);
            var request = World.Web.Fetch(path);
            yield return request;
            if (!request.HasError && request.StatusCode is 0 or (>= 200 and < 300))
            {
                var text = request.Text;
                request.Dispose();
                if (DownLoad(text))
                    yield break;
            }
            else
                request.Dispose();
            if (!isReplace)
                continue;
            if (_gameLoading)
                yield return new WaitRealSeconds(BackgroundRetrySeconds);
            if (NextAttempt())
                yield break;
        }
    }

    // Counts a failed probe attempt; after three on one server moves to the next (in a circle) and
    // probes there. True when the caller's routine should end (a new probe runs, or none is needed).
    private bool NextAttempt()
    {
        sendNum++;
        if (sendNum < AttemptsPerServer)
            return false;
        sendNum = 0;
        var servers = GameConst.VesionUrlArr;
        sendIndex = servers.Count == 0 ? 0 : (sendIndex + 1) % servers.Count;
        GameConst.VesionUrl = servers.Count == 0 ? "" : servers[sendIndex];
        loadVersion();
        return true;
    }

    private void Stop(string reason)
    {
        Stage = HotStartStage.Stopped;
        StopReason = reason;
        gameType = 0;
        StartupNotice.Show(World, StartupNotice.Kind.Stopped);
    }
}
