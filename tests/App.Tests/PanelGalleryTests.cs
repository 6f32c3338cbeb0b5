/*
 * Checks that the command line can switch on the panel gallery, and that the text of each gallery
 * step is translated for the Spanish and Chinese device languages with its placeholder kept.
 */
using App.Gallery;
using Engine.Platform;
using Game.puzzle;

namespace App.Tests;

public sealed class PanelGalleryTests
{
    [Fact]
    public void The_option_starts_the_panel_gallery_and_the_help_lists_it()
    {
        Assert.True(AppOptions.Parse(["--panel-gallery"], out var error)!.PanelGallery);
        Assert.Null(error);
        Assert.False(AppOptions.Parse([], out _)!.PanelGallery);
        Assert.Contains("--panel-gallery", AppOptions.Usage);
    }

    [Theory]
    [InlineData(DeviceLanguage.Spanish)]
    [InlineData(DeviceLanguage.Chinese)]
    public void Every_step_says_what_it_shows_in_the_device_language(DeviceLanguage language)
    {
        // A text counts as untranslated when ScreenTexts does not know it, or when it comes back
        // unchanged in this language.
        var untranslated = PanelGalleryDriver.StepTexts.Where(t => !ScreenTexts.Knows(t) || ScreenTexts.Say(language, t) == t).ToList();
        // The message lists all failing texts at once, one to a line.
        Assert.True(untranslated.Count == 0, string.Join("\n", untranslated));
        // A value the step finds goes where the wording has room for it, in every language.
        Assert.All(PanelGalleryDriver.StepTexts.Where(t => t.Contains("{0}", StringComparison.Ordinal)),
            t => Assert.Contains("{0}", ScreenTexts.Say(language, t), StringComparison.Ordinal));
    }
}
