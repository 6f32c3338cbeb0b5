/*
 * Runs a puzzle in play for the screen controller: three aids, the sliding menu with its leave
 * dialog, and the move to the completion panel. The background and border aids first ask for a
 * connection, then stay open for a timed window that a delayed call ends by method name. OnFrame
 * watches the board that StartPuzzle recorded and opens the completion panel once, when no loose
 * piece is left. Both ways out of play go through DestroyBoard, which stops the saved progress
 * before the board goes, and then select the same picture again.
 */
using System.Collections;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;

namespace Game.puzzle;

// The in-game half: three aids, the sliding menu with its leave dialog, and the completion panel.
public sealed partial class ControlUI
{
    /// <summary>
    /// Seconds, counted from the first accepted use, in which the background aid can be switched on
    /// again without a connection check.
    /// </summary>
    public const float BackgroundAidWindow = 480f;
    public const float BorderAidWindow = 300f;

    public SceneObject? noticeConnectionInGame;
    /// <summary>
    /// True while the window of the background aid runs; it says nothing about whether the picture
    /// is showing, which is ayudaActivada.
    /// </summary>
    [TemplateIgnore] public bool yaPidioAyudaBackground;
    [TemplateIgnore] public bool yaPidioSepararPiezas;
    [TemplateIgnore] public bool ayudaActivada;
    public SpriteRenderer? bgAyuda;
    [TemplateIgnore] public bool menuIngameActivado;
    public RectTransform? flechitaMenuInGame;
    public SceneObject? botonMenuInvisible;
    public SceneObject? seguroMenu;
    public Text? completeInfo;
    [TemplateIgnore] public int tiempoEnPuzzle;
    public SceneObject? tickSort;
    public SceneObject? tickGuia;
    public Image?[] testImage = [];
    [TemplateIgnore] public ISoundPlayer? errorSFX;

    /// <summary>
    /// Set by StartPuzzle and cleared by DestroyBoard; OnFrame looks for completion only while it
    /// is true.
    /// </summary>
    private bool _drivingPlay;
    private bool _completionShown;
    private AssemblePieces? _playedBoard;

    /// <summary>Raised with the new state each time the in-game menu opens or closes.</summary>
    public event Action<bool>? MenuInGameChanged;

    /// <summary>Overrides the device language's Spanish test for the completion text (tests); null follows the device language.</summary>
    [TemplateIgnore] public Func<bool>? SpanishLanguage { get; set; }

    /// <summary>The completion panel's line with the best time of the picture at this difficulty.</summary>
    public Text? completeBest;

    // ---- background aid ----

    public void ActivarAyudaBackground()
    {
        // Switching off needs no connection and is not counted as a use.
        if (ayudaActivada)
        {
            ayudaActivada = false;
            if (bgAyuda is not null)
                bgAyuda.Sprite = null;
            ActualizarBotonesPause();
        }
        else if (yaPidioAyudaBackground || CheckInternet())
        {
            clickSFX?.Play();
            ActivarAyudaBackgroundAceptado();
        }
        else
        {
            RefuseAid();
        }
    }

    public void ActivarAyudaBackgroundAceptado()
    {
        yaPidioAyudaBackground = true;
        // A use inside a running window does not extend it: with uses at 0 s and 400 s the window
        // still ends at 480 s.
        if (!IsCallPending(nameof(ReiniciarYaPidioAyudaBackground)))
            CallLater(nameof(ReiniciarYaPidioAyudaBackground), BackgroundAidWindow);
        ayudaActivada = !ayudaActivada;
        if (ayudaActivada)
        {
            if (bgAyuda is not null)
                bgAyuda.Sprite = spritePreseleccionado;
            // Counted only when the picture comes on, so one on-and-off pair is one use in the
            // saved state.
            if (GetComponent<BoardProgress>() is { } progress)
                progress.GuideUses++;
            analiticas?.UsaAyudaBG();
        }
        else if (bgAyuda is not null)
        {
            bgAyuda.Sprite = null;
        }
        ActualizarBotonesPause();
    }

