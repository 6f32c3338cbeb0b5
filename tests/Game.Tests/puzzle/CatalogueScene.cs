/*
 * Builds a whole catalogue and game scene in memory, so tests can drive the UI handlers without
 * content or a window. The constructor creates the objects, assigns the UI's fields, then starts
 * the loader and the UI. Tests either load packs through LoadPack, which steps real frames, or
 * skip the loader with AddPicture, AddBoards and StartPlay. World, level and tests share one
 * preferences store, so a record written by a test is what the game reads. The scene owns that
 * store and disposes it, even when it was passed in.
 */
using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using Engine.Objects;
using Engine.Preferences;
using Engine.Web;
using Game.catalogue;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>
/// A "Controlador" with the catalogue loader and screen controller, three pack containers of
/// picture buttons (4 + 5 + 5 + 5 + 5), five panels, preview and tick images, and a log recorder.
/// </summary>
public sealed class CatalogueScene : IDisposable
{
    public const int Buttons = 24;

    /// <summary>Decoding, encoding and file reads: <see cref="StepUntil"/> finishes what is queued after each frame.</summary>
    public Engine.Work.ManualWorkRunner Work { get; } = new();

    public CatalogueScene(string catalogueText, string? preferencesFile = null, Reachability reachability = Reachability.LocalNetwork, PreferencesStore? store = null)
    {
        // A store passed in wins over a file path; with neither, preferences live in memory and
        // end with the scene. A path lets a second scene read what an earlier one saved.
        Store = store ?? (preferencesFile is null ? PreferencesStore.InMemory() : PreferencesStore.Open(preferencesFile, new EngineConsole()));
        World = new World(new WorldOptions { Preferences = Store, Web = new WebSettings { ReachabilityOverride = reachability }, Work = Work });
        World.Console.MessageReceived += m => Log.Add(m.Text);
        Controller = new SceneObject(World, PuzzleNames.Controller);
        Move = Controller.AddComponent<MovePieces>();
        Level = Controller.AddComponent<GameCtrl>();
        Ui = Controller.AddComponent<ControlUI>();
        Controller.AddComponent<Analiticas>().Service = Analytics;
        Level.Preferences = Store;
        // A fixed seed makes what the UI draws from this generator repeat from run to run.
        Ui.Random = new Random(7);
        Ui.clickSFX = Click;
        Ui.barajarSFX = Shuffle;
        Ui.desplegarSFX = Unfold;
        Ui.errorSFX = Error;

        Ui.panelInit = Panel(ControlUI.PanelInit);
        Ui.panelSelection = Panel(ControlUI.PanelSelection);
        Ui.panelPreGame = Panel(ControlUI.PanelPreGame);
        Ui.panelInGame = Panel(ControlUI.PanelInGame, rect: true);
        Ui.panelInGame.AddComponent<ExAction>();
        Ui.panelComplete = Panel(ControlUI.PanelComplete);

        var buttons = new List<Image?>();
        var packs = new List<SceneObject?>();
        var continues = new List<SceneObject?>();
        for (var p = 0; buttons.Count < Buttons; p++)
        {
            var pack = new SceneObject(World, "Pack" + p);
            // Packs start hidden so that a test can tell when the UI has revealed one.
            pack.SetActive(false);
            packs.Add(pack);
            var size = p == 0 ? 4 : 5;
            for (var c = 0; c < size && buttons.Count < Buttons; c++)
            {
                // Only the innermost image goes to imagenBoton. The constructor does not fill
                // contornoBoton, which Outline reads, so keep the nesting of outline, button and
                // picture. The outlines are also the direct children of the pack that tests check
                // for visibility.
                var outline = new SceneObject(World, "Outline" + c);
                outline.AddComponent<Image>();
                outline.Transform.SetParent(pack.Transform, false);
                var button = new SceneObject(World, "Button");
                button.Transform.SetParent(outline.Transform, false);
                var picture = new SceneObject(World, "Picture");
                picture.Transform.SetParent(button.Transform, false);
                buttons.Add(picture.AddComponent<Image>());
            }
            continues.Add(new SceneObject(World, "Continue" + p));
        }
        Ui.imagenBoton = [.. buttons];
        Ui.packBotones = [.. packs];
        Ui.botonContinue = [.. continues];
        Ui.pedazoVistaPrevia = [.. Enumerable.Range(0, 12).Select(i => (Image?)new SceneObject(World, "Preview" + i).AddComponent<Image>())];
        Ui.tickDificultad = [.. Enumerable.Range(0, 5).Select(i => (Image?)new SceneObject(World, "Tick" + i).AddComponent<Image>())];
        var scroll = new SceneObject(World, "Scroll", rectTransform: true);
        Scroll = scroll.AddComponent<ScrollView>();
        // Off at first; the pack tests expect the UI to enable scrolling only from the second pack
        // on.
        Scroll.Enabled = false;
        var content = new SceneObject(World, "Content", rectTransform: true);
        content.Transform.SetParent(scroll.Transform, false);
        Ui.panelScroll = (RectTransform)content.Transform;
        CompleteInfo = new SceneObject(World, "CompleteInfo", rectTransform: true).AddComponent<Text>();
        Ui.completeInfo = CompleteInfo;
        Ui.noticeTutorial = Notice("Tutorial");
        Ui.noticeConnectionInGame = Notice("Reconnect");
        Ui.seguroMenu = Notice("Sure");
        Ui.botonMenuInvisible = Notice("Invisible");
        Ui.tickSort = new SceneObject(World, "TickSort");
        Ui.tickGuia = new SceneObject(World, "TickGuia");
        var arrow = new SceneObject(World, "Arrow", rectTransform: true);
        Ui.flechitaMenuInGame = (RectTransform)arrow.Transform;
        Ui.bgAyuda = new SceneObject(World, "BgAyuda").AddComponent<SpriteRenderer>();

        // Begin is called by hand once the fields above are assigned, the loader before the UI, so
        // a test can use the scene before it steps a frame.
        Loader = Controller.AddComponent<LoadImagenes>();
        Loader.textURL = catalogueText;
        Loader.Begin();
        Ui.Begin();
    }

