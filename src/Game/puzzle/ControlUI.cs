using System.Collections;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Preferences;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using Engine.Work;
using Game.catalogue;

namespace Game.puzzle;

/// <summary>
/// The screen controller of the picture-catalogue game: packs of picture buttons, the selection
/// panel with the record and a partly revealed preview, five difficulties, and the start of play.
/// The aids, the in-game menu and the completion panel are in the other half of this class.
/// Sits on "Controlador" with <see cref="MovePieces"/>, <see cref="LoadImagenes"/> and <see cref="GameCtrl"/>.
/// </summary>
public sealed partial class ControlUI : Behaviour
{
    public const string PanelInit = "panelInit";
    public const string PanelSelection = "panelSelection";
    public const string PanelPreGame = "panelPreGame";
    public const string PanelInGame = "panelInGame";
    public const string PanelComplete = "panelComplete";

    [TemplateIgnore] public LoadImagenes? loadImagenes;
    [TemplateIgnore] public Analiticas? analiticas;
    [TemplateIgnore] public bool diyMode;
    public SceneObject? panelInit;
    public SceneObject? panelSelection;
    public SceneObject? panelPreGame;
    public SceneObject? panelInGame;
    public SceneObject? panelComplete;
    public SceneObject?[] botonContinue = [];
    public SceneObject?[] packBotones = [];
    public Image?[] imagenBoton = [];

    /// <summary>By picture number: the caption a picture button shows while it has no picture (optional).</summary>
    public SceneObject?[] placeholderBoton = [];

    /// <summary>By picture number: a badge on the button with the pieces of the best difficulty completed (hidden until one is).</summary>
    public SceneObject?[] recordBadge = [];
    [TemplateIgnore] public Image?[] contornoBoton = [];
    [TemplateIgnore] public List<Texture> imagenPuzzleGrises = [];
    [TemplateIgnore] public Color[] colorDificultad = [];
    [TemplateIgnore] public int packsCargados;
    [TemplateIgnore] public int posicionPrimero;
    [TemplateIgnore] public bool loadNewPack;
    public RectTransform? panelScroll;
    [TemplateIgnore] public ScrollView? panelScrollComponent;
    public Image?[] pedazoVistaPrevia = [];
    public Image?[] tickDificultad = [];
    [TemplateIgnore] public int theLastDifficultySelection;
    [TemplateIgnore] public int puzzlePreseleccionado;
    public SceneObject? noticeTutorial;
    [TemplateIgnore] public int ultimoNumImagen = -2;
    [TemplateIgnore] public Sprite? spritePreseleccionado;
    public Image? miniaturaDeAyuda;
    [TemplateIgnore] public float horaInicio;
    public ObjectTemplate?[] prefabsPuzzle = [];
    [TemplateIgnore] public SceneObject? newPuzzle;

    /// <summary>The "placed N / total" line of this screen's play, given each new board.</summary>
    public PlacedCounter? placedCounter;
    [TemplateIgnore] public Sprite?[] imagenesAColor = [];
    [TemplateIgnore] public Sprite?[] imagenesEnGris = [];
    [TemplateIgnore] public Sprite? diyImageColor;
    [TemplateIgnore] public Sprite? diyImageGray;
    [TemplateIgnore] public ISoundPlayer? clickSFX;
    [TemplateIgnore] public ISoundPlayer? barajarSFX;
    [TemplateIgnore] public ISoundPlayer? desplegarSFX;

    private readonly DepthDraw _depths = new();
    private Texture?[] _buttonTextures = [];
    private bool _started;
    private double _lastPressTime = double.NegativeInfinity;

    private PreferencesStore? _preferences;

    /// <summary>Records and "isFirstTime": the world's store unless set.</summary>
    [TemplateIgnore]
    public PreferencesStore Preferences
    {
        get => _preferences ?? World.Preferences;
        set => _preferences = value;
    }

    /// <summary>Where the scatters draw landing points and depths.</summary>
    [TemplateIgnore] public Random Random { get; set; } = new();

    /// <summary>Stands in for the placeholder a skipped picture's button shows.</summary>
    [TemplateIgnore] public Sprite? PlaceholderSprite { get; set; }