    /// <summary>
    /// StartPuzzle calls this before it restores a saved board, so the picture of the last puzzle
    /// does not linger. The request window is left running.
    /// </summary>
    public void DesactivarAyudaBG()
    {
        ayudaActivada = false;
        if (bgAyuda is not null)
            bgAyuda.Sprite = null;
        ActualizarBotonesPause();
    }

    /// <summary>
    /// Reached through CallLater by name. Only the free window ends; a picture already showing
    /// stays until it is switched off.
    /// </summary>
    public void ReiniciarYaPidioAyudaBackground()
    {
        yaPidioAyudaBackground = false;
        ActualizarBotonesPause();
    }

    // ---- border aid ----

    public void SepararPiezasDeBorde()
    {
        if (yaPidioSepararPiezas || CheckInternet())
            SepararPiezasDeBordeAceptado();
        else
            RefuseAid();
    }

    public void SepararPiezasDeBordeAceptado()
    {
        // Using an aid counts as having seen the tutorial, so its notice is not scheduled in later
        // puzzles.
        SeenTutorial();
        if (GetComponent<BoardProgress>() is { } progress)
            progress.EdgesUses++;
        yaPidioSepararPiezas = true;
        if (!IsCallPending(nameof(ReiniciarYaPidioSepararPiezas)))
            CallLater(nameof(ReiniciarYaPidioSepararPiezas), BorderAidWindow);
        if (newPuzzle is { IsAlive: true } board)
        {
            _depths.Reset();
            foreach (var child in LooseChildren(board))
            {
                // The draw is scaled to thousandths of a unit of depth, so a draw of 12 puts the
                // piece at 0.012.
                var v = _depths.Next(Random, board.Transform.ChildCount);
                StartRoutine(LerpsonBordes(child, v * 0.001f, 5f));
            }
        }
        barajarSFX?.Play();
        ActualizarBotonesPause();
        analiticas?.UsaAyudaBordes();
    }

    /// <summary>The scatter flight, border pieces to the left of the band and everything else to the right.</summary>
    public IEnumerator LerpsonBordes(SceneObject pieza, float profound, float pieceVelocity)
    {
        var border = false;
        // On a 4 × 6 board a name ending in "_2x3" is in the right column and goes left, while
        // "_2x1" is inside and goes right. With no live board, or a name without a size, every
        // piece goes right.
        if (newPuzzle is { IsAlive: true } board && PuzzleNames.TryParseBoard(board.Name, out var columns, out var rows))
            border = CatalogueRules.IsBorderPiece(pieza.Name, columns, rows);
        var x = border ? RandomBetween(-2.6f, -1f) : RandomBetween(1f, 2.6f);
        // There is no yield in this method, so the border test and the random draw happen at the
        // call, in the order of the caller's loop, and not when the routine first runs.
        return Fly(pieza, x, profound, pieceVelocity);
    }

    public void ReiniciarYaPidioSepararPiezas()
    {
        yaPidioSepararPiezas = false;
        ActualizarBotonesPause();
    }

    // ---- re-scatter aid ----

    public void OrdenarPiezasRestantes()
    {
        // Back to 0 as in DesordenarPiezas, because the loose pieces are dealt new depths below.
        if (MovePieces is { } move)
            move.positionZ = 0f;
        SeenTutorial();
        if (GetComponent<BoardProgress>() is { } progress)
            progress.RegroupUses++;
        if (newPuzzle is { IsAlive: true } board)
        {
            _depths.Reset();
            foreach (var child in LooseChildren(board))
            {
                var v = _depths.Next(Random, board.Transform.ChildCount);
                StartRoutine(Lerpson(child, v * 0.001f, 5f));
            }
        }
        barajarSFX?.Play();
        analiticas?.UsaAyudaBordes();
    }

    /// <summary>Seconds the spread waits for the in-game menu to slide away (the table it lays pieces on is the one the closed menu leaves).</summary>
    public const float SpreadAfterMenuSeconds = 0.7f;

