using Engine;
using Engine.Objects;

namespace Game.startup;

/// <summary>
/// The game's interface root, which the game initialisation makes as "UICtrl" once the game's code
/// is loaded: on its first frame it opens the game's home scene.
/// </summary>
public sealed class UICtrl : Behaviour
{
    /// <summary>
    /// Opens the home scene with the run's choices; the start-up names it before the initialisation
    /// runs. Null leaves the root waiting with a warning.
    /// </summary>
    public static Action<World>? OpenHome { get; set; }

    /// <summary>True once the home scene was asked for.</summary>
    public bool Opened { get; private set; }

    protected override void OnFirstFrame()
    {
        if (OpenHome is not { } open)
        {
            World.Console.Warning("UICtrl: nothing opens the game's home scene");
            return;
        }
        Opened = true;
        open(World);
    }
}
