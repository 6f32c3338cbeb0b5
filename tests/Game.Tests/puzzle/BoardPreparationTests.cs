/*
 * Checks how the level list prepares its newest level ahead of the click: decoding the picture,
 * copying the board and letting go of both when they are not used. Each test builds a scene whose
 * pictures start undecoded, so IsDecoded shows what the preparation did. CargarMasPuzzles starts
 * the preparation and scene.Work holds the worker's jobs until RunAll, which lets a test put a
 * click or a departure before or after the decoding. Opening the level then takes over the
 * prepared picture and board, while leaving the list releases them.
 */
using System.Numerics;
using Engine.Rendering;
using Game.puzzle;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.puzzle;

/// <summary>The level list makes its newest level's board ready on a worker and lets go of what was not opened.</summary>
public sealed class BoardPreparationTests
{
    // Level 5 is the newest offered when "LEVEL" is 4; it shows picture 4.
    private const int Newest = 5;

    private static LevelScene SceneWithPictures(Func<int, byte[]>? bytesOf = null)
    {
        var scene = new LevelScene();
        // DecodeLater leaves the pixels undecoded until something asks for them. Tests can pass
        // their own bytes, such as damaged ones; otherwise Picture supplies them.
        scene.Ctrl.spriteList = [.. Enumerable.Range(0, 5).Select(i =>
            Sprite.Create(Texture.DecodeLater((bytesOf ?? Picture)(i)).Texture!, Vector2.Zero, 4f))];
        // The stored level is one below the newest offered: 4 here makes level 5 the one prepared.
        scene.Ctrl.Preferences.SetInt(GameCtrl.LevelKey, Newest - 1);
        return scene;
    }

    /// <summary>
    /// The first size depends on the index, so picture 4 is made with 44 and 60, and no two
    /// pictures share the same sizes.
    /// </summary>
    private static byte[] Picture(int i) => HostileImages.Quarters(40 + i, 60, SKEncodedImageFormat.Png);

    private static Texture PictureOf(LevelScene scene, int level) => scene.Ctrl.spriteList[LevelRules.Picture(level)]!.Texture!;

    [Fact]
    public void The_newest_level_s_picture_is_decoded_on_the_worker_and_the_click_plays_it()
    {
        var scene = SceneWithPictures();
        var picture = PictureOf(scene, Newest);

        scene.Ctrl.CargarMasPuzzles();
        // Listing the levels must only queue the decoding; the pixels appear once RunAll has run
        // the job.
        Assert.False(picture.IsDecoded);
        scene.Work.RunAll();

        Assert.True(picture.IsDecoded);
        Assert.Same(picture, scene.Ctrl.Preparation.Picture);
        // Only the newest level's picture may be decoded; the other four stay as they were.
        Assert.All(scene.Ctrl.spriteList.Where(s => s!.Texture != picture), s => Assert.False(s!.Texture!.IsDecoded));

        scene.Open(Newest);
        // Opening hands the picture to the board: the preparation forgets it without releasing its
        // pixels.
        Assert.Null(scene.Ctrl.Preparation.Picture);
        Assert.True(picture.IsDecoded, "the board's picture waits for its upload, not released");
        Assert.All(scene.Board.piecesPuzzle.Cast<Engine.Objects.SceneObject>(),
            p => Assert.Same(picture, p.GetComponent<Renderer>()!.SharedMaterial!.MainTexture));
    }

    [Fact]
    public async Task The_board_copied_ahead_is_the_one_put_in_play_and_each_opening_gets_its_own()
    {
        var scene = SceneWithPictures();
        scene.Ctrl.CargarMasPuzzles();
        scene.Work.RunAll();
        // Awaited before the level is opened, so the copy can be compared by reference with the
        // board put in play.
        var first = (await (Task<Engine.Objects.SceneObject?>)scene.Ctrl.Preparation.TemplateWork!)!;
        Assert.False(first.IsInScene);

        scene.Open(Newest);
        Assert.Same(first, scene.Ctrl.newPuzzle);
        Assert.True(first.IsInScene);
        Assert.Equal(BoardSizes.PieceCount(LevelRules.Difficulty(Newest)), scene.Board.piecesPuzzle.Length);
        Assert.True(scene.Move.puzzlePlaying);

        // Back in the list a new copy is made; opened before it is ready, the board is copied at the click.
        scene.Ctrl.BackBtnEvent();
        scene.Open(Newest);
        Assert.NotSame(first, scene.Ctrl.newPuzzle);
        Assert.True(scene.Move.puzzlePlaying);
        Assert.DoesNotContain(scene.Log, m => m.Category == Engine.Logging.LogCategory.Error);
    }

    /// <summary>
    /// Each row pairs a label, shown when an assertion fails, with a way to leave the prepared
    /// level unopened.
    /// </summary>
    public static TheoryData<string, Action<LevelScene>> Elsewhere => new()
    {
        { "back to the start screen", s => s.Ctrl.levelBtn() },
        { "another level opened", s => s.Open(1) },
        { "the screen destroyed", s => s.World.DestroyNow(s.Controller) },
    };

