using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.Routines;
using Engine.UI;

namespace GRELK;

/// <summary>
/// The start-up window: a splash, the update view (progress bar, size text, tip, a dialog with
/// three buttons) and the initialisation view (its own bar, tip and animated logo). It turns each
/// <see cref="VersionProgressEvent"/> into what the player sees, and opens a two-half gate once the
/// logo has ended and the initialisation bar is full.
/// </summary>
public sealed partial class WinUpdate : Behaviour
{
    public const string TemplatePath = "UI/Prefabs/VersionUpdate/VersionUpdatePanel";
    public const string ObjectName = "VersionUpdatePanel";

    /// <summary>Height of the initialisation bar; its width runs from <see cref="ProgresXStart"/> to <see cref="ProgresXEnd"/>.</summary>
    public const float ProgressHeight = 23f;

    public const float ProgressStartWidth = 23f;
    public const float ProgressEndWidth = 779f;

    /// <summary>How fast the update bar closes on its value: the share of the gap left after one second.</summary>
    private const float BarGapLeftAfterOneSecond = 0.002f;

    private static Action? _onSplashOver;

    /// <summary>The window on screen, or null (editor mode, or closed).</summary>
    public static WinUpdate? _instance;

    private SceneObject? _splashUI;
    private RawImage? _splashImg;
    private RawImage? _companyImg;
    private SceneObject? _updateUI;
    private Slider? _proBar;
    private Text? _updatePro;
    private Text? _txtTip;
    private Text? _version;
    private Text? _version1;
    private Text? _versionText1;
    private RawImage? _imageBg;
    private SceneObject? _tipPanle;
    private Text? _texDesc;
    private Button? _okBtn;
    private Button? _cancleBtn;
    private Button? _sureBtn;
    private SceneObject? Icon;
    private SceneObject? Loading;

    /// <summary>The store address offered by the Ok button; "" makes Ok quit.</summary>
    public string apkUrl = "";

    public float ProgresXStart = ProgressStartWidth;
    private SceneObject? _initUI;
    private RectTransform? Progress;
    private Text? _tip;
    private Transform? _login;

    /// <summary>One half of the gate has been passed.</summary>
    public bool isFish;

    /// <summary>Both halves of the gate have been passed: the logo ended and the initialisation bar is full.</summary>
    public static bool isCanOpen;

    public float ProgresXEnd = ProgressEndWidth;

    /// <summary>True once the initialisation bar has been full (the game initialisation's half of the gate).</summary>
    public bool InitBarFull { get; private set; }

    /// <summary>
    /// True once the window has shown the player an update: a download with its sizes, or a dialog
    /// waiting for them. Without one the logo has nothing to cover, and the home screen need not wait for it.
    /// </summary>
    public bool ShowedUpdate { get; private set; }

    // The value the update bar moves towards; the slider follows it smoothly.
    private float _barTarget;
    private IUpdateWindowSource? _subscribed;

    static WinUpdate() => CoreWorld.Changed += static () =>
    {
        _instance = null;
        isCanOpen = false;
        _onSplashOver = null;
        VersionManager = null;
    };

    /// <summary>Called once when the splash ends: the version manager goes on from there.</summary>
    public static event Action? OnSplashOver
    {
        add => _onSplashOver += value;
        remove => _onSplashOver -= value;
    }

    /// <summary>Seconds the splash stays before the update view (0: it ends with the frame it was shown in).</summary>
    public float SplashSeconds { get; set; }

    /// <summary>The share of the update bar shown now (0 to 1), or null while the bar is not on screen.</summary>
    public float? UpdateBarShown => _proBar is { IsAlive: true } bar && bar.SceneObject.ActiveInHierarchy ? bar.Value : null;

    /// <summary>The value the update bar is moving to (the slider shows it once it has caught up).</summary>
    internal float BarTarget => _barTarget;

