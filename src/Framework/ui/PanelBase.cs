using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Routines;
using Engine.UI;

namespace GRELK;

/// <summary>
/// The component every panel template carries (usually through a subclass written for that panel):
/// its identity, configuration, canvas and sort settings; showing and hiding (layer "UI" or
/// "outui", input, activity, open and close events); buttons and toggles wired with the click
/// sound and a guard against repeated clicks; and empty hooks for subclasses.
/// </summary>
public class PanelBase : Behaviour
{
    /// <summary>Seconds after an accepted click during which the same button refuses clicks.</summary>
    public const float ClickGuardSeconds = 0.2f;

    /// <summary>Seconds of game time before "ConnectTimeOut" is called after <see cref="ConnectStart"/>.</summary>
    public const float ConnectTimeOutSeconds = 10f;

    /// <summary>Camera distance per layer for a panel's canvas.</summary>
    public const int PlaneDistancePerLayer = 200;

    /// <summary>The <see cref="GroupPos"/> value that means "not remembered yet".</summary>
    public static readonly Vector2 GroupPosUnset = new(-10000, 0);

    public const string ToggleGroupName = "ToggleGroup";

    public const string ConnectTimeOutName = "ConnectTimeOut";

    [Engine.Templates.TemplateIgnore]
    public object? param;

    private string mPanelName = "";
    private Canvas? m_Canvas;
    private MainPanelUICfg? mCfg;
    private int m_Layer;
    private int m_DefaultSortOrder;
    private int m_SortOrder;

    [Engine.Templates.TemplateIgnore]
    public Dictionary<string, SceneObject> subObjects = [];

    [Engine.Templates.TemplateIgnore]
    public List<Button> listButton = [];

    [Engine.Templates.TemplateIgnore]
    public List<Button> listBtn = [];

    [Engine.Templates.TemplateIgnore]
    public List<Toggle> listToggle = [];

    private float m_lastShowTime;
    private bool isShown;

    [Engine.Templates.TemplateField]
    private float m_inMemoryTime;

    [Engine.Templates.TemplateIgnore]
    public Action? luaOnShow;

    [Engine.Templates.TemplateIgnore]
    public Action? luaOnHide;

    [Engine.Templates.TemplateIgnore]
    public Action? AniCallFun;

    [Engine.Templates.TemplateIgnore]
    public Vector2 GroupPos = GroupPosUnset;

    /// <summary>The click sound: the portrait build's UI sound, or the landscape build's.</summary>
    public static int ClickSoundId => GameConst.bPortrait ? 46 : 304;

    public string PanelName
    {
        get => mPanelName;
        set => mPanelName = value ?? "";
    }

    public Canvas? Canvas
    {
        get => m_Canvas;
        set => m_Canvas = value;
    }

    public MainPanelUICfg? Cfg
    {
        get => mCfg;
        set => mCfg = value;
    }

    /// <summary>The layer number; the canvas stands <see cref="PlaneDistancePerLayer"/> units further from the camera per layer.</summary>
    public int Layer
    {
        get => m_Layer;
        set
        {
            m_Layer = value;
            if (m_Canvas is { IsAlive: true } canvas)
                canvas.PlaneDistance = value * PlaneDistancePerLayer;
        }
    }

    public int DefaultSortOrder
    {
        get => m_DefaultSortOrder;
        set => m_DefaultSortOrder = value;
    }

    /// <summary>The sort order; the canvas sorts on its own with it.</summary>
    public int SortOrder
    {
        get => m_SortOrder;
        set
        {
            m_SortOrder = value;
            if (m_Canvas is { IsAlive: true } canvas)
            {
                canvas.OverrideSorting = true;
                canvas.SortOrder = value;
            }
        }
    }

    /// <summary>Game time of the last show or hide.</summary>
    public float LastShowTime
    {
        get => m_lastShowTime;
        set => m_lastShowTime = value;
    }

    public bool IsShown => isShown;

    /// <summary>Idle seconds allowed before idle destruction; content sets it.</summary>
    public float InMemoryTime
    {
        get => m_inMemoryTime;
        set => m_inMemoryTime = value;
    }

    protected override void OnCreate()
    {
    }

    protected override void OnFirstFrame()
    {
    }

    protected override void OnFrame()
    {
    }

    protected override void OnEnable()
    {
    }

