/*
 * Looks up screen wording by its exact English text, which serves as both the key and the
 * fallback. Kind reduces the device language to one of three wording sets, and Say picks that
 * column of the row. ScreenLanguage asks Knows first, so that texts this table lacks can go on to
 * the gallery's wording, then replaces the content with Say's answer. Code that writes at run time
 * goes through Say too: LevelSolvedBanner uses the overload that fills one value, while
 * PlacedCounter takes the unfilled wording and formats its two numbers itself. The table is not
 * changed after it is built, so calls need no order.
 */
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
    /// <summary>
    /// Keys match by ordinal comparison, so case, line breaks, "‹" and "…" must equal the authored
    /// text exactly: "Back" and "‹ Back" are separate rows. Changing a key here without changing
    /// the screen or the caller leaves that text in English. Each translation has to keep its key's
    /// placeholders, since values are filled in after the lookup: "Placed {0} / {1}" needs both
    /// numbers in each wording, though their order may differ. Entries are set through the indexer,
    /// so a repeated key throws no error and the later row silently replaces the earlier one.
    /// Spanish is required in each row; only Chinese may be null.
    /// </summary>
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

        // panels: the interface root, the common panels and the panel gallery's panels
        ["Interface root"] = ("Raíz de la interfaz", "界面根节点"),
        ["No panel is shown."] = ("No se muestra ningún panel.", "没有显示任何面板。"),
        ["Please wait…"] = ("Espera un momento…", "请稍候…"),
        ["Loading…"] = ("Cargando…", "加载中…"),
        ["Ready"] = ("Listo", "完成"),
        ["Shop"] = ("Tienda", "商店"),
        ["Album"] = ("Álbum", "相册"),
        ["Friends"] = ("Amigos", "好友"),
        ["Settings"] = ("Ajustes", "设置"),
        ["Postcard"] = ("Postal", "明信片"),
        ["Safe area"] = ("Zona segura", "安全区域"),
        ["A full panel on the background layer."] = ("Un panel completo en la capa de fondo.", "背景层上的完整面板。"),
        ["Layer {0}"] = ("Capa {0}", "层级 {0}"),
        ["Sort order {0}"] = ("Orden {0}", "排序 {0}"),
        ["New pictures"] = ("Imágenes nuevas", "新图片"),
        ["Five new pictures are waiting in the gallery."] = ("Cinco imágenes nuevas te esperan en la galería.", "图库里有五张新图片等着你。"),
        ["Saved"] = ("Guardado", "已保存"),
        ["Your puzzle is saved. Come back to it any time."] = ("Tu puzle está guardado. Vuelve a él cuando quieras.", "你的拼图已保存，随时可以回来继续。"),

        // the panel gallery: its strip, its state lines and its steps (title, then what the step shows)
        ["Step {0} of {1}"] = ("Paso {0} de {1}", "第 {0} 步，共 {1} 步"),
        ["Next ›"] = ("Siguiente ›", "下一步 ›"),
        ["Start again"] = ("Empezar de nuevo", "重新开始"),
        ["none"] = ("ninguno", "无"),
        ["Current: {0}"] = ("Actual: {0}", "当前：{0}"),
        ["Stack: {0}"] = ("Pila: {0}", "栈：{0}"),
        ["Dialogs: {0}"] = ("Diálogos: {0}", "对话框：{0}"),
        ["Made: {0}"] = ("Creados: {0}", "已创建：{0}"),
        ["Top: {0}"] = ("Arriba: {0}", "最上层：{0}"),
        ["Open a full panel"] = ("Abrir un panel completo", "打开完整面板"),
        ["The interface root with its three layers and its camera, and the 3D root, came from bundles. Home is a full panel on the background layer."] =
            ("La raíz de la interfaz, con sus tres capas y su cámara, y la raíz 3D llegaron de los paquetes. Inicio es un panel completo en la capa de fondo.",
             "界面根节点（三个层级和摄像机）与 3D 根节点都来自资源包。主页是背景层上的完整面板。"),
        ["Open another full panel"] = ("Abrir otro panel completo", "打开另一个完整面板"),
        ["Levels replaces Home a frame later: Home is hidden and Levels goes on the stack."] =
            ("Niveles sustituye a Inicio un fotograma después: Inicio se oculta y Niveles entra en la pila.", "一帧之后关卡替换主页：主页被隐藏，关卡入栈。"),
        ["A dialog on the top layer"] = ("Un diálogo en la capa superior", "顶层的对话框"),
        ["The common top bar is a dialog on the top layer, sort order 410; the current panel stays. Its ‹ Back button goes back a panel."] =
            ("La barra superior común es un diálogo en la capa superior, orden 410; el panel actual no cambia. Su botón ‹ Volver retrocede un panel.",
             "通用顶栏是顶层的对话框，排序 410；当前面板不变。它的“‹ 返回”按钮回到上一个面板。"),
        ["A third full panel"] = ("Un tercer panel completo", "第三个完整面板"),
        ["Shop goes on the stack. A new current panel empties the list of dialogs, yet the top bar stays on screen."] =
            ("Tienda entra en la pila. Un nuevo panel actual vacía la lista de diálogos, pero la barra superior sigue en pantalla.",
             "商店入栈。新的当前面板会清空对话框列表，但顶栏仍留在屏幕上。"),
        ["Go back"] = ("Volver atrás", "返回上一个面板"),
        ["Going back pops Shop off the stack, hides it and shows Levels again, the panel below it."] =
            ("Volver saca Tienda de la pila, la oculta y muestra de nuevo Niveles, el panel de debajo.", "返回会把商店出栈并隐藏，重新显示它下面的关卡。"),
        ["A dialog shown twice"] = ("Un diálogo mostrado dos veces", "显示两次的对话框"),
        ["The pictures dialog is shown twice on the pop-up layer, sort order 220: the list of dialogs holds it twice."] =
            ("El diálogo de imágenes se muestra dos veces en la capa emergente, orden 220: la lista de diálogos lo tiene dos veces.",
             "图片对话框在弹出层（排序 220）上显示了两次：对话框列表中有它两次。"),
        ["…and hidden once"] = ("…y ocultado una vez", "……再隐藏一次"),
        ["Hiding it once takes it off the screen, yet the list still holds it once."] =
            ("Ocultarlo una vez lo quita de la pantalla, pero la lista aún lo tiene una vez.", "隐藏一次后它离开屏幕，但列表中仍保留它一次。"),
        ["Open a dialog by name"] = ("Abrir un diálogo por su nombre", "按名称打开对话框"),
        ["Opening a dialog by name closes the current full panel first: Levels is hidden, though it stays the current name."] =
            ("Abrir un diálogo por su nombre cierra antes el panel completo actual: Niveles se oculta, aunque sigue siendo el nombre actual.",
             "按名称打开对话框会先关闭当前的完整面板：关卡被隐藏，但当前名称仍是它。"),
        ["Hide all dialogs"] = ("Ocultar todos los diálogos", "隐藏所有对话框"),
        ["Every listed dialog is switched off, with no close event, and stays listed. The common top bar stays."] =
            ("Cada diálogo de la lista se apaga, sin aviso de cierre, y sigue en la lista. La barra superior común se queda.",
             "列表中的每个对话框都被关闭，不发送关闭事件，也仍在列表中。通用顶栏保留。"),
        ["The cache limit"] = ("El límite de la caché", "缓存上限"),
        ["Album, Friends and Settings open in turn. Past four hidden panels (one being opened counts until it shows), each hide destroys the one shown least recently. Destroyed: {0}."] =
            ("Álbum, Amigos y Ajustes se abren por turno. Pasados cuatro paneles ocultos (el que se abre cuenta hasta mostrarse), cada ocultación destruye el mostrado hace más tiempo. Destruidos: {0}.",
             "相册、好友和设置依次打开。隐藏面板超过四个时（正在打开的面板在显示前也算），每次隐藏都会销毁最久未显示的那个。已销毁：{0}。"),
        ["Open behind the wait dialog"] = ("Abrir tras el diálogo de espera", "在等待对话框后打开"),
        ["The wait dialog opens (closing the current panel) while Postcard's bundle opens in the background; then Postcard is shown and the wait dialog closed. It stood for {0} frames."] =
            ("Se abre el diálogo de espera (que cierra el panel actual) mientras el paquete de Postal se abre en segundo plano; después se muestra Postal y se cierra la espera. Duró {0} fotogramas.",
             "打开等待对话框（同时关闭当前面板），明信片的资源包在后台加载；随后显示明信片并关闭等待对话框。它持续了 {0} 帧。"),
        ["Hide every panel"] = ("Ocultar todos los paneles", "隐藏所有面板"),
        ["Every panel but those on the top layer is hidden and there is no current panel: the interface root shows through. The top bar stays."] =
            ("Se ocultan todos los paneles salvo los de la capa superior y no queda panel actual: se ve la raíz de la interfaz. La barra superior se queda.",
             "除顶层外的所有面板都被隐藏，也没有当前面板：露出了界面根节点。顶栏保留。"),
        ["Idle destruction"] = ("Destrucción por inactividad", "闲置销毁"),
        ["The idle check runs each frame under a clock twenty times as fast. A hidden panel goes once it has been hidden 20 game seconds per show; preload panels and those on the stack stay. Destroyed: {0}."] =
            ("La comprobación de inactividad se hace en cada fotograma con un reloj veinte veces más rápido. Un panel oculto se va tras 20 segundos de juego ocultos por cada vez que se mostró; los precargados y los de la pila se quedan. Destruidos: {0}.",
             "闲置检查在每帧运行，时钟加快二十倍。隐藏的面板每显示过一次就可闲置 20 秒游戏时间，超过后被销毁；预加载面板和栈中的面板保留。已销毁：{0}。"),
        ["The safe area"] = ("La zona segura", "安全区域"),
        ["The green frame keeps to the screen's safe area, and so do the top bar and this strip. Start with --safe-area L,T,R,B to leave pixels out as a notch would."] =
            ("El marco verde se ajusta a la zona segura de la pantalla, igual que la barra superior y esta franja. Arranca con --safe-area L,T,R,B para dejar fuera píxeles como haría una muesca.",
             "绿色边框贴合屏幕的安全区域，顶栏和这条说明栏也一样。用 --safe-area L,T,R,B 启动，可像刘海一样留出像素。"),
        ["The common loading panel"] = ("El panel de carga común", "通用加载面板"),
        ["A full-view loading panel on the pop-up layer: it is now the top panel, and a full view is shown."] =
            ("Un panel de carga a pantalla completa en la capa emergente: ahora es el panel superior y se muestra una vista completa.",
             "弹出层上的全屏加载面板：它现在是最上层的面板，并且显示了全屏视图。"),
        ["Close all panels"] = ("Cerrar todos los paneles", "关闭所有面板"),
        ["Every made panel is destroyed, without being hidden, except the common loading panels. The current name and the stack stay."] =
            ("Se destruyen todos los paneles creados, sin ocultarlos, salvo los paneles de carga comunes. El nombre actual y la pila se quedan.",
             "除通用加载面板外，所有已创建的面板都被直接销毁，不经隐藏。当前名称和栈保持不变。"),
        ["Release"] = ("Liberar", "释放"),
        ["The end of start-up: only preload panels are kept, and the stack keeps only their names. The configurations are handed over again, which makes the missing preload panels."] =
            ("El final del arranque: solo se quedan los paneles precargados, y la pila guarda solo sus nombres. Las configuraciones se entregan de nuevo, lo que crea los precargados que faltan.",
             "启动结束：只保留预加载面板，栈中也只留它们的名字。再次提交配置，会重新创建缺失的预加载面板。"),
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
        // An unknown text comes back unchanged rather than failing, so a missing row shows up only
        // as English on the screen. The lookup needs the wording with its placeholders still open:
        // "Level {0}" is found, "Level 7" is not. The overload with a value therefore calls this
        // one first and formats afterwards: for Spanish and 7 it gets "Nivel {0}", then returns
        // "Nivel 7". It formats unknown texts as well, so a stray brace in one would make
        // string.Format throw. A null text throws in the lookup, before any fallback applies.
        if (!Table.TryGetValue(english, out var row))
            return english;
        // Kind gives the simplified, traditional and plain Chinese settings the same wording, so
        // the row needs only one Chinese column. "Gallery" becomes "Galería" in Spanish and "图库"
        // in Chinese, but "Play", whose Chinese is null, becomes "Jugar" in Spanish and stays
        // "Play" in Chinese. A caller cannot tell that fallback from an unknown text by the result
        // alone; ChineseFromLanguageSetting is true only for a row that exists and has a null
        // Chinese wording. The last arm returns the key itself, which is why the table has no
        // English column, and a newly added Wording value would also get English until it has an
        // arm here.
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
