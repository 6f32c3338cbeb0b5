/*
 * Drives the start-up sequence frame by frame in an InitGameTestSet and judges it from outside, by
 * its log lines, the window's bar, the loaded modules, the failures and the interface root. Tests
 * that pass disabled: false to Start run the sequence directly, while the others leave it waiting
 * for GE_THIRDPARTY_INIT, which enables the component. On a device with code loading the metadata
 * files come first, then the game's code module, and the interface root appears only once that
 * module is accepted. Code files are therefore written, and AppConst switches set, before the
 * frames run.
 */
using System.Security.Cryptography;
using Engine.Objects;
using GRELK;
using static Framework.Tests.versions.UpdateWindowTree;

namespace Framework.Tests.startup;

/// <summary>The game initialisation on a manual clock: the wait for the external services, the editor and device paths, the code files and their failures.</summary>
public sealed class InitGameTests
{
    /// <summary>
    /// A module whose assembly name is already loaded is refused, as the "another build of a loaded
    /// assembly" case shows, so each generated image gets a fresh GUID in its name and cannot
    /// collide with one loaded by an earlier test in the same process.
    /// </summary>
    private static string UniqueName() => "HotUpdate" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Reads the progress bar as its width in the window's layout. The width runs from 23 at
    /// nothing to 779 (23 + 756) when full, and the tests below rely on both numbers.
    /// </summary>
    private static float InitWidth(WinUpdate window) => ((RectTransform)Part(window, "InitUI/Slot/Pro").Transform).SizeDelta.X;

    /// <summary>
    /// Pairs of raw progress and the percent shown. The middle rows separate cutting from rounding:
    /// 0.555 is 55.5 percent and must give 55, and 0.999 must give 99, where rounding would already
    /// report 100.
    /// </summary>
    public static TheoryData<float, long> Progresses => new()
    {
        { 0f, 0 },
        { 0.555f, 55 },
        { 0.999f, 99 },
        { 1f, 100 },
    };

    [Theory]
    [MemberData(nameof(Progresses))]
    public void Progress_reaches_the_window_as_a_whole_percent_cut_down(float value, long percent)
    {
        using var set = new InitGameTestSet(editor: false);
        var init = set.Start(disabled: false);

        init.SetProgress(value);

        // The expected width follows the whole percent and not the raw value: 0.555 gives 23 + 756
        // * 55 / 100 = 438.8. The comparison is to three decimals because the widths are floats.
        Assert.Equal(23f + 756f * percent / 100f, InitWidth(set.Window!), 3);
        // The flag turns on at a full 100 only, so 0.999, cut down to 99, must leave it off.
        Assert.Equal(percent >= 100, set.Window!.isFish);
    }

    [Fact]
    public void Creation_registers_for_the_external_services_and_opens_their_panel()
    {
        using var set = new InitGameTestSet(editor: false);

        var init = set.Start();

        Assert.Equal(1, CoreEntry.gEventMgr.ListenerCount((int)GameEvent.GE_THIRDPARTY_INIT));
        Assert.NotNull(set.World.Find("ThirdPartyPanel(Clone)"));
        // Destroying the object has to take its listener off the event manager as well; otherwise
        // a later event would still reach a dead component. The count returning from 1 to 0 proves
        // it.
        init.SceneObject.World.DestroyNow(init.SceneObject);
        Assert.Equal(0, CoreEntry.gEventMgr.ListenerCount((int)GameEvent.GE_THIRDPARTY_INIT));
    }

    [Fact]
    public void A_disabled_initialisation_waits_for_the_event_without_a_parameter()
    {
        using var set = new InitGameTestSet(editor: false);
        set.World.Destroy(set.World.Find("ThirdPartyPanel(Clone)"));
        var init = set.Start();
        // The panel raises the event by itself after a few frames, as the next test shows. With it
        // gone, the events triggered below are the only ones that can enable the component.
        set.World.DestroyNow(set.World.Find("ThirdPartyPanel(Clone)"));
        set.Frames(3);
        Assert.False(init.Enabled);

        // An event that carries a parameter is not the signal the component waits for. It must
        // stay disabled and the init page hidden even after several frames.
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_THIRDPARTY_INIT, new EventParameter());
        set.Frames(3);
        Assert.False(init.Enabled);
        Assert.False(Part(set.Window!, "InitUI").ActiveSelf);

