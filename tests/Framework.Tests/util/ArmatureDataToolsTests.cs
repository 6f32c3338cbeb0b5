/*
 * Checks how an armature is rebuilt under another armature name, either from the data set it
 * already uses or from one looked up by name in the world. The test moves one armature between its
 * own set and a registered one, and reads back its names, data set and log.
 */
using Engine.Animation;
using Engine.Objects;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.util;

public sealed class ArmatureDataToolsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this world is never shared between
    /// tests.
    /// </summary>
    private readonly CoreTestWorld _t = new();

    [Fact]
    public void SetArmatureName_and_ChangeArmatureData_rebuild_from_the_own_or_a_named_data_set()
    {
        var own = new ArmatureDataSet { Name = "logo", Armatures = [new ArmatureData { Name = "small", Animations = [new ArmatureAnimation { Name = "start" }] }] };
        var other = new ArmatureDataSet { Name = "badge", Armatures = [new ArmatureData { Name = "gold", Animations = [new ArmatureAnimation { Name = "shine" }] }] };
        // Only "badge" is registered; "logo" reaches the armature through Build alone.
        _t.World.Armatures.Add(other);
        var armature = new SceneObject(_t.World, "logo").AddComponent<Armature>();
        armature.Build("small", own);

        Assert.True(CommonTools.ChangeArmatureData(armature, "gold", "badge"));
        Assert.Equal(("gold", "shine"), (armature.ArmatureName, armature.Animations[0].Name));
        Assert.Same(other, armature.DataSet);

        // A failed lookup returns false, logs the set's name and leaves the current armature as it
        // was.
        Assert.False(CommonTools.ChangeArmatureData(armature, "gold", "missing"));
        Assert.Contains("ChangeArmatureData: no armature data set \"missing\".", _t.Texts());
        Assert.Equal("gold", armature.ArmatureName);

        // Goes back to the unregistered set, so SetArmatureName must find "small" in the
        // armature's own data.
        armature.Build("small", own);
        CommonTools.SetArmatureName(armature.Transform, "small");
        Assert.Same(own, armature.DataSet);
        CommonTools.SetArmatureName(new SceneObject(_t.World, "plain").Transform, "small"); // nothing
    }
}
