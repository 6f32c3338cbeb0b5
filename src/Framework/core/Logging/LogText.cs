using System.Globalization;

namespace GRELK;

/// <summary>Fills numbered placeholders without ever throwing: a log call must not take its caller down.</summary>
internal static class LogText
{
    /// <summary>The text with {0}, {1}, … filled; the text unchanged when there is nothing to fill it with.</summary>
    public static string Format(string? format, object?[]? args)
    {
        format ??= "";
        if (args is null || args.Length == 0)
            return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A placeholder with no argument, or a stray brace: keep everything so nothing is lost.
            return format + " [" + string.Join(", ", args) + "]";
        }
    }
}
