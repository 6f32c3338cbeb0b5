namespace GRELK;

/// <summary>
/// Moves a staged update over the data folder so that a kill at any moment leaves a release that
/// loads. Every file is written to a temporary name and renamed into place (a rename replaces a
/// file whole); the staged version file is written last and marks the staging folder complete;
/// the move takes every other file first, then "files.txt", then the version file, so the data
/// folder names the new release only once all of it is there. A start that finds a complete
/// staging folder finishes the move before anything is loaded; an incomplete one is dropped and
/// the update runs again.
/// </summary>
public static class StagingSwap
{
    /// <summary>Suffix of a file being written; never taken for the file itself.</summary>
    public const string PartialSuffix = ".partial";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> whole or not at all, creating its folder.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var partial = path + PartialSuffix;
        using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            stream.Write(bytes);
            // On the disk before the rename, so a power cut cannot leave a renamed empty file.
            stream.Flush(flushToDisk: true);
        }
        File.Move(partial, path, overwrite: true);
    }

    public static void WriteAtomically(string path, string text) => WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>True when the staging folder of <paramref name="dataPath"/> holds a whole update (its version file is there).</summary>
    public static bool IsComplete(string dataPath) => File.Exists(StagingPath(dataPath) + ServerLayout.HotStartVersionFile);

    public static string StagingPath(string dataPath) => dataPath + ServerLayout.StagingDir;

    /// <summary>
    /// Moves every staged file over the data folder: the resource files, then "files.txt", then
    /// "resVersion.ver"; then removes the staging folder. Safe to run again after a kill at any point.
    /// <paramref name="moved"/> hears each file moved (its path below the data folder).
    /// </summary>
    public static int Apply(string dataPath, Action<string>? moved = null)
    {
        var staging = StagingPath(dataPath);
        if (!Directory.Exists(staging))
            return 0;
        var count = 0;
        var last = new[] { ServerLayout.ManifestFile, ServerLayout.HotStartVersionFile };
        foreach (var file in Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories).ToList())
        {
            var relative = Path.GetRelativePath(staging, file).Replace('\\', '/');
            if (relative.EndsWith(PartialSuffix, StringComparison.Ordinal) || Array.IndexOf(last, relative) >= 0)
                continue;
            MoveInto(dataPath, staging, relative);
            moved?.Invoke(relative);
            count++;
        }
        foreach (var relative in last)
        {
            if (!File.Exists(staging + relative))
                continue;
            MoveInto(dataPath, staging, relative);
            moved?.Invoke(relative);
            count++;
        }
        Directory.Delete(staging, recursive: true);
        return count;
    }

    /// <summary>
    /// At start, before anything loads: finishes a complete staged update (true), or drops an
    /// incomplete one so that the update runs again (false).
    /// </summary>
    public static bool Recover(string dataPath, Action<string> log)
    {
        var staging = StagingPath(dataPath);
        if (!Directory.Exists(staging))
            return false;
        if (IsComplete(dataPath))
        {
            var count = Apply(dataPath);
            log($"An interrupted update was finished: {count} files moved into the data folder.");
            return true;
        }
        Directory.Delete(staging, recursive: true);
        log("An unfinished update download was dropped; it starts again.");
        return false;
    }

    private static void MoveInto(string dataPath, string staging, string relative)
    {
        var target = dataPath + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Move(staging + relative, target, overwrite: true);
    }
}
