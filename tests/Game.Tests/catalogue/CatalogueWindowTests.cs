/*
 * Plays the shipped catalogue scene from start to finish in a real window. The test starts a
 * picture server, points the catalogue text at it, opens the scene from the bundles and hands
 * control to the window host. The host advances the Play iterator once at the end of each frame;
 * Play injects pointer input, waits for the screens and asks for the screenshot. When Play ends,
 * the host quits, and the test checks the final screen, the saved record, the log and the pixels
 * of the screenshot.
 */
using System.Collections;
using System.Numerics;
using Content.Catalogue;
using ContentServer;
using Engine;
using Engine.Desktop;
using Engine.Input;
using Engine.Platform;
using Engine.Preferences;
using Engine.Rendering;
using Engine.UI;
using Game.catalogue;
using Game.puzzle;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.catalogue;

/// <summary>
/// The catalogue game in a real window (under CI: PUZZLE_WINDOW_TEST=1 with Xvfb from .ci/run):
/// the in-process picture server, the first pack, a picture, the 16-piece board solved through
/// injected pointer input, the completion text and a screenshot, on the scene the app ships in its
/// bundles. Without a window it reports itself skipped.
/// </summary>
[Collection(content.FrameworkStateCollection.Name)]
public sealed class CatalogueWindowTests : IDisposable
{
    /// <summary>
    /// Holds the preferences, the game's data and the screenshot, so a run leaves no saved pictures
    /// or records for the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("catalogue-window-").FullName;
    /// <summary>
    /// isEditor is static and outlives the test, so its value is taken before the test body changes
    /// it.
    /// </summary>
    private readonly bool _editorBefore = GRELK.GameConst.isEditor;

    /// <summary>
    /// Runs after the test method has ended, also on failure; by then the using declarations there
    /// have closed the preferences store inside this folder.
    /// </summary>
    public void Dispose()
    {
        GRELK.GameConst.isEditor = _editorBefore;
        Directory.Delete(_folder, true);
    }

