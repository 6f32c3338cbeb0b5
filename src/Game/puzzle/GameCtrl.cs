using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.Preferences;
using Engine.Rendering;
using Engine.Routines;
using Engine.Templates;
using Engine.UI;
using Engine.Work;

namespace Game.puzzle;

/// <summary>
/// The level-list game: a start screen, a scrolling list of numbered levels and the game screen.
/// Each level takes a built-in picture and a board that grows every five levels. It also holds
/// the sounds, the record number and the end-of-puzzle call the board uses.
/// </summary>
public sealed class GameCtrl : Behaviour
{
    public const string LevelKey = "LEVEL";
    public const float ShuffleMinX = -2.6f;
    public const float ShuffleMaxX = 2.6f;
    public const float ShuffleMinY = 5.2f;
    public const float ShuffleMaxY = 5.5f;

    public Button? botonPlay;
    public Button? BackPlay;
    public SceneObject? StartNode;
    public SceneObject? LevelNode;
    public SceneObject? GameNode;
    public SceneObject? GamePreView;
    public Button? BackBtn;
    public Button? TipsBtn;
    public SceneObject? GameBg;
    public SceneObject? ScrollNode;
    public SceneObject? panel;
    public SceneObject? ScrollViewContent;
    public ObjectTemplate?[] prefabsPuzzle = [];
    [TemplateIgnore] public ISoundPlayer? clickSFX;
    [TemplateIgnore] public ISoundPlayer? completeSFX;
    [TemplateIgnore] public ISoundPlayer? pauseSFX;
    [TemplateIgnore] public ISoundPlayer? barajarSFX;
    [TemplateIgnore] public ISoundPlayer? fixFondoSFX;
    [TemplateIgnore] public ISoundPlayer? fixGrupoSFX;
    [TemplateIgnore] public ISoundPlayer? errorSFX;
    [TemplateIgnore] public ISoundPlayer? desplegarSFX;
    public Sprite?[] spriteList = [];
    [TemplateIgnore] public Sprite? spritePreseleccionado;
    public SpriteRenderer? bgAyuda;
    [TemplateIgnore] public float gameTime;
    [TemplateIgnore] public int level = 1;
    [TemplateIgnore] public bool ayudaActivada;
    [TemplateIgnore] public SceneObject? newPuzzle;

    /// <summary>The "placed N / total" line of this screen's play, given each new board.</summary>
    public PlacedCounter? placedCounter;
    [TemplateIgnore] public int puzzlePreseleccionado;
    public Image? miniaturaDeAyuda;

    /// <summary>The level being played (1 and up), 0 when none.</summary>
    [TemplateIgnore] public int currentLevel;

    private readonly DepthDraw _depths = new();
    private int _unlockChecked;
    private Routine? _opening;

    private PreferencesStore? _preferences;
    private BoardPreparation? _preparation;
    private Task<int>? _codeWarmed;

    /// <summary>The board made ready ahead while the list is shown (the highest level offered, the one a player opens next) or the gallery's difficulties.</summary>
    [TemplateIgnore]
    public BoardPreparation Preparation => _preparation ??= new BoardPreparation(World);

    /// <summary>Where records and the level reached are kept: the world's store unless set.</summary>
    [TemplateIgnore]
    public PreferencesStore Preferences
    {
        get => _preferences ?? World.Preferences;
        set => _preferences = value;
    }

    /// <summary>Where the shuffle draws its landing points and depths.</summary>
    [TemplateIgnore]
    public Random Random { get; set; } = new();

    [TemplateIgnore]
    public MovePieces? MovePieces => GetComponent<MovePieces>();

    // The level list's pictures, decoded at the size they are shown (one per built-in picture, made when first listed).
    private Sprite?[] _thumbnails = [];

    // Canvas size of a level item's picture ("rectMask/Image") on the 1080 x 1920 reference canvas.
    private static readonly Vector2 ThumbnailCanvasSize = new(368, 552);
    private const float ReferenceHeight = 1920f;

    // Before the start screen is first drawn, so the full picture is never decoded for it.
    protected override void OnEnable() => ShowCoverAtScreenSize();

