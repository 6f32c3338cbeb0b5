using Engine.Objects;
using Engine.Platform;
using Engine.UI;

namespace Game.puzzle;

/// <summary>Puts the Chinese texts on the screens when the device language is Chinese.</summary>
public sealed class LanguageSetting : Behaviour
{
    public string language = "";
    public Text? play;
    public Text? adv;
    public Text? areYouSure;
    public Text? msgTutorial;
    public Text? cancel;
    public Text? classify;
    public Text? complete;
    public Text? connectInternet1;
    public Text? connectInternet2;
    public Text? download;
    public Text? easy;
    public Text? epic;
    public Text? guide;
    public Text? hard;
    public Text? medio;
    public Text? preview;
    public Text? regroup;
    public Text? start;
    public Text? yes;
    public Text? no;

    /// <summary>The caption of the action that spreads the loose pieces out (in every language, not only Chinese).</summary>
    public Text? spread;

    protected override void OnFirstFrame()
    {
        language = World.Platform.Language.ToString();
        if (language == "Chinese")
            TipsInit();
        Set(spread, Spread(World.Platform.Language));
    }

    /// <summary>Sets the twenty texts (and some font sizes) in Chinese; texts not wired are skipped.</summary>
    public void TipsInit()
    {
        Set(play, "开始", 52);
        Set(areYouSure, "您将返回初始菜单.\n\n您同意吗？");
        Set(msgTutorial, "嘿!你看过下面的菜单了吗?\n\n你可以把碎片从中央边缘分开.");
        Set(cancel, "取消");
        Set(classify, "分组", 22);
        Set(complete, "拼图\n完成!", 34);
        Set(connectInternet1, "不好意思,请重新连接网络.");
        Set(connectInternet2, "不好意思,请重新连接网络.");
        Set(download, "下载");
        Set(easy, BoardSizes.Caption(0, "容易", "碎片"));
        Set(medio, BoardSizes.Caption(1, "适中", "碎片"));
        Set(adv, BoardSizes.Caption(2, "困难", "碎片"));
        Set(hard, BoardSizes.Caption(3, "专业", "碎片"));
        Set(epic, BoardSizes.Caption(4, "史诗", "碎片"));
        Set(guide, "引导");
        Set(preview, "参考预览", 22);
        Set(regroup, "重组", 22);
        Set(start, "启动", 36);
        Set(yes, "确认");
        Set(no, "取消");
    }

    /// <summary>The action that lays the loose pieces out without overlap.</summary>
    public static string Spread(DeviceLanguage language) => ScreenTexts.Say(language, "Spread");

    /// <summary>The badge on a puzzle left unfinished (gallery picture or level).</summary>
    public static string InProgress(DeviceLanguage language) => ScreenTexts.Say(language, "In progress");

    /// <summary>Height of the interface the given font sizes are meant for.</summary>
    public const float FontSizeReferenceHeight = 800f;

    private static void Set(Text? text, string content, float? fontSize = null)
    {
        if (text is not { IsAlive: true })
            return;
        text.Content = content;
        if (fontSize is { } size)
            text.FontSize = size * CanvasScale(text);
    }

    // The sizes are in units of an 800-unit-high interface; on a canvas laid out for another
    // height (the level list's is 1920) they are scaled so that the text keeps its size on screen.
    private static float CanvasScale(Text text)
    {
        for (var t = text.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasScaler>() is { } scaler && scaler.ReferenceResolution.Y > 0)
                return scaler.ReferenceResolution.Y / FontSizeReferenceHeight;
        }
        return 1f;
    }
}
