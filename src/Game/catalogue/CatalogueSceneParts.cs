using Engine.Objects;
using Engine.Templates;
using Engine.UI;
using Game.puzzle;

namespace Game.catalogue;

/// <summary>
/// The catalogue scene's parts the scene code and the app drive, on "Controlador": its controllers,
/// the home screen, the notices, the gallery's rows and badges. The content build fills the
/// references and the scene carries them; a file dropped on the window is played as the player's
/// own picture while this is enabled.
/// </summary>
public sealed class CatalogueSceneParts : Behaviour
{
    public ControlUI Ui { get; set; } = null!;

    public LoadImagenes Loader { get; set; } = null!;

    public GameCtrl Level { get; set; } = null!;

    public MovePieces Move { get; set; } = null!;

    public Canvas Canvas { get; set; } = null!;

    public int ButtonCount { get; set; } = 29;

    public SceneObject? Home { get; set; }

    /// <summary>The arrow on the in-game menu's handle: it points the way the menu will slide.</summary>
    public Text? MenuArrow { get; set; }

    /// <summary>The canvas of the home screen and the level list (1080 × 1920 reference).</summary>
    public Canvas? HomeCanvas { get; set; }

    /// <summary>Where the home screen's gallery button sits on <see cref="HomeCanvas"/>.</summary>
    public static readonly System.Numerics.Vector2 GalleryButtonOnHome = new(540, 384);

    public SceneObject? OfflineNotice { get; set; }

    /// <summary>The gallery's loading, failure and offline messages.</summary>
    public GalleryStatusView? Status { get; set; }

    [TemplateField]
    public List<Button> ContinueButtons { get; } = [];

    /// <summary>The caption of the in-game menu's spread, set in the device's language.</summary>
    public Text? SpreadCaption { get; set; }

    /// <summary>By picture number: the badge saying the picture has a puzzle left unfinished.</summary>
    [TemplateField]
    public List<SceneObject> ProgressBadges { get; } = [];

