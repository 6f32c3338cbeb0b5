/*
 * Spoils small bundles in one way at a time and checks that each fault ends in null and an error
 * line instead of an exception. Faults come to light in two stages: Open checks the header, the
 * index and the bounds of the entries, while an entry's own bytes are checked when it is taken.
 * Sound gives a good bundle, the With helpers return altered copies of it, and RawBundle.Make
 * builds entry tables with freely chosen offsets and lengths. _errors collects the console's error
 * lines, whose number and wording the tests compare.
 */
using System.Buffers.Binary;
using Engine.Assets;
using Engine.Bundles;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Tests.Bundles;

/// <summary>A file that is no sound bundle opens as none with one error line; nothing throws.</summary>
public sealed class DamagedBundleTests : IDisposable
{
    /// <summary>
    /// Held as a byte because RawBundle.Make takes the raw kind, which lets a row pass 200, a value
    /// that is no known kind.
    /// </summary>
    private const byte Text = (byte)BundleEntryKind.Text;

    private readonly World _world = new();
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("bundle-damage-");
    private readonly List<string> _errors = [];

    public DamagedBundleTests() => _world.Console.MessageReceived += m => { if (m.Category == LogCategory.Error) _errors.Add(m.Text); };

    public void Dispose()
    {
        // Iterates over a copy, since each close changes Opened.
        foreach (var b in _world.Bundles.Opened.ToArray())
            b.Close(dropTaken: true);
        _folder.Delete(recursive: true);
    }

    /// <summary>
    /// The text of b.txt ends the file, which the test that flips the last byte relies on.
    /// </summary>
    private static byte[] Sound() => new BundleWriter().AddText("Data/a.txt", "alpha").AddText("Data/b.txt", "beta gamma").ToArray();

    /// <summary>
    /// Each row holds a label, the bytes and a piece of the expected error text. The cuts at the
    /// end follow one rule: fewer bytes than the header gives the header message, anything longer
    /// gives "truncated".
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged()
    {
        // The rows that alter this copy use fixed header offsets: version at 8 (2 bytes), entry
        // count at 12 (4 bytes), index length at 16 and data length at 24 (8 bytes each).
        var good = Sound();
        // RawBundle rows give the data length, then name, kind, offset and length per entry. With
        // 10 data bytes, offset 4 and length 7 end at 11, one too far; offset 11 is outside even
        // at length 0; and 2 + long.MaxValue wraps to a negative sum that a plain "end <= 10" test
        // would let through. Entries 0 to 5 and 5 to 9 share byte 5, so they overlap.
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", [], "shorter than a bundle header" },
            { "a text file", "just some text, long enough to hold a header........"u8.ToArray(), "magic" },
            { "bad magic", With(good, 0, (byte)'X'), "magic" },
            { "another version", WithUInt16(good, 8, 2), "format version 2" },
            { "version zero", WithUInt16(good, 8, 0), "format version 0" },
            { "index length beyond the file", WithUInt64(good, 16, 1UL << 40), "truncated" },
            { "data length beyond the file", WithUInt64(good, 24, 1UL << 62), "truncated" },
            { "huge entry count", WithUInt32(good, 12, uint.MaxValue), "entries" },
            { "damaged index", With(good, BundleFormat.HeaderSize + 5, 0x7F), "index is damaged" },
            { "bytes after the data", [.. good, 0], "header, index and data make" },
            { "entry past the data", RawBundle.Make(10, ("a", Text, 4, 7)), "points outside the data" },
            { "entry offset past the data", RawBundle.Make(10, ("a", Text, 11, 0)), "points outside the data" },
            { "entry length overflowing", RawBundle.Make(10, ("a", Text, 2, long.MaxValue)), "points outside the data" },
            { "overlapping entries", RawBundle.Make(10, ("a", Text, 0, 6), ("b", Text, 5, 5)), "overlap" },
            { "an entry inside another", RawBundle.Make(10, ("a", Text, 0, 10), ("b", Text, 3, 2)), "overlap" },
            { "a name twice", RawBundle.Make(10, ("a", Text, 0, 5), ("a", Text, 5, 5)), "appears twice" },
            { "an unknown kind", RawBundle.Make(10, ("a", 200, 0, 5)), "unknown kind" },
            { "an empty name", RawBundle.Make(10, ("", Text, 0, 5)), "name of 0 bytes" },
        };
        // Cut anywhere: inside the header, inside the index, inside the data, one byte short.
        foreach (var cut in new[] { 1, 7, 8, 9, 12, 39, 40, 41, 60, good.Length - 16, good.Length - 1 })
            data.Add($"cut at {cut}", good[..cut], cut < BundleFormat.HeaderSize ? "shorter than a bundle header" : "truncated");
        return data;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_opens_as_none_with_an_error_line_from_bytes_and_from_a_path(string what, byte[] bytes, string reason)
    {
        Assert.Null(_world.Bundles.Open(bytes, what));
        var path = Path.Combine(_folder.FullName, "damaged.kb");
        File.WriteAllBytes(path, bytes);
        Assert.Null(_world.Bundles.Open(path));

        // One line per failed open, one from bytes and one from the path; a second message for the
        // same fault would break this.
        Assert.Equal(2, _errors.Count);
        Assert.All(_errors, e => Assert.Contains(reason, e));
        Assert.Contains($"Bundle '{what}' cannot be opened", _errors[0]);
        // A refused file must not stay behind in the list of open bundles.
        Assert.Empty(_world.Bundles.Opened);
    }

