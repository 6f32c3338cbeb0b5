using System.Collections;
using System.Globalization;
using Engine.Objects;
using Engine.Preferences;
using Engine.Rendering;
using Engine.Routines;
using Engine.Templates;
using Engine.Web;
using Engine.Work;
using Game.puzzle;

namespace Game.catalogue;

/// <summary>
/// Supplies the catalogue game's pictures: reads the catalogue text once, loads pack after pack
/// (4 pictures, then 5 each), each picture from the cache in the preferences store or downloaded
/// once with a 10 s game-time limit and cached as Base64 JPG text; dresses the picture buttons and
/// shows each pack. Also loads the player's own picture. Sits on "Controlador" next to <see cref="ControlUI"/>.
/// </summary>
public sealed class LoadImagenes : Behaviour
{
    public const string CountKey = "countPuzzlesTotal";
    public const string StashKeyPrefix = "puzzleGuard";
    public const float DownloadTimeLimit = 10f;

    /// <summary>Most bytes a picture file may have, from the picture server or the player's own.</summary>
    public const long MaxPictureBytes = 32L * 1024 * 1024;

    /// <summary>
    /// Pictures are decoded only as large as the boards show them (1024 × 1536, the catalogue's
    /// own size), and a file declaring more than 64 megapixels is refused from its header.
    /// </summary>
    public static readonly ImageDecodeLimits PictureDecodeLimits = new() { CoverWidth = 1024, CoverHeight = 1536 };

    /// <summary>The packaged catalogue text (picture addresses separated by ";").</summary>
    public string textURL = "";
    [TemplateIgnore] public string puzzleImageURL = "";
    [TemplateIgnore] public int countPuzzlesTotal;
    public bool downLoadPack;
    [TemplateIgnore] public bool connectInternet;
    [TemplateIgnore] public string[] remoteImageList = [];
    [TemplateIgnore] public WebRequest?[] wwwImage = [];

    /// <summary>Picture textures by picture number; a skipped or unreadable picture leaves a null slot.</summary>
    [TemplateIgnore] public List<Texture?> puzzleImageList = [];
    [TemplateIgnore] public Texture? diyPuzzleImage;
    [TemplateIgnore] public Sprite? diyPuzzleSprite;
    [TemplateIgnore] public ControlUI? controlUI;
    [TemplateIgnore] public bool descargaTimedOut;
    [TemplateIgnore] public WebRequest? wwwDiyImage;

    /// <summary>True from <see cref="loadDiyPack"/> until its picture is selected or has failed (its decoding runs off the frame thread).</summary>
    [TemplateIgnore] public bool IsLoadingDiy { get; private set; }

    /// <summary>Why the last own picture did not load (download or decoding), or null.</summary>
    [TemplateIgnore] public string? DiyFailure { get; private set; }

    /// <summary>True while a pack routine runs; only one may run at a time.</summary>
    [TemplateIgnore] public bool IsLoadingPack { get; private set; }

    /// <summary>What the last pack request came to.</summary>
    [TemplateIgnore] public PackOutcome LastPack { get; private set; }

    /// <summary>Pictures of the pack being loaded that are done (shown, skipped or failed).</summary>
    [TemplateIgnore] public int PackDone { get; private set; }

    /// <summary>Pictures in the pack being loaded.</summary>
    [TemplateIgnore] public int PackSize { get; private set; }

    /// <summary>Why the last pack failed: the request's error text, or that it took too long.</summary>
    [TemplateIgnore] public string? PackError { get; private set; }

    /// <summary>Share (0–1) of the pack loaded so far, counting the picture on its way.</summary>
    public float PackProgress
    {
        get
        {
            if (PackSize <= 0)
                return 0f;
            var current = PackDone < PackSize && PackDone + _packFirst < wwwImage.Length && wwwImage[PackDone + _packFirst] is { IsDone: false } request
                ? Math.Clamp(request.DownloadProgress, 0f, 1f) : 0f;
            return Math.Clamp((PackDone + current) / PackSize, 0f, 1f);
        }
    }

    private int _packFirst;

    /// <summary>Where the cache and the picture count live; taken from the world when not set.</summary>
    [TemplateIgnore] public PreferencesStore? Preferences { get; set; }

    /// <summary>Starts a GET with no time limit of its own; taken from the world when not set.</summary>
    [TemplateIgnore] public Func<string, WebRequest>? StartRequest { get; set; }

    /// <summary>The device's network reachability; taken from the world when not set.</summary>
    [TemplateIgnore] public Func<Reachability>? ReachabilitySource { get; set; }

    /// <summary>Where pictures are decoded and encoded, never on the frame thread; taken from the world when not set.</summary>
    [TemplateIgnore] public IWorkRunner? Work { get; set; }