    /// <summary>Shows the window from its template and makes it <see cref="_instance"/>; in editor mode nothing is shown.</summary>
    /// <param name="splashSeconds">how long the splash stays (0: it ends with the frame it was shown in).</param>
    public static void ShowUI(float splashSeconds = 0f)
    {
        if (GameConst.isEditor)
            return;
        if (CoreEntry.gResLoader.Load(TemplatePath) is not { } template)
        {
            LogMgr.VelmoError("WinUpdate: the template " + TemplatePath + " could not be loaded");
            return;
        }
        var world = CoreWorld.Required;
        var obj = world.Instantiate(template);
        obj.Name = ObjectName;
        obj.SetActive(true);
        world.Scenes.KeepAcrossScenes(obj);
        _instance = obj.GetComponent<WinUpdate>() ?? obj.AddComponent<WinUpdate>();
        if (splashSeconds > 0f)
            _instance.SplashSeconds = splashSeconds;
        _instance.onInit();
    }

    /// <summary>Finds the window's parts, puts them in their first state, subscribes to the version manager and starts the splash.</summary>
    public void onInit()
    {
        SetUp();
        Subscribe();
        StartRoutine(Splash());
    }

    /// <summary>Switches to the initialisation view and starts the logo (or shows the icon).</summary>
    public void ShowInit()
    {
        _initUI?.SetActive(true);
        _updateUI?.SetActive(false);
        Loading?.SetActive(false);
        var showAb = VersionManager?.ShowAb ?? false;
        _version1?.SceneObject.SetActive(!showAb);
        _versionText1?.SceneObject.SetActive(!showAb);
        if (!showAb)
        {
            StartRoutine(Logo());
            return;
        }
        Icon?.SetActive(true);
        checkAniEnd();
    }

    /// <summary>Shows one notification of the version manager or the game initialisation.</summary>
    public void OnUpdateResEvent(VersionProgressEvent data)
    {
        switch (data.state)
        {
            case EVersionState.Extracting:
                if (data.curPro != 0)
                    MoveBar(Ratio(data));
                else
                {
                    ShowBar(0f, restart: true);
                    SetTip(UpdateTexts.ExtractingTip);
                }
                break;
            case EVersionState.NoInternet:
                ShowedUpdate = true;
                HideBar();
                SetTip("");
                apkUrl = "";
                ShowDialog(UpdateTexts.NoInternetMessage, ok: false, cancel: false, sure: true);
                break;
            case EVersionState.ApkUpdate:
                ShowedUpdate = true;
                HideBar();
                SetTip("");
                apkUrl = data.info;
                ShowDialog(UpdateTexts.ApkUpdateMessage, ok: true, cancel: true, sure: false);
                break;
            case EVersionState.ResUpdating:
                ShowedUpdate |= data.dataLength > 0;
                ShowBar(Ratio(data), restart: data.curPro == 0);
                SetSizes(data);
                break;
            case EVersionState.ResUpdateFail or EVersionState.ResExtractSuccess or EVersionState.ResExtractFail or EVersionState.PackageExtracting:
                SetText(_updatePro, "");
                break;
            case EVersionState.PackageCfgFail:
                SetTip(UpdateTexts.PackageCfgFailTip);
                break;
            case EVersionState.PackageUpdating:
                ShowedUpdate |= data.dataLength > 0;
                ShowBar(Ratio(data), restart: data.curPro == 0);
                SetSizes(data);
                SetTip(UpdateTexts.PackageUpdatingTip);
                break;
            case EVersionState.PackageUpdateSuccess:
                SetTip(UpdateTexts.PackageUpdateSuccessTip);
                SetText(_updatePro, "");
                break;
            case EVersionState.PackageUpdateFail:
                SetTip(UpdateTexts.PackageUpdateFailTip);
                SetText(_updatePro, "");
                break;
            case EVersionState.ShowPross:
                ShowInitProgress(data.curPro);
                break;
            case EVersionState.ShowTips:
                if (_tip is not null)
                {
                    _tip.SceneObject.SetActive(true);
                    _tip.Content = Say(data.info);
                }
                break;
        }
    }

    /// <summary>Passes one half of the gate.</summary>
    public void checkAniEnd()
    {
        if (isFish)
            isCanOpen = true;
        isFish = true;
    }

