using Engine.Objects;
using GRELK;

namespace Game.startup;

/// <summary>
/// The game's interface root, which the game initialisation makes as "UICtrl" once the game's code
/// is loaded. It waits for the update window's gate (its logo has ended and its initialisation bar
/// is full; at once when no window is shown), then opens the game's home scene with the run's
/// choices (<see cref="GameSceneEntry.RunChoices"/>) and closes the window. When the window showed
/// no update (nothing was downloaded, no dialog), the logo covers no wait of the player's: the home
/// scene opens once the initialisation bar is full, without waiting for the logo to end.
/// </summary>
public sealed class UICtrl : Behaviour
{
    /// <summary>True once the home scene was asked for (it is asked for once).</summary>
    public bool Opened { get; private set; }

    protected override void OnFirstFrame() => OpenWhenTheGateIsOpen();

    protected override void OnFrame() => OpenWhenTheGateIsOpen();

    private void OpenWhenTheGateIsOpen()
    {
        if (Opened || WinUpdate._instance is { IsAlive: true } window && !WinUpdate.isCanOpen && !NothingWasUpdated(window))
            return;
        Opened = true;
        GameSceneEntry.Open(GameSceneEntry.RunChoices);
        WinUpdate._instance?.CloseView();
    }

    private static bool NothingWasUpdated(WinUpdate window) => window.InitBarFull && !window.ShowedUpdate;
}
