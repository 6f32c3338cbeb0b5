/*
 * Tests ray casts against box colliders in a world: nearest hit, rotation and scale, filters,
 * collider state, multiple hits and allocation. Box places a collider and Forward builds a ray
 * along +z from z = -10, so expected distances follow from simple sums. A randomised test checks
 * hits and misses against an independent inside test done in the box's local space by LocalPoint
 * and Inside. The allocation test repeats the casts of CastRound and watches the thread's
 * allocation counter.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    private readonly World _world = new();

    private BoxCollider Box(string name, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, Vector3? size = null, int layer = 0)
    {
        var obj = new SceneObject(_world, name) { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    /// <summary>
    /// An unrotated unit box centred at depth z has its front face at z - 0.5, so this ray meets it
    /// at distance z + 9.5.
    /// </summary>
    private static Ray Forward(float x, float y) => new(new Vector3(x, y, -10), Vector3.UnitZ);

    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_nearest_box_is_hit_with_its_point_distance_and_normal()
    {
        // The farther box is created first, so returning the first collider found would fail.
        Box("far", new Vector3(0, 0, 3));
        var near = Box("near", new Vector3(0, 0, 1));

        Assert.True(_world.Physics.Raycast(Forward(0.2f, 0.1f), out var hit));

        Assert.Same(near, hit.Collider);
        Assert.Equal("near", hit.SceneObject.Name);
        Near(10.5f, hit.Distance);
        Assert.Equal(new Vector3(0.2f, 0.1f, 0.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void A_box_turned_45_degrees_is_hit_as_a_turned_box_not_as_its_bounding_box()
    {
        Box("diamond", Vector3.Zero, MathTools.Euler(0, 0, 45));
        // Half the diagonal of a unit square, about 0.707, is how far the turned box's corners
        // reach along x and y.
        var halfDiagonal = MathF.Sqrt(2) / 2;

        // A point is inside the diamond when |x| + |y| is at most 0.707; here the sum is 1.2,
        // although each coordinate is within the bounding box.
        Assert.False(_world.Physics.Raycast(Forward(0.6f, 0.6f), out _)); // inside the bounding box, outside the diamond
        Assert.True(_world.Physics.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out var hit));
        Near(5 - halfDiagonal, hit.Distance); // the corner points at the ray
        // The direction has length √2, yet the distance is expected in world units: 5√2 from the
        // start to the centre, less the half size 0.5.
        Assert.True(_world.Physics.Raycast(new Ray(new Vector3(-5, -5, 0), new Vector3(1, 1, 0)), out hit));
        Near(5 * MathF.Sqrt(2) - 0.5f, hit.Distance); // face on, along the diagonal
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1, -1, 0)), hit.Normal) < 1e-4f);
    }

    [Fact]
    public void Scale_centre_and_size_of_the_object_and_its_parents_shape_the_box()
    {
        var parent = new SceneObject(_world, "board");
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        parent.Transform.Rotation = MathTools.Euler(0, 0, 90);
        var box = Box("piece", Vector3.Zero, size: new Vector3(1, 0.5f, 1));
        box.Center = new Vector3(1, 0, 0);
        // With keepWorld off, the parent's turn and scale act on the box; keeping the world
        // placement would cancel them.
        box.Transform.SetParent(parent.Transform, keepWorld: false);
        // World: the parent turns local x onto world y and doubles it: local centre (1, 0) lands at
        // (0, 2); the box spans world y 1..3 and world x −0.25..0.25.

        Assert.True(_world.Physics.Raycast(Forward(0.2f, 2.9f), out var hit));
        Assert.Same(box, hit.Collider);
        // x = 0.3 is past the side at 0.25, and in the next cast y = 0.9 is below the lower edge
        // at 1. Swapped or unscaled axes would turn these misses into hits.
        Assert.False(_world.Physics.Raycast(Forward(0.3f, 2f), out _));
        Assert.False(_world.Physics.Raycast(Forward(0f, 0.9f), out _));
        // Coming down from y = 10, the ray meets the top at y = 3 after 7 units. The normal must
        // be world up, although that face looks along the box's local x.
        Assert.True(_world.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out hit));
        Near(7f, hit.Distance);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-5f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Layer_mask_and_maximum_distance_limit_the_cast()
    {
        var ui = _world.Layers.NameToLayer("UI");
        Box("ui", new Vector3(0, 0, 0), layer: ui);
        Box("ground", new Vector3(0, 0, 5), layer: _world.Layers.NameToLayer("ground"));

        Assert.Equal("ui", _world.Physics.Raycast(Forward(0, 0))!.Value.SceneObject.Name);
        // The ui box stands in front of the ground box, so the mask has to skip it during the
        // search; filtering the nearest hit afterwards would find nothing.
        Assert.Equal("ground", _world.Physics.Raycast(Forward(0, 0), layerMask: _world.Layers.Mask("ground"))!.Value.SceneObject.Name);
        Assert.Null(_world.Physics.Raycast(Forward(0, 0), layerMask: _world.Layers.Mask("effect")));
        // The front face of the ui box is at 9.5, so the limits 9.4 and 9.6 fall just either side
        // of it.
        Assert.Null(_world.Physics.Raycast(Forward(0, 0), maxDistance: 9.4f));
        Assert.NotNull(_world.Physics.Raycast(Forward(0, 0), maxDistance: 9.6f));
        // Mask and limit apply together: without the ui layer, the next face is the ground's at
        // 14.5, beyond the limit.
        Assert.Null(_world.Physics.Raycast(Forward(0, 0), 9.6f, ~(1 << ui)));
    }

    [Fact]
    public void Misses_and_rays_from_inside_hit_nothing()
    {
        Box("a", Vector3.Zero);

        // The box reaches x = 0.5, so this ray passes just beside it.
        Assert.Null(_world.Physics.Raycast(Forward(0.51f, 0)));
        Assert.Null(_world.Physics.Raycast(new Ray(new Vector3(0, 0, -10), -Vector3.UnitZ))); // pointing away
        Assert.Null(_world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ))); // starts inside
        // A direction of zero length gives no hit and does not throw.
        Assert.Null(_world.Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.Zero)));
    }

    [Fact]
    public void Disabled_inactive_destroyed_and_detached_colliders_are_not_hit()
    {
        // The colliders that must be ignored stand in front of "last", so wrongly keeping any of
        // them changes the nearest hit. The detached one sits at the origin, also in front.
        var disabled = Box("disabled", new Vector3(0, 0, 0));
        var inactive = Box("inactive", new Vector3(0, 0, 1));
        var parentOff = new SceneObject(_world, "off");
        var child = Box("child", new Vector3(0, 0, 2));
        var destroyed = Box("destroyed", new Vector3(0, 0, 3));
        var detached = SceneObject.CreateDetached(_world, "template");
        detached.AddComponent<BoxCollider>();
        var last = Box("last", new Vector3(0, 0, 4));

        disabled.Enabled = false;
        inactive.SceneObject.SetActive(false);
        child.Transform.SetParent(parentOff.Transform);
        parentOff.SetActive(false);
        _world.Destroy(destroyed.SceneObject);
        // Destroy takes effect during a step, so the destroyed collider leaves the physics list
        // only here.
        _world.Step(0.016f);

        Assert.Same(last, _world.Physics.Raycast(Forward(0, 0))!.Value.Collider);
        Assert.Single(_world.Physics.Colliders);

        disabled.Enabled = true;
        Assert.Same(disabled, _world.Physics.Raycast(Forward(0, 0))!.Value.Collider);
        inactive.SceneObject.SetActive(true);
        parentOff.SetActive(true);
        // The disabled, inactive and child colliders are back beside "last"; the destroyed and
        // detached ones stay out.
        Assert.Equal(4, _world.Physics.Colliders.Count);
    }

    [Fact]
    public void Triggers_are_hit_unless_the_world_says_otherwise()
    {
        var trigger = Box("trigger", Vector3.Zero);
        trigger.IsTrigger = true;
        Box("solid", new Vector3(0, 0, 2));

        Assert.Equal("trigger", _world.Physics.Raycast(Forward(0, 0))!.Value.SceneObject.Name);
        // The setting belongs to the world's physics, not to a call. With triggers skipped, the
        // cast goes on to the solid box behind.
        _world.Physics.QueriesHitTriggers = false;
        Assert.Equal("solid", _world.Physics.Raycast(Forward(0, 0))!.Value.SceneObject.Name);
    }

    [Fact]
    public void Cast_all_lists_every_hit_nearest_first_and_the_buffer_form_keeps_the_nearest()
    {
        // The depths are deliberately unsorted, so creation order cannot pass for distance order.
        foreach (var z in new[] { 6f, 2f, 4f, 0f, 8f })
            Box($"z{z}", new Vector3(0, 0, z));

        var all = _world.Physics.RaycastAll(Forward(0, 0));
        Assert.Equal(["z0", "z2", "z4", "z6", "z8"], all.Select(h => h.SceneObject.Name));
        // The hits lie at 9.5, 11.5, 13.5, 15.5 and 17.5, so a limit of 14.6 keeps three.
        Assert.Equal(3, _world.Physics.RaycastAll(Forward(0, 0), maxDistance: 14.6f).Length);

        // The buffer is smaller than the five hits. Filling it in creation order would give z6,
        // z2, z4, so nearer hits must push out farther ones.
        Span<RaycastHit> buffer = new RaycastHit[3];
        var count = _world.Physics.RaycastNonAlloc(Forward(0, 0), buffer);
        Assert.Equal(3, count);
        Assert.Equal(["z0", "z2", "z4"], buffer.ToArray().Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Hits_on_randomly_placed_boxes_lie_on_their_surface_and_the_ray_is_outside_before_them()
    {
        // The fixed seed makes every run test the same cases. Adding, removing or reordering calls
        // to R changes all the values drawn after them.
        var rng = new Random(12345);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var box = Box("random", Vector3.Zero);
        var hits = 0;
        for (var i = 0; i < 300; i++)
        {
            box.Transform.Position = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
            box.Transform.Rotation = Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
            box.Transform.LocalScale = new Vector3(R(0.3f, 2), R(0.3f, 2), R(0.3f, 2));
            box.Size = new Vector3(R(0.5f, 2), R(0.5f, 2), R(0.5f, 2));
            box.Center = new Vector3(R(-0.3f, 0.3f), R(-0.3f, 0.3f), R(-0.3f, 0.3f));
            // The start lies 8 units from the origin. The box's centre offset and half size reach
            // at most 2.6 per axis after scaling, or about 4.5 across the corner, and its position
            // adds at most 1.74, so the start is always outside.
            var origin = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1))) * 8;
            // The ray aims at the origin with up to 0.1 of jitter per component, which gives a mix
            // of hits, near misses and grazing rays.
            var ray = new Ray(origin, new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) * 0.1f - origin / 8);

            if (!_world.Physics.Raycast(ray, out var hit))
            {
                // A miss must really miss: sample the ray and find no point inside.
                for (var t = 0f; t < 20f; t += 0.02f)
                    Assert.False(Inside(box, ray.GetPoint(t), 0f), $"case {i}: missed a box the ray passes through at {t}");
                continue;
            }
            hits++;
            var local = LocalPoint(box, hit.Point);
            var half = box.Size / 2;
            // At least one local coordinate must be half the size away from the box's centre. This
            // alone would accept points beyond the face's edges, so the Inside check below
            // completes it.
            var onFace = MathF.Abs(MathF.Abs(local.X - box.Center.X) - half.X) < 1e-3f
                || MathF.Abs(MathF.Abs(local.Y - box.Center.Y) - half.Y) < 1e-3f
                || MathF.Abs(MathF.Abs(local.Z - box.Center.Z) - half.Z) < 1e-3f;
            Assert.True(onFace, $"case {i}: hit point {local} is not on a face");
            Assert.True(Inside(box, hit.Point, 1e-3f), $"case {i}: hit point outside the box");
            // The negative slack shrinks the box a little, so that rounding on a grazing ray does
            // not count as being inside.
            Assert.False(Inside(box, ray.GetPoint(hit.Distance - 0.01f), -1e-3f), $"case {i}: the ray was already inside");
            Assert.True(Vector3.Dot(hit.Normal, ray.Direction) < 0f, $"case {i}: the normal does not face the ray");
        }
        Assert.InRange(hits, 100, 290); // both hits and misses were checked
    }

    [Fact]
    public void Casting_allocates_nothing()
    {
        // Integer division gives five rows of ten boxes. Differing depths and turns keep the casts
        // from being trivial.
        for (var i = 0; i < 50; i++)
            Box($"b{i}", new Vector3(i % 10, i / 10, i * 0.1f), MathTools.Euler(0, 0, i));
        // Allocated outside the measured rounds, so it does not count as an allocation by the
        // casts.
        var buffer = new RaycastHit[4];
        // The same casts first run often enough for the runtime to finish compiling every path
        // they take (its first calls and tier changes may allocate on this thread).
        for (var round = 0; round < 5; round++)
            CastRound(buffer);

        // Casting that allocates does so in every round; a runtime hiccup does not come back.
        var measured = new List<long>();
        // Stops at the first round that allocates nothing, after five rounds at most. The empty
        // check comes first because measured[^1] would throw on an empty list.
        for (var round = 0; round < 5 && (measured.Count == 0 || measured[^1] != 0); round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            CastRound(buffer);
            // The counter is read before Add runs, and the next starting value after it, so growth
            // of the list is not measured.
            measured.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(measured[^1] == 0, "bytes allocated by 200 casts, round by round: " + string.Join(", ", measured));
    }

    /// <summary>
    /// Makes 200 casts, 100 of each form. The remainders give ten different rays, each aimed at the
    /// centre position of a box in the grid.
    /// </summary>
    private void CastRound(RaycastHit[] buffer)
    {
        for (var i = 0; i < 100; i++)
        {
            _world.Physics.Raycast(Forward(i % 10, i % 5), out _);
            _world.Physics.RaycastNonAlloc(Forward(i % 10, i % 5), buffer);
        }
    }

    /// <summary>
    /// Undoes the object's position, rotation and scale, so the result can be compared directly
    /// with the box's Center and Size. This needs an invertible matrix, which the random test
    /// ensures with scales of at least 0.3.
    /// </summary>
    private static Vector3 LocalPoint(BoxCollider box, Vector3 world)
    {
        Matrix4x4.Invert(box.Transform.LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>
    /// A point is inside when its distance from the centre exceeds the half size by no more than
    /// slack on all three axes. Slack is in local units: positive grows the box, negative shrinks
    /// it.
    /// </summary>
    private static bool Inside(BoxCollider box, Vector3 world, float slack)
    {
        var d = Vector3.Abs(LocalPoint(box, world) - box.Center) - box.Size / 2;
        return d.X <= slack && d.Y <= slack && d.Z <= slack;
    }
}
