using System.Globalization;

namespace GRELK;

/// <summary>The hot start's "resVersion.ver": the resource version as decimal text, nothing else.</summary>
public static class ResVersionFile
{
    /// <summary>The version in <paramref name="text"/> (culture "en"); a text that is no number gives <paramref name="fallback"/>.</summary>
    public static int Read(string text, int fallback) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.GetCultureInfo("en"), out var version) ? version : fallback;

    public static string Write(int version) => version.ToString(CultureInfo.InvariantCulture);
}