    [TemplateIgnore] public MovePieces? MovePieces => GetComponent<MovePieces>();

    [TemplateIgnore] public GameCtrl? GameCtrl => GetComponent<GameCtrl>();

    protected override void OnFirstFrame() => Begin();

    /// <summary>The controller's start: components, outlines, sprite tables, colours. Safe to call twice.</summary>
    public void Begin()
    {
        if (_started)
            return;
        _started = true;
        loadImagenes = GetComponent<LoadImagenes>();
        panelScrollComponent = panelScroll?.SceneObject.GetComponentInParent<ScrollView>();
        analiticas = GetComponent<Analiticas>();
        contornoBoton = new Image?[imagenBoton.Length];
        for (var i = 0; i < imagenBoton.Length; i++)
        {
            var holder = imagenBoton[i]?.SceneObject.Transform.Parent?.Parent?.SceneObject;
            contornoBoton[i] = holder?.GetComponent<Image>();
        }
        imagenesAColor = new Sprite?[imagenBoton.Length];
        imagenesEnGris = new Sprite?[imagenBoton.Length];
        _buttonTextures = new Texture?[imagenBoton.Length];
        colorDificultad = CatalogueRules.DifficultyColours();
    }

    // ---- panels ----

    /// <summary>Raised after the five panels were switched (one shown, or all shut).</summary>
    public event Action? PanelsChanged;

    public void ActiveUI(string uiName)
    {
        // Back at the start screen no board is about to be chosen: the one made ready is let go.
        if (uiName == PanelInit)
            GameCtrl?.Preparation.Release();
        ShutDownAllUI();
        var panel = uiName switch
        {
            PanelInit => panelInit,
            PanelSelection => panelSelection,
            PanelPreGame => panelPreGame,
            PanelInGame => panelInGame,
            PanelComplete => panelComplete,
            _ => null,
        };
        if (panel is null)
        {
            World.Console.Log("Here has some wrong things!");
            return;
        }
        panel.SetActive(true);
        PanelsChanged?.Invoke();
    }

    public void ShutDownAllUI()
    {
        panelInit?.SetActive(false);
        panelSelection?.SetActive(false);
        panelPreGame?.SetActive(false);
        panelInGame?.SetActive(false);
        panelComplete?.SetActive(false);
        PanelsChanged?.Invoke();
    }

    public void VolverAMenu()
    {
        clickSFX?.Play();
        ActiveUI(PanelInit);
    }

    /// <summary>True while the named panel shows.</summary>
    public bool IsShowing(string uiName) => (uiName switch
    {
        PanelInit => panelInit,
        PanelSelection => panelSelection,
        PanelPreGame => panelPreGame,
        PanelInGame => panelInGame,
        PanelComplete => panelComplete,
        _ => null,
    }) is { ActiveSelf: true };

    // ---- packs ----

    /// <summary>Called by the loader when a pack is ready: shows it 0.2 s later.</summary>
    public void ActivarAnimBoton() => CallLater(nameof(MostrarNuevoPack), 0.2f);

    public void MostrarNuevoPack()
    {
        desplegarSFX?.Play();
        loadNewPack = false;
        if (packsCargados > 0 && packsCargados - 1 < botonContinue.Length)
            botonContinue[packsCargados - 1]?.SetActive(false);
        if (packsCargados < packBotones.Length)
            packBotones[packsCargados]?.SetActive(true);
        posicionPrimero += packsCargados == 0 ? CatalogueRules.FirstPackSize : CatalogueRules.PackSize;
        packsCargados++;
        AjustarNuevoPack();
    }

    public void AjustarNuevoPack()
    {
        var total = loadImagenes?.countPuzzlesTotal ?? 0;
        World.Console.Log("There is a total of " + total + " images");
        var pack = packsCargados - 1;
        if (pack >= 0 && pack < packBotones.Length && packBotones[pack] is { } container)
        {
            var t = container.Transform;
            for (var c = 0; c < t.ChildCount; c++)
            {
                if (CatalogueRules.PictureOfButton(pack, c) >= total)
                    t.GetChild(c).SceneObject.SetActive(false);
            }
        }
        AjustarLimitesScrollVertical();
    }

