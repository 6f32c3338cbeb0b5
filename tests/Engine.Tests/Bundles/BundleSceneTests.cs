/*
 * Loads scenes by name out of open bundles and checks what becomes of the world around them.
 * OpenSceneBundles opens two bundles, one with a picture and its sprite and one with a scene text
 * that points to the sprite by key, so a load has to resolve references from one bundle to the
 * other. Tests then call Load, or LoadAsync followed by World.Step, which moves the pending load
 * on frame by frame. Console errors are gathered in _errors, since a failed load reports there and
 * returns null.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Templates;

namespace Engine.Tests.Bundles;

/// <summary>
/// Needs no Dispose: the bundles here are opened from byte arrays, so no file is left to remove.
/// </summary>
public sealed class BundleSceneTests
{
    private readonly World _world = new();
    private readonly List<string> _errors = [];

    public BundleSceneTests() => _world.Console.MessageReceived += m => { if (m.Category == LogCategory.Error) _errors.Add(m.Text); };

    /// <summary>A scene bundle holding "Level": a camera and a board whose sprite shows a picture from a second bundle.</summary>
    private BundleFile OpenSceneBundles()
    {
        var picture = BundleParts.Picture(4, 4);
        // Set before AddSprite, which stores the texture by its key and refuses one without.
        picture.Key = "Textures/board.png";
        var pictures = new BundleWriter().AddTexture(picture.Key, picture).AddSprite("Sprites/board", new Sprite(picture, new Rect(0, 0, 4, 4), Vector2.Zero));
        _world.Bundles.Open(pictures.ToArray(), "pictures");

        var camera = SceneObject.CreateDetached(_world, "Main Camera");
        camera.AddComponent<Camera>();
        var board = SceneObject.CreateDetached(_world, "Board");
        board.Transform.LocalPosition = new Vector3(1, 2, 3);
        var sprite = Sprite.Create(picture, Vector2.Zero);
        // The scene text refers to the sprite by this key, so it must equal the entry name in the
        // pictures bundle.
        sprite.Key = "Sprites/board";
        board.AddComponent<SpriteRenderer>().Sprite = sprite;
        var text = TemplateText.WriteScene("Level", [camera, board]);
        return _world.Bundles.Open(new BundleWriter().AddSceneText("Scenes/Level", text).ToArray(), "scenes^level.kb")!;
    }

    [Fact]
    public void A_scene_held_by_an_open_bundle_loads_by_name_with_its_assets_from_the_other_bundles()
    {
        // Belongs to the scene that is active before the load, and has to be gone after it.
        var before = new SceneObject(_world, "Old");
        var scenes = OpenSceneBundles();
        Assert.Equal(["Level"], scenes.SceneNames);
        Assert.True(_world.Scenes.CanLoad("Level"));

        var scene = _world.Scenes.Load("Level")!;

        // The roots keep the order in which they were passed to WriteScene.
        Assert.Equal(["Main Camera", "Board"], scene.Roots.Select(r => r.Name));
        Assert.Same(scene, _world.Scenes.ActiveScene);
        Assert.False(before.IsAlive);
        var board = _world.Find("Board")!;
        Assert.Equal(new Vector3(1, 2, 3), board.Transform.LocalPosition);
        // 4 is the width of the picture in the other bundle, so the sprite was found across
        // bundles.
        Assert.Equal(4, board.GetComponent<SpriteRenderer>()!.Sprite!.Texture.Width);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Once_its_bundle_is_closed_the_scene_is_no_longer_known()
    {
        OpenSceneBundles().Close(dropTaken: false);
        Assert.False(_world.Scenes.CanLoad("Level"));
        Assert.Null(_world.Scenes.Load("Level"));
        // Single covers both calls above: CanLoad answers quietly and Load alone logs the error.
        Assert.Contains("no scene of that name", Assert.Single(_errors));
    }

    [Fact]
    public void An_asynchronous_load_with_activation_held_waits_read_at_ninety_percent_until_allowed()
    {
        var old = new SceneObject(_world, "Old");
        var scenes = OpenSceneBundles();
        var op = _world.Scenes.LoadAsync("Level");
        // Set before the first Step, because a load that is free to activate could already replace
        // the scene there.
        op.ActivationAllowed = false;
        Scene? loaded = null;
        op.Completed += o => loaded = o.Scene;

        _world.Step(1 / 60f);
        // Read, not placed: the bundle may even close now.
        scenes.Close(dropTaken: false);
        // However many frames pass, a held load stays at ReadyProgress and leaves the old scene
        // untouched.
        _world.Step(3, 1 / 60f);
        Assert.False(op.IsDone);
        Assert.Equal(SceneLoadOperation.ReadyProgress, op.Progress);
        Assert.Null(_world.Find("Board"));
        Assert.True(old.IsAlive);

        // The next step places the scene from what was read earlier, although its bundle has been
        // closed since.
        op.ActivationAllowed = true;
        _world.Step(1 / 60f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Level", loaded!.Name);
        Assert.NotNull(_world.Find("Board"));
        Assert.False(old.IsAlive);
    }

    [Fact]
    public void An_asynchronous_load_of_an_unknown_scene_ends_next_frame_with_none_even_with_activation_held()
    {
        var op = _world.Scenes.LoadAsync("Nowhere");
        // There is nothing to place, so holding activation must not keep the operation waiting for
        // good.
        op.ActivationAllowed = false;
        _world.Step(1 / 60f);
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.Contains("no scene of that name", Assert.Single(_errors));
    }

    [Fact]
    public void A_scene_text_that_cannot_be_read_is_an_error_line_not_an_exception()
    {
        // AddSceneText takes the text as it is; the type, which is no registered component, is
        // refused when the scene is loaded.
        _world.Bundles.Open(new BundleWriter().AddSceneText("Scenes/Bad", "{\"format\":\"scene/1\",\"roots\":[{\"name\":\"x\",\"components\":[{\"type\":\"System.IO.File\"}]}]}").ToArray());
        Assert.Null(_world.Scenes.Load("Bad"));
        Assert.Contains(_errors, e => e.Contains("cannot be read from its bundle") && e.Contains("Unknown component type"));
    }
}