    /// <summary>The spread of the loose pieces from the in-game menu: the menu closes, then the pieces spread.</summary>
    public void Spread()
    {
        if (!menuIngameActivado)
        {
            SpreadLoosePieces();
            return;
        }
        // This call is a toggle; it closes the menu here only because the test above found it
        // open.
        ActivarMenuInGame();
        CallLater(nameof(SpreadLoosePieces), SpreadAfterMenuSeconds);
    }

    public void SpreadLoosePieces() => GetComponent<TableView>()?.Spread();

    public void ActualizarBotonesPause()
    {
        tickSort?.SetActive(false);
        tickGuia?.SetActive(false);
    }

    // ---- in-game menu ----

    public void ActivarMenuInGame()
    {
        desplegarSFX?.Play();
        menuIngameActivado = !menuIngameActivado;
        botonMenuInvisible?.SetActive(menuIngameActivado);
        // Play is suspended while the menu is open and resumes as soon as it starts to close.
        if (MovePieces is { } move)
            move.puzzlePlaying = !menuIngameActivado;
        if (menuIngameActivado)
        {
            ActualizarBotonesPause();
            if (flechitaMenuInGame is not null)
                flechitaMenuInGame.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            // Opening the menu answers the notice. When the notice itself opened the menu it is
            // already hidden, so it is not closed twice.
            if (noticeTutorial is { ActiveSelf: true })
                CerrarAvisoTutorial();
        }
        else if (flechitaMenuInGame is not null)
        {
            flechitaMenuInGame.LocalRotation = Quaternion.Identity;
        }
        StartRoutine(DesplazarMenuInGame(menuIngameActivado));
        MenuInGameChanged?.Invoke(menuIngameActivado);
    }

    /// <summary>The slide of the in-game panel: a decaying speed, 62.5 frame times in all.</summary>
    public IEnumerator DesplazarMenuInGame(bool mostrarMenu)
    {
        if (panelInGame is null || panelInGame.Transform is not RectTransform panel || panelInGame.GetComponent<ExAction>() is null)
            yield break;
        var speed = 5f;
        var t = mostrarMenu ? 0f : 1f;
        while (t >= 0f && t <= 1f)
        {
            t += (mostrarMenu ? speed : -speed) * World.Time.DeltaTime;
            speed *= 0.92f;
            // The loop tests t before the step, so the last step can pass 0 or 1; the clamp makes
            // that frame land exactly on the end position.
            var c = Math.Clamp(t, 0f, 1f);
            if (flechitaMenuInGame is not null)
                flechitaMenuInGame.AnchoredPosition = new Vector2(0f, 15f - 5f * c);
            (panel.OffsetMin, panel.OffsetMax) = InGameMenuLayout.Offsets(c);
            yield return null;
        }
        yield return null;
    }

    /// <summary>
    /// Expects the menu to be open, since the toggle would otherwise open it. "Menu" then asks
    /// whether to leave; another option only closes the menu.
    /// </summary>
    public void VerificarBoton(string opcion)
    {
        ActivarMenuInGame();
        if (opcion == "Menu")
            seguroMenu?.SetActive(true);
    }

    public void VolverDesdePuzzle(bool confirmacion)
    {
        clickSFX?.Play();
        if (confirmacion)
        {
            if (MovePieces is { } move)
                move.puzzlePlaying = false;
            // The board goes before the picture is selected again, because selecting switches to
            // the selection panel and prepares the next board.
            DestroyBoard();
            SeleccionarImagen(puzzlePreseleccionado);
        }
        seguroMenu?.SetActive(false);
    }

    // ---- completion ----

    protected override void OnFrame()
    {
        // These two run before the early return below, since presses and hovered difficulty
        // buttons matter outside play too.
        WatchPresses();
        PrepareHoveredDifficulty();
        // The board reports completion to the level controller only; while this controller drives
        // play it opens its completion panel once, when no loose piece is left.
        if (!_drivingPlay || _completionShown || newPuzzle is not { IsAlive: true })
            return;
        if (_playedBoard is { IsAlive: true, IsReady: true, piecesUnplaced.Count: 0 })
        {
            // Set before the panel opens, so the following frames do not open it or take the time
            // again.
            _completionShown = true;
            ActivarPanelCompleto();
        }
    }

