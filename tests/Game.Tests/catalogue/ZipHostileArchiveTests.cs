/*
 * Feeds ZipHelper forged, damaged and awkward archives and checks that a refusal changes nothing
 * on disk. Build turns a case name into bytes made by RawArchive, the limits to use and a word
 * expected in the error; the refusal test then checks the result, callback, log, target and
 * staging leftovers. Further tests cover what the target already holds, symbolic links, named
 * pipes and raised limits. The last ones unpack archives made by other tools.
 */
using System.Text;
using Engine.Logging;
using Game.catalogue;

namespace Game.Tests.catalogue;

/// <summary>Archives a forger or a careless tool makes: each is refused whole, or unpacks only inside the target.</summary>
[Collection(nameof(ZipHelper))]
public sealed class ZipHostileArchiveTests : ZipLogCapture
{
    /// <summary>
    /// 17 characters repeated 40 times give 680 bytes, the true size that the forged headers below
    /// miss by one.
    /// </summary>
    private static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("pieces and edges ", 40)));

    /// <summary>
    /// 4 &lt;&lt; 20 is 4 MiB, a quarter of the 16 MiB bomb, so the size cap is certain to be
    /// crossed.
    /// </summary>
    private static readonly UnzipLimits Tight = new() { MaxTotalBytes = 4 << 20, MaxEntries = 20 };

    /// <summary>Case name → archive bytes, the limits to unpack with (null: the defaults) and a word the error line must hold.</summary>
    public static TheoryData<string> Refused => new()
    {
        "bomb over the size cap",
        "bomb over the default ratio",
        "bomb declaring a small size",
        "declared size too small",
        "declared size too large",
        "declared size too small, stored",
        "flipped data byte, stored",
        "flipped data byte, deflated",
        "more entries than the cap",
        "good entries before a damaged one",
        "raw absolute name",
        "parent segments",
        "file where a folder must go",
    };

    /// <summary>
    /// The names must match those in Refused; an unknown one throws instead of passing unnoticed.
    /// Indexes count entries from 0 and include folders, so 3 in the first archive is b.txt and 1
    /// in the stored one is two.txt.
    /// </summary>
    private static (byte[] Archive, UnzipLimits? Limits, string Mention) Build(string name)
    {
        var good = RawArchive.Build([("a/", []), ("a/one.txt", Text), ("a/two.txt", Text), ("b.txt", Text)]);
        var stored = RawArchive.Build([("one.txt", Text), ("two.txt", Text)], deflate: false);
        // Each case should trip one check alone. The size cap case raises the ratio to 10,000,
        // beyond the roughly 1,000 to 1 that deflate can reach, so that the ratio check does not
        // fire first. The entry cap case holds 21 × 680 = 14,280 bytes, far below 4 MiB, so only
        // the count is over.
        return name switch
        {
            "bomb over the size cap" => (RawArchive.Bomb("zeros.bin", 16 << 20), Tight with { MaxRatio = 10_000 }, "bytes allowed"),
            "bomb over the default ratio" => (RawArchive.Bomb("zeros.bin", 16 << 20), null, "ratio"),
            "bomb declaring a small size" => (RawArchive.WithDeclaredSize(RawArchive.Bomb("zeros.bin", 16 << 20), 0, 1000), null, "declares"),
            "declared size too small" => (RawArchive.WithDeclaredSize(good, 3, (uint)Text.Length - 1), null, "declares"),
            "declared size too large" => (RawArchive.WithDeclaredSize(good, 3, (uint)Text.Length + 1), null, "declares"),
            "declared size too small, stored" => (RawArchive.WithDeclaredSize(stored, 1, 10), null, ""),
            "flipped data byte, stored" => (RawArchive.WithFlippedDataByte(stored, 1), null, "CRC"),
            "flipped data byte, deflated" => (RawArchive.WithFlippedDataByte(good, 3), null, ""),
            "more entries than the cap" => (RawArchive.Build(Enumerable.Range(0, 21).Select(i => ($"f{i}.txt", Text))), Tight, "21 entries"),
            "good entries before a damaged one" => (RawArchive.WithFlippedDataByte(stored, 1), null, "two.txt"),
            "raw absolute name" => (RawArchive.Build(("ok.txt", "fine"), ("/tmp/ziphelper-raw-absolute.txt", "bad")), null, "outside"),
            "parent segments" => (RawArchive.Build(("ok.txt", "fine"), ("a/../../escaped.txt", "bad")), null, "outside"),
            "file where a folder must go" => (RawArchive.Build(("x", "a file"), ("x/y.txt", "under it")), null, ""),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_archives_leave_nothing_behind(string name)
    {
        var (archive, limits, mention) = Build(name);
        var target = Folder.PathOf("out");
        var cb = new RecordingCallbacks();
        Assert.False(ZipHelper.UnzipFile(archive, target, null, cb, limits));
        Assert.Equal([false], cb.Finished);
        var error = Assert.Single(Errors);
        Assert.StartsWith("[UnzipFile]: ", error, StringComparison.Ordinal);
        Assert.Contains(mention, error, StringComparison.Ordinal);
        // The target may be missing or empty, but must hold nothing, even where good entries came
        // before the bad one.
        Assert.False(Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any(), "partial files left in the target");
        AssertNoStagingLeft();
        Assert.False(File.Exists(Folder.PathOf("escaped.txt")));
        Assert.False(File.Exists("/tmp/ziphelper-raw-absolute.txt"));
    }

    [Fact]
    public void Refusing_keeps_what_the_target_held()
    {
        var target = Folder.PathOf("out");
        Directory.CreateDirectory(Path.Combine(target, "a"));
        File.WriteAllText(Path.Combine(target, "a", "one.txt"), "kept");
        // Only entry 1 is damaged. The intact a/one.txt would overwrite "kept" if entries went
        // straight into the target, so this shows that nothing is put in place until the whole
        // archive has been read.
        var damaged = RawArchive.WithFlippedDataByte(RawArchive.Build([("a/one.txt", Text), ("a/two.txt", Text)], deflate: false), 1);
        Assert.False(ZipHelper.UnzipFile(damaged, target));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "a", "one.txt")));
        Assert.False(File.Exists(Path.Combine(target, "a", "two.txt")));
    }

    [Fact]
    public void An_archive_path_that_is_a_named_pipe_fails_at_once()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("needs Unix named pipes");
        var pipe = Folder.PathOf("archive.zip");
        // Opening a pipe for reading blocks until a writer appears, and none does here, so the
        // helper must look at the file's kind before opening it or the test would hang.
        ZipTestFolder.Run("mkfifo", Folder.Root, pipe);
        var cb = new RecordingCallbacks();
        Assert.False(ZipHelper.UnzipFile(pipe, Folder.PathOf("out"), null, cb));
        Assert.Equal([false], cb.Finished);
        Assert.Contains("not a regular file", Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Raised_limits_let_a_big_archive_through()
    {
        var bomb = RawArchive.Bomb("zeros.bin", 16 << 20);
        // The same bytes are refused under the default limits and accepted under a higher ratio,
        // so the ratio alone decides.
        Assert.False(ZipHelper.UnzipFile(bomb, Folder.PathOf("refused")));
        var target = Folder.PathOf("out");
        // Deflate shrinks zeros by about 1,000 to 1, so 2000 leaves room. The size check then
        // expects 16 << 20 = 16,777,216 bytes.
        Assert.True(ZipHelper.UnzipFile(bomb, target, null, null, UnzipLimits.Default with { MaxRatio = 2000 }));
        Assert.Equal(16 << 20, new FileInfo(Path.Combine(target, "zeros.bin")).Length);
    }

    /// <summary>
    /// Each row is a folder entry, left out when empty, and a last entry. They reach the linked
    /// "sub" through its own folder entry, as an implied parent, as a parent two levels up, and
    /// with folder entries alone.
    /// </summary>
    public static TheoryData<string, string> LinksInTheTarget => new()
    {
        { "sub/", "sub/evil.txt" },
        { "", "sub/evil.txt" },
        { "", "sub/deeper/evil.txt" },
        { "sub/", "sub/" },
    };

    [Theory]
    [MemberData(nameof(LinksInTheTarget))]
    public void A_link_in_the_target_is_never_written_through(string folderEntry, string fileEntry)
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("needs Unix symbolic links");
        var outside = Folder.PathOf("outside");
        Directory.CreateDirectory(outside);
        var target = Folder.PathOf("out");
        Directory.CreateDirectory(target);
        File.CreateSymbolicLink(Path.Combine(target, "sub"), outside);
        // A harmless first entry shows that the refusal covers the whole archive: first.txt must
        // not appear in the target either.
        List<(string, byte[])> entries = [("first.txt", Text)];
        if (folderEntry.Length > 0)
            entries.Add((folderEntry, []));
        entries.Add((fileEntry, fileEntry.EndsWith('/') ? [] : Text));
        Assert.False(ZipHelper.UnzipFile(RawArchive.Build(entries), target));
        // The folder behind the link must stay empty, which proves that nothing was written
        // through it.
        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
        Assert.False(File.Exists(Path.Combine(target, "first.txt")));
        Assert.Contains("link", Assert.Single(Errors), StringComparison.Ordinal);
        AssertNoStagingLeft();
    }

    [Fact]
    public void A_file_link_in_the_target_is_replaced_not_written_through()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("needs Unix symbolic links");
        var outsideFile = Folder.PathOf("outside.txt");
        File.WriteAllText(outsideFile, "untouched");
        var target = Folder.PathOf("out");
        Directory.CreateDirectory(target);
        File.CreateSymbolicLink(Path.Combine(target, "note.txt"), outsideFile);
        // Unlike a linked folder on the way, a link in the file's own place is no reason to
        // refuse: it gives way to a regular file, and the file it pointed to keeps its text.
        Assert.True(ZipHelper.UnzipFile(RawArchive.Build(("note.txt", "from the archive")), target));
        Assert.Equal("untouched", File.ReadAllText(outsideFile));
        Assert.Null(new FileInfo(Path.Combine(target, "note.txt")).LinkTarget);
        Assert.Equal("from the archive", File.ReadAllText(Path.Combine(target, "note.txt")));
    }

    [Fact]
    public void Archives_without_folder_entries_made_by_debian_zip_unpack()
    {
        if (ZipTestFolder.Find("zip") is null)
            Assert.Skip("Debian's zip is not installed (apt-get install -y zip)");
        var archive = Folder.PathOf("nofolders.zip");
        // The -D switch leaves out folder entries, so unpacking has to create the folders from the
        // file names.
        ZipTestFolder.Run("zip", Folder.Root, "-r", "-D", "-q", archive, "pack");
        var listing = ZipTestFolder.Run("unzip", Folder.Root, "-Z1", archive);
        // The listing has one name per line, so a folder entry would show as a slash before a line
        // break.
        Assert.DoesNotContain("/\n", listing, StringComparison.Ordinal);
        var target = Folder.PathOf("out");
        Assert.True(ZipHelper.UnzipFile(archive, target));
        // Only files are compared, because an empty source folder has no trace in such an archive.
        Assert.Equal(Files(Folder.Source), Files(Path.Combine(target, "pack")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Archives_without_folder_entries_made_by_dotnet_unpack()
    {
        var archive = Folder.PathOf("nofolders.zip");
        using (var zip = System.IO.Compression.ZipFile.Open(archive, System.IO.Compression.ZipArchiveMode.Create))
        {
            foreach (var name in new[] { "top.txt", "sub/inner.txt", "sub/deeper/third.txt" })
            {
                // Declared inside the loop so that each writer is disposed before the next entry
                // is made; an archive being created allows only one open entry at a time.
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(name);
            }
        }
        var target = Folder.PathOf("out");
        var cb = new RecordingCallbacks();
        Assert.True(ZipHelper.UnzipFile(archive, target, null, cb));
        Assert.Equal(["top.txt", "sub/inner.txt", "sub/deeper/third.txt"], cb.Post);
        Assert.Equal("sub/deeper/third.txt", File.ReadAllText(Path.Combine(target, "sub", "deeper", "third.txt")));
    }

    /// <summary>
    /// Looks at the direct children of the test folder, beside the target, for names holding the
    /// staging mark; leftovers inside the target are the caller's to check.
    /// </summary>
    private void AssertNoStagingLeft() =>
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(Folder.Root), p => Path.GetFileName(p).Contains(".unzip-", StringComparison.Ordinal));

    private static SortedDictionary<string, string> Files(string folder)
    {
        var all = ZipTestFolder.Snapshot(folder);
        // The keys are copied to a list first, because removing from a sorted dictionary while
        // enumerating it throws.
        foreach (var key in all.Keys.Where(k => k.EndsWith('/')).ToList())
            all.Remove(key);
        return all;
    }
}
