/*
 * Checks PlatformFacts, which combines values given in PlatformSettings with defaults taken from
 * the running system, and the helpers around it for languages and for opening addresses. Most
 * tests build their own PlatformFacts, read the derived values, then change a property and read
 * again. Events are checked by counting calls, and refusals by collecting the messages of an
 * EngineConsole. The quit test goes through a World and a HeadlessHost instead, because there the
 * request has to end a running loop.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PlatformFactsTests
{
    /// <summary>
    /// Works out the expected base folder by the same rule as the data paths. DoNotVerify returns
    /// the folder's path even if it does not exist yet; backslashes become slashes and the trailing
    /// slash goes, so tests can append "/qtrvn".
    /// </summary>
    private static string LocalData()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // With no home folder the rule falls back to the temporary folder.
        return (string.IsNullOrEmpty(folder) ? Path.GetTempPath() : folder).Replace('\\', '/').TrimEnd('/');
    }

    [Fact]
    public void The_data_path_is_local_application_data_then_the_lower_case_name_then_the_version()
    {
        var facts = new PlatformFacts(new PlatformSettings { ProductName = "QTRVN", Version = "1.2.3" });
        Assert.Equal(LocalData() + "/qtrvn/1.2.3/", facts.DataPath);
        Assert.Equal(LocalData() + "/qtrvn", facts.PersistentDataPath);
        Assert.False(facts.HasExplicitDataPath);
        Assert.Equal("com.qtrvn", facts.Identifier);
        Assert.Equal("1.2.3", facts.Version);

        // A new version moves DataPath to another folder but must leave PersistentDataPath alone,
        // or data kept there would be lost to the player after an update.
        var updated = new PlatformFacts(new PlatformSettings { ProductName = "QTRVN", Version = "1.2.4" });
        Assert.NotEqual(facts.DataPath, updated.DataPath);
        Assert.Equal(facts.PersistentDataPath, updated.PersistentDataPath);
    }

    [Fact]
    public void A_chosen_data_folder_gets_a_trailing_slash_and_holds_the_persistent_data_too()
    {
        var facts = new PlatformFacts(new PlatformSettings { DataPath = "/tmp/game-data" });
        Assert.Equal("/tmp/game-data/", facts.DataPath);
        Assert.Equal("/tmp/game-data", facts.PersistentDataPath);
        Assert.True(facts.HasExplicitDataPath);
        // The setter adds the trailing slash as the constructor does.
        facts.DataPath = "/tmp/other";
        Assert.Equal("/tmp/other/", facts.DataPath);
    }

    [Fact]
    public void Packaged_content_is_the_streaming_folder_next_to_the_executable()
    {
        var facts = new PlatformFacts(new PlatformSettings { ApplicationPath = "/opt/puzzle/" });
        Assert.Equal("/opt/puzzle", facts.ApplicationPath);
        Assert.Equal("/opt/puzzle/StreamingAssets", facts.PackagedContentPath);
        Assert.Equal(AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/') + "/StreamingAssets", new PlatformFacts().PackagedContentPath);
    }

    /// <summary>
    /// Regional variants fold into one language, as zh-CN and zh-TW do. An empty or unusable
    /// culture name gives Unknown and does not throw.
    /// </summary>
    [Theory]
    [InlineData("en-US", DeviceLanguage.English)]
    [InlineData("pt-BR", DeviceLanguage.Portuguese)]
    [InlineData("es-ES", DeviceLanguage.Spanish)]
    [InlineData("zh-CN", DeviceLanguage.Chinese)]
    [InlineData("zh-TW", DeviceLanguage.Chinese)]
    [InlineData("nb-NO", DeviceLanguage.Norwegian)]
    [InlineData("", DeviceLanguage.Unknown)]
    [InlineData("not a culture", DeviceLanguage.Unknown)]
    public void The_device_language_comes_from_the_culture(string culture, DeviceLanguage expected)
    {
        Assert.Equal(expected, DeviceLanguages.FromCultureName(culture));
    }

    [Fact]
    public void The_language_follows_the_operating_system_culture_unless_overridden()
    {
        // CurrentUICulture outlives the facts object, so it is put back in the finally block even
        // when an assertion fails.
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("es-MX");
            var facts = new PlatformFacts();
            Assert.Equal(DeviceLanguage.Spanish, facts.Language);
            // The numeric values are pinned, so renumbering the enum fails here.
            Assert.Equal(10, (int)DeviceLanguage.English);
            Assert.Equal(28, (int)DeviceLanguage.Portuguese);
            facts.Language = DeviceLanguage.Chinese;
            Assert.Equal(DeviceLanguage.Chinese, facts.Language);
            // Clearing the override makes Language follow the culture again, here es-MX, and does
            // not keep the last value set.
            facts.ClearLanguageOverride();
            Assert.Equal(DeviceLanguage.Spanish, facts.Language);
            Assert.Equal(DeviceLanguage.Portuguese, new PlatformFacts(new PlatformSettings { Language = DeviceLanguage.Portuguese }).Language);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void Memory_screen_and_graphics_device_have_sound_defaults_and_take_the_hosts_values()
    {
        var facts = new PlatformFacts();
        Assert.True(facts.SystemMemoryMegabytes > 0);
        Assert.Equal(2048, new PlatformFacts(new PlatformSettings { SystemMemoryMegabytes = 2048 }).SystemMemoryMegabytes);

        var changes = 0;
        facts.ScreenChanged += () => changes++;
        // Until a safe area is set, it covers the whole screen and follows its size.
        Assert.Equal(new Rect(0, 0, facts.ScreenWidth, facts.ScreenHeight), facts.SafeArea);
        facts.SetScreenSize(1080, 2340);
        Assert.Equal(new Rect(0, 0, 1080, 2340), facts.SafeArea);
        facts.SafeArea = new Rect(0, 90, 1080, 2190);
        // Repeating the same size must not reset the safe area set just before. The three writes
        // raise ScreenChanged only twice.
        facts.SetScreenSize(1080, 2340);
        Assert.Equal(new Rect(0, 90, 1080, 2190), facts.SafeArea);
        Assert.Equal(2, changes);

        facts.GraphicsDeviceName = "Mesa Intel(R) UHD Graphics";
        Assert.Equal("Mesa Intel(R) UHD Graphics", facts.GraphicsDeviceName);
        facts.SleepTimeout = SleepTimeout.Never;
        Assert.Equal(-1, facts.SleepTimeout);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, -1)]
    public void A_screen_size_that_is_not_positive_is_ignored_with_a_warning(int width, int height)
    {
        var console = new EngineConsole();
        var log = new List<LogMessage>();
        console.MessageReceived += log.Add;
        var facts = new PlatformFacts(console: console);
        facts.SetScreenSize(width, height);
        // One bad dimension rejects the pair: for (100, -1) the width stays at its default of 1080
        // although 100 alone would be valid.
        Assert.Equal(1080, facts.ScreenWidth);
        Assert.Contains(log, m => m.Category == LogCategory.Warning);
    }

    [Fact]
    public void A_quit_request_is_raised_once_and_ends_the_headless_loop()
    {
        var world = new World();
        var raised = 0;
        world.Platform.QuitRequested += () => raised++;
        var host = new HeadlessHost(world);
        var obj = new Engine.Objects.SceneObject(world, "Quitter");
        obj.AddComponent<QuitOnThirdFrame>();
        // Run returns the number of frames it ran. The component asks to quit in its third frame,
        // so the loop ends at 3, far below the cap of 100.
        Assert.Equal(3, host.Run(100));
        // A second request after the loop has ended keeps the quit state but must not raise the
        // event again.
        world.Platform.RequestQuit();
        Assert.True(world.Platform.IsQuitRequested);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// None of these is a web or mail address. On Unix, "/usr/bin/xterm" parses as an absolute file
    /// URI, so checking only that an address is absolute would let it through.
    /// </summary>
    public static TheoryData<string?> RefusedAddresses => new()
    {
        null,
        "",
        "not an address",
        "/usr/bin/xterm",
        "file:///etc/passwd",
        "javascript:alert(1)",
        "calc.exe",
    };

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void Only_web_and_mail_addresses_are_opened(string? address)
    {
        var opened = new List<Uri>();
        var console = new EngineConsole();
        var log = new List<LogMessage>();
        console.MessageReceived += log.Add;
        // The handler records whatever reaches it, so an empty list proves that the refusal comes
        // before the opener is called.
        var facts = new PlatformFacts(new PlatformSettings { OpenAddressHandler = u => { opened.Add(u); return true; } }, console);
        Assert.False(facts.OpenAddress(address));
        Assert.Empty(opened);
        Assert.Contains(log, m => m.Category == LogCategory.Warning && m.Text.Contains("not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void An_address_reaches_the_opener_as_one_argument_never_as_a_command_line()
    {
        // The spaces, "&", "$(...)" and ";" would each mean something to a shell, so they show
        // whether the address is handed over as plain data.
        const string address = "https://example.com/store?id=1&x=$(touch /tmp/pwned);ls";
        Uri? opened = null;
        var facts = new PlatformFacts(new PlatformSettings { OpenAddressHandler = u => { opened = u; return true; } });
        Assert.True(facts.OpenAddress(address));
        Assert.Equal(new Uri(address), opened);

        // Only the start information is inspected; no process is started. ArgumentList passes the
        // address as a single argument, and Arguments has to stay empty because Process.Start
        // rejects a start info that fills both.
        var linux = AddressOpener.CreateStartInfo(new Uri(address), PlatformKind.Linux);
        Assert.Equal("xdg-open", linux.FileName);
        Assert.False(linux.UseShellExecute);
        Assert.Equal([new Uri(address).AbsoluteUri], linux.ArgumentList);
        Assert.Equal("", linux.Arguments);
        var mac = AddressOpener.CreateStartInfo(new Uri("mailto:someone@example.com"), PlatformKind.Mac);
        Assert.Equal("open", mac.FileName);
        Assert.Single(mac.ArgumentList);
    }

    private sealed class QuitOnThirdFrame : Engine.Objects.Component
    {
        private int _frames;

        protected override void OnFrame()
        {
            // The counter rises before the comparison, so the request comes in the third call and
            // is not repeated in later ones.
            if (++_frames == 3)
                World.Platform.RequestQuit();
        }
    }

    /// <summary>
    /// The columns are screen width and height, the left, top, right and bottom insets, then the
    /// expected rectangle. Its y is the bottom inset: for 540 by 960 with 45 on top and 30 below, y
    /// is 30 and the height is 960 - 45 - 30 = 885. In the last row the side insets take 160 of
    /// 100, so the width stops at 0 instead of turning negative.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 45, 0, 30, 0, 30, 540, 885)]
    [InlineData(1080, 2340, 0, 90, 0, 60, 0, 60, 1080, 2190)]
    [InlineData(100, 100, 80, 0, 80, 0, 80, 0, 0, 100)]
    public void An_inset_keeps_the_safe_area_clear_of_the_edges_as_the_screen_changes(int w, int h, int l, int t, int r, int b, float x, float y, float sw, float sh)
    {
        var facts = new PlatformFacts(new PlatformSettings());
        var changes = 0;
        facts.ScreenChanged += () => changes++;

        // The inset is set before the size, so the safe area has to be worked out again when the
        // size changes. Each of the two calls raises ScreenChanged once.
        facts.SafeAreaInset = (l, t, r, b);
        facts.SetScreenSize(w, h);

        Assert.Equal(new Rect(x, y, sw, sh), facts.SafeArea);
        Assert.Equal(2, changes);
        // A safe area set directly wins over the inset; clearing it brings back the rectangle
        // derived from the inset.
        facts.SafeArea = new Rect(1, 2, 3, 4);
        Assert.Equal(new Rect(1, 2, 3, 4), facts.SafeArea);
        facts.ClearSafeArea();
        Assert.Equal(new Rect(x, y, sw, sh), facts.SafeArea);
    }
}
