using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Routines;
using Engine.Templates;
using Engine.UI;

namespace GRELK;

/// <summary>
/// Keeps the screens of the interface: registers panel configurations by name, makes a panel from
/// its template on first use and keeps it, shows and hides full panels and dialogs on three layers
/// with fixed sort orders, keeps a stack of panel names for going back, and destroys panels that
/// have been idle for a while or that exceed a small cache.
/// </summary>
public class PanelManager : Behaviour
{
    /// <summary>Hidden panels kept without the <c>cache</c> exemption before one is destroyed.</summary>
    public static int MaxCacheNumber = 4;

    /// <summary>Sort orders per layer; a panel adds its <c>subTypeLayer</c>.</summary>
    public const int LayerSortOrderStep = 200;

    public const int MaxSortOrder = 1000;

    /// <summary>Panels on this layer (the top one) are never hidden by <see cref="HideAllPanel"/>.</summary>
    public const int TopLayer = 3;

    /// <summary>Extra idle seconds a panel earns for each time it was shown.</summary>
    public const float IdleSecondsPerShow = 20f;

    public const string Root3DName = "UIRoot3D";
    public const string BackgroundLayerName = "BackgroundUI";
    public const string PopLayerName = "PopUI";
    public const string TopLayerName = "TopUI";
    public const string WaitDialogName = "UIWaitDialog";
    public const string LoadingWindowName = "PanelLoadingWindow";
    public const string MainName = "UIMain";
    public const string CommonTopBarName = "CommonTopBar";
    public const string NoPanelLog = "has not pannel:";

    public static readonly Vector3 Root3DPosition = new(0, 1000, 0);

    private static readonly string[] LayerChildren = [BackgroundLayerName, PopLayerName, TopLayerName];

    /// <summary>Where the interface root's template is by default (content builds it there).</summary>
    public const string DefaultUIRootPath = "UI/Prefabs/root/FirstRes/uUIRoot";

    public const string DefaultRoot3DPath = "UI/Prefabs/root/FirstRes/UIRoot3D";

    public string uUIRootPath = DefaultUIRootPath;
    public string root3DPrefabPath = DefaultRoot3DPath;

    protected readonly Dictionary<string, MainPanelUICfg> mPrefabMap = [];
    protected readonly List<MainPanelUICfg> mPreloadList = [];
    protected readonly Dictionary<string, int> m_showTimesMap = [];

    // Ordered: the cache limit and idle destruction walk the panels in the order they were made.
    protected readonly OrderedDictionary<string, PanelBase> panelDic = [];
    protected readonly List<PanelBase> mShowDlgList = [];

    [TemplateIgnore]
    public SceneObject? uUIRootObj;

    [TemplateIgnore]
    public SceneObject? uiCameraObj;

    protected SceneObject? mUIRoot3d;
    protected int layerHide;

    [TemplateIgnore]
    public Transform? PopUI;

    protected readonly Stack<string> m_PanelNameStack = new();
    protected string mCurPanelName = "";

    public Camera? uiCamera { get; private set; }

    public SceneObject? UIRoot3d => mUIRoot3d;

    public Stack<string> PanelNameStack => m_PanelNameStack;

    /// <summary>The made panels in the order they were made.</summary>
    public IEnumerable<PanelBase> LoadedPanels => panelDic.Values;

    /// <summary>The dialogs shown, in order of showing.</summary>
    public IReadOnlyList<PanelBase> ShownDialogs => mShowDlgList;

    /// <summary>The name of the current full panel, "" for none; a new name goes on the stack once.</summary>
    public string CurPanelName
    {
        get => mCurPanelName;
        set
        {
            value ??= "";
            if (value == mCurPanelName)
                return;
            mCurPanelName = value;
            if (value.Length > 0 && !m_PanelNameStack.Contains(value))
            {
                m_PanelNameStack.Push(value);
                OnChangePanel();
            }
        }
    }

    public static int GetLayerSortOrder(int layer) => layer * LayerSortOrderStep;

    protected override void OnCreate() => LookUpHideLayer();

    protected void LookUpHideLayer() => layerHide = World.Layers.NameToLayer(CommonTools.OutUILayer);

