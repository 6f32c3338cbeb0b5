using Engine.Objects;

namespace GRELK;

/// <summary>
/// The one place the framework reaches its global managers through. Every manager is a component on
/// the persistent object "CoreRoot", made by its accessor on first use; all state is static.
/// Managers that come with later subsystems (audio, resource loader, panels, pools, transform tools)
/// add their accessor in their own part of this class and hook into the set-up through the partial
/// methods below; a partial method nobody supplies compiles to nothing.
/// </summary>
public sealed partial class CoreEntry : SingletonComponent<CoreEntry>
{
    public enum GAME_PAGE
    {
        LOGIN = 0,
        ACTOR = 1,
        GAME = 2,
    }

    public const string CoreRootName = "CoreRoot";

    private static bool m_bInitUI;
    public static bool m_bUseDistort;
    public static bool m_bUseExEff;
    private static bool gameStart = true;
    public static string PanelNameBeforeEnterGame = "PanelChooseStage";
    private static bool cfg_bMusicToggle = true;
    public static bool cfg_bEaxToggle = true;
    public static bool cfg_bQualityToggle = true;
    public static Dictionary<int, bool> cfg_bPushToggles = [];
    private static bool cfg_bModelShowToggle = true;
    public static float lastLoadSceneCompleteTime;
    private static bool m_bLoadSceneComplete = true;
    private static LogMgr? m_logMgr;
    private static TimeMgr? m_TimeMgr;
    private static EventMgr? m_eventMgr;
    private static SceneObject? m_coreRootObj;
    private static bool m_inFightScene;
    public static SceneObject? LastMainCameraObject;

    static CoreEntry() => CoreWorld.Changed += ResetStatics;

    /// <summary>The "CoreRoot" object: an existing one by name, else a new one, kept across scene changes.</summary>
    public static SceneObject CoreRootObj
    {
        get
        {
            if (m_coreRootObj is { IsAlive: true })
                return m_coreRootObj;
            var world = CoreWorld.Required;
            var root = world.Find(CoreRootName) ?? new SceneObject(world, CoreRootName);
            world.Scenes.KeepAcrossScenes(root);
            m_coreRootObj = root;
            return root;
        }
    }

    /// <summary>The event manager; its first creation also puts the crash-file component on "CoreRoot".</summary>
    public static EventMgr gEventMgr
    {
        get
        {
            if (m_eventMgr is null)
            {
                var root = CoreRootObj;
                m_eventMgr = root.AddComponent<EventMgr>();
                if (root.GetComponent<ExceptionCatch>() is null)
                    root.AddComponent<ExceptionCatch>();
            }
            return m_eventMgr;
        }
    }

    /// <summary>True once the event manager exists (asking <see cref="gEventMgr"/> would create it).</summary>
    public static bool HasEventMgr => m_eventMgr is not null;

    public static LogMgr gLogMgr
    {
        get => m_logMgr ??= CoreRootObj.AddComponent<LogMgr>();
        set => m_logMgr = value;
    }

    public static TimeMgr gTimeMgr
    {
        get => m_TimeMgr ??= CoreRootObj.AddComponent<TimeMgr>();
        set => m_TimeMgr = value;
    }

    /// <summary>The timer manager as a plain component: a host any module can run a waiting routine on.</summary>
    public static Component gRoutineHost => gTimeMgr;

    /// <summary>The crash-file component on "CoreRoot", or null before the event manager was made.</summary>
    public static ExceptionCatch? gExceptionCatch => m_coreRootObj is { IsAlive: true } root ? root.GetComponent<ExceptionCatch>() : null;

    /// <summary>The lifecycle watcher the core entry put on "CoreRoot", or null before <see cref="Init"/>.</summary>
    public static ApplicationFunction? gApplicationFunction =>
        m_coreRootObj is { IsAlive: true } root ? root.GetComponent<ApplicationFunction>() : null;

    public static bool GameStart
    {
        get => gameStart;
        set => gameStart = value;
    }

    /// <summary>Music on or off; also applied at once to the scene's "Audio1" source when there is one.</summary>
    public static bool bMusicToggle
    {
        get => cfg_bMusicToggle;
        set
        {
            cfg_bMusicToggle = value;
            ApplyMusicToggle(value);
        }
    }

