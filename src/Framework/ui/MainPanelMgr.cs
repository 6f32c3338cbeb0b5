using System.Collections;
using Engine.Rendering;
using Engine.UI;

namespace GRELK;

/// <summary>
/// The framework's one panel manager, on the core root object: takes the panel configurations from
/// content code, preloads the panels marked for it, opens and closes panels by configured type,
/// opens a panel behind the wait dialog, answers which panel is on top, and keeps stream textures
/// read directly from bundle files.
/// </summary>
public sealed class MainPanelMgr : PanelManager
{
    private static MainPanelMgr? m_instance;
    private static readonly Dictionary<string, Texture> m_TextureSet = [];

    /// <summary>Names of two characters or fewer are placeholders and are not registered.</summary>
    public const int MinNameLength = 3;

    public const string CommonLoadingName = "CommonLoading";
    public const string UICommonLoadingName = "UICommonLoading";

    static MainPanelMgr() => CoreWorld.Changed += static () =>
    {
        m_instance = null;
        m_TextureSet.Clear();
    };

    /// <summary>The main panel of the build: never made by <see cref="initCfg"/>, never closed as the current panel.</summary>
    public static string MainPanelName => GameConst.bPortrait ? "UIHall" : "MainUIPanel";

    public static MainPanelMgr Instance
    {
        get
        {
            var mgr = CoreEntry.gMainPanelMgr;
            m_instance ??= mgr;
            return mgr;
        }
    }

    /// <summary>True when an instance is registered.</summary>
    public static bool IsRegistered => m_instance is { IsAlive: true };

    protected override void OnCreate()
    {
        if (m_instance is { IsAlive: true } && !ReferenceEquals(m_instance, this))
        {
            World.Destroy(SceneObject);
            return;
        }
        m_instance = this;
        // Idle destruction needs the hidden layer's number as the panel manager's own hook looks it up.
        LookUpHideLayer();
    }

    public override void Init() => base.Init();

