/*
 * Checks what a world's render registry reports as renderers and cameras come, go and change, and
 * what a renderer derives from its material, mesh, sprite and transform. Components enter the
 * registry by being added to scene objects of the world, so the tests change the components and
 * then read the lists back. The screen size test builds registries of its own, because it needs
 * control of the size source.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderRegistryTests
{
    private readonly World _world = new();

    [Fact]
    public void Renderers_are_listed_exactly_while_they_are_switched_on()
    {
        var a = new SceneObject(_world, "a").AddComponent<MeshRenderer>();
        var b = new SceneObject(_world, "b").AddComponent<SpriteRenderer>();
        var c = new SceneObject(_world, "c").AddComponent<SpriteRenderer>();
        // A fourth renderer sits on a detached object, which is not part of the scene, so the
        // count below stays at three.
        SceneObject.CreateDetached(_world, "template").AddComponent<SpriteRenderer>();
        Assert.Equal(3, _world.Rendering.Renderers.Count);

        // Two separate switches are tried: the component's own and the one of its scene object.
        // Either takes the renderer off the list.
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        Assert.Equal([c], _world.Rendering.Renderers);

        a.Enabled = true;
        b.SceneObject.SetActive(true);
        _world.Destroy(c.SceneObject);
        // Destroy takes effect during a step, so the list is read only after one has run.
        _world.Step(0.016f);
        Assert.Equal(2, _world.Rendering.Renderers.Count);
        Assert.Contains(a, _world.Rendering.Renderers);
        Assert.Contains(b, _world.Rendering.Renderers);
    }

    [Fact]
    public void Cameras_come_lowest_depth_first_and_the_tagged_one_is_the_main_camera()
    {
        Camera Make(string name, float depth, string tag = "Untagged")
        {
            var obj = new SceneObject(_world, name) { Tag = tag };
            var cam = obj.AddComponent<Camera>();
            // The depth is set after the camera was added, so the registry has to order by the
            // current value and not by the one at registration.
            cam.Depth = depth;
            return cam;
        }

        Assert.Null(_world.Rendering.MainCamera);
        var ui = Make("ui", 5);
        var back = Make("back", -1);
        Assert.Same(back, Camera.Main(_world)); // nothing tagged: the first to draw
        var main = Make("main", 0, RenderRegistry.MainCameraTag);

        Assert.Equal([back, main, ui], _world.Rendering.Cameras);
        Assert.Same(main, Camera.Main(_world));

        ui.Depth = -5;
        Assert.Equal([ui, back, main], _world.Rendering.Cameras);
        // With the tagged camera off, the choice falls back to the lowest depth, now ui at -5.
        main.Enabled = false;
        Assert.Same(ui, _world.Rendering.MainCamera);
    }

    [Fact]
    public void The_material_of_a_renderer_is_its_own_copy_and_the_shared_one_stays_shared()
    {
        var shared = new Material(new Shader("Pieces")) { Color = Color.Red };
        shared.EnableKeyword("MASK_OFF");
        var a = new SceneObject(_world, "a").AddComponent<MeshRenderer>();
        var b = new SceneObject(_world, "b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material makes the copy and puts it in place of the renderer's shared
        // material; later reads return that same copy. Only the material is copied, and both keep
        // pointing to one shader.
        var own = a.Material!;
        own.Color = Color.Blue;
        own.DisableKeyword("MASK_OFF");

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        Assert.True(shared.IsKeywordEnabled("MASK_OFF"));
        Assert.Same(shared.Shader, own.Shader);
    }

    [Fact]
    public void Renderer_bounds_follow_the_mesh_or_sprite_and_the_transform()
    {
        var obj = new SceneObject(_world, "piece");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        // The vertices span 1 x 1 x 0 around the origin, so scale 2 and the position give a size
        // of 2 x 2 x 0 centred on (1, 2, 3).
        var mesh = new Mesh { Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0)], Triangles = [0, 1, 2] };
        obj.AddComponent<MeshHolder>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();

        Assert.Same(mesh, renderer.Mesh);
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), new Vector3(2, 2, 0)), renderer.WorldBounds);

        // 200 x 100 pixels at 100 pixels a unit are 2 x 1 units. The zero pivot puts the
        // bottom-left corner on the object, hence the centre (1, 0.5).
        var sprite = Sprite.Create(new Texture(200, 100), Vector2.Zero, 100f);
        var sr = new SceneObject(_world, "bg").AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        Assert.Equal(new Bounds(new Vector3(1, 0.5f, 0), new Vector3(2, 1, 0)), sr.WorldBounds);
        // Flipping mirrors around the pivot, not the sprite's middle: x from 0 to 2 becomes -2 to
        // 0, with its centre at -1.
        sr.FlipX = true;
        Assert.Equal(new Bounds(new Vector3(-1, 0.5f, 0), new Vector3(2, 1, 0)), sr.WorldBounds);
    }

    [Fact]
    public void Screen_size_follows_its_source_until_one_is_set()
    {
        var screen = new Vector2(300, 600);
        // The lambda captures the variable, so changing screen below shows that the source is
        // asked again on a read and not just once.
        var registry = new RenderRegistry(() => screen);

        Assert.Equal(new Vector2(300, 600), registry.ScreenSize);
        screen = new Vector2(320, 640);
        Assert.Equal(new Vector2(320, 640), registry.ScreenSize);
        registry.ScreenSizeOverride = new Vector2(10, 20);
        Assert.Equal(new Vector2(10, 20), registry.ScreenSize);
        registry.ScreenSizeOverride = null;
        Assert.Equal(new Vector2(320, 640), registry.ScreenSize);
        Assert.Equal(RenderRegistry.DefaultScreenSize, new RenderRegistry().ScreenSize);
    }
}
