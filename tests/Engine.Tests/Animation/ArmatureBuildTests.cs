/*
 * Tests how an Armature builds itself from a named entry of an ArmatureDataSet. Rig supplies a set
 * with two armatures, "walk" and "wave", and the tests switch one component between them. The
 * first test checks what a build replaces, keeps and refuses, and how it finds the parent armature
 * and slot. The second checks that the built animations are copies, so playing cannot disturb the
 * shared data.
 */
using Engine.Animation;
using Engine.Objects;

namespace Engine.Tests.Animation;

public class ArmatureBuildTests
{
    private readonly World _world = new();

    /// <summary>
    /// The keys of the "step" track are deliberately out of order, 0.4 s before 0 s, so that
    /// sorting them leaves a visible trace.
    /// </summary>
    private static ArmatureDataSet Rig() => new()
    {
        Name = "hero",
        TextureAtlas = "Atlas/hero",
        Armatures =
        [
            new ArmatureData { Name = "walk", Animations = [new ArmatureAnimation { Name = "step", Duration = 0.5f, Tracks = [new ArmatureTrack("", ArmatureChannel.PositionX, new(0.4f, 4), new(0, 0))] }] },
            new ArmatureData { Name = "wave", Animations = [new ArmatureAnimation { Name = "hello", Duration = 1f }] },
        ],
    };

    [Fact]
    public void Building_swaps_the_animations_keeps_the_slot_and_applies_the_sorting_order()
    {
        var top = new SceneObject(_world, "top").AddComponent<Armature>();
        var slot = new SceneObject(_world, "hand");
        slot.Transform.SetParent(top.Transform, false);
        var child = new SceneObject(_world, "prop");
        child.Transform.SetParent(slot.Transform, false);
        var renderer = new SceneObject(_world, "mesh").AddComponent<Engine.Rendering.MeshRenderer>();
        renderer.Transform.SetParent(child.Transform, false);
        var armature = child.AddComponent<Armature>();
        // Set before the build and on the parent of the renderer's object, so the 7 has to travel
        // down the tree.
        armature.SortingOrder = 7;
        var rig = Rig();

        Assert.True(armature.Build("walk", rig));
        Assert.Equal(("walk", "step"), (armature.ArmatureName, armature.Animations.Single().Name));
        Assert.Same(top, armature.ParentArmature);
        Assert.Same(slot.Transform, armature.ParentSlot);
        Assert.Equal(7, renderer.SortingOrder);

        armature.Play("step", 0);
        Assert.True(armature.Build("wave"));          // its own data set
        Assert.Null(armature.Playback);
        Assert.Equal("hello", armature.Animations.Single().Name);
        Assert.Null(top.ParentArmature);

        // A name the set lacks returns false and leaves the last good build in place.
        Assert.False(armature.Build("run"));
        Assert.Equal("wave", armature.ArmatureName);
    }

    [Fact]
    public void A_built_armature_owns_its_animations()
    {
        var rig = Rig();
        var armature = new SceneObject(_world, "a").AddComponent<Armature>();
        armature.Build("walk", rig);
        armature.Play("step", 1); // sorts the keys of its own copy
        Assert.Equal(0.4f, rig.Armatures[0].Animations[0].Tracks[0].Keys[0].Time);
        Assert.Equal(0f, armature.Animations[0].Tracks[0].Keys[0].Time);
    }
}
