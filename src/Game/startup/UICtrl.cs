using Engine.Objects;
using GRELK;

namespace Game.startup;

/// <summary>
/// The game's interface root, which the game initialisation makes as "UICtrl" once the game's code
/// is loaded. It waits for the update window's gate (its logo has ended and its initialisation bar
/// is full; at once when no window is shown), then opens the game's home scene and closes the window.
/// </summary>
public sealed class UICtrl : Behaviour
{
    /// <summary>The run's choices the home scene opens with; the start-up sets them before the initialisation runs.</summary>
    public static GameSceneChoices Choices { get; set; } = new();

    /// <summary>True once the home scene was asked for (it is asked for once).</summary>
    public bool Opened { get; private set; }

    protected override void OnFirstFrame() => OpenWhenTheGateIsOpen();

    protected override void OnFrame() => OpenWhenTheGateIsOpen();

    private void OpenWhenTheGateIsOpen()
    {
        if (Opened || WinUpdate._instance is { IsAlive: true } && !WinUpdate.isCanOpen)
            return;
        Opened = true;
        GameSceneEntry.Open(Choices);
        WinUpdate._instance?.CloseView();
    }
}
