/*
 * Checks FileKinds.Of and RealPath against real entries on disk, not a fake file system. xUnit
 * makes a new instance for each case, so each one works in its own temporary root, which Dispose
 * deletes with all its contents. The theory builds the same tree for each row of Cases, then
 * compares the kind and the resolved path of one entry in it. The second test uses links that lead
 * out of a folder and back into it to check containment.
 */
using Engine.Platform;
using Tests.Shared;

namespace Engine.Tests.Platform;

/// <summary>File kinds and real paths as the file system has them: links, loops, pipes, devices.</summary>
public sealed class FileKindsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("file-kinds-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Each row holds a path, its expected kind and its expected real path, relative to the root
    /// unless rooted. A null real path means that the path cannot be resolved. Missing entries
    /// still have a real path, even below a regular file.
    /// </summary>
    public static TheoryData<string, FileKind, string?> Cases()
    {
        var data = new TheoryData<string, FileKind, string?>
        {
            { "file.txt", FileKind.Regular, "file.txt" },
            { "folder", FileKind.Directory, "folder" },
            { "missing", FileKind.Missing, "missing" },
            { "folder/missing/deeper", FileKind.Missing, "folder/missing/deeper" },
            { "file.txt/below", FileKind.Missing, "file.txt/below" },
        };
        if (!OperatingSystem.IsWindows())
        {
            data.Add("link-to-file", FileKind.SymbolicLink, "file.txt");
            data.Add("link-to-folder/inner.txt", FileKind.Regular, "folder/inner.txt");
            data.Add("link-to-link", FileKind.SymbolicLink, "file.txt");
            // The link "up" holds "..", which counts from the folder that contains it, so
            // folder/up/file.txt resolves to file.txt in the root.
            data.Add("folder/up/file.txt", FileKind.Regular, "file.txt");
            data.Add("dangling", FileKind.SymbolicLink, "nowhere");
            // loop-a and loop-b point at each other, so no real path exists; the kind is still
            // readable because the last link is not followed.
            data.Add("loop-a", FileKind.SymbolicLink, null);
            data.Add("pipe", FileKind.NamedPipe, "pipe");
            data.Add("/dev/null", FileKind.Device, "/dev/null");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Kinds_are_read_without_following_the_last_link_and_real_paths_follow_every_link(string relative, FileKind kind, string? real)
    {
        File.WriteAllText(Path.Combine(_root, "file.txt"), "x");
        Directory.CreateDirectory(Path.Combine(_root, "folder"));
        File.WriteAllText(Path.Combine(_root, "folder", "inner.txt"), "y");
        if (!OperatingSystem.IsWindows())
        {
            File.CreateSymbolicLink(Path.Combine(_root, "link-to-file"), "file.txt");
            File.CreateSymbolicLink(Path.Combine(_root, "link-to-folder"), Path.Combine(_root, "folder"));
            File.CreateSymbolicLink(Path.Combine(_root, "link-to-link"), "link-to-file");
            File.CreateSymbolicLink(Path.Combine(_root, "folder", "up"), "..");
            File.CreateSymbolicLink(Path.Combine(_root, "dangling"), "nowhere");
            File.CreateSymbolicLink(Path.Combine(_root, "loop-a"), "loop-b");
            File.CreateSymbolicLink(Path.Combine(_root, "loop-b"), "loop-a");
            HostileFiles.Fifo(Path.Combine(_root, "pipe"));
        }
        var path = Path.IsPathRooted(relative) ? relative : Path.Combine(_root, relative);
        // The temporary folder may itself lie behind a link, so expected paths are built on the
        // resolved root.
        var realRoot = RealPath.Of(_root)!;
        Assert.Equal(kind, FileKinds.Of(path));
        var expected = real is null ? null : Path.IsPathRooted(real) ? real : Path.Combine(realRoot, real);
        Assert.Equal(expected, RealPath.Of(path));
    }

    [Fact]
    public void Inside_holds_only_for_paths_whose_real_path_stays_in_the_folder()
    {
        var inner = Directory.CreateDirectory(Path.Combine(_root, "inner")).FullName;
        File.CreateSymbolicLink(Path.Combine(inner, "out"), "..");
        File.CreateSymbolicLink(Path.Combine(inner, "self"), ".");
        var realInner = RealPath.Of(inner)!;
        Assert.True(RealPath.IsInside(Path.Combine(inner, "self", "a.txt"), realInner));
        Assert.True(RealPath.IsInside(inner, realInner));
        Assert.False(RealPath.IsInside(Path.Combine(inner, "out", "a.txt"), realInner));
        // This resolves to a sibling whose name starts with "inner", which a bare text prefix
        // comparison would wrongly accept.
        Assert.False(RealPath.IsInside(Path.Combine(inner, "..", "inner-twin", "a.txt"), realInner));
    }
}
