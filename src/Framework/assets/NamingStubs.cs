// Temporary stand-ins until the naming rules land; removed at the merge.
namespace GRELK;

public static class AppConst
{
    public static string UIBundName = "Lobby";
    public static string WorldBundName = "SceneRes";
    public static string SubPackName = "Game";
    public static string SubPackArr = "";
    public const int SyncCount = 3;
    /// <summary>
    /// Seconds a bundle must go unused before LoadedBundle.IsTimeOut lets a timed sweep close it.
    /// </summary>
    public const float AssetCacheTime = 60f;
    public const string ResDataDir = "ResData/";
    public const string ExtName = ".kb";
    public const string AssetDir = "StreamingAssets";
}

public static class GameConst
{
    public static bool isEditor = true;
    public static string DataPath => (CoreWorld.Current?.Platform.DataPath ?? "");
    /// <summary>
    /// Trimming first guarantees exactly one trailing slash, so callers can append a file name
    /// directly.
    /// </summary>
    public static string AppContentPath() => (CoreWorld.Current?.Platform.PackagedContentPath ?? "").TrimEnd('/') + "/";
}

public static class Util
{
    public static void Log(string message) => LogMgr.DebugLog(message);
    public static void LogWarning(string message) => LogMgr.LogWarning(message);
    public static void LogError(string message) => LogMgr.EngineConsole.Error(message);
}

public static class FileHelper
{
    private static readonly List<string> m_bigBundles = [];
    /// <summary>
    /// Registered names belong to one world; the list is emptied in place when the world changes.
    /// </summary>
    static FileHelper() => CoreWorld.Changed += m_bigBundles.Clear;

    public static void AddBigBundleName(string name)
    {
        if (!m_bigBundles.Contains(name))
            m_bigBundles.Add(name);
    }

    /// <summary>
    /// Maps an asset path to its flat bundle file name. For example "ui/prefabs/Shop/Main" is
    /// lower-cased, folded to "ui/prefabs/shop", given ".kb" and returned as "ui^prefabs^shop.kb".
    /// </summary>
    public static string CheckBundleName(string path)
    {
        // Runs before lower-casing, so the match is case-sensitive. The first registered name
        // found anywhere in the path replaces all of it.
        foreach (var big in m_bigBundles)
        {
            if (path.Contains(big, StringComparison.Ordinal))
            {
                path = big;
                break;
            }
        }
        var name = path.ToLowerInvariant();
        // These are bundled per directory, so the last segment goes: "lua/game/init.lua" becomes
        // "lua/game".
        if (name.StartsWith("data/", StringComparison.Ordinal) || name.StartsWith("lua/", StringComparison.Ordinal))
            name = name[..name.LastIndexOf('/')];
        if (name.StartsWith("ui/prefabs/", StringComparison.Ordinal))
            name = Fold(name, "ui/prefabs/");
        else if (name.StartsWith("sound/", StringComparison.Ordinal) && !name.StartsWith("sound/scene/", StringComparison.Ordinal))
            name = Fold(name, "sound/");
        if (name.StartsWith("ui/font/", StringComparison.Ordinal))
            name = "ui/font";
        if (name.StartsWith("ui/config/", StringComparison.Ordinal))
            name = "ui/config";
        if (!name.Contains(".kb", StringComparison.Ordinal))
            name += ".kb";
        return name.Replace('/', '^').ToLowerInvariant();
    }

    /// <summary>
    /// Drops the last segment after the head, so assets of one folder share a bundle. A name
    /// directly under the head has no folder and stays whole: "sound/click" is unchanged.
    /// </summary>
    private static string Fold(string name, string head)
    {
        var rest = name.Replace(head, "", StringComparison.Ordinal);
        var last = rest[(rest.LastIndexOf('/') + 1)..];
        if (rest.Contains('/'))
            rest = rest.Replace("/" + last, "", StringComparison.Ordinal);
        return head + rest;
    }

    /// <summary>
    /// Returns "" when the load module exists and its manifest lacks the bundle; without a module
    /// that check is skipped. A file in the data directory wins over the packaged one, whose path
    /// is returned without testing that it exists.
    /// </summary>
    public static string SearchFilePath(string manifest, string subpath)
    {
        if (LoadModule.Instance is { } module && !module.ManifestHasBundleInfo(subpath, true))
            return "";
        var candidate = GameConst.DataPath + manifest + "^" + subpath;
        if (File.Exists(candidate))
            return candidate;
        return GameConst.AppContentPath() + manifest + "^" + subpath;
    }

    /// <summary>
    /// Only builds the path, with no manifest or existence check.
    /// </summary>
    public static string SearchSubFilePath(string subName, string manifest, string subpath) =>
        GameConst.DataPath + AppConst.SubPackName + "^" + subName + "^" + manifest + "^" + subpath;

    public static string GetWWWPath(string path) => path.Contains(StreamingPath, StringComparison.Ordinal) ? path : "file:///" + path;

    public static string GetAPKPath(string path) => path;

    private static string StreamingPath => GameConst.AppContentPath().TrimEnd('/');
}
