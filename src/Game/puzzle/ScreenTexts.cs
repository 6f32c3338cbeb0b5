using System.Globalization;
using Engine.Platform;

namespace Game.puzzle;

/// <summary>
/// Every text the game's screens show, by its English wording, with its Spanish and Chinese
/// wording. Screens are authored in English; <see cref="ScreenLanguage"/> puts the device
/// language's wording on them, and code that writes a text at run time asks <see cref="Say"/>.
/// A null Chinese wording means <see cref="LanguageSetting"/> carries that text's Chinese (it is
/// one of its twenty); the gallery's messages are <see cref="catalogue.GalleryTexts"/>.
/// </summary>
public static class ScreenTexts
{
    private static readonly Dictionary<string, (string Spanish, string? Chinese)> Table = new(StringComparer.Ordinal)
    {
        // home
        ["Jigsaw Puzzles"] = ("Rompecabezas", "拼图游戏"),
        ["Drag the pieces. Watch them snap together."] = ("Arrastra las piezas y míralas encajar.", "拖动碎片，看它们拼合在一起。"),
        ["Play"] = ("Jugar", null),
        ["Gallery"] = ("Galería", "图库"),
        ["Drop a picture of your own on the window to play it."] = ("Suelta una imagen tuya en la ventana para jugarla.", "把你自己的图片拖到窗口上即可拼图。"),

        // level list and level play
        ["Levels"] = ("Niveles", "关卡"),
        ["‹ Back"] = ("‹ Volver", "‹ 返回"),
        ["Level"] = ("Nivel", "关卡"),
        ["Level {0}"] = ("Nivel {0}", "第 {0} 关"),
        ["{0} pieces"] = ("{0} piezas", "{0} 块"),
        ["16 pieces"] = ("16 piezas", "16 块"),
        ["Solved"] = ("Resuelto", "已完成"),
        ["Next"] = ("Siguiente", "下一关"),
        ["‹ Levels"] = ("‹ Niveles", "‹ 关卡"),
        ["Preview"] = ("Vista previa", null),
        ["Spread"] = ("Esparcir", "摊开"),
        ["Placed {0} / {1}"] = ("Colocadas {0} / {1}", "已放好 {0} / {1}"),
        ["Level solved!"] = ("¡Nivel resuelto!", "关卡完成！"),
        ["Level {0} solved!"] = ("¡Nivel {0} resuelto!", "第 {0} 关完成！"),
        ["Time {0}"] = ("Tiempo {0}", "用时 {0}"),
        ["Next level ›"] = ("Siguiente nivel ›", "下一关 ›"),
        ["Tap anywhere to go back to the puzzle"] = ("Toca en cualquier sitio para volver al puzle", "点击任意处返回拼图"),
        ["In progress"] = ("En curso", "进行中"),

        // gallery, selection, play, completion
        ["Home"] = ("Inicio", "主页"),
        ["Your picture"] = ("Tu imagen", "我的图片"),
        // Every pack's button; the first one's caption is also one of the twenty replaced texts.
        ["Download more"] = ("Descargar más", "下载"),
        ["Choose a difficulty"] = ("Elige la dificultad", "选择难度"),
        ["Back"] = ("Volver", "返回"),
        ["Easy\n16 pieces"] = ("Fácil\n16 piezas", null),
        ["Medium\n24 pieces"] = ("Media\n24 piezas", null),
        ["Hard\n60 pieces"] = ("Difícil\n60 piezas", null),
        ["Expert\n112 pieces"] = ("Experto\n112 piezas", null),
        ["Epic\n160 pieces"] = ("Épica\n160 piezas", null),
        ["Start"] = ("Empezar", null),
        ["Guide"] = ("Guía", null),
        ["Edges"] = ("Bordes", null),
        ["Regroup"] = ("Reagrupar", null),
        ["Leave the puzzle"] = ("Salir del puzle", "离开拼图"),
        ["Back to the puzzle"] = ("Volver al puzle", "返回拼图"),
        ["Puzzle\ncomplete!"] = ("¡Puzle\ncompletado!", null),
        ["Continue"] = ("Continuar", "继续"),
        ["Best time {0}"] = ("Mejor tiempo {0}", "最佳用时 {0}"),
        ["See the picture"] = ("Ver la imagen", "查看图片"),
        ["Tap to go back"] = ("Toca para volver", "点击返回"),
        ["Colour at 160 pieces"] = ("Color a 160 piezas", "完成160块后显示彩色"),
        ["Hey! Have you seen the menu below?\n\nYou can separate the edge pieces from the centre."] =
            ("¡Eh! ¿Has visto el menú de abajo?\n\nPuedes separar las piezas del borde de las del centro.", null),
        ["Cancel"] = ("Cancelar", null),
        ["Show me"] = ("Enséñamelo", "看看"),
        ["Sorry, please connect to the network again."] = ("Lo sentimos, vuelve a conectarte a la red.", null),
        ["OK"] = ("Vale", "好"),
        ["Drop a picture file (JPG or PNG) on the window to play it."] = ("Suelta un archivo de imagen (JPG o PNG) en la ventana para jugarlo.", "把图片文件（JPG 或 PNG）拖到窗口上即可拼图。"),
        ["That file could not be opened as a picture (JPG or PNG)."] = ("Ese archivo no se pudo abrir como imagen (JPG o PNG).", "无法把该文件作为图片打开（JPG 或 PNG）。"),
        ["You will leave this puzzle and go back to the choice of difficulty.\n\nDo you agree?"] =
            ("Saldrás de este puzle y volverás a la elección de dificultad.\n\n¿Estás de acuerdo?", null),
        ["Yes"] = ("Sí", null),
        ["No"] = ("No", null),
    };

    /// <summary>The English wordings the table knows.</summary>
    public static IReadOnlyCollection<string> EnglishTexts => Table.Keys;

    /// <summary>Whether <paramref name="english"/> is a text of the table.</summary>
    public static bool Knows(string english) => Table.ContainsKey(english);

    /// <summary>
    /// The wording of <paramref name="english"/> in <paramref name="language"/>; English for any
    /// other language and for a text the table does not hold. Chinese falls back to English where
    /// <see cref="LanguageSetting"/> carries the text.
    /// </summary>
    public static string Say(DeviceLanguage language, string english)
    {
        if (!Table.TryGetValue(english, out var row))
            return english;
        return Kind(language) switch
        {
            Wording.Spanish => row.Spanish,
            Wording.Chinese => row.Chinese ?? english,
            _ => english,
        };
    }

    /// <summary>A text with one value filled in, such as "Level {0}".</summary>
    public static string Say(DeviceLanguage language, string english, object value) =>
        string.Format(CultureInfo.InvariantCulture, Say(language, english), value);

    /// <summary>Whether the Chinese wording of <paramref name="english"/> is <see cref="LanguageSetting"/>'s.</summary>
    public static bool ChineseFromLanguageSetting(string english) => Table.TryGetValue(english, out var row) && row.Chinese is null;

    /// <summary>The wording set a device language gets.</summary>
    public static Wording Kind(DeviceLanguage language) => language switch
    {
        DeviceLanguage.Spanish => Wording.Spanish,
        DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional => Wording.Chinese,
        _ => Wording.English,
    };
}
