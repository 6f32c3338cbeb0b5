/*
 * Pins the exact results of the small helpers in Util and FileHelper: size texts, byte order
 * marks, hashes, time stamps, number and XML parsing, unmanaged buffers and file reads. Much of it
 * concerns fallbacks, where bad or missing input gives zero, an empty string, null or false, and
 * the choice differs from helper to helper. xUnit creates a new instance for each test case, so
 * each gets its own temporary folder, removed in Dispose, and its own CoreTestWorld, whose
 * recorded error lines some tests count.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Xml.Linq;
using Engine;
using Engine.Logging;
using Engine.Platform;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.assets;

public sealed class UtilTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("util-");
    private readonly CoreTestWorld _world = new();

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// The first bound is inclusive and the later ones are not: 1024 is already 1KB, but 1048576 is
    /// still 1024KB and one byte more gives 1M. Values are rounded to two decimals without trailing
    /// zeros, so 1034 / 1024 = 1.0098 reads 1.01KB.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1024, "1KB")]
    [InlineData(1536, "1.5KB")]
    [InlineData(1029, "1KB")]                 // 1.0049 → 1
    [InlineData(1034, "1.01KB")]
    [InlineData(1048576, "1024KB")]
    [InlineData(1048577, "1M")]
    [InlineData(1572864, "1.5M")]
    [InlineData(1073741824, "1024M")]
    [InlineData(1073741825, "1GB")]
    [InlineData(5368709120, "5GB")]
    public void File_sizes_read_with_two_decimals_at_most(long bytes, string text) => Assert.Equal(text, Util.GetFileLengthStr(bytes));

    /// <summary>
    /// The fourth case shows that a mark is dropped just at the start; later in the buffer it stays
    /// as the character U+FEFF.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, "A")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41, 0x42 }, "AB")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "\uFEFF")]          // three bytes of mark only: decoded whole
    [InlineData(new byte[] { 0x41, 0xEF, 0xBB, 0xBF }, "A\uFEFF")]
    [InlineData(new byte[0], "")]
    public void A_leading_byte_order_mark_is_dropped_from_buffers_of_four_bytes_or_more(byte[] bytes, string text) =>
        Assert.Equal(text, Util.GetUTF8StringWithoutBom(bytes));

    /// <summary>
    /// Null stays null here, unlike the XML readers below, which turn a null node into an empty
    /// string.
    /// </summary>
    [Fact]
    public void A_null_buffer_has_no_text() => Assert.Null(Util.GetUTF8StringWithoutBom(null));

    /// <summary>
    /// The ending is compared without case and without its dot, which is why xpng counts as a
    /// texture. The ending jpeg is not covered by jpg.
    /// </summary>
    [Theory]
    [InlineData("a.png", true)]
    [InlineData("A.PNG", true)]
    [InlineData("photo.Jpg", true)]
    [InlineData("x.tga", true)]
    [InlineData("x.bmp", true)]
    [InlineData("xpng", true)]
    [InlineData("x.jpeg", false)]
    [InlineData("x.png.txt", false)]
    public void Textures_are_told_by_their_ending(string name, bool texture) => Assert.Equal(texture, Util.IsTexture(name));

    [Fact]
    public void Md5_of_a_file_is_lower_case_hex_and_a_missing_file_fails_with_the_message()
    {
        var file = Path.Combine(_folder.FullName, "abc.txt");
        // WriteAllText adds no byte order mark by default, so the file is exactly the three bytes
        // whose MD5 is the well-known value below.
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(_folder.FullName, "none")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void A_local_date_gives_its_unix_time()
    {
        // GetTimeStamp expects local time. Starting from a UTC instant and converting it keeps the
        // expected number the same whatever time zone the machine uses.
        var local = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).LocalDateTime;
        Assert.Equal(1_700_000_000, Util.GetTimeStamp(local));
        Assert.Equal(0, Util.GetTimeStamp(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime()));
    }

    /// <summary>
    /// A fraction is not cut down: 1.5 gives 0, not 1. The last value exceeds the int maximum of
    /// 2147483647 and also gives 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("1.5", 0)]
    [InlineData("", 0)]
    [InlineData("99999999999", 0)]
    public void Texts_read_as_integers_or_zero(string text, int value) => Assert.Equal(value, Util.GetInt(text));

    [Fact]
    public void Xml_nodes_and_attributes_read_with_their_fallbacks()
    {
        // The input starts with a byte order mark, which TryParse must tolerate. The doubled
        // backslashes put a literal backslash and n into the XML, and the getters turn that pair
        // into a line break.
        Assert.True(Util.TryParse(Encoding.UTF8.GetBytes("\uFEFF<pack name=\"a\\nb\" on=\"true\" bad=\"yes\" count=\"7\" size=\"2.5\" empty=\"\">line\\none\r\n</pack>"), out var root));
        Assert.Equal("a\nb", Util.GetValue(root, "name"));
        Assert.Equal("", Util.GetValue(root, "empty"));
        Assert.Equal("", Util.GetValue(root, "missing"));
        Assert.Equal("", Util.GetValue(null, "name"));
        Assert.True(Util.GetBool(root, "on", false));
        Assert.True(Util.GetBool(root, "bad", true));
        // The default covers an attribute that cannot be read as a bool, such as "yes" above. A
        // null node gives false even though the default is true.
        Assert.False(Util.GetBool(null, "on", true));
        Assert.Equal((7, 0, 0), (Util.GetInt(root, "count"), Util.GetInt(root, "size"), Util.GetInt(null, "count")));
        Assert.Equal((2.5f, 0f), (Util.GetFloat(root, "size"), Util.GetFloat(null, "size")));
        Assert.Equal("line\none\n", Util.GetText(root));   // the reader turns CR LF into LF
        // Unlike GetText, this drops both line breaks, the one written as backslash n and the real
        // one at the end.
        Assert.Equal("lineone", Util.GetCureText(root));
        Assert.Equal("", Util.GetText(null));
        Assert.Equal("", Util.GetCureText(new XElement("e")));
    }

    [Fact]
    public void Bytes_that_are_not_xml_parse_as_false_with_an_error_line_and_null_bytes_quietly()
    {
        Assert.False(Util.TryParse("<open>"u8.ToArray(), out var root));
        Assert.Null(root);
        Assert.Single(_world.Texts(LogCategory.Error));
        Assert.False(Util.TryParse(null, out root));
        Assert.Null(root);
    }

    [Fact]
    public void Unmanaged_buffers_hold_the_gb18030_text_and_the_bytes_without_a_terminator()
    {
        // Despite the method's name the bytes are GB18030: two for each Chinese character and one
        // for the letter, five in all, where UTF-8 would take seven. The pointer carries no
        // length, so the caller must know it, and the caller must also free the memory with
        // FreeHGlobal.
        var text = Util.UTF8StringToIntptr("拼图a");
        try
        {
            var expected = new byte[] { 0xC6, 0xB4, 0xCD, 0xBC, 0x61 };
            var copy = new byte[expected.Length];
            Marshal.Copy(text, copy, 0, copy.Length);
            Assert.Equal(expected, copy);
        }
        finally
        {
            Marshal.FreeHGlobal(text);
        }
        var bytes = Util.BytesToIntptr([1, 2, 3]);
        try
        {
            Assert.Equal(2, Marshal.ReadByte(bytes, 1));
        }
        finally
        {
            Marshal.FreeHGlobal(bytes);
        }
    }

    [Fact]
    public void Files_read_whole_or_fail_quietly()
    {
        var file = Path.Combine(_folder.FullName, "t.txt");
        File.WriteAllText(file, "hello");
        Assert.Equal("hello", FileHelper.LoadFile(file));
        Assert.Equal("hello"u8.ToArray(), FileHelper.LoadFileBytes(file));
        Assert.True(FileHelper.CheckFileExist(file, true));
        // The second argument chooses what is looked for: true accepts a file, and false accepts a
        // folder but not a file.
        Assert.False(FileHelper.CheckFileExist(file, false));
        Assert.True(FileHelper.CheckFileExist(_folder.FullName, false));
        Assert.Equal("", FileHelper.LoadFile(file + "x"));
        Assert.Null(FileHelper.LoadFileBytes(file + "x"));
        // Two reads of a missing file have failed by now, one giving an empty string and the other
        // null, yet together they log a single error line.
        Assert.Single(_world.Texts(LogCategory.Error));
        Assert.Equal("Android", Util.GetOS());
    }
}