    [Fact]
    public void Every_shorter_copy_of_a_good_file_is_refused()
    {
        var good = Sound();
        // Runs from 0 bytes up to one byte short, so the whole file is left for the last
        // assertion, which shows that the refusals came from the cuts.
        for (var cut = 0; cut < good.Length; cut++)
            Assert.Null(_world.Bundles.Open(good.AsMemory(0, cut)));
        Assert.Equal(good.Length, _errors.Count);
        Assert.NotNull(_world.Bundles.Open(good));
    }

    [Fact]
    public void A_missing_file_opens_as_none()
    {
        Assert.Null(_world.Bundles.Open(Path.Combine(_folder.FullName, "none.kb")));
        Assert.Contains("does not exist", Assert.Single(_errors));
    }

    [Fact]
    public void Damaged_entry_bytes_are_found_when_taken_and_the_other_entries_still_serve()
    {
        var bytes = Sound();
        // XOR with 0xFF flips all eight bits, so the byte is sure to change.
        bytes[^1] ^= 0xFF;   // the last byte of "beta gamma"
        // Still opens, because the hash of an entry's bytes is checked when the entry is read and
        // not here.
        var bundle = _world.Bundles.Open(bytes)!;

        Assert.Null(bundle.Take<DataAsset>("b.txt"));
        Assert.Contains("damaged (hash mismatch)", Assert.Single(_errors));
        Assert.Equal("alpha", bundle.Take<DataAsset>("a.txt")!.Text);
        // Reading the raw bytes passes the same check, so damaged bytes are not handed out this
        // way either.
        Assert.Null(bundle.ReadBytes("b.txt"));
    }

    [Theory]
    [InlineData(BundleEntryKind.Texture, "not a PNG or JPG")]
    [InlineData(BundleEntryKind.Mesh, "mesh needs at least")]
    [InlineData(BundleEntryKind.Sprite, "does not match its own sizes")]
    [InlineData(BundleEntryKind.Material, "material cannot be read")]
    [InlineData(BundleEntryKind.AudioClip, "not WAV, OGG or MP3")]
    [InlineData(BundleEntryKind.Font, "not a TrueType")]
    [InlineData(BundleEntryKind.Template, "not valid JSON")]
    [InlineData(BundleEntryKind.Manifest, "not valid manifest JSON")]
    public void An_entry_whose_bytes_are_not_of_its_kind_is_taken_as_none_with_a_reason(BundleEntryKind kind, string reason)
    {
        // Add stores the bytes unchecked under the given kind, so the hash is right and the fault
        // is left to that kind's reader. The same 8 bytes serve all rows: they are broken JSON and
        // shorter than the 16 byte head of a mesh.
        var bundle = _world.Bundles.Open(new BundleWriter().Add("x", kind, "{ 1 2 3 "u8.ToArray()).ToArray())!;
        Assert.Null(bundle.Take("x", typeof(Asset)));
        Assert.Contains(reason, Assert.Single(_errors));
    }

    [Fact]
    public void A_mesh_whose_counts_lie_is_refused()
    {
        // A 16 byte head with the vertex count at 0 and the index count at 12, followed by 12
        // bytes for one vertex.
        var mesh = new byte[16 + 12];
        BinaryPrimitives.WriteInt32LittleEndian(mesh, 1);           // one vertex
        // int.MaxValue indices of 4 bytes would take about 8.6 GB, and the product wraps to -4 in
        // 32 bits, so the count has to be compared with the real length before anything is
        // allocated.
        BinaryPrimitives.WriteInt32LittleEndian(mesh.AsSpan(12), int.MaxValue);   // and a huge index list
        var bundle = _world.Bundles.Open(new BundleWriter().Add("m", BundleEntryKind.Mesh, mesh).ToArray())!;
        Assert.Null(bundle.Take<Mesh>("m"));
        Assert.Contains("do not match", Assert.Single(_errors));

        // Now the sizes agree (head, one vertex, three indices: 40 bytes), so the reader gets past
        // the count check to the index values.
        var badIndex = new byte[16 + 12 + 12];
        BinaryPrimitives.WriteInt32LittleEndian(badIndex, 1);
        BinaryPrimitives.WriteInt32LittleEndian(badIndex.AsSpan(12), 3);
        // Offset 32 is the second of the three indices; the other two stay 0, which is valid for a
        // single vertex.
        BinaryPrimitives.WriteInt32LittleEndian(badIndex.AsSpan(16 + 12 + 4), 5);   // index 5 of 1 vertex
        Assert.Null(_world.Bundles.Open(new BundleWriter().Add("m", BundleEntryKind.Mesh, badIndex).ToArray())!.Take<Mesh>("m"));
        // Looks at the last line because the first half of the test has already logged one.
        Assert.Contains("outside the 1 vertices", _errors[^1]);
    }

    /// <summary>
    /// Returns a changed copy, as do its siblings below, so the rows that share one good array do
    /// not spoil it for each other.
    /// </summary>
    private static byte[] With(byte[] source, int at, byte value)
    {
        var copy = (byte[])source.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// Writes little-endian whatever the machine, matching the byte order of the header fields.
    /// </summary>
    private static byte[] WithUInt16(byte[] source, int at, ushort value)
    {
        var copy = (byte[])source.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] WithUInt32(byte[] source, int at, uint value)
    {
        var copy = (byte[])source.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] WithUInt64(byte[] source, int at, ulong value)
    {
        var copy = (byte[])source.Clone();
        BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
