using Engine;
using Game.catalogue;
using GRELK;

namespace Game;

/// <summary>
/// Opens the game's main scene, "Scenes/Catalogue" (the home screen, the level list, the gallery
/// and the play screens), from the content through the framework's load module: from bundles, or
/// in editor mode (<see cref="GameConst.isEditor"/>) from the content build's unpacked output.
/// The app's start, the hot start's launcher and the game initialisation's "UICtrl" all call
/// <see cref="Open"/>; nothing at run time builds the scene in code.
/// </summary>
public static class GameSceneEntry
{
    public const string SceneName = "Scenes/Catalogue";

    /// <summary>
    /// The choices of this run, set by the executable before start-up; the start-up code that runs
    /// after the hot start opens the scene with them.
    /// </summary>
    public static GameSceneChoices RunChoices { get; set; } = new();

    /// <summary>The packaged catalogue text the content build stores beside the scenes.</summary>
    public const string CatalogueTextKey = "Data/Catalogue/catalogue";

    /// <summary>
    /// Loads and enters the scene synchronously in the framework's world (<see cref="CoreWorld"/>)
    /// and applies <paramref name="choices"/>. The load module on hand is used, or one is started
    /// on "CoreRoot". Null, with an error line, when the scene could not be loaded.
    /// </summary>
    public static CatalogueSceneParts? Open(GameSceneChoices choices)
    {
        ArgumentNullException.ThrowIfNull(choices);
        var world = CoreWorld.Required;
        var module = LoadModule.Instance ?? StartLoadModule();
        var entered = false;
        module.LoadScene(SceneName, result => entered = result is true, false, true);
        var parts = entered ? world.FindAny<CatalogueSceneParts>(includeInactive: true) : null;
        if (parts is null)
        {
            world.Console.Error($"The game scene '{SceneName}' could not be opened{(entered ? ": it has no catalogue scene parts" : "")}.");
            return null;
        }
        Apply(world, parts, choices);
        Engine.Diagnostics.StartupTrace.Mark("scene-applied");
        return parts;
    }

    /// <summary>Applies the run's choices to a scene that has entered.</summary>
    public static void Apply(World world, CatalogueSceneParts parts, GameSceneChoices choices)
    {
        if (choices.Seed is { } seed)
        {
            // One source for both controllers, as a script expects the shuffles to draw in order.
            var random = new Random(seed);
            parts.Ui.Random = random;
            parts.Level.Random = random;
        }
        if (choices.CatalogueText is { } text)
            parts.Loader.textURL = text;
        parts.Loader.Begin();
        parts.Ui.Begin();
        parts.OwnPicturePath = choices.OwnPicturePath;
        if (choices.StartInGallery)
            parts.OpenGallery();
        else
            parts.OpenHome();
        if (choices.Level is { } level)
            OpenLevelOnFirstFrame(world, parts, level);
    }

    private static LoadModule StartLoadModule()
    {
        var module = CoreEntry.CoreRootObj.AddComponent<LoadModule>();
        module.Init(null);
        return module;
    }

    // The level controller wires its buttons on its first frame, so the level opens once that has run.
    private static void OpenLevelOnFirstFrame(World world, CatalogueSceneParts parts, int level)
    {
        void Open()
        {
            world.InputStage -= Open;
            parts.Home?.SetActive(false);
            parts.Level.StartNode?.SetActive(false);
            parts.Level.gotoLevel(level);
        }
        world.InputStage += Open;
    }
}