    public void AjustarLimitesScrollVertical()
    {
        if (packsCargados > 1 && panelScrollComponent is { Enabled: false } scroll)
            scroll.Enabled = true;
        if (panelScroll is { } rect)
            rect.OffsetMin = new Vector2(0f, rect.OffsetMax.Y + 180f - 160f * packsCargados);
    }

    // ---- textures and sprites ----

    /// <summary>Dresses picture button <paramref name="numeroBoton"/>: grey below record 5, outline by record.</summary>
    public void TexturaABoton(int numeroBoton, Texture? imagenTex)
    {
        if (numeroBoton < 0 || numeroBoton >= imagenBoton.Length)
        {
            World.Console.Warning($"There is no picture button {numeroBoton}; the picture is not shown.");
            return;
        }
        var record = Record(numeroBoton);
        if (imagenTex is null)
        {
            // A skipped or unreadable picture: a placeholder, and pressing it does nothing.
            _buttonTextures[numeroBoton] = null;
            if (imagenBoton[numeroBoton] is { } empty)
                empty.Sprite = PlaceholderSprite;
            ShowPlaceholder(numeroBoton, true);
        }
        else
        {
            var copy = TextureTools.Copy(imagenTex);
            var sprite = ConvertirASprite(numeroBoton, copy);
            _buttonTextures[numeroBoton] = copy;
            if (imagenBoton[numeroBoton] is { } image)
                image.Sprite = sprite;
            ShowPlaceholder(numeroBoton, false);
        }
        if (contornoBoton.Length > numeroBoton && contornoBoton[numeroBoton] is { } outline)
            outline.Color = colorDificultad[Math.Clamp(record, 0, colorDificultad.Length - 1)];
        ShowRecordBadge(numeroBoton, record);
    }

    /// <summary>The badge of picture <paramref name="numeroBoton"/> shows the pieces of its record, or goes when it has none.</summary>
    public void ShowRecordBadge(int numeroBoton, int record)
    {
        if (numeroBoton < 0 || numeroBoton >= recordBadge.Length || recordBadge[numeroBoton] is not { IsAlive: true } badge)
            return;
        var pieces = record is >= 1 and <= 5 ? BoardSizes.PieceCount(record - 1) : 0;
        badge.SetActive(pieces > 0);
        if (pieces > 0 && badge.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } text)
            text.Content = pieces.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void ShowPlaceholder(int numeroBoton, bool show)
    {
        if (numeroBoton < placeholderBoton.Length && placeholderBoton[numeroBoton] is { IsAlive: true } caption && caption.ActiveSelf != show)
            caption.SetActive(show);
    }

    public Sprite ConvertirASprite(int numeroBoton, Texture imagenTex)
    {
        if (Record(numeroBoton) <= 4)
            ConvertToGrayscale(imagenTex);
        imagenPuzzleGrises.Add(imagenTex);
        return TextureToSprite(imagenTex);
    }

    /// <summary>Called by the loader when a failed pack's pictures leave its lists.</summary>
    public void ForgetButtonTexture(int numeroBoton)
    {
        if (numeroBoton >= 0 && numeroBoton < _buttonTextures.Length && _buttonTextures[numeroBoton] is { } made)
        {
            imagenPuzzleGrises.Remove(made);
            _buttonTextures[numeroBoton] = null;
        }
    }

    /// <summary>In place: v = luminance + 0.2, saturated; then uploaded with mipmaps.</summary>
    public static Texture ConvertToGrayscale(Texture imagenTex2D)
    {
        TextureTools.ConvertToGrey(imagenTex2D, 0.2f);
        imagenTex2D.Apply(true);
        return imagenTex2D;
    }

    public static Sprite ConversionRapidaASprite(Texture imagenTex) => TextureToSprite(imagenTex);

    /// <summary>A sprite of the whole texture, pivot bottom-left, one world unit wide.</summary>
    public static Sprite TextureToSprite(Texture imageTexture) =>
        Sprite.Create(imageTexture, Vector2.Zero, imageTexture.Width);

    // ---- selection ----

