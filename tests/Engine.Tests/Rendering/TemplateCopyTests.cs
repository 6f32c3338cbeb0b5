/*
 * Builds one detached piece with a collider, a mesh, a renderer and a camera, copies it in two
 * ways and compares the settings. One way is World.Instantiate, the other a round trip through
 * TemplateText. Piece and AssertSameSettings must be changed together, since the values set in the
 * first are repeated in the second.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Templates;

namespace Engine.Tests.Rendering;

public class TemplateCopyTests
{
    private readonly World _world = new();

    /// <summary>
    /// The material and mesh go into the asset table under keys, so that the text form can name
    /// them and the checks can look up the same instances.
    /// </summary>
    private SceneObject Piece(AssetTable assets)
    {
        var material = assets.Add("materials/pieces", new Material(new Shader("Pieces")));
        var mesh = assets.Add("meshes/piece_0x0", new Mesh());
        var root = SceneObject.CreateDetached(_world, "Piece_0x0");
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0.1f, 0.2f, 0);
        box.Size = new Vector3(0.4f, 0.4f, 0.1f);
        box.IsTrigger = true;
        root.AddComponent<MeshHolder>().Mesh = mesh;
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.SortingOrder = 3;
        var cam = root.AddComponent<Camera>();
        cam.Depth = 2;
        cam.Orthographic = false;
        cam.Viewport = new Rect(0, 0, 0.5f, 1);
        cam.ClearColor = Color.Red;
        return root;
    }

    private static void AssertSameSettings(SceneObject copy, AssetTable assets)
    {
        var box = copy.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(0.1f, 0.2f, 0), new Vector3(0.4f, 0.4f, 0.1f), true), (box.Center, box.Size, box.IsTrigger));
        // Same, not Equal: assets must be shared with the copy and not cloned. Reading the mesh
        // through the renderer also shows that it finds the mesh holder on its own object.
        Assert.Same(assets.Get<Mesh>("meshes/piece_0x0"), copy.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(assets.Get<Material>("materials/pieces"), copy.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(3, copy.GetComponent<MeshRenderer>()!.SortingOrder);
        var cam = copy.GetComponent<Camera>()!;
        Assert.Equal((2f, false, new Rect(0, 0, 0.5f, 1), Color.Red), (cam.Depth, cam.Orthographic, cam.Viewport, cam.ClearColor));
    }

    [Fact]
    public void Copies_carry_collider_renderer_and_camera_settings_and_register_once_placed()
    {
        var assets = new AssetTable();
        var original = Piece(assets);
        Assert.Empty(_world.Physics.Colliders);

        var copy = _world.Instantiate(original);

        AssertSameSettings(copy, assets);
        // One entry in each list means that the placed copy registered while the detached original
        // stayed out.
        Assert.Single(_world.Physics.Colliders);
        Assert.Single(_world.Rendering.Renderers);
        Assert.Single(_world.Rendering.Cameras);
    }

    [Fact]
    public void The_text_form_carries_them_with_assets_by_key()
    {
        var assets = new AssetTable();
        var original = Piece(assets);
        // Registers the component types of the assembly that holds BoxCollider before the template
        // is written and read back.
        _world.ComponentTypes.AddAssembly(typeof(BoxCollider).Assembly);

        var text = TemplateText.WriteTemplate(original);
        // Reading with the same table lets the keys resolve to the very instances the original
        // uses.
        var back = TemplateText.ReadTemplate(_world, text, assets);

        AssertSameSettings(back, assets);
    }
}