    protected override void OnFirstFrame()
    {
        ShowCoverAtScreenSize();
        botonPlay?.OnClick.AddListener(CargarMasPuzzles);
        BackPlay?.OnClick.AddListener(levelBtn);
        BackBtn?.OnClick.AddListener(BackBtnEvent);
        TipsBtn?.OnClick.AddListener(TipsEvent);
        GamePreView?.GetComponent<Button>()?.OnClick.AddListener(GamePreViewEvent);
    }

    private readonly Dictionary<Button, int> _levelOfButton = [];
    private SceneObject? _hoveredLast;

    // The pointer on a level's button names the board about to be opened.
    protected override void OnFrame()
    {
        var hovered = World.Interface.Pointer.Hovered;
        if (ReferenceEquals(hovered, _hoveredLast))
            return;
        _hoveredLast = hovered;
        if (LevelNode is { ActiveInHierarchy: true } && PointerTargets.ButtonUnder(hovered) is { } button && _levelOfButton.TryGetValue(button, out var levelNumber))
            PrepareLevel(levelNumber);
    }

    // The scene going away takes the screen with it: a picture decoded for the list is let go.
    protected override void OnDestroy() => _preparation?.Release();

    /// <summary>Raised when a level opens, is solved or is left, so views of the level need not watch it every frame.</summary>
    public event Action? LevelStateChanged;

    /// <summary>Back to the start screen.</summary>
    public void levelBtn()
    {
        clickSFX?.Play();
        Preparation.Release();
        ShowCoverAtScreenSize();
        Show(StartNode, true);
        Show(LevelNode, false);
        Show(GameNode, false);
        LevelStateChanged?.Invoke();
    }

    /// <summary>Opens the level list, rebuilt.</summary>
    public void CargarMasPuzzles()
    {
        clickSFX?.Play();
        Show(StartNode, false);
        Show(LevelNode, true);
        Show(GameNode, false);
        loadList();
        LevelStateChanged?.Invoke();
    }

    /// <summary>Leaves the puzzle for the level list.</summary>
    public void BackBtnEvent()
    {
        Show(GameBg, false);
        // Left unfinished, the level is kept for the next time; finished, its state goes.
        GetComponent<BoardProgress>()?.Stop(save: true);
        if (MovePieces is { } move)
            move.puzzlePlaying = false;
        if (newPuzzle is { IsAlive: true } board)
        {
            board.SetActive(false);
            World.Destroy(board);
        }
        newPuzzle = null;
        currentLevel = 0;
        // A level left before its shuffle finished must not shuffle or start the next one.
        StopRoutine(_opening);
        _opening = null;
        CargarMasPuzzles();
    }

    public void TipsEvent() => Show(GamePreView, true);

    public void GamePreViewEvent() => Show(GamePreView, false);