    public World World { get; }

    public PreferencesStore Store { get; }

    public SceneObject Controller { get; }

    public MovePieces Move { get; }

    public GameCtrl Level { get; }

    public ControlUI Ui { get; }

    public LoadImagenes Loader { get; }

    public List<string> Log { get; } = [];

    public CountingSound Click { get; } = new();

    public CountingSound Shuffle { get; } = new();

    public CountingSound Unfold { get; } = new();

    public CountingSound Error { get; } = new();

    public ScrollView Scroll { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public Text CompleteInfo { get; }

    public Image Button(int picture) => Ui.imagenBoton[picture]!;

    public Image Outline(int picture) => Ui.contornoBoton[picture]!;

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Web requests finish in the background, so
    /// each frame lasts the real time that passed (at most <paramref name="maxDelta"/>): the game
    /// clock never runs ahead of the requests it limits.
    /// </summary>
    public void StepUntil(Func<bool> done, float maxDelta = 1f / 60f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        // The condition is checked before each frame, so one that already holds steps nothing.
        while (!done())
        {
            var now = watch.Elapsed.TotalSeconds;
            // Only a guard against a hang: on a machine busy with other builds a big decode can take long.
            if (now > 90)
                throw new TimeoutException("The scene did not reach the expected state; log:\n" + string.Join("\n", Log));
            // With 5 ms since the last pass the frame lasts 0.005 s; after a 40 ms stall it is cut
            // to maxDelta, so the game clock may lag behind real time but not lead it.
            World.Step(Math.Min(maxDelta, (float)(now - last)));
            last = now;
            // Queued work runs on this thread after the frame, so its results are seen by the next
            // one. The sleep happens only when nothing was queued, leaving time for web requests
            // without a busy loop.
            if (Work.RunAll() == 0)
                Thread.Sleep(1);
        }
    }

    /// <summary>Loads the next pack and steps until it is shown (or the routine gave up).</summary>
    public void LoadPack()
    {
        // The count is read before loading starts, so growth means this pack. The second way out
        // needs both checks: loading may have ended while the call that reveals the pack is still
        // pending, and stopping then would be too early.
        var shown = Ui.packsCargados;
        Loader.LoadingList();
        StepUntil(() => Ui.packsCargados > shown || (!Loader.IsLoadingPack && !Ui.IsCallPending(nameof(ControlUI.MostrarNuevoPack))));
    }

    public void Dispose() => Store.Dispose();

    /// <summary>Puts a picture straight into the loader's list (as a loaded pack would).</summary>
    public Texture AddPicture(int number, Color32 colour)
    {
        var texture = new Texture(16, 24);
        texture.Fill(colour);
        texture.Apply();
        // Gaps are padded with null so the index equals the picture number: number 3 on an empty
        // list gives four entries and a total of 4. The total only grows, so adding a lower number
        // later does not shrink the catalogue.
        while (Loader.puzzleImageList.Count <= number)
            Loader.puzzleImageList.Add(null);
        Loader.puzzleImageList[number] = texture;
        Loader.countPuzzlesTotal = Math.Max(Loader.countPuzzlesTotal, number + 1);
        return texture;
    }

    /// <summary>The five boards as templates, laid out like the content's (cells of 4.4 / W world units).</summary>
    public void AddBoards()
    {
        // The order is the difficulty order, since the array is indexed by difficulty; each pair
        // is columns, then rows.
        Ui.prefabsPuzzle = [.. new[] { (4, 4), (4, 6), (6, 10), (8, 14), (10, 16) }.Select(b => BoardTemplate(b.Item1, b.Item2))];
    }

    /// <summary>
    /// Children are added row by row, so the piece at row i, column j is child i * columns + j.
    /// Names carry the row first, while BoardName takes the columns first.
    /// </summary>
    public ObjectTemplate BoardTemplate(int columns, int rows)
    {
        var board = SceneObject.CreateDetached(World, PuzzleNames.BoardName("Tabla", columns, rows));
        board.Tag = PuzzleNames.BoardTag;
        var cell = 4.4f / columns;
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                var piece = SceneObject.CreateDetached(World, PuzzleNames.PieceName("Pieza", i, j));
                piece.Tag = PuzzleNames.LoosePieceTag;
                piece.AddComponent<MeshRenderer>().SharedMaterial = new Material();
                piece.Transform.SetParent(board.Transform, keepWorld: false);
                // Columns are centred on x = 0 and rows go down from y = 2. With 4 columns the
                // cell is 1.1, giving x = -1.65, -0.55, 0.55 and 1.65.
                piece.Transform.LocalPosition = new Vector3(j * cell - 2.2f + cell / 2, 2f - i * cell, 0f);
                var shadow = SceneObject.CreateDetached(World, PuzzleNames.Shadow);
                shadow.Transform.SetParent(piece.Transform, keepWorld: false);
                shadow.AddComponent<Engine.Rendering.MeshRenderer>();
            }
        }
        board.AddComponent<AssemblePieces>();
        return new ObjectTemplate(board);
    }

    /// <summary>Starts play on picture 0 at difficulty <paramref name="difficulty"/>, a frame after the board was made.</summary>
    public SceneObject StartPlay(int difficulty = 0)
    {
        // Boards and picture are added only if missing, so a test can prepare its own before
        // calling this.
        if (Ui.prefabsPuzzle.Length == 0)
            AddBoards();
        if (Loader.puzzleImageList.Count == 0)
            AddPicture(0, new Color32(200, 60, 60));
        Ui.SeleccionarImagen(0);
        Ui.IniciarPuzzle(difficulty);
        // The new board needs this frame to start its AssemblePieces before StartPuzzle uses it.
        World.Step(1f / 60f);
        Ui.StartPuzzle();
        // 40 frames are about 0.67 s, past the half second after which pieces can be moved, so
        // callers get a board in play.
        World.Step(40, 1f / 60f);
        return Ui.newPuzzle!;
    }

    private SceneObject Panel(string name, bool rect = false)
    {
        var panel = new SceneObject(World, name, rectTransform: rect);
        panel.SetActive(false);
        return panel;
    }

    private SceneObject Notice(string name)
    {
        var notice = new SceneObject(World, name);
        notice.SetActive(false);
        return notice;
    }

    public static Vector3 Origin => Vector3.Zero;
}