    /// <summary>Closes the window and forgets it.</summary>
    public void CloseView() => StartRoutine(Close());

    /// <summary>Ok: opens the store address, or quits when there is none.</summary>
    public void OnOkBtnClick()
    {
        if (apkUrl.Length == 0)
        {
            World.Platform.RequestQuit();
            return;
        }
        LogMgr.VelmoLog("apk更新地址： " + apkUrl);
        World.Platform.OpenAddress(apkUrl);
    }

    /// <summary>Cancel: quits.</summary>
    public void OnCancleBtnClick() => World.Platform.RequestQuit();

    /// <summary>Sure: hides the dialog and asks the version manager again a second later.</summary>
    public void OnSureBtnClick()
    {
        _tipPanle?.SetActive(false);
        StartRoutine(RetryAfterASecond());
    }

    /// <summary>Shows the version manager's last error.</summary>
    public void OnVersionErrorEvent()
    {
        if (FindText("UpdateUI/ErrorTip") is { } error)
            error.Content = Say(VersionManager?.strErrorTip ?? "");
    }

    protected override void OnFrame()
    {
        if (_proBar is null || _proBar.Value == _barTarget)
            return;
        // Exponential approach on real time, so the bar glides between the sizes the downloads report.
        var gap = _barTarget - _proBar.Value;
        var left = MathF.Pow(BarGapLeftAfterOneSecond, World.Time.UnscaledDeltaTime);
        var next = Math.Abs(gap * left) < 0.001f ? _barTarget : _barTarget - gap * left;
        _proBar.SetValueWithoutNotify(next);
    }