    private IWorkRunner Runner => Work ??= World.Work;

    private PreferencesStore Store => Preferences ?? throw new InvalidOperationException("LoadImagenes has no preferences store.");

    protected override void OnCreate() => Begin();

    /// <summary>The loader's start: controller, stored picture count, catalogue text.</summary>
    public void Begin()
    {
        Preferences ??= World.Preferences;
        Work ??= World.Work;
        StartRequest ??= address => World.Web.Get(address, maxBytes: MaxPictureBytes);
        ReachabilitySource ??= () => World.Web.Reachability;
        controlUI = GetComponent<ControlUI>();
        countPuzzlesTotal = Preferences?.GetInt(CountKey) ?? 0;
        puzzleImageURL = textURL;
    }

    /// <summary>True when the device reports any network reachability.</summary>
    public bool CheckInternet() => (ReachabilitySource?.Invoke() ?? Reachability.None) != Reachability.None;

    /// <summary>The first load and every "continue": loads the next pack unless one is loading or loading is blocked.</summary>
    public void LoadingList()
    {
        if (downLoadPack || IsLoadingPack)
            return;
        LoadingPack();
    }

    public void LoadingPack()
    {
        if (!connectInternet)
        {
            connectInternet = true;
            remoteImageList = CatalogueText.Split(textURL);
            wwwImage = new WebRequest?[remoteImageList.Length];
            countPuzzlesTotal = remoteImageList.Length;
            Store.SetInt(CountKey, countPuzzlesTotal);
            StartPack();
        }
        else
        {
            StartPack();
            downLoadPack = false;
        }
    }

    private void StartPack()
    {
        IsLoadingPack = true;
        StartRoutine(DescargarPack());
    }

    /// <summary>The pack routine: pictures posicionPrimero onwards, from the cache or the network.</summary>
    public IEnumerator DescargarPack()
    {
        try
        {
            var ui = controlUI ?? throw new InvalidOperationException("LoadImagenes needs a ControlUI on the same object.");
            var cantidad = ui.packsCargados > 0 ? 5 : 4;
            if (!connectInternet && CheckInternet())
            {
                IsLoadingPack = false;
                if (!downLoadPack)
                    LoadingPack();
                yield break;
            }

            var first = ui.posicionPrimero;
            while (countPuzzlesTotal < first + cantidad)
            {
                cantidad--;
                if (cantidad <= 0)
                    World.Console.Log("Its trying to load more puzzles than we have.");
            }

            // Cached pictures of the pack are decoded in parallel off the main thread; the
            // routine still takes them one by one, in order, a frame apart.
            var last = Math.Min(first + cantidad, countPuzzlesTotal) - 1;
            var cachedDecodes = new Dictionary<int, Task<Texture?>>();
            for (var i = first; i <= last; i++)
            {
                var text = Store.GetString(StashKey(i));
                if (!string.IsNullOrEmpty(text))
                    cachedDecodes[i] = Runner.Run(() => DecodeStashText(text));
            }
            var pendingWrites = new List<(int Number, Task<string> Base64)>();
            _packFirst = first;
            PackSize = Math.Max(0, last - first + 1);
            PackDone = 0;
            PackError = null;
            LastPack = PackOutcome.Loading;
            var had = 0;

            for (var i = first; i < first + cantidad && i <= countPuzzlesTotal - 1; i++)
            {
                FlushWrites(pendingWrites, waitAll: false);
                var stashKey = StashKey(i);
                if (cachedDecodes.TryGetValue(i, out var cached) || !string.IsNullOrEmpty(Store.GetString(stashKey)))
                {
                    // Cached since the pack began: read here, decoded off the frame thread all the same.
                    var late = Store.GetString(stashKey) ?? "";
                    cached ??= Runner.Run(() => DecodeStashText(late));
                    if (!cached.IsCompleted)
                        yield return new WaitUntil(() => cached.IsCompleted);
                    if (cached.Result is { } saved)
                    {
                        SetPicture(i, saved);
                        World.Console.Log("Image " + Number(i) + " loaded from prefs.");
                        ui.TexturaABoton(i, puzzleImageList[i]);
                        had++;
                        PackDone++;
                        yield return null;
                        continue;
                    }
                    // A saved copy that does not decode would keep its button blank for good (a
                    // saved text stops the download): it goes, and the picture is fetched again.
                    World.Console.Warning("Image " + Number(i) + ": its saved copy is damaged; it is dropped and downloaded again.");
                    Store.DeleteKey(stashKey);
                    Store.Save();
                }

                if (CheckInternet())
                {
                    var address = remoteImageList[i] = remoteImageList[i].Trim();
                    var request = NewRequest(address);
                    wwwImage[i] = request;
                    StartRoutine(LimiteTiempoDescarga(i));
                    yield return request;

                    if (descargaTimedOut || request.HasError)
                    {
                        var timedOut = descargaTimedOut || request.Error is null;
                        World.Console.Log(timedOut
                            ? "It took so long to load. Image " + Number(i) + " has not been loaded."
                            : "Download error: " + request.Error + ". Image " + Number(i) + " has not been loaded.");
                        descargaTimedOut = false;
                        // The pictures already downloaded stay cached.
                        FlushWrites(pendingWrites, waitAll: true);
                        ForgetPackSoFar(ui, first, i);
                        PackError = timedOut ? WebRequest.TimeoutError : request.Error;
                        LastPack = PackOutcome.Failed;
                        yield break;
                    }

                    World.Console.Log("Downloading image " + Number(i) + " from that link: " + address);
                    var bytes = request.Bytes;
                    var decode = Runner.Run(() => (Texture: DecodeTexture(bytes, out var why), Error: why));
                    if (!decode.IsCompleted)
                        yield return new WaitUntil(() => decode.IsCompleted);
                    var (texture, decodeError) = decode.Result;
                    // The picture lives on as a texture (and in the cache); the body can go.
                    request.Dispose();
                    if (texture is null)
                        World.Console.Warning("Image " + Number(i) + " from " + address + " is not a usable JPG or PNG image (" + decodeError + "); its button stays empty.");
                    else
                    {
                        pendingWrites.Add((i, Runner.Run(() => EncodeForStash(texture))));
                        had++;
                    }
                    SetPicture(i, texture);
                    ui.TexturaABoton(i, puzzleImageList[i]);
                    PackDone++;
                    yield return null;
                }
                else
                {
                    World.Console.Log("There is no internet nor a saved image. This should never happen.");
                    SetPicture(i, null);
                    ui.TexturaABoton(i, null);
                    PackDone++;
                    yield return null;
                }
            }

            if (PackSize > 0 && had == 0)
            {
                // A row of empty tiles tells the player nothing and pushes "Download more" down
                // with every press: a pack without one picture is not shown.
                FlushWrites(pendingWrites, waitAll: true);
                ForgetPackSoFar(ui, first, first + PackSize);
                var offline = !CheckInternet();
                PackError = offline ? null : "no picture of the pack could be read";
                LastPack = offline ? PackOutcome.Offline : PackOutcome.Failed;
                World.Console.Warning("None of pictures " + Number(first) + " to " + Number(last) + " could be had" + (offline ? " offline" : "") + "; the pack is not shown.");
                yield break;
            }

            ui.ActivarAnimBoton();
            LastPack = PackOutcome.Shown;
            // The last pictures' cache writes finish while the pack unfolds; the routine (and so the
            // guard against a second pack) lasts until they are committed.
            FlushWrites(pendingWrites, waitAll: false);
            while (pendingWrites.Count > 0)
            {
                yield return null;
                FlushWrites(pendingWrites, waitAll: false);
            }
        }
        finally
        {
            IsLoadingPack = false;
        }
    }

