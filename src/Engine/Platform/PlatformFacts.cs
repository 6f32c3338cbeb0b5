using System.ComponentModel;
using System.Globalization;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Web;

namespace Engine.Platform;

/// <summary>
/// What the game may ask about the machine and the application: version and identifier, platform,
/// folders, language, memory, graphics device, screen and safe area, sleep time-out, quit, opening an
/// address and network reachability. Facts the host learns later (screen, graphics device) are set by it.
/// </summary>
public sealed class PlatformFacts
{
    private const string PackagedContentFolder = "StreamingAssets";

    private readonly EngineConsole _console;
    private readonly Func<Uri, bool>? _openAddressHandler;
    private readonly int? _systemMemoryOverride;
    private string _dataPath;
    private string _persistentDataPath;
    private string _packagedContentPath;
    private DeviceLanguage? _languageOverride;
    private Rect? _safeArea;
    private (int Left, int Top, int Right, int Bottom)? _safeAreaInset;

    public PlatformFacts(PlatformSettings? settings = null, EngineConsole? console = null)
    {
        settings ??= new PlatformSettings();
        _console = console ?? new EngineConsole();
        ProductName = settings.ProductName;
        Version = settings.Version;
        Identifier = settings.Identifier ?? "com." + settings.ProductName.ToLowerInvariant();
        Platform = settings.Platform ?? DetectPlatform();
        ApplicationPath = TrimEnd(Normalise(settings.ApplicationPath ?? AppContext.BaseDirectory));
        _packagedContentPath = TrimEnd(Normalise(settings.PackagedContentPath ?? ApplicationPath + "/" + PackagedContentFolder));
        var root = LocalApplicationData() + "/" + settings.ProductName.ToLowerInvariant();
        _dataPath = settings.DataPath is { } data ? WithEnd(Normalise(data)) : root + "/" + settings.Version + "/";
        _persistentDataPath = settings.PersistentDataPath is { } persistent
            ? TrimEnd(Normalise(persistent))
            : settings.DataPath is not null ? TrimEnd(_dataPath) : root;
        HasExplicitDataPath = settings.DataPath is not null || settings.PersistentDataPath is not null;
        _languageOverride = settings.Language;
        _systemMemoryOverride = settings.SystemMemoryMegabytes;
        _openAddressHandler = settings.OpenAddressHandler;
    }

    public string ProductName { get; }

    public string Version { get; }

    public string Identifier { get; }

    public PlatformKind Platform { get; }

    public bool IsMobile => Platform is PlatformKind.Android or PlatformKind.IPhone;

    /// <summary>True when the host chose the folders (a test or a --data-dir run) rather than the default rule.</summary>
    public bool HasExplicitDataPath { get; private set; }

    /// <summary>The folder of the executable, without a trailing "/".</summary>
    public string ApplicationPath { get; }

    /// <summary>The writable data folder of this application version, ending with "/".</summary>
    public string DataPath
    {
        get => _dataPath;
        set
        {
            _dataPath = WithEnd(Normalise(value));
            HasExplicitDataPath = true;
        }
    }

    /// <summary>The folder that outlives application versions, without a trailing "/".</summary>
    public string PersistentDataPath
    {
        get => _persistentDataPath;
        set
        {
            _persistentDataPath = TrimEnd(Normalise(value));
            HasExplicitDataPath = true;
        }
    }

    /// <summary>The content packaged with the application ("StreamingAssets" next to the executable), without a trailing "/".</summary>
    public string PackagedContentPath
    {
        get => _packagedContentPath;
        set => _packagedContentPath = TrimEnd(Normalise(value));
    }

    /// <summary>The device language: the override when set, else the operating system's culture.</summary>
    public DeviceLanguage Language
    {
        get => _languageOverride ?? DeviceLanguages.FromCulture(CultureInfo.CurrentUICulture);
        set => _languageOverride = value;
    }

    /// <summary>Goes back to the operating system's language.</summary>
    public void ClearLanguageOverride() => _languageOverride = null;