    public void ActivarPanelCompleto()
    {
        ActiveUI(PanelComplete);
        // StartPuzzle moves horaInicio back by the seconds already played. A board resumed with 90
        // s at time 200 has a start of 110, so finishing at 260 gives 150 s, shown as "2:30m".
        var t = CatalogueRules.RoundSeconds(World.Time.Time - horaInicio);
        tiempoEnPuzzle = t;
        var level = theLastDifficultySelection + 1;
        var language = World.Platform.Language;
        // The override chooses between Spanish and English only; Chinese can come only from the
        // device language.
        var wording = SpanishLanguage is { } spanish ? (spanish() ? Wording.Spanish : Wording.English) : ScreenTexts.Kind(language);
        if (completeInfo is not null)
            completeInfo.Content = CatalogueRules.CompletionText(level, t, wording);
        if (completeBest is not null)
        {
            // The player's own picture has no number to keep a time under.
            completeBest.Content = diyMode || puzzlePreseleccionado < 0 ? ""
                : ScreenTexts.Say(language, "Best time {0}", CatalogueRules.TimeText(
                    BestTimes.Record(Preferences, BestTimes.PictureKey(puzzlePreseleccionado, theLastDifficultySelection), t)));
        }
        analiticas?.DificultadCompletada(level);
    }

    public void VolverAMenuTrasCompletar()
    {
        clickSFX?.Play();
        if (MovePieces is { } move)
            move.puzzlePlaying = false;
        DestroyBoard();
        var n = puzzlePreseleccionado;
        // Selecting also shows the selection panel and prepares a board; the switch to the start
        // panel at the end must come later, as it replaces that panel and releases that board.
        SeleccionarImagen(n);
        if (!diyMode && n >= 0 && n < contornoBoton.Length)
        {
            var record = Record(n);
            if (contornoBoton[n] is { } outline)
                outline.Color = colorDificultad[Math.Clamp(record, 0, colorDificultad.Length - 1)];
            ShowRecordBadge(n, record);
            // Button pictures are grey up to record 4, so at 5 the button is dressed again to show
            // its colours.
            if (record == 5)
                TexturaABoton(n, PictureTexture(n));
        }
        ActiveUI(PanelInit);
    }

    /// <summary>A black-and-white threshold of the second test image, for checking texture writes.</summary>
    public void TestConvertToGrayImage()
    {
        if (testImage.Length < 2 || testImage[1] is not { Sprite: { } sprite } image)
            return;
        var texture = sprite.Texture;
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            // The sum of the three channels decides: grey 126 gives 378 and turns black, grey 127
            // gives 381 and turns white.
            pixels[i] = p.R + p.G + p.B <= 380 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        }
        texture.Apply();
        image.Sprite = TextureToSprite(texture);
    }

    /// <summary>
    /// Without a loader the answer is no, so an aid outside its window is refused.
    /// </summary>
    private bool CheckInternet() => loadImagenes?.CheckInternet() ?? false;

    private void RefuseAid()
    {
        errorSFX?.Play();
        noticeConnectionInGame?.SetActive(true);
    }

    private void DestroyBoard()
    {
        // Left unfinished, the board is kept for the next time; finished, its state goes.
        GetComponent<BoardProgress>()?.Stop(save: true);
        // With both cleared, OnFrame cannot take the destroyed board for a finished one.
        _drivingPlay = false;
        _playedBoard = null;
        if (newPuzzle is { IsAlive: true } board)
            World.Destroy(board);
        newPuzzle = null;
    }

    /// <summary>
    /// Collects the children into a separate list, so callers do not walk the live hierarchy while
    /// starting flights. Only placed pieces are left out; groups of joined pieces are included and
    /// move as one.
    /// </summary>
    private static List<SceneObject> LooseChildren(SceneObject board)
    {
        var t = board.Transform;
        var list = new List<SceneObject>(t.ChildCount);
        for (var c = 0; c < t.ChildCount; c++)
        {
            var child = t.GetChild(c).SceneObject;
            if (child.Tag != PuzzleNames.PlacedPieceTag)
                list.Add(child);
        }
        return list;
    }
}
