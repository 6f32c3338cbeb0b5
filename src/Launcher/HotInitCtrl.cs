using Engine.Objects;
using Game;
using GRELK;

namespace Launcher;

/// <summary>
/// The start-up code that continues after the hot start: the component of the template
/// "UI/Prefabs/HotInit/UICtrl", loaded from the signed code module "Lobby^plugin^plugin_4.bytes".
/// It starts the version manager on the release the hot start found (its update window, the
/// resource update and the sub-packages) and the game initialisation, which waits for the
/// resources and then opens the game's home scene with the choices the executable left for this run.
/// In editor mode there is nothing to update: the home scene opens at once.
/// </summary>
public sealed class HotInitCtrl : Behaviour
{
    /// <summary>
    /// Real seconds the version manager waits for its server before letting the player in, when the
    /// hot start found no server (it waited in vain, none is configured, or the device is offline):
    /// that wait is not made twice.
    /// </summary>
    public const float WaitAfterNoServerSeconds = 0.5f;

    /// <summary>True once the start-up was set going (it is, once).</summary>
    public bool Opened { get; private set; }

    /// <summary>The version manager this start-up runs, or null (editor mode).</summary>
    public CVersionManager? VersionManager { get; private set; }

    protected override void OnFirstFrame()
    {
        if (Opened)
            return;
        Opened = true;
        World.Console.Log("Start-up code running: opening the game.");
        if (GameConst.isEditor)
        {
            GameSceneEntry.Open(GameSceneEntry.RunChoices);
            return;
        }
        var release = GameConst.CdnUrl.Length > 0 ? GameConst.CdnUrl : GameConst.VesionUrl;
        // No content server for this run (a picture server given from outside, or the embedded one
        // could not start): there is nobody to ask, so the review says "no update" at once instead
        // of asking an address that is none, once a second, for the whole run.
        CVersionManager.ReviewRequester = release.Length > 0 ? null : NoServerReview;
        VersionManager = CVersionManager.StartOnRelease(release);
        if (HotStart.ins is not { Description: not null, StartedWithoutServer: false } || World.Web.Reachability == Engine.Web.Reachability.None)
            VersionManager.m_enterWithInstalledSeconds = WaitAfterNoServerSeconds;

        // The game initialisation comes disabled: it goes on once the external services report,
        // which they do once the version manager has declared the resources ready.
        var holder = new SceneObject(World, "HotInitUICtrl");
        holder.SetActive(false);
        World.Scenes.KeepAcrossScenes(holder);
        holder.AddComponent<InitGame>().Enabled = false;
        holder.SetActive(true);
    }

    private static void NoServerReview(CVersionManager manager)
    {
        manager.World.Console.Log(NoServerLine);
        manager.isArraign = 1;
        manager.RequestReviewVersionSuccess();
    }

    /// <summary>The log line of a run that has no content server to update from.</summary>
    public const string NoServerLine = "No content server for this run: the version manager keeps the installed content.";
}