    /// <summary>Makes the 3D interface root and the interface root from their templates.</summary>
    public virtual void Init()
    {
        var loader = CoreEntry.gResLoader;
        if (mUIRoot3d is not { IsAlive: true })
        {
            mUIRoot3d = World.Find(Root3DName);
            if (mUIRoot3d is null)
            {
                if (loader.Load(root3DPrefabPath) is not { } root3D)
                    return;
                var copy = World.Instantiate(root3D);
                copy.Name = Root3DName;
                copy.Transform.Position = Root3DPosition;
                World.Scenes.KeepAcrossScenes(copy);
                mUIRoot3d = copy;
            }
        }
        if (uUIRootObj is { IsAlive: true })
            return;
        if (loader.Load(uUIRootPath, typeof(ObjectTemplate)) is not ObjectTemplate rootTemplate)
            return;
        var uiRoot = World.Instantiate(rootTemplate);
        uiRoot.SetActive(true);
        World.Scenes.KeepAcrossScenes(uiRoot);
        uUIRootObj = uiRoot;
        PopUI = uiRoot.Transform.Find(PopLayerName);
    }

    /// <summary>Registers a configuration; the first registration of a name wins.</summary>
    public void RegPanel(MainPanelUICfg mpCfg, string panelName) => mPrefabMap.TryAdd(panelName, mpCfg);

    public MainPanelUICfg? GetPanelConfig(string name) => mPrefabMap.GetValueOrDefault(name);

    public bool HasPanel(string panelName) => mPrefabMap.ContainsKey(panelName);

    public bool IsPreload(string pname) => mPrefabMap.TryGetValue(pname, out var cfg) && cfg.preload;

    public bool IsShow(string panelName) => GetLoadedPanel(panelName) is { IsShown: true };

    public bool isLoadedPanel(string panelName) => GetLoadedPanel(panelName) is not null;

    public PanelBase? GetLoadedPanel(string panelName) =>
        panelDic.TryGetValue(panelName, out var panel) && panel.IsAlive ? panel : null;

    /// <summary>How often the panel was shown since the last release.</summary>
    public int ShowCount(string panelName) => m_showTimesMap.GetValueOrDefault(panelName);

    /// <summary>Makes the panel from its template, inactive, under its layer of the interface root.</summary>
    public void LoadPanel(MainPanelUICfg mpUI, string panelName)
    {
        if (CoreEntry.gResLoader.Load(mpUI.prefabPath) is not { } template)
        {
            LogMgr.VelmoError("没有找到 界面路径:" + mpUI.prefabPath);
            return;
        }
        var copy = World.Instantiate(template);
        if (copy.ActiveSelf)
            LogMgr.LogError("保存该UI预设体时，名字左侧不能勾选保存！ name:{0}", panelName);
        if (copy.GetComponent<PanelBase>() is not { } panel)
        {
            // Without its panel component the copy can never be shown or hidden; do not keep it.
            LogMgr.VelmoError("没有找到 PanelBase:" + mpUI.prefabPath);
            World.Destroy(copy);
            return;
        }
        panel.Canvas = copy.GetComponent<Canvas>();
        if (panel.Canvas is { } canvas)
        {
            canvas.RenderMode = CanvasRenderMode.Camera;
            canvas.WorldCamera = uiCamera;
        }
        panel.Cfg = mpUI;
        var t = mpUI.enumLayerType;
        // Placed keeping its world transform, so the scale measured next is the template's own and not
        // the scaled interface root's (taking that as the local scale would apply the root's scale twice).
        if (t is >= 0 and < 3 && uUIRootObj is { IsAlive: true } && uUIRootObj.Transform.Find(LayerChildren[t]) is { } layerParent)
            copy.Transform.SetParent(layerParent, keepWorld: true);
        copy.Transform.LocalPosition = Vector3.Zero;
        if (copy.RectTransform is { } rect)
            rect.SizeDelta = Vector2.Zero;
        copy.Transform.LocalScale = copy.Transform.LossyScale;
        panel.DefaultSortOrder = GetLayerSortOrder(t);
        panel.Layer = t + 1;
        panel.SortOrder = GetLayerSortOrder(t) + mpUI.subTypeLayer;
        panel.PanelName = panelName;
        copy.Name = panelName;
        panelDic[panelName] = panel;
        copy.SetActive(false);
    }

    public void preLoad(string panelName)
    {
        if (!isLoadedPanel(panelName) && GetPanelConfig(panelName) is { } cfg)
            LoadPanel(cfg, panelName);
    }

    /// <summary>The panel, made on demand; null for a name that is not registered or cannot be made.</summary>
    public PanelBase? GetPanel(string panelName)
    {
        if (GetLoadedPanel(panelName) is { } panel)
            return panel;
        if (GetPanelConfig(panelName) is not { } cfg)
            return null;
        LoadPanel(cfg, panelName);
        return GetLoadedPanel(panelName);
    }

