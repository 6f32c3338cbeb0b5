/*
 * Builds the catalogue screens in a headless world and checks what their text components hold:
 * language, legible size and level marks. Most tests call Build, walk the result with ShownTexts,
 * collect offending texts as "path: content" lines and assert that the list is empty, so a failure
 * names each culprit at once. Picture addresses come from the shared server fixture. The wording
 * table itself is checked against texts read once by reflection from screens built in English.
 */
using System.Text.RegularExpressions;
using Content.Catalogue;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;
using Engine.Web;
using Game.catalogue;
using Game.puzzle;

namespace Game.Tests.catalogue;

/// <summary>Every screen of the built game (home, level list, gallery and its panels) in the three languages.</summary>
public sealed partial class ScreenLanguageTests(PictureServerFixture server) : IClassFixture<PictureServerFixture>
{
    // Smallest text height, in pixels of a 540 × 960 window, a player can read in any of the three scripts.
    private const float SmallestPixels = 14f;

    /// <summary>
    /// Gives a world whose screens are already open and filled. The optional action runs before the
    /// screens are built, so saved preferences must be set there to be seen while the level list is
    /// made.
    /// </summary>
    private (World World, CatalogueSceneParts Parts) Build(DeviceLanguage language, Action<World>? before = null)
    {
        var world = new World(new WorldOptions
        {
            Web = new WebSettings { ReachabilityOverride = Reachability.LocalNetwork },
            Platform = new PlatformSettings { Language = language },
        });
        before?.Invoke(world);
        var parts = CatalogueScreens.Build(world, new CatalogueSceneOptions { CatalogueText = server.Catalogue(6) });
        parts.OpenHome();
        world.Step(1f / 60f);
        // The level list's items are made when it opens.
        parts.Level.CargarMasPuzzles();
        // A second step lets the items just made by CargarMasPuzzles run a frame before a test
        // reads them.
        world.Step(1f / 60f);
        return (world, parts);
    }

