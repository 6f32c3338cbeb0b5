/*
 * Runs LanguageSetting in a bare world and reads back its language name and the widgets it may
 * have rewritten. Make sets the platform language, adds the component and wires three Text widgets
 * before any step. Each test then steps the world once and only afterwards compares texts and
 * sizes with the authored ones.
 */
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class LanguageSettingTests
{
    private static (World World, LanguageSetting Setting, Text Play, Text Hard, Text Preview) Make(DeviceLanguage language)
    {
        var world = new World();
        // Set before the component is added, so the language is in place however early the
        // component reads it.
        world.Platform.Language = language;
        var controller = new SceneObject(world, PuzzleNames.Controller);
        var setting = controller.AddComponent<LanguageSetting>();
        Text Widget(string name, string content)
        {
            var text = new SceneObject(world, name, rectTransform: true).AddComponent<Text>();
            text.Content = content;
            // The shared baseline size: under Chinese, play goes from 40 to 52 and preview to 22,
            // while hard ends at 40.
            text.FontSize = 40;
            return text;
        }
        setting.play = Widget("play", "Play");
        setting.hard = Widget("hard", "Hard\n112 pieces");
        setting.preview = Widget("preview", "Preview");
        // The other seventeen are not on this screen: they stay unwired.
        return (world, setting, setting.play, setting.hard, setting.preview);
    }

    [Theory]
    [InlineData(DeviceLanguage.English)]
    [InlineData(DeviceLanguage.Spanish)]
    [InlineData(DeviceLanguage.Japanese)]
    public void Other_languages_keep_the_authored_texts(DeviceLanguage language)
    {
        var (world, setting, play, hard, preview) = Make(language);
        world.Step(1f / 60f);
        // The field holds the enum member's name as text, for example "Spanish".
        Assert.Equal(language.ToString(), setting.language);
        Assert.Equal(("Play", 40f), (play.Content, play.FontSize));
        Assert.Equal("Hard\n112 pieces", hard.Content);
        Assert.Equal("Preview", preview.Content);
    }

    [Fact]
    public void Chinese_gets_the_Chinese_texts_and_their_font_sizes()
    {
        var (world, setting, play, hard, preview) = Make(DeviceLanguage.Chinese);
        world.Step(1f / 60f);
        Assert.Equal("Chinese", setting.language);
        Assert.Equal(("开始", 52f), (play.Content, play.FontSize));
        Assert.Equal(("专业\n112碎片", 40f), (hard.Content, hard.FontSize));
        Assert.Equal(("参考预览", 22f), (preview.Content, preview.FontSize));
    }
}