        // A null parameter is the signal. This also shows that the earlier event did not use up
        // the registration.
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_THIRDPARTY_INIT, null);
        set.Frames();
        Assert.True(init.Enabled);
        Assert.True(Part(set.Window!, "InitUI").ActiveSelf);
    }

    [Fact]
    public void The_external_services_panel_starts_the_sequence_and_goes_away()
    {
        using var set = new InitGameTestSet(editor: false);
        // With code loading off the sequence needs no signed module, so this test can follow the
        // panel's signal without writing any code files.
        AppConst.UseHybrid = false;
        var init = set.Start();

        // No event is triggered by the test here; within these frames the panel itself must
        // report, enable the component and disappear.
        set.Frames(3);

        Assert.True(init.Enabled);
        Assert.Null(set.World.Find("ThirdPartyPanel(Clone)"));
        Assert.True(Part(set.Window!, "InitUI").ActiveSelf);
    }

    [Fact]
    public void In_editor_mode_the_sequence_makes_the_interface_root_itself_and_fetches_no_code()
    {
        // Without a window in the set, a UIInit(Clone) found later can only have been made by the
        // sequence. The missing update window costs a warning and must not stop the start-up.
        using var set = new InitGameTestSet(editor: true, withWindow: false);
        var init = set.Start(disabled: false);

        set.Frames(2);

        Assert.NotNull(set.World.Find("UIInit(Clone)"));
        Assert.NotNull(set.UIRoot);
        // Each metadata file that is tried leaves a line with this prefix, whatever the result, so
        // the absence of such lines shows that the step was skipped and not that it failed.
        Assert.DoesNotContain(set.Set.Logs, l => l.StartsWith("LoadMetadataForAOTAssembly", StringComparison.Ordinal));
        Assert.Contains("InitGame: no update window is shown; the start-up goes on without it", set.Set.Warnings);
        Assert.Empty(set.World.Code.Modules);
        Assert.Empty(set.Set.Errors);
        GC.KeepAlive(init);
    }

    [Fact]
    public void On_a_device_without_code_loading_the_interface_root_comes_at_once_and_the_start_up_panels_go()
    {
        using var set = new InitGameTestSet(editor: false);
        AppConst.UseHybrid = false;
        // Checked before the start, because the empty list asserted below would prove nothing if
        // no panel had been loaded in the first place.
        Assert.NotEmpty(set.Panels.Mgr.LoadedPanels);
        set.Start(disabled: false);

        set.Frames();

        Assert.NotNull(set.UIRoot);
        Assert.Empty(set.Panels.Mgr.LoadedPanels);
        // 779 is 23 + 756, the bar at 100 percent, so the sequence has run to its last step and
        // not merely created the root.
        Assert.Equal(779f, InitWidth(set.Window!));
        Assert.Equal(UpdateTexts.LoadingAssetsTip, TextOf(set.Window!, "InitUI/Tip").Content);
        Assert.DoesNotContain(set.Set.Logs, l => l.StartsWith("LoadMetadataForAOTAssembly", StringComparison.Ordinal));
        Assert.Empty(set.Set.Errors);
    }

    [Fact]
    public void A_code_file_in_the_data_folder_is_preferred_to_the_packaged_one()
    {
        using var set = new InitGameTestSet(editor: false);
        set.WriteCode("Dll/mscorlib.dll.bytes", Engine.Tests.Code.ModuleImages.WithComponent("mscorlib"), downloaded: true, signed: false);
        // The packaged copy is deliberately no image. Had it been chosen over the downloaded one,
        // the log would read NotAnImage instead of Ok.
        set.WriteCode("Dll/mscorlib.dll.bytes", [1, 2, 3], downloaded: false, signed: false);
        set.WriteCode("Dll/System.dll.bytes", Engine.Tests.Code.ModuleImages.WithComponent("System"), downloaded: false, signed: false);
        var name = UniqueName();
        set.WriteCode(ServerLayout.GameCodeModule, Engine.Tests.Code.ModuleImages.WithComponent(name), downloaded: true);
        // The packaged module is signed but is not an assembly, so choosing it would end in a
        // failure and no interface root.
        set.WriteCode(ServerLayout.GameCodeModule, [9, 9, 9], downloaded: false);
        set.Start(disabled: false);

        set.FramesUntilSettled();

        Assert.Contains("LoadMetadataForAOTAssembly:mscorlib.dll. mode:SuperSet ret:Ok", set.Set.Logs);
        Assert.Contains("LoadMetadataForAOTAssembly:System.dll. mode:SuperSet ret:Ok", set.Set.Logs);
        // Only the game's module counts as a loaded module; the two metadata images were accepted
        // but do not appear in this list.
        Assert.Equal([name], set.World.Code.Modules.Select(m => m.Name));
        Assert.NotNull(set.World.ComponentTypes.Resolve(Engine.Tests.Code.ModuleImages.ComponentTypeName));
        Assert.NotNull(set.UIRoot);
    }

    [Fact]
    public void Metadata_that_cannot_be_had_or_read_is_logged_and_the_sequence_goes_on()
    {
        using var set = new InitGameTestSet(editor: false);
        // Covers both ways metadata can fail: System.dll exists but is four meaningless bytes
        // (NotAnImage), while mscorlib.dll and System.Core.dll are not written at all (Empty).
        // Neither may keep the game module, which is intact, from loading.
        set.WriteCode("Dll/System.dll.bytes", [1, 2, 3, 4], downloaded: true, signed: false);
        set.WriteCode(ServerLayout.GameCodeModule, Engine.Tests.Code.ModuleImages.WithComponent(UniqueName()), downloaded: false);
        set.Start(disabled: false);

        set.FramesUntilSettled();

        Assert.Contains("LoadMetadataForAOTAssembly:mscorlib.dll. mode:SuperSet ret:Empty", set.Set.Logs);
        Assert.Contains("LoadMetadataForAOTAssembly:System.dll. mode:SuperSet ret:NotAnImage", set.Set.Logs);
        Assert.Contains("LoadMetadataForAOTAssembly:System.Core.dll. mode:SuperSet ret:Empty", set.Set.Logs);
        Assert.Single(set.World.Code.Modules);
        Assert.NotNull(set.UIRoot);
    }

    [Fact]
    public void A_main_module_that_is_the_very_build_the_application_carries_is_used_as_it_is()
    {
        using var set = new InitGameTestSet(editor: false);
        // Takes the bytes of the Framework assembly this process is running, so the module has
        // both the name and the content of the loaded one. That is accepted without a second load,
        // which is why Modules stays empty although the root is created.
        set.WriteCode(ServerLayout.GameCodeModule, File.ReadAllBytes(typeof(WinUpdate).Assembly.Location), downloaded: false);
        set.Start(disabled: false);

        set.FramesUntilSettled();

        Assert.NotNull(set.UIRoot);
        Assert.Empty(set.World.Code.Modules);
        Assert.Contains("InitGame: the game's code module Framework is the one the application carries; it is used as it is", set.Set.Logs);
        Assert.Empty(set.Failures);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_module_checked_on_a_worker_loads_after_the_metadata_only_when_it_checked_out(bool intact)
    {
        // Queued background work runs only when the test calls RunAll, so the test decides in
        // which frame the file reads and the module's check finish.
        var work = new Engine.Work.ManualWorkRunner();
        using var set = new InitGameTestSet(editor: false, work: work);
        set.WriteCode("Dll/System.dll.bytes", Engine.Tests.Code.ModuleImages.WithComponent("System"), downloaded: false, signed: false);
        set.WriteCode(ServerLayout.GameCodeModule, File.ReadAllBytes(typeof(WinUpdate).Assembly.Location), downloaded: false);
        if (!intact)
        {
            var file = Path.Combine(set.Set.PackagedDir, ServerLayout.GameCodeModule);
            var bytes = File.ReadAllBytes(file);
            // Flipping one bit after the file was signed always changes the byte, so the signature
            // can no longer match the content.
            bytes[^1] ^= 0x40;
            File.WriteAllBytes(file, bytes);
        }
        set.Start(disabled: false);

        // Each frame's background work (file reads, the module's check) ends before the next frame.
        set.Set.FramesUntil(() =>
        {
            work.RunAll();
            // Stops at success or at the first failure, so the same loop serves the intact and the
            // damaged module.
            return set.UIRoot is not null || set.Failures.Count > 0;
        });
        // Further frames give a root or a second failure that comes late the chance to show up
        // before the assertions.
        set.Frames(3);

        var logs = set.Set.Logs.ToList();
        var lastMetadata = logs.FindLastIndex(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal));
        // Compares the whole filtered list, so it fixes the order of the names and one line for
        // each. Only System.dll was written, so it alone gives Ok and the other names give Empty.
        Assert.Equal(ServerLayout.SystemMetadataNames.Select(n => $"LoadMetadataForAOTAssembly:{n}. mode:SuperSet ret:{(n == "System.dll" ? "Ok" : "Empty")}"),
            logs.Where(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)));
        var used = logs.FindIndex(l => l.StartsWith("InitGame: the game's code module Framework is the one", StringComparison.Ordinal));
        if (intact)
        {
            // Being later in the log than the last metadata line is the proof of order. The check
            // may finish earlier on the worker, but its result must not be used before the
            // metadata is in.
            Assert.True(used > lastMetadata, "the module was taken before the metadata had loaded");
            Assert.NotNull(set.UIRoot);
            Assert.Empty(set.Failures);
        }
        else
        {
            Assert.Equal(-1, used);
            Assert.Null(set.UIRoot);
            Assert.Contains("is not signed by the build's key; it is not loaded", Assert.Single(set.Failures), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each name selects how the module is spoiled and which message is expected. "missing" has no
    /// case in the switch below, so no module is written for it.
    /// </summary>
    public static TheoryData<string> BadModules => new() { "missing", "unsigned", "other key", "tampered", "no assembly", "another build of a loaded assembly" };

    [Theory]
    [MemberData(nameof(BadModules))]
    public void A_main_module_that_cannot_be_fetched_verified_or_loaded_leaves_the_interface_root_uncreated(string fault)
    {
        using var set = new InitGameTestSet(editor: false);
        var image = Engine.Tests.Code.ModuleImages.WithComponent(UniqueName());
        // A fresh key on the same curve makes a well-formed signature that does not come from the
        // build's key.
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        switch (fault)
        {
            case "unsigned":
                set.WriteCode(ServerLayout.GameCodeModule, image, downloaded: false, signed: false);
                break;
            case "other key":
                set.WriteCode(ServerLayout.GameCodeModule, image, downloaded: false, signer: stranger);
                break;
            case "tampered":
                set.WriteCode(ServerLayout.GameCodeModule, image, downloaded: false);
                var file = Path.Combine(set.Set.PackagedDir, ServerLayout.GameCodeModule);
                var bytes = File.ReadAllBytes(file);
                bytes[^1] ^= 0x40;
                File.WriteAllBytes(file, bytes);
                break;
            case "no assembly":
                // Signed properly, so it passes verification and fails only at loading, with a
                // message of its own.
                set.WriteCode(ServerLayout.GameCodeModule, [7, 7, 7, 7], downloaded: false);
                break;
            case "another build of a loaded assembly":
                // Has the name of the loaded Framework assembly but different content. This is the
                // counterpart of the very same build, which is accepted above.
                set.WriteCode(ServerLayout.GameCodeModule, Engine.Tests.Code.ModuleImages.WithComponent("Framework"), downloaded: false);
                break;
        }
        set.Start(disabled: false);

        set.FramesUntilSettled();
        // One more second after settling, so that a root created late or a repeated failure would
        // be caught by the assertions.
        set.Set.Seconds(1);

        Assert.Null(set.UIRoot);
        Assert.Empty(set.World.Code.Modules);
        var failure = Assert.Single(set.Failures);
        // Failures to load have their own wording, while a module that is missing or fails
        // verification is only required to be named by its path in the message.
        Assert.Contains(fault switch
        {
            "no assembly" => "not a .NET assembly",
            "another build of a loaded assembly" => "is loaded already",
            _ => ServerLayout.GameCodeModule,
        }, failure, StringComparison.Ordinal);
        // The steps of the sequence itself still end: tip, released panels, a full bar.
        Assert.Equal(779f, InitWidth(set.Window!));
        Assert.Empty(set.Panels.Mgr.LoadedPanels);
    }
}
