using Engine.Logging;
using Engine.Preferences;

namespace App;

/// <summary>
/// Earlier builds kept the preferences (progress, best times, saved puzzles, cached pictures) under
/// "puzzle/" of local application data; the data folder is now the framework's. The store is carried
/// over once, so a player who updates keeps what they had.
/// </summary>
internal static class EarlierDataFolder
{
    public const string EarlierFolderName = "puzzle";

    /// <summary>Copies the earlier store into <paramref name="newRoot"/> when that has none yet; true when it did.</summary>
    public static bool CarryOver(string earlierRoot, string newRoot, EngineConsole console)
    {
        var from = Path.Combine(earlierRoot, PreferencesStore.DefaultFileName);
        var to = Path.Combine(newRoot, PreferencesStore.DefaultFileName);
        if (Path.GetFullPath(from) == Path.GetFullPath(to) || File.Exists(to) || !File.Exists(from))
            return false;
        var temporary = to + ".carry";
        try
        {
            Directory.CreateDirectory(newRoot);
            File.Copy(from, temporary, overwrite: true);
            // A journal left by an unclean close belongs with its store; it goes first so the store never lands without it.
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(from + suffix))
                    File.Copy(from + suffix, to + suffix, overwrite: true);
            }
            File.Move(temporary, to);
            console.Log($"Preferences carried over from {from}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            console.Warning($"Preferences of {from} not carried over: {e.Message}");
            return false;
        }
    }

    /// <summary>The earlier folder beside <paramref name="newRoot"/> (both under local application data).</summary>
    public static string EarlierRootBeside(string newRoot) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(newRoot)) ?? newRoot, EarlierFolderName);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next carry-over overwrites it.
        }
    }
}