    [Fact]
    public async Task A_player_loads_the_first_pack_picks_a_picture_and_solves_the_16_piece_board()
    {
        WindowTestSwitch.SkipUnlessOn();
        var content = CatalogueContent.Folder;
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // has started.
        await using var server = new ContentServerHost(new ContentServerOptions { Root = Path.Combine(content, "pictures"), Urls = ["http://127.0.0.1:0"] });
        await server.StartAsync(TestContext.Current.CancellationToken);
        var packaged = new Uri($"http://127.0.0.1:{ContentServerOptions.DefaultPort}/");
        // The packaged text names the default port; the rebase moves those addresses to the port
        // this run was given.
        var text = CatalogueText.Rebase(CatalogueContent.ReadCatalogueText(new World(), content), packaged, server.BaseAddress);

        using var store = PreferencesStore.Open(Path.Combine(_folder, "preferences.db"), new Engine.Logging.EngineConsole());
        // The scene comes out of the bundles the app ships, through the framework's load module.
        var bundles = Path.Combine(Path.GetDirectoryName(AppProcess.Dll())!, "StreamingAssets");
        var world = new World(new WorldOptions
        {
            Preferences = store,
            Platform = new PlatformSettings { DataPath = Path.Combine(_folder, "data"), PackagedContentPath = bundles },
        });
        world.Interface.DefaultFont = FontFace.FromFile(Path.Combine(AppContext.BaseDirectory, "fonts", "wqy-microhei.ttf"), out var fontError);
        Assert.Null(fontError);
        var log = new List<string>();
        world.Console.MessageReceived += m => log.Add(m.Text);
        // The component types and the current world are set before the scene is opened; Open is
        // given no world, so it depends on the one set through CoreWorld.
        world.ComponentTypes.AddAssembly(typeof(GameCtrl).Assembly);
        world.ComponentTypes.AddAssembly(typeof(GRELK.AtlasHolder).Assembly);
        GRELK.CoreWorld.Use(world);
        GRELK.GameConst.isEditor = false;
        var parts = GameSceneEntry.Open(new GameSceneChoices { CatalogueText = text, Seed = 5 });
        Assert.True(parts is not null, string.Join("\n", log.TakeLast(20)));

        var shot = Path.Combine(_folder, "complete.png");
        using var host = new DesktopHost(world, new DesktopHostOptions { Width = 450, Height = 800 });
        host.Open();
        // Calling an iterator runs none of its body yet: the first click step waits for the first
        // FrameEnded.
        var player = Play(world, parts, host, shot);
        host.FrameEnded += () =>
        {
            // MoveNext returns false once Play has run to its end, and only then is the host asked
            // to quit.
            if (!player.MoveNext())
                host.QuitRequested = true;
        };
        host.Run(60 * 90);

        // This screen shows again only after Play's last click on Continue, so a run that stopped
        // early fails here with the end of the log.
        Assert.True(parts.Ui.IsShowing(ControlUI.PanelInit), string.Join("\n", log.TakeLast(30)));
        // The first picture was solved at difficulty 1, so its outline takes the colour at index
        // 1, and the saved record below holds 1 as well.
        Assert.Equal(CatalogueRules.DifficultyColours()[1], parts.Ui.contornoBoton[0]!.Color);
        Assert.Matches(@"^Difficulty level: 1\n\nTime: \d\ds$", parts.Ui.completeInfo!.Content);
        Assert.Equal(1, store.GetInt(CatalogueRules.RecordKey(0)));
        // Images are counted from 0 in the log while file names start at 01, so image 3 is the
        // file that begins with 04.
        Assert.Contains("Downloading image 3 from that link: " + server.BaseAddress + "04-colourful-cups.jpg", log);
        Assert.True(File.Exists(shot), string.Join("\n", log.TakeLast(10)));
        ScreenshotRegions.Keep(shot, "catalogue-complete.png");
        using var picture = SKBitmap.Decode(shot);
        Assert.NotNull(picture);
        Assert.Equal((450, 800), (picture.Width, picture.Height));
        // The completion box (360 x 340 reference units in a 450 x 800 window: one pixel each) in
        // the middle, paper coloured, with the dark title and info lines on it and the orange
        // Continue button at its foot.
        var box = new SKRectI(45, 230, 405, 570);
        var paper = ScreenshotRegions.Share(picture, box, c => ScreenshotRegions.Near(c, 0.96f, 0.95f, 0.92f));
        Assert.True(paper > 0.5, $"the completion box is not paper: {ScreenshotRegions.Describe(picture, box)}");
        var title = new SKRectI(80, 250, 370, 330);
        var ink = ScreenshotRegions.Share(picture, title, c => ScreenshotRegions.Near(c, 0.13f, 0.14f, 0.18f, 40));
        // The lower bound fails when no text is drawn, the upper one when the area is filled with
        // dark colour instead of letters.
        Assert.True(ink is > 0.02 and < 0.6, $"the title 'Puzzle complete!' is not there: {ink:P1} dark pixels");
        var info = new SKRectI(80, 350, 370, 460);
        var infoInk = ScreenshotRegions.Share(picture, info, c => ScreenshotRegions.Near(c, 0.13f, 0.14f, 0.18f, 40));
        Assert.True(infoInk is > 0.01 and < 0.6, $"the difficulty and time lines are not there: {infoInk:P1} dark pixels");
        // The middle of this area is (225, 520) from the top. Play clicks Continue at (225, 280),
        // since canvas heights count from the bottom: 800 - 280 = 520.
        var continueButton = new SKRectI(135, 500, 315, 540);
        var orange = ScreenshotRegions.Share(picture, continueButton, c => ScreenshotRegions.Near(c, 0.95f, 0.55f, 0.2f, 30));
        Assert.True(orange > 0.5, $"the Continue button is not there: {ScreenshotRegions.Describe(picture, continueButton)}");
    }