    public void ShowPanel(string panelName, object? param = null, bool hasEffect = false, Action? finishCallBack = null)
    {
        if (uiCamera is null && uUIRootObj is { IsAlive: true } root)
            uiCamera = root.GetComponentInChildren<Camera>(includeInactive: true);
        m_showTimesMap[panelName] = m_showTimesMap.GetValueOrDefault(panelName) + 1;
        CoreEntry.gTimeMgr.TimeScale = 1f;
        if (!HasPanel(panelName))
        {
            LogMgr.VelmoLog(NoPanelLog + panelName);
            return;
        }
        if (panelName == CurPanelName)
            return;
        if (CurPanelName.Length > 0)
        {
            var old = CurPanelName;
            CurPanelName = panelName;
            StartRoutine(SwitchPanel(old, panelName, param, finishCallBack));
            return;
        }
        CurPanelName = panelName;
        if (GetPanel(panelName) is { } panel)
        {
            panel.param = param;
            panel.Show();
        }
        finishCallBack?.Invoke();
    }

    private IEnumerator SwitchPanel(string old, string panelName, object? param, Action? finishCallBack)
    {
        LogMgr.DebugLog("------------------" + panelName + "  start  --------------");
        if (!isLoadedPanel(panelName))
            yield return new WaitSeconds(0.001f);
        var panel = GetPanel(panelName);
        if (isLoadedPanel(old))
            MainPanelMgr.Instance.HidePanel(old);
        if (panel is { IsAlive: true })
        {
            panel.param = param;
            panel.Show();
        }
        LogMgr.DebugLog("------------------" + panelName + "  end  --------------");
        finishCallBack?.Invoke();
    }

    public void HidePanel(string panelName)
    {
        if (!HasPanel(panelName))
            return;
        GetPanel(panelName)?.Hide();
        CheckMaxCache();
    }

    public PanelBase? getCurPanelObj() => GetPanel(CurPanelName);

    /// <summary>A new current panel forgets the dialogs shown over the old one (they stay as they are).</summary>
    public void OnChangePanel() => mShowDlgList.Clear();

    public string? GetPrePanelName()
    {
        if (m_PanelNameStack.Count < 2)
            return null;
        using var e = m_PanelNameStack.GetEnumerator();
        e.MoveNext();
        e.MoveNext();
        return e.Current;
    }

    private static bool IsPassedOver(string name) => name is WaitDialogName or LoadingWindowName or MainName;

    /// <summary>Goes back to the panel below the current one on the stack, past wait and loading screens.</summary>
    public bool ReturnPrePanel(bool hasEffect)
    {
        if (m_PanelNameStack.Count == 0)
            return false;
        var name = m_PanelNameStack.Pop();
        if (m_PanelNameStack.Count == 0)
            return false;
        while (CurPanelName.Length > 0 && m_PanelNameStack.Count > 0)
        {
            if (IsPassedOver(name) || name == CurPanelName)
                name = m_PanelNameStack.Pop();
            else
                break;
        }
        if (name is WaitDialogName or LoadingWindowName || name == CurPanelName)
            return false;
        var old = CurPanelName;
        CurPanelName = name;
        OnChangePanel();
        GetLoadedPanel(old)?.Hide();
        GetPanel(name)?.Show();
        return true;
    }

    public void HideAllPanel(bool disable)
    {
        foreach (var panel in panelDic.Values)
        {
            if (panel.IsAlive && panel.Layer != TopLayer)
                panel.Hide();
        }
        mCurPanelName = "";
        CheckMaxCache();
    }

    public void DestroyPanel(string panelName)
    {
        if (!panelDic.Remove(panelName, out var panel))
            return;
        if (panel.IsAlive)
            World.Destroy(panel.SceneObject);
    }

    public PanelBase? ShowDialog(string panelName, bool hasEffect = false, object? param = null, int depth = 0)
    {
        if (!HasPanel(panelName))
        {
            LogMgr.VelmoLog(NoPanelLog + panelName);
            return null;
        }
        m_showTimesMap[panelName] = m_showTimesMap.GetValueOrDefault(panelName) + 1;
        if (GetPanel(panelName) is not { } dialog)
            return null;
        dialog.param = param;
        mShowDlgList.Add(dialog);
        dialog.Show();
        return dialog;
    }

    public void HideDialog(string panelName, bool hasEffect = false)
    {
        if (GetLoadedPanel(panelName) is not { } dialog || !HasPanel(panelName))
        {
            LogMgr.VelmoLog(NoPanelLog + panelName);
            return;
        }
        mShowDlgList.Remove(dialog);
        dialog.Hide();
        CheckMaxCache();
    }

