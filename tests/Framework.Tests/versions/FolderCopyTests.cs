/*
 * Exercises FolderCopy.CopyFolder on real folders: a copy over a filled target, a copy that breaks
 * partway, and a source that does not exist. The test framework makes a new instance for each
 * test, so each one works under its own temporary root, which Dispose deletes afterwards. A test
 * fills "staging" through Staged, prepares "data" by hand where it needs one, runs the copy and
 * reads the target back from disk.
 */
using GRELK;

namespace Framework.Tests.versions;

public sealed class FolderCopyTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("folder-copy-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllText does not, so a nested name such
    /// as "deep/er/b.kb" can be staged in one call.
    /// </summary>
    private string Staged(string relative, string text)
    {
        var path = Path.Combine(_root, "staging", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Every_file_and_folder_is_copied_over_the_target_replacing_what_was_there()
    {
        Staged("a.kb", "new a");
        Staged("deep/er/b.kb", "new b");
        Staged("files.txt", "new manifest");
        Staged("manager/files.txt", "new manager manifest");
        var target = Path.Combine(_root, "data");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "a.kb"), "old a");
        // Has no staged counterpart, so its survival shows that the copy merges into the target
        // instead of mirroring the source.
        File.WriteAllText(Path.Combine(target, "kept.kb"), "kept");

        FolderCopy.CopyFolder(Path.Combine(_root, "staging"), target);

        Assert.Equal("new a", File.ReadAllText(Path.Combine(target, "a.kb")));
        Assert.Equal("new b", File.ReadAllText(Path.Combine(target, "deep/er/b.kb")));
        Assert.Equal("new manifest", File.ReadAllText(Path.Combine(target, "files.txt")));
        Assert.Equal("new manager manifest", File.ReadAllText(Path.Combine(target, "manager/files.txt")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "kept.kb")));
        // A finished copy may leave no "*.copying" file at any depth of the target.
        Assert.Empty(Directory.GetFiles(target, "*.copying", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_copy_that_fails_midway_leaves_the_manifests_and_version_files_as_they_were()
    {
        Staged("files.txt", "new manifest");
        Staged("resversion.ver", "1.0,1005");
        Staged("manager/files.txt", "new manager manifest");
        Staged("zz/blocked.kb", "cannot land");
        var target = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(target, "manager"));
        File.WriteAllText(Path.Combine(target, "files.txt"), "old manifest");
        File.WriteAllText(Path.Combine(target, "resversion.ver"), "1.0,1000");
        File.WriteAllText(Path.Combine(target, "manager/files.txt"), "old manager manifest");
        // A file where the staged folder must go: the copy of that folder fails.
        File.WriteAllText(Path.Combine(target, "zz"), "in the way");

        // ThrowsAny also accepts subclasses of IOException, so the test does not depend on which
        // one the platform raises. The failure has to reach the caller, not be swallowed.
        Assert.ThrowsAny<IOException>(() => FolderCopy.CopyFolder(Path.Combine(_root, "staging"), target));

        // All three records were staged with new text, so the old text here means that the failure
        // on "zz" left none of them replaced, including the one in the "manager" subfolder.
        Assert.Equal("old manifest", File.ReadAllText(Path.Combine(target, "files.txt")));
        Assert.Equal("1.0,1000", File.ReadAllText(Path.Combine(target, "resversion.ver")));
        Assert.Equal("old manager manifest", File.ReadAllText(Path.Combine(target, "manager/files.txt")));
    }

    [Fact]
    public void A_missing_staging_folder_copies_nothing()
    {
        var target = Path.Combine(_root, "data");

        FolderCopy.CopyFolder(Path.Combine(_root, "absent"), target);

        // A missing source is no error, and the target folder is not even created.
        Assert.False(Directory.Exists(target));
    }
}
