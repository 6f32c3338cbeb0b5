/*
 * Checks the graphics choices SettingManager makes from the device's memory, GPU name and screen
 * size, and how it stores the picture setting. WithMemory has to run before
 * SettingManager.Instance is used, because the manager answers from the current world. Results are
 * read back from that world's graphics state, preferences and console.
 */
using Engine;
using Engine.Platform;
using GRELK;

namespace Framework.Tests.core;

public sealed class SettingManagerTests
{
    /// <summary>
    /// Memory goes in through the options when the world is built, while the GPU name is set on the
    /// finished platform.
    /// </summary>
    private static CoreTestWorld WithMemory(int megabytes, string gpu = "headless")
    {
        var t = new CoreTestWorld(new WorldOptions { Platform = new PlatformSettings { SystemMemoryMegabytes = megabytes } });
        t.World.Platform.GraphicsDeviceName = gpu;
        return t;
    }

    /// <summary>
    /// The rows sit on the edges: quality 3 starts above 2100 MB, quality 2 covers 1667 to 2100,
    /// and anything from 1666 down is quality 1.
    /// </summary>
    [Theory]
    [InlineData(2101, 3)]
    [InlineData(2100, 2)]
    [InlineData(1667, 2)]
    [InlineData(1666, 1)]
    [InlineData(512, 1)]
    public void Quality_follows_memory(int megabytes, int quality)
    {
        var t = WithMemory(megabytes);
        Assert.Equal(quality, SettingManager.Instance.GetPhoneQuality());
        Assert.Contains("phone qua:" + quality, t.Texts());
    }

    /// <summary>
    /// A model is logged when three digits follow the Adreno or Mali-G name. G76 has just two, and
    /// the Intel name ends in three digits but belongs to neither family.
    /// </summary>
    [Theory]
    [InlineData("Adreno (TM) 640", "Adreno640")]
    [InlineData("Mali-G710", "Mali710")]
    [InlineData("ARM Mali-G610 MC6", "Mali610")]
    [InlineData("Mali-G76 MC4", null)]
    [InlineData("Mesa Intel(R) UHD Graphics 620", null)]
    [InlineData("", null)]
    public void Gpu_models_are_logged_from_their_name(string name, string? model)
    {
        var t = WithMemory(4096, name);
        // The answer is 3 in every row, so recognising a model changes the log and not the result.
        Assert.Equal(3, SettingManager.Instance.GraphicMatching(name.ToLowerInvariant().Trim()));
        var lines = t.Texts().Where(l => l.StartsWith("GPU型号1:", StringComparison.Ordinal)).ToList();
        Assert.Equal(model is null ? [] : ["GPU型号1:" + model], lines);
    }

    [Fact]
    public void Quality_one_draws_at_three_quarters_with_the_lower_detail()
    {
        var t = WithMemory(1024);
        t.World.Platform.SetScreenSize(1080, 2340);
        SettingManager.Instance.SetScreenResolution();
        var g = t.World.Graphics;
        // Three quarters of 1080 by 2340 is 810 by 1755. ScreenWidth and ScreenHeight below keep
        // the full size, so they must not be read as the render size.
        Assert.Equal((810, 1755, true, 500), (g.RenderWidth, g.RenderHeight, g.FullScreenRequested, g.MaximumLod));
        Assert.Equal((1080, 2340), (SettingManager.Instance.ScreenWidth, SettingManager.Instance.ScreenHeight));
    }

    /// <summary>
    /// 1001 × 0.75 = 750.75 becomes 751 and 1333 × 0.75 = 999.75 becomes 1000, so fractions are not
    /// cut off. The second row divides evenly and stays exact.
    /// </summary>
    [Theory]
    [InlineData(1001, 1333, 751, 1000)]
    [InlineData(720, 1280, 540, 960)]
    public void Three_quarters_rounds_up(int width, int height, int expectedWidth, int expectedHeight)
    {
        var t = WithMemory(1024);
        t.World.Platform.SetScreenSize(width, height);
        SettingManager.Instance.SetScreenResolution();
        Assert.Equal((expectedWidth, expectedHeight), (t.World.Graphics.RenderWidth, t.World.Graphics.RenderHeight));
    }

    [Fact]
    public void Higher_quality_draws_at_the_ScreenSize()
    {
        var t = WithMemory(8192);
        t.World.Platform.SetScreenSize(1080, 2340);
        SettingManager.Instance.SetScreenResolution();
        var g = t.World.Graphics;
        Assert.Equal((1080, 2340, 1000), (g.RenderWidth, g.RenderHeight, g.MaximumLod));
        SettingManager.Instance.setDesignContentScale(0);
        Assert.Equal((810, 1755), (g.RenderWidth, g.RenderHeight));
        // Scale 1 brings back the full size, so the scale is applied to the screen size and not to
        // the already reduced render size.
        SettingManager.Instance.setDesignContentScale(1);
        Assert.Equal((1080, 2340), (g.RenderWidth, g.RenderHeight));
    }

    [Fact]
    public void Picture_setting_defaults_to_two_and_announces_every_set()
    {
        var t = WithMemory(4096);
        var announced = new List<int>();
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_SETTING_CHANGE, (_, p) => announced.Add(p!.intParameter));
        Assert.Equal(2, SettingManager.Instance.PicSetting);
        SettingManager.Instance.PicSetting = 3;
        // Setting the same value again is announced too, so listeners have to cope with a change
        // event that changes nothing.
        SettingManager.Instance.PicSetting = 3;
        Assert.Equal(3, SettingManager.Instance.PicSetting);
        Assert.Equal(3, t.World.Preferences.GetInt("PicSetting"));
        Assert.Equal([3, 3], announced);
        // The setter also saves, leaving no unsaved preference behind.
        Assert.False(t.World.Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void Placeholder_rules_answer_their_constants()
    {
        _ = WithMemory(4096);
        Assert.Equal(3, SettingManager.Instance.deviceModelMatching("any"));
        Assert.Equal(0, SettingManager.Instance.GetDeviceQuality(1, "x"));
    }
}
