using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Objects;

namespace GRELK;

/// <summary>
/// The boot entry on the first scene. It sets the process-wide settings, marks the run as a device
/// run (not the editor) and activates the object in <see cref="CoreRoot"/>, whose hot start takes
/// over. The host hands install-attribution data to it.
/// </summary>
public sealed class GameBegin : Behaviour
{
    public const string MainCulture = "en-us";

    public static GameBegin? ins;

    /// <summary>Published for code outside the framework; nothing here reads it.</summary>
    public JsonNode? m_jsonnode;

    /// <summary>The object activated on the first frame; it carries the hot start.</summary>
    public SceneObject? CoreRoot;

    public string trackerName = "";
    public string clickLabel = "";
    public string adid = "";
    public bool isSdkInit = true;

    protected override void OnCreate()
    {
        ins = this;
        // Number and date texts formatted on the main thread read the same on every device.
        Thread.CurrentThread.CurrentCulture = CultureInfo.GetCultureInfo(MainCulture);
        World.Platform.SleepTimeout = Engine.Platform.SleepTimeout.Never;
    }

    protected override void OnFirstFrame()
    {
        World.Scenes.KeepAcrossScenes(SceneObject);
        GameConst.isEditor = false;
        gotoScene();
    }

    /// <summary>Activates <see cref="CoreRoot"/>; its components are created and start.</summary>
    public void gotoScene() => CoreRoot?.SetActive(true);

    /// <summary>Install data from the host: "tracker|adid|click label"; fewer than three fields change nothing but the flag.</summary>
    public void setInstallData(string val)
    {
        isSdkInit = true;
        var fields = val.Split('|');
        World.Console.Error("setInstallData = " + val);
        if (fields.Length < 3)
            return;
        trackerName = fields[0];
        adid = fields[1];
        clickLabel = fields[2];
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this))
            ins = null;
    }
}
