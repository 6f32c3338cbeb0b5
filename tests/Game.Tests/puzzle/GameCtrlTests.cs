/*
 * Drives the level game through LevelScene: a test calls the controller's own event methods, steps
 * the world by 1/60 s and reads back nodes, preferences, log lines and textures. Opening a level
 * makes a board, a shuffle lays out its pieces, and play starts only after that. Tests therefore
 * step the frames themselves or use scene.Open, then finish a level with scene.SolveDirectly or by
 * dragging with FakePointer. Progress lies in the stored LEVEL value, which sets how many levels
 * the list offers, in a record per difficulty and in a best time per level.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class GameCtrlTests
{
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(4, 0, 3)]
    [InlineData(5, 1, 4)]
    [InlineData(9, 1, 3)]
    [InlineData(10, 2, 4)]
    [InlineData(14, 2, 3)]
    [InlineData(15, 3, 4)]
    [InlineData(19, 3, 3)]
    [InlineData(20, 4, 4)]
    [InlineData(24, 4, 3)]
    [InlineData(25, 0, 4)]
    [InlineData(26, 0, 0)]
    public void A_level_picks_its_board_every_five_levels_and_its_picture_in_turn(int level, int difficulty, int picture)
    {
        // The rows fit level / 5 % 5 for the board and (level - 1) % 5 for the picture. Level 5
        // thus moves on to board 1 while still showing picture 4, and level 25 wraps to board 0
        // one level before the picture wraps at 26.
        Assert.Equal(difficulty, LevelRules.Difficulty(level));
        Assert.Equal(picture, LevelRules.Picture(level));
    }

    [Theory]
    [InlineData(null, 2, 866f)]
    [InlineData(1, 2, 866f)]
    [InlineData(9, 10, 4450f)]
    public void The_list_offers_one_more_level_than_LEVEL_and_is_sized_to_its_items(int? stored, int items, float height)
    {
        var scene = new LevelScene();
        // With null the key stays unset, and the expected result is the same as for a stored 1:
        // two levels are offered on a first run.
        if (stored is { } value)
            scene.Ctrl.Preferences.SetInt(GameCtrl.LevelKey, value);

        scene.Ctrl.CargarMasPuzzles();

        var content = scene.Ctrl.ScrollViewContent!;
        Assert.Equal(items, content.Transform.ChildCount);
        // The expected heights fit 448 units per item less 30: 2 * 448 - 30 = 866 and 10 * 448 -
        // 30 = 4450.
        Assert.Equal(height, content.RectTransform!.SizeDelta.Y);
        Assert.Equal(700f, content.RectTransform.SizeDelta.X);
        Assert.Equal(items - 1, scene.Ctrl.level);
        Assert.True(scene.Ctrl.LevelNode!.ActiveSelf);
        Assert.False(scene.Ctrl.StartNode!.ActiveSelf);
        Assert.All(content.Transform.Children, c => Assert.True(c.SceneObject.ActiveSelf));

        // Rebuilding replaces the items rather than adding to them.
        scene.Ctrl.loadList();
        // No frame is run between the rebuild and this count, so the old items must have left the
        // content by the time loadList returns.
        Assert.Equal(items, content.Transform.ChildCount);
    }

    [Theory]
    [InlineData(2_000_000_000, LevelRules.MaxLevel)]
    [InlineData(int.MaxValue, LevelRules.MaxLevel)]
    [InlineData(LevelRules.MaxLevel + 1, LevelRules.MaxLevel)]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    public void A_stored_level_beyond_what_the_list_can_show_is_clamped_with_a_log_line(int stored, int highest)
    {
        // The rows cover both ends: MaxLevel + 1 is the first value too high, and a negative value
        // falls to 0, which still leaves one item, level 1. Since the list holds one item more
        // than the level, int.MaxValue has to be clamped before the one is added or the count
        // would overflow.
        var scene = new LevelScene();
        scene.Ctrl.Preferences.SetInt(GameCtrl.LevelKey, stored);

        scene.Ctrl.CargarMasPuzzles();

        var content = scene.Ctrl.ScrollViewContent!;
        Assert.Equal(highest, scene.Ctrl.level);
        Assert.Equal(highest + 1, content.Transform.ChildCount);
        // ListHeight takes the highest stored level, not the number of items, which is one more.
        Assert.Equal(LevelRules.ListHeight(highest), content.RectTransform!.SizeDelta.Y);
        Assert.Contains($"GameCtrl: the stored \"LEVEL\" {stored} is outside 0..{LevelRules.MaxLevel}; the list offers levels 1 to {highest + 1}.", scene.Log.Select(l => l.Text));
        // What was stored stays as it was: the clamp is only what the list shows.
        Assert.Equal(stored, scene.Ctrl.Preferences.GetInt(GameCtrl.LevelKey));
    }

    [Theory]
    [InlineData(3, 0, "Board4x4", 2)]
    [InlineData(5, 1, "Board4x6", 4)]
    [InlineData(10, 2, "Board6x10", 4)]
    [InlineData(25, 0, "Board4x4", 4)]
    public void Opening_a_level_makes_its_board_textured_with_its_picture(int level, int difficulty, string board, int picture)
    {
        // Level 25 shows the wrap: 25 / 5 % 5 gives board 0 again, while (25 - 1) % 5 gives
        // picture 4.
        var scene = new LevelScene();
        scene.Ctrl.gotoLevel(level);

        var made = scene.Ctrl.newPuzzle!;
        Assert.Equal(board, made.Name);
        Assert.Equal(difficulty, scene.Ctrl.puzzlePreseleccionado);
        Assert.Same(scene.Ctrl.spriteList[picture], scene.Ctrl.spritePreseleccionado);
        // Boards of difficulty 0 and 1 stand 0.2 to the right of the centre; the larger ones stand
        // at 0.
        Assert.Equal(difficulty <= 1 ? 0.2f : 0f, made.Transform.Position.X);
        var piece = made.Transform.GetChild(0).SceneObject;
        Assert.Same(scene.Ctrl.spriteList[picture]!.Texture, piece.GetComponent<Engine.Rendering.Renderer>()!.SharedMaterial!.MainTexture);
        Assert.True(scene.Ctrl.GameNode!.ActiveSelf);
        Assert.False(scene.Ctrl.LevelNode!.ActiveSelf);
        Assert.True(scene.Ctrl.GameBg!.ActiveSelf);
    }

    [Fact]
    public void The_list_and_the_start_screen_decode_pictures_at_the_size_shown_and_the_board_gets_the_full_picture()
    {
        // One 400 x 600 picture is followed through three uses: list thumbnail, start screen cover
        // and board. Reduced copies may serve the first two, but the sprites in spriteList must
        // stay whole because the board takes its texture from there.
        var scene = new LevelScene();
        var jpg = new Texture(400, 600);
        jpg.Fill(new Engine.Mathematics.Color32(200, 120, 40, 255));
        var bytes = jpg.EncodeToJpg();
        // Each of the five sprites gets its own texture made from the same JPEG bytes. At 400
        // pixels per unit a sprite measures 1 x 1.5 world units.
        scene.Ctrl.spriteList = [.. Enumerable.Range(0, 5).Select(i => Sprite.Create(Texture.DecodeLater(bytes).Texture!, Vector2.Zero, 400f))];
        var cover = new SceneObject(scene.World, "Cover", rectTransform: true);
        cover.Transform.SetParent(scene.Ctrl.StartNode!.Transform, false);
        var coverImage = cover.AddComponent<Engine.UI.Image>();
        coverImage.Sprite = scene.Ctrl.spriteList[0];
        // A 540 x 960 window shows the 1080 x 1920 canvas at half size.
        scene.World.Platform.SetScreenSize(540, 960);

        scene.Ctrl.CargarMasPuzzles();
        var item = scene.Ctrl.ScrollViewContent!.Transform.GetChild(0).Find("rectMask/Image")!.SceneObject.GetComponent<Engine.UI.Image>()!;
        var thumbnail = item.Sprite!;
        // The item shows 368 x 552 canvas units, 184 x 276 pixels: the codec's nearest size above is half.
        Assert.Equal((200, 300), (thumbnail.Texture.Width, thumbnail.Texture.Height));
        // This must come before GetPixel32 below, since reading a pixel needs the decoded picture.
        Assert.False(thumbnail.Texture.IsDecoded);
        // Half the pixels must not mean half the size: 200 x 300 still measures 1 x 1.5, which
        // takes 200 pixels per unit in place of 400.
        Assert.Equal(new Vector2(1f, 1.5f), thumbnail.WorldSize);
        Assert.Equal(new Engine.Mathematics.Color32(200, 120, 40, 255), thumbnail.Texture.GetPixel32(100, 150), new Color32Near());
        // Listed again, the same thumbnail.
        scene.Ctrl.loadList();
        // Compared by reference, so a rebuild that made an equal but new thumbnail would fail
        // here.
        Assert.Same(thumbnail, scene.Ctrl.ScrollViewContent!.Transform.GetChild(0).Find("rectMask/Image")!.SceneObject.GetComponent<Engine.UI.Image>()!.Sprite);

        scene.Ctrl.levelBtn();
        // Covering 540 x 960 takes 640 x 960, more than the picture has: the start screen keeps it whole.
        Assert.Same(scene.Ctrl.spriteList[0], coverImage.Sprite);
        // A small window: the codec's quarter would not cover 90 x 160, so a third of the picture, by averaging.
        scene.World.Platform.SetScreenSize(90, 160);
        // The window size is set before levelBtn because the cover is fitted during that call.
        // Covering 90 x 160 at the picture's 2:3 shape takes about 107 x 160, and a quarter is
        // only 100 x 150.
        scene.Ctrl.levelBtn();
        // A third of 400 is 133.3, rounded up to 134; a third of 600 is exactly 200.
        Assert.Equal((134, 200), (coverImage.Sprite!.Texture.Width, coverImage.Sprite.Texture.Height));

        // Level 1 uses picture 0, the one that was just reduced for both the list and the cover,
        // so a reduced copy reaching the board would show here.
        scene.Ctrl.gotoLevel(1);
        var piece = scene.Ctrl.newPuzzle!.Transform.GetChild(0).SceneObject;
        Assert.Same(scene.Ctrl.spriteList[0]!.Texture, piece.GetComponent<Engine.Rendering.Renderer>()!.SharedMaterial!.MainTexture);
        Assert.Equal(400, scene.Ctrl.spriteList[0]!.Texture.Width);
    }

    private sealed class Color32Near : IEqualityComparer<Engine.Mathematics.Color32>
    {
        /// <summary>
        /// JPEG is lossy, so each colour channel may be off by up to 3; alpha must match exactly.
        /// </summary>
        public bool Equals(Engine.Mathematics.Color32 a, Engine.Mathematics.Color32 b) =>
            Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3 && a.A == b.A;

        /// <summary>
        /// Colours that count as equal must share a hash, and with a tolerance two neighbouring
        /// values can be equal, so one constant is used for all of them.
        /// </summary>
        public int GetHashCode(Engine.Mathematics.Color32 c) => 0;
    }

    [Fact]
    public void Play_starts_after_the_shuffle_with_every_piece_in_the_band_at_its_own_depth()
    {
        var scene = new LevelScene();
        scene.Ctrl.gotoLevel(1);
        // The start is checked in stages: after 3 frames there is no play yet, after 7 the board
        // has been handed to the move script and the shuffle sound has played once, and after 47
        // (about 0.8 s) play is on.
        scene.World.Step(3, 1f / 60f);
        Assert.False(scene.Move.puzzlePlaying);
        scene.World.Step(4, 1f / 60f);
        Assert.Same(scene.Board, scene.Move.assemblePieces);
        Assert.Equal(0f, scene.Move.positionZ);
        Assert.Equal(1, scene.Shuffle.Plays);
        Assert.False(scene.Move.puzzlePlaying);
        scene.World.Step(40, 1f / 60f);
        Assert.True(scene.Move.puzzlePlaying);

        // The depths must differ so that one piece is clearly in front where several overlap. The
        // band is 0.016 deep for the 16 pieces of level 1.
        var depths = new HashSet<float>();
        foreach (var child in scene.Ctrl.newPuzzle!.Transform.Children)
        {
            var at = child.Position;
            Assert.InRange(at.X, -2.6f, 2.6f);
            Assert.InRange(at.Y, 5.2f, 5.5f);
            Assert.InRange(at.Z, -0.016f, 0f);
            // HashSet.Add returns false for a value it already holds, so two pieces at the same
            // depth fail here.
            Assert.True(depths.Add(at.Z));
        }
    }

    [Fact]
    public void Completing_level_three_records_one_under_difficulty_zero_and_unlocks_the_next_level_only_from_the_top()
    {
        var scene = new LevelScene();
        scene.Open(3);
        scene.SolveDirectly();
        // The value recorded is the difficulty plus one, so finishing difficulty 0 stores 1.
        Assert.Equal(1, scene.Ctrl.Preferences.GetInt("puzzleCompleto0"));
        Assert.Contains(scene.Log, l => l.Text == "END");
        // Level 3 is above the two levels offered by default: it raises LEVEL to 3.
        Assert.Equal(3, scene.Ctrl.Preferences.GetInt(GameCtrl.LevelKey));

        scene.Ctrl.BackBtnEvent();
        scene.World.Step(1f / 60f);
        // LEVEL is now 3, and the list offers one level more than that.
        Assert.Equal(4, scene.Ctrl.ScrollViewContent!.Transform.ChildCount);
        scene.Open(1);
        scene.SolveDirectly();
        // Level 1 is below the stored 3, so solving it must not pull LEVEL back down.
        Assert.Equal(3, scene.Ctrl.Preferences.GetInt(GameCtrl.LevelKey));
    }

    [Fact]
    public void The_solved_banner_shows_the_level_once_its_board_is_complete_and_goes_with_the_board()
    {
        var scene = new LevelScene();
        var banner = new Engine.Objects.SceneObject(scene.World, "SolvedBanner", rectTransform: true);
        var caption = banner.AddComponent<Engine.UI.Text>();
        // The banner starts hidden, so the first check after opening the level would catch it
        // being shown too early.
        banner.SetActive(false);
        var watch = scene.Ctrl.GameNode!.AddComponent<LevelSolvedBanner>();
        (watch.controller, watch.banner, watch.caption) = (scene.Ctrl, banner, caption);
        scene.Open(3);
        scene.World.Step(1f / 60f);
        Assert.False(banner.ActiveSelf);
        scene.SolveDirectly();
        scene.World.Step(1f / 60f);
        Assert.True(banner.ActiveSelf);
        Assert.Equal("Level 3 solved!", caption.Content);

        scene.Ctrl.BackBtnEvent();
        scene.World.Step(1f / 60f);
        // Another level is opened after the solved one, so a solved state left over from level 3
        // would bring the banner back here.
        scene.Open(1);
        scene.World.Step(1f / 60f);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void The_solved_banner_follows_the_controllers_level_events_without_waiting_for_a_frame()
    {
        var scene = new LevelScene();
        var banner = new Engine.Objects.SceneObject(scene.World, "SolvedBanner", rectTransform: true);
        banner.SetActive(false);
        var watch = scene.Ctrl.GameNode!.AddComponent<LevelSolvedBanner>();
        (watch.controller, watch.banner) = (scene.Ctrl, banner);
        // The banner component gets one frame before the level opens. After that the test runs no
        // frame of its own between solving or leaving and the checks, so the banner has to change
        // within those calls. Its caption is left unset, so it must also work without one.
        scene.World.Step(1f / 60f);
        scene.Open(2);

        scene.SolveDirectly();
        Assert.True(banner.ActiveSelf);
        Assert.Equal(2, watch.ShownLevel);
        scene.Ctrl.BackBtnEvent();
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void A_solved_level_keeps_its_best_time_and_the_banner_shows_it_with_the_time_taken()
    {
        var scene = new LevelScene();
        var banner = new Engine.Objects.SceneObject(scene.World, "SolvedBanner", rectTransform: true);
        var time = banner.AddComponent<Engine.UI.Text>();
        banner.SetActive(false);
        var watch = scene.Ctrl.GameNode!.AddComponent<LevelSolvedBanner>();
        (watch.controller, watch.banner, watch.timeText) = (scene.Ctrl, banner, time);
        // Plays level 2 once with a chosen duration and returns the best time as it stands after
        // that solve. It leaves through the back button, so it can be called again.
        int Solve(int seconds)
        {
            // The level is opened first and the clock set afterwards, so that the start time set
            // here is the one the solve is measured from.
            scene.Open(2);
            // The clock runs from the start of play: `seconds` of play before the last piece goes in.
            scene.Ctrl.gameTime = (float)scene.World.Time.Time - seconds;
            scene.SolveDirectly();
            scene.Ctrl.ShowEnd();
            var best = scene.Ctrl.bestSeconds;
            Assert.Equal(seconds, scene.Ctrl.solvedSeconds);
            scene.Ctrl.BackBtnEvent();
            return best;
        }
        Assert.Null(BestTimes.Get(scene.Ctrl.Preferences, BestTimes.LevelKey(2)));
        Assert.Equal(125, Solve(125));
        // 45 is faster than the stored 125 and replaces it.
        Assert.Equal(45, Solve(45));
        // A slower solve leaves the best time alone, and the banner says both.
        scene.Open(2);
        scene.Ctrl.gameTime = (float)scene.World.Time.Time - 300;
        scene.SolveDirectly();
        // Both time formats appear here: 300 seconds is written as minutes and seconds, 5:00m,
        // while 45 stays below a minute and is written as 45s.
        Assert.Equal("Time 5:00m   Best time 45s", time.Content);
        Assert.Equal(45, BestTimes.Get(scene.Ctrl.Preferences, BestTimes.LevelKey(2)));
        // Best times are kept per level: three solves of level 2 leave level 1 without one.
        Assert.Null(BestTimes.Get(scene.Ctrl.Preferences, BestTimes.LevelKey(1)));
    }

    [Fact]
    public void Next_level_leaves_the_solved_board_and_opens_the_level_after_it()
    {
        var scene = new LevelScene();
        // Level 4 is chosen because the next one crosses to another board size: 4 / 5 is 0 and 5 /
        // 5 is 1.
        scene.Open(4);
        // The reference is kept because newPuzzle will point to the next level's board by the time
        // the old one is checked.
        var solvedBoard = scene.Ctrl.newPuzzle!;
        scene.SolveDirectly();
        scene.Ctrl.NextLevel();
        scene.World.Step(40, 1f / 60f);
        Assert.Equal(5, scene.Ctrl.currentLevel);
        Assert.False(solvedBoard.IsAlive);
        // Level 5 is the first 24-piece level.
        Assert.Equal(24, scene.Board.piecesPuzzle.Length);
        Assert.True(scene.Ctrl.GameNode!.ActiveSelf);
        Assert.False(scene.Ctrl.LevelNode!.ActiveSelf);
    }

    [Fact]
    public void Completing_the_highest_level_offered_offers_one_more()
    {
        var scene = new LevelScene();
        scene.Ctrl.CargarMasPuzzles();
        // Nothing is stored yet, so levels 1 and 2 are offered and level 2 is the highest.
        Assert.Equal(2, scene.Ctrl.ScrollViewContent!.Transform.ChildCount);
        scene.Open(2);
        scene.SolveDirectly();
        scene.Ctrl.ShowEnd();
        Assert.Equal(2, scene.Ctrl.Preferences.GetInt(GameCtrl.LevelKey));
        scene.Ctrl.BackBtnEvent();
        // The count is read straight after the back button, without a frame from the test, so the
        // list must be rebuilt during that call.
        Assert.Equal(3, scene.Ctrl.ScrollViewContent.Transform.ChildCount);
    }

    [Fact]
    public void Leaving_a_puzzle_destroys_the_board_and_switches_input_off()
    {
        var scene = new LevelScene();
        scene.Open(7);
        // Taken before leaving, since newPuzzle is null afterwards and the board could no longer
        // be checked.
        var board = scene.Ctrl.newPuzzle!;
        scene.Ctrl.BackBtnEvent();
        scene.World.Step(1f / 60f);
        Assert.False(board.IsAlive);
        Assert.Null(scene.Ctrl.newPuzzle);
        Assert.False(scene.Move.puzzlePlaying);
        Assert.False(scene.Ctrl.GameBg!.ActiveSelf);
        Assert.True(scene.Ctrl.LevelNode!.ActiveSelf);
        // The pieces have to go along with their board; any left behind would still be found by
        // tag in the next level.
        Assert.Empty(scene.World.FindAllWithTag(PuzzleNames.LoosePieceTag));
    }

    [Fact]
    public void Back_to_start_and_the_preview_switch_their_screens()
    {
        var scene = new LevelScene();
        scene.Ctrl.CargarMasPuzzles();
        scene.Ctrl.levelBtn();
        Assert.True(scene.Ctrl.StartNode!.ActiveSelf);
        Assert.False(scene.Ctrl.LevelNode!.ActiveSelf);
        Assert.False(scene.Ctrl.GameNode!.ActiveSelf);
        // One click sound for each of the two calls above, opening the list and going back.
        Assert.Equal(2, scene.Click.Plays);
        scene.Ctrl.TipsEvent();
        Assert.True(scene.Ctrl.GamePreView!.ActiveSelf);
        scene.Ctrl.GamePreViewEvent();
        Assert.False(scene.Ctrl.GamePreView.ActiveSelf);
    }

    [Fact]
    public void The_shuffle_lands_each_piece_where_the_plan_for_its_seed_says()
    {
        var scene = new LevelScene();
        // The random source is replaced before the level opens, because the shuffle draws from it
        // while the level is being opened.
        scene.Ctrl.Random = new Random(42);
        scene.Open(1);
        // The plan is worked out from the same seed and the 16 pieces of level 1, and its entries
        // follow the order of the board's children.
        var plan = ShufflePlan.Landings(42, 16);
        var board = scene.Ctrl.newPuzzle!.Transform;
        for (var c = 0; c < 16; c++)
        {
            var at = board.GetChild(c).Position;
            Assert.Equal(plan[c].X, at.X, 4);
            Assert.Equal(plan[c].Y, at.Y, 4);
            // Depth is compared to one more decimal than x and y, because the whole band is only
            // 0.016 deep.
            Assert.Equal(plan[c].Z, at.Z, 5);
        }
    }

    [Fact]
    public void Each_item_shows_its_picture_and_its_button_opens_its_level()
    {
        var scene = new LevelScene();
        scene.Ctrl.Preferences.SetInt(GameCtrl.LevelKey, 9);
        scene.Ctrl.CargarMasPuzzles();
        var items = scene.Ctrl.ScrollViewContent!.Transform;
        // The index is one below the level, so l % 5 is the same picture as (level - 1) % 5.
        for (var l = 0; l < 10; l++)
        {
            var image = items.GetChild(l).Find("rectMask/Image")!.SceneObject;
            Assert.True(image.ActiveSelf);
            Assert.Same(scene.Ctrl.spriteList[l % 5], image.GetComponent<Engine.UI.Image>()!.Sprite);
            Assert.Equal($"Level {l + 1}", items.GetChild(l).Find("Button/Title")!.SceneObject.GetComponent<Engine.UI.Text>()!.Content);
        }

        // Item 9 is level 10, whose board is 10 / 5 = 2 and whose picture is (10 - 1) % 5 = 4.
        items.GetChild(9).Find("Button")!.SceneObject.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();

        Assert.Equal("Board6x10", scene.Ctrl.newPuzzle!.Name);
        Assert.Same(scene.Ctrl.spriteList[4], scene.Ctrl.spritePreseleccionado);
        Assert.Equal(10, scene.Ctrl.currentLevel);
    }

    [Theory]
    [InlineData(1, "puzzleCompleto0", 1)]
    [InlineData(5, "puzzleCompleto1", 2)]
    [InlineData(10, "puzzleCompleto2", 3)]
    [InlineData(15, "puzzleCompleto3", 4)]
    [InlineData(20, "puzzleCompleto4", 5)]
    public void Every_board_size_can_be_solved_by_dragging_each_piece_onto_its_place(int level, string key, int record)
    {
        var scene = new LevelScene();
        // Seeding with the level number gives each row the same shuffle on every run.
        scene.Ctrl.Random = new Random(level);
        scene.Open(level);
        var pointer = new FakePointer(scene.World);
        scene.Move.Pointer = pointer;
        var board = scene.Board;
        // Front-most first, so nothing still in the band covers the piece picked.
        var pieces = Enumerable.Range(0, board.widthPuzzle * board.heightPuzzle)
            .Select(n => (Column: n % board.widthPuzzle, Row: n / board.widthPuzzle))
            .OrderBy(p => board.piecesPuzzle[p.Column, p.Row].Transform.Position.Z)
            .ToList();
        // The order was fixed by ToList before the first drag, so moving pieces does not change
        // it. The lowest z is the front-most.
        foreach (var (column, row) in pieces)
        {
            var piece = board.piecesPuzzle[column, row];
            // A piece that already carries the placed tag is skipped, since it no longer needs
            // dragging.
            if (piece.Tag == PuzzleNames.PlacedPieceTag)
                continue;
            var from = piece.Transform.Position;
            var home = board.posicionInicial[column, row];
            // With 3 frames the world is stepped four times: the press, moves at one and two
            // thirds of the way, and the release exactly on the piece's home.
            pointer.Drag(from, home, frames: 3);
        }

        Assert.Empty(board.piecesUnplaced);
        // The record is the difficulty plus one again: level 20 is difficulty 4 and stores 5.
        Assert.Equal(record, scene.Ctrl.Preferences.GetInt(key));
        Assert.Contains(scene.Log, l => l.Text == "END");
    }

    [Fact]
    public void Leaving_during_the_shuffle_and_opening_another_level_shuffles_once_and_a_stale_selection_is_ignored()
    {
        var scene = new LevelScene();
        var pointer = new FakePointer(scene.World);
        scene.Move.Pointer = pointer;
        scene.Open(1);
        // Hold a piece, then leave through the back button while holding it (input goes off).
        var held = scene.Board.piecesPuzzle[0, 0];
        var at = held.Transform.Position;
        pointer.Frame(new System.Numerics.Vector2(at.X, at.Y), down: true);
        // The press must really have picked something up, or the rest of the test would have no
        // stale selection to deal with.
        Assert.True(scene.Move.isSelected);
        scene.Ctrl.BackBtnEvent();
        scene.World.Step(1f / 60f);

        scene.Ctrl.gotoLevel(2);
        // Two frames are too few for the shuffle to begin, so level 2 is left while its start is
        // still pending.
        scene.World.Step(2, 1f / 60f);
        scene.Ctrl.BackBtnEvent();
        scene.Ctrl.gotoLevel(3);
        for (var i = 0; i < 80; i++)
            scene.World.Step(1f / 60f);
        Assert.True(scene.Move.puzzlePlaying);
        // Levels 1 and 3 account for the two plays. A third would mean that the abandoned start of
        // level 2 had still gone ahead.
        Assert.Equal(2, scene.Shuffle.Plays);

        // The next release frees the stale selection without touching the new board.
        var board = scene.Board;
        // A piece of the new board lying near its place shows whether the board ran a release.
        board.piecesPuzzle[0, 0].Transform.Position = board.posicionInicial[0, 0] + new System.Numerics.Vector3(0.05f, 0f, -0.3f);
        // ToArray takes the positions now; left as a lazy query, it would read them after the
        // release and the comparison would prove nothing.
        var before = Enumerable.Range(0, 16).Select(n => board.piecesPuzzle[n % 4, n / 4].Transform.Position).ToArray();
        // The release happens far from the board, so only the leftover selection could make it
        // have an effect.
        pointer.Frame(new System.Numerics.Vector2(-50f, -50f), up: true);
        Assert.False(scene.Move.isSelected);
        // The piece set 0.05 beside its home would have been placed by a release the board acted
        // on, which would leave 15.
        Assert.Equal(16, board.piecesUnplaced.Count);
        Assert.Equal(before, Enumerable.Range(0, 16).Select(n => board.piecesPuzzle[n % 4, n / 4].Transform.Position));
    }
}