    /// <summary>Rebuilds the level items: one per level offered, levels 1 to "LEVEL" + 1.</summary>
    public void loadList()
    {
        var prefs = Preferences;
        var stored = prefs.HasKey(LevelKey) ? prefs.GetInt(LevelKey, 1) : 1;
        level = Math.Clamp(stored, 0, LevelRules.MaxLevel);
        if (level != stored)
            World.Console.Warning($"GameCtrl: the stored \"{LevelKey}\" {stored} is outside 0..{LevelRules.MaxLevel}; the list offers levels 1 to {level + 1}.");
        if (ScrollViewContent is not { } content)
            return;
        var ct = content.Transform;
        _levelOfButton.Clear();
        for (var c = ct.ChildCount - 1; c >= 0; c--)
        {
            var item = ct.GetChild(c).SceneObject;
            item.SetActive(false);
            World.DestroyNow(item);
        }
        if (panel is not null)
        {
            _nextToPlay = NextLevelToPlay();
            for (var l = 0; l <= level; l++)
            {
                var copy = World.Instantiate(panel);
                copy.SetActive(true);
                ScreenLanguage.Apply(copy);
                loadItem(copy, l);
                copy.Transform.SetParent(ct, keepWorld: true);
            }
        }
        if (content.RectTransform is { } rect)
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, LevelRules.ListHeight(level));
        PrepareLevel(level + 1);
    }

    /// <summary>
    /// Reads the board of level <paramref name="levelNumber"/> and decodes its picture on a worker,
    /// ahead of its click: the list's newest level when the list is built, the level under the
    /// pointer when it moves onto one; a picture prepared for another level is released.
    /// </summary>
    public void PrepareLevel(int levelNumber)
    {
        // The board's own code is compiled on a worker too, once, before its first opening.
        _codeWarmed ??= CodeWarmup.Prepare(World.Work, CodeWarmup.TypesOf(typeof(GameCtrl).Assembly, typeof(GameCtrl).Namespace));
        var d = LevelRules.Difficulty(levelNumber);
        var index = LevelRules.Picture(levelNumber);
        Preparation.Prepare(d < prefabsPuzzle.Length ? prefabsPuzzle[d] : null, index < spriteList.Length ? spriteList[index]?.Texture : null);
    }

    /// <summary>Fills one level item: its picture, and its button opening level <paramref name="l"/> + 1.</summary>
    public void loadItem(SceneObject obj, int l)
    {
        var image = obj.Transform.Find("rectMask/Image")?.SceneObject;
        if (image?.GetComponent<Image>() is { } picture && spriteList.Length > 0)
        {
            picture.Sprite = Thumbnail(l % Math.Min(spriteList.Length, LevelRules.Pictures));
            image.SetActive(true);
        }
        var buttonObject = obj.Transform.Find("Button")?.SceneObject;
        if (buttonObject?.GetComponent<Button>() is not { } button)
        {
            World.Console.Error($"GameCtrl: the level item '{obj.Name}' has no \"Button\"; level {l + 1} cannot be opened.");
            return;
        }
        var levelNumber = l + 1;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => gotoLevel(levelNumber));
        _levelOfButton[button] = levelNumber;
        // The item's captions, when it has them: the level number and its size.
        if (buttonObject.Transform.Find("Title")?.SceneObject.GetComponent<Text>() is { } title)
            title.Content = ScreenTexts.Say(World.Platform.Language, "Level {0}", levelNumber);
        // A level left unfinished says so.
        if (obj.Transform.Find("Badge")?.SceneObject is { } badge)
        {
            var unfinished = GetComponent<BoardProgress>()?.HasSave(BoardProgress.LevelKey(levelNumber)) ?? false;
            badge.SetActive(unfinished);
            if (unfinished && badge.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } badgeText)
                badgeText.Content = LanguageSetting.InProgress(World.Platform.Language);
        }
        if (buttonObject.Transform.Find("Detail")?.SceneObject.GetComponent<Text>() is { } detail)
            detail.Content = ScreenTexts.Say(World.Platform.Language, "{0} pieces", BoardSizes.PieceCount(LevelRules.Difficulty(levelNumber)));
        // Solved levels show their best time; the first unsolved level offered is the next one.
        var best = BestTimes.Get(Preferences, BestTimes.LevelKey(levelNumber));
        if (obj.Transform.Find("Solved")?.SceneObject is { } solvedMark)
        {
            solvedMark.SetActive(best is not null);
            if (best is { } seconds && solvedMark.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } solvedText)
                solvedText.Content = ScreenTexts.Say(World.Platform.Language, "Solved") + " · " + CatalogueRules.TimeText(seconds);
        }
        if (obj.Transform.Find("Next")?.SceneObject is { } nextMark)
        {
            nextMark.SetActive(best is null && levelNumber == _nextToPlay);
            if (nextMark.ActiveSelf && nextMark.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } nextText)
                nextText.Content = ScreenTexts.Say(World.Platform.Language, "Next");
        }
    }

    private int _nextToPlay = 1;

    /// <summary>The lowest level offered that has not been solved; 0 when every level offered is.</summary>
    public int NextLevelToPlay()
    {
        var offered = Math.Clamp(level, 0, LevelRules.MaxLevel) + 1;
        for (var l = 1; l <= offered; l++)
        {
            if (BestTimes.Get(Preferences, BestTimes.LevelKey(l)) is null)
                return l;
        }
        return 0;
    }

    /// <summary>Seconds the level just solved took; 0 before a level is solved.</summary>
    [TemplateIgnore] public int solvedSeconds;

    /// <summary>Best time of the level just solved, this solve included.</summary>
    [TemplateIgnore] public int bestSeconds;

    /// <summary>Leaves the level just played and opens the one after it.</summary>
    public void NextLevel()
    {
        var next = currentLevel + 1;
        if (currentLevel <= 0 || next > LevelRules.MaxLevel + 1)
            return;
        BackBtnEvent();
        gotoLevel(next);
    }

    /// <summary>Opens level <paramref name="levelNumber"/> (1 and up).</summary>
    public void gotoLevel(int levelNumber)
    {
        Show(LevelNode, false);
        Show(GameNode, true);
        var d = LevelRules.Difficulty(levelNumber);
        puzzlePreseleccionado = d;
        currentLevel = levelNumber;
        spritePreseleccionado = PictureOf(levelNumber);
        Preparation.Opened(spritePreseleccionado?.Texture);
        if (d >= prefabsPuzzle.Length || prefabsPuzzle[d] is not { IsReadable: true } template)
        {
            World.Console.Error($"GameCtrl: no board template for difficulty {d}; level {levelNumber} cannot open.");
            LevelStateChanged?.Invoke();
            return;
        }
        var position = BoardSizes.IsSmall(d) ? new Vector3(BoardSizes.SmallBoardShiftX, 0f, 0f) : Vector3.Zero;
        var board = Preparation.Place(template, position, template.Root.Transform.Rotation);
        newPuzzle = board;
        _unlockChecked = 0;
        LoadTexture(levelNumber);
        if (miniaturaDeAyuda is { IsAlive: true })
            miniaturaDeAyuda.Sprite = spritePreseleccionado;
        Show(GameBg, true);
        StopRoutine(_opening);
        _opening = StartRoutine(waitImg());
        LevelStateChanged?.Invoke();
    }

    /// <summary>Gives every loose piece the level's picture.</summary>
    public void LoadTexture(int levelNumber)
    {
        if (PictureOf(levelNumber)?.Texture is not { } texture)
            return;
        foreach (var piece in World.FindAllWithTag(PuzzleNames.LoosePieceTag))
        {
            if (piece.GetComponent<Renderer>()?.Material is { } material)
                material.MainTexture = texture;
        }
    }

    // The start screen's backdrop needs the picture no larger than the screen, not the board's full size.
    private void ShowCoverAtScreenSize()
    {
        if (StartNode?.Transform.Find("Cover")?.SceneObject.GetComponent<Image>() is not { Sprite: { } sprite } cover)
            return;
        cover.Sprite = Smaller(sprite, World.Platform.ScreenWidth, World.Platform.ScreenHeight);
    }

    private Sprite? Thumbnail(int index)
    {
        if (_thumbnails.Length != spriteList.Length)
            _thumbnails = new Sprite?[spriteList.Length];
        if (spriteList[index] is not { } full)
            return null;
        var scale = Math.Min(1f, World.Platform.ScreenHeight / ReferenceHeight);
        return _thumbnails[index] ??= Smaller(full, (int)MathF.Ceiling(ThumbnailCanvasSize.X * scale), (int)MathF.Ceiling(ThumbnailCanvasSize.Y * scale));
    }

    // The same picture decoded to cover width x height pixels, framed and placed as the original.
    private static Sprite Smaller(Sprite sprite, int width, int height)
    {
        var texture = sprite.Texture;
        var full = sprite.Rect.X == 0 && sprite.Rect.Y == 0 && sprite.Rect.Width == texture.Width && sprite.Rect.Height == texture.Height;
        if (!full || texture.DecodeLaterCovering(width, height) is not { } smaller || ReferenceEquals(smaller, texture))
            return sprite;
        return Sprite.Create(smaller, sprite.Pivot, sprite.PixelsPerUnit * smaller.Width / texture.Width);
    }

    private Sprite? PictureOf(int levelNumber)
    {
        var index = LevelRules.Picture(levelNumber);
        if (index < spriteList.Length && spriteList[index] is { } sprite)
            return sprite;
        World.Console.Error($"GameCtrl: no built-in picture {index} for level {levelNumber}.");
        return null;
    }

    /// <summary>Lets the board read its layout, shuffles, then switches input on.</summary>
    public IEnumerator waitImg()
    {
        yield return new WaitRealSeconds(0.1f);
        var boardObject = World.FindWithTag(PuzzleNames.BoardTag);
        var move = MovePieces;
        if (move is not null)
            move.assemblePieces = boardObject?.GetComponent<AssemblePieces>();
        placedCounter?.Watch(boardObject?.GetComponent<AssemblePieces>());
        DesactivarAyudaBG();
        // A level left unfinished comes back as it was left.
        var progress = GetComponent<BoardProgress>();
        var played = move?.assemblePieces;
        var key = BoardProgress.LevelKey(currentLevel);
        BoardState? resumed = null;
        if (progress is not null && played is not null && currentLevel > 0 && progress.TryRestore(key, played, out var state))
            resumed = state;
        if (resumed is not null)
        {
            if (move is not null)
                move.positionZ = BoardProgress.FrontDepth(played!);
        }
        else if (newPuzzle is { IsAlive: true } board)
        {
            DesordenarPiezas(board);
        }
        gameTime = (float)(World.Time.Time - (resumed?.ElapsedSeconds ?? 0));
        if (progress is not null && played is not null && currentLevel > 0)
            progress.Track(key, played, () => World.Time.Time - gameTime);
        yield return new WaitRealSeconds(0.5f);
        if (move is not null && newPuzzle is { IsAlive: true })
            move.puzzlePlaying = true;
    }

    /// <summary>Flies every piece of the board to its own depth in the scatter band.</summary>
    public void DesordenarPiezas(SceneObject board)
    {
        if (MovePieces is { } move)
            move.positionZ = 0f;
        _depths.Reset();
        var t = board.Transform;
        for (var c = 0; c < t.ChildCount; c++)
        {
            var v = _depths.Next(Random, t.ChildCount);
            StartRoutine(Lerpson(t.GetChild(c).SceneObject, v * 0.001f, 2.25f));
        }
        barajarSFX?.Play();
    }

    /// <summary>The flight of one piece (or group) into the scatter band at depth <paramref name="profound"/>.</summary>
    public IEnumerator Lerpson(SceneObject piece, float profound, float pieceVelocity)
    {
        var endX = ShuffleMinX + (float)Random.NextDouble() * (ShuffleMaxX - ShuffleMinX);
        var endY = ShuffleMinY + (float)Random.NextDouble() * (ShuffleMaxY - ShuffleMinY);
        return PieceFlight.Fly(World, piece, new Vector3(endX, endY, profound), pieceVelocity);
    }

    /// <summary>Switches the background aid off.</summary>
    public void DesactivarAyudaBG()
    {
        ayudaActivada = false;
        if (bgAyuda is { IsAlive: true })
            bgAyuda.Sprite = null;
    }

    /// <summary>Called by the board when no loose piece is left (possibly several times for one completion).</summary>
    public void ShowEnd()
    {
        RecordCompletion();
        LevelStateChanged?.Invoke();
    }

    private void RecordCompletion()
    {
        World.Console.Log("END");
        // Completing the highest level offered offers one more; later calls for the same completion change nothing.
        if (currentLevel <= 0 || _unlockChecked == currentLevel)
            return;
        _unlockChecked = currentLevel;
        var prefs = Preferences;
        solvedSeconds = CatalogueRules.RoundSeconds(World.Time.Time - gameTime);
        bestSeconds = BestTimes.Record(prefs, BestTimes.LevelKey(currentLevel), solvedSeconds);
        var stored = prefs.HasKey(LevelKey) ? prefs.GetInt(LevelKey, 1) : 1;
        if (currentLevel > stored && currentLevel <= LevelRules.MaxLevel)
        {
            prefs.SetInt(LevelKey, currentLevel);
            prefs.Save();
        }
    }


    private static void Show(SceneObject? node, bool shown)
    {
        if (node is { IsAlive: true })
            node.SetActive(shown);
    }
}
