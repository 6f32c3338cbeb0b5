/*
 * Checks that EarlierDataFolder.CarryOver brings the preferences of an earlier data folder into
 * the new one, and does so only when the new folder has no store yet. The two folders sit side by
 * side under a temporary root, as the lookup of the earlier folder expects.
 */
using Engine.Logging;
using Engine.Preferences;
using Xunit;

namespace App.Tests;

public sealed class EarlierDataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("carry-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Earlier => Path.Combine(_root, EarlierDataFolder.EarlierFolderName);

    private string Current => Path.Combine(_root, "qtrvn");

    [Fact]
    public void A_store_written_by_an_earlier_build_reads_back_in_the_new_folder()
    {
        var console = new EngineConsole();
        // The block closes the earlier store before the carry-over, so its file is complete and no
        // longer open.
        using (var earlier = PreferencesStore.Open(Path.Combine(Earlier, PreferencesStore.DefaultFileName), console))
        {
            earlier.SetInt("levelBestTime3", 42);
            earlier.Save();
        }

        Assert.True(EarlierDataFolder.CarryOver(Earlier, Current, console));

        using var current = PreferencesStore.Open(Path.Combine(Current, PreferencesStore.DefaultFileName), console);
        Assert.Equal(42, current.GetInt("levelBestTime3", 0));
        // No file with the ".carry" ending may stay behind beside the finished store.
        Assert.False(File.Exists(Path.Combine(Current, PreferencesStore.DefaultFileName + ".carry")));
    }

    [Theory]
    [InlineData(false)] // nothing earlier to carry
    [InlineData(true)]  // the new folder has its own store: never replaced
    public void The_new_store_is_never_replaced(bool earlierExists)
    {
        if (earlierExists)
            WriteFile(Path.Combine(Earlier, PreferencesStore.DefaultFileName), "earlier");
        WriteFile(Path.Combine(Current, PreferencesStore.DefaultFileName), "current");

        // False means nothing was carried, whether or not an earlier store exists.
        Assert.False(EarlierDataFolder.CarryOver(Earlier, Current, new EngineConsole()));

        Assert.Equal("current", File.ReadAllText(Path.Combine(Current, PreferencesStore.DefaultFileName)));
    }

    [Fact]
    public void The_earlier_folder_sits_beside_the_new_one()
    {
        // The trailing slash is the edge case: Path.GetDirectoryName would only strip it and
        // return the same folder, not its parent.
        Assert.Equal(Path.Combine(_root, "puzzle"), EarlierDataFolder.EarlierRootBeside(Current + "/"));
    }

    private static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
