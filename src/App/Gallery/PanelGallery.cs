using Content.Panels;
using Engine;
using Engine.Objects;
using Game.puzzle;
using GRELK;

namespace App.Gallery;

/// <summary>
/// The panel gallery: the framework's panel managers started the way the game starts them (the
/// load module over the packaged bundles, the interface root, the panel configurations), then a
/// walk through their rules one step per press of "Next ›", each step saying on screen what it
/// shows. Every step and the managers' state after it are written to the log, which the window
/// test reads.
/// </summary>
internal static class PanelGallery
{
    public const string LogPrefix = "panel gallery: ";

    public static void Build(World world)
    {
        CoreWorld.Use(world);
        GameConst.isEditor = false;
        // The panels' templates name component types of the framework, the game and the content.
        world.ComponentTypes.AddAssembly(typeof(PanelBase).Assembly);
        world.ComponentTypes.AddAssembly(typeof(ScreenLanguage).Assembly);
        world.ComponentTypes.AddAssembly(typeof(PanelTemplates).Assembly);
        var holder = new SceneObject(world, "HotStart");
        world.Scenes.KeepAcrossScenes(holder);
        holder.AddComponent<LoadModule>().Init(null);
        var mgr = MainPanelMgr.Instance;
        mgr.Init();
        if (mgr.uUIRootObj is null)
        {
            world.Console.Error(LogPrefix + "the interface root '" + mgr.uUIRootPath + "' is not in the bundles; build the app to make them");
            return;
        }
        mgr.initCfg(PanelCatalogue.All());
        new SceneObject(world, "PanelGallery").AddComponent<PanelGalleryDriver>();
    }
}
