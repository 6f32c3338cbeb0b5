/*
 * Tests for the static Utils helpers: text splitting, colours, time and direction conversion, byte
 * writers, MD5 and folder handling. Most feed a table of inputs to one method and compare the
 * result. The file tests work in a temporary folder, and the log is read through the test world.
 * xUnit creates a new instance of the class for each case, so both are fresh every time and
 * Dispose removes the folder afterwards.
 */
using System.Numerics;
using Engine.Mathematics;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.util;

public sealed class UtilsTests : IDisposable
{
    private readonly CoreTestWorld _t = new();
    /// <summary>
    /// Backslashes are turned into slashes so that paths built by appending "/..." look the same on
    /// every platform.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("utils-").FullName.Replace('\\', '/');

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each row holds the text, the field types, the separator and the expected entries. An empty
    /// field becomes "--" unless its type is string, where it stays empty; a trailing separator
    /// counts as one more empty field. Empty or null text gives null and not an empty array.
    /// </summary>
    public static TheoryData<string?, string[], string, string?[]?> Splits => new()
    {
        { "a,,c", ["int", "int", "int"], ",", ["a", "--", "c"] },
        { "a,,c", ["int", "string", "int"], ",", ["a", "", "c"] },
        { "a,,c", ["int", "STRING", "int"], ",", ["a", "", "c"] },   // the type name is compared lower-cased
        { "a,b,", ["int", "int", "int"], ",", ["a", "b", "--"] },
        { "a,b,", ["int", "int", "string"], ",", ["a", "b", ""] },
        { "a,b", ["int", "int", "int", "int"], ",", ["a", "b", null, null] }, // entries without a field stay none
        { "a,b,c,d", ["int", "int"], ",", ["a", "b"] },                      // extra fields are dropped
        { "a::b", ["int", "int"], "::", ["a", ":b"] },                        // a long separator leaves its tail in the next field
        { ",", ["int", "string"], ",", ["--", ""] },
        { "", ["int"], ",", null },
        { null, ["int"], ",", null },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void MySplit_fills_one_entry_per_type(string? text, string[] types, string separator, string?[]? expected) =>
        Assert.Equal(expected, Utils.MySplit(text, types, separator));

    /// <summary>
    /// Digits are read as pairs for red, green and blue in either case, and alpha is 1 throughout.
    /// Any length other than six gives black without an error, whereas six characters that are not
    /// hexadecimal throw.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 1f, 128 / 255f, 0f)]
    [InlineData("00ff7f", 0f, 1f, 127 / 255f)]
    [InlineData("#FF8000", 0f, 0f, 0f)]   // seven characters: black
    [InlineData("FFF", 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    public void GetColorByString_reads_six_hexadecimal_digits(string text, float r, float g, float b)
    {
        var c = Utils.GetColorByString(text);
        Assert.Equal((r, g, b, 1f), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void GetColorByString_with_six_non_hexadecimal_characters_fails_to_the_caller() =>
        Assert.Throws<FormatException>(() => Utils.GetColorByString("GGHHII"));

    /// <summary>
    /// Negative differences are shown as zero. 3725 is 1 × 3600 + 2 × 60 + 5, and 360000 shows that
    /// hours run past 24 and may take three digits.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(-5, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(86399, "23:59:59")]
    [InlineData(360000, "100:00:00")]
    public void Time_differences_read_as_hours_minutes_seconds(long seconds, string expected) =>
        Assert.Equal(expected, Utils.GetTimeDiffFormatString(seconds));

    /// <summary>
    /// Whole turns are removed and a negative remainder is lifted by one: 20 − 3 × 2π is about
    /// 1.1504, and −13 + 3 × 2π about 5.8496. The ends differ: a full positive turn gives 0, a full
    /// negative one gives 2π.
    /// </summary>
    [Theory]
    [InlineData(7f, 0.7168145f)]
    [InlineData(-1f, 5.2831855f)]
    [InlineData(6.2831855f, 0f)]
    [InlineData(-6.2831855f, 6.2831855f)]
    [InlineData(3f, 3f)]
    [InlineData(0f, 0f)]
    [InlineData(20f, 1.1504441f)]
    [InlineData(-13f, 5.849556f)]
    public void NormaliseDirection_brings_a_direction_into_one_turn(float direction, float expected) =>
        Assert.Equal(expected, Utils.NormaliseDirection(direction), 4);

    /// <summary>
    /// The client angle is 90° minus the server angle, so 0 maps to 90° and π to −90°.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(MathF.PI / 2, 0f)]
    [InlineData(MathF.PI, -90f)]
    public void Server_directions_turn_about_the_vertical_axis(float rad, float degrees)
    {
        var q = Utils.DirServerToClient(rad);
        var expected = MathTools.Euler(0, degrees, 0);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f);
        // Back to the server: the same direction up to whole turns.
        var back = Utils.DirClientToServer(q);
        // Both sides are normalised because the way back can be a turn off: π becomes −90°, is
        // read as 270° and returns as 90° − 270°, which is −π.
        Assert.Equal(Utils.NormaliseDirection(rad), Utils.NormaliseDirection(back), 3);
    }

    /// <summary>
    /// The result itself is not normalised: −90° yields −π and not π. 450° comes down to 90° and so
    /// yields 0.
    /// </summary>
    [Theory]
    [InlineData(0f, MathF.PI / 2)]
    [InlineData(90f, 0f)]
    [InlineData(-90f, MathF.PI / 2 - 270f * MathF.PI / 180f)]   // −90° is brought to 270° first
    [InlineData(450f, 0f)]
    public void DirClientToServer_brings_the_angle_into_a_turn_first(float yDegrees, float expected) =>
        Assert.Equal(expected, Utils.DirClientToServer(MathTools.Euler(0, yDegrees, 0)), 3);

    [Fact]
    public void Little_endian_writers_put_the_least_significant_byte_first()
    {
        // The writes fill bytes 0 to 25 without gaps; the last four stay zero until CopyTo fills
        // them.
        var b = new byte[30];
        Utils.WriteUInt64(b, 0, 0x0102030405060708);
        Utils.WriteUInt32(b, 8, 0xA1B2C3D4);
        Utils.WriteUInt16(b, 12, 0xBEEF);
        Utils.WriteFloat(b, 14, 1f);
        // As a double −2.0 has only its top byte, 0xC0, set, so that byte lands last, at index 25.
        Utils.WriteDouble(b, 18, -2.0);
        Assert.Equal(
            new byte[] { 8, 7, 6, 5, 4, 3, 2, 1, 0xD4, 0xC3, 0xB2, 0xA1, 0xEF, 0xBE, 0, 0, 0x80, 0x3F, 0, 0, 0, 0, 0, 0, 0, 0xC0, 0, 0, 0, 0 },
            b);
        Utils.CopyTo(b, 8, b, 26, 4);
        Assert.Equal(new byte[] { 0xD4, 0xC3, 0xB2, 0xA1 }, b[26..30]);
        // Four bytes from index 28 would run past the 30-byte array.
        Assert.ThrowsAny<ArgumentException>(() => Utils.WriteUInt32(b, 28, 1));
    }

    /// <summary>
    /// Besides the epoch, the values cover a time before it and one beyond the range of a signed
    /// 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1_700_000_000L)]
    [InlineData(-86_400L)]
    [InlineData(4_102_444_800L)]
    public void Unix_time_round_trips_through_local_time(long t)
    {
        var local = Utils.UnixTimestamp2LocalTime(t);
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(t).ToLocalTime().DateTime, local);
        Assert.Equal(t, Utils.LocalTime2UnixTimestamp(local));
        // An unspecified date and time counts as local.
        Assert.Equal(t, Utils.LocalTime2UnixTimestamp(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)));
    }

    [Fact]
    public void Unix_time_truncates_part_seconds_toward_zero()
    {
        // 100.999 seconds must come back as 100, not rounded up to 101.
        var local = Utils.UnixTimestamp2LocalTime(100).AddMilliseconds(999);
        Assert.Equal(100, Utils.LocalTime2UnixTimestamp(local));
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    public void GetMD5Hash_gives_32_upper_case_digits(string content, string expected)
    {
        var path = _folder + "/f.bin";
        // WriteAllText writes UTF-8 without a byte order mark, so the hash covers just the bytes
        // of the text.
        File.WriteAllText(path, content);
        Assert.Equal(expected, Utils.GetMD5Hash(path));
    }

    [Fact]
    public void GetMD5Hash_reads_a_file_another_writer_holds_open_and_logs_a_missing_one()
    {
        var path = _folder + "/open.bin";
        // The writer keeps its handle open with write access, so the hash has to be read through a
        // handle that shares writing.
        using (var writer = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite))
        {
            writer.Write("abc"u8);
            // Without the flush the bytes could still sit in the writer's buffer, and the second
            // handle would see an empty file.
            writer.Flush();
            Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Utils.GetMD5Hash(path));
        }
        var missing = _folder + "/none.bin";
        // A missing file does not throw: the result is an empty string, and the log names the
        // path.
        Assert.Equal("", Utils.GetMD5Hash(missing));
        Assert.Contains(_t.Texts(), l => l.StartsWith("read md5 file error :" + missing + " e: ", StringComparison.Ordinal));
    }

    [Fact]
    public void CheckTargetPath_makes_the_folder_of_a_file_or_a_folder_path()
    {
        // Backslashes are accepted, and the dot in the last part marks it as a file, so only its
        // parent folders are made.
        Utils.CheckTargetPath(_folder + "\\a\\b\\file.txt");
        Assert.True(Directory.Exists(_folder + "/a/b"));
        Assert.False(Directory.Exists(_folder + "/a/b/file.txt"));
        Utils.CheckTargetPath(_folder + "/c.d/e");    // the last dot is before the last slash: a folder
        Assert.True(Directory.Exists(_folder + "/c.d/e"));
    }

    [Fact]
    public void CopyPathFile_copies_only_the_files_directly_in_the_folder_and_DeleteFolder_removes_a_tree()
    {
        Directory.CreateDirectory(_folder + "/src/sub");
        File.WriteAllText(_folder + "/src/one.txt", "1");
        File.WriteAllText(_folder + "/src/sub/two.txt", "2");
        Directory.CreateDirectory(_folder + "/dst");
        File.WriteAllText(_folder + "/dst/one.txt", "old");

        // An existing target file is overwritten, and the subfolder is not followed.
        Utils.CopyPathFile(_folder + "/src", _folder + "/dst");
        Assert.Equal("1", File.ReadAllText(_folder + "/dst/one.txt"));
        Assert.False(File.Exists(_folder + "/dst/sub/two.txt"));

        // A missing source is ignored, and the target folder is not created either.
        Utils.CopyPathFile(_folder + "/nothing", _folder + "/dst2");
        Assert.False(Directory.Exists(_folder + "/dst2"));

        Utils.DeleteFolder(_folder + "/src");
        Assert.False(Directory.Exists(_folder + "/src"));
        Utils.DeleteFolder(_folder + "/src"); // gone already: nothing
    }
}
