using Content.Build;
using Engine;
using Engine.Logging;
using Engine.Objects;
using Engine.Templates;
using Game.startup;
using GRELK;

namespace Content.Startup;

/// <summary>
/// The templates of the start-up: the update window, the panel that reports the external services
/// ready, the holder made when the initialisation starts, and the game's interface root that opens
/// the home scene.
/// </summary>
public static class StartupTemplates
{
    public static void AddTo(ContentSet set, EngineConsole? console)
    {
        var world = new World(new WorldOptions { Console = console });
        var roots = new (string Key, SceneObject Root)[]
        {
            (WinUpdate.TemplatePath, UpdateWindowBuilder.Build(world)),
            (InitGame.ThirdPartyPanelPath, With<ThirdPartyPanel>(world, "ThirdPartyPanel")),
            (InitGame.UIInitPath, SceneObject.CreateDetached(world, "UIInit")),
            (InitGame.UIRootPath, With<UICtrl>(world, InitGame.UIRootName)),
        };
        set.AddReached(roots.Select(r => r.Root));
        foreach (var (key, root) in roots)
            set.AddAsset(key, new ObjectTemplate(root));
    }

    private static SceneObject With<T>(World world, string name) where T : Component, new()
    {
        var root = SceneObject.CreateDetached(world, name);
        root.AddComponent<T>();
        return root;
    }
}
