/*
 * Checks that ZipHelper and the command-line tools zip, unzip and 7z can read one another's
 * archives. Each test packs the same small tree with one side, unpacks it with the other and
 * compares the two trees as maps of relative path to content hash, so a lost empty folder shows as
 * well as a changed byte. xUnit makes a new instance, and so a new temporary folder, for each
 * case. The shared collection keeps these tests from running beside others that set the static
 * ZipHelper.Console.
 */
using Game.catalogue;

namespace Game.Tests.catalogue;

/// <summary>Archives made by Debian's zip and by 7z unpack here, and ours open in 7z (CI installs the tools).</summary>
[Collection(nameof(ZipHelper))]
public sealed class ZipInteropTests : IDisposable
{
    private readonly ZipTestFolder _f = new();

    public void Dispose() => _f.Dispose();

    private SortedDictionary<string, string> Expected() => ZipTestFolder.Snapshot(_f.Root + "/pack");

    private static SortedDictionary<string, string> Unpacked(string folder) => ZipTestFolder.Snapshot(Path.Combine(folder, "pack"));

    [Theory]
    [InlineData(null)]
    [InlineData("zip-secret")]
    public void DebianZipArchivesUnpack(string? password)
    {
        var archive = _f.PathOf("debian.zip");
        // The tool runs in the root folder and gets the relative name pack, so entries start with
        // pack/ and land in out/pack, where Unpacked looks.
        string[] args = password is null ? ["-r", "-q", archive, "pack"] : ["-r", "-q", "-P", password, archive, "pack"];
        ZipTestFolder.Run("zip", _f.Root, args);
        var target = _f.PathOf("out");
        Assert.True(ZipHelper.UnzipFile(archive, target, password));
        Assert.Equal(Expected(), Unpacked(target));
    }

    [Theory]
    [InlineData("ZipCrypto")]
    [InlineData("AES256")]
    public void SevenZipArchivesUnpack(string method)
    {
        var archive = _f.PathOf("seven.zip");
        ZipTestFolder.Run("7z", _f.Root, "a", "-tzip", "-bd", "-psev3n", $"-mem={method}", archive, "pack");
        var target = _f.PathOf("out");
        Assert.True(ZipHelper.UnzipFile(archive, target, "sev3n"));
        Assert.Equal(Expected(), Unpacked(target));
        // The wrong password gets a target folder of its own, so nothing unpacked by the good run
        // can affect this result.
        Assert.False(ZipHelper.UnzipFile(archive, _f.PathOf("wrong"), "not-it"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void OurPasswordArchivesOpenInSevenZip(int level)
    {
        var archive = _f.PathOf("ours.zip");
        Assert.True(ZipHelper.Zip([_f.Source], archive, "our-pass", null, level));
        var listing = ZipTestFolder.Run("7z", _f.Root, "l", "-slt", "-pour-pass", archive);
        Assert.Contains("AES-256", listing, StringComparison.Ordinal);
        var target = _f.PathOf("out");
        ZipTestFolder.Run("7z", _f.Root, "x", "-bd", "-y", "-pour-pass", "-o" + target, archive);
        Assert.Equal(Expected(), Unpacked(target));
    }

    [Fact]
    public void OurPlainArchivesOpenInDebianUnzip()
    {
        var archive = _f.PathOf("ours.zip");
        Assert.True(ZipHelper.Zip([_f.Source], archive));
        var target = _f.PathOf("out");
        ZipTestFolder.Run("unzip", _f.Root, "-q", archive, "-d", target);
        Assert.Equal(Expected(), Unpacked(target));
    }
}
