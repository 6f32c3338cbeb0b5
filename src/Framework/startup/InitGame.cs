using System.Collections;
using Engine.Code;
using Engine.Objects;
using Engine.Routines;
using Engine.Web;

namespace GRELK;

/// <summary>
/// The last step of the start-up: once the external services report in, it shows the update
/// window's initialisation view, loads the metadata of three system libraries and the game's main
/// code module, creates the game's interface root "UICtrl" and releases the start-up panels.
/// Carried by the start-up template; it may come disabled, so that the sequence waits for
/// <see cref="GameEvent.GE_THIRDPARTY_INIT"/>.
/// </summary>
public sealed class InitGame : Behaviour
{
    public const string ThirdPartyPanelPath = "UI/Prefabs/Start/FirstRes/ThirdPartyPanel";
    public const string UIInitPath = "UI/Prefabs/Start/FirstRes/UIInit";
    public const string UIRootPath = "UI/Prefabs/root/FirstRes/UICtrl";
    public const string UIRootName = "UICtrl";

    public InitGameDelegate? initGameDelegate;
    public GetInitProgressDelegate? getInitProgressDelegate;

    private readonly WaitEndOfFrame _waitEndOfFrame = WaitEndOfFrame.Instance;
    private readonly VersionProgressEvent _event = new();
    private float _fakeProgressTarget;
    private EventFunction? _thirdPartyHandler;

    /// <summary>Where the unread progress fraction is drawn from.</summary>
    [Engine.Templates.TemplateIgnore]
    public Random Random { get; set; } = new();

    /// <summary>The game's interface root once created, or null.</summary>
    public SceneObject? UIRoot { get; private set; }

    /// <summary>Handler of <see cref="GameEvent.GE_THIRDPARTY_INIT"/>: without a parameter the sequence may start.</summary>
    public void OnThirdPartyInit(GameEvent ge, EventParameter? paramter)
    {
        if (paramter is null)
            Enabled = true;
    }

    /// <summary>Shows <paramref name="v"/> (0 to 1) on the initialisation bar, as a whole percent.</summary>
    public void SetProgress(float v) => Send(EVersionState.ShowPross, (long)(v * 100f), "");

    /// <summary>Shows <paramref name="tip"/> under the initialisation bar.</summary>
    public void SetLoadTip(string tip) => Send(EVersionState.ShowTips, 0, tip);

    /// <summary>Fetches <paramref name="path"/> and waits for it on this thread; null on an error.</summary>
    public byte[]? getTextForStreamingAssets(string path)
    {
        using var request = World.Web.Fetch(path);
        while (!request.IsDone)
        {
            LogMgr.VelmoLog("isDone : ");
            Thread.Sleep(1);
            World.Web.Poll();
        }
        if (request.HasError)
        {
            LogMgr.VelmoError("error : " + path);
            return null;
        }
        LogMgr.VelmoLog("t_WWW : " + request.Bytes.Length);
        return request.Bytes;
    }