    /// <summary>Memory the game may use, in MB (the machine's memory, or the container's limit).</summary>
    public int SystemMemoryMegabytes =>
        _systemMemoryOverride ?? (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Name of the graphics device; the host sets it once its renderer is up.</summary>
    public string GraphicsDeviceName { get; set; } = "headless";

    public int ScreenWidth { get; private set; } = 1080;

    public int ScreenHeight { get; private set; } = 1920;

    /// <summary>The part of the screen not covered by notches or rounded corners, in pixels; the whole screen unless the host says otherwise.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? InsetArea();
        set
        {
            _safeArea = value;
            ScreenChanged?.Invoke();
        }
    }

    /// <summary>Seconds before the screen dims, or <see cref="Platform.SleepTimeout.Never"/> / <see cref="Platform.SleepTimeout.SystemSetting"/>. Hosts apply it.</summary>
    public int SleepTimeout { get; set; } = Engine.Platform.SleepTimeout.SystemSetting;

    /// <summary>True once something asked the application to quit; the host ends the frame loop.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Network reachability as the operating system reports it (and the offline setting overrides).</summary>
    public Reachability Reachability => ReachabilitySource?.Invoke() ?? Reachability.None;

    /// <summary>Raised when the screen size or safe area changes.</summary>
    public event Action? ScreenChanged;

    /// <summary>Raised once, when quitting is first requested.</summary>
    public event Action? QuitRequested;

    internal Func<Reachability>? ReachabilitySource { get; set; }

    /// <summary>The host reports the screen (window) size in pixels.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            _console.Warning($"Platform: a screen size of {width} x {height} was ignored.");
            return;
        }
        if (width == ScreenWidth && height == ScreenHeight)
            return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenChanged?.Invoke();
    }

    /// <summary>
    /// Pixels kept clear at the left, top, right and bottom of the screen, as a notch or rounded
    /// corners would; the safe area follows the screen's size with them. A safe area set outright wins.
    /// </summary>
    public (int Left, int Top, int Right, int Bottom)? SafeAreaInset
    {
        get => _safeAreaInset;
        set
        {
            _safeAreaInset = value;
            ScreenChanged?.Invoke();
        }
    }

    // Origin bottom-left, as screen pixels are; an inset wider than the screen leaves an empty area.
    private Rect InsetArea()
    {
        if (_safeAreaInset is not var (left, top, right, bottom))
            return new Rect(0, 0, ScreenWidth, ScreenHeight);
        var width = Math.Max(0, ScreenWidth - left - right);
        var height = Math.Max(0, ScreenHeight - top - bottom);
        return new Rect(Math.Min(left, ScreenWidth), Math.Min(bottom, ScreenHeight), width, height);
    }

    /// <summary>Goes back to a safe area covering the whole screen.</summary>
    public void ClearSafeArea()
    {
        _safeArea = null;
        ScreenChanged?.Invoke();
    }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void RequestQuit()
    {
        if (IsQuitRequested)
            return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>
    /// Opens a web or mail address with the operating system. Anything else (a file, a program, a
    /// text that is no address) is refused with a log line. Returns whether it was handed over.
    /// </summary>
    public bool OpenAddress(string? address)
    {
        if (!AddressOpener.TryParse(address, out var uri, out var reason))
        {
            _console.Warning($"Platform: the address '{address}' was not opened: {reason}.");
            return false;
        }
        try
        {
            return _openAddressHandler is not null ? _openAddressHandler(uri) : AddressOpener.Launch(uri, Platform);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _console.Warning($"Platform: the address '{uri.AbsoluteUri}' could not be opened ({e.Message}).");
            return false;
        }
    }

    private static PlatformKind DetectPlatform() =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows
        : OperatingSystem.IsMacOS() ? PlatformKind.Mac
        : OperatingSystem.IsAndroid() ? PlatformKind.Android
        : OperatingSystem.IsIOS() ? PlatformKind.IPhone
        : PlatformKind.Linux;

    private static string LocalApplicationData()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // Without a home folder (a bare service account) the temporary folder is the one writable place left.
        return TrimEnd(Normalise(string.IsNullOrEmpty(folder) ? Path.GetTempPath() : folder));
    }

    private static string Normalise(string path) => path.Replace('\\', '/');

    private static string TrimEnd(string path) => path.Length > 1 ? path.TrimEnd('/') : path;

    private static string WithEnd(string path) => path.EndsWith('/') ? path : path + "/";
}
