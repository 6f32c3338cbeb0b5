using System.Collections;
using System.Collections.Concurrent;
using System.Text;
using Engine.Host;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Engine.Routines;
using Engine.Web;

namespace GRELK;

/// <summary>
/// The second update path: shows the update window, decides from the device language, the network
/// and the review answer whether resources must be updated, stages the changed files of its
/// manifest and copies them over the data directory, then fetches the sub-packages. Every step is
/// told to the listeners of <see cref="OnVersionProgressEvent"/> through one reused record.
/// Where the retries would otherwise go on for ever, the player is let in with what is installed
/// once <see cref="m_enterWithInstalledSeconds"/> have passed; the retries carry on behind.
/// </summary>
public sealed partial class CVersionManager : Behaviour, IUpdateWindowSource
{
    public const string AppNamePlaceholder = "{AppName}";
    public const string AppOSPlaceholder = "{AppOS}";
    public const string AppVersionPlaceholder = "{AppVersion}";
    public const string STR_PACKAGE_CFG = ServerLayout.PackageListPath;
    public const string STR_APK_URL = ServerLayout.ApkAddressPath;
    public const string STR_MAX_RES_VERSION = ServerLayout.MaxResVersionFile;
    public const string STR_RES_VERSION_FILE = ServerLayout.VersionManagerVersionFile;
    public const string STR_DIR_VERSION = "DirVersion";
    public const string STR_DIR_SUB_VERSION = "DirSubVersion";
    public const string STR_DIR_UPDATE = ServerLayout.UpdateMarkerDir;
    public const string ApplicationResDirKey = "ApplicationResDirKey";
    public const string STR_LOADED_PACKAGES = ServerLayout.LoadedPackagesFile;

    /// <summary>The text of the error listeners when the servers cannot be had and the game starts with what it has.</summary>
    public const string EnterWithInstalledTip = "The content server cannot be reached: starting with the content on this device.";

    /// <summary>Seconds between two attempts at a failed fetch, so a dead server is not asked without pause.</summary>
    public float m_retryPauseSeconds = 1f;

    /// <summary>Seconds of real time after which the player is let in with what is installed; 0 or less waits for ever.</summary>
    public float m_enterWithInstalledSeconds = 20f;

    private WaitEndOfFrame? m_wait;
    private VersionProgressEvent m_eventVersion = new();
    public Dictionary<string, VersionProgressEvent> subProssDic = new(StringComparer.Ordinal);
    public string[]? SubPackNameArr;
    private int m_localResVersion;
    private int m_urlResVersion;
    private string m_strResPackageURL = "";
    public string m_strResPackageName = "";
    private string m_strLocalResPackageFullPath = "";
    private readonly List<string[]> updateFileArr = [];
    public Dictionary<string, List<string>> updateSubFileArr = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> fileDic = new(StringComparer.Ordinal);
    public byte[] Keys = BuildSettings.Current.Keys;
    public int _tryCount = 3;
    private int _tryCountResLimit;
    public bool loadEnd;
    public bool isNext;
    public List<string> isSubUpdateName = [];
    private string STR_SUBPACKAGE_DIR = AppConst.SubPackName;
    private string _strErrorTip = "";
    /// <summary>Set when the device language skips the update.</summary>
    public bool ShowAb { get; set; }
    public int isArraign = 2;
    public int _reviewVerion;
    public string? _reviewMinVerion;
    public string? _serverUrl;
    public string _shareId = "";
    public string? _cdnUrl;
    public DeviceLanguage _Nowlanguage;

    // The bounded wait: when the network path began, and whether the player has been let in.
    private double m_networkPathStartedAt = -1;
    private bool m_resourcesDeclared;
    private bool m_enteredWithInstalled;

    // Lines the worker thread wants logged; written to the console on the main thread.
    private readonly ConcurrentQueue<(LogCategory Category, string Text)> m_workerLines = new();

    /// <summary>The live version manager, or null.</summary>
    public static CVersionManager? Instance { get; private set; }

    /// <summary>
    /// Shows a window of the host's own instead of the update window and calls the given action once
    /// its splash is over; null shows <see cref="WinUpdate"/>.
    /// </summary>
    public static Action<Action>? ShowWindow { get; set; }

    /// <summary>
    /// Asks the review server for the review version, fills <see cref="_reviewVerion"/>,
    /// <see cref="_reviewMinVerion"/> and <see cref="isArraign"/> and calls
    /// <see cref="RequestReviewVersionSuccess"/>. Start-up code may install its own; by default the
    /// content server's answer is asked (<see cref="ReviewVersionRequest"/>).
    /// </summary>
    public static Action<CVersionManager>? ReviewRequester { get; set; }

    /// <summary>Progress listeners (the update window). Adding and removing are safe from any thread.</summary>
    public event Action<VersionProgressEvent>? OnVersionProgressEvent;