    protected override void OnCreate()
    {
        _thirdPartyHandler = OnThirdPartyInit;
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_THIRDPARTY_INIT, _thirdPartyHandler, removeOnLoadScene: true);
        CoreEntry.gResLoader.ClonePre(ThirdPartyPanelPath, null, false, true);
    }

    protected override void OnDestroy()
    {
        if (_thirdPartyHandler is not null && CoreEntry.HasEventMgr)
            CoreEntry.gEventMgr.RemoveListener(GameEvent.GE_THIRDPARTY_INIT, _thirdPartyHandler);
    }

    protected override void OnFirstFrame()
    {
        _fakeProgressTarget = GameConst.isEditor ? Random.NextSingle() * 0.1f + 0.8f : Random.NextSingle() * 0.2f + 0.3f;
        CoreEntry.gResLoader.ClonePre(UIInitPath, null, false, true);
        if (WinUpdate._instance is { } window)
            window.ShowInit();
        else
            LogMgr.VelmoWarning("InitGame: no update window is shown; the start-up goes on without it");
        SetProgress(0f);
        StartRoutine(InitProcess());
    }

    private IEnumerator InitProcess()
    {
        if (GameConst.isEditor)
        {
            CreateUIRoot();
            yield return new WaitRealSeconds(0.1f);
        }
        else
            StartRoutine(LoadMetadataForAOTAssemblies());
        yield return _waitEndOfFrame;
        SetLoadTip(UpdateTexts.LoadingAssetsTip);
        InitEnd();
        SetProgress(1f);
    }

    private IEnumerator LoadMetadataForAOTAssemblies()
    {
        if (AppConst.UseHybrid)
        {
            // Every file is asked for at once, and the module's check runs on a worker while the
            // metadata loads here; nothing of the module loads before it has checked out.
            var names = ServerLayout.SystemMetadataNames;
            var metadata = new WebRequest[names.Length];
            var moduleAddress = AddressOf(ServerLayout.GameCodeModule);
            using var module = World.Web.Fetch(moduleAddress);
            using var signature = World.Web.Fetch(AddressOf(ServerLayout.GameCodeModule + ModuleSignature.Extension));
            try
            {
                for (var i = 0; i < names.Length; i++)
                    metadata[i] = World.Web.Fetch(AddressOf(ServerLayout.SystemMetadataFile(names[i])));
                GameModuleCheck? check = null;
                for (var i = 0; i < names.Length; i++)
                {
                    yield return metadata[i];
                    check ??= GameModuleCheck.StartOnceFetched(World.Work, module, signature, () => new GameModuleCheck(moduleAddress, module, signature));
                    var request = metadata[i];
                    var image = request.HasError ? null : CommonTools.DeEncrypthFile(request.Bytes);
                    var result = World.Code.LoadSupplementaryMetadata(image, MetadataMode.SuperSet);
                    LogMgr.VelmoLog(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", names[i], MetadataMode.SuperSet, result));
                }
                yield return module;
                yield return signature;
                LoadGameModule((check ?? new GameModuleCheck(moduleAddress, module, signature)).Run());
            }
            finally
            {
                foreach (var request in metadata)
                    request?.Dispose();
            }
        }
        CreateUIRoot();
        yield return new WaitRealSeconds(0.1f);
    }

    // A module that cannot be had, or whose signature does not check out, ends the loading here:
    // the interface root is then not created.
    private void LoadGameModule(GameModuleCheck check)
    {
        if (check.Refusal is { } refusal)
            throw new CodeModuleException(refusal);
        if (check.Shipped is { } shipped)
        {
            // The very build of the game's code the application was made with: already loaded, nothing to add.
            LogMgr.VelmoLog("InitGame: the game's code module " + shipped + " is the one the application carries; it is used as it is");
            return;
        }
        World.Code.LoadModule(check.Image!);
    }

    private void CreateUIRoot()
    {
        if (CoreEntry.gResLoader.Load(UIRootPath) is not { } template)
        {
            LogMgr.VelmoError("InitGame: the template " + UIRootPath + " could not be loaded");
            return;
        }
        var root = World.Instantiate(template);
        root.Name = UIRootName;
        World.Scenes.KeepAcrossScenes(root);
        UIRoot = root;
    }

    private static void InitEnd()
    {
        MainPanelMgr.Instance.Release();
        SettingManager.Instance.SetScreenResolution();
    }

    // The data folder's copy (downloaded by the hot start) comes before the packaged one.
    private static string AddressOf(string file)
    {
        var downloaded = Util.DataPath + file;
        if (File.Exists(downloaded))
            return "file://" + downloaded;
        var packaged = Util.AppContentPath() + file;
        return packaged.Contains("://", StringComparison.Ordinal) ? packaged : "file://" + packaged;
    }

    private void Send(EVersionState state, long curPro, string info)
    {
        _event.state = state;
        _event.curPro = curPro;
        _event.info = info;
        if (WinUpdate._instance is { } window)
            window.OnUpdateResEvent(_event);
    }
}
