/*
 * Packs a tree holding one awkward item at a time and checks what ZipHelper.Zip returns, reports
 * and stores. The base class constructor runs first: it makes the tree and installs a console
 * whose lines land in Errors, while RecordingCallbacks collects the items left out and the final
 * result. Links and pipes met inside a folder are skipped and packing still succeeds; a pipe
 * listed by itself, or a file that cannot be read, makes it return false.
 */
using Engine.Logging;
using Game.catalogue;
using ICSharpCode.SharpZipLib.Zip;

namespace Game.Tests.catalogue;

/// <summary>Folders to pack that hold links, loops, named pipes and files that cannot be read.</summary>
[Collection(nameof(ZipHelper))]
public sealed class ZipPackingHazardTests : ZipLogCapture
{
    public ZipPackingHazardTests()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("needs Unix symbolic links and named pipes");
    }

    /// <summary>
    /// The first value is a path below the packed folder; the second names the test case and also
    /// selects the branch that creates the item.
    /// </summary>
    public static TheoryData<string, string> Hazards => new()
    {
        { "loop", "folder link back to the top" },
        { "sub/up", "folder link to its parent" },
        { "outside", "folder link out of the tree" },
        { "sub/readme-link.txt", "file link" },
        { "dangling.txt", "link to nothing" },
        { "pipe.fifo", "named pipe" },
    };

    [Theory]
    [MemberData(nameof(Hazards))]
    public void Links_and_special_files_are_left_out_and_reported(string relative, string what)
    {
        var path = Path.Combine(Folder.Source, relative);
        switch (what)
        {
            case "named pipe":
                ZipTestFolder.Run("mkfifo", Folder.Root, path);
                break;
            case "folder link back to the top":
                File.CreateSymbolicLink(path, Folder.Source);
                break;
            case "folder link to its parent":
                // A relative link target counts from the link's own folder, so .. inside pack/sub
                // leads back to pack.
                File.CreateSymbolicLink(path, "..");
                break;
            case "folder link out of the tree":
                File.CreateSymbolicLink(path, "/usr");
                break;
            case "file link":
                File.CreateSymbolicLink(path, "../readme.txt");
                break;
            default:
                File.CreateSymbolicLink(path, "nowhere");
                break;
        }
        // The archive lies beside the packed folder, not in it, so it cannot become one of its own
        // entries.
        var archive = Folder.PathOf("out.zip");
        var cb = new RecordingCallbacks();
        Assert.True(ZipHelper.Zip([Folder.Source], archive, null, cb));
        Assert.Equal([true], cb.Finished);
        Assert.Equal(path, Assert.Single(cb.LeftOut).Path);
        var error = Assert.Single(Errors);
        Assert.Contains(relative, error, StringComparison.Ordinal);
        Assert.Contains("left out", error, StringComparison.Ordinal);
        using var zip = new ZipFile(archive);
        // Eight is the untouched tree: four files plus the folders pack, sub, deeper and empty. A
        // followed link would add entries and raise the count.
        Assert.Equal(8, zip.Count);
        Assert.DoesNotContain(zip.Cast<ZipEntry>(), e => e.Name.Contains(Path.GetFileName(relative), StringComparison.Ordinal));
    }

    [Fact]
    public void A_named_pipe_listed_at_the_top_fails_at_once()
    {
        var pipe = Folder.PathOf("pipe");
        ZipTestFolder.Run("mkfifo", Folder.Root, pipe);
        var cb = new RecordingCallbacks();
        // Opening a pipe that has no writer blocks, so it has to be refused before any open;
        // otherwise this call would hang.
        Assert.False(ZipHelper.Zip([pipe], Folder.PathOf("out.zip"), null, cb));
        Assert.Equal(pipe, Assert.Single(cb.LeftOut).Path);
        Assert.Contains("not a regular file", Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_reported_and_fails_the_packing()
    {
        var locked = Path.Combine(Folder.Source, "sub", "locked.bin");
        File.WriteAllText(locked, "private");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(locked, UnixFileMode.None);
        // The probe must come after the mode change. And binds tighter than or, so root skips
        // outright and another user skips only if the file can still be read.
        if (Environment.UserName == "root" || File.Exists(locked) && CanRead(locked))
            Assert.Skip("this user reads files whatever their mode (root); the case needs an unprivileged user");
        var archive = Folder.PathOf("out.zip");
        var cb = new RecordingCallbacks();
        Assert.False(ZipHelper.Zip([Folder.Source], archive, null, cb));
        Assert.Equal(locked, Assert.Single(cb.LeftOut).Path);
        using var zip = new ZipFile(archive);
        // The result is false, yet the archive is still written with the eight readable entries.
        Assert.Equal(8, zip.Count);
    }

    [Fact]
    public void A_regular_file_whose_read_fails_is_reported_and_fails_the_packing()
    {
        // The kernel refuses to read this regular file at offset 0, whoever asks.
        const string unreadable = "/proc/self/mem";
        if (!File.Exists(unreadable))
            Assert.Skip("needs Linux's /proc");
        var cb = new RecordingCallbacks();
        // The good folder comes first in the list, so the failing read is met with other items
        // already listed for packing.
        Assert.False(ZipHelper.Zip([Folder.Source, unreadable], Folder.PathOf("out.zip"), null, cb));
        Assert.Equal([false], cb.Finished);
        Assert.Equal(unreadable, Assert.Single(cb.LeftOut).Path);
        Assert.Contains(Errors, e => e.StartsWith("[ZipUtility.ZipFile]: ", StringComparison.Ordinal));
    }

    private static bool CanRead(string path)
    {
        try
        {
            // Only a denied access counts as unreadable; another failure, such as a missing file,
            // goes up to the test.
            File.ReadAllBytes(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
