namespace GRELK;

/// <summary>
/// Copies a staging folder over its target. Every file is written beside its place and renamed over
/// it, so a kill never leaves a half-written file; the manifests and the version files of the top
/// folder go last, so a folder whose manifest is new holds every new file.
/// </summary>
public static class FolderCopy
{
    private const string PartSuffix = ".copying";

    private static readonly string[] LastNames =
        [ServerLayout.ManifestFile, ServerLayout.VersionManagerVersionFile, ServerLayout.HotStartVersionFile];

    /// <summary>
    /// When <paramref name="source"/> does not exist, logs "CopyFolder is finish." and does nothing;
    /// otherwise makes <paramref name="target"/> and copies every file and sub-folder into it,
    /// replacing files of the same name.
    /// </summary>
    public static void CopyFolder(string source, string target)
    {
        if (!Directory.Exists(source))
        {
            LogMgr.Log("CopyFolder is finish.");
            return;
        }
        CopyInto(source, target, top: true);
    }

    private static void CopyInto(string source, string target, bool top)
    {
        Directory.CreateDirectory(target);
        var last = new List<string>();
        foreach (var file in Directory.GetFiles(source))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(PartSuffix, StringComparison.Ordinal))
                continue;
            if (top && Array.IndexOf(LastNames, name) >= 0)
            {
                last.Add(file);
                continue;
            }
            Replace(file, Path.Combine(target, name));
        }
        // The version manager's manifest folder goes after every other folder, before the top's last files.
        var folders = Directory.GetDirectories(source)
            .OrderBy(f => top && Path.GetFileName(f) == ServerLayout.VersionManagerFolder ? 1 : 0)
            .ThenBy(f => f, StringComparer.Ordinal);
        foreach (var folder in folders)
            CopyInto(folder, Path.Combine(target, Path.GetFileName(folder)), top: false);
        foreach (var name in LastNames)
        {
            var file = last.Find(f => Path.GetFileName(f) == name);
            if (file is not null)
                Replace(file, Path.Combine(target, name));
        }
    }

    /// <summary>Writes <paramref name="file"/> beside <paramref name="destination"/>, flushed, then renames it into place.</summary>
    public static void Replace(string file, string destination)
    {
        var part = destination + PartSuffix;
        using (var from = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var to = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            from.CopyTo(to);
            to.Flush(flushToDisk: true);
        }
        File.Move(part, destination, overwrite: true);
    }

    /// <summary>Writes <paramref name="bytes"/> beside <paramref name="destination"/>, flushed, then renames it into place.</summary>
    public static void WriteAtomically(string destination, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
        var part = destination + PartSuffix;
        using (var to = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            to.Write(bytes);
            to.Flush(flushToDisk: true);
        }
        File.Move(part, destination, overwrite: true);
    }
}
