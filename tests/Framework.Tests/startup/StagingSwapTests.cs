/*
 * Works on a real temporary data folder with a staging folder inside it, and checks what
 * StagingSwap leaves on disk. Apply moves staged files over the data folder with the manifest and
 * then the version last, so a move that is cut short never shows the new version over old files.
 * Recover, run at the next start, either finishes such a move or drops the staged files.
 */
using GRELK;

namespace Framework.Tests.startup;

/// <summary>The move of a staged update over the data folder and its recovery after a kill.</summary>
public sealed class StagingSwapTests : IDisposable
{
    /// <summary>
    /// Ends in a slash because the tests build paths by plain concatenation.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("swap-").FullName + "/";

    private string Staging => _data + ServerLayout.StagingDir;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private void Stage(params (string Relative, string Text)[] files)
    {
        foreach (var (relative, text) in files)
            StagingSwap.WriteAtomically(Staging + relative, text);
    }

    [Fact]
    public void Apply_moves_the_resource_files_first_then_the_manifest_then_the_version_and_removes_staging()
    {
        File.WriteAllText(_data + "files.txt", "old manifest");
        File.WriteAllText(_data + "Lobby^a.kb", "old a");
        Stage(("files.txt", "new manifest"), ("Lobby^a.kb", "new a"), ("Game/p/Lobby^b.kb", "new b"), ("resVersion.ver", "1001"));
        var order = new List<string>();

        StagingSwap.Apply(_data, order.Add);

        // Only the last two places are fixed. The resource files may move in either order, so they
        // are sorted before they are compared.
        Assert.Equal(["files.txt", "resVersion.ver"], order[^2..]);
        Assert.Equal(["Game/p/Lobby^b.kb", "Lobby^a.kb"], order[..^2].Order());
        Assert.Equal(("new manifest", "new a", "new b", "1001"), (File.ReadAllText(_data + "files.txt"), File.ReadAllText(_data + "Lobby^a.kb"), File.ReadAllText(_data + "Game/p/Lobby^b.kb"), File.ReadAllText(_data + "resVersion.ver")));
        Assert.False(Directory.Exists(Staging));
    }

    [Fact]
    public void A_complete_staging_folder_left_by_a_kill_half_way_through_the_move_is_finished_at_the_next_start()
    {
        File.WriteAllText(_data + "files.txt", "old manifest");
        // The manifest and the version file are both staged, so the update counts as complete even
        // though one resource file has already left the folder.
        Stage(("Lobby^a.kb", "new a"), ("files.txt", "new manifest"), ("resVersion.ver", "1001"));
        // The kill came after the first file had moved.
        File.Move(Staging + "Lobby^a.kb", _data + "Lobby^a.kb");
        var log = new List<string>();

        Assert.True(StagingSwap.Recover(_data, log.Add));

        Assert.Equal(("new a", "new manifest", "1001"), (File.ReadAllText(_data + "Lobby^a.kb"), File.ReadAllText(_data + "files.txt"), File.ReadAllText(_data + "resVersion.ver")));
        Assert.False(Directory.Exists(Staging));
        Assert.Single(log);
    }

    [Fact]
    public void An_incomplete_staging_folder_is_dropped_and_the_data_folder_is_left_as_it_was()
    {
        File.WriteAllText(_data + "Lobby^a.kb", "old a");
        // No version file is staged and a partial file is left over, so the download never
        // finished. Nothing from it may reach the data folder, not even the files that are whole.
        Stage(("Lobby^a.kb", "new a"), ("files.txt", "new manifest"));
        File.WriteAllText(Staging + "Lobby^c.kb" + StagingSwap.PartialSuffix, "half");
        var log = new List<string>();

        Assert.False(StagingSwap.Recover(_data, log.Add));

        Assert.Equal("old a", File.ReadAllText(_data + "Lobby^a.kb"));
        Assert.False(File.Exists(_data + "files.txt"));
        Assert.False(Directory.Exists(Staging));
        Assert.Equal(["An unfinished update download was dropped; it starts again."], log);
    }

    [Fact]
    public void Without_a_staging_folder_recovery_does_nothing()
    {
        var log = new List<string>();
        Assert.False(StagingSwap.Recover(_data, log.Add));
        Assert.Empty(log);
    }

    [Fact]
    public void An_atomic_write_leaves_no_partial_file_and_replaces_the_old_content_whole()
    {
        File.WriteAllText(_data + "x.ver", "a much longer old text");
        StagingSwap.WriteAtomically(_data + "x.ver", "1");
        Assert.Equal("1", File.ReadAllText(_data + "x.ver"));
        // The test folder holds nothing else, so a temporary file left behind by the write would
        // appear in this list. The shorter new text also shows that no tail of the old one
        // remains.
        Assert.Equal(["x.ver"], Directory.GetFiles(_data).Select(Path.GetFileName));
    }
}
