/*
 * Checks the DES text cipher and the byte scrambler of AssetCipher. The cipher is compared with
 * openssl as an independent reference, then fed bad keys, vectors and texts, for which it must
 * hand the input back instead of throwing. The scrambler follows the opposite rule: a key that is
 * not a byte raises an exception that reaches the caller.
 */
using System.Text;
using GRELK;

namespace Framework.Tests.startup;

public sealed class AssetCipherTests
{
    private const string Key = "pK7qTrvN";
    private static readonly byte[] Iv = Convert.FromHexString("1234567890ABCDEF");

    /// <summary>
    /// Lengths around the 8-byte block matter here: empty, shorter than a block, exactly one block
    /// (padding then adds a whole second one), and characters that take several UTF-8 bytes each.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "hello",
        "exactly8",
        "files.txt|1024|9F86D081884C7D659A2FEAA0C55AD015",
        "中文资源^lobby^ui_prefabs.kb",
        new string('x', 100),
    };

    [OpenSslTheory]
    [MemberData(nameof(Texts))]
    public void Des_matches_openssl_both_ways(string text)
    {
        var expected = OpenSsl.EncryptDesCbc(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(Key), Iv);
        Assert.Equal(expected, AssetCipher.EncryptDes(text, Key, Iv));
        Assert.Equal(text, AssetCipher.DecryptDes(expected, Key, Iv));
    }

    [Fact]
    public void An_empty_text_enciphers_to_one_block_of_fill_bytes()
    {
        var cipher = AssetCipher.EncryptDes("", Key, Iv);
        // Padding fills an empty text up to one 8-byte block, and 8 bytes in Base64 make 12
        // characters ending in a single "=".
        Assert.Equal(12, cipher.Length);
        Assert.EndsWith("=", cipher, StringComparison.Ordinal);
        Assert.Equal("", AssetCipher.DecryptDes("", "", Iv));
    }

    /// <summary>
    /// Rows that need real cipher text make it with the good key and vector, so only the
    /// deciphering step can fail. The last row depends on its exact text and keys: a wrong key can
    /// by chance leave valid padding, so check it again after changing any of them.
    /// </summary>
    public static TheoryData<string, string?, byte[]?> DecipherFailures => new()
    {
        { "plain|text^with marks", Key, Iv },        // not Base64
        { "QUJD", Key, Iv },                         // Base64 of 3 bytes: not a whole block
        { "hello", null, Iv },                       // no key
        { AssetCipher.EncryptDes("secret", Key, Iv), "short", Iv },          // a key that is not 8 bytes
        { AssetCipher.EncryptDes("secret", Key, Iv), "\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001", Iv }, // a weak DES key
        { AssetCipher.EncryptDes("secret", Key, Iv), Key, null },            // no vector
        { AssetCipher.EncryptDes("secret", Key, Iv), Key, new byte[7] },     // a vector that is not 8 bytes
        { AssetCipher.EncryptDes("secret", Key, Iv), "wrongKey", Iv },       // wrong key: a bad last block
    };

    [Theory]
    [MemberData(nameof(DecipherFailures))]
    public void Every_decipher_failure_returns_the_input_unchanged(string input, string? key, byte[]? iv) =>
        Assert.Equal(input, AssetCipher.DecryptDes(input, key, iv));

    [OpenSslFact]
    public void A_block_without_valid_padding_returns_the_input_unchanged()
    {
        // openssl without padding: the deciphered last byte is 'A' (0x41), no valid fill.
        var unpadded = OpenSsl.EncryptDesCbc(Encoding.ASCII.GetBytes("AAAAAAAA"), Encoding.UTF8.GetBytes(Key), Iv, pad: false);
        Assert.Equal(unpadded, AssetCipher.DecryptDes(unpadded, Key, Iv));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("short")]
    [InlineData("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001")]
    public void Every_encipher_failure_returns_the_input_unchanged(string? key) =>
        Assert.Equal("plain", AssetCipher.EncryptDes("plain", key, Iv));

    [Theory]
    [InlineData("0")]
    [InlineData("173")]
    [InlineData("255")]
    public void The_scrambler_is_its_own_inverse_and_xors_every_byte(string key)
    {
        // The cast keeps the low 8 bits, for example 37 * 7 = 259 becomes 3. As 7 is odd, the
        // first 256 items already cover each byte value once.
        var data = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        var once = AssetCipher.Scramble(data, key);
        var k = byte.Parse(key, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(data.Select(b => (byte)(b ^ k)), once);
        Assert.Equal(data, AssetCipher.Scramble(once, key));
        // Matters most for key "0", where the content is unchanged but the result must still be a
        // new array.
        Assert.NotSame(data, once);
        Assert.Empty(AssetCipher.Scramble([], key));
    }

    /// <summary>
    /// The key is read as a decimal number from 0 to 255: text that is no number gives a
    /// FormatException, a number outside the range an OverflowException.
    /// </summary>
    [Theory]
    [InlineData("abc", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    [InlineData("256", typeof(OverflowException))]
    [InlineData("-1", typeof(OverflowException))]
    public void A_scrambler_key_that_is_no_byte_fails_to_the_caller(string key, Type error) =>
        Assert.Throws(error, () => AssetCipher.Scramble([1, 2, 3], key));
}