    protected override void OnApplicationQuit() => m_instance = null;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(m_instance, this))
            return;
        LogMgr.VelmoLog("[SingletonComponent] destory singleton. type=" + nameof(MainPanelMgr));
        m_instance = null;
    }

    /// <summary>Takes the configurations once, then makes every preload panel that is missing.</summary>
    public void initCfg(List<MainPanelUICfg> list)
    {
        if (mPrefabMap.Count == 0)
        {
            foreach (var cfg in list)
            {
                if (cfg.panelName.Length >= MinNameLength)
                    RegPanel(cfg, cfg.panelName);
                if (cfg.preload)
                    mPreloadList.Add(cfg);
            }
        }
        foreach (var cfg in mPreloadList)
        {
            if (!isLoadedPanel(cfg.panelName) && cfg.panelName != MainPanelName)
                LoadPanel(cfg, cfg.panelName);
        }
    }

    /// <summary>Opens by configured type: a dialog over the current panel (which closes), or a full panel.</summary>
    public PanelBase? Open(string name, object? param = null, bool hasEffect = false, Action? finishCallBack = null)
    {
        if (GetPanelConfig(name) is not { } cfg)
            return null;
        switch (cfg.type)
        {
            case MainPanelUICfg.DialogType:
                CloseCurPanel();
                return ShowDialog(name, false, null);
            case MainPanelUICfg.FullPanelType:
                ShowPanel(name, param, false, finishCallBack);
                return GetPanel(name);
            default:
                return null;
        }
    }

    /// <summary>Opens behind the wait dialog once the panel's bundle is open.</summary>
    public void OpenAsyn(string name, Action<PanelBase?>? call)
    {
        if (GetPanelConfig(name) is not { } cfg)
            return;
        Open(WaitDialogName, null, true, null);
        var module = LoadModule.Instance;
        if (module is null)
        {
            Finish(null);
            return;
        }
        module.LoadPrefab(cfg.prefabPath, Finish);

        void Finish(object? _)
        {
            switch (cfg.type)
            {
                case MainPanelUICfg.DialogType:
                    var dialog = ShowDialog(name, false, null);
                    call?.Invoke(dialog);
                    Close(WaitDialogName);
                    break;
                case MainPanelUICfg.FullPanelType:
                    ShowPanel(name, null, false, () =>
                    {
                        call?.Invoke(GetPanel(name));
                        Close(WaitDialogName);
                    });
                    break;
                default:
                    Close(WaitDialogName);
                    call?.Invoke(null);
                    break;
            }
        }
    }

    public void Close(string name)
    {
        if (GetPanelConfig(name) is not { } cfg)
            return;
        if (cfg.type == MainPanelUICfg.DialogType)
            HideDialog(name, false);
        else if (cfg.type == MainPanelUICfg.FullPanelType)
            HidePanel(name);
    }

    public void CloseCurPanel()
    {
        LogMgr.DebugLog(CurPanelName);
        if (CurPanelName.Length == 0 || CurPanelName == MainName || !HasPanel(CurPanelName))
            return;
        Close(CurPanelName);
    }

    /// <summary>Destroys every made panel but the common loading screens, without hiding them first.</summary>
    public void CloseAllUI()
    {
        foreach (var name in panelDic.Keys.ToList())
        {
            if (name is CommonLoadingName or UICommonLoadingName)
                continue;
            if (panelDic.Remove(name, out var panel) && panel.IsAlive)
            {
                panel.SceneObject.SetActive(false);
                World.Destroy(panel.SceneObject);
            }
        }
    }

    /// <summary>The shown panel with the highest canvas sort order (the first made wins a tie).</summary>
    public PanelBase? GetTopUI(bool topbar)
    {
        PanelBase? top = null;
        foreach (var panel in panelDic.Values)
        {
            if (!panel.IsAlive || !panel.IsShown)
                continue;
            if (panel.Cfg is { ignoreguide: true } && !(topbar && panel.PanelName == CommonTopBarName))
                continue;
            if (top is null || SortingOf(panel) > SortingOf(top))
                top = panel;
        }
        return top;
    }

    private static int SortingOf(PanelBase panel) => panel.Canvas is { IsAlive: true } canvas ? canvas.SortOrder : 0;

    public bool IsHaveFullView()
    {
        foreach (var panel in panelDic.Values)
        {
            if (panel.IsAlive && panel.IsShown && panel.Cfg is { fullview: true })
                return true;
        }
        return false;
    }

    public static Texture? GetTexture2D(string strKey) => m_TextureSet.GetValueOrDefault(strKey);

    public static void ClearTexture2D() => m_TextureSet.Clear();

    /// <summary>Reads one texture straight from its bundle file into the store, falling back to <paramref name="defaultRes"/>.</summary>
    public static IEnumerator LoadStreamTexture(string res, string realName, string defaultRes)
    {
        var path = "UI/" + res;
        if (GameConst.isEditor)
            yield break;
        var dot = path.LastIndexOf('.');
        // Without an extension there is no bundle name to read from.
        if (dot < 0)
        {
            EngineError("load " + res + " error：");
            yield break;
        }
        var bundleName = FileHelper.CheckBundleName(path[..dot]);
        var file = FileHelper.GetAPKPath(FileHelper.SearchFilePath(AppConst.UIBundName, bundleName));
        var bundle = OpenAt(file, AppConst.ByteNum);
        if (bundle is null)
        {
            if (string.IsNullOrEmpty(defaultRes))
            {
                EngineError("load " + res + " error：");
                yield break;
            }
            var fallback = LoadStreamTexture(defaultRes, realName, "");
            while (fallback.MoveNext())
                yield return fallback.Current;
            yield break;
        }
        var assetName = Path.GetFileNameWithoutExtension(path);
        if (bundle.Take<Texture>(assetName) is { } texture)
        {
            m_TextureSet[string.IsNullOrEmpty(realName) ? res : realName] = texture;
            bundle.Close(dropTaken: false);
            yield break;
        }
        if (string.IsNullOrEmpty(defaultRes))
        {
            EngineError("load " + res + " error");
            bundle.Close(dropTaken: true);
            yield break;
        }
        var next = LoadStreamTexture(defaultRes, realName, "");
        while (next.MoveNext())
            yield return next.Current;
        bundle.Close(dropTaken: true);
    }

    private static void EngineError(string text) => CoreWorld.Current?.Console.Error(text);

    // Opens a bundle file directly, its data starting after <paramref name="offset"/> bytes.
    private static Engine.Bundles.BundleFile? OpenAt(string file, ulong offset)
    {
        if (CoreWorld.Current is not { } world || string.IsNullOrEmpty(file) || !File.Exists(file))
            return null;
        if (offset == 0)
            return world.Bundles.Open(file);
        var bytes = File.ReadAllBytes(file);
        return offset >= (ulong)bytes.Length ? null : world.Bundles.Open(bytes.AsMemory((int)offset), file);
    }
}
