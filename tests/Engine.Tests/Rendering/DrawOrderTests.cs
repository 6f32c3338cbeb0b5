/*
 * Checks which renderers a camera's draw list holds and in what order. Add and Camera place
 * objects in the test's world, and Drawn has the world's rendering fill the shared list and
 * returns the object names, first drawn first. The order is render queue, then sorting order, then
 * depth from far to near, with ties left in the order they were added.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DrawOrderTests
{
    private readonly World _world = new();
    private readonly Engine.Rendering.Sprite _sprite = Engine.Rendering.Sprite.Create(new Texture(4, 4), Vector2.Zero, 4f);
    private readonly List<Renderer> _list = [];

    private SpriteRenderer Add(string name, float z, int order = 0, int layer = 0, Material? material = null)
    {
        var obj = new SceneObject(_world, name) { Layer = layer };
        obj.Transform.Position = new Vector3(0, 0, z);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = _sprite;
        r.SortingOrder = order;
        r.SharedMaterial = material;
        return r;
    }

    private Camera Camera()
    {
        var obj = new SceneObject(_world, "cam");
        // The camera looks along positive z from -10, so a smaller z is nearer to it.
        obj.Transform.Position = new Vector3(0, 0, -10);
        return obj.AddComponent<Camera>();
    }

    private string[] Drawn(Camera cam)
    {
        _world.Rendering.CollectDrawList(cam, _list);
        return [.. _list.Select(r => r.SceneObject.Name)];
    }

    [Fact]
    public void Far_things_draw_first_so_smaller_z_ends_up_on_top()
    {
        var cam = Camera();
        Add("placed", 1f);
        Add("loose", 0f);
        Add("picked last", -0.02f);
        Add("picked first", -0.01f);

        Assert.Equal(["placed", "loose", "picked first", "picked last"], Drawn(cam));
    }

    [Fact]
    public void Render_queue_then_sorting_order_come_before_depth()
    {
        var cam = Camera();
        var opaque = new Material { RenderQueue = Material.GeometryQueue };
        var overlay = new Material { RenderQueue = 4000 };
        Add("overlay", 5f, material: overlay);
        Add("front but low order", -5f, order: -1);
        Add("back high order", 5f, order: 2);
        Add("opaque near", -8f, material: opaque);
        Add("plain", 0f);

        // The lower queue puts "opaque near" first although it is nearest at z = -8, and queue
        // 4000 puts "overlay" last. Between them the orders -1, 0 and 2 decide, against their
        // depths of -5, 0 and 5.
        Assert.Equal(["opaque near", "front but low order", "plain", "back high order", "overlay"], Drawn(cam));
    }

    [Fact]
    public void Only_renderers_on_seen_layers_with_something_to_draw_are_listed_and_ties_keep_their_order()
    {
        var cam = Camera();
        cam.CullingMask = _world.Layers.Mask("Default", "effect");
        Add("a", 0f);
        Add("ui", 0f, layer: _world.Layers.NameToLayer("UI"));
        Add("b", 0f, layer: _world.Layers.NameToLayer("effect"));
        // A renderer without a sprite or a mesh has nothing to draw and must be left out, even on
        // a visible layer.
        Add("empty", 0f).Sprite = null;
        new SceneObject(_world, "no mesh").AddComponent<MeshRenderer>();
        Add("c", 0f);

        Assert.Equal(["a", "b", "c"], Drawn(cam));
    }
}
