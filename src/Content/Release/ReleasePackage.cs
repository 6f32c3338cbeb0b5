using System.Globalization;

namespace Content.Release;

/// <summary>A numbered sub-package to publish: the files of <see cref="Folder"/> packed into one archive.</summary>
public sealed record ReleasePackage(int Id, int Type, string Folder)
{
    /// <summary>"ID:TYPE=FOLDER", TYPE 1 (before the game starts) or 2 (in the background); null when malformed.</summary>
    public static ReleasePackage? Parse(string argument)
    {
        var colon = argument.IndexOf(':', StringComparison.Ordinal);
        var equals = argument.IndexOf('=', StringComparison.Ordinal);
        if (colon <= 0 || equals <= colon + 1 || equals == argument.Length - 1)
            return null;
        if (!int.TryParse(argument[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0
            || !int.TryParse(argument[(colon + 1)..equals], NumberStyles.None, CultureInfo.InvariantCulture, out var type) || type is not (1 or 2))
            return null;
        return new ReleasePackage(id, type, argument[(equals + 1)..]);
    }
}
