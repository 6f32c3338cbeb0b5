/*
 * Drives ControlUI from choosing a picture to leaving a solved board, on scenes built by
 * CatalogueScene. Tests call the handlers in the order a player would: SeleccionarImagen,
 * IniciarPuzzle, one frame, then StartPuzzle. Time passes only through World.Step, so delays are
 * counted in frames, 600 of them making ten seconds. Results are read from the panels, the sound
 * counters, the recorded analytics events and the preferences store.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Web;
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class ControlUITests
{
    private const float Frame = 1f / 60f;
    private static readonly Color32 Red = new(200, 60, 60);

    /// <summary>
    /// Each scene has its own in-memory store, so records and the tutorial flag do not leak between
    /// tests. Reachability is forced because it decides whether some aids are granted.
    /// </summary>
    private static CatalogueScene NewScene(Reachability reachability = Reachability.LocalNetwork) => new("", reachability: reachability);

    /// <summary>
    /// A record is the number of difficulties completed, 0 to 5. The coloured counts match 12 *
    /// record / 5 rounded to the nearest whole: record 2 gives 4.8, so 5 pieces, and record 3 gives
    /// 7.2, so 7.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 5)]
    [InlineData(3, 7)]
    [InlineData(4, 10)]
    [InlineData(5, 12)]
    public void A_record_enables_that_many_ticks_and_reveals_that_many_preview_pieces_in_colour(int record, int coloured)
    {
        using var scene = NewScene();
        scene.AddPicture(0, Red);
        // Stored before the selection, because SeleccionarImagen is what turns the record into
        // ticks and preview sprites.
        scene.Store.SetInt(CatalogueRules.RecordKey(0), record);
        scene.Ui.SeleccionarImagen(0);

        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < record), scene.Ui.tickDificultad.Select(t => t!.Enabled));
        var colour = scene.Ui.imagenesAColor[0];
        var grey = scene.Ui.imagenesEnGris[0];
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i < coloured ? colour : grey), scene.Ui.pedazoVistaPrevia.Select(p => p!.Sprite));
        Assert.True(scene.Ui.IsShowing(ControlUI.PanelSelection));
        Assert.Equal(1, scene.Click.Plays);
    }

    [Fact]
    public void Selecting_the_same_picture_again_reuses_its_sprites_but_the_players_picture_is_rebuilt()
    {
        using var scene = NewScene();
        scene.AddPicture(0, Red);
        scene.Ui.SeleccionarImagen(0);
        var colour = scene.Ui.imagenesAColor[0];
        var chosen = scene.Ui.spritePreseleccionado;
        scene.Ui.SeleccionarImagen(0);
        Assert.Same(colour, scene.Ui.imagenesAColor[0]);
        Assert.Same(chosen, scene.Ui.spritePreseleccionado);

        // Number -1 selects the player's own picture. That texture can change under the same
        // number, so its sprites must not be reused.
        scene.Loader.diyPuzzleImage = new Texture(8, 8);
        scene.Ui.SeleccionarImagen(-1);
        var diy = scene.Ui.diyImageColor;
        scene.Ui.SeleccionarImagen(-1);
        Assert.NotSame(diy, scene.Ui.diyImageColor);
        // -2 is neither a catalogue index nor -1, so comparing the next selection with the last
        // one cannot match.
        Assert.Equal(-2, scene.Ui.ultimoNumImagen);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void A_button_is_grey_until_the_picture_is_completed_at_160_pieces_and_its_outline_shows_the_record(int record, bool grey)
    {
        using var scene = NewScene();
        var picture = scene.AddPicture(0, Red);
        scene.Store.SetInt(CatalogueRules.RecordKey(0), record);
        scene.Ui.TexturaABoton(0, picture);

        // Red has unequal channels, so equal ones prove the button was greyed. Only record 5, the
        // 160-piece board, keeps the colour.
        var pixel = scene.Button(0).Sprite!.Texture.GetPixel32(3, 3);
        Assert.Equal(grey, pixel.R == pixel.G && pixel.G == pixel.B);
        // The loader's texture must stay red, since the board is painted with it: the greying has
        // to work on a copy.
        Assert.Equal(Red, picture.GetPixel32(3, 3));
        // The record indexes the colour table directly, so the table needs an entry for each of 0
        // to 5, one more than there are difficulties.
        Assert.Equal(CatalogueRules.DifficultyColours()[record], scene.Outline(0).Color);
        Assert.Single(scene.Ui.imagenPuzzleGrises);
    }

    [Fact]
    public void Grey_is_the_lightened_luminance_saturating_at_white()
    {
        var texture = new Texture(2, 1);
        texture.SetPixel(0, 0, new Color32(100, 150, 200));
        texture.SetPixel(1, 0, new Color32(255, 255, 255));
        ControlUI.ConvertToGrayscale(texture);
        // Here the weighted sum is about 0.561, plus 0.2 is 0.761, so the expected byte is 194.
        // One step either way is allowed for rounding. White would reach 1.2 and must clamp to
        // 255, not wrap around.
        var v = 0.2126f * 100 / 255 + 0.7152f * 150 / 255 + 0.0722f * 200 / 255 + 0.2f;
        var expected = (byte)Math.Round(v * 255);
        Assert.InRange(texture.GetPixel32(0, 0).R, expected - 1, expected + 1);
        Assert.Equal(new Color32(255, 255, 255, 255), texture.GetPixel32(1, 0));
    }

    [Fact]
    public void Each_pack_shown_advances_the_first_picture_and_grows_the_scrolled_area()
    {
        using var scene = NewScene();
        scene.Loader.countPuzzlesTotal = 24;
        scene.Ui.panelScroll!.OffsetMax = new Vector2(0, 20);
        // The index where the next pack begins: the first pack holds 4 pictures and the later ones
        // 5, so 4, then 9, then 14.
        var expected = new[] { 4, 9, 14 };
        for (var p = 0; p < 3; p++)
        {
            scene.Ui.ActivarAnimBoton();
            // 0.22 s of game time, enough for the reveal that ActivarAnimBoton sets going to
            // finish.
            scene.World.Step(11, 0.02f);
            Assert.Equal(p + 1, scene.Ui.packsCargados);
            Assert.Equal(expected[p], scene.Ui.posicionPrimero);
            Assert.True(scene.Ui.packBotones[p]!.ActiveSelf);
            if (p > 0)
                Assert.False(scene.Ui.botonContinue[p - 1]!.ActiveSelf);
            // The bottom edge drops by 160 for each pack: 40, -120, then -280. The 20 is the top
            // offset set above, so the area is sized relative to its top.
            Assert.Equal(20 + 180 - 160 * (p + 1), scene.Ui.panelScroll.OffsetMin.Y, 3);
            Assert.Equal(p > 0, scene.Scroll.Enabled);
        }
        Assert.Equal(3, scene.Unfold.Plays);
    }

    /// <summary>
    /// With 13 pictures, the third pack covers indexes 9 to 13, so its first four buttons show and
    /// the fifth is hidden. With 6, the second pack starts at index 4 and shows two.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new[] { true, true, true, false })]
    [InlineData(6, 1, new[] { true, true, false, false, false })]
    [InlineData(13, 2, new[] { true, true, true, true, false })]
    public void Buttons_beyond_the_catalogue_are_hidden(int total, int pack, bool[] shown)
    {
        using var scene = NewScene();
        scene.Loader.countPuzzlesTotal = total;
        // Packs must be revealed in order, because each call continues from where the previous one
        // stopped.
        for (var p = 0; p <= pack; p++)
            scene.Ui.MostrarNuevoPack();
        // The pack's children are the outlines, so hiding one takes its button and picture with
        // it.
        var container = scene.Ui.packBotones[pack]!.Transform;
        Assert.Equal(shown, Enumerable.Range(0, container.ChildCount).Select(c => container.GetChild(c).SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 0.2f, -0.5f, "Tabla4x4")]
    [InlineData(1, 0.2f, -0.5f, "Tabla4x6")]
    [InlineData(2, 0f, 0f, "Tabla6x10")]
    [InlineData(3, 0f, 0f, "Tabla8x14")]
    [InlineData(4, 0f, 0f, "Tabla10x16")]
    public void The_board_of_each_difficulty_is_made_in_its_place_with_the_templates_name(int difficulty, float x, float y, string name)
    {
        using var scene = NewScene();
        scene.AddBoards();
        scene.AddPicture(0, Red);
        scene.Ui.SeleccionarImagen(0);
        scene.Ui.IniciarPuzzle(difficulty);

        var board = scene.Ui.newPuzzle!;
        Assert.Equal(name, board.Name);
        // The two boards with 4 columns are shifted by (0.2, -0.5); the larger ones sit at the
        // origin.
        Assert.Equal(new Vector3(x, y, 0f), board.Transform.Position);
        Assert.True(scene.Ui.IsShowing(ControlUI.PanelPreGame));
        // Each piece must use the loader's own texture object, not a copy.
        Assert.All(Children(board), p => Assert.Same(scene.Loader.puzzleImageList[0], p.SceneObject.GetComponent<Renderer>()!.Material!.MainTexture));
        Assert.Equal(difficulty, scene.Ui.theLastDifficultySelection);
        Assert.Contains("现在的难度等级为" + difficulty, scene.Log);
    }

    /// <summary>
    /// A stored FirstTimeKey of 1 means the tutorial has been answered, so StartPuzzle must not
    /// schedule the notice. It is set before play starts because that is when it is read.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Starting_play_shuffles_sends_the_difficulty_then_the_picture_and_schedules_the_notice_only_on_a_fresh_store(bool seenTutorial, bool notice)
    {
        using var scene = NewScene();
        if (seenTutorial)
            scene.Store.SetInt(CatalogueRules.FirstTimeKey, 1);
        scene.AddBoards();
        scene.AddPicture(0, Red);
        scene.Ui.SeleccionarImagen(0);
        scene.Ui.IniciarPuzzle(0);
        scene.World.Step(Frame);
        scene.Ui.StartPuzzle();

        // Order matters in this comparison. The difficulty is sent counting from one, so
        // difficulty 0 goes out as "D 1", while the picture keeps its index.
        Assert.Equal([("DificultadSeleccionada", (object)"D 1"), ("PuzzleSeleccionado", "Puzzle0")], scene.Analytics.Events);
        Assert.Same(scene.Ui.newPuzzle!.GetComponent<AssemblePieces>(), scene.Move.assemblePieces);
        Assert.Equal(0, scene.Level.puzzlePreseleccionado);
        Assert.True(scene.Ui.IsShowing(ControlUI.PanelInGame));
        Assert.Equal(1, scene.Shuffle.Plays);
        Assert.Equal(notice, scene.Ui.IsCallPending(nameof(ControlUI.ActivarAvisoTutorial)));

        // 29 frames are 0.483 s and 31 are 0.517 s, so input opens half a second after
        // StartPuzzle, once the pieces have been scattered.
        scene.World.Step(29, Frame);
        Assert.False(scene.Move.puzzlePlaying);
        scene.World.Step(2, Frame);
        Assert.True(scene.Move.puzzlePlaying);
        foreach (Transform piece in Children(scene.Ui.newPuzzle!))
        {
            Assert.InRange(piece.Position.X, -2.6f, 2.6f);
            Assert.InRange(piece.Position.Y, 5.2f, 5.5f);
        }
        // Scattered pieces overlap in x and y, so each needs a depth of its own to settle which
        // lies in front.
        var depths = Children(scene.Ui.newPuzzle!).Select(p => p.Position.Z).ToList();
        Assert.Equal(depths.Count, depths.Distinct().Count());
        Assert.All(depths, z => Assert.InRange(z, -0.0161f, 0f));

        scene.World.Step(600, Frame);
        Assert.Equal(notice, scene.Ui.noticeTutorial!.ActiveSelf);
    }

    [Fact]
    public void The_tutorial_notice_stays_hidden_once_play_has_been_left()
    {
        using var scene = NewScene();
        scene.StartPlay();
        scene.Ui.VolverDesdePuzzle(true);
        // StartPlay already ran 40 frames, so this goes well past the ten seconds at which the
        // notice would have come up.
        scene.World.Step(700, Frame);
        Assert.False(scene.Ui.noticeTutorial!.ActiveSelf);
        Assert.True(scene.Ui.IsShowing(ControlUI.PanelSelection));
        Assert.False(scene.Move.puzzlePlaying);
    }

    /// <summary>
    /// Without a network both aids are refused, each with one error sound, hence 2. Mobile data
    /// counts as a network just as much as a local one.
    /// </summary>
    [Theory]
    [InlineData(Reachability.None, false)]
    [InlineData(Reachability.CarrierData, true)]
    [InlineData(Reachability.LocalNetwork, true)]
    public void The_background_and_border_aids_need_the_network_and_the_re_scatter_never_does(Reachability reachability, bool granted)
    {
        using var scene = NewScene(reachability);
        scene.StartPlay();
        scene.Ui.ActivarAyudaBackground();
        Assert.Equal(granted, scene.Ui.ayudaActivada);
        Assert.Equal(granted ? scene.Ui.spritePreseleccionado : null, scene.Ui.bgAyuda?.Sprite);
        scene.Ui.SepararPiezasDeBorde();
        Assert.Equal(granted, scene.Ui.yaPidioSepararPiezas);
        Assert.Equal(granted ? 0 : 2, scene.Error.Plays);
        Assert.Equal(!granted, scene.Ui.noticeConnectionInGame!.ActiveSelf);

        // The count is compared with the value before the call because starting the puzzle has
        // already played this sound.
        var shuffles = scene.Shuffle.Plays;
        scene.Ui.OrdenarPiezasRestantes();
        Assert.Equal(shuffles + 1, scene.Shuffle.Plays);
        // By now the tutorial counts as seen even when both network aids were refused.
        Assert.Equal(1, scene.Store.GetInt(CatalogueRules.FirstTimeKey));
    }

    [Fact]
    public void The_aids_send_their_analytics_events()
    {
        using var scene = NewScene();
        scene.StartPlay();
        // Starting play has already sent its two events; they are cleared so that only the aids'
        // remain.
        scene.Analytics.Events.Clear();
        scene.Ui.ActivarAyudaBackground();
        scene.Ui.ActivarAyudaBackground();
        scene.Ui.SepararPiezasDeBorde();
        scene.Ui.OrdenarPiezasRestantes();
        // The second background call switches the aid off and sends nothing. The re-scatter
        // reports under the same parameter as the border aid, hence two equal entries.
        Assert.Equal([("AyudaBG", (object)1), ("AyudaBordes", 1), ("AyudaBordes", 1)], scene.Analytics.Events);
    }

    [Fact]
    public void A_background_grant_opens_a_window_of_480_seconds_from_the_first_grant()
    {
        using var scene = new CatalogueScene("", reachability: Reachability.LocalNetwork);
        scene.StartPlay();
        scene.Ui.ActivarAyudaBackground();
        // The network goes away after the grant, so from here on only the open window can allow
        // the aid.
        scene.World.Web.ReachabilityOverride = Reachability.None;
        scene.World.Step(300, 1f);
        scene.Ui.ActivarAyudaBackground(); // off, silently
        Assert.False(scene.Ui.ayudaActivada);
        scene.Ui.ActivarAyudaBackground(); // on again without the network: still inside the window
        Assert.True(scene.Ui.ayudaActivada);
        scene.Ui.ActivarAyudaBackground();
        // 300 + 179 = 479 s, still open; two more seconds make 481 and close it. Switching on
        // again at 300 s must not restart the window, or it would still be open here.
        scene.World.Step(179, 1f);
        Assert.True(scene.Ui.yaPidioAyudaBackground);
        scene.World.Step(2, 1f);
        Assert.False(scene.Ui.yaPidioAyudaBackground);
        // The aid was switched off while the window was open, so this call is a new request, and
        // its refusal plays the single error sound.
        scene.Ui.ActivarAyudaBackground();
        Assert.False(scene.Ui.ayudaActivada);
        Assert.Equal(1, scene.Error.Plays);
    }

    [Fact]
    public void A_border_grant_opens_a_window_of_300_seconds()
    {
        using var scene = NewScene();
        scene.StartPlay();
        scene.Ui.SepararPiezasDeBorde();
        scene.World.Web.ReachabilityOverride = Reachability.None;
        // At 299 s a repeated request is still granted without the network. It must not extend the
        // window, which is closed at 301 s.
        scene.World.Step(299, 1f);
        scene.Ui.SepararPiezasDeBorde();
        Assert.Equal(0, scene.Error.Plays);
        scene.World.Step(2, 1f);
        Assert.False(scene.Ui.yaPidioSepararPiezas);
        scene.Ui.SepararPiezasDeBorde();
        Assert.Equal(1, scene.Error.Plays);
    }

    /// <summary>
    /// Names carry the row, then the column, while the size is given as columns, then rows.
    /// Pieza_5x4 on a 6 by 10 board is an inner piece; reading 5 as a column would wrongly make it
    /// the last one. A name without coordinates, such as a group's, is not a border piece.
    /// </summary>
    [Theory]
    [InlineData("Pieza_0x2", 4, 4, true)]
    [InlineData("Pieza_2x0", 4, 4, true)]
    [InlineData("Pieza_2x3", 4, 4, true)]
    [InlineData("Pieza_3x1", 4, 4, true)]
    [InlineData("Pieza_1x2", 4, 4, false)]
    [InlineData("Pieza_5x4", 6, 10, false)]
    [InlineData("Pieza_9x4", 6, 10, true)]
    [InlineData("Pieza_15x3", 10, 16, true)]
    [InlineData("GrupoPiezas", 4, 4, false)]
    public void Border_pieces_are_told_by_name(string name, int columns, int rows, bool border) =>
        Assert.Equal(border, CatalogueRules.IsBorderPiece(name, columns, rows));

    [Fact]
    public void The_border_aid_sends_border_pieces_left_and_the_rest_right_and_never_moves_placed_pieces()
    {
        using var scene = NewScene();
        var board = scene.StartPlay();
        var assemble = board.GetComponent<AssemblePieces>()!;
        // Place one corner piece at home and group two inner ones.
        var corner = assemble.piecesPuzzle[0, 0];
        // Put exactly on its home position, the piece is snapped and tagged as placed by
        // ReadjustPieces. Both arrays are indexed by column first, then row.
        corner.Transform.Position = assemble.posicionInicial[0, 0];
        assemble.ReadjustPieces(0, 0);
        Assert.Equal(PuzzleNames.PlacedPieceTag, corner.Tag);
        var placedAt = corner.Transform.Position;
        var a = assemble.piecesPuzzle[1, 1];
        var b = assemble.piecesPuzzle[2, 1];
        a.Transform.Position = new Vector3(0, 3, -0.5f);
        // The two neighbours are set apart by exactly their home offset, but away from home, so
        // ReadjustPieces joins them into a group instead of placing them.
        b.Transform.Position = a.Transform.Position + (assemble.posicionInicial[2, 1] - assemble.posicionInicial[1, 1]);
        assemble.ReadjustPieces(2, 1);
        var group = b.Transform.Parent!.SceneObject;
        Assert.Equal(PuzzleNames.Group, group.Name);

        scene.Ui.SepararPiezasDeBordeAceptado();
        scene.World.Step(10, Frame);

        Assert.Equal(placedAt, corner.Transform.Position);
        Assert.InRange(group.Transform.Position.X, 1f, 2.6f);
        // The filter leaves out the placed corner. The joined pieces now hang under their group,
        // not directly under the board, so they are not judged one by one.
        foreach (var piece in Children(board).Select(t => t.SceneObject).Where(o => o.Tag == PuzzleNames.LoosePieceTag))
        {
            var isBorder = CatalogueRules.IsBorderPiece(piece.Name, 4, 4);
            // Border pieces go to x from -2.6 to -1 and the others from 1 to 2.6, so the two heaps
            // leave the middle free. Both use the usual height of the scatter band.
            Assert.InRange(piece.Transform.Position.X, isBorder ? -2.6f : 1f, isBorder ? -1f : 2.6f);
            Assert.InRange(piece.Transform.Position.Y, 5.2f, 5.5f);
        }
    }

    [Fact]
    public void The_menu_slides_in_39_frames_at_60_fps_and_input_is_off_while_it_is_open()
    {
        using var scene = NewScene();
        scene.StartPlay();
        var panel = (RectTransform)scene.Ui.panelInGame!.Transform;
        // Counted before the menu opens, to show later that the slide's routine has ended and not
        // been left running.
        var routines = scene.World.Routines.Count;
        scene.Ui.ActivarMenuInGame();
        Assert.False(scene.Move.puzzlePlaying);
        Assert.True(scene.Ui.botonMenuInvisible!.ActiveSelf);
        // The first of the 39 steps runs at once, the last one 38 frames later; one frame more ends it.
        scene.World.Step(37, Frame);
        Assert.True(panel.OffsetMin.Y < -0.5f);
        scene.World.Step(Frame);
        Assert.Equal(0f, panel.OffsetMin.Y, 3);
        scene.World.Step(2, Frame);
        Assert.Equal(routines, scene.World.Routines.Count);
        Assert.Equal(-235f, panel.OffsetMax.Y, 3);
        Assert.Equal(10f, scene.Ui.flechitaMenuInGame!.AnchoredPosition.Y, 3);

        // Choosing "Menu" closes the sliding panel, gives input back and opens the dialog that
        // asks whether to leave.
        scene.Ui.VerificarBoton("Menu");
        Assert.True(scene.Move.puzzlePlaying);
        Assert.True(scene.Ui.seguroMenu!.ActiveSelf);
        // 60 frames outlast the 39-step slide, so the panel is back at its closed offsets.
        scene.World.Step(60, Frame);
        Assert.Equal(-369f, panel.OffsetMin.Y, 3);
        Assert.Equal(-603f, panel.OffsetMax.Y, 3);

        // "No" leaves the puzzle as it was, input on.
        var board = scene.Ui.newPuzzle;
        scene.Ui.VolverDesdePuzzle(false);
        Assert.False(scene.Ui.seguroMenu.ActiveSelf);
        Assert.True(board!.IsAlive);
        Assert.True(scene.Move.puzzlePlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tutorial_notice_waits_until_the_player_is_idle(bool holding)
    {
        using var scene = NewScene();
        scene.StartPlay();
        // Just before the notice is due: the player picks a piece, or presses an aid's button.
        scene.World.Step(550, Frame);
        if (holding)
            scene.Move.isSelected = true;
        else
            scene.World.Input.Inject(Engine.Input.InputEvent.PointerDown(new Vector2(10, 10)));
        scene.World.Step(Frame);
        if (!holding)
            scene.World.Input.Inject(Engine.Input.InputEvent.PointerUp(new Vector2(10, 10)));
        // The due time passes in these 54 frames, yet the player is still not idle 0.9 s after the
        // release.
        scene.World.Step(54, Frame);
        Assert.False(scene.Ui.noticeTutorial!.ActiveSelf, "shown under a held piece or right after a press");
        Assert.False(scene.Ui.PlayerIsIdle);
        if (holding)
        {
            scene.World.Step(120, Frame);
            Assert.False(scene.Ui.noticeTutorial.ActiveSelf, "shown over a drag");
            scene.Move.isSelected = false;
        }
        // These 20 frames cover the rest of the quiet time and the next retry. In the holding case
        // the long drag has used up the wait, so letting go is enough.
        scene.World.Step(20, Frame);
        Assert.True(scene.Ui.PlayerIsIdle);
        Assert.True(scene.Ui.noticeTutorial.ActiveSelf);
        // Showing the notice does not mark it as seen; that takes an answer, or an action that
        // counts as one.
        Assert.Equal(0, scene.Store.GetInt(CatalogueRules.FirstTimeKey));
    }

    [Fact]
    public void A_piece_picked_while_the_tutorial_notice_shows_moves_the_notice_aside_without_answering_it()
    {
        using var scene = NewScene();
        scene.StartPlay();
        scene.World.Step(600, Frame);
        Assert.True(scene.Ui.noticeTutorial!.ActiveSelf);
        scene.Move.isSelected = true;
        scene.World.Step(Frame);
        Assert.False(scene.Ui.noticeTutorial.ActiveSelf);
        // Since picking a piece does not store the flag, the next puzzle schedules the notice
        // again, as the end of this test checks.
        Assert.Equal(0, scene.Store.GetInt(CatalogueRules.FirstTimeKey));
        scene.Move.isSelected = false;
        scene.Ui.VolverDesdePuzzle(true);
        scene.Ui.IniciarPuzzle(0);
        scene.World.Step(Frame);
        scene.Ui.StartPuzzle();
        Assert.True(scene.Ui.IsCallPending(nameof(ControlUI.ActivarAvisoTutorial)));
    }

    [Fact]
    public void Opening_the_menu_closes_the_tutorial_notice_and_remembers_it()
    {
        using var scene = NewScene();
        scene.StartPlay();
        scene.World.Step(600, Frame);
        Assert.True(scene.Ui.noticeTutorial!.ActiveSelf);
        // Unlike picking a piece, opening the menu while the notice shows counts as an answer, so
        // the flag is stored.
        scene.Ui.ActivarMenuInGame();
        Assert.False(scene.Ui.noticeTutorial.ActiveSelf);
        Assert.Equal(1, scene.Store.GetInt(CatalogueRules.FirstTimeKey));
    }

    [Fact]
    public void The_tutorial_notice_stays_away_from_the_open_menu_and_waits_for_the_leave_dialog()
    {
        using var scene = NewScene();
        scene.StartPlay();
        scene.Ui.ActivarMenuInGame();
        scene.World.Step(600, Frame);
        Assert.False(scene.Ui.noticeTutorial!.ActiveSelf);

        // A second scene with its own store starts with the tutorial unseen. Here the menu is
        // opened and closed before the notice is due, which must not count as having seen it, or
        // it could not appear at the end.
        using var second = NewScene();
        second.StartPlay();
        second.World.Step(60, Frame);
        second.Ui.ActivarMenuInGame();
        second.World.Step(60, Frame);
        // This closes the menu, so from here on only the leave dialog holds the notice back.
        second.Ui.VerificarBoton("Menu");
        second.World.Step(600, Frame);
        Assert.True(second.Ui.seguroMenu!.ActiveSelf);
        Assert.False(second.Ui.noticeTutorial!.ActiveSelf);
        second.Ui.VolverDesdePuzzle(false);
        // The notice is retried at a fixed interval; one interval in frames, plus 5 for slack,
        // must be enough once the dialog is gone.
        second.World.Step((int)(ControlUI.TutorialRetrySeconds * 60) + 5, Frame);
        Assert.True(second.Ui.noticeTutorial.ActiveSelf);
    }

    /// <summary>
    /// Seconds are rounded before they are split into units, so 59.5 becomes "1:00m" and not "60s".
    /// Halves go to the even number: 0.5 gives "00s" and 1.5 gives "02s". 3725 s is 1 h, 2 min and
    /// 5 s; the hour form has no unit letter.
    /// </summary>
    [Theory]
    [InlineData(45, "45s")]
    [InlineData(125, "2:05m")]
    [InlineData(3725, "1:02:05")]
    [InlineData(3600, "1:00:00")]
    [InlineData(60, "1:00m")]
    [InlineData(59.5, "1:00m")]
    [InlineData(0.5, "00s")]
    [InlineData(1.5, "02s")]
    public void The_completion_panel_shows_the_level_and_the_time(double seconds, string time)
    {
        foreach (var spanish in new[] { false, true })
        {
            using var scene = NewScene();
            scene.Ui.theLastDifficultySelection = 1;
            scene.Ui.SpanishLanguage = () => spanish;
            // The game clock is at 0: play started `seconds` ago.
            scene.Ui.horaInicio = (float)-seconds;
            scene.Ui.ActivarPanelCompleto();
            // The level is shown counting from one, so difficulty 1 reads as 2.
            var expected = spanish ? "Nivel de dificultad: 2\n\nTiempo: " + time : "Difficulty level: 2\n\nTime: " + time;
            Assert.Equal(expected, scene.CompleteInfo.Content);
            Assert.True(scene.Ui.IsShowing(ControlUI.PanelComplete));
        }
    }

    [Fact]
    public void The_completion_panel_keeps_and_shows_the_best_time_of_the_picture_at_that_difficulty()
    {
        using var scene = NewScene();
        var best = new Engine.Objects.SceneObject(scene.World, "Best", rectTransform: true).AddComponent<Engine.UI.Text>();
        scene.Ui.completeBest = best;
        // Plays out one completion by moving the start time back from the current clock, then
        // returns the label as shown. All calls share one store, so earlier times count in later
        // ones.
        string Complete(int picture, int difficulty, double seconds)
        {
            scene.Ui.puzzlePreseleccionado = picture;
            scene.Ui.theLastDifficultySelection = difficulty;
            scene.Ui.horaInicio = (float)(scene.World.Time.Time - seconds);
            scene.Ui.ActivarPanelCompleto();
            return best.Content;
        }
        Assert.Equal("Best time 2:05m", Complete(3, 1, 125));
        Assert.Equal("Best time 45s", Complete(3, 1, 45));
        // A slower run of 300 s must neither replace nor hide the stored 45 s.
        Assert.Equal("Best time 45s", Complete(3, 1, 300));
        // Another difficulty or another picture has a time of its own.
        Assert.Equal("Best time 5:00m", Complete(3, 2, 300));
        Assert.Equal("Best time 1:02:05", Complete(4, 1, 3725));
        Assert.Equal(45, BestTimes.Get(scene.Ui.Preferences, BestTimes.PictureKey(3, 1)));
        scene.Ui.diyMode = true;
        Assert.Equal("", Complete(-1, 1, 10));
    }

    [Fact]
    public void Solving_the_board_stores_the_record_under_the_picture_and_opens_the_completion_panel_once()
    {
        using var scene = NewScene();
        scene.AddBoards();
        scene.AddPicture(0, Red);
        // Picture 3 is used, not 0, so a record stored under a fixed or wrong key would be
        // noticed.
        scene.AddPicture(3, Red);
        scene.Ui.SeleccionarImagen(3);
        scene.Ui.IniciarPuzzle(4);
        scene.World.Step(Frame);
        scene.Ui.StartPuzzle();
        scene.World.Step(40, Frame);
        var assemble = scene.Ui.newPuzzle!.GetComponent<AssemblePieces>()!;
        // Row i runs to 16 and column j to 10, but the arrays take the column first. Each piece
        // goes straight to its home and is snapped there, so the last call completes the board.
        for (var i = 0; i < 16; i++)
        {
            for (var j = 0; j < 10; j++)
            {
                assemble.piecesPuzzle[j, i].Transform.Position = assemble.posicionInicial[j, i];
                assemble.ReadjustPieces(j, i);
            }
        }
        // The completion is handled over the following frames. Readjusting a placed piece
        // afterwards must not complete the board a second time; the single analytics event below
        // proves that.
        scene.World.Step(3, Frame);
        assemble.ReadjustPieces(0, 0);
        scene.World.Step(3, Frame);

        // The stored record is the difficulty plus one: difficulty 4 gives 5, the same value that
        // turns the catalogue button to colour.
        Assert.Equal(5, scene.Store.GetInt(CatalogueRules.RecordKey(3)));
        Assert.True(scene.Ui.IsShowing(ControlUI.PanelComplete));
        Assert.StartsWith("Difficulty level: 5", scene.CompleteInfo.Content, StringComparison.Ordinal);
        Assert.Single(scene.Analytics.Events, e => e.Parameter == "DificultadCompletada" && (string)e.Value == "D 5");

        // Back from the completion panel: the button of picture 3 is remade in colour.
        scene.Ui.VolverAMenuTrasCompletar();
        Assert.True(scene.Ui.IsShowing(ControlUI.PanelInit));
        // The board may be cleared from the field or destroyed but still referenced; both count as
        // gone.
        Assert.False(scene.Ui.newPuzzle?.IsAlive ?? false);
        var pixel = scene.Button(3).Sprite!.Texture.GetPixel32(2, 2);
        Assert.Equal(Red, pixel);
        Assert.Equal(CatalogueRules.DifficultyColours()[5], scene.Outline(3).Color);
    }

    [Fact]
    public void An_unknown_panel_name_hides_all_five_and_says_so()
    {
        using var scene = NewScene();
        // A known panel is opened first, so that there is something for the unknown name to hide.
        scene.Ui.ActiveUI(ControlUI.PanelInit);
        scene.Ui.ActiveUI("panelNowhere");
        Assert.Contains("Here has some wrong things!", scene.Log);
        Assert.DoesNotContain(new[] { ControlUI.PanelInit, ControlUI.PanelSelection, ControlUI.PanelPreGame, ControlUI.PanelInGame, ControlUI.PanelComplete }, scene.Ui.IsShowing);
    }

    /// <summary>
    /// Yields direct children only and reads the live hierarchy as it goes. Moving a piece to
    /// another parent during the loop would shift the indexes and skip one, so take a list first if
    /// the loop body does that.
    /// </summary>
    private static IEnumerable<Transform> Children(SceneObject board)
    {
        var t = board.Transform;
        for (var c = 0; c < t.ChildCount; c++)
            yield return t.GetChild(c);
    }
}
