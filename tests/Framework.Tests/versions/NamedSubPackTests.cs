/*
 * Runs named sub-pack downloads from end to end against a local server. ServePack puts a pack and
 * its files.txt on the server, DownSubPack starts the download, and frames are then run until
 * SubPackReady or an error shows that it has ended. The tests look at the data folder, the
 * server's request counts and the logged errors. They cover a normal download, a short file, a
 * missing list, and names that point outside their folder.
 */
using System.Text;
using GRELK;

namespace Framework.Tests.versions;

public sealed class NamedSubPackTests
{
    private static readonly byte[] First = VersionTestSet.Bytes("first file of the pack");
    private static readonly byte[] Second = VersionTestSet.Bytes("second");

    /// <summary>
    /// Writes the files below Game/name on the server, and a files.txt with one "file|md5|length"
    /// line for each. Hash and length come from the same bytes that are served, so a list made here
    /// matches its files unless a test alters the answer or the list.
    /// </summary>
    private static void ServePack(VersionTestSet set, string name, params (string File, byte[] Bytes)[] files)
    {
        var folder = Path.Combine(set.ServerDir, "Game", name);
        var list = new StringBuilder();
        foreach (var (file, bytes) in files)
        {
            var path = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            list.Append(file).Append('|').Append(VersionTestSet.Md5(bytes)).Append('|').Append(bytes.Length).Append('\n');
        }
        // Needed when no files are given: the loop then creates no folder, and writing the list
        // would fail.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "files.txt"), list.ToString());
    }

    [Fact]
    public void A_named_sub_pack_is_fetched_file_by_file_staged_copied_and_handed_to_the_load_module()
    {
        using var set = new VersionTestSet();
        ServePack(set, "Extra", ("Lobby^a.kb", First), ("sub/Lobby^b.kb", Second));
        var manager = set.Add();
        var progress = new List<string>();
        // Registered before DownSubPack, so the first progress event cannot be missed.
        CoreEntry.gEventMgr.AddListener(GameEvent.SubPackPross, (_, p) => progress.Add(p!.stringParameter));
        var ready = new List<string>();
        manager.SubPackReady += ready.Add;
        set.Frames();

        manager.DownSubPack("Extra");
        set.FramesUntil(() => ready.Count == 1);
        set.Frames(2);

        Assert.Equal(First, File.ReadAllBytes(set.DataDir + "Game/Extra/Lobby^a.kb"));
        Assert.Equal(Second, File.ReadAllBytes(set.DataDir + "Game/Extra/sub/Lobby^b.kb"));
        // The staging folder of this pack must be gone once its files are in place.
        Assert.False(Directory.Exists(set.DataDir + "DirSubVersion/Game/Extra"));
        var total = First.Length + Second.Length;
        // Each event reads "name|bytes so far|total". The bytes add up, so the first event carries
        // the length of the first file and the second the length of both, which equals the total.
        Assert.Equal([$"Extra|{First.Length}|{total}", $"Extra|{total}|{total}"], progress);
        Assert.Equal(total, manager.subProssDic["Extra"].curPro);
        // The request for a file carries the MD5 from its list line as "ver". The list has a "ver"
        // too, but only its presence is checked.
        Assert.Contains(set.Server.Log, l => l == "Game/Extra/Lobby^a.kb?ver=" + VersionTestSet.Md5(First));
        Assert.Contains(set.Server.Log, l => l.StartsWith("Game/Extra/files.txt?ver=", StringComparison.Ordinal));
        // One ResUpdating for each of the two files and no other state: the success states of a
        // full resource update are not raised for a named sub-pack.
        Assert.Equal([EVersionState.ResUpdating, EVersionState.ResUpdating], set.States);
    }

    [Fact]
    public void A_file_of_the_wrong_size_is_fetched_again_after_the_pause()
    {
        using var set = new VersionTestSet();
        ServePack(set, "Extra", ("Lobby^a.kb", First));
        var answered = false;
        // Only the first request for the file gets the four-byte body. Every other request returns
        // false, and the server then serves it from the folder.
        set.Server.Answer = async (context, path) =>
        {
            if (path != "Game/Extra/Lobby^a.kb" || answered)
                return false;
            answered = true;
            // No content length is set, so the transfer ends normally, and only the size in the
            // list shows that the body is short.
            await context.Response.Body.WriteAsync(First.AsMemory(0, 4));
            return true;
        };
        var manager = set.Add();
        var ready = false;
        manager.SubPackReady += _ => ready = true;
        manager.DownSubPack("Extra");
        set.FramesUntil(() => set.Server.Count("Game/Extra/Lobby^a.kb") == 1);
        set.Settle();
        // The short body has arrived by now, but the pack must not be reported as ready with it.
        Assert.False(ready);

        set.FramesUntil(() => ready, pause: 0.5f);

        Assert.Equal(2, set.Server.Count("Game/Extra/Lobby^a.kb"));
        Assert.Equal(First, File.ReadAllBytes(set.DataDir + "Game/Extra/Lobby^a.kb"));
    }

    [Fact]
    public void A_list_that_cannot_be_fetched_is_tried_four_times_then_the_sub_pack_is_given_up()
    {
        using var set = new VersionTestSet();
        var manager = set.Add();
        manager.DownSubPack("Missing");

        // No pack was put on the server under this name, so each request for its list is answered
        // with 404.
        set.FramesUntil(() => set.Errors.Any(e => e.Contains("the sub-pack Missing is not downloaded", StringComparison.Ordinal)));

        // The first try and three more. After that the pack is given up and no folder is left in
        // the data folder.
        Assert.Equal(4, set.Server.Count("Game/Missing/files.txt"));
        Assert.False(Directory.Exists(set.DataDir + "Game/Missing"));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    public void A_sub_pack_name_that_is_no_single_folder_is_refused(string name)
    {
        using var set = new VersionTestSet();
        var manager = set.Add();
        manager.DownSubPack(name);
        set.Settle(20);

        // Zero requests show that the name is refused before anything is sent, not after a failed
        // fetch.
        Assert.Equal(0, set.Server.Total);
        Assert.Contains("sub-pack name refused: " + name, set.Errors);
    }

    [Fact]
    public void A_list_line_naming_a_file_outside_the_pack_is_left_out()
    {
        using var set = new VersionTestSet();
        ServePack(set, "Extra", ("Lobby^a.kb", First));
        // Seen from Game/Extra, "../../escape.kb" lands in the data folder itself, which is the
        // first place checked below; the second is one level lower.
        File.AppendAllText(Path.Combine(set.ServerDir, "Game/Extra/files.txt"), "../../escape.kb|00|3\n");
        var manager = set.Add();
        var ready = false;
        manager.SubPackReady += _ => ready = true;
        manager.DownSubPack("Extra");

        // One refused line does not stop the pack: the good file still completes it.
        set.FramesUntil(() => ready);

        Assert.False(File.Exists(set.DataDir + "escape.kb"));
        Assert.False(File.Exists(set.DataDir + "Game/escape.kb"));
        Assert.Contains(set.Errors, e => e.Contains("line '../../escape.kb|00|3' refused", StringComparison.Ordinal));
    }
}