    private static bool IsOpenDialog(PanelBase dialog) =>
        dialog.IsAlive && dialog.SceneObject.ActiveSelf && dialog.Name != CommonTopBarName;

    /// <summary>Switches the open dialogs off without hiding them: they stay listed and send no close event.</summary>
    public void HideAllDialog()
    {
        foreach (var dialog in mShowDlgList)
        {
            if (IsOpenDialog(dialog))
                dialog.SceneObject.SetActive(false);
        }
        CheckMaxCache();
    }

    public bool HasDialog()
    {
        foreach (var dialog in mShowDlgList)
        {
            if (IsOpenDialog(dialog))
                return true;
        }
        return false;
    }

    public PanelBase? GetDialog(string panelName)
    {
        for (var i = mShowDlgList.Count - 1; i >= 0; i--)
        {
            if (mShowDlgList[i].IsAlive && mShowDlgList[i].Name == panelName)
                return mShowDlgList[i];
        }
        return null;
    }

    public void DestroyDialog(string panelName)
    {
        HideDialog(panelName, false);
        DestroyPanel(panelName);
    }

    /// <summary>Destroys at most one hidden panel when more than <see cref="MaxCacheNumber"/> are kept: the one shown least recently.</summary>
    public void CheckMaxCache()
    {
        var count = 0;
        PanelBase? victim = null;
        foreach (var panel in panelDic.Values)
        {
            if (!panel.IsAlive || panel.IsShown || panel.Cfg is { cache: true })
                continue;
            count++;
            if (victim is null || (panel.LastShowTime > 0 && panel.LastShowTime < victim.LastShowTime))
                victim = panel;
        }
        if (victim is not null && victim.Name == CurPanelName)
            victim = null;
        if (count > MaxCacheNumber && victim is not null)
            DestroyPanel(victim.PanelName);
    }

    /// <summary>Destroys at most one panel that has stayed hidden longer than it may.</summary>
    public void CheckDestroyMemery()
    {
        var now = (float)World.Time.Time;
        foreach (var (name, panel) in panelDic)
        {
            if (name == MainName || IsPreload(name) || m_PanelNameStack.Contains(name) || !panel.IsAlive)
                continue;
            if (now - panel.LastShowTime > panel.InMemoryTime + IdleSecondsPerShow * ShowCount(name)
                && panel.SceneObject.Layer == layerHide)
            {
                panelDic.Remove(name);
                World.Destroy(panel.SceneObject);
                return;
            }
        }
    }

    /// <summary>The end of start-up: only the preload panels stay, hidden.</summary>
    public virtual void Release()
    {
        var kept = m_PanelNameStack.Reverse().Where(IsPreload).ToList();
        m_PanelNameStack.Clear();
        foreach (var name in kept)
            m_PanelNameStack.Push(name);
        m_showTimesMap.Clear();
        mShowDlgList.RemoveAll(d => !(d.Cfg is { preload: true }));
        foreach (var (name, panel) in panelDic.ToList())
        {
            if (!panel.IsAlive)
            {
                panelDic.Remove(name);
                continue;
            }
            if (panel.Cfg is { preload: true })
            {
                panel.Hide();
                panel.SceneObject.SetActive(false);
                continue;
            }
            panelDic.Remove(name);
            World.Destroy(panel.SceneObject);
        }
        mCurPanelName = "";
    }

    /// <summary>The screen's size in the canvas's reference units, along the side its scaler matches.</summary>
    public static Vector2 GetUIScreenSize(Canvas cas)
    {
        var screen = cas.World.Interface.ScreenSize;
        var reference = cas.GetComponent<CanvasScaler>()?.ReferenceResolution ?? screen;
        var matchHeight = cas.GetComponent<CanvasScaler>() is { MatchWidthOrHeight: not 0 };
        return matchHeight
            ? new Vector2(screen.X / (screen.Y / reference.Y), reference.Y)
            : new Vector2(reference.X, screen.Y / (screen.X / reference.X));
    }

    public void SetUIVisible(bool v)
    {
        if (uiCamera is { IsAlive: true } camera)
            camera.Enabled = v;
    }

    public bool bHideAllPopPanel()
    {
        if (PopUI is null || !PopUI.SceneObject.IsAlive)
            return true;
        for (var i = 0; i < PopUI.ChildCount; i++)
        {
            if (PopUI.GetChild(i).SceneObject.ActiveSelf)
                return false;
        }
        return true;
    }
}
