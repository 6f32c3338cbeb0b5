using Engine.Objects;
using Game;

namespace Launcher;

/// <summary>
/// The start-up code that continues after the hot start: the component of the template
/// "UI/Prefabs/HotInit/UICtrl", loaded from the signed code module "Lobby^plugin^plugin_4.bytes".
/// It opens the game's home scene with the choices the executable left for this run.
/// </summary>
public sealed class HotInitCtrl : Behaviour
{
    /// <summary>True once the game's scene was asked for (it is asked for once).</summary>
    public bool Opened { get; private set; }

    protected override void OnFirstFrame()
    {
        if (Opened)
            return;
        Opened = true;
        World.Console.Log("Start-up code running: opening the game.");
        GameSceneEntry.Open(GameSceneEntry.RunChoices);
    }
}
