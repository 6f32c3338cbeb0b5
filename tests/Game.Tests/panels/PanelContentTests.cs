/*
 * Checks the panels as they come out of the written bundles. Start makes a World over the packaged
 * folder, publishes it through CoreWorld.Use, runs the load module and hands the PanelCatalogue to
 * the panel manager; the tests then ask that manager for panels and inspect the resulting scene
 * objects. ShownTexts builds on Start and brings the whole catalogue on screen, so that text size
 * and wording can be judged in a given language. The published world and GameConst.isEditor are
 * process-wide, so Start has to come before any read of them and Dispose restores the flag and
 * closes the bundles. The last test needs none of this and builds the templates in a bare world.
 */
using System.Text.RegularExpressions;
using Content.Build;
using Content.Panels;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Game.puzzle;
using Game.Tests.content;
using GRELK;

namespace Game.Tests.panels;

/// <summary>The panels of the content build as the game reads them: from the written bundles, through the load module and the resource loader.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed partial class PanelContentTests(BuiltContentFixture content) : IClassFixture<BuiltContentFixture>, IDisposable
{
    // Smallest text height, in pixels of a 540 × 960 window, a player can read in any of the three scripts.
    private const float SmallestPixels = 14f;

    /// <summary>
    /// Read while the test object is constructed, before Start clears the flag, so Dispose can put
    /// back the value the process had.
    /// </summary>
    private readonly bool _editorBefore = GameConst.isEditor;
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("panel-data-");
    /// <summary>
    /// Filled by the handler that Start registers. xUnit constructs the class anew for each test
    /// case, so lines of one case cannot fail another.
    /// </summary>
    private readonly List<string> _errors = [];
    /// <summary>
    /// Stays null in a test that does not call Start, which is why Dispose checks it.
    /// </summary>
    private World? _world;

    public void Dispose()
    {
        GameConst.isEditor = _editorBefore;
        if (_world is not null)
        {
            // ToArray takes a snapshot, so the loop stays valid even if closing a bundle changes
            // the Opened collection.
            foreach (var b in _world.Bundles.Opened.ToArray())
                b.Close(dropTaken: true);
        }
        // Comes last, when the world's bundles are closed and nothing more is done with the data
        // folder.
        _data.Delete(recursive: true);
    }

    /// <summary>
    /// Returns a manager that knows the catalogue's configurations but has not been asked for a
    /// panel yet. The order matters: component types and the error handler are registered before
    /// the first load, and the world is published before LoadModule and MainPanelMgr.Instance are
    /// used.
    /// </summary>
    private MainPanelMgr Start(DeviceLanguage language = DeviceLanguage.English)
    {
        _world = new World(new WorldOptions
        {
            Platform = new PlatformSettings
            {
                DataPath = _data.FullName,
                PackagedContentPath = Path.Combine(content.Folder.FullName, ContentOutput.PackedFolder),
                ApplicationPath = content.Folder.FullName,
                Language = language,
            },
        });
        _world.ComponentTypes.AddAssembly(typeof(ScreenLanguage).Assembly);
        _world.ComponentTypes.AddAssembly(typeof(PanelTemplates).Assembly);
        _world.ComponentTypes.AddAssembly(typeof(PanelBase).Assembly);
        // The "or" belongs to the pattern, so the prefix test applies to both categories: an
        // Exception line that starts with [DEBUG] is dropped just like an Error line.
        _world.Console.MessageReceived += m =>
        {
            // The bundle lookup traces to the error log; those lines are not errors.
            if (m.Category is Engine.Logging.LogCategory.Error or Engine.Logging.LogCategory.Exception && !m.Text.StartsWith("[DEBUG]", StringComparison.Ordinal))
                _errors.Add(m.Text);
        };
        // Half of the 1080 × 1920 reference in both directions, which gives the scale factor of
        // 0.5 that the legibility test expects.
        _world.Interface.ScreenSize = new System.Numerics.Vector2(540, 960);
        _world.Bundles.FinishWorkEachFrame = true;
        CoreWorld.Use(_world);
        GameConst.isEditor = false;
        var holder = new SceneObject(_world, "HotStart");
        _world.Scenes.KeepAcrossScenes(holder);
        holder.AddComponent<LoadModule>().Init(null);
        var mgr = MainPanelMgr.Instance;
        mgr.Init();
        mgr.initCfg(PanelCatalogue.All());
        return mgr;
    }

    /// <summary>
    /// Taken from the catalogue itself, so a newly configured panel becomes a test case without a
    /// change here.
    /// </summary>
    public static TheoryData<string> PanelNamesOfTheCatalogue => [.. PanelCatalogue.All().Select(c => c.panelName)];

    [Fact]
    public void The_interface_roots_come_from_their_bundle_with_three_layers_and_a_camera()
    {
        var mgr = Start();

        var root = mgr.uUIRootObj!;
        Assert.True(root.ActiveSelf);
        // The right side keeps only the layers that Find discovers, so a missing layer shows up in
        // the failure message as a gap in the list.
        Assert.Equal([PanelManager.BackgroundLayerName, PanelManager.PopLayerName, PanelManager.TopLayerName],
            new[] { PanelManager.BackgroundLayerName, PanelManager.PopLayerName, PanelManager.TopLayerName }.Where(n => root.Transform.Find(n) is not null));
        Assert.NotNull(root.GetComponentInChildren<Camera>(includeInactive: true));
        Assert.NotNull(root.GetComponent<CanvasScaler>());
        Assert.Equal(PanelManager.Root3DName, mgr.UIRoot3d!.Name);
        Assert.Equal(new System.Numerics.Vector3(0, 1000, 0), mgr.UIRoot3d.Transform.Position);
        var rootBundle = content.Plan.Bundles["ui^prefabs^root^firstres.kb"].Select(e => e.Key).ToList();
        Assert.Contains(PanelNames.UIRoot, rootBundle);
        Assert.Contains(PanelNames.UIRoot3D, rootBundle);
    }

    [Theory]
    [MemberData(nameof(PanelNamesOfTheCatalogue))]
    public void Every_configured_panel_is_stored_inactive_in_its_bundle_and_made_under_its_layer(string name)
    {
        var mgr = Start();
        var cfg = mgr.GetPanelConfig(name)!;

        var template = CoreEntry.gResLoader.Load(cfg.prefabPath);
        var panel = mgr.GetPanel(name);

        Assert.NotNull(template);
        // Read after GetPanel has made the panel, so this also shows that making a panel does not
        // activate the stored template.
        Assert.False(template.Root.ActiveSelf);
        Assert.Contains(content.Plan.Bundles[FileHelper.CheckBundleName(cfg.prefabPath)], e => e.Key == cfg.prefabPath);
        Assert.NotNull(panel);
        Assert.NotNull(panel.Canvas);
        Assert.NotNull(panel.GetComponent<InputReceiver>());
        // enumLayerType is used as an index: 0 is the background layer, 1 the pop layer and 2 the
        // top layer. A value outside that range throws here and fails the test.
        var layer = new[] { PanelManager.BackgroundLayerName, PanelManager.PopLayerName, PanelManager.TopLayerName }[cfg.enumLayerType];
        Assert.Equal(layer, panel.Transform.Parent!.SceneObject.Name);
        // No error line: nothing missing, nothing stored active.
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_postcard_opens_behind_the_wait_dialog_once_its_own_bundle_is_open()
    {
        var mgr = Start();
        mgr.Open(PanelNames.Home);
        var postcardBundle = FileHelper.CheckBundleName(PanelNames.PathOf(PanelNames.Postcard));
        // A precondition: were the postcard's bundle already loaded, the wait that this test is
        // about would not be exercised.
        Assert.Null(LoadedBundleCtrl.Instance.GetLoadedBundle(postcardBundle));
        PanelBase? delivered = null;

        mgr.OpenAsyn(PanelNames.Postcard, p => delivered = p);

        Assert.True(mgr.IsShow(PanelNames.WaitDialog));
        Assert.False(mgr.IsShow(PanelNames.Home));
        // A packaged bundle opened in the background is read through a file request off the main
        // thread, so frames run until it is in; they take time, since the switch from the current
        // panel waits a moment of game time.
        var frames = 0;
        // The callback ends the loop by setting delivered. The frame limit turns a load that never
        // finishes into a failed assertion instead of a hang.
        while (delivered is null && frames < 200_000)
        {
            _world!.Step(1 / 60f);
            frames++;
            Assert.True(delivered is not null || mgr.IsShow(PanelNames.WaitDialog), "the wait dialog went before the postcard came");
        }
        Assert.NotNull(delivered);
        Assert.Same(mgr.GetLoadedPanel(PanelNames.Postcard), delivered);
        Assert.True(delivered.IsShown);
        Assert.False(mgr.IsShow(PanelNames.WaitDialog));
    }

    /// <summary>Every text of every panel, as shown after the panel's first frame in <paramref name="language"/>.</summary>
    private List<(string Path, Text Text)> ShownTexts(DeviceLanguage language)
    {
        var mgr = Start(language);
        var texts = new List<(string, Text)>();
        foreach (var cfg in PanelCatalogue.All())
        {
            // GetPanel makes the panel and Show is called on it directly, not through the
            // manager's Open, so there is no switch from a current panel to wait for.
            var panel = mgr.GetPanel(cfg.panelName)!;
            panel.Show();
        }
        // The guide is loaded by path and instantiated by hand, so it has to be added to the roots
        // below separately from the manager's LoadedPanels.
        var guide = _world!.Instantiate(CoreEntry.gResLoader.Load(PanelNames.GalleryFolder + "/" + PanelNames.Guide)!);
        guide.Transform.SetParent(mgr.uUIRootObj!.Transform.Find(PanelManager.TopLayerName), keepWorld: true);
        guide.SetActive(true);
        // One frame has to run before the texts are collected, because the tests judge what stands
        // there after it and not what the template stored.
        _world.Step(1 / 60f);
        foreach (var root in mgr.LoadedPanels.Select(p => p.SceneObject).Append(guide).Append(mgr.uUIRootObj))
        {
            // The label reads root/text@parent: "Text@Title" is a text object called Text under a
            // parent called Title. The language test excludes texts by exactly this form, so both
            // must change together.
            foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
                texts.Add((root.Name + "/" + text.Name + "@" + text.Transform.Parent!.SceneObject.Name, text));
        }
        return texts;
    }

    [Theory]
    [InlineData(DeviceLanguage.English)]
    [InlineData(DeviceLanguage.Spanish)]
    [InlineData(DeviceLanguage.Chinese)]
    public void Every_panel_text_is_legible_at_540_by_960(DeviceLanguage language)
    {
        var texts = ShownTexts(language);
        // The interface root scales the 1080 × 1920 reference to the window; every panel inherits it.
        var scale = CoreWorld.Required.Interface.Canvases.First(c => c.Name.StartsWith("uUIRoot", StringComparison.Ordinal)).ScaleFactor;
        Assert.Equal(0.5f, scale, 0.001f);
        // At a scale of 0.5 the limit of 14 pixels means a font size of 28: size 26 gives 13
        // pixels and is reported, size 28 passes.
        var small = texts.Where(t => t.Text.FontSize * scale < SmallestPixels).Select(t => $"{t.Path} ({t.Text.FontSize * scale:0.#} px)").ToList();
        Assert.True(small.Count == 0, string.Join("\n", small));
        // Without this, a run that found no texts at all would pass, since the list of small ones
        // would be empty too.
        Assert.Contains(texts, t => t.Text.Content.Length > 0);
    }

    // A Latin word of two letters or more.
    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex LatinWord();

    [Theory]
    [InlineData(DeviceLanguage.Spanish)]
    [InlineData(DeviceLanguage.Chinese)]
    public void The_panels_words_are_those_of_the_device_language(DeviceLanguage language)
    {
        var texts = ShownTexts(language);

        // Texts set at run time (names, percentages, the top bar's title) are not the table's.
        var english = texts.Where(t => ScreenTexts.Knows(t.Text.Content) && ScreenTexts.Say(language, t.Text.Content) != t.Text.Content)
            .Select(t => t.Path + ": " + t.Text.Content).ToList();
        // A hit is a text still shown as its table key although the language has other wording for
        // it. Keys whose translation is identical do not count.
        Assert.True(english.Count == 0, string.Join("\n", english));
        if (language == DeviceLanguage.Chinese)
        {
            // The top bar's title and the gallery's state lines name panels by their registered names.
            string[] namesPanels = [PanelNames.TopBar + "/Text@Title", PanelNames.Guide + "/State@Strip"];
            // Works for Chinese only, as Spanish uses Latin letters itself. A single letter
            // passes; two in a row count as a word left untranslated.
            var latin = texts.Where(t => !namesPanels.Contains(t.Path) && LatinWord().IsMatch(t.Text.Content))
                .Select(t => t.Path + ": " + t.Text.Content).ToList();
            Assert.True(latin.Count == 0, string.Join("\n", latin));
        }
        Assert.Contains(texts, t => t.Text.Content == ScreenTexts.Say(language, "Please wait…"));
    }

    /// <summary>
    /// Texts containing a digit are exempt, so "50%" needs no table entry, while an unlisted word
    /// is reported with the key of its template.
    /// </summary>
    [Fact]
    public void Every_static_text_of_the_panels_is_a_text_of_the_table()
    {
        var world = new World();
        var unknown = PanelTemplates.Build(world)
            .SelectMany(t => t.Template.Root.GetComponentsInChildren<Text>(includeInactive: true).Select(x => (t.Key, x.Content)))
            .Where(t => t.Content.Length > 0 && !ScreenTexts.Knows(t.Content) && !t.Content.Any(char.IsDigit))
            .Select(t => t.Key + ": " + t.Content).ToList();
        Assert.True(unknown.Count == 0, string.Join("\n", unknown));
    }
}
