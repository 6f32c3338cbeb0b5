/*
 * Checks how build settings are loaded from JSON and how CommonTools uses them. Load reports
 * trouble through LoadError and empty keys instead of throwing, and Use makes a loaded object the
 * current one for the static CommonTools methods. Because that choice is static, each test ends by
 * clearing it in Dispose, together with its temporary folder.
 */
using GRELK;

namespace Framework.Tests.startup;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("build-settings-").FullName;

    public void Dispose()
    {
        BuildSettings.Use(null);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_shipped_file_holds_usable_keys()
    {
        // Reads the copy beside the test binaries, so the settings file has to be copied to the
        // output folder.
        var settings = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName));
        Assert.Null(settings.LoadError);
        Assert.Equal(8, settings.Keys.Length);
        Assert.Equal(8, settings.DesKey.Length);
        Assert.Equal(8, settings.PackKey.Length);
        Assert.NotEqual(settings.DesKey, settings.PackKey);
        // Only the parse matters: it throws, and so fails the test, unless the scrambler key is a
        // number from 0 to 255.
        _ = byte.Parse(settings.EncryptKey, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("hello", AssetCipher.DecryptDes(AssetCipher.EncryptDes("hello", settings.PackKey, settings.Keys), settings.PackKey, settings.Keys));
        using var codeKey = System.Security.Cryptography.ECDsa.Create();
        // Throws if the PEM text holds no readable key; the size check then requires a 256-bit
        // curve.
        codeKey.ImportFromPem(settings.CodeSigningPublicKey);
        Assert.Equal(256, codeKey.KeySize);
    }

    /// <summary>
    /// A null content means that no file is written, and the error must then mention the file name.
    /// The empty expectation matches any message, so for "not json" only the presence of an error
    /// counts. "[1, 2]" is valid JSON but has the wrong root, and "zz" is not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData(null, "settings.json")]
    [InlineData("not json", "")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"Keys\": \"zz\"}", "hexadecimal")]
    public void A_bad_file_gives_empty_keys_and_says_why(string? content, string why)
    {
        var path = Path.Combine(_folder, "settings.json");
        if (content is not null)
            File.WriteAllText(path, content);
        var settings = BuildSettings.Load(path);
        Assert.NotNull(settings.LoadError);
        Assert.Contains(why, settings.LoadError, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(settings.Keys);
        Assert.Equal("", settings.PackKey);

        // With no keys the resource cipher hands text back and the scrambler refuses.
        BuildSettings.Use(settings);
        Assert.Equal("plain", CommonTools.EncryptDES("plain"));
        Assert.Equal("plain", CommonTools.DecryptDES("plain"));
        Assert.Throws<FormatException>(() => CommonTools.DeEncrypthFile([1]));
    }

    [Fact]
    public void The_resource_cipher_uses_the_pack_key_and_the_vector_of_the_settings()
    {
        var path = Path.Combine(_folder, "settings.json");
        // The two DES keys differ on purpose: the comparisons below can then tell that PackKey was
        // used and DesKey was not.
        File.WriteAllText(path, """{ "DesKey": "desKey01", "PackKey": "packKey1", "Keys": "0102030405060708", "EncryptKey": "9", "ZipKey": "abcd" }""");
        BuildSettings.Use(BuildSettings.Load(path));
        var iv = Convert.FromHexString("0102030405060708");

        var cipher = CommonTools.EncryptDES("manifest");
        Assert.Equal(AssetCipher.EncryptDes("manifest", "packKey1", iv), cipher);
        Assert.NotEqual(AssetCipher.EncryptDes("manifest", "desKey01", iv), cipher);
        Assert.Equal("manifest", CommonTools.DecryptDES(cipher));
        Assert.Equal(iv, CommonTools.Keys);
        // The scrambler key "9" is XORed into each byte: 1 ^ 9 = 8 and 2 ^ 9 = 11.
        Assert.Equal(new byte[] { 1 ^ 9, 2 ^ 9 }, CommonTools.DeEncrypthFile([1, 2]));
    }
}
