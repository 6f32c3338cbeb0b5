namespace Game.catalogue;

/// <summary>The gallery's measures and the menu handle's glyphs, read by the screens' builder and by the scene code alike.</summary>
public static class GalleryLayout
{
    public const int PackRowHeight = 160;

    public const float ButtonWidth = 80;

    public const float ButtonHeight = 120;

    /// <summary>The handle's arrow while the menu is closed (it opens upwards) and while it is open.</summary>
    public const string MenuArrowUp = "^";

    public const string MenuArrowDown = "v";
}