    /// <summary>The 10 s limit of picture i, in game time (a paused clock does not advance it).</summary>
    public IEnumerator LimiteTiempoDescarga(int i)
    {
        var timer = 0f;
        descargaTimedOut = false;
        while (true)
        {
            var request = wwwImage[i];
            if (request is null || request.IsDone)
                yield break;
            if (timer > DownloadTimeLimit)
            {
                descargaTimedOut = true;
                request.Abort();
                yield break;
            }
            timer += World.Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>Caches picture n as Base64 JPG text and commits the store at once.</summary>
    public void WriteTextureToStash(int numberPuzzle, Texture tex) => StoreStash(numberPuzzle, EncodeForStash(tex));

    /// <summary>The cache form of a picture: Base64 of its JPG at the engine's default quality. Safe off the main thread.</summary>
    public static string EncodeForStash(Texture tex) => Convert.ToBase64String(tex.EncodeToJpg(Texture.DefaultJpgQuality));

    private void StoreStash(int numberPuzzle, string base64)
    {
        Store.SetString(StashKey(numberPuzzle), base64);
        // A full disk fails the save (the store says why); the picture is not cached until a later save succeeds.
        if (Store.Save())
            World.Console.Log("Imagen " + Number(numberPuzzle) + " guard");
        else
            World.Console.Warning("Imagen " + Number(numberPuzzle) + " could not be saved; it is kept for the next save.");
    }

    // Writes the encoded pictures that are ready (or all of them), in picture order, on the main thread.
    private void FlushWrites(List<(int Number, Task<string> Base64)> pending, bool waitAll)
    {
        while (pending.Count > 0 && (waitAll || pending[0].Base64.IsCompleted))
        {
            var (number, task) = pending[0];
            pending.RemoveAt(0);
            try
            {
                StoreStash(number, task.GetAwaiter().GetResult());
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                World.Console.Warning("Picture " + Number(number) + " could not be cached: " + e.Message);
            }
        }
    }

    /// <summary>The cached picture n, or null when nothing usable is cached.</summary>
    public Texture? ReadTextureFromStash(int numberPuzzle)
    {
        var text = Store.GetString(StashKey(numberPuzzle));
        return string.IsNullOrEmpty(text) ? null : DecodeStashText(text);
    }

    /// <summary>A cached text back into a texture; null when it is not Base64 of an image. Safe off the main thread.</summary>
    public static Texture? DecodeStashText(string text)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
        return DecodeKeepingBytes(bytes, out _);
    }

    public Texture? LoadImagenStash(int numberPuzzle) => ReadTextureFromStash(numberPuzzle);

    /// <summary>The entry for the player's own picture: loads it from <paramref name="text"/> and selects it.</summary>
    public void loadDiyPack(string text)
    {
        IsLoadingDiy = true;
        StartRoutine(DownloadPack(text));
    }

    public IEnumerator DownloadPack(string text)
    {
        IsLoadingDiy = true;
        try
        {
            var steps = LoadDiy(text);
            while (steps.MoveNext())
                yield return steps.Current;
        }
        finally
        {
            IsLoadingDiy = false;
        }
    }

    private IEnumerator LoadDiy(string text)
    {
        DiyFailure = null;
        var request = NewRequest(text);
        wwwDiyImage = request;
        yield return request;
        if (request.HasError)
        {
            DiyFailure = request.Error;
            World.Console.Log("Download error: " + request.Error + "diyImage has not been loaded.");
            yield break;
        }
        // Decoding (and cutting to shape) a large photograph takes long: never on the frame thread.
        var bytes = request.Bytes;
        var decode = Runner.Run(() =>
        {
            // Every picture is played as a 2:3 portrait; a wide photograph would come out squashed.
            var decoded = DecodeTexture(bytes, out var error);
            return (Texture: decoded is null ? null : ToPictureShape(decoded), Error: error);
        });
        if (!decode.IsCompleted)
            yield return new WaitUntil(() => decode.IsCompleted);
        request.Dispose();
        var (texture, decodeError) = decode.Result;
        if (texture is null)
        {
            DiyFailure = decodeError ?? "not a JPG or PNG image";
            World.Console.Log("Download error: " + DiyFailure + "diyImage has not been loaded.");
            yield break;
        }
        diyPuzzleImage = texture;
        diyPuzzleSprite = ControlUI.TextureToSprite(texture);
        controlUI?.SeleccionarImagen(-1);
    }

    public static string StashKey(int number) => StashKeyPrefix + Number(number);

    private WebRequest NewRequest(string address)
    {
        var start = StartRequest ?? throw new InvalidOperationException("LoadImagenes has no way to start web requests.");
        return start(address);
    }

    /// <summary>Width over height of the pictures the boards and previews show.</summary>
    public const float PictureAspect = 2f / 3f;

    /// <summary>The centred 2:3 part of <paramref name="texture"/>; the same texture when it already has that shape.</summary>
    public static Texture ToPictureShape(Texture texture)
    {
        var aspect = texture.Width / (float)texture.Height;
        return MathF.Abs(aspect - PictureAspect) <= PictureAspect * 0.01f ? texture : TextureTools.CenterCrop(texture, PictureAspect);
    }

    private static Texture? DecodeTexture(byte[] bytes, out string? error) => DecodeKeepingBytes(bytes, out error);

    // Decoded now (the callers are workers), from encoded bytes the texture keeps: once the picture
    // is drawn only the GPU copy and those bytes stay, and the pixels are decoded again if read.
    private static Texture? DecodeKeepingBytes(byte[] bytes, out string? error)
    {
        var result = Texture.DecodeLater(bytes, PictureDecodeLimits);
        if (result.Texture is not { } texture)
        {
            error = result.Error;
            return null;
        }
        texture.EnsureDecoded();
        error = texture.DecodeError;
        return error is null ? texture : null;
    }

    // Picture n always sits at index n: a skipped picture leaves a null slot instead of shifting the rest.
    private void SetPicture(int number, Texture? texture)
    {
        while (puzzleImageList.Count <= number)
            puzzleImageList.Add(null);
        puzzleImageList[number] = texture;
    }

    private void ForgetPackSoFar(ControlUI ui, int first, int failed)
    {
        for (var j = failed - 1; j >= first; j--)
        {
            if (j < puzzleImageList.Count)
            {
                puzzleImageList.RemoveAt(j);
                ui.ForgetButtonTexture(j);
            }
        }
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
