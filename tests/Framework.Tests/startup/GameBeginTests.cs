/*
 * Checks the boot component: what it sets when it is added to an object, what its first frame
 * changes, and how it splits the install data string. It also pins the start-up constants of
 * GameConst and ApplyType. The component changes the thread's culture and the editor flag is
 * static, so the tests save such values first and restore them in a finally block, even after a
 * failed assertion.
 */
using System.Globalization;
using Engine;
using Engine.Objects;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.startup;

public sealed class GameBeginTests
{
    [Fact]
    public void Creation_sets_the_culture_and_keeps_the_screen_awake_and_the_first_frame_activates_core_root()
    {
        var editorBefore = GameConst.isEditor;
        var cultureBefore = Thread.CurrentThread.CurrentCulture;
        try
        {
            var core = new CoreTestWorld();
            var world = core.World;
            var coreRoot = new SceneObject(world, CoreEntry.CoreRootName);
            // Starts inactive so that the activation by the first frame can be seen.
            coreRoot.SetActive(false);
            var begin = new SceneObject(world, "Boot").AddComponent<GameBegin>();
            // Assigned after AddComponent has run the creation code but before the first step,
            // which is when the component activates this object.
            begin.CoreRoot = coreRoot;

            Assert.Same(begin, GameBegin.ins);
            Assert.Equal("en-US", Thread.CurrentThread.CurrentCulture.Name);
            Assert.Equal(Engine.Platform.SleepTimeout.Never, world.Platform.SleepTimeout);
            // Still true after creation, so the change to false below must come from the first
            // frame.
            Assert.True(GameConst.isEditor);
            Assert.False(coreRoot.ActiveSelf);

            world.Step(0.016f);

            Assert.False(GameConst.isEditor);
            Assert.True(coreRoot.ActiveSelf);
        }
        finally
        {
            GameConst.isEditor = editorBefore;
            Thread.CurrentThread.CurrentCulture = cultureBefore;
        }
    }

    /// <summary>
    /// The count of fields decides, not their content: "||" has three empty fields and overwrites
    /// the old values, a fourth field is ignored, and with two fields or fewer all three old values
    /// stay.
    /// </summary>
    [Theory]
    [InlineData("t|a|c", "t", "a", "c")]
    [InlineData("t|a|c|extra", "t", "a", "c")]
    [InlineData("||", "", "", "")]
    [InlineData("t|a", "old-t", "old-a", "old-c")]
    [InlineData("", "old-t", "old-a", "old-c")]
    public void Install_data_takes_tracker_advertising_id_and_click_label_from_three_fields_or_more(string val, string tracker, string adid, string click)
    {
        var cultureBefore = Thread.CurrentThread.CurrentCulture;
        try
        {
            var core = new CoreTestWorld();
            var begin = new SceneObject(core.World, "Boot").AddComponent<GameBegin>();
            begin.trackerName = "old-t";
            begin.adid = "old-a";
            begin.clickLabel = "old-c";
            // Cleared first so that the check below proves the call sets it, which it does even
            // when the data is too short to be used.
            begin.isSdkInit = false;

            begin.setInstallData(val);

            Assert.Equal((tracker, adid, click), (begin.trackerName, begin.adid, begin.clickLabel));
            Assert.True(begin.isSdkInit);
            // The raw string is logged in the Error category, and it must be the only line there.
            Assert.Equal(["setInstallData = " + val], core.Texts(Engine.Logging.LogCategory.Error));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = cultureBefore;
        }
    }

    [Fact]
    public void The_build_constants_of_the_start_up_hold_their_values()
    {
        Assert.Equal(("messageUp", 1000, ""), (GameConst.ApplyName, GameConst.version, GameConst.CdnUrl));
        Assert.Equal([2136, 7136, 7006], GameConst.spliceLogArr);
        Assert.Equal(("register", "pay", "PageResume", "pagePause"), (ApplyType.Login, ApplyType.Pay, ApplyType.PageResume, ApplyType.pagePause));
        Assert.Equal(4, GameConst.VesionUrlArr.Count);
        // These addresses are static and HotStartRig.UseServers overwrites them, so the check
        // relies on that rig's Dispose putting them back through GameConst.ResetServers.
        Assert.All(GameConst.VesionUrlArr, url => Assert.Equal(BuildSettings.EmbeddedServer, url));
        Assert.Equal(GameConst.VesionUrlArr[0], GameConst.VesionUrl);
        _ = CultureInfo.InvariantCulture;
    }
}
