using System.Globalization;
using Engine.Platform;

namespace Game.catalogue;

/// <summary>
/// The gallery's own messages about its pictures (loading, failure, offline, a picture that could
/// not be had), in English, Spanish and Chinese; the device language picks one set.
/// </summary>
public sealed record GalleryTexts(
    string Loading,
    string Failed,
    string Offline,
    string OfflineBanner,
    string ServerBanner,
    string Retry,
    string Unavailable)
{
    public static readonly GalleryTexts English = new(
        Loading: "Loading pictures… {0} of {1}",
        Failed: "The pictures could not be downloaded.\nCheck the connection and try again.",
        Offline: "You are offline, and these pictures\nare not saved yet.",
        OfflineBanner: "Offline · showing saved pictures",
        ServerBanner: "Picture server unreachable · saved pictures",
        Retry: "Try again",
        Unavailable: "Picture not\navailable");

    public static readonly GalleryTexts Spanish = new(
        Loading: "Cargando imágenes… {0} de {1}",
        Failed: "No se pudieron descargar las imágenes.\nRevisa la conexión y vuelve a intentarlo.",
        Offline: "Estás sin conexión y estas imágenes\naún no están guardadas.",
        OfflineBanner: "Sin conexión · imágenes guardadas",
        ServerBanner: "Servidor de imágenes inaccesible · guardadas",
        Retry: "Reintentar",
        Unavailable: "Imagen no\ndisponible");

    public static readonly GalleryTexts Chinese = new(
        Loading: "正在加载图片… {0}/{1}",
        Failed: "图片无法下载。\n请检查网络连接后重试。",
        Offline: "您已离线，这些图片\n尚未保存。",
        OfflineBanner: "离线 · 显示已保存的图片",
        ServerBanner: "无法连接图片服务器 · 显示已保存的图片",
        Retry: "重试",
        Unavailable: "图片\n不可用");

    /// <summary>The set for <paramref name="language"/>; English for any language without one.</summary>
    public static GalleryTexts For(DeviceLanguage language) => language switch
    {
        DeviceLanguage.Spanish => Spanish,
        DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional => Chinese,
        _ => English,
    };

    /// <summary>
    /// This set's wording of a text that reads as one of <see cref="English"/>'s, such as a button
    /// caption authored in English; null for any other text.
    /// </summary>
    public string? Reword(string english)
    {
        var from = English.All();
        var to = All();
        for (var i = 0; i < from.Length; i++)
        {
            if (string.Equals(from[i], english, StringComparison.Ordinal))
                return to[i];
        }
        return null;
    }

    private string[] All() => [Loading, Failed, Offline, OfflineBanner, ServerBanner, Retry, Unavailable];

    /// <summary>The loading line with its count filled in.</summary>
    public string LoadingLine(int done, int total) => string.Format(CultureInfo.InvariantCulture, Loading, done, total);
}