    /// <summary>Every deactivation drops the listeners this panel gave its controls and says a panel closed.</summary>
    protected override void OnDisable()
    {
        foreach (var button in listButton)
        {
            if (button.IsAlive)
                button.OnClick.RemoveAllListeners();
        }
        foreach (var toggle in listToggle)
        {
            if (toggle.IsAlive)
                toggle.OnValueChanged.RemoveAllListeners();
        }
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_ClosePanel);
    }

    protected override void OnDestroy()
    {
        Hide();
        luaOnShow = null;
        luaOnHide = null;
        AniCallFun = null;
    }

    /// <summary>A plain listener: <paramref name="call"/>, then the click sound; no guard.</summary>
    public void AddListenerBtn(Button button, Action call)
    {
        button.OnClick.AddListener(() =>
        {
            call();
            PlayClickSound();
        });
        listButton.Add(button);
    }

    /// <summary>A guarded listener: a second click within <see cref="ClickGuardSeconds"/> of an accepted one is refused.</summary>
    public void AddListenerClickBtn(Button button, Action call)
    {
        button.OnClick.AddListener(() => ClickButton(button, call));
        listButton.Add(button);
    }

    /// <summary>A toggle listener; inside a group only switching on sounds, so a group change sounds once.</summary>
    public void AddListenerClickToggle(Toggle toggle, Action<bool> call)
    {
        toggle.OnValueChanged.AddListener(isOn =>
        {
            if (toggle.Group is null || isOn)
                PlayClickSound();
            call(isOn);
        });
        listToggle.Add(toggle);
    }

    public void ClickButton(Button button, Action call)
    {
        if (listBtn.Contains(button))
            Util.Log("按钮连点");
        else
        {
            PlayClickSound();
            call();
            listBtn.Add(button);
        }
        // On the core entry's routine host, so the guard ends even while the panel is hidden.
        CoreEntry.gRoutineHost.StartRoutine(ReleaseGuard(listBtn, button));
    }

    private static IEnumerator ReleaseGuard(List<Button> guarded, Button button)
    {
        yield return new WaitRealSeconds(ClickGuardSeconds);
        guarded.Remove(button);
    }

    public static void PlayClickSound() => CoreEntry.gAudioMgr?.PlayUISound(ClickSoundId, null);

    public virtual void Show()
    {
        if (isShown)
            return;
        if (mCfg is { AnimationType: MainPanelUICfg.ToggleGroupAnimation }
            && CommonTools.DeepFindChild(Transform, ToggleGroupName) is RectTransform group
            && GroupPos.X == GroupPosUnset.X)
            GroupPos = group.AnchoredPosition;
        m_lastShowTime = (float)World.Time.Time;
        isShown = true;
        var ui = World.Layers.NameToLayer(CommonTools.UILayer);
        if (ui >= 0)
            CommonTools.SetLayer(SceneObject, ui);
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        if (GetComponent<InputReceiver>() is { } receiver)
            receiver.Enabled = true;
        OnShow();
        if (mCfg is not { ignoreguide: true })
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_UI_OPEN, EventParameter.Get(mPanelName));
    }

    public virtual void Hide()
    {
        if (!isShown || mCfg is null)
            return;
        m_lastShowTime = (float)World.Time.Time;
        isShown = false;
        try
        {
            var outui = World.Layers.NameToLayer(CommonTools.OutUILayer);
            if (outui >= 0)
                CommonTools.SetLayer(SceneObject, outui);
            if (GetComponent<InputReceiver>() is { } receiver)
                receiver.Enabled = false;
            OnHide();
            SceneObject.SetActive(false);
        }
        catch (Exception e)
        {
            LogMgr.VelmoLog(e.ToString());
        }
        if (!mCfg.ignoreguide)
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_UI_CLOSE, EventParameter.Get(mPanelName));
    }

    public virtual void OnShow()
    {
    }

    public virtual void OnHide()
    {
    }

    public virtual void OnReturnPrePanel(bool hasEffect) => LogMgr.VelmoLog("Error! 没有实现OnReturnPrePanel");

    public virtual void OnMsg(List<object> param)
    {
    }

    public void AnimationDialogCallBack() => AniCallFun?.Invoke();

    public void AddSubObject<T>(string name) where T : class
    {
        if (Transform.Find(name) is { } child)
            subObjects[name] = child.SceneObject;
    }

    public T? FindSubObject<T>(string name) where T : class =>
        subObjects.TryGetValue(name, out var obj) && obj.IsAlive ? obj.GetComponent<T>() : null;

    public void ConnectStart() => CallLater(ConnectTimeOutName, ConnectTimeOutSeconds);

    public virtual void ConnectTimeOut()
    {
    }

    public void ConnectSuccess() => CancelCall(ConnectTimeOutName);

    public void Close()
    {
        if (mCfg is not null)
            MainPanelMgr.Instance.Close(mCfg.panelName);
    }
}
