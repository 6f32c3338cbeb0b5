/*
 * Checks the camera's mappings between screen, viewport and world space against hand-worked
 * numbers and against each other. MakeCamera builds a camera with fixed settings in the test's
 * world, and Near compares points within a tolerance because the results carry rounding error. The
 * theories run over shared poses: one takes screen points to the world and back, the other
 * compares the matrices with the direct mapping. The remaining tests cover viewports, where the
 * screen size comes from, and layer masks.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    private readonly World _world = new();

    /// <summary>
    /// The 100 × 200 screen gives an aspect of 0.5. Both the orthographic size and the field of
    /// view are set, so the flag alone decides which one matters.
    /// </summary>
    private Camera MakeCamera(bool orthographic, Vector3 position, Quaternion? rotation = null)
    {
        var obj = new SceneObject(_world, "cam");
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 90f;
        cam.NearClip = 0.5f;
        cam.FarClip = 50f;
        cam.ScreenSizeOverride = new Vector2(100, 200);
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Orthographic_rays_start_on_the_near_plane_and_run_along_the_view_axis()
    {
        var cam = MakeCamera(true, new Vector3(1, 2, -10));

        var centre = cam.ScreenPointToRay(new Vector2(50, 100));
        var corner = cam.ScreenPointToRay(new Vector2(0, 0));
        var topRight = cam.ScreenPointToRay(new Vector3(100, 200, 0));

        // The camera stands at z = -10 and the near plane is 0.5 in front of it, hence -9.5.
        Near(new Vector3(1, 2, -9.5f), centre.Origin);
        Near(Vector3.UnitZ, centre.Direction);
        // Aspect 0.5: 5 units up and down, 2.5 left and right.
        Near(new Vector3(-1.5f, -3, -9.5f), corner.Origin);
        Near(new Vector3(3.5f, 7, -9.5f), topRight.Origin);
        Near(Vector3.UnitZ, corner.Direction);
    }

    [Fact]
    public void Perspective_rays_fan_out_with_the_field_of_view()
    {
        var cam = MakeCamera(false, Vector3.Zero);
        // A square screen makes the horizontal angle equal the vertical one. At 90° the half
        // extent equals the distance, so the near plane's top right corner is (0.5, 0.5, 0.5).
        cam.ScreenSizeOverride = new Vector2(300, 300);

        var centre = cam.ScreenPointToRay(new Vector2(150, 150));
        var topRight = cam.ScreenPointToRay(new Vector2(300, 300));

        Near(Vector3.UnitZ, centre.Direction);
        Near(new Vector3(0, 0, 0.5f), centre.Origin);
        Near(Vector3.Normalize(new Vector3(1, 1, 1)), topRight.Direction); // 45° each way at 90°
        Near(new Vector3(0.5f, 0.5f, 0.5f), topRight.Origin);
    }

    public static TheoryData<bool, float, float, float> Poses() => new()
    {
        { true, 0f, 0f, 0f },
        { true, 0f, 0f, 30f },
        { false, 0f, 0f, 0f },
        { false, 10f, -20f, 15f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_to_world_and_back_returns_the_same_point(bool orthographic, float pitch, float yaw, float roll)
    {
        var cam = MakeCamera(orthographic, new Vector3(0.3f, -1, -8), MathTools.Euler(pitch, yaw, roll));

        // X and Y are pixels within the 100 × 200 screen; Z is the depth in front of the camera,
        // here between the clip planes at 0.5 and 50.
        foreach (var screen in new[] { new Vector3(50, 100, 8), new Vector3(3, 190, 1), new Vector3(99, 7, 20) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            Near(screen, cam.WorldToScreenPoint(world));
            // The point lies on the ray through the same screen point, at the depth asked for.
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // In perspective an off-centre ray is slanted and starts on the near plane, so the
            // distance along it is not the depth; projecting onto the ray finds it.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Near(world, ray.GetPoint(along));
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void View_and_projection_matrices_agree_with_the_viewport_mapping(bool orthographic, float pitch, float yaw, float roll)
    {
        var cam = MakeCamera(orthographic, new Vector3(2, 1, -6), MathTools.Euler(pitch, yaw, roll));
        // System.Numerics transforms row vectors, so the view matrix must stand on the left to be
        // applied first.
        var viewProjection = cam.ViewMatrix * cam.ProjectionMatrix;

        foreach (var world in new[] { new Vector3(2, 1, 0), new Vector3(3, -1, 4), new Vector3(0, 2, 1) })
        {
            var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var viewport = cam.WorldToViewportPoint(world);
            // Clip coordinates run from -1 to 1 and the viewport from 0 to 1, hence (n + 1) / 2.
            // Depth is left out because the two sides measure it differently.
            Near(new Vector3(viewport.X, viewport.Y, 0), new Vector3((ndc.X + 1) / 2, (ndc.Y + 1) / 2, 0));
        }
        var nearPoint = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, cam.NearClip));
        var farPoint = cam.ViewportToWorldPoint(new Vector3(0.2f, 0.7f, cam.FarClip));
        var n = Vector4.Transform(new Vector4(nearPoint, 1), viewProjection);
        var f = Vector4.Transform(new Vector4(farPoint, 1), viewProjection);
        // The near plane must land on -1 and the far plane on 1. The projection builders in
        // System.Numerics use 0 to 1 instead, so they cannot simply be swapped in.
        Assert.Equal(-1f, n.Z / n.W, 3);
        Assert.Equal(1f, f.Z / f.W, 3);
    }

    [Fact]
    public void A_viewport_maps_screen_points_inside_its_own_rectangle()
    {
        var cam = MakeCamera(true, new Vector3(0, 0, -10));
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1); // right half: 50 × 200 pixels

        Assert.Equal(new Rect(50, 0, 50, 200), cam.PixelRect);
        Assert.Equal(0.25f, cam.Aspect);
        // Pixel 75 is the middle of the right half, 50 to 100, so the ray starts at the camera's
        // own x of 0.
        Near(new Vector3(0, 0, -9.5f), cam.ScreenPointToRay(new Vector2(75, 100)).Origin);
        Near(new Vector3(75, 100, 10), cam.WorldToScreenPoint(Vector3.Zero));
    }

    [Fact]
    public void Without_a_size_of_its_own_the_camera_follows_the_platform_screen()
    {
        var cam = MakeCamera(true, Vector3.Zero);
        // MakeCamera sets an override, which has to be cleared before the platform size can show
        // through.
        cam.ScreenSizeOverride = null;
        _world.Platform.SetScreenSize(400, 800);

        Assert.Equal(new Vector2(400, 800), cam.ScreenSize);
        // The half height is 5 and the aspect 400 / 800 = 0.5, so the top right corner is 2.5
        // across and 5 up.
        Near(new Vector3(2.5f, 5, 0.5f), cam.ScreenPointToRay(new Vector2(400, 800)).Origin);

        _world.Platform.SetScreenSize(800, 800); // a resized window: the aspect follows
        Assert.Equal(1f, cam.Aspect);
        // The rendering override goes before the platform's 800 × 800: 100 / 50 = 2.
        _world.Rendering.ScreenSizeOverride = new Vector2(100, 50);
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void Culling_mask_selects_layers()
    {
        var cam = MakeCamera(true, Vector3.Zero);
        cam.CullingMask = _world.Layers.Mask("UI", "effect");

        Assert.True(cam.SeesLayer(_world.Layers.NameToLayer("UI")));
        Assert.False(cam.SeesLayer(0));
        // In C# an int shifted by 40 is shifted by 8, so a bare bit test could mistake a layer of
        // 32 or more for a low one; the answer must be false.
        Assert.False(cam.SeesLayer(40));
    }
}
