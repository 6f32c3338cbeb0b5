using System.Numerics;
using Engine;
using Engine.Bundles;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using Framework.Tests.assets;
using GRELK;

namespace Framework.Tests.ui;

/// <summary>A panel subclass that counts its hooks and its connection time-outs.</summary>
public sealed class RecordingPanel : PanelBase
{
    [TemplateIgnore]
    public int Shown;

    [TemplateIgnore]
    public int Hidden;

    [TemplateIgnore]
    public int TimeOuts;

    public override void OnShow() => Shown++;

    public override void OnHide() => Hidden++;

    public override void ConnectTimeOut() => TimeOuts++;
}

/// <summary>
/// Panels as content: the interface root, the 3D root and one template per configuration, written
/// by the bundle writer into a temporary data folder and loaded through the load module and the
/// resource loader; the main panel manager initialised with the configurations.
/// </summary>
internal sealed class PanelTestSet : IDisposable
{
    public const string PanelFolder = "UI/Prefabs/Panels/";

    /// <summary>A folder (so a bundle) of its own, holding none of the templates.</summary>
    public const string MissingFolder = "UI/Prefabs/Missing/";

    /// <param name="moreRoots">adds templates of its own to the bundle of the interface roots ("UI/Prefabs/root/FirstRes").</param>
    public PanelTestSet(IEnumerable<MainPanelUICfg> configs, Action<BundleTestSet>? moreContent = null, IReadOnlyCollection<string>? storedActive = null, bool init = true,
        Action<BundleTestSet, BundleWriter>? moreRoots = null, Engine.Work.IWorkRunner? work = null)
    {
        Configs = configs.ToList();
        Set = new BundleTestSet(work: work);
        var world = Set.World;
        world.ComponentTypes.AddAssembly(typeof(RecordingPanel).Assembly);
        Set.AddBundle("ui^prefabs^root^firstres.kb", fill: w =>
        {
            w.AddTemplate("UI/Prefabs/root/FirstRes/uUIRoot", UiRoot(world))
                .AddTemplate("UI/Prefabs/root/FirstRes/UIRoot3D", new ObjectTemplate(Inactive(SceneObject.CreateDetached(world, "UIRoot3D"))));
            moreRoots?.Invoke(Set, w);
        });
        // One bundle per template folder, named as the loader names it.
        var made = Configs.Where(c => !c.prefabPath.StartsWith(MissingFolder, StringComparison.Ordinal)).DistinctBy(c => c.prefabPath);
        foreach (var bundle in made.GroupBy(c => FileHelper.CheckBundleName(c.prefabPath)))
        {
            Set.AddBundle(bundle.Key, fill: w =>
            {
                foreach (var cfg in bundle)
                    w.AddTemplate(cfg.prefabPath, PanelTemplate(world, cfg.panelName, storedActive?.Contains(cfg.panelName) == true));
            });
        }
        moreContent?.Invoke(Set);
        Set.Start();
        Mgr = MainPanelMgr.Instance;
        if (init)
        {
            Mgr.Init();
            Mgr.initCfg(Configs);
        }
    }

    public BundleTestSet Set { get; }

    public List<MainPanelUICfg> Configs { get; }

    public MainPanelMgr Mgr { get; }

    public World World => Set.World;

    public static MainPanelUICfg Cfg(string name, int type = MainPanelUICfg.FullPanelType, int layer = 1, int sub = 0,
        bool cache = false, bool preload = false, bool ignoreguide = false, bool fullview = false, int animation = 0, bool template = true) => new()
        {
            panelName = name,
            type = type,
            enumLayerType = layer,
            subTypeLayer = sub,
            cache = cache,
            preload = preload,
            ignoreguide = ignoreguide,
            fullview = fullview,
            AnimationType = animation,
            prefabPath = template ? PanelFolder + name : MissingFolder + name,
        };

    public static MainPanelUICfg Dialog(string name, bool cache = false, bool preload = false, bool ignoreguide = false) =>
        Cfg(name, MainPanelUICfg.DialogType, cache: cache, preload: preload, ignoreguide: ignoreguide);

    /// <summary>The interface root: a scaled canvas with the three layer children and the interface camera.</summary>
    private static ObjectTemplate UiRoot(World world)
    {
        var root = SceneObject.CreateDetached(world, "uUIRoot", rectTransform: true);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        foreach (var name in new[] { "BackgroundUI", "PopUI", "TopUI" })
        {
            var layer = SceneObject.CreateDetached(world, name, rectTransform: true);
            layer.Transform.SetParent(root.Transform, keepWorld: false);
            layer.RectTransform!.Stretch();
        }
        var camera = SceneObject.CreateDetached(world, "UICamera");
        camera.AddComponent<Camera>();
        camera.Transform.SetParent(root.Transform, keepWorld: false);
        return new ObjectTemplate(Inactive(root));
    }

    /// <summary>A panel template: canvas, input receiver, the recording panel, a button, a toggle group child and an inactive child.</summary>
    private static ObjectTemplate PanelTemplate(World world, string name, bool active)
    {
        var root = SceneObject.CreateDetached(world, name, rectTransform: true);
        root.RectTransform!.Stretch();
        root.RectTransform.SizeDelta = new Vector2(30, 40);
        root.AddComponent<Canvas>();
        root.AddComponent<InputReceiver>();
        root.AddComponent<RecordingPanel>();
        var button = SceneObject.CreateDetached(world, "Button", rectTransform: true);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        button.Transform.SetParent(root.Transform, keepWorld: false);
        var group = SceneObject.CreateDetached(world, "ToggleGroup", rectTransform: true);
        group.RectTransform!.AnchoredPosition = new Vector2(12, 34);
        group.Transform.SetParent(button.Transform, keepWorld: false);
        var hidden = SceneObject.CreateDetached(world, "Hidden", rectTransform: true);
        hidden.SetActive(false);
        hidden.Transform.SetParent(root.Transform, keepWorld: false);
        if (!active)
            root.SetActive(false);
        return new ObjectTemplate(root);
    }

    private static SceneObject Inactive(SceneObject obj)
    {
        obj.SetActive(false);
        return obj;
    }

    public RecordingPanel Panel(string name) => (RecordingPanel)(Mgr.GetLoadedPanel(name) ?? throw new InvalidOperationException(name + " is not made"));

    /// <summary>Frames of no time.</summary>
    public void Frames(int count = 1) => World.Step(count, 0f);

    /// <summary>One frame of the given seconds.</summary>
    public void Advance(float seconds) => World.Step(seconds);

    /// <summary>Shows a full panel and runs the frame its delayed switch needs.</summary>
    public void Show(string name)
    {
        Mgr.ShowPanel(name);
        Advance(1 / 60f);
        Advance(1 / 60f);
    }

    public List<string> Logs => Set.Logs;

    public List<string> Errors => Set.Errors;

    public void Dispose() => Set.Dispose();
}
