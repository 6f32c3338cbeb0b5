/*
 * Covers the transform hierarchy: how world placement is derived from parents, what reparenting
 * keeps, and how children are ordered, searched and walked. The tests build small trees of scene
 * objects in one world and compare positions, names or references. Searches through the world also
 * depend on active state, so several tests switch an object off and on to show which lookups
 * notice.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Tests.Objects;

public class TransformTests
{
    private readonly World _world = new();

    /// <summary>
    /// Rotations and matrix products round in floating point, so positions are compared by distance
    /// instead of exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_follows_parent_translation_rotation_and_scale()
    {
        var parent = new SceneObject(_world, "p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = MathTools.Euler(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject(_world, "c").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about z to (0, 2, 0),
        // and then moved by 10 along x.
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position) / 1f);

        // The child's position was read just above, so a stale cached matrix would show here. The
        // same offset of 2 in y now starts from y = 5.
        parent.LocalPosition = new Vector3(0, 5, 0); // cached matrices must follow
        Near(new Vector3(0, 7, 0), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_world_placement_only_when_asked(bool keepWorld)
    {
        var parent = new SceneObject(_world, "p").Transform;
        parent.Position = new Vector3(3, 4, 5);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject(_world, "c").Transform;
        child.Position = new Vector3(1, 1, 1);

        // Keeping the world placement halves the child's x and y scale to cancel the parent's 2.
        // Otherwise the local (1, 1, 1) is reinterpreted under the parent: 3 + 2·1, 4 + 2·1, 5 +
        // 1.
        child.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            Near(new Vector3(1, 1, 1), child.Position);
            Near(new Vector3(0.5f, 0.5f, 1), child.LocalScale);
        }
        else
        {
            Near(new Vector3(1, 1, 1), child.LocalPosition);
            Near(new Vector3(5, 6, 6), child.Position);
        }
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new SceneObject(_world, "a").Transform;
        var b = new SceneObject(_world, "b").Transform;
        b.SetParent(a);
        // Accepting this would close a loop between a and b, and a climb through the parents would
        // never reach a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Children_are_found_by_index_and_slash_path_including_inactive_ones()
    {
        var root = new SceneObject(_world, "root");
        var a = new SceneObject(_world, "a");
        var b = new SceneObject(_world, "b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        a.SetActive(false);

        Assert.Same(a.Transform, root.Transform.GetChild(0));
        // The path starts below the transform searched, so root's own name is not part of it. This
        // search also goes through the inactive "a".
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Null(root.Transform.Find("a/x"));
        // b's own switch is on; it is hidden because its parent a is off.
        Assert.Null(_world.Find("b")); // world search sees active objects only
        a.SetActive(true);
        Assert.Same(b, _world.Find("b"));
        // A path given to the world need not start at a top-level object: "a" lies under root
        // here.
        Assert.Same(b, _world.Find("a/b"));
    }

    [Fact]
    public void Walks_go_root_first_depth_first_and_can_skip_inactive_subtrees()
    {
        var root = new SceneObject(_world, "root");
        SceneObject Child(string name, SceneObject parent)
        {
            var o = new SceneObject(_world, name);
            o.Transform.SetParent(parent.Transform);
            return o;
        }
        var a = Child("a", root);
        Child("a1", a);
        var b = Child("b", root);
        Child("b1", b);
        b.SetActive(false);

        Assert.Equal(["root", "a", "a1", "b", "b1"], root.Walk().Select(o => o.Name));
        // b1 is not switched off itself; it is left out because the walk does not descend into b.
        Assert.Equal(["root", "a", "a1"], root.Walk(includeInactive: false).Select(o => o.Name));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var root = new SceneObject(_world, "root").Transform;
        var names = new[] { "a", "b", "c" };
        // SetParent appends, so the order before the move is a, b, c. Moving c to the front pushes
        // b to index 2.
        foreach (var n in names)
            new SceneObject(_world, n).Transform.SetParent(root);
        root.Find("c")!.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(2, root.Find("b")!.GetSiblingIndex());
    }

    [Fact]
    public void Tags_and_any_component_lookups_see_active_objects()
    {
        var a = new SceneObject(_world, "a") { Tag = "PiezaPuzzle" };
        var b = new SceneObject(_world, "b") { Tag = "PiezaPuzzle" };
        new SceneObject(_world, "c") { Tag = "Other" };
        b.SetActive(false);
        Assert.Equal([a], _world.FindAllWithTag("PiezaPuzzle"));
        Assert.Equal(["Default", "UI", "outui", "effect", "ground"], new[] { 0, 5, 8, 9, 10 }.Select(_world.Layers.LayerToName));
        // A name without a layer adds no bit to the mask and does not throw, so "missing" leaves
        // 32 + 1024.
        Assert.Equal((1 << 5) | (1 << 10), _world.Layers.Mask("UI", "ground", "missing"));
    }
}
