using System.Text.RegularExpressions;

namespace GRELK;

/// <summary>
/// Picks the render resolution and shader level of detail from the machine's memory, keeps the
/// player's picture-quality choice in the preferences store and announces changes of it.
/// On desktop the resolution is the size the scene is drawn at inside the window (scaled up to the
/// window), and the full-screen flag is only recorded: the window goes full screen only when the
/// player asks for it.
/// </summary>
public sealed class SettingManager
{
    public const string PicSettingKey = "PicSetting";

    private static SettingManager? _instance;

    public int ScreenWidth = 1136;
    public int ScreenHeight = 640;

    static SettingManager() => CoreWorld.Changed += static () => _instance = null;

    private SettingManager()
    {
    }

    /// <summary>A per-device quality rule (none are defined).</summary>
    public delegate int MatchDeviceQuality(int type, string param);

    public static SettingManager Instance => _instance ??= new SettingManager();

    /// <summary>The player's picture-quality choice; 2 when never chosen. Setting it always announces GE_SETTING_CHANGE.</summary>
    public int PicSetting
    {
        get => CoreWorld.Required.Preferences.GetInt(PicSettingKey, 2);
        set
        {
            var prefs = CoreWorld.Required.Preferences;
            prefs.SetInt(PicSettingKey, value);
            // A choice the player made must outlive a crash, so it is committed at once.
            prefs.Save();
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_SETTING_CHANGE, new EventParameter { intParameter = value });
        }
    }

    /// <summary>3 above 2100 MB of memory, 2 above 1666 MB, else 1.</summary>
    public int GetPhoneQuality()
    {
        var world = CoreWorld.Required;
        var memory = world.Platform.SystemMemoryMegabytes;
        var quality = memory > 2100 ? (int)EnumPic.HEIGHT : memory > 1666 ? (int)EnumPic.MID : (int)EnumPic.LOW;
        GraphicMatching((world.Platform.GraphicsDeviceName ?? "").ToLowerInvariant().Trim());
        world.Console.Log("phone qua:" + quality);
        return quality;
    }

    public void SetScreenResolution()
    {
        var world = CoreWorld.Required;
        var quality = GetPhoneQuality();
        ScreenWidth = world.Platform.ScreenWidth;
        ScreenHeight = world.Platform.ScreenHeight;
        if (quality == (int)EnumPic.LOW)
        {
            setDesignContentScale(0);
            world.Graphics.MaximumLod = 500;
        }
        else
        {
            world.Graphics.SetResolution(ScreenWidth, ScreenHeight, true);
            world.Graphics.MaximumLod = 1000;
        }
    }

    /// <summary>Level 0 draws at 75 % of the stored size (rounded up); any other level at the stored size.</summary>
    public void setDesignContentScale(int level)
    {
        var graphics = CoreWorld.Required.Graphics;
        if (level == 0)
            graphics.SetResolution((int)Math.Ceiling(ScreenWidth * 0.75), (int)Math.Ceiling(ScreenHeight * 0.75), true);
        else
            graphics.SetResolution(ScreenWidth, ScreenHeight, true);
    }

    /// <summary>Logs the model of an Adreno or Mali graphics device; the answer is 3 whatever the name.</summary>
    public int GraphicMatching(string graphicsDeviceName)
    {
        graphicsDeviceName ??= "";
        string? vendor = null;
        foreach (var word in Vendors)
        {
            if (graphicsDeviceName.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                vendor = word;
                break;
            }
        }
        if (vendor is null)
            return 3;
        var pattern = "(.*?[^a-zA-Z]|^)(" + vendor.ToLowerInvariant() + @")([^a-zA-Z].*?[\D]|[^a-zA-Z0-9]{0,1})(?<ID>\d{3})([\D].*|$)";
        try
        {
            var match = Regex.Match(graphicsDeviceName, pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));
            if (match.Success)
                LogMgr.Log("GPU型号1:{0}", vendor + match.Groups["ID"].Value);
        }
        catch (RegexMatchTimeoutException)
        {
            // A name built to make the pattern crawl just goes unlogged.
        }
        return 3;
    }

    public int deviceModelMatching(string devicename) => 3;

    public int GetDeviceQuality(int type, string param) => 0;

    private static readonly string[] Vendors = ["Adreno", "Mali"];
}