    /// <summary>Whether picture button <paramref name="numImagen"/> has a picture to play.</summary>
    public bool HasPicture(int numImagen) =>
        numImagen == -1 ? loadImagenes?.diyPuzzleImage is not null : PictureTexture(numImagen) is not null;

    public void SeleccionarImagen(int numImagen)
    {
        if (!HasPicture(numImagen))
        {
            World.Console.Warning($"Picture {numImagen} has not been loaded; its button does nothing.");
            return;
        }
        clickSFX?.Play();
        var record = LoadSaveDifficulty(numImagen);
        var revealed = 0;
        if (numImagen == -1)
        {
            diyMode = true;
            puzzlePreseleccionado = -1;
            var diy = loadImagenes!.diyPuzzleImage!;
            spritePreseleccionado = TextureToSprite(diy);
            diyImageColor = TextureToSprite(TextureTools.Copy(diy));
            diyImageGray = TextureToSprite(ConvertToGrayscale(TextureTools.Copy(diy)));
        }
        else
        {
            diyMode = false;
            revealed = CatalogueRules.RevealedCount(record);
            if (numImagen != ultimoNumImagen)
            {
                puzzlePreseleccionado = numImagen;
                var picture = PictureTexture(numImagen)!;
                spritePreseleccionado = TextureToSprite(picture);
                if (imagenesAColor[numImagen] is null || imagenesEnGris[numImagen] is null)
                {
                    imagenesAColor[numImagen] = TextureToSprite(TextureTools.Copy(picture));
                    imagenesEnGris[numImagen] = TextureToSprite(ConvertToGrayscale(TextureTools.Copy(picture)));
                }
            }
        }

        for (var i = 0; i < pedazoVistaPrevia.Length; i++)
        {
            if (pedazoVistaPrevia[i] is not { } preview)
                continue;
            preview.Sprite = diyMode ? diyImageColor
                : i < revealed ? imagenesAColor[numImagen] : imagenesEnGris[numImagen];
        }
        ActiveUI(PanelSelection);
        ultimoNumImagen = numImagen == -1 ? -2 : numImagen;
        PrepareBoard(Math.Clamp(record, 0, Math.Max(0, prefabsPuzzle.Length - 1)));
    }

    private Task? _codeWarmed;
    private Engine.Objects.SceneObject? _hoveredLast;

    // The pointer on a difficulty's button names the board about to be chosen.
    private void PrepareHoveredDifficulty()
    {
        var hovered = World.Interface.Pointer.Hovered;
        if (ReferenceEquals(hovered, _hoveredLast))
            return;
        _hoveredLast = hovered;
        if (panelSelection is not { ActiveInHierarchy: true } || PointerTargets.ButtonUnder(hovered) is not { } button)
            return;
        foreach (var listener in button.OnClick.StoredListeners)
        {
            if (ReferenceEquals(listener.Target, this) && listener.MethodName == nameof(IniciarPuzzle) && listener.Argument.Kind == ListenerArgumentKind.Int)
                PrepareBoard(listener.Argument.Int);
        }
    }

    /// <summary>
    /// Reads and copies the board of <paramref name="difficulty"/> (the next one this picture has
    /// not been completed at, the likely choice, or the one under the pointer) and decodes the
    /// selected picture on a worker while the player chooses, and compiles the board's code there
    /// once, so the difficulty's click only places the board. One board is held ready at a time.
    /// </summary>
    public void PrepareBoard(int difficulty)
    {
        _codeWarmed ??= CodeWarmup.Prepare(World.Work, CodeWarmup.TypesOf(typeof(ControlUI).Assembly, typeof(ControlUI).Namespace));
        var template = difficulty >= 0 && difficulty < prefabsPuzzle.Length ? prefabsPuzzle[difficulty] : null;
        GameCtrl?.Preparation.Prepare(template, SelectedPicture());
    }

    // The picture the selected board is played with.
    private Texture? SelectedPicture() => diyMode ? loadImagenes?.diyPuzzleImage : PictureTexture(puzzlePreseleccionado);

    /// <summary>The record of picture <paramref name="numImagen"/>; ticks below it are enabled.</summary>
    public int LoadSaveDifficulty(int numImagen)
    {
        var record = Record(numImagen);
        for (var i = 0; i < tickDificultad.Length; i++)
        {
            if (tickDificultad[i] is { } tick)
                tick.Enabled = i < record;
        }
        return record;
    }

