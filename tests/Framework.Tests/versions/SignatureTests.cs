/*
 * Checks the request signature and the MD5 helpers against known values. The signature is the MD5
 * text of the parameter values, joined in the order of their sorted keys, followed by the key. The
 * two MD5 helpers format the same digest differently, so their results can't be swapped for each
 * other.
 */
using System.Globalization;
using GRELK;

namespace Framework.Tests.versions;

public sealed class SignatureTests
{
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");
    private const string Key = "0123456789abcdefABCDEF0123456789";

    [Fact]
    public void Signature_ignores_order_and_the_leading_address()
    {
        // Sorted keys give a=2 before b=1, so the values join to "21" in whichever order the
        // address lists them.
        var expected = Md5Util.MD5Encrypt("21" + Key);
        Assert.Equal(expected, UrlSignature.Sign("b=1&a=2", Key, EnUs));
        Assert.Equal(expected, UrlSignature.Sign("a=2&b=1", Key, EnUs));
        Assert.Equal(expected, UrlSignature.Sign("http://127.0.0.1/x?b=1&a=2", Key, EnUs));
    }

    [Fact]
    public void An_address_with_two_question_marks_is_signed_whole()
    {
        // Split only at "&": the first pair's key is the whole address up to its "=".
        Assert.Equal(Md5Util.MD5Encrypt("1?c=3" + "2" + Key), UrlSignature.Sign("http://h/x?b=1?c=3&z=2", Key, EnUs));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("a=1&broken")]
    public void Unsignable_addresses_give_nothing(string? url)
    {
        _ = new Framework.Tests.core.CoreTestWorld();
        Assert.Equal("", UrlSignature.Sign(url, Key, EnUs));
    }

    [Fact]
    public void Md5_texts()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Md5Util.MD5Encrypt("abc"));
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "abc");
            // 90 01 50 98 3c d2 4f b0 d6 96 3f 7d 28 e1 7f 72 without leading zeros.
            Assert.Equal("90150983cd24fb0d6963f7d28e17f72", Md5Util.GetFileHash(file));
        }
        finally
        {
            File.Delete(file);
        }
        // The file was deleted in the finally block, so this call covers a missing file, which
        // gives an empty text instead of an exception.
        _ = new Framework.Tests.core.CoreTestWorld();
        Assert.Equal("", Md5Util.GetFileHash(file));
    }
}
