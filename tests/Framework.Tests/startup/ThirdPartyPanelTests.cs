/*
 * Checks that the panel holds back its GE_THIRDPARTY_INIT event until the version manager has
 * declared the resources, then sends it once and removes itself.
 */
using Engine.Objects;
using Engine.Platform;
using Framework.Tests.versions;
using GRELK;

namespace Framework.Tests.startup;

public sealed class ThirdPartyPanelTests
{
    [Fact]
    public void The_panel_reports_the_services_once_the_version_manager_has_declared_the_resources_ready()
    {
        using var set = new VersionTestSet(DeviceLanguage.Chinese);
        var reports = 0;
        // Counts 1 for a null parameter and 100 for any other, so a total of 1 proves a single
        // event without a parameter.
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_THIRDPARTY_INIT, (_, parameter) => reports += parameter is null ? 1 : 100);
        var manager = set.Add();
        var panel = new SceneObject(set.World, "ThirdPartyPanel").AddComponent<ThirdPartyPanel>();

        set.Frames(5);
        Assert.Equal(0, reports);
        Assert.True(panel.IsAlive);

        set.Start();
        set.FramesUntil(() => manager.ResourcesDeclared);
        set.Frames(3);

        Assert.Equal(1, reports);
        Assert.True(panel.Reported);
        Assert.False(panel.IsAlive);
    }
}
