/*
 * Exercises the scene list of a world: scenes are registered under a name, either as a builder
 * callback or as text, and Load, LoadAsync and Unload then work by that name. A plain Load
 * replaces what was there, an additive one keeps it, and objects passed to KeepAcrossScenes
 * outlive the change.
 */
using Engine.Objects;
using Engine.Templates;
using Engine.Tests.Objects;

namespace Engine.Tests.Scenes;

public class SceneTests
{
    private readonly World _world = new();

    [Fact]
    public void Loading_a_scene_destroys_the_previous_one_except_objects_kept_across_changes()
    {
        _world.Scenes.Register("menu", (w, _) => new SceneObject(w, "menuRoot").AddComponent<HookRecorder>());
        _world.Scenes.Register("game", (w, _) => new SceneObject(w, "gameRoot"));
        _world.Scenes.Load("menu");
        var kept = new SceneObject(_world, "CoreRoot");
        // Without this call the next plain load would destroy the object along with the menu
        // scene.
        _world.Scenes.KeepAcrossScenes(kept);
        var menuRoot = _world.Find("menuRoot")!;
        // Fetched while the object lives, so its journal can still be read after the load has
        // destroyed it.
        var recorder = menuRoot.GetComponent<HookRecorder>()!;

        var game = _world.Scenes.Load("game");

        Assert.False(menuRoot.IsAlive);
        Assert.Contains("r:destroy", recorder.Journal);
        Assert.True(kept.IsAlive);
        Assert.Same(kept, _world.Find("CoreRoot"));
        Assert.Same(game, _world.Scenes.ActiveScene);
        Assert.Equal("game", _world.Find("gameRoot")!.Scene!.Name);
    }

    [Fact]
    public void Additive_loads_and_unloads_by_name()
    {
        _world.Scenes.Register("a", (w, _) => new SceneObject(w, "inA"));
        _world.Scenes.Register("b", (w, _) => new SceneObject(w, "inB"));
        _world.Scenes.Load("a");
        _world.Scenes.Load("b", additive: true);
        Assert.NotNull(_world.Find("inA"));
        Assert.True(_world.Scenes.Unload("a"));
        Assert.Null(_world.Find("inA"));
        Assert.NotNull(_world.Find("inB"));
        // The scene is already gone, so a second unload reports false instead of throwing.
        Assert.False(_world.Scenes.Unload("a"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_loads_nothing()
    {
        var errors = new List<string>();
        _world.Console.MessageReceived += m => errors.Add(m.Text);
        // An unknown name gives null and a log line, not an exception.
        Assert.Null(_world.Scenes.Load("nowhere"));
        Assert.Contains(errors, e => e.Contains("nowhere"));
    }

    [Fact]
    public void A_scene_in_text_form_loads_and_an_async_load_completes_next_frame()
    {
        var source = new World();
        var root = new SceneObject(source, "Controlador");
        new SceneObject(source, "Camera").Transform.SetParent(root.Transform);
        var text = TemplateText.WriteScene("level", [root]);

        _world.Scenes.RegisterText("level", text);
        // The operation stays pending until the world steps, so the objects can be looked up only
        // after Step.
        var op = _world.Scenes.LoadAsync("level");
        Assert.False(op.IsDone);
        _world.Step(0.1f);
        Assert.True(op.IsDone);
        Assert.Equal("level", op.Scene!.Name);
        Assert.NotNull(_world.Find("Controlador/Camera"));
    }
}
