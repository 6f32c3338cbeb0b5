using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;

namespace GRELK;

/// <summary>
/// One line of text over everything at the bottom of the window, for what the start-up has to tell
/// the player (no content server reached, start-up stopped). It does not take the pointer.
/// </summary>
public static class StartupNotice
{
    public const string ObjectName = "StartupNotice";

    /// <summary>Seconds an offline notice stays; a stopped start-up keeps its notice.</summary>
    public const float OfflineSeconds = 6f;

    public enum Kind
    {
        /// <summary>No content server answered in time: the game starts with what is installed.</summary>
        Offline,

        /// <summary>The start-up could not go on (a refused code module, missing start-up content).</summary>
        Stopped,
    }

    /// <summary>The text of a notice in the device's language (English, Chinese or Spanish).</summary>
    public static string TextOf(Kind kind, DeviceLanguage language) => (kind, language) switch
    {
        (Kind.Offline, DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional) => "无法连接内容服务器，使用已安装的内容启动",
        (Kind.Offline, DeviceLanguage.Spanish) => "Sin conexión con el servidor: se usa el contenido instalado",
        (Kind.Offline, _) => "No content server reached: starting with the installed content",
        (Kind.Stopped, DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional) => "启动已停止：游戏内容无法验证，请重新安装",
        (Kind.Stopped, DeviceLanguage.Spanish) => "El inicio se detuvo: el contenido del juego no se pudo verificar",
        _ => "Start-up stopped: the game's code could not be verified. Please reinstall.",
    };

    /// <summary>Shows <paramref name="kind"/>'s text, replacing the notice shown before; returns its text component.</summary>
    public static Text Show(World world, Kind kind)
    {
        if (world.Find(ObjectName) is { } existing)
            world.DestroyNow(existing);
        var root = new SceneObject(world, ObjectName, rectTransform: true);
        world.Scenes.KeepAcrossScenes(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 30000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;

        // At the top, clear of the screens' own messages; an offline notice leaves after a few seconds.
        var strip = Child(root, "Strip", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -24), new Vector2(-40, 84));
        var back = strip.SceneObject.AddComponent<Image>();
        back.Color = kind == Kind.Stopped ? new Color(0.55f, 0.12f, 0.1f, 0.92f) : new Color(0.1f, 0.1f, 0.12f, 0.85f);
        back.RaycastTarget = false;
        var label = Child(strip.SceneObject, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -20));
        var text = label.SceneObject.AddComponent<Text>();
        text.Content = TextOf(kind, world.Platform.Language);
        text.FontSize = 30;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        if (kind == Kind.Offline)
            world.Destroy(root, OfflineSeconds);
        return text;
    }

    private static RectTransform Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(parent.World, name, rectTransform: true);
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent.Transform, keepWorld: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }
}
