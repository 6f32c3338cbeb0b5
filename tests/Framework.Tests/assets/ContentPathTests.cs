/*
 * Checks the directories GameConst derives from the platform settings and the address forms
 * FileHelper builds from them. A test creates a CoreTestWorld through On and then reads static
 * members, which answer for the world created last. The final test pins constants that path
 * building and other code rely on.
 */
using Engine;
using Engine.Platform;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.assets;

/// <summary>The data and packaged directories per platform, and the address forms made from them.</summary>
public sealed class ContentPathTests
{
    /// <summary>
    /// The returned world can be ignored, since creating it is what puts the settings in force. The
    /// persistent path is given for the two mobile platforms alone.
    /// </summary>
    private static CoreTestWorld On(PlatformKind kind, string? dataPath = null) => new(new WorldOptions
    {
        Platform = new PlatformSettings { Platform = kind, Version = "2.3", ApplicationPath = "/opt/game", PersistentDataPath = kind is PlatformKind.Android or PlatformKind.IPhone ? "/persist" : null, DataPath = dataPath },
    });

    [Fact]
    public void On_android_the_packaged_directory_is_inside_the_package_and_bundle_reads_use_its_form()
    {
        On(PlatformKind.Android);
        Assert.Equal("jar:file:///opt/game!/assets/", GameConst.AppContentPath());
        Assert.Equal(GameConst.AppContentPath(), Util.AppContentPath());
        Assert.Equal("jar:file:///opt/game!/assets", FileHelper.StreamingPath);
        Assert.Equal("/persist/qtrvn/2.3/", GameConst.DataPath);
        Assert.Equal("/opt/game!assets/Lobby^x.kb", FileHelper.GetAPKPath("jar:file:///opt/game!/assets/Lobby^x.kb"));
        Assert.Equal("jar:file:///opt/game!/assets/Lobby^x.kb", FileHelper.GetWWWPath("jar:file:///opt/game!/assets/Lobby^x.kb"));
        Assert.Equal("file:////persist/qtrvn/2.3/Lobby^x.kb", FileHelper.GetWWWPath("/persist/qtrvn/2.3/Lobby^x.kb"));
    }

    [Fact]
    public void On_the_iphone_the_packaged_directory_is_raw_under_the_application()
    {
        On(PlatformKind.IPhone);
        Assert.Equal("/opt/game/Raw/", GameConst.AppContentPath());
        Assert.Equal("/persist/qtrvn/2.3/", GameConst.DataPath);
    }

    [Theory]
    [InlineData(PlatformKind.Linux)]
    [InlineData(PlatformKind.Windows)]
    [InlineData(PlatformKind.LinuxEditor)]
    public void On_the_desktop_packaged_content_is_streaming_assets_next_to_the_executable_and_read_as_it_is(PlatformKind kind)
    {
        // A configured data path is used without the name and version folders, and gains a
        // trailing slash.
        On(kind, dataPath: "/tmp/here");
        Assert.Equal("/opt/game/StreamingAssets/", GameConst.AppContentPath());
        Assert.Equal("/tmp/here/", GameConst.DataPath);
        Assert.Equal(GameConst.DataPath, Util.DataPath);
        // A plain folder: nothing to rewrite for the bundle reader.
        Assert.Equal("/opt/game/StreamingAssets/Lobby^x.kb", FileHelper.GetAPKPath("/opt/game/StreamingAssets/Lobby^x.kb"));
    }

    [Fact]
    public void On_the_desktop_without_a_data_setting_the_data_directory_is_under_local_application_data()
    {
        On(PlatformKind.Linux);
        // DoNotVerify returns the folder's path even when it does not exist yet. An empty answer
        // falls back to the temporary directory, and trimming the end avoids a double slash:
        // "/home/u/.local/share" gives "/home/u/.local/share/qtrvn/2.3/".
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        var expected = (string.IsNullOrEmpty(local) ? Path.GetTempPath() : local).Replace('\\', '/').TrimEnd('/') + "/qtrvn/2.3/";
        Assert.Equal(expected, GameConst.DataPath);
    }

    [Fact]
    public void A_new_application_version_names_a_new_data_directory()
    {
        On(PlatformKind.Android);
        // Read before the second world replaces the settings; afterwards the property answers for
        // version 2.4.
        var first = GameConst.DataPath;
        new CoreTestWorld(new WorldOptions { Platform = new PlatformSettings { Platform = PlatformKind.Android, Version = "2.4", PersistentDataPath = "/persist" } });
        Assert.NotEqual(first, GameConst.DataPath);
        Assert.EndsWith("/qtrvn/2.4/", GameConst.DataPath);
    }

    [Fact]
    public void The_build_constants_hold_their_values()
    {
        // Tuples compare several constants in one assertion, so a failure shows the whole group.
        Assert.Equal(("Lobby", "SceneRes", "Game", ".kb", "StreamingAssets", "ResData/"), (AppConst.UIBundName, AppConst.WorldBundName, AppConst.SubPackName, AppConst.ExtName, AppConst.AssetDir, AppConst.ResDataDir));
        Assert.Equal((3, 60.0f, 30, 1000, 0UL), (AppConst.SyncCount, AppConst.AssetCacheTime, AppConst.GameFrameRate, AppConst.ResVersion, AppConst.ByteNum));
        Assert.Equal("ResConfig/Rescsv.csv", AppConst.ConfigName);
        Assert.False(AppConst.DebugMode);
        // This flag is static and BundleTestSet switches it off, so the check depends on that
        // class restoring the earlier value in Dispose.
        Assert.True(GameConst.isEditor);
        Assert.Equal("QTRVN", GameConst.AppName);
    }
}