    public static bool bModelShow
    {
        get => cfg_bModelShowToggle;
        set
        {
            if (cfg_bModelShowToggle == value)
                return;
            cfg_bModelShowToggle = value;
            gEventMgr.TriggerEvent(GameEvent.GE_SETTING_ACTORDISPLAYNUM, null);
        }
    }

    public static bool bLoadSceneComplete
    {
        get => m_bLoadSceneComplete;
        set => m_bLoadSceneComplete = value;
    }

    public static bool InFightScene
    {
        get => m_inFightScene;
        set => m_inFightScene = value;
    }

    public static void InitUI() => m_bInitUI = true;

    public static bool GetInitUI() => m_bInitUI;

    /// <summary>Sets the engine's target frame rate, except in the editor.</summary>
    public static void SetFrameRate(int rate)
    {
        if (!IsEditor())
            CoreWorld.Required.Time.TargetFrameRate = rate;
    }

    public static void SetUIFrameRate()
    {
    }

    public static void SetBattleFrameRate()
    {
    }

    public static bool IsEditor() => FrameworkPlatform.IsEditor;

    public static bool NeedWaitingForReady() => false;

    /// <summary>The landscape set-up for a host that wants it; the start-up sequence does not call it.</summary>
    public static void CoreInit()
    {
        var world = CoreWorld.Required;
        world.Graphics.Orientation = Engine.Rendering.ScreenOrientation.AutoRotation;
        world.Graphics.AutorotateToLandscapeLeft = true;
        world.Graphics.AutorotateToLandscapeRight = true;
        world.Graphics.AutorotateToPortrait = false;
        world.Graphics.AutorotateToPortraitUpsideDown = false;
        var root = CoreRootObj;
        AttachBaseTool(root);
        AttachPoolManagers(root);
    }

    protected override void OnCreate()
    {
        CoreWorld.Adopt(World);
        World.Scenes.KeepAcrossScenes(SceneObject);
        base.OnCreate();
    }

    protected override void Init()
    {
        World.Graphics.DisableKeyword("_FOG_ON");
        World.Graphics.DisableKeyword("DISTORT_OFF");
        gEventMgr.Enabled = true;
        gLogMgr.Enabled = true;
        EnableResourceLoader();
        if (CoreRootObj.GetComponent<ApplicationFunction>() is null)
            CoreRootObj.AddComponent<ApplicationFunction>();
    }

    // The core entry's destruction leaves the singleton registered on purpose.
    protected override void OnDestroy()
    {
    }

    /// <summary>Applies the music switch to the scene's music source; supplied with the audio manager.</summary>
    static partial void ApplyMusicToggle(bool value);

    /// <summary>Enables the resource loader during <see cref="Init"/>; supplied with the resource loader facade.</summary>
    static partial void EnableResourceLoader();

    /// <summary>Attaches the transform tools for <see cref="CoreInit"/> unless present; supplied with them.</summary>
    static partial void AttachBaseTool(SceneObject coreRoot);

    /// <summary>Attaches the object-pool root manager (as gObjPoolMgr) and the effect pool manager for <see cref="CoreInit"/>; supplied with them.</summary>
    static partial void AttachPoolManagers(SceneObject coreRoot);

    /// <summary>
    /// For the cached fields of later managers: <c>private static readonly bool _xReset = ResetWithWorld(() => m_x = null);</c>
    /// in their own part of this class forgets them when the framework changes world.
    /// </summary>
    private static bool ResetWithWorld(Action reset)
    {
        CoreWorld.Changed += reset;
        return true;
    }

    private static void ResetStatics()
    {
        m_bInitUI = false;
        m_bUseDistort = false;
        m_bUseExEff = false;
        gameStart = true;
        PanelNameBeforeEnterGame = "PanelChooseStage";
        cfg_bMusicToggle = true;
        cfg_bEaxToggle = true;
        cfg_bQualityToggle = true;
        cfg_bPushToggles = [];
        cfg_bModelShowToggle = true;
        lastLoadSceneCompleteTime = 0;
        m_bLoadSceneComplete = true;
        m_logMgr = null;
        m_TimeMgr = null;
        m_eventMgr = null;
        m_coreRootObj = null;
        m_inFightScene = false;
        LastMainCameraObject = null;
    }
}