    /// <summary>Shows the badge of every picture with a puzzle left unfinished at any difficulty.</summary>
    public void RefreshProgressBadges()
    {
        if (Ui.GetComponent<BoardProgress>() is not { } progress)
            return;
        var caption = LanguageSetting.InProgress(Ui.World.Platform.Language);
        for (var n = 0; n < ProgressBadges.Count; n++)
        {
            var unfinished = false;
            for (var d = 0; d < BoardSizes.Count && !unfinished; d++)
                unfinished = progress.HasSave(BoardProgress.PictureKey(n, d));
            var badge = ProgressBadges[n];
            if (badge.ActiveSelf != unfinished)
                badge.SetActive(unfinished);
            if (unfinished && badge.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } text && text.Content != caption)
                text.Content = caption;
        }
    }

    /// <summary>The names of <see cref="TextList"/>, one for one.</summary>
    [TemplateField]
    public List<string> TextNames { get; } = [];

    [TemplateField]
    public List<Text?> TextList { get; } = [];

    private Dictionary<string, Text>? _texts;

    /// <summary>The twenty texts the Chinese replacement rewrites, by its field names.</summary>
    [TemplateIgnore]
    public IReadOnlyDictionary<string, Text> Texts
    {
        get
        {
            if (_texts is null)
            {
                _texts = new Dictionary<string, Text>(StringComparer.Ordinal);
                for (var i = 0; i < TextNames.Count && i < TextList.Count; i++)
                {
                    if (TextList[i] is { } text)
                        _texts[TextNames[i]] = text;
                }
            }
            return _texts;
        }
        set
        {
            TextNames.Clear();
            TextList.Clear();
            foreach (var (name, text) in value)
            {
                TextNames.Add(name);
                TextList.Add(text);
            }
            _texts = null;
        }
    }

    /// <summary>The path of the player's own picture the "Your picture" button loads (the last one dropped, or one given at start).</summary>
    [TemplateIgnore]
    public string? OwnPicturePath { get; set; }

    /// <summary>The notice telling the player how to give a picture of their own, or that it could not be opened.</summary>
    public SceneObject? OwnPictureNotice { get; set; }

    public Text? OwnPictureMessage { get; set; }

    public const string NoOwnPictureText = "Drop a picture file (JPG or PNG) on the window to play it.";
    public const string OwnPictureFailedText = "That file could not be opened as a picture (JPG or PNG).";

    private bool _galleryOpened;
    private bool _ownPending;
    private object? _ownBefore;

    protected override void OnEnable() => World.Input.FileDropped += LoadOwnPicture;

    protected override void OnDisable() => World.Input.FileDropped -= LoadOwnPicture;

    public void OpenHome()
    {
        Ui.ShutDownAllUI();
        Home?.SetActive(true);
    }

    /// <summary>Shows the gallery; the first time it also loads the first pack.</summary>
    public void OpenGallery()
    {
        Home?.SetActive(false);
        Ui.ActiveUI(ControlUI.PanelInit);
        // Coming back to a gallery whose first pack could not be had asks for it again.
        if (_galleryOpened && !(Ui.packsCargados == 0 && Loader.LastPack is PackOutcome.Failed or PackOutcome.Offline))
            return;
        _galleryOpened = true;
        Loader.LoadingList();
    }

    /// <summary>The "Your picture" button: loads the last picture given (dropped, or named at start).</summary>
    public void LoadOwnPicture() => LoadOwnPicture(null);

    /// <summary>Loads the player's own picture from a file and selects it.</summary>
    public void LoadOwnPicture(string? path)
    {
        path ??= OwnPicturePath;
        if (string.IsNullOrWhiteSpace(path))
        {
            Ui.World.Console.Warning("Your picture: drop an image file on the window (or start with --picture FILE) first.");
            ShowOwnPictureNotice(NoOwnPictureText);
            return;
        }
        OwnPicturePath = path;
        Home?.SetActive(false);
        _ownPending = true;
        _ownBefore = Loader.diyPuzzleImage;
        Loader.loadDiyPack(new Uri(Path.GetFullPath(path)).AbsoluteUri);
    }

    /// <summary>Once a request for the player's picture ends without a picture, says so (the loader only logs it).</summary>
    public void WatchOwnPicture()
    {
        if (!_ownPending)
            return;
        if (!ReferenceEquals(Loader.diyPuzzleImage, _ownBefore))
        {
            _ownPending = false;
            return;
        }
        // The loader decodes off the frame thread; a large picture takes some frames.
        if (Loader.IsLoadingDiy)
            return;
        _ownPending = false;
        // Dropped on the home screen, the player would otherwise face an empty screen.
        if (Home is { ActiveSelf: false } && !Ui.IsShowing(ControlUI.PanelInit) && !Ui.IsShowing(ControlUI.PanelSelection)
            && !Ui.IsShowing(ControlUI.PanelPreGame) && !Ui.IsShowing(ControlUI.PanelInGame) && !Ui.IsShowing(ControlUI.PanelComplete))
            Home.SetActive(true);
        ShowOwnPictureNotice(OwnPictureFailedText);
    }

    private void ShowOwnPictureNotice(string message)
    {
        if (OwnPictureMessage is not null)
            OwnPictureMessage.Content = ScreenTexts.Say(Ui.World.Platform.Language, message);
        OwnPictureNotice?.SetActive(true);
    }

    /// <summary>
    /// The continue button under the last pack shown is the one offered (none once every picture
    /// is shown), and it is not pressable while a pack loads: only one pack routine may run.
    /// </summary>
    public void RefreshContinueButtons()
    {
        var loading = Loader.IsLoadingPack || Ui.IsCallPending(nameof(ControlUI.MostrarNuevoPack));
        var shown = Ui.packsCargados;
        // The status row stands in the continue button's place while it shows.
        var more = Ui.posicionPrimero < Loader.countPuzzlesTotal && Status is not { RowShown: true };
        for (var p = 0; p < ContinueButtons.Count; p++)
        {
            var button = ContinueButtons[p];
            var offered = p == shown - 1 && more;
            if (button.SceneObject.ActiveSelf != offered)
                button.SceneObject.SetActive(offered);
            button.Interactable = !loading;
        }
    }
}
