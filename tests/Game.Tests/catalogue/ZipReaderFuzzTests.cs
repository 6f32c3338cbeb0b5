/*
 * Feeds 600 generated inputs to ZipHelper.UnzipFile and checks the result, the logged lines and
 * the files left on disk. Seeds builds valid archives, Mutated damages copies of them, and
 * Generated makes noise with or without zip signatures. The test instance is itself the log sink,
 * so _lines must be cleared before each input for the line count to belong to that input. Classify
 * then reads the same bytes with the library alone, only for the printed statistics. A second test
 * replays two fixed archives that must fail with a plain error.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using CsCheck;
using Engine.Logging;
using Game.catalogue;
using ICSharpCode.SharpZipLib.Zip;
using ZipFile = ICSharpCode.SharpZipLib.Zip.ZipFile;

namespace Game.Tests.catalogue;

/// <summary>
/// Generated and damaged archives fed to the unpacker: every one gives true or false with an error
/// line, never an exception, a hang or a file outside the target. A fixed PCG seed keeps the corpus
/// the same on every run.
/// </summary>
[Collection(nameof(ZipHelper))]
public sealed class ZipReaderFuzzTests(ITestOutputHelper output) : IDisposable, ILogSink
{
    private const int Inputs = 600;
    private const string Password = "fuzz-pw";

    // Two files "p/a.txt" and "p/b.txt", password "fuzz-pw": ZipCrypto from Debian's zip, AES-256 from 7z.
    private const string DebianZipCrypto = "UEsDBAoACQAAAAAAIViOyoKPGAAAAAwAAAAHAAAAcC9hLnR4dHbhj1INglyMWctudfnAEAHac//ObyzZnVBLBwiOyoKPGAAAAAwAAABQSwMECgAJAAAAAAAhWGbTBnUQAAAABAAAAAcAAABwL2IudHh0BEdmpxHPBB2flTmxnS9kYFBLBwhm0wZ1EAAAAAQAAABQSwECHgMKAAkAAAAAACFYjsqCjxgAAAAMAAAABwAAAAAAAAABAAAApIEAAAAAcC9hLnR4dFBLAQIeAwoACQAAAAAAIVhm0wZ1EAAAAAQAAAAHAAAAAAAAAAEAAACkgU0AAABwL2IudHh0UEsFBgAAAAACAAIAagAAAJIAAAAAAA==";
    private const string SevenZipAes = "UEsDBDMAAQBjAAAAIVgAAAAAKAAAAAwAAAAHAAsAcC9hLnR4dAGZBwACAEFFAwAAnmZDswVjHHmsZWTyThNe/pqweQSm79/Nq/vkD4L+fDXz6fLvQeWyZVBLAwQzAAEAYwAAACFYAAAAACAAAAAEAAAABwALAHAvYi50eHQBmQcAAgBBRQMAAJ5PeHgJdWEoo1BXtplzFxT9BMUQ737seAGNZVwgjihoUEsBAj8DMwABAGMAAAAhWAAAAAAoAAAADAAAAAcALwAAAAAAAAAggKSBAAAAAHAvYS50eHQKACAAAAAAAAEAGAAAwIl2RTzaAQAAAAAAAAAAAAAAAAAAAAABmQcAAgBBRQMAAFBLAQI/AzMAAQBjAAAAIVgAAAAAIAAAAAQAAAAHAC8AAAAAAAAAIICkgVgAAABwL2IudHh0CgAgAAAAAAABABgAAMCJdkU82gEAAAAAAAAAAAAAAAAAAAAAAZkHAAIAQUUDAABQSwUGAAAAAAIAAgDIAAAAqAAAAAAA";

    /// <summary>
    /// The total is 8 &lt;&lt; 20 = 8,388,608 bytes, far above the 65,536 bytes of the bomb seed,
    /// so size alone does not refuse that seed when undamaged.
    /// </summary>
    private static readonly UnzipLimits Limits = new() { MaxTotalBytes = 8 << 20, MaxEntries = 200 };

    private readonly string _work = Directory.CreateTempSubdirectory("zip-fuzz-").FullName;
    private readonly List<string> _lines = [];

    void ILogSink.Write(in LogMessage message) => _lines.Add(message.Text);

    public void Dispose()
    {
        ZipHelper.Console = null;
        Directory.Delete(_work, true);
    }

    /// <summary>
    /// Six valid archives: deflated with folders, stored, highly compressed zeros, two encrypted
    /// ones and one from .NET's own writer. Each carries the password that opens it, or null.
    /// </summary>
    private static List<(byte[] Bytes, string? Password)> Seeds()
    {
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("corner piece ", 30)));
        var seeds = new List<(byte[], string?)>
        {
            (RawArchive.Build([("p/", []), ("p/a.txt", text), ("p/q/b.bin", [0, 1, 2, 3, 255])]), null),
            (RawArchive.Build([("a.txt", text), ("b.txt", "edge"u8.ToArray())], deflate: false), null),
            (RawArchive.Bomb("zeros.bin", 1 << 16), null),
            (Convert.FromBase64String(DebianZipCrypto), Password),
            (Convert.FromBase64String(SevenZipAes), Password),
        };
        var dotnet = new MemoryStream();
        using (var zip = new ZipArchive(dotnet, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in new[] { "top.txt", "sub/inner.txt" })
            {
                var entry = zip.CreateEntry(name);
                // A fixed time keeps the seed bytes equal on every run; the default is the current
                // time. It must be set before Open, which fixes the entry's header.
                entry.LastWriteTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(text);
            }
        }
        // The central directory is written when the ZipArchive is disposed, so the bytes are taken
        // only after the using block.
        seeds.Add((dotnet.ToArray(), null));
        return seeds;
    }

    /// <summary>One damaged copy of a seed: bit flips, bytes set, header fields overwritten with edge values, cuts and insertions.</summary>
    private static Gen<(byte[] Bytes, string? Password)> Mutated(List<(byte[] Bytes, string? Password)> seeds)
    {
        // An edit is a kind from 0 to 5, a relative position, a number and a chunk of 1 to 16
        // bytes; not every kind uses all of them.
        var edit = Gen.Select(Gen.Int[0, 5], Gen.Double[0, 1], Gen.UInt, Gen.Byte.Array[1, 16]);
        return Gen.Select(Gen.Int[0, seeds.Count - 1], edit.Array[1, 4], Gen.Int[0, 3]).Select((seed, edits, passwordChoice) =>
        {
            var bytes = new List<byte>(seeds[seed].Bytes);
            foreach (var (kind, where, value, chunk) in edits)
            {
                // An earlier cut at position 0 can empty the list, and then no valid index is left
                // for the next edit.
                if (bytes.Count == 0)
                    break;
                // With 100 bytes, 0.5 gives index 50, while 1.0 would give 100 and is held to 99.
                var at = Math.Min(bytes.Count - 1, (int)(where * bytes.Count));
                switch (kind)
                {
                    case 0:
                        bytes[at] ^= (byte)(1 << (int)(value % 8));
                        break;
                    case 1:
                        bytes[at] = (byte)value;
                        break;
                    case 2:
                        // Sizes, offsets and counts: the values a forger picks.
                        uint[] edges = [0, 1, 0xFFFF, 0xFFFFFFFF, 0x7FFFFFFF, 0x80000000, value];
                        // For value 10, 10 % 7 = 3 picks 0xFFFFFFFF; a remainder of 6 picks the
                        // random value itself. The loop below stops at the end of the input, so
                        // the length stays the same.
                        var field = BitConverter.GetBytes(edges[value % edges.Length]);
                        for (var i = 0; i < 4 && at + i < bytes.Count; i++)
                            bytes[at + i] = field[i];
                        break;
                    case 3:
                        bytes.RemoveRange(at, bytes.Count - at);
                        break;
                    case 4:
                        bytes.InsertRange(at, chunk);
                        break;
                    default:
                        bytes.RemoveRange(at, Math.Min(chunk.Length, bytes.Count - at));
                        break;
                }
            }
            // Choices 2 and 3 both give the seed's own password, so about half the inputs get past
            // the password to the damaged data.
            var password = passwordChoice switch { 0 => null, 1 => "wrong", _ => seeds[seed].Password };
            return (bytes.ToArray(), password);
        });
    }

    /// <summary>
    /// Of five parts, one is pure noise, two start with a local file header signature and two end
    /// with an end-of-directory record: its signature plus 18 zero bytes, which declares no
    /// entries. None has a password.
    /// </summary>
    private static Gen<(byte[] Bytes, string? Password)> Generated =>
        Gen.Frequency(
            (1, Gen.Byte.Array[0, 300]),
            (2, Gen.Byte.Array[0, 300].Select(tail => "PK\x03\x04"u8.ToArray().Concat(tail).ToArray())),
            (2, Gen.Byte.Array[0, 300].Select(head => head.Concat("PK\x05\x06"u8.ToArray()).Concat(new byte[18]).ToArray())))
        .Select(b => (b, (string?)null));

    [Fact]
    public void Every_input_gives_a_result_and_writes_only_inside_its_target()
    {
        var console = new EngineConsole { CaptureStackTraces = false };
        console.AddSink(this);
        ZipHelper.Console = console;
        var seeds = Seeds();
        var gen = Gen.Frequency((4, Mutated(seeds)), (1, Generated));
        // One generator runs through the whole loop, so each input depends on the draws before it;
        // changing a generator or its weights changes the inputs that follow.
        var pcg = new PCG(7, 20241223);
        var readerErrors = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int unpacked = 0, refused = 0;
        long slowest = 0;
        var clock = Stopwatch.StartNew();
        for (var n = 0; n < Inputs; n++)
        {
            var (bytes, password) = gen.Generate(pcg, null, out _);
            var folder = Path.Combine(_work, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The target lies one level below the input's folder, so a staging folder or an entry
            // that climbs out with .. shows up beside it.
            var target = Path.Combine(folder, "out");
            _lines.Clear();
            var started = clock.ElapsedMilliseconds;
            bool result;
            try
            {
                result = ZipHelper.UnzipFile(bytes, target, password, null, Limits);
            }
            catch (Exception e)
            {
                // The message holds the whole input as Base64, the form the theory below takes.
                // Assert.Fail already throws; the throw after it tells the compiler that result is
                // assigned whenever the code goes on.
                Assert.Fail($"input {n} ({bytes.Length} bytes, {Convert.ToBase64String(bytes)}): {e}");
                throw;
            }
            slowest = Math.Max(slowest, clock.ElapsedMilliseconds - started);
            if (result)
            {
                unpacked++;
                Assert.Empty(_lines);
            }
            else
            {
                refused++;
                var line = Assert.Single(_lines);
                Assert.StartsWith("[UnzipFile]: ", line, StringComparison.Ordinal);
                Assert.True(line.Length > "[UnzipFile]: ".Length, $"input {n}: an error line without a reason");
            }
            // Only the target may have appeared: no staging folder left, nothing beside it.
            if (Directory.Exists(folder))
                Assert.All(Directory.EnumerateFileSystemEntries(folder), p => Assert.Equal(target, p));
            Classify(bytes, password, readerErrors);
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        // Each input's folder is gone by now, so anything found here was written a level above it.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_work));
        output.WriteLine($"{Inputs} inputs: {unpacked} unpacked, {refused} refused; slowest {slowest} ms; total {clock.ElapsedMilliseconds} ms");
        foreach (var (type, count) in readerErrors)
            output.WriteLine($"  reader: {type} × {count}");
        // More than 300 of the 600 must be refused and at least one unpacked, so neither branch
        // above goes untested.
        Assert.True(refused > Inputs / 2 && unpacked > 0, $"the corpus is too tame or too wild: {unpacked} unpacked, {refused} refused");
    }

    // Damaged bombs on which the archive library fails with an index fault: a central directory
    // offset past the end, and a Huffman table with an out-of-range code length.
    [Theory]
    [InlineData("UEsDBBQAAAgIAAAAIVjrjpfXTwAAAAAAAQAJAAAAemVyb3MuYmlu7cEBAQAAAIKg/q/OIcAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAgB1BLAQIzABQAAAgIAAAAIVjrjpfXTwAAAAAAAQAJAAAAAAAAAAAAAAAAAAAAAAB6ZXJvcy5iaW5QSwUGAAAAAAEAAQA3AAAAdgAAgAAA")]
    [InlineData("UEsDBBQAAAgIAAAAIVjrjpfXTwAAAAAAAQAJAAAAemVyb3MuYmlu7cEBAQAAAIKg+q/OIcAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAgB1BLAQIzABQAAAgIAAAAIVjrjpfXTwAAAAAAAQAJAAAAAAAAAAAAAAAAAAAAAAB6ZXJvcy5iaW5QSwUGAAAAAAEAAQA3AAAAdgAAAAAA")]
    public void Archives_the_library_trips_on_fail_with_a_plain_error(string base64)
    {
        var console = new EngineConsole { CaptureStackTraces = false };
        console.AddSink(this);
        ZipHelper.Console = console;
        var target = Path.Combine(_work, "out");
        Assert.False(ZipHelper.UnzipFile(Convert.FromBase64String(base64), target));
        Assert.StartsWith("[UnzipFile]: the archive is damaged (", Assert.Single(_lines), StringComparison.Ordinal);
        // A failed unpacking must not leave even an empty target folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_work));
    }

    // Reads the input with the archive library alone and notes how it fails.
    private static void Classify(byte[] bytes, string? password, SortedDictionary<string, int> errors)
    {
        try
        {
            using var zip = new ZipFile(new MemoryStream(bytes), leaveOpen: false);
            if (password is not null)
                zip.Password = password;
            var buffer = new byte[4096];
            foreach (ZipEntry entry in zip)
            {
                // Folders and entries whose declared size is negative or above the limit are
                // passed over without reading them.
                if (!entry.IsFile || entry.Size > Limits.MaxTotalBytes || entry.Size < 0)
                    continue;
                using var input = zip.GetInputStream(entry);
                long total = 0;
                int read;
                // The declared size may be false, so the bytes really read are counted too, and
                // reading stops once they reach the limit.
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0 && total < Limits.MaxTotalBytes)
                    total += read;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var name = e.GetType().Name;
            // The first exception ends the reading of this archive, so an input adds at most one
            // to the counts.
            errors[name] = errors.GetValueOrDefault(name) + 1;
        }
    }
}
