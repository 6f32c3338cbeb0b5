using Engine.Objects;
using Engine.UI;

namespace Game.puzzle;

/// <summary>
/// Puts the device language's wording of <see cref="ScreenTexts"/> (and of the gallery's
/// <see cref="catalogue.GalleryTexts"/>) on every text under its object (hidden ones too) when it
/// starts; texts neither knows are left as they are.
/// </summary>
public sealed class ScreenLanguage : Behaviour
{
    protected override void OnFirstFrame() => Apply(SceneObject);

    /// <summary>Words every known text under <paramref name="root"/> in the world's device language.</summary>
    public static void Apply(SceneObject root)
    {
        var language = root.World.Platform.Language;
        if (ScreenTexts.Kind(language) == Wording.English)
            return;
        var gallery = catalogue.GalleryTexts.For(language);
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (ScreenTexts.Knows(text.Content))
                text.Content = ScreenTexts.Say(language, text.Content);
            else if (gallery.Reword(text.Content) is { } worded)
                text.Content = worded;
        }
    }
}