    /// <summary>Error listeners; they read <see cref="strErrorTip"/>.</summary>
    public event Action? OnVersionErrorEvent;

    public string strErrorTip => _strErrorTip;

    public bool IsAllSubPackageDownloaded { get; private set; }

    /// <summary>True once the player was let in with what is installed because the servers did not answer in time.</summary>
    public bool EnteredWithInstalled => m_enteredWithInstalled;

    /// <summary>True once the resources have been declared ready (the load module initialised for the game).</summary>
    public bool ResourcesDeclared => m_resourcesDeclared;

    private static string DataDir => GameConst.DataPath;

    // A manager of an earlier world is not this world's.
    static CVersionManager() => CoreWorld.Changed += static () => Instance = null;

    protected override void OnCreate()
    {
        CoreWorld.Adopt(World);
        STR_SUBPACKAGE_DIR = AppConst.SubPackName;
        Instance = this;
        WinUpdate.VersionManager = this;
        World.Scenes.KeepAcrossScenes(SceneObject);
    }

    protected override void OnDestroy()
    {
        WinUpdate.OnSplashOver -= OnSplashOver;
        if (Instance == this)
            Instance = null;
        if (WinUpdate.VersionManager == this)
            WinUpdate.VersionManager = null;
    }

    protected override void OnFrame()
    {
        while (m_workerLines.TryDequeue(out var line))
            World.Console.Write(line.Text, line.Category, stackTrace: "");
        CheckAsyncFPointDown();
        CheckEnterWithInstalled();
    }

    /// <summary>
    /// Starts the version manager for start-up code: one on "CoreRoot" (made when missing), its base
    /// address set, then <see cref="awakeCallBack"/> with the manifest text.
    /// </summary>
    public static CVersionManager Start(string cdnUrl, string? manifestText = null)
    {
        var root = CoreEntry.CoreRootObj;
        var manager = Instance is { IsAlive: true } live ? live : root.GetComponent<CVersionManager>() ?? root.AddComponent<CVersionManager>();
        manager._cdnUrl = cdnUrl.EndsWith('/') ? cdnUrl : cdnUrl + "/";
        manager.awakeCallBack(manifestText);
        return manager;
    }

    /// <summary>
    /// Starts the version manager on the release the hot start found: its base is the release's
    /// "CdnUrl" (<paramref name="hotStartCdnUrl"/>, <see cref="GameConst"/>'s) + "manager/".
    /// </summary>
    public static CVersionManager StartOnRelease(string hotStartCdnUrl, string? manifestText = null) =>
        Start((hotStartCdnUrl.EndsWith('/') ? hotStartCdnUrl : hotStartCdnUrl + "/") + ServerLayout.VersionManagerFolder + "/", manifestText);

    /// <summary>
    /// Starts the main path; <paramref name="text"/> is the manifest text, or null to read the one on
    /// disk. The manifest is kept as "manager/files.txt" of the data folder, apart from the hot start's.
    /// </summary>
    public void awakeCallBack(string? text)
    {
        Directory.CreateDirectory(DataDir);
        var manifestPath = DataDir + ServerLayout.VersionManagerManifest;
        if (text is not null)
            FolderCopy.WriteAtomically(manifestPath, Encoding.UTF8.GetBytes(text));
        fileDic.Clear();
        if (File.Exists(manifestPath))
        {
            var manifest = ManagerManifest.Parse(File.ReadAllText(manifestPath), ManagerManifest.SecondNameField);
            foreach (var error in manifest.Errors)
                LogMgr.LogError(ServerLayout.VersionManagerManifest + ": " + error);
            foreach (var entry in manifest.Entries)
                fileDic[entry[ManagerManifest.SecondNameField]] = entry;
        }
        EnsureLoadModule().Init(null);
        if (AppConst.UseAfSdk)
            InitApplySdk();
        m_eventVersion = new VersionProgressEvent();
        m_wait = WaitEndOfFrame.Instance;
        m_localResVersion = 0;
        m_urlResVersion = 0;
        m_strResPackageURL = "";
        m_strResPackageName = "";
        m_strLocalResPackageFullPath = "";
        if (ShowWindow is { } show)
        {
            show(CheckExtractResource);
            return;
        }
        WinUpdate.OnSplashOver -= OnSplashOver;
        WinUpdate.OnSplashOver += OnSplashOver;
        WinUpdate.ShowUI();
        // No window (editor mode, or its template could not be had): its splash would never end,
        // so the path goes on by itself one frame later.
        if (WinUpdate._instance is null)
        {
            WinUpdate.OnSplashOver -= OnSplashOver;
            StartRoutine(AfterOneFrame(CheckExtractResource));
        }
    }