    // ---- difficulty and start ----

    public void IniciarPuzzle(int dificultadSeleccionada)
    {
        World.Console.Log("现在的难度等级为" + dificultadSeleccionada);
        clickSFX?.Play();
        if (dificultadSeleccionada < 0 || dificultadSeleccionada >= prefabsPuzzle.Length || prefabsPuzzle[dificultadSeleccionada] is not { IsReadable: true } template)
        {
            World.Console.Warning($"There is no board for difficulty {dificultadSeleccionada}.");
            return;
        }
        theLastDifficultySelection = dificultadSeleccionada;
        if (newPuzzle is { IsAlive: true } old)
            World.Destroy(old);
        var preparation = GameCtrl?.Preparation;
        preparation?.Opened(SelectedPicture());
        var position = CatalogueRules.BoardPosition(dificultadSeleccionada);
        var board = preparation?.Place(template, position, template.Root.Transform.LocalRotation)
            ?? World.Instantiate(template, position, template.Root.Transform.LocalRotation);
        board.Name = template.Root.Name;
        newPuzzle = board;
        _completionShown = false;
        ActiveUI(PanelPreGame);
        LoadTexture();
        PonerMiniaturaDeAyuda();
    }

    public void LoadTexture()
    {
        var texture = SelectedPicture();
        if (texture is null)
            return;
        foreach (var piece in World.FindAllWithTag(PuzzleNames.LoosePieceTag))
        {
            if (piece.GetComponent<Renderer>()?.Material is { } material)
                material.MainTexture = texture;
        }
    }

    public void PonerMiniaturaDeAyuda()
    {
        if (miniaturaDeAyuda is { } thumbnail)
            thumbnail.Sprite = spritePreseleccionado;
    }

    public void StartPuzzle()
    {
        var move = MovePieces;
        var boardObject = World.FindWithTag(PuzzleNames.BoardTag);
        _playedBoard = boardObject?.GetComponent<AssemblePieces>();
        if (move is not null)
            move.assemblePieces = _playedBoard;
        placedCounter?.Watch(_playedBoard);
        // The board keeps its record under the picture number while this controller drives play.
        if (GameCtrl is { } level)
        {
            level.puzzlePreseleccionado = puzzlePreseleccionado;
            level.currentLevel = 0;
        }
        DesactivarAyudaBG();
        // The same picture at the same difficulty, left unfinished: it comes back as it was left.
        var progress = GetComponent<BoardProgress>();
        var key = diyMode ? null : BoardProgress.PictureKey(puzzlePreseleccionado, theLastDifficultySelection);
        BoardState? resumed = null;
        if (progress is not null && key is not null && _playedBoard is not null && progress.TryRestore(key, _playedBoard, out var state))
            resumed = state;
        if (resumed is not null)
        {
            if (move is not null)
                move.positionZ = BoardProgress.FrontDepth(_playedBoard!);
            if (resumed.GuideShown)
            {
                ayudaActivada = true;
                if (bgAyuda is not null)
                    bgAyuda.Sprite = spritePreseleccionado;
            }
        }
        else if (newPuzzle is { IsAlive: true } board)
        {
            DesordenarPiezas(board);
        }
        horaInicio = (float)(World.Time.Time - (resumed?.ElapsedSeconds ?? 0));
        if (progress is not null && key is not null && _playedBoard is not null)
            progress.Track(key, _playedBoard, () => World.Time.Time - horaInicio, () => ayudaActivada);
        ActiveUI(PanelInGame);
        _drivingPlay = true;
        _completionShown = false;
        CallLater(nameof(ActiveController), 0.5f);
        if (Preferences.GetInt(CatalogueRules.FirstTimeKey) == 0)
            CallLater(nameof(ActivarAvisoTutorial), 10f);
        analiticas?.DificultadSeleccionada(theLastDifficultySelection + 1);
        analiticas?.PuzzleSeleccionado(puzzlePreseleccionado);
    }

