/*
 * Pins how three version texts are read: a bare number, an "app version,resource version" pair and
 * a JSON description. Text that can't be used never throws here; it gives the default number, or
 * null with an error for the JSON.
 */
using GRELK;

namespace Framework.Tests.versions;

public sealed class VersionFileTests
{
    [Theory]
    [InlineData("1005", 1005)]
    [InlineData(" 1005 ", 1005)]
    [InlineData("garbage", 1000)]
    [InlineData("", 1000)]
    [InlineData("99999999999", 1000)]
    public void Hot_start_version_text(string text, int expected)
    {
        Assert.Equal(expected, ResVersionFile.Read(text, 1000));
    }

    /// <summary>
    /// The number counts only when the part before the comma equals the app version and it is not
    /// below 1000: "1.0,900" and "2.0,1500" both give 1000. Only a number that can't be parsed is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("1.0,1005", 1005, false)]
    [InlineData("1.0,1005\r\n", 1005, false)]
    [InlineData("1.0,900", 1000, false)]
    [InlineData("2.0,1500", 1000, false)]
    [InlineData("1.0", 1000, false)]
    [InlineData("1.0,abc", 1000, true)]
    [InlineData(null, 1000, false)]
    public void Version_manager_version_text(string? text, int expected, bool logged)
    {
        var errors = new List<string>();
        Assert.Equal(expected, AppResVersionFile.Read(text, "1.0", errors.Add));
        Assert.Equal(logged, errors.Count == 1);
        Assert.Equal("1.0,1005", AppResVersionFile.Write("1.0", 1005));
    }

    [Fact]
    public void Version_description_reads_missing_keys_as_zero_or_empty()
    {
        // The port is a JSON number but is read as the text "8080".
        var d = VersionDescription.Parse("""{"resVer":1003,"ip1":"a","isShow":1,"CdnUrl":"http://127.0.0.1/r/","port":8080}""", out var error)!;
        Assert.Null(error);
        Assert.Equal((1003, "a", "", 1, 0, "http://127.0.0.1/r/", "8080"), (d.resVer, d.ip1, d.ip2, d.isShow, d.isShowks, d.CdnUrl, d.port));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_version_description_that_is_no_object_is_refused(string text)
    {
        Assert.Null(VersionDescription.Parse(text, out var error));
        Assert.NotNull(error);
    }
}