    private void OnSplashOver()
    {
        WinUpdate.OnSplashOver -= OnSplashOver;
        if (IsAlive)
            CheckExtractResource();
    }

    /// <summary>The entry of <paramref name="secondName"/> in the manifest read at start, or null.</summary>
    public string[]? GetStartEntry(string secondName) => fileDic.GetValueOrDefault(secondName);

    /// <summary>Sets <c>curPro</c> and the state, then tells the progress listeners.</summary>
    public void setVersionState(EVersionState state, long size)
    {
        m_eventVersion.curPro = size;
        Notify(state);
    }

    public string GetAppVersion()
    {
        var version = World.Platform.Version;
        LogMgr.LogWarning("AppVersion: " + version);
        return version;
    }

    public string GetAppVersionClient()
    {
        LogMgr.Log("GetAppVersionClient: ");
        var version = World.Platform.Version;
        LogMgr.Log("AppVersionClient: " + version);
        return version;
    }

    public int GetLocalResVersion()
    {
        if (m_localResVersion == 0)
            InitLocalResVersion();
        return m_localResVersion;
    }

    /// <summary>Reads "resversion.ver"; anything unreadable counts as 1000.</summary>
    public void InitLocalResVersion()
    {
        var path = DataDir + STR_RES_VERSION_FILE;
        string? text = null;
        try
        {
            if (File.Exists(path))
                text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            LogMgr.LogError(e.Message);
        }
        var appVersion = World.Platform.Version;
        m_localResVersion = AppResVersionFile.Read(text, appVersion, message => LogMgr.LogError(message));
        if (text is not null && text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Split(',') is { Length: >= 2 } fields
            && fields[0] == appVersion)
            LogMgr.LogWarning("初始化本地资源版本: " + m_localResVersion);
    }

    /// <summary>True unless the device language is English or Portuguese: then the update is skipped.</summary>
    public bool CheckAb()
    {
        var language = World.Platform.Language;
        _Nowlanguage = language;
        LogMgr.Log("---------------------checkAb-----------------------");
        LogMgr.Log("language = " + language);
        return language is not (DeviceLanguage.English or DeviceLanguage.Portuguese);
    }

    /// <summary>The version decision; the update window's retry after no network calls it again.</summary>
    public void CheckResVersion()
    {
        InitLocalResVersion();
        if (GameConst.isEditor)
        {
            ResourcesReadyWithoutUpdate();
            return;
        }
        if (CheckAb())
        {
            ShowAb = true;
            ResourcesReadyWithoutUpdate();
            return;
        }
        if (m_networkPathStartedAt < 0)
            m_networkPathStartedAt = World.Time.RealTimeSinceStartup;
        if (World.Web.Reachability != Reachability.None)
        {
            StartRoutine(RequestReviewVersion());
            return;
        }
        Notify(EVersionState.NoInternet);
    }

    /// <summary>Passes the device identifier to the host's install-attribution service.</summary>
    public void InitApplySdk()
    {
        try
        {
            World.Host.GetCurrentActivity().Call(HostNames.InitApply, Miscellaneous.GetSecureID());
        }
        catch (HostCallException e)
        {
            LogMgr.LogError("InitApply: " + e.Message);
        }
    }

    /// <summary>The address of the store-link file of this application version, with the time query.</summary>
    public string GetApkUrl() =>
        _cdnUrl + ServerLayout.FillPlaceholders(STR_APK_URL, CurrentBundleVersion.productName, CurrentBundleVersion.AppVersion) + TimeQuery();

    public string GetBackstageClientSet() => _cdnUrl + ServerLayout.BackstageFile + TimeQuery();

    public string GetResMaxVersionURL()
    {
        var address = _cdnUrl + STR_MAX_RES_VERSION + TimeQuery();
        LogMgr.LogWarning("GetResMaxVersionURL " + address);
        return address;
    }

    public static string EncryptDES(string text) => GameConst.EncryptDES(text);

    public static string DecryptDES(string text) => GameConst.DecryptDES(text, null);

