using System.Globalization;

namespace GRELK;

/// <summary>
/// The version manager's "resversion.ver": "{application version},{resource version}" on one line.
/// Anything unreadable, or written by another application version, counts as version 1000.
/// </summary>
public static class AppResVersionFile
{
    public const int Floor = 1000;

    public static string Write(string appVersion, int resVersion) =>
        string.Format(CultureInfo.InvariantCulture, "{0},{1}", appVersion, resVersion);

    /// <param name="text">the file's text, or null when there is no file.</param>
    /// <param name="logError">receives the error message of a second field that is no number.</param>
    public static int Read(string? text, string appVersion, Action<string>? logError = null)
    {
        if (text is null)
            return Floor;
        var fields = text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Split(',');
        if (fields.Length < 2 || fields[0] != appVersion)
            return Floor;
        if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var version))
        {
            logError?.Invoke($"resversion.ver: '{fields[1]}' is not a resource version");
            return Floor;
        }
        return Math.Max(version, Floor);
    }
}
