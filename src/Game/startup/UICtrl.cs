using Engine.Objects;
using GRELK;

namespace Game.startup;

/// <summary>
/// The game's interface root, which the game initialisation makes as "UICtrl" once the game's code
/// is loaded. It waits for the update window's gate (its logo has ended and its initialisation bar
/// is full; at once when no window is shown), then opens the game's home scene with the run's
/// choices (<see cref="GameSceneEntry.RunChoices"/>) and closes the window.
/// </summary>
public sealed class UICtrl : Behaviour
{
    /// <summary>True once the home scene was asked for (it is asked for once).</summary>
    public bool Opened { get; private set; }

    protected override void OnFirstFrame() => OpenWhenTheGateIsOpen();

    protected override void OnFrame() => OpenWhenTheGateIsOpen();

    private void OpenWhenTheGateIsOpen()
    {
        if (Opened || WinUpdate._instance is { IsAlive: true } && !WinUpdate.isCanOpen)
            return;
        Opened = true;
        GameSceneEntry.Open(GameSceneEntry.RunChoices);
        WinUpdate._instance?.CloseView();
    }
}
