using GRELK;

namespace Content.Panels;

/// <summary>
/// The names and template paths of the panels the content build makes. Folders are bundles by the
/// bundle-name rules: the common panels share one, the gallery's panels another, and the postcard
/// has one of its own so that opening it behind the wait dialog really waits for a bundle.
/// </summary>
public static class PanelNames
{
    public const string Folder = "UI/Prefabs/Panel";
    public const string CommonFolder = Folder + "/Common";
    public const string GalleryFolder = Folder + "/Gallery";
    public const string PostcardFolder = Folder + "/Postcard";

    public const string WaitDialog = PanelManager.WaitDialogName;
    public const string TopBar = PanelManager.CommonTopBarName;
    public const string Loading = MainPanelMgr.CommonLoadingName;

    public const string Home = "PanelHome";
    public const string Levels = "PanelLevels";
    public const string Shop = "PanelShop";
    public const string Album = "PanelAlbum";
    public const string Friends = "PanelFriends";
    public const string Settings = "PanelSettings";
    public const string Postcard = "PanelPostcard";
    public const string SafeArea = "PanelSafeArea";
    public const string PicturesDialog = "DialogPictures";
    public const string SavedDialog = "DialogSaved";

    /// <summary>The gallery's own strip of explanations: a template, not a managed panel, so no rule it shows can take it away.</summary>
    public const string Guide = "PanelGalleryGuide";

    public static string UIRoot => PanelManager.DefaultUIRootPath;

    public static string UIRoot3D => PanelManager.DefaultRoot3DPath;

    public static string PathOf(string panel) => panel switch
    {
        WaitDialog or TopBar or Loading => CommonFolder + "/" + panel,
        Postcard => PostcardFolder + "/" + panel,
        _ => GalleryFolder + "/" + panel,
    };
}
