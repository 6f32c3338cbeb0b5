/*
 * Checks the start-up cipher and scrambler of GameConst against AssetCipher and CommonTools, under
 * settings installed by the Keys helper. Those settings are static, so Dispose clears them after
 * each test.
 */
using GRELK;

namespace Framework.Tests.startup;

public sealed class GameConstCipherTests : IDisposable
{
    private static readonly byte[] Iv = Convert.FromHexString("0807060504030201");

    public void Dispose() => BuildSettings.Use(null);

    private static void Keys(string des, string pack) =>
        BuildSettings.Use(new BuildSettings { DesKey = des, PackKey = pack, Keys = Iv, EncryptKey = "42" });

    [Theory]
    [InlineData("desKey01", "packKey1", false)]
    [InlineData("sameKey8", "sameKey8", true)]
    public void The_start_up_cipher_reads_back_with_an_empty_key_only_when_both_keys_agree(string des, string pack, bool readsBack)
    {
        Keys(des, pack);
        var cipher = GameConst.EncryptDES("version 1001");
        Assert.Equal(AssetCipher.EncryptDes("version 1001", des, Iv), cipher);
        // Enciphering uses DesKey, yet an empty key reads the text back only in the row where
        // PackKey is the same; naming the DES key itself works in both rows.
        Assert.Equal(readsBack, GameConst.DecryptDES(cipher, "") == "version 1001");
        Assert.Equal("version 1001", GameConst.DecryptDES(cipher, des));
    }

    [Theory]
    [InlineData("a|b^c", "")]
    [InlineData("", "")]
    [InlineData("plain", null)]
    public void Text_that_cannot_be_deciphered_comes_back_unchanged(string text, string? key)
    {
        Keys("desKey01", "packKey1");
        Assert.Equal(text, GameConst.DecryptDES(text, key));
    }

    [Fact]
    public void The_start_up_scrambler_uses_the_build_key_and_undoes_itself()
    {
        Keys("desKey01", "packKey1");
        byte[] code = [0, 1, 2, 250];
        var scrambled = GameConst.DeEncrypthFile(code);
        // Each byte is XORed with 42: 0 gives 42, 1 gives 43 and 2 gives 40.
        Assert.Equal(new byte[] { 42, 43, 40, 250 ^ 42 }, scrambled);
        Assert.Equal(code, GameConst.DeEncrypthFile(scrambled));
        Assert.Equal(CommonTools.DeEncrypthFile(code), scrambled);
        Assert.Empty(GameConst.DeEncrypthFile([]));
    }
}