    /// <summary>
    /// Walks both canvases, inactive objects included, so closed panels are checked as well; blank
    /// texts are skipped. Heights are scaled to a 960 pixel window: with a reference height of
    /// 1920, a font size of 28 gives 28 × 960 / 1920 = 14 pixels. The sequence is lazy, so each
    /// enumeration reads the contents as they are then.
    /// </summary>
    private static IEnumerable<(Text Text, float Pixels)> ShownTexts(CatalogueSceneParts parts)
    {
        foreach (var canvas in new[] { parts.Canvas, parts.HomeCanvas! })
        {
            var scaler = canvas.SceneObject.GetComponent<CanvasScaler>()!;
            var pixelsPerUnit = 960f / scaler.ReferenceResolution.Y;
            foreach (var text in canvas.SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
            {
                if (!string.IsNullOrWhiteSpace(text.Content))
                    yield return (text, text.FontSize * pixelsPerUnit);
            }
        }
    }

    /// <summary>
    /// Climbs from the text to the root, then reverses the names, giving a root-first path for
    /// failure messages.
    /// </summary>
    private static string PathOf(Text text)
    {
        var names = new List<string>();
        for (var t = text.Transform; t is not null; t = t.Parent)
            names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    // A Latin word of two letters or more; file kinds named in a message are the same in every language.
    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex LatinWord();

    [Fact]
    public void In_Chinese_no_screen_shows_an_English_word()
    {
        var (_, parts) = Build(DeviceLanguage.Chinese);
        // One Latin word other than JPG or PNG is enough to report the text, even when the rest is
        // Chinese.
        var english = ShownTexts(parts)
            .Where(t => LatinWord().Matches(t.Text.Content).Any(m => m.Value is not ("JPG" or "PNG")))
            .Select(t => PathOf(t.Text) + ": " + t.Text.Content)
            .ToList();
        Assert.True(english.Count == 0, string.Join("\n", english));
    }

    [Fact]
    public void In_Spanish_no_screen_keeps_a_text_of_the_English_table()
    {
        var (_, parts) = Build(DeviceLanguage.Spanish);
        // A text counts as untranslated only if it is an English key and its Spanish wording
        // differs, so words spelled alike in both languages pass.
        var untranslated = ShownTexts(parts)
            .Where(t => ScreenTexts.Knows(t.Text.Content) && ScreenTexts.Say(DeviceLanguage.Spanish, t.Text.Content) != t.Text.Content)
            .Select(t => PathOf(t.Text) + ": " + t.Text.Content)
            .ToList();
        Assert.True(untranslated.Count == 0, string.Join("\n", untranslated));
        // These two keep the test from passing on screens that show nothing: the gallery title and
        // a level item must really be there in Spanish.
        Assert.Contains(ShownTexts(parts), t => t.Text.Content == "Galería");
        Assert.Contains(ShownTexts(parts), t => t.Text.Content == "Nivel 1");
    }

    // The content build makes the screens in English; the game words them when they start.
    [Theory]
    [InlineData(DeviceLanguage.Spanish)]
    [InlineData(DeviceLanguage.Chinese)]
    public void Screens_made_in_English_are_worded_in_the_players_language_when_they_start(DeviceLanguage language)
    {
        var (world, parts) = Build(DeviceLanguage.English);
        // The language changes only after the English screens exist, so Apply has to reword texts
        // already in place. It is called per canvas because each is a separate root.
        world.Platform.Language = language;
        ScreenLanguage.Apply(parts.Canvas.SceneObject);
        ScreenLanguage.Apply(parts.HomeCanvas!.SceneObject);
        var gallery = GalleryTexts.For(language);
        // Two tables are consulted: the screen table, and the gallery's own texts through Reword,
        // where null means the text is not one of them. A text is reported if either would still
        // change it.
        var english = ShownTexts(parts)
            .Where(t => ScreenTexts.Knows(t.Text.Content) && ScreenTexts.Say(language, t.Text.Content) != t.Text.Content
                || gallery.Reword(t.Text.Content) is { } worded && worded != t.Text.Content)
            .Select(t => PathOf(t.Text) + ": " + t.Text.Content)
            .ToList();
        Assert.True(english.Count == 0, string.Join("\n", english));
        Assert.Equal(gallery.Retry, parts.Status!.Retry.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.Content);
    }

    [Theory]
    [InlineData(DeviceLanguage.English)]
    [InlineData(DeviceLanguage.Spanish)]
    [InlineData(DeviceLanguage.Chinese)]
    public void Every_text_is_legible_at_540_by_960(DeviceLanguage language)
    {
        var (_, parts) = Build(language);
        // Exactly 14 pixels passes; only smaller texts are listed.
        var small = ShownTexts(parts)
            .Where(t => t.Pixels < SmallestPixels)
            .Select(t => $"{PathOf(t.Text)} ({t.Pixels:0.#} px): {t.Text.Content}")
            .ToList();
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Theory]
    [InlineData(Wording.English)]
    [InlineData(Wording.Spanish)]
    [InlineData(Wording.Chinese)]
    public void Every_text_of_the_table_has_a_wording_in_each_language(Wording wording)
    {
        var language = wording switch
        {
            Wording.Spanish => DeviceLanguage.Spanish,
            Wording.Chinese => DeviceLanguage.Chinese,
            _ => DeviceLanguage.English,
        };
        Assert.All(ScreenTexts.EnglishTexts, english =>
        {
            Assert.False(string.IsNullOrWhiteSpace(ScreenTexts.Say(language, english)), english);
            // A Chinese wording left to the twenty replaced texts must really be one of them.
            if (wording == Wording.Chinese && ScreenTexts.ChineseFromLanguageSetting(english))
                Assert.Contains(english, LanguageSettingEnglish);
        });
    }

    // The English texts the screens wire to the twenty replaced texts.
    private static readonly HashSet<string> LanguageSettingEnglish = Wired();

    /// <summary>
    /// Collects the contents of the public Text fields of the two LanguageSetting components,
    /// leaving out spread. The world is built in English so that the contents are the table's keys.
    /// It runs from a static initializer, which has no server fixture, hence the blank catalogue.
    /// </summary>
    private static HashSet<string> Wired()
    {
        var world = new World(new WorldOptions { Platform = new PlatformSettings { Language = DeviceLanguage.English } });
        var parts = CatalogueScreens.Build(world, new CatalogueSceneOptions { CatalogueText = "" });
        var wired = new HashSet<string>(StringComparer.Ordinal);
        foreach (var setting in new[] { parts.Canvas.SceneObject.GetComponent<LanguageSetting>(), parts.Level.GetComponent<LanguageSetting>() })
        {
            foreach (var field in typeof(LanguageSetting).GetFields())
            {
                if (field.FieldType == typeof(Text) && field.Name != nameof(LanguageSetting.spread) && field.GetValue(setting) is Text text)
                    wired.Add(text.Content);
            }
        }
        return wired;
    }

    [Fact]
    public void The_level_list_marks_solved_levels_with_their_best_time_and_the_next_level()
    {
        // Levels 1 and 3 have best times and level 2 has none, which leaves a gap below the saved
        // level 3.
        var (_, parts) = Build(DeviceLanguage.English, world =>
        {
            world.Preferences.SetInt(GameCtrl.LevelKey, 3);
            world.Preferences.SetInt(BestTimes.LevelKey(1), 45);
            world.Preferences.SetInt(BestTimes.LevelKey(3), 125);
        });
        var items = parts.Level.ScrollViewContent!.Transform;
        Assert.Equal(4, items.ChildCount);
        // Returns the label of a mark, or null when the mark is hidden. Items count from 0, so
        // item 0 is level 1.
        string? Mark(int item, string name)
        {
            var mark = items.GetChild(item).Find(name)!.SceneObject;
            return mark.ActiveSelf ? mark.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Content : null;
        }
        // 45 seconds stays in seconds, while 125 becomes 2 × 60 + 5, shown as 2:05m.
        Assert.Equal(["Solved · 45s", null, "Solved · 2:05m", null], Enumerable.Range(0, 4).Select(i => Mark(i, "Solved")));
        // Level 2 was skipped: it is the next to play, not level 4.
        Assert.Equal([null, "Next", null, null], Enumerable.Range(0, 4).Select(i => Mark(i, "Next")));
    }
}