    public void DesordenarPiezas(SceneObject board)
    {
        if (MovePieces is { } move)
            move.positionZ = 0f;
        _depths.Reset();
        var t = board.Transform;
        var children = new SceneObject[t.ChildCount];
        for (var c = 0; c < children.Length; c++)
            children[c] = t.GetChild(c).SceneObject;
        foreach (var child in children)
        {
            var v = _depths.Next(Random, t.ChildCount);
            StartRoutine(Lerpson(child, v * 0.001f, 2.25f));
        }
        barajarSFX?.Play();
    }

    public IEnumerator Lerpson(SceneObject piece, float profound, float pieceVelocity) =>
        Fly(piece, RandomBetween(GameCtrl.ShuffleMinX, GameCtrl.ShuffleMaxX), profound, pieceVelocity);

    public void ActiveController()
    {
        if (MovePieces is { } move)
            move.puzzlePlaying = true;
    }

    // ---- tutorial notice ----

    public void ActivarAvisoTutorial()
    {
        if (!IsShowing(PanelInGame))
            return;
        // A player who has the menu open has found it; over the leave dialog the notice would hide
        // the question, so it waits until the dialog is answered.
        if (menuIngameActivado)
            return;
        if (seguroMenu is { ActiveSelf: true })
        {
            CallLater(nameof(ActivarAvisoTutorial), TutorialRetrySeconds);
            return;
        }
        // Shown over a drag or under a click meant for an aid, it would take the press: it waits
        // until the player is idle.
        if (!PlayerIsIdle)
        {
            CallLater(nameof(ActivarAvisoTutorial), TutorialIdleRetrySeconds);
            return;
        }
        noticeTutorial?.SetActive(true);
    }

    /// <summary>Seconds the tutorial notice waits again while the leave dialog is up.</summary>
    public const float TutorialRetrySeconds = 3f;

    /// <summary>Seconds without a press (and nothing held) before the player counts as idle.</summary>
    public const float IdleSeconds = 1f;

    /// <summary>Seconds the tutorial notice waits again while the player is busy.</summary>
    public const float TutorialIdleRetrySeconds = 0.25f;

    /// <summary>Nothing held and no press (on a piece or a widget) in the last <see cref="IdleSeconds"/>.</summary>
    [TemplateIgnore]
    public bool PlayerIsIdle =>
        MovePieces is not { isSelected: true } && World.Time.Time - _lastPressTime >= IdleSeconds;

    // Every press counts, whether a piece or a widget took it.
    private void WatchPresses()
    {
        if (World.Input.PointerWentDown || MovePieces?.Pointer is { WentDown: true })
            _lastPressTime = World.Time.Time;
        // A piece picked while the notice shows is not hidden behind it: the notice steps aside
        // (and comes back in a later puzzle, since it was not answered).
        if (MovePieces is { isSelected: true } && noticeTutorial is { ActiveSelf: true } notice)
            notice.SetActive(false);
    }

    public void CerrarAvisoTutorial()
    {
        clickSFX?.Play();
        SeenTutorial();
        noticeTutorial?.SetActive(false);
    }

    public void CerrarAvisoTutorialAbriendoMenuInGame()
    {
        CerrarAvisoTutorial();
        ActivarMenuInGame();
    }

    // ---- helpers ----

    /// <summary>The best difficulty level (0–5) picture <paramref name="picture"/> was completed at.</summary>
    public int Record(int picture) => Preferences.GetInt(CatalogueRules.RecordKey(picture));

    // "isFirstTime" = 1 stops the tutorial notice in later puzzles; committed at once.
    private void SeenTutorial()
    {
        Preferences.SetInt(CatalogueRules.FirstTimeKey, 1);
        Preferences.Save();
    }

    private Texture? PictureTexture(int number)
    {
        var list = loadImagenes?.puzzleImageList;
        return list is not null && number >= 0 && number < list.Count ? list[number] : null;
    }

    private float RandomBetween(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    private IEnumerator Fly(SceneObject piece, float endX, float profound, float pieceVelocity)
    {
        var end = new Vector3(endX, RandomBetween(GameCtrl.ShuffleMinY, GameCtrl.ShuffleMaxY), profound);
        return PieceFlight.Fly(World, piece, end, pieceVelocity);
    }
}
