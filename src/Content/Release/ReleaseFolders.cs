using System.Globalization;
using GRELK;

namespace Content.Release;

/// <summary>The complete releases in a releases folder: folders named by a resource version that hold "version.json".</summary>
public static class ReleaseFolders
{
    /// <summary>The newest complete release (highest "resVer"), or null when there is none.</summary>
    public static (string Folder, int ResVer)? Newest(string releases)
    {
        if (!Directory.Exists(releases))
            return null;
        (string, int)? newest = null;
        foreach (var folder in Directory.EnumerateDirectories(releases))
        {
            var name = Path.GetFileName(folder);
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                continue;
            var description = ReadDescription(folder);
            if (description is null)
                continue;
            if (newest is null || description.resVer > newest.Value.Item2)
                newest = (folder, description.resVer);
        }
        return newest;
    }

    /// <summary>The release's "version.json", or null when it is missing or unreadable.</summary>
    public static VersionDescription? ReadDescription(string folder)
    {
        try
        {
            return VersionDescription.Parse(File.ReadAllText(Path.Combine(folder, ServerLayout.VersionFile)), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
