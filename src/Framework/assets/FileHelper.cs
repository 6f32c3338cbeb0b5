using System.Globalization;

namespace GRELK;

/// <summary>
/// Bundle names and bundle files: how an asset path becomes the name of the bundle holding it, how
/// a bundle name becomes a file name, where a bundle file is looked for (the data directory, then
/// downloaded sub-packs, then the packaged content), and a few file utilities.
/// </summary>
public static class FileHelper
{
    private const string PrefabsHead = "ui/prefabs/";
    private const string SoundHead = "sound/";

    /// <summary>Asset-path fragments whose assets all go to the bundle named by the fragment, in registration order and case.</summary>
    internal static readonly List<string> m_bigBundles = [];

    static FileHelper() => CoreWorld.Changed += m_bigBundles.Clear;

    /// <summary>The load module, once it exists (it sets this); null before.</summary>
    public static Func<IBundleListing?> LoadModuleSource { get; set; } = () => null;

    /// <summary>The hot start's list of sub-pack names, once the hot start exists (it sets this); null before.</summary>
    public static Func<IReadOnlyList<string>?> HotStartSubPacks { get; set; } = () => null;

    /// <summary>The bundle name of an asset path (a name read from a manifest converts to itself).</summary>
    public static string CheckBundleName(string path) => BundleName(path, LogMgr.isDebug);

    /// <summary><see cref="CheckBundleName"/> without its debug line.</summary>
    public static string QuietBundleName(string path) => BundleName(path, false);

    private static string BundleName(string path, bool debugLine)
    {
        var name = CheckInBigBundles(path).ToLowerInvariant();
        if (name.StartsWith("data/", StringComparison.Ordinal) || name.StartsWith("lua/", StringComparison.Ordinal))
            name = name[..name.LastIndexOf('/')];
        if (name.StartsWith(PrefabsHead, StringComparison.Ordinal))
            name = FolderOf(name, PrefabsHead);
        if (name.StartsWith(SoundHead, StringComparison.Ordinal) && !name.StartsWith("sound/scene/", StringComparison.Ordinal))
            name = FolderOf(name, SoundHead);
        if (name.StartsWith("ui/font/", StringComparison.Ordinal))
            name = "ui/font";
        if (name.StartsWith("ui/config/", StringComparison.Ordinal))
            name = "ui/config";
        if (!name.Contains(AppConst.ExtName, StringComparison.Ordinal))
        {
            var before = name;
            name += AppConst.ExtName;
            // Every load names its bundle: the line is only formatted when debug lines are on.
            if (debugLine)
                Util.Log(string.Format(CultureInfo.InvariantCulture, "GenBundlePath,before:{0},  after:{1}", before, name));
        }
        return name.Replace('/', '^').ToLowerInvariant();
    }

    /// <summary>Registers a big-bundle fragment unless it is already there.</summary>
    public static void AddBigBundleName(string name)
    {
        if (!m_bigBundles.Contains(name))
            m_bigBundles.Add(name);
    }

    /// <summary>The first registered fragment (case-sensitive, registration order) found in <paramref name="path"/>, else the path.</summary>
    internal static string CheckInBigBundles(string path)
    {
        foreach (var fragment in m_bigBundles)
        {
            if (path.Contains(fragment, StringComparison.Ordinal))
                return fragment;
        }
        return path;
    }

    /// <summary>
    /// The full path of a bundle's file: the data-directory copy, else the copy of a sub-pack that
    /// lists it (downloaded, or shipped in the application), else the packaged copy; the empty text
    /// when the load module exists and no manifest lists the bundle.
    /// </summary>
    public static string SearchFilePath(string manifest, string subpath) => SearchFilePath(manifest, subpath, Trace);

    /// <summary>The file <see cref="SearchFilePath(string, string)"/> gives, found without writing a line (for reading ahead).</summary>
    public static string QuietFilePath(string manifest, string subpath) => SearchFilePath(manifest, subpath, null);

