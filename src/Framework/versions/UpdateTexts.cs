using Engine.Platform;

namespace GRELK;

/// <summary>
/// The update window's texts in the languages the game speaks. A row is keyed by the text as the
/// system writes it: the tips the version manager and the game initialisation send are Portuguese
/// (and Portuguese devices see them as written); the window's own captions are keyed by their
/// English wording. Other languages see the English wording; a text the table does not know is
/// shown as it came.
/// </summary>
public static class UpdateTexts
{
    public const string ExtractingTip = "Extraindo recursos do pacote inicial... Este processo não consome dados móveis...";
    public const string PackageCfgFailTip = "Falha ao adquirir a configuração do pacote!";
    public const string PackageUpdatingTip = "Atualizando recursos...";
    public const string PackageUpdateSuccessTip = "Você está pronto para começar a jogar!";
    public const string PackageUpdateFailTip = "Atualização de recursos falhou!";
    public const string LoadingAssetsTip = "Carregando ativos do jogo...";

    /// <summary>The dialog's message while the device has no network (the Sure button retries).</summary>
    public const string NoInternetMessage = "No internet connection.\nCheck the network and try again.";

    /// <summary>The dialog's message while this application version is too old for the resources.</summary>
    public const string ApkUpdateMessage = "A new version of the game is available.\nUpdate it to go on playing.";

    private static readonly Dictionary<string, (string English, string Spanish, string Chinese, string Portuguese)> Table = new(StringComparer.Ordinal)
    {
        [ExtractingTip] = ("Unpacking the game's first resources... This uses no mobile data...",
            "Extrayendo los recursos del paquete inicial... Este proceso no consume datos móviles...",
            "正在解压初始资源……此过程不消耗移动数据……", ExtractingTip),
        [PackageCfgFailTip] = ("Could not get the package settings!", "¡No se pudo obtener la configuración del paquete!", "获取资源包配置失败！", PackageCfgFailTip),
        [PackageUpdatingTip] = ("Updating resources...", "Actualizando recursos...", "正在更新资源……", PackageUpdatingTip),
        [PackageUpdateSuccessTip] = ("You are ready to start playing!", "¡Ya puedes empezar a jugar!", "准备就绪，开始游戏吧！", PackageUpdateSuccessTip),
        [PackageUpdateFailTip] = ("The resource update failed!", "¡La actualización de recursos ha fallado!", "资源更新失败！", PackageUpdateFailTip),
        [LoadingAssetsTip] = ("Loading the game's assets...", "Cargando los recursos del juego...", "正在加载游戏资源……", LoadingAssetsTip),
        [NoInternetMessage] = (NoInternetMessage, "Sin conexión a internet.\nRevisa la red y vuelve a intentarlo.",
            "没有网络连接。\n请检查网络后重试。", "Sem conexão com a internet.\nVerifique a rede e tente novamente."),
        [ApkUpdateMessage] = (ApkUpdateMessage, "Hay una nueva versión del juego.\nActualízala para seguir jugando.",
            "游戏有新版本。\n请更新后继续游戏。", "Uma nova versão do jogo está disponível.\nAtualize-a para continuar jogando."),
        [CVersionManager.EnterWithInstalledTip] = (CVersionManager.EnterWithInstalledTip,
            "No se puede contactar con el servidor de contenidos: se empieza con el contenido de este dispositivo.",
            "无法连接内容服务器：将使用本设备上的内容启动。",
            "Não foi possível contatar o servidor de conteúdo: iniciando com o conteúdo deste aparelho."),
        ["Update"] = ("Update", "Actualizar", "更新", "Atualizar"),
        ["Quit"] = ("Quit", "Salir", "退出", "Sair"),
        ["Retry"] = ("Retry", "Reintentar", "重试", "Tentar de novo"),
        ["Jigsaw Puzzles"] = ("Jigsaw Puzzles", "Rompecabezas", "拼图游戏", "Quebra-cabeças"),
        ["Version"] = ("Version", "Versión", "版本", "Versão"),
        ["Checking for updates..."] = ("Checking for updates...", "Buscando actualizaciones...", "正在检查更新……", "Procurando atualizações..."),
        ["Getting the game ready..."] = ("Getting the game ready...", "Preparando el juego...", "正在准备游戏……", "Preparando o jogo..."),
    };

    /// <summary>True when the table has a row for <paramref name="text"/>.</summary>
    public static bool Knows(string text) => Table.ContainsKey(text);

    /// <summary><paramref name="text"/> in <paramref name="language"/>: its row's wording, else the text itself.</summary>
    public static string Say(DeviceLanguage language, string text)
    {
        if (!Table.TryGetValue(text, out var row))
            return text;
        return language switch
        {
            DeviceLanguage.Spanish => row.Spanish,
            DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional => row.Chinese,
            DeviceLanguage.Portuguese => row.Portuguese,
            _ => row.English,
        };
    }
}
