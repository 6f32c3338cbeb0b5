/*
 * Runs the catalogue loader LoadImagenes inside a CatalogueScene and checks its lists, the UI, the
 * store and the log after each step. A test builds a scene from a catalogue text, a preferences
 * file and a reachability, drives it with LoadPack or single World steps, and reads the outcome.
 * Pictures come from the HTTP server of the class fixture, which the tests share, while the saved
 * pictures live in a folder of the test's own. Scenes opened on the same PreferencesFile therefore
 * see each other's saved pictures, and a scene's log only grows, so checks that a message is
 * absent must come before the step that may write it.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Web;
using Game.catalogue;
using Game.puzzle;
using Game.Tests.puzzle;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.catalogue;

public sealed class LoadImagenesTests(PictureServerFixture server) : IClassFixture<PictureServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each case starts with an empty folder
    /// and no saved pictures.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("catalogue-").FullName;

    private string PreferencesFile => Path.Combine(_folder, "preferences.db");

    /// <summary>
    /// Runs after the test method, whose using declarations have by then disposed the scene that
    /// worked on the preferences file.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Only one empty entry at the very end is dropped. "a;;c" keeps its empty middle and counts 3;
    /// ";" splits into two empties and loses the last, leaving 1; "" is a single empty entry and
    /// gives 0. Blanks and a newline after the last semicolon count as empty too.
    /// </summary>
    [Theory]
    [InlineData("a;b;c;", 3)]
    [InlineData("a;b;c", 3)]
    [InlineData(" a ; b ;c ;  \n", 3)]
    [InlineData("a;;c", 3)]
    [InlineData("", 0)]
    [InlineData(";", 1)]
    public void The_catalogue_text_splits_at_semicolons_dropping_a_final_empty_entry(string text, int count)
    {
        // The entries are not real addresses, so the scene is offline and only the splitting
        // matters.
        using var scene = new CatalogueScene(text, reachability: Reachability.None);
        scene.Loader.LoadingList();
        Assert.Equal(count, scene.Loader.countPuzzlesTotal);
        Assert.Equal(count, scene.Store.GetInt(LoadImagenes.CountKey));
        Assert.Equal(count, scene.Loader.remoteImageList.Length);
    }

    /// <summary>
    /// A pack holds up to four pictures, so six give packs of 4 and 2. The list of pictures runs on
    /// across packs: 4 entries after the first, 6 after the second.
    /// </summary>
    [Fact]
    public void Six_pictures_load_as_a_pack_of_four_then_a_pack_of_two()
    {
        using var scene = new CatalogueScene(server.Catalogue(6), PreferencesFile);
        scene.LoadPack();
        Assert.Equal(1, scene.Ui.packsCargados);
        Assert.Equal(4, scene.Ui.posicionPrimero);
        Assert.Equal(4, scene.Loader.puzzleImageList.Count);
        for (var i = 0; i < 4; i++)
        {
            Assert.Contains($"Downloading image {i} from that link: {server.Base}{CatalogueText.PictureFileName(i)}", scene.Log);
            Assert.Contains($"Imagen {i} guard", scene.Log);
            Assert.False(string.IsNullOrEmpty(scene.Store.GetString(LoadImagenes.StashKey(i))));
            Assert.NotNull(scene.Button(i).Sprite);
            AssertPixelsCanGoOnceDrawn(scene.Loader.puzzleImageList[i]!);
        }
        Assert.True(scene.Ui.packBotones[0]!.ActiveSelf);

        scene.LoadPack();
        Assert.Equal(2, scene.Ui.packsCargados);
        Assert.Equal(9, scene.Ui.posicionPrimero);
        Assert.Equal(6, scene.Loader.puzzleImageList.Count);
        Assert.DoesNotContain("Its trying to load more puzzles than we have.", scene.Log);
        Assert.Contains("There is a total of 6 images", scene.Log);
        var pack = scene.Ui.packBotones[1]!.Transform;
        // Pictures 4 and 5 fill the first two children of the second pack; the remaining children
        // must be switched off, or the pack would show buttons without a picture.
        Assert.Equal([true, true, false, false, false], Enumerable.Range(0, 5).Select(c => pack.GetChild(c).SceneObject.ActiveSelf));
        Assert.False(scene.Ui.botonContinue[0]!.ActiveSelf);
        Assert.True(scene.Scroll.Enabled);

        // Nothing is left: the third request loads nothing and says so.
        scene.LoadPack();
        // The same message was checked to be absent after the second pack, so it can only come
        // from this third request.
        Assert.Contains("Its trying to load more puzzles than we have.", scene.Log);
    }

    // Decoded off the frame thread, ready to draw; once drawn only the GPU copy and the encoded bytes stay.
    private static void AssertPixelsCanGoOnceDrawn(Engine.Rendering.Texture picture)
    {
        Assert.True(picture.IsDecoded);
        // Read before the pixels are given up, to compare with what GetPixels32 returns
        // afterwards, when it can no longer use the decoded copy.
        var pixels = picture.GetPixels32();
        Assert.True(picture.GiveUpDecodedPixels(), "the picture would keep its pixels after its upload");
        Assert.False(picture.IsDecoded);
        Assert.Equal(pixels, picture.GetPixels32());
    }

    [Fact]
    public void A_second_run_offline_takes_every_picture_from_the_cache()
    {
        // The first scene is disposed at the end of this block, before the second opens the same
        // preferences file, so what the second finds there has really been stored.
        using (var first = new CatalogueScene(server.Catalogue(6), PreferencesFile))
        {
            first.LoadPack();
            first.LoadPack();
        }

        // The same catalogue text is needed again because saved pictures are keyed by their number
        // in it, not by their address.
        using var second = new CatalogueScene(server.Catalogue(6), PreferencesFile, Reachability.None);
        Assert.Equal(6, second.Loader.countPuzzlesTotal);
        second.LoadPack();
        second.LoadPack();
        for (var i = 0; i < 6; i++)
        {
            Assert.Contains($"Image {i} loaded from prefs.", second.Log);
            Assert.NotNull(second.Loader.puzzleImageList[i]);
            // 32 is the width the fixture draws its pictures with, so the saved text decoded to a
            // real picture.
            Assert.Equal(32, second.Loader.puzzleImageList[i]!.Width);
            AssertPixelsCanGoOnceDrawn(second.Loader.puzzleImageList[i]!);
        }
        Assert.DoesNotContain(second.Log, l => l.StartsWith("Downloading", StringComparison.Ordinal));
    }

    [Fact]
    public void A_download_error_on_the_third_picture_keeps_the_pack_hidden_and_the_first_two_cached()
    {
        // The bad address lands at number 2, inside the first pack of pictures 0 to 3, with two
        // good pictures before it and more entries after it.
        var text = server.Catalogue(2) + server.Base + "missing.jpg;" + server.Catalogue(4);
        using var scene = new CatalogueScene(text, PreferencesFile);
        scene.LoadPack();
        Assert.Contains(scene.Log, l => l.StartsWith("Download error: ", StringComparison.Ordinal) && l.EndsWith(". Image 2 has not been loaded.", StringComparison.Ordinal));
        // A failed pack leaves nothing in the lists, yet the pictures fetched before the failure
        // stay in the store for the next attempt.
        Assert.Empty(scene.Loader.puzzleImageList);
        Assert.Empty(scene.Ui.imagenPuzzleGrises);
        Assert.Equal(0, scene.Ui.packsCargados);
        Assert.False(scene.Ui.packBotones[0]!.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(scene.Store.GetString(LoadImagenes.StashKey(0))));
        Assert.False(string.IsNullOrEmpty(scene.Store.GetString(LoadImagenes.StashKey(1))));

        // The next request retries the pack from its first picture, the first two from the cache.
        scene.LoadPack();
        // The store was empty at the first request, so this message proves that the retry used the
        // saved picture. The pack count stays 0 because number 2 fails again.
        Assert.Contains("Image 0 loaded from prefs.", scene.Log);
        Assert.Equal(0, scene.Ui.packsCargados);
    }

    [Fact]
    public void A_download_is_aborted_after_ten_seconds_of_game_time_and_not_while_the_clock_is_paused()
    {
        // The listener never accepts or answers: the system completes the connection, but no
        // response arrives, so only the loader's own time limit can end the download. Port 0 picks
        // a free port.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var address = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/slow.jpg";
        using var scene = new CatalogueScene(address + ";" + server.Catalogue(3), PreferencesFile);
        scene.Loader.LoadingList();

        scene.World.Time.TimeScale = 0f;
        // 200 steps of 0.5 s are 100 s of frames, but at time scale 0 they add no game time, so
        // the limit must not trigger.
        scene.World.Step(200, 0.5f);
        Assert.False(scene.Loader.wwwImage[0]!.IsDone);

        scene.World.Time.TimeScale = 1f;
        // 20 steps of 0.5 s make 10 s of game time and the download is still open; two more bring
        // it to 11 s and end it.
        scene.World.Step(20, 0.5f);
        Assert.False(scene.Loader.wwwImage[0]!.IsDone);
        scene.World.Step(2, 0.5f);
        Assert.True(scene.Loader.wwwImage[0]!.IsDone);
        // The request is already done; one more step lets the pack routine notice it and write the
        // message. The time-out flag must be down again afterwards.
        scene.World.Step(1, 0.5f);
        Assert.Contains("It took so long to load. Image 0 has not been loaded.", scene.Log);
        Assert.False(scene.Loader.descargaTimedOut);
        Assert.Equal(0, scene.Ui.packsCargados);
    }

    [Fact]
    public void A_cached_text_that_is_not_an_image_gives_no_picture_and_an_empty_slot()
    {
        // Three ways to have no usable picture: valid base64 that is no image, text that is not
        // base64, and a number with nothing saved. Each must give null and not throw.
        using var scene = new CatalogueScene(server.Catalogue(6), PreferencesFile, Reachability.None);
        scene.Store.SetString(LoadImagenes.StashKey(1), Convert.ToBase64String("not an image"u8.ToArray()));
        scene.Store.SetString(LoadImagenes.StashKey(2), "%%% not base64 %%%");
        Assert.Null(scene.Loader.ReadTextureFromStash(1));
        Assert.Null(scene.Loader.ReadTextureFromStash(2));
        Assert.Null(scene.Loader.ReadTextureFromStash(3));
    }

    [Fact]
    public void A_skipped_picture_leaves_an_empty_slot_so_later_pictures_keep_their_numbers()
    {
        // Numbers 0, 2 and 3 are saved and 1 is not, with no network to fetch it. Unlike a
        // download error, this gap does not fail the pack: slot 1 holds null and the pack is
        // counted.
        using var scene = new CatalogueScene(server.Catalogue(4), PreferencesFile, Reachability.None);
        var picture = new Engine.Rendering.Texture(8, 8);
        foreach (var n in new[] { 0, 2, 3 })
        {
            scene.Store.SetString(LoadImagenes.StashKey(n), Convert.ToBase64String(picture.EncodeToJpg()));
        }
        scene.LoadPack();
        Assert.Contains("There is no internet nor a saved image. This should never happen.", scene.Log);
        Assert.Equal(1, scene.Ui.packsCargados);
        Assert.Equal(4, scene.Loader.puzzleImageList.Count);
        Assert.Null(scene.Loader.puzzleImageList[1]);
        Assert.NotNull(scene.Loader.puzzleImageList[3]);
        Assert.Null(scene.Button(1).Sprite);

        // Its button does nothing when pressed.
        scene.Ui.SeleccionarImagen(1);
        Assert.False(scene.Ui.IsShowing(ControlUI.PanelSelection));
        scene.Ui.SeleccionarImagen(3);
        Assert.True(scene.Ui.IsShowing(ControlUI.PanelSelection));
        Assert.Equal(3, scene.Ui.puzzlePreseleccionado);
    }

    [Fact]
    public void Only_one_pack_routine_runs_at_a_time()
    {
        // Eight pictures make two packs, so a second routine would have work to do if the second
        // LoadingList call started one.
        using var scene = new CatalogueScene(server.Catalogue(8), PreferencesFile);
        scene.Loader.LoadingList();
        scene.Loader.LoadingList();
        Assert.True(scene.Loader.IsLoadingPack);
        scene.StepUntil(() => scene.Ui.packsCargados == 1);
        // Ten further frames give a second routine time to show itself before the counts are
        // checked.
        scene.World.Step(10, 1f / 60f);
        Assert.Equal(1, scene.Ui.packsCargados);
        Assert.Equal(4, scene.Log.Count(l => l.StartsWith("Downloading image", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The shape is 2:3 and only the side that is too long is cut: 720 x 477 keeps its height and
    /// gets 477 * 2 / 3 = 318 wide; 400 x 1000 keeps its width and gets 400 * 3 / 2 = 600 high.
    /// </summary>
    [Theory]
    [InlineData(720, 477, 318, 477)]
    [InlineData(400, 1000, 400, 600)]
    [InlineData(200, 300, 200, 300)]
    public void The_players_own_picture_is_cut_to_the_portrait_shape_the_boards_show(int width, int height, int cutWidth, int cutHeight)
    {
        var picture = new Engine.Rendering.Texture(width, height);
        var shaped = LoadImagenes.ToPictureShape(picture);
        Assert.Equal((cutWidth, cutHeight), (shaped.Width, shaped.Height));
        // A picture already in shape comes back as the same object; a cut one must be a new
        // texture.
        Assert.Equal(width == cutWidth && height == cutHeight, ReferenceEquals(picture, shaped));
    }

    [Fact]
    public void The_players_own_picture_is_selected_once_loaded()
    {
        using var scene = new CatalogueScene(server.Catalogue(4), PreferencesFile);
        // The file is read straight from the server's folder through a file address, not over
        // HTTP.
        var file = Path.Combine(server.Root, CatalogueText.PictureFileName(5));
        scene.Loader.loadDiyPack(new Uri(file).AbsoluteUri);
        scene.StepUntil(() => scene.Ui.IsShowing(ControlUI.PanelSelection));
        Assert.NotNull(scene.Loader.diyPuzzleImage);
        Assert.True(scene.Ui.diyMode);
        Assert.Equal(-1, scene.Ui.puzzlePreseleccionado);
        Assert.Equal(-2, scene.Ui.ultimoNumImagen);
        Assert.All(scene.Ui.pedazoVistaPrevia, p => Assert.Same(scene.Ui.diyImageColor, p!.Sprite));
    }

    [Fact]
    public void A_players_picture_that_fails_only_logs()
    {
        using var scene = new CatalogueScene(server.Catalogue(4), PreferencesFile);
        scene.Loader.loadDiyPack(server.Base + "nowhere.png");
        // Waits for the log line as well as the finished request, since the routine reports the
        // failure only after the request has ended.
        scene.StepUntil(() => scene.Loader.wwwDiyImage is { IsDone: true } && scene.Log.Exists(l => l.EndsWith("diyImage has not been loaded.", StringComparison.Ordinal)));
        Assert.Contains(scene.Log, l => l.StartsWith("Download error: ", StringComparison.Ordinal));
        Assert.Null(scene.Loader.diyPuzzleImage);
        Assert.False(scene.Ui.IsShowing(ControlUI.PanelSelection));
    }

    /// <summary>
    /// Each row is a label, which the test turns into a file, and a part of the expected reason.
    /// 16384 x 16384 is 268435456 pixels, four times the limit of 67108864.
    /// </summary>
    public static TheoryData<string, string> HostileOwnPictures()
    {
        var data = new TheoryData<string, string>
        {
            { "16384 x 16384 png", "image of 16384x16384 pixels is larger than the limit of 67108864 pixels" },
            { "jpeg header claiming 16384 x 16384", "image of 16384x16384 pixels is larger than the limit of 67108864 pixels" },
            { "33 MiB file", "bytes, more than the limit of 33554432 bytes" },
        };
        // Device files and named pipes at file paths are not available on Windows. Neither can be
        // judged by size: /dev/zero never ends and a pipe without a writer yields nothing, so they
        // are refused by kind.
        if (!OperatingSystem.IsWindows())
        {
            data.Add("/dev/zero", "it is a device, not a regular file");
            data.Add("named pipe", "it is a named pipe, not a regular file");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(HostileOwnPictures))]
    public void A_hostile_own_picture_is_refused_with_the_reason_in_the_log(string kind, string reason)
    {
        // A kind without an arm of its own is itself the path, which is how /dev/zero passes
        // through. The "33 MiB file" is one byte over the limit of 32 MiB.
        var path = kind switch
        {
            "16384 x 16384 png" => Write("huge.png", HostileImages.HugeGreyPng(16384)),
            "jpeg header claiming 16384 x 16384" => Write("forged.jpg", HostileImages.JpegClaiming(16384, 16384)),
            "33 MiB file" => HostileFiles.Sparse(Path.Combine(_folder, "big.jpg"), LoadImagenes.MaxPictureBytes + 1),
            "named pipe" => HostileFiles.Fifo(Path.Combine(_folder, "pipe.jpg")),
            _ => kind,
        };
        using var scene = new CatalogueScene(server.Catalogue(4), PreferencesFile);
        scene.Loader.loadDiyPack(new Uri(path).AbsoluteUri);
        scene.StepUntil(() => scene.Log.Exists(l => l.EndsWith("diyImage has not been loaded.", StringComparison.Ordinal)));
        Assert.Contains(reason, scene.Loader.DiyFailure, StringComparison.Ordinal);
        Assert.Contains(scene.Log, l => l.StartsWith("Download error: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.Null(scene.Loader.diyPuzzleImage);
        Assert.False(scene.Ui.IsShowing(ControlUI.PanelSelection));
    }

    [Theory]
    [InlineData(3072, 4608)]
    [InlineData(3000, 3000)]
    [InlineData(4000, 1500)]
    public void A_large_own_picture_is_decoded_near_the_size_the_boards_show(int width, int height)
    {
        var path = Write("large.jpg", HostileImages.Quarters(width, height, SKEncodedImageFormat.Jpeg));
        using var scene = new CatalogueScene(server.Catalogue(4), PreferencesFile);
        scene.Loader.loadDiyPack(new Uri(path).AbsoluteUri);
        scene.StepUntil(() => scene.Ui.IsShowing(ControlUI.PanelSelection));
        var picture = scene.Loader.diyPuzzleImage!;
        // Cut to 2:3 and at least 1024 x 1536 where the file allows, but never the file's full size.
        Assert.Equal(2f / 3f, picture.Width / (float)picture.Height, 0.01f);
        // The lower bound gives way for files under 1536 high: 4000 x 1500 needs only 1500. The
        // upper bound of 3072 rules out the full height of the 4608 file.
        Assert.InRange(picture.Height, Math.Min(1536, height), 2 * 1536);
        Assert.Null(scene.Loader.DiyFailure);
    }

    [Fact]
    public void A_catalogue_picture_over_the_size_limit_fails_its_pack_with_the_reason()
    {
        // The folder is shared by the tests of this class, so the unique name avoids a clash; the
        // file stays until the fixture deletes the folder.
        var name = "oversized-" + Guid.NewGuid().ToString("N") + ".jpg";
        HostileFiles.Sparse(Path.Combine(server.Root, name), LoadImagenes.MaxPictureBytes + 1);
        var text = CatalogueText.Build(server.Base, [CatalogueText.PictureFileName(0), name]);
        using var scene = new CatalogueScene(text, PreferencesFile);
        scene.LoadPack();
        // The limit is 32 MiB, 33554432 bytes, and the file has one more. The refusal rests on the
        // length the response announces, and it fails the whole pack though picture 0 is good.
        Assert.Contains(scene.Log, l => l == "Download error: The response announces 33554433 bytes, more than the limit of 33554432 bytes. Image 1 has not been loaded.");
        Assert.Equal(0, scene.Ui.packsCargados);
    }

    [Fact]
    public void A_picture_whose_save_failed_is_not_logged_as_saved()
    {
        using var scene = new CatalogueScene(server.Catalogue(4), PreferencesFile);
        var picture = new Engine.Rendering.Texture(8, 12);
        // Without pooling, disposing the connection really closes it, which ends its transaction
        // and frees the file.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={PreferencesFile};Pooling=False"))
        {
            other.Open();
            // Another writer holds the file: the store's save gives up after its busy time-out.
            using var hold = other.CreateCommand();
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without a write, so the save in
            // WriteTextureToStash meets a locked database.
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();
            scene.Loader.WriteTextureToStash(0, picture);
        }
        Assert.DoesNotContain("Imagen 0 guard", scene.Log);
        Assert.Contains("Imagen 0 could not be saved; it is kept for the next save.", scene.Log);
        // The picture is still pending in the store, and saving succeeds now because the block
        // above has released the lock.
        Assert.True(scene.Store.HasUnsavedChanges);
        Assert.True(scene.Store.Save());
    }

    /// <summary>
    /// Puts the file in the test's own folder, so Dispose removes it, and returns the full path
    /// that the file address is built from.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
