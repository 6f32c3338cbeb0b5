using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Objects;
using Engine.Templates;
using Engine.UI;
using GRELK;

namespace Framework.Tests.versions;

/// <summary>
/// The update window's object tree with the parts its set-up looks for by path, and a logo whose
/// armature has the animations "start" and "idle" of <see cref="LogoSeconds"/> each.
/// </summary>
internal static class UpdateWindowTree
{
    public const float LogoSeconds = 0.5f;

    /// <summary>
    /// Each path with its kind of component, "" meaning a bare object. A parent must stand before
    /// its children, because Fill looks the parent up in the tree built so far.
    /// </summary>
    private static readonly (string Path, string Kind)[] Parts =
    [
        ("Splash", ""), ("Splash/companyImg", "raw"),
        ("UpdateUI", ""), ("UpdateUI/companyImg (1)", "raw"), ("UpdateUI/Slider", "slider"), ("UpdateUI/Slider/updatePro", "text"),
        ("UpdateUI/Tip", "text"), ("UpdateUI/Text", "text"), ("UpdateUI/Text/lab_version", "text"), ("UpdateUI/ErrorTip", "text"),
        ("UpdateUI/TipWindow", ""), ("UpdateUI/TipWindow/Frame", ""), ("UpdateUI/TipWindow/Frame/Desc", "text"),
        ("UpdateUI/TipWindow/Frame/Ok", "button"), ("UpdateUI/TipWindow/Frame/Cancel", "button"), ("UpdateUI/TipWindow/Frame/Sure", "button"),
        ("InitUI", ""), ("InitUI/Text", "text"), ("InitUI/Text/lab_version", "text"), ("InitUI/Icon", ""), ("InitUI/companyImg (1)", "raw"),
        ("InitUI/Slot", ""), ("InitUI/Slot/Pro", ""), ("InitUI/Tip", "text"), ("InitUI/logo", "armature"),
        ("Canvas", ""), ("Canvas/loading", ""),
    ];

    /// <summary>A window in the scene, set up (its splash routine started).</summary>
    public static WinUpdate Shown(World world, Action<SceneObject>? before = null)
    {
        var root = new SceneObject(world, WinUpdate.ObjectName, rectTransform: true);
        Fill(world, root);
        // Runs when the tree is complete but the window is not yet attached, so a test can remove
        // or change parts before set-up looks for them.
        before?.Invoke(root);
        var window = root.AddComponent<WinUpdate>();
        // The instance is set by hand before onInit, so code reached from the set-up already finds
        // this window.
        WinUpdate._instance = window;
        window.onInit();
        return window;
    }

    /// <summary>The window as a template (detached), for a bundle.</summary>
    public static ObjectTemplate Template(World world)
    {
        var root = SceneObject.CreateDetached(world, WinUpdate.ObjectName, rectTransform: true);
        Fill(world, root);
        // onInit is not called here; a window made from the template still has to be set up by
        // whoever creates it.
        root.AddComponent<WinUpdate>();
        return new ObjectTemplate(root);
    }

    /// <summary>
    /// A path that is not in the tree makes this throw instead of returning null, so a mistyped
    /// path fails the test at once.
    /// </summary>
    public static SceneObject Part(WinUpdate window, string path) => window.Transform.Find(path)!.SceneObject;

    public static Text TextOf(WinUpdate window, string path) => Part(window, path).GetComponent<Text>()!;

    private static void Fill(World world, SceneObject root)
    {
        foreach (var (path, kind) in Parts)
        {
            // "UpdateUI/Slider/updatePro" splits into the parent "UpdateUI/Slider" and the name
            // "updatePro". Without a slash the index is -1, so the parent is the root and the name
            // starts at 0, the whole path.
            var slash = path.LastIndexOf('/');
            var parent = slash < 0 ? root.Transform : root.Transform.Find(path[..slash])!;
            // Children are created the way the root was: a root without a scene is a detached
            // template, and its parts must stay out of the scene too.
            var obj = root.Scene is null
                ? SceneObject.CreateDetached(world, path[(slash + 1)..], rectTransform: true)
                : new SceneObject(world, path[(slash + 1)..], rectTransform: true);
            obj.Transform.SetParent(parent, keepWorld: false);
            switch (kind)
            {
                case "raw":
                    obj.AddComponent<RawImage>().Texture = new Engine.Rendering.Texture(2, 2);
                    break;
                case "slider":
                    obj.AddComponent<Slider>();
                    break;
                case "text":
                    // A known text in every label, so a test can tell one the window has written
                    // from one it left alone.
                    obj.AddComponent<Text>().Content = "authored";
                    break;
                case "button":
                    obj.AddComponent<Button>();
                    break;
                case "armature":
                    var armature = obj.AddComponent<Armature>();
                    // With this off and the object made inactive below, the logo does not play
                    // until something activates it and starts an animation.
                    armature.PlayOnStart = false;
                    armature.Animations =
                    [
                        new ArmatureAnimation { Name = "start", Duration = LogoSeconds, Tracks = [new ArmatureTrack("", ArmatureChannel.ScaleX, new ArmatureKey(0, 0.5f), new ArmatureKey(LogoSeconds, 1f))] },
                        new ArmatureAnimation { Name = "idle", Duration = LogoSeconds, Tracks = [new ArmatureTrack("", ArmatureChannel.Rotation, new ArmatureKey(0, 0f), new ArmatureKey(LogoSeconds, 10f))] },
                    ];
                    obj.SetActive(false);
                    break;
            }
        }
        ((RectTransform)root.Transform.Find("InitUI/Slot/Pro")!).SizeDelta = new Vector2(1, 23);
    }
}

/// <summary>A version manager that records what the window asks of it.</summary>
internal sealed class FakeVersionManager : IUpdateWindowSource
{
    public event Action<VersionProgressEvent>? OnVersionProgressEvent;

    public event Action? OnVersionErrorEvent;

    public string strErrorTip { get; set; } = "";

    public bool ShowAb { get; set; }

    public int LocalResVersion { get; set; } = 1000;

    /// <summary>
    /// Counts the calls of CheckResVersion, the request the window makes for another try.
    /// </summary>
    public int Retries { get; private set; }

    /// <summary>
    /// An event without listeners is null, which counts as 0; a test can thus see the window
    /// subscribe and unsubscribe.
    /// </summary>
    public int ProgressListeners => OnVersionProgressEvent?.GetInvocationList().Length ?? 0;

    public int ErrorListeners => OnVersionErrorEvent?.GetInvocationList().Length ?? 0;

    public int GetLocalResVersion() => LocalResVersion;

    public void CheckResVersion() => Retries++;

    /// <summary>
    /// Listeners run inside this call, so their effect can be checked right after it.
    /// </summary>
    public void Notify(VersionProgressEvent data) => OnVersionProgressEvent?.Invoke(data);

    public void Fail(string text)
    {
        // The text is set before the event is raised, because the event carries no data and a
        // listener has to read the text from here.
        strErrorTip = text;
        OnVersionErrorEvent?.Invoke();
    }
}