    [Theory]
    [MemberData(nameof(Elsewhere))]
    public void A_picture_decoded_ahead_is_released_when_the_player_goes_elsewhere(string where, Action<LevelScene> goElsewhere)
    {
        var scene = SceneWithPictures();
        var picture = PictureOf(scene, Newest);
        scene.Ctrl.CargarMasPuzzles();
        scene.Work.RunAll();
        Assert.True(picture.IsDecoded, where);

        goElsewhere(scene);

        // Has to come before the comparison below, because GetPixels32 brings the released pixels
        // back.
        Assert.False(picture.IsDecoded, where);
        // Released pixels come back the same when they are needed after all.
        Assert.Equal(Texture.Decode(Picture(LevelRules.Picture(Newest))).Texture!.GetPixels32(), picture.GetPixels32());
    }

    [Fact]
    public void A_release_while_the_worker_still_decodes_lets_go_of_the_pixels_once_it_is_done()
    {
        var scene = SceneWithPictures();
        var picture = PictureOf(scene, Newest);
        scene.Ctrl.CargarMasPuzzles();

        // Leaves before RunAll, so the release comes while the job is still pending. The job that
        // runs afterwards must not leave decoded pixels behind.
        scene.Ctrl.levelBtn();
        scene.Work.RunAll();

        Assert.False(picture.IsDecoded);
    }

    [Fact]
    public void A_picture_the_backend_already_holds_is_not_decoded_again()
    {
        var scene = SceneWithPictures();
        var picture = PictureOf(scene, Newest);
        // Decoding and then giving up the pixels puts the picture in the state where the backend
        // has its copy: IsDecoded is false, yet no decoding is needed.
        picture.EnsureDecoded();
        Assert.True(picture.GiveUpDecodedPixels());

        scene.Ctrl.CargarMasPuzzles();
        scene.Work.RunAll();

        Assert.False(picture.IsDecoded);
        scene.Ctrl.levelBtn();
        Assert.False(picture.IsDecoded);

        // Once the backend let its copy go (a screen left long enough), the picture is decoded ahead again.
        picture.ForgetBackendCopy();
        scene.Ctrl.CargarMasPuzzles();
        scene.Work.RunAll();
        Assert.True(picture.IsDecoded);
    }

    [Fact]
    public void The_pointer_on_another_level_s_button_prepares_that_level_instead()
    {
        var scene = SceneWithPictures();
        scene.World.Platform.SetScreenSize(540, 960);
        var canvas = new Engine.Objects.SceneObject(scene.World, "Canvas", rectTransform: true);
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<Engine.UI.InputReceiver>();
        scene.Ctrl.ScrollViewContent!.Transform.SetParent(canvas.Transform, keepWorld: false);
        scene.Ctrl.CargarMasPuzzles();
        scene.Work.RunAll();
        var newest = PictureOf(scene, Newest);
        Assert.True(newest.IsDecoded);

        // Level 2's button, alone at the top left, under the pointer.
        var button = scene.Ctrl.ScrollViewContent.Transform.GetChild(1).Find("Button")!;
        var rect = (Engine.Objects.RectTransform)button;
        rect.SetParent(canvas.Transform, keepWorld: false);
        rect.AnchoredPosition = new Vector2(-200f, 400f);
        rect.SizeDelta = new Vector2(100f, 100f);
        button.SceneObject.AddComponent<Engine.UI.Image>();
        // This step lets the canvas take in the moved button before its corners are read; the next
        // one handles the injected pointer move, and RunAll then does the decoding it asked for.
        scene.World.Step(1f / 60f);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so their average is the button's centre.
        scene.World.Input.Inject(Engine.Input.InputEvent.PointerMove(new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f)));
        scene.World.Step(1f / 60f);
        scene.Work.RunAll();

        Assert.Same(PictureOf(scene, 2), scene.Ctrl.Preparation.Picture);
        Assert.True(PictureOf(scene, 2).IsDecoded);
        Assert.False(newest.IsDecoded);
    }

    [Fact]
    public void A_damaged_picture_decoded_ahead_says_why_as_it_would_at_the_click_and_the_level_still_opens()
    {
        // Keeps the first third of the encoded bytes: 900 bytes would become 300.
        byte[] Cut(int i)
        {
            var whole = Picture(i);
            return whole[..(whole.Length / 3)];
        }
        var scene = SceneWithPictures(Cut);
        var picture = PictureOf(scene, Newest);
        // A second texture from the same cut bytes, decoded directly, supplies the error message
        // to expect.
        var atTheClick = Texture.DecodeLater(Cut(LevelRules.Picture(Newest))).Texture!;
        atTheClick.EnsureDecoded();

        scene.Ctrl.CargarMasPuzzles();
        scene.Work.RunAll();
        scene.Open(Newest);

        Assert.NotNull(picture.DecodeError);
        Assert.Equal(atTheClick.DecodeError, picture.DecodeError);
        // A picture that failed to decode still answers pixel reads, with the default colour.
        Assert.Equal(default, picture.GetPixel32(5, 5));
        Assert.True(scene.Move.puzzlePlaying);
    }
}