    private static string SearchFilePath(string manifest, string subpath, Action<string>? trace)
    {
        trace?.Invoke("[DEBUG] SearchFilePath: manifest=" + manifest + ", subpath=" + subpath);
        var module = LoadModuleSource();
        if (module is not null && !module.ManifestHasBundleInfo(subpath, trace is not null))
        {
            if (trace is not null)
                Util.LogWarning("SearchFilePath: null");
            return "";
        }
        var result = string.Format(CultureInfo.InvariantCulture, "{0}{1}^{2}", GameConst.DataPath, manifest, subpath);
        if (module is not null)
            trace?.Invoke("[DEBUG] Found in main manifest: " + result);
        var packagedSubPack = false;
        if (!File.Exists(result) && module is not null && HotStartSubPacks() is not null)
        {
            foreach (var (name, bundles) in module.SubBundles)
            {
                trace?.Invoke(string.Format(CultureInfo.InvariantCulture, "[DEBUG] Checking subpack: {0}, contains {1} bundles", name, bundles.Count));
                if (!bundles.Contains(subpath))
                    continue;
                trace?.Invoke("[DEBUG] Found in subpack " + name + "!");
                var subPath = SearchSubFilePath(name, manifest, subpath);
                trace?.Invoke("[DEBUG] SearchSubFilePath returned: " + subPath);
                if (File.Exists(subPath))
                {
                    trace?.Invoke("[DEBUG] File EXISTS at: " + subPath);
                    result = subPath;
                    break;
                }
                trace?.Invoke("[DEBUG] File NOT FOUND at: " + subPath);
                if (AppConst.SubPackArr.Contains(name, StringComparison.Ordinal))
                {
                    result = GameConst.AppContentPath() + AppConst.SubPackName + "^" + name + "^" + manifest + "^" + subpath;
                    trace?.Invoke("[DEBUG] Using AppContentPath: " + result);
                    packagedSubPack = true;
                    break;
                }
                result = subPath;
            }
        }
        if (!packagedSubPack && !File.Exists(result))
            result = GameConst.AppContentPath() + manifest + "^" + subpath;
        if (trace is not null)
            Util.Log("SearchFilePath: " + result);
        return result;
    }

    // The lookup's trace lines go to the error log, but they report no fault: a stack trace taken
    // for each (as for real errors) made every bundle lookup cost milliseconds.
    private static void Trace(string text) => LogMgr.EngineConsole.Write(text, Engine.Logging.LogCategory.Error, stackTrace: "");

    /// <summary>The data-directory file of a sub-pack's bundle: "Game^" + sub-pack + "^" + manifest + "^" + bundle. Looks at no disk.</summary>
    public static string SearchSubFilePath(string subName, string manifest, string subpath) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}^{2}^{3}^{4}", GameConst.DataPath, AppConst.SubPackName, subName, manifest, subpath);

    /// <summary>The engine's own text for the packaged directory: <see cref="GameConst.AppContentPath"/> without its trailing "/".</summary>
    public static string StreamingPath => GameConst.AppContentPath().TrimEnd('/');

    /// <summary>"file:///" + path, unless the path lies in the packaged directory.</summary>
    public static string GetWWWPath(string path)
    {
        var result = path.Contains(StreamingPath, StringComparison.Ordinal) ? path : "file:///" + path;
        Util.Log("GetWWWPath: " + result);
        return result;
    }

    /// <summary>
    /// On Android, the path with the packaged directory written the way the bundle reader opens
    /// files inside the package (the package path + "!assets"). Elsewhere the packaged directory is a
    /// plain folder, and rewriting it would point at nothing, so the path is returned unchanged.
    /// </summary>
    public static string GetAPKPath(string path)
    {
        var result = QuietAPKPath(path);
        Util.Log("GetAPKPath: " + result);
        return result;
    }

    /// <summary><see cref="GetAPKPath"/> without its line.</summary>
    public static string QuietAPKPath(string path)
    {
        var platform = CoreWorld.Current?.Platform;
        return platform?.Platform == Engine.Platform.PlatformKind.Android
            ? path.Replace(StreamingPath, platform.ApplicationPath + "!assets", StringComparison.Ordinal)
            : path;
    }

    /// <summary>Whether the file (<paramref name="isFile"/>) or the directory exists.</summary>
    public static bool CheckFileExist(string path, bool isFile) => isFile ? File.Exists(path) : Directory.Exists(path);

    /// <summary>The whole file as text; the empty text when it cannot be opened.</summary>
    public static string LoadFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "";
        }
    }

    /// <summary>The whole file as bytes; null (and the reason in the error log) when it cannot be read.</summary>
    public static byte[]? LoadFileBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Util.LogError(e.Message);
            return null;
        }
    }

    // "ui/prefabs/a/b/c" → "ui/prefabs/a/b": the rest after the head, without every "/" + its last segment.
    private static string FolderOf(string name, string head)
    {
        var rest = name.Replace(head, "", StringComparison.Ordinal);
        var last = rest[(rest.LastIndexOf('/') + 1)..];
        rest = rest.Replace("/" + last, "", StringComparison.Ordinal);
        return head + rest;
    }
}
