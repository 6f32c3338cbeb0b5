/*
 * Exercises ZipHelper on real files: packing, unpacking, passwords, callbacks, progress and
 * failure paths. Each test works below Folder, which the base class supplies together with Errors,
 * the captured error lines; most pack Folder.Source first and then inspect or unpack the result.
 * Failures are expected as a false result, a false passed to OnFinished and a logged line, not as
 * exceptions.
 */
using Engine.Logging;
using Game.catalogue;
using ICSharpCode.SharpZipLib.Zip;

namespace Game.Tests.catalogue;

/// <summary>
/// The hostile archive tests name the same collection, so xunit runs the two classes one after the
/// other and not in parallel.
/// </summary>
[Collection(nameof(ZipHelper))]
public sealed class ZipHelperTests : ZipLogCapture
{
    /// <summary>
    /// Levels 0 and 9 are the ends of the deflate range, and the password with umlauts shows that
    /// packing and unpacking turn non-ASCII letters into the same key.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, null)]
    [InlineData(6, "secret")]
    [InlineData(9, "pässwörd")]
    public void RoundTripKeepsEveryFileAndFolder(int level, string? password)
    {
        var archive = Folder.PathOf("out.zip");
        var cb = new RecordingCallbacks();
        Assert.True(ZipHelper.Zip([Folder.Source], archive, password, cb, level));
        Assert.Equal([true], cb.Finished);

        var target = Folder.PathOf("unpacked");
        var ucb = new RecordingCallbacks();
        Assert.True(ZipHelper.UnzipFile(archive, target, password, ucb));
        Assert.Equal([true], ucb.Finished);
        // The source snapshot is taken inside pack, so its keys get the "pack/" prefix to match
        // the target. The target also lists the "pack/" folder itself, which the source side
        // cannot hold, so that key is dropped.
        Assert.Equal(ZipTestFolder.Snapshot(Folder.Root + "/pack").Select(kv => ("pack/" + kv.Key, kv.Value)), ZipTestFolder.Snapshot(target).Select(kv => (kv.Key, kv.Value)).Where(kv => kv.Key != "pack/"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ArchivesUseSlashNamesFolderEntriesAndAesWithAPassword()
    {
        var archive = Folder.PathOf("out.zip");
        // Zip times have a resolution of two seconds and may be rounded down, so the check below
        // leaves four seconds of slack in total.
        var before = DateTime.Now.AddSeconds(-2);
        // The readme goes in twice, once through its folder and once on its own; a file given
        // directly lands at the archive's root under its bare name.
        Assert.True(ZipHelper.Zip([Folder.Source, Path.Combine(Folder.Source, "readme.txt")], archive, "pw", null, 5));
        using var zip = new ZipFile(archive);
        var entries = zip.Cast<ZipEntry>().ToList();
        Assert.Equal(
            ["pack/", "pack/empty/", "pack/readme.txt", "pack/sub/", "pack/sub/deeper/", "pack/sub/deeper/名字.txt", "pack/sub/noise.bin", "pack/sub/zero.dat", "readme.txt"],
            entries.Select(e => e.Name).Order(StringComparer.Ordinal));
        Assert.All(entries.Where(e => e.IsDirectory), e => Assert.Equal(0, e.Size));
        Assert.All(entries.Where(e => e.IsFile), e => Assert.Equal(256, e.AESKeySize));
        Assert.All(entries, e => Assert.True(e.DateTime >= before.AddSeconds(-2), e.Name));
    }

    [Fact]
    public void FolderEntryComesBeforeItsFilesAndSubfolders()
    {
        var archive = Folder.PathOf("out.zip");
        // A folder's own entry comes first, then its files, then its subfolders, so a reader that
        // unpacks in order has the folder before anything in it.
        Assert.True(ZipHelper.Zip([Folder.Source], archive));
        using var zip = new ZipFile(archive);
        var names = zip.Cast<ZipEntry>().Select(e => e.Name).ToList();
        Assert.Equal("pack/", names[0]);
        Assert.Equal("pack/readme.txt", names[1]);
        Assert.True(names.IndexOf("pack/sub/") < names.IndexOf("pack/sub/noise.bin"));
        Assert.True(names.IndexOf("pack/sub/zero.dat") < names.IndexOf("pack/sub/deeper/"));
        // Four folders (pack, empty, sub, deeper) and four files make eight.
        Assert.Equal(8, names.Count);
    }

    [Fact]
    public void WrongPasswordFailsWithTheErrorLine()
    {
        var archive = Folder.PathOf("out.zip");
        Assert.True(ZipHelper.Zip([Folder.Source], archive, "right"));
        var cb = new RecordingCallbacks();
        Assert.False(ZipHelper.UnzipFile(archive, Folder.PathOf("x"), "wrong", cb));
        Assert.Equal([false], cb.Finished);
        Assert.Contains(Errors, e => e.StartsWith("[UnzipFile]: ", StringComparison.Ordinal));
    }

    [Fact]
    public void DamagedArchiveFails()
    {
        var archive = Folder.PathOf("out.zip");
        Assert.True(ZipHelper.Zip([Folder.Source], archive));
        var bytes = File.ReadAllBytes(archive);
        // XOR with a nonzero value changes each byte it touches. The first and last 200 bytes are
        // left alone, so the archive must be longer than 400 bytes for the loop to damage
        // anything.
        for (var i = 200; i < bytes.Length - 200; i += 97)
            bytes[i] ^= 0x5A;
        Assert.False(ZipHelper.UnzipFile(bytes, Folder.PathOf("x")));
        Assert.False(ZipHelper.UnzipFile(new byte[] { 1, 2, 3 }, Folder.PathOf("y")));
        Assert.All(Errors, e => Assert.StartsWith("[UnzipFile]: ", e));
        // One line per failed call: the damaged archive and the three bytes that are no archive at
        // all.
        Assert.Equal(2, Errors.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void EmptyOutputPathFailsAtOnce(string? outPath)
    {
        var cb = new RecordingCallbacks();
        // The path, byte array and stream overloads each get the bad output path; the fourth call
        // has a good path but no stream. Each must still report to OnFinished exactly once, hence
        // four false values.
        Assert.False(ZipHelper.UnzipFile(Folder.PathOf("none.zip"), outPath!, null, cb));
        Assert.False(ZipHelper.UnzipFile(new byte[10], outPath!, null, cb));
        Assert.False(ZipHelper.UnzipFile(new MemoryStream(), outPath!, null, cb));
        Assert.False(ZipHelper.UnzipFile((Stream?)null, Folder.PathOf("x"), null, cb));
        Assert.Equal([false, false, false, false], cb.Finished);
        Assert.False(ZipHelper.Zip(null, Folder.PathOf("a.zip"), null, cb));
        Assert.False(ZipHelper.Zip([Folder.Source], "", null, cb));
    }

    [Fact]
    public void MissingFolderEntriesAreMadeInsideTheTarget()
    {
        var archive = Folder.PathOf("nofolders.zip");
        using (var zip = new ZipOutputStream(File.Create(archive)))
        {
            // No entry is closed by hand: PutNextEntry finishes the one before it, and disposing
            // the stream finishes the last.
            foreach (var name in new[] { "top.txt", "sub/inner.txt", "sub/second.txt" })
            {
                zip.PutNextEntry(new ZipEntry(name));
                zip.Write("x"u8);
            }
        }
        var target = Folder.PathOf("out");
        var cb = new RecordingCallbacks();
        Assert.True(ZipHelper.UnzipFile(archive, target, null, cb));
        Assert.True(File.Exists(Path.Combine(target, "top.txt")));
        Assert.Equal("x", File.ReadAllText(Path.Combine(target, "sub", "second.txt")));
        // Only the archive's own entries reach the callback; the sub folder made on the way is not
        // reported.
        Assert.Equal(["top.txt", "sub/inner.txt", "sub/second.txt"], cb.Post);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// From the target "out", both relative names resolve to escaped.txt in the test folder, one
    /// level above, which is where the test looks for it.
    /// </summary>
    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("sub/../../escaped.txt")]
    [InlineData("/tmp/ziphelper-absolute.txt")]
    public void EntriesLandingOutsideTheFolderAreRefused(string name)
    {
        var archive = Folder.PathOf("evil.zip");
        // Names go in as written: the writer would otherwise strip a leading "/".
        using (var zip = new ZipOutputStream(File.Create(archive)) { NameTransform = null })
        {
            zip.PutNextEntry(new ZipEntry(name));
            zip.Write("bad"u8);
        }
        var target = Folder.PathOf("out");
        Assert.False(ZipHelper.UnzipFile(archive, target));
        Assert.False(File.Exists(Folder.PathOf("escaped.txt")));
        // The path lies outside the test's own folder, so a file left there by something else must
        // not fail the test; only this archive's content counts.
        Assert.False(File.Exists("/tmp/ziphelper-absolute.txt") && File.ReadAllText("/tmp/ziphelper-absolute.txt") == "bad");
        Assert.Single(Errors);
        Assert.Contains("outside", Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void MetaFilesAreLeftOutInsideFoldersAndStopPackingAtTheTop()
    {
        var meta = Path.Combine(Folder.Source, "readme.txt.meta");
        File.WriteAllText(meta, "meta");
        var archive = Folder.PathOf("out.zip");
        Assert.True(ZipHelper.Zip([Folder.Source], archive));
        using (var zip = new ZipFile(archive))
            Assert.DoesNotContain(zip.Cast<ZipEntry>(), e => e.Name.EndsWith(".meta", StringComparison.Ordinal));

        var cb = new RecordingCallbacks();
        // The same kind of file that is silently skipped inside a folder makes the whole call fail
        // when it is asked for by name, as does a path that does not exist.
        Assert.False(ZipHelper.Zip([meta], Folder.PathOf("meta.zip"), null, cb));
        Assert.Equal([false], cb.Finished);
        Assert.False(ZipHelper.Zip([Folder.PathOf("missing.txt")], Folder.PathOf("missing.zip")));
    }

    [Fact]
    public void RefusingAFolderLeavesItOutAndStillSucceeds()
    {
        var archive = Folder.PathOf("out.zip");
        // Refusing the folder entry drops everything beneath it too, and a refusal is a choice,
        // not an error, so the result stays true.
        var cb = new RecordingCallbacks(e => e.Name != "pack/sub/");
        Assert.True(ZipHelper.Zip([Folder.Source], archive, null, cb));
        using var zip = new ZipFile(archive);
        Assert.DoesNotContain(zip.Cast<ZipEntry>(), e => e.Name.StartsWith("pack/sub", StringComparison.Ordinal));
        // A folder is reported as done only after its contents, so the outermost one comes last
        // although its entry is written first.
        Assert.Equal("pack/", cb.Post[^1]);
    }

    [Fact]
    public void UnzipCallbackCanSkipEntries()
    {
        var archive = Folder.PathOf("out.zip");
        Assert.True(ZipHelper.Zip([Folder.Source], archive));
        var target = Folder.PathOf("out");
        Assert.True(ZipHelper.UnzipFile(archive, target, null, new RecordingCallbacks(e => e.Name != "pack/readme.txt")));
        Assert.False(File.Exists(Path.Combine(target, "pack", "readme.txt")));
        Assert.True(File.Exists(Path.Combine(target, "pack", "sub", "noise.bin")));
    }

    [Fact]
    public void ProgressReachesOne()
    {
        var archive = Folder.PathOf("out.zip");
        Assert.True(ZipHelper.Zip([Folder.Source], archive, "pw"));
        // Progress is measured against the compressed sizes, which must be summed from the
        // finished archive beforehand and handed over as allSize.
        long total;
        using (var zip = new ZipFile(archive))
            total = zip.Cast<ZipEntry>().Sum(e => e.CompressedSize);
        var progress = new List<float>();
        var cb = new ZipCallback { allSize = total, action = progress.Add };
        Assert.True(ZipHelper.UnzipFile(File.ReadAllBytes(archive), Folder.PathOf("out"), "pw", cb));
        Assert.Equal(1f, progress[^1]);
        // Comparing the list with its sorted self proves that progress never falls back.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1, cb.state);

        var zeroTotal = new List<float>();
        // With allSize not given, the reports stay at 0 instead of becoming a division by zero.
        Assert.True(ZipHelper.UnzipFile(archive, Folder.PathOf("out2"), "pw", new ZipCallback { action = zeroTotal.Add }));
        Assert.All(zeroTotal, p => Assert.Equal(0f, p));
        // State starts at 1, the success value, so the 0 read below must have been written by the
        // failing call.
        var failed = new ZipCallback { state = 1 };
        ZipHelper.UnzipFile(archive, "", null, failed);
        Assert.Equal(0, failed.state);
    }

    [Fact]
    public void ForwardOnlyStreamsUnpackToo()
    {
        var archive = Folder.PathOf("out.zip");
        Assert.True(ZipHelper.Zip([Folder.Source], archive, "pw"));
        var stream = new ForwardOnly(File.ReadAllBytes(archive));
        Assert.True(ZipHelper.UnzipFile(stream, Folder.PathOf("out"), "pw"));
        // UnzipFile takes over the stream it is given and disposes it, so a caller cannot go on
        // using it.
        Assert.True(stream.Disposed);
    }

    /// <summary>
    /// The name comes back with one trailing slash whether or not the input had one; a folder that
    /// does not exist gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("pack", "pack/")]
    [InlineData("pack/", "pack/")]
    [InlineData("missing", "")]
    public void DirNameIsTheLastFolderName(string relative, string expected)
    {
        Assert.Equal(expected, ZipHelper.GetDirName(Folder.Root + "/" + relative));
        Assert.Equal(expected, ZipHelper.GetDirName((Folder.Root + "/" + relative).Replace('/', '\\').Replace("\\", "/")));
    }

    [Fact]
    public void OutOfRangeLevelIsClampedWithALogLine()
    {
        Assert.True(ZipHelper.Zip([Folder.Source], Folder.PathOf("out.zip"), null, null, 12));
        // Errors holds a line here although packing succeeded, so a logged error does not always
        // mean a false result.
        Assert.Contains(Errors, e => e.Contains("level 12", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reports itself as not seekable, and remembers disposal so that the test can check who closes
    /// the stream.
    /// </summary>
    private sealed class ForwardOnly(byte[] bytes) : MemoryStream(bytes)
    {
        public bool Disposed { get; private set; }

        public override bool CanSeek => false;

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }
}