    // One step per frame: clicks through the screens, then drags every loose piece onto its place.
    private static IEnumerator Play(World world, CatalogueSceneParts parts, DesktopHost host, string shot)
    {
        var ui = parts.Ui;
        for (var i = 0; i < 10; i++)
            yield return null;
        foreach (var step in Click(world, parts.HomeCanvas!, CatalogueSceneParts.GalleryButtonOnHome))
            yield return step;
        // The tiles have pictures only once the first pack is shown, so a click before that would
        // find nothing to choose.
        while (ui.packsCargados == 0)
            yield return null;
        foreach (var step in Click(world, parts.Canvas, new Vector2(93, 620)))
            yield return step;
        while (!ui.IsShowing(ControlUI.PanelSelection))
            yield return null;
        foreach (var step in Click(world, parts.Canvas, new Vector2(53, 190)))
            yield return step;
        for (var i = 0; i < 5; i++)
            yield return null;
        foreach (var step in Click(world, parts.Canvas, new Vector2(225, 70)))
            yield return step;
        // The board exists only after the start click has taken effect; newPuzzle is read after
        // this wait.
        while (!parts.Move.puzzlePlaying)
            yield return null;
        for (var i = 0; i < 30; i++)
            yield return null;

        var board = ui.newPuzzle!.GetComponent<AssemblePieces>()!;
        var camera = Camera.Main(world)!;
        // Turns a world position into the pointer position the input expects and drops the depth.
        Vector2 Screen(Vector3 p)
        {
            var s = camera.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        }
        // A piece that misses its place stays in the list and is tried again; the limit of 200
        // drags ends the loop if pieces never settle.
        var attempts = 0;
        while (board.piecesUnplaced.Count > 0 && attempts++ < 200)
        {
            // The front-most loose piece: nothing lies in front of it.
            var piece = board.piecesUnplaced.MinBy(p => p.Transform.Position.Z)!;
            PuzzleNames.TryParsePiece(piece.Name, out var row, out var column);
            var from = piece.Transform.Position;
            // The array is indexed column first, the reverse of the order in which the name gives
            // row and column.
            var home = board.posicionInicial[column, row];
            world.Input.Inject(InputEvent.PointerDown(Screen(from)));
            yield return null;
            // Keeps the piece's own depth, so the drag differs from its start only across the
            // board.
            world.Input.Inject(InputEvent.PointerMove(Screen(new Vector3(home.X, home.Y, from.Z))));
            yield return null;
            // Press, move and release each get a frame of their own. The additional frame after
            // the release lets the drop settle before the list of loose pieces is read again.
            world.Input.Inject(InputEvent.PointerUp(Screen(new Vector3(home.X, home.Y, from.Z))));
            yield return null;
            yield return null;
        }
        while (!ui.IsShowing(ControlUI.PanelComplete))
            yield return null;
        for (var i = 0; i < 5; i++)
            yield return null;
        // The request is carried out by later frames, so two pass before the click on Continue
        // takes the completion box away.
        host.RequestScreenshot(shot);
        yield return null;
        yield return null;
        // Continue: back to the gallery, the picture's outline now shows its record.
        foreach (var step in Click(world, parts.Canvas, new Vector2(225, 280)))
            yield return step;
        for (var i = 0; i < 5; i++)
            yield return null;
    }

    /// <summary>
    /// Runs lazily: nothing is pressed until the caller enumerates it, and the caller must pass
    /// each step on with yield return so that a frame lies between press and release.
    /// </summary>
    private static IEnumerable<object?> Click(World world, Canvas canvas, Vector2 at)
    {
        var screen = canvas.CanvasToScreen(at);
        world.Input.Inject(InputEvent.PointerDown(screen));
        yield return null;
        world.Input.Inject(InputEvent.PointerUp(screen));
        yield return null;
    }
}