    protected override void OnDestroy()
    {
        if (_splashImg is { IsAlive: true })
            _splashImg.Texture = null;
        if (_companyImg is { IsAlive: true })
            _companyImg.Texture = null;
        if (_imageBg is { IsAlive: true })
            _imageBg.Texture = null;
        Unsubscribe();
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    private void SetUp()
    {
        _splashUI = FindObject("Splash");
        _splashUI?.SetActive(true);
        _splashImg = Find<RawImage>("Splash/companyImg");
        _initUI = FindObject("InitUI");
        _initUI?.SetActive(false);
        _updateUI = FindObject("UpdateUI");
        _updateUI?.SetActive(false);
        _companyImg = Find<RawImage>("UpdateUI/companyImg (1)");
        Loading = FindObject("Canvas/loading");
        _proBar = Find<Slider>("UpdateUI/Slider");
        _proBar?.SceneObject.SetActive(false);
        _updatePro = FindText("UpdateUI/Slider/updatePro");
        SetText(_updatePro, "");
        _txtTip = FindText("UpdateUI/Tip");
        SetText(_txtTip, "");
        FindObject("UpdateUI/Text")?.SetActive(false);
        _versionText1 = FindText("InitUI/Text");
        _versionText1?.SceneObject.SetActive(false);
        _version = FindText("UpdateUI/Text/lab_version");
        SetText(_version, "");
        _version?.SceneObject.SetActive(false);
        _version1 = FindText("InitUI/Text/lab_version");
        SetText(_version1, "");
        _version1?.SceneObject.SetActive(false);
        _tipPanle = FindObject("UpdateUI/TipWindow");
        _tipPanle?.SetActive(false);
        Icon = FindObject("InitUI/Icon");
        _texDesc = FindText("UpdateUI/TipWindow/Frame/Desc");
        _okBtn = Listen("UpdateUI/TipWindow/Frame/Ok", OnOkBtnClick);
        _cancleBtn = Listen("UpdateUI/TipWindow/Frame/Cancel", OnCancleBtnClick);
        _sureBtn = Listen("UpdateUI/TipWindow/Frame/Sure", OnSureBtnClick);
        _imageBg = Find<RawImage>("InitUI/companyImg (1)");
        SetText(FindText("UpdateUI/ErrorTip"), Say(VersionManager?.strErrorTip ?? ""));
        Progress = _initUI?.Transform.Find("Slot/Pro") as RectTransform;
        _tip = _initUI?.Transform.Find("Tip")?.SceneObject.GetComponent<Text>();
        _login = _initUI?.Transform.Find("logo");
        // The captions are authored in English; every one the table knows is worded for the device.
        foreach (var text in SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (UpdateTexts.Knows(text.Content))
                text.Content = Say(text.Content);
        }
    }

    private IEnumerator Splash()
    {
        if (SplashSeconds > 0f)
            yield return new WaitRealSeconds(SplashSeconds);
        yield return WaitEndOfFrame.Instance;
        _splashUI?.SetActive(false);
        var versions = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", World.Platform.Version, VersionManager?.GetLocalResVersion() ?? 0);
        SetText(_version, versions);
        SetText(_version1, versions);
        _updateUI?.SetActive(true);
        _onSplashOver?.Invoke();
    }

    private IEnumerator Logo()
    {
        for (var i = 0; i < 5; i++)
            yield return WaitEndOfFrame.Instance;
        if (_login is null)
            yield break;
        var logo = _login;
        logo.SceneObject.SetActive(true);
        CommonTools.PlayArmatureAni(logo, "start", 1, () => CommonTools.PlayArmatureAni(logo, "idle", 1, checkAniEnd, 1f), 1f);
    }

    private IEnumerator RetryAfterASecond()
    {
        yield return new WaitSeconds(1f);
        VersionManager?.CheckResVersion();
    }

    private IEnumerator Close()
    {
        SceneObject.SetActive(false);
        World.Destroy(SceneObject);
        _instance = null;
        yield break;
    }

    private void ShowInitProgress(long percent)
    {
        if (Progress is not null)
        {
            Progress.SceneObject.SetActive(true);
            var p = Math.Clamp(percent / 100f, 0f, 1f);
            Progress.SizeDelta = new Vector2(ProgresXStart + (ProgresXEnd - ProgresXStart) * p, ProgressHeight);
        }
        if (percent >= 100)
        {
            InitBarFull = true;
            checkAniEnd();
        }
    }

    // Nothing to download (a total of 0) shows a full bar.
    private static float Ratio(VersionProgressEvent data) =>
        data.dataLength <= 0 ? 1f : Math.Clamp((float)((double)data.curPro / data.dataLength), 0f, 1f);

    private void ShowBar(float value, bool restart)
    {
        _proBar?.SceneObject.SetActive(true);
        MoveBar(value);
        // A new download starts the bar from its value rather than gliding back.
        if (restart || value < (_proBar?.Value ?? 0f))
            _proBar?.SetValueWithoutNotify(value);
    }

    private void MoveBar(float value) => _barTarget = value;

    private void HideBar() => _proBar?.SceneObject.SetActive(false);

    private void SetSizes(VersionProgressEvent data) =>
        SetText(_updatePro, data.dataLength <= 0 ? "" : string.Format(CultureInfo.InvariantCulture, "{0} / {1}",
            Util.GetFileLengthStr(data.curPro), Util.GetFileLengthStr(data.dataLength)));

    private void SetTip(string text) => SetText(_txtTip, Say(text));

    // The dialog waits for the player while the version manager waits for the network or a newer application.
    private void ShowDialog(string message, bool ok, bool cancel, bool sure)
    {
        _okBtn?.SceneObject.SetActive(ok);
        _cancleBtn?.SceneObject.SetActive(cancel);
        _sureBtn?.SceneObject.SetActive(sure);
        SetText(_texDesc, Say(message));
        _tipPanle?.SetActive(true);
    }

    private string Say(string text) => UpdateTexts.Say(World.Platform.Language, text);

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
            text.Content = content;
    }

    private SceneObject? FindObject(string path) => Transform.Find(path)?.SceneObject;

    private T? Find<T>(string path) where T : class => FindObject(path)?.GetComponent<T>();

    private Text? FindText(string path) => Find<Text>(path);

    private Button? Listen(string path, Action onClick)
    {
        var button = Find<Button>(path);
        button?.OnClick.AddListener(onClick);
        return button;
    }
}