    public static string GetUrlSign(string? url) => UrlSignature.Sign(url, BuildSettings.Current.UrlSignKey, System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>Continues the version decision with the review answer the review code filled in.</summary>
    public void RequestReviewVersionSuccess()
    {
        if (isArraign == 1 || ShowAb)
        {
            ResourcesReadyWithoutUpdate();
            return;
        }
        LoadResVersionFile();
    }

    /// <summary>Sets the error text and tells the error listeners.</summary>
    public void ShowError(string text)
    {
        _strErrorTip = text;
        OnVersionErrorEvent?.Invoke();
    }

    /// <summary>Clears a stored data directory of an earlier install when the data directory moved (mobile only).</summary>
    public IEnumerator CheckSecondInstall()
    {
        if (!World.Platform.IsMobile)
            yield break;
        yield return m_wait ?? WaitEndOfFrame.Instance;
        var preferences = World.Preferences;
        var stored = preferences.GetString(ApplicationResDirKey, "");
        var current = DataDir;
        if (stored.Length == 0)
            preferences.SetString(ApplicationResDirKey, current);
        else if (stored != current)
        {
            if (Directory.Exists(stored))
                Directory.Delete(stored, recursive: true);
            preferences.SetString(ApplicationResDirKey, current);
        }
        preferences.Save();
    }

    private IEnumerator AfterOneFrame(Action action)
    {
        yield return null;
        action();
    }

    private void CheckExtractResource()
    {
        if (GameConst.isEditor)
        {
            CheckResVersion();
            return;
        }
        LogMgr.LogWarning("##############CheckExtractResource1111111");
        if (File.Exists(DataDir + STR_RES_VERSION_FILE))
            CheckResVersion();
        else
            StartRoutine(OnExtractResource());
    }

    private IEnumerator OnExtractResource()
    {
        LogMgr.LogWarning("--------------------解压-------------------------" + DataDir);
        yield return m_wait ?? WaitEndOfFrame.Instance;
        Notify(EVersionState.ExtracSuccess);
        UpdateLocalResVersionFile(AppResVersionFile.Floor);
        CheckResVersion();
    }

    /// <summary>Writes "resversion.ver" with the application version and <paramref name="version"/>.</summary>
    private void UpdateLocalResVersionFile(int version)
    {
        Directory.CreateDirectory(DataDir + STR_DIR_VERSION);
        var path = DataDir + STR_RES_VERSION_FILE;
        FolderCopy.WriteAtomically(path, Encoding.UTF8.GetBytes(AppResVersionFile.Write(World.Platform.Version, version)));
    }

    // The review request lies with start-up code; this step only hands over to it.
    private IEnumerator RequestReviewVersion()
    {
        (ReviewRequester ?? ReviewVersionRequest.Start)(this);
        yield break;
    }

    private void LoadResVersionFile()
    {
        m_urlResVersion = _reviewVerion;
        if (GetAppVersion() != _reviewMinVerion)
        {
            // The player must get a newer application: no waiting that lets them in.
            m_networkPathStartedAt = -1;
            m_eventVersion.info = AppConst.PackName;
            Notify(EVersionState.ApkUpdate);
        }
        else if (m_localResVersion < _reviewVerion)
            DownloadResNewVersionPackage();
        else
            CheckResVersionNone();
    }

    private void CheckResVersionNone()
    {
        Notify(EVersionState.ResUpdateSuccess);
        InitSubPackageVersion();
        StartRoutine(DownloadSubPackagesCfg());
    }

    private void CheckResVersionFail() => Notify(EVersionState.ResUpdateFail);

    private void ResourcesReadyWithoutUpdate()
    {
        IsAllSubPackageDownloaded = true;
        OnResourceInited();
    }

    /// <summary>Initialises the load module for the game; once it is ready the resources are declared ready. Runs once.</summary>
    private void OnResourceInited()
    {
        if (m_resourcesDeclared)
            return;
        m_resourcesDeclared = true;
        m_networkPathStartedAt = -1;
        EnsureLoadModule().Init(_ => OnInitialize());
    }

    private void OnInitialize()
    {
        LogMgr.LogWarning("资源初始化结束---------");
        Notify(EVersionState.PackageUpdateSuccess);
    }

    // The mend of the endless retries: past the bounded wait the player comes in with what is
    // installed, told so through the error text; downloads carry on behind.
    private void CheckEnterWithInstalled()
    {
        if (m_resourcesDeclared || m_networkPathStartedAt < 0 || m_enterWithInstalledSeconds <= 0)
            return;
        if (World.Time.RealTimeSinceStartup - m_networkPathStartedAt < m_enterWithInstalledSeconds)
            return;
        m_enteredWithInstalled = true;
        m_loginLoadOver = true;
        Debug.LogWarning(EnterWithInstalledTip);
        ShowError(EnterWithInstalledTip);
        IsAllSubPackageDownloaded = true;
        OnResourceInited();
    }

    private static LoadModule EnsureLoadModule()
    {
        var root = CoreEntry.CoreRootObj;
        if (root.GetComponent<LoadModule>() is null)
            root.AddComponent<LoadModule>();
        return LoadModule.Instance ?? root.GetComponent<LoadModule>()!;
    }

    private void Notify(EVersionState state)
    {
        m_eventVersion.state = state;
        OnVersionProgressEvent?.Invoke(m_eventVersion);
    }

    private string TimeQuery() => ServerLayout.TimeStampQuery(DateTimeOffset.UtcNow);

    // Worker-thread logging: queued, written on the main thread at the next frame.
    private void WorkerLog(LogCategory category, string text) => m_workerLines.Enqueue((category, text));
}
