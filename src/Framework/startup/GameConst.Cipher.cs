namespace GRELK;

// The asset cipher as the start-up carries it; the keys are build settings, read from the settings file.
public static partial class GameConst
{
    /// <summary>DES key of <see cref="EncryptDES"/> and of the version manager's cipher.</summary>
    public static string DesKey => BuildSettings.Current.DesKey;

    /// <summary>DES key of the resource cipher, and the key <see cref="DecryptDES"/> uses when given "".</summary>
    public static string PackKey => BuildSettings.Current.PackKey;

    /// <summary>DES initialisation vector shared by every key.</summary>
    public static byte[] Keys => BuildSettings.Current.Keys;

    /// <summary>Key of the byte scrambler: the decimal text of one byte value.</summary>
    public static string EncryptKey => BuildSettings.Current.EncryptKey;

    /// <summary>Password of the packed-resources archive.</summary>
    public static string ZipKey => BuildSettings.Current.ZipKey;

    /// <summary>Base64 of the text enciphered with <see cref="DesKey"/>; the text itself on any failure.</summary>
    public static string EncryptDES(string encryptString) => AssetCipher.EncryptDes(encryptString, DesKey, Keys);

    /// <summary>The text deciphered with <paramref name="desKey"/> (<see cref="PackKey"/> for ""); the text itself on any failure.</summary>
    public static string DecryptDES(string decryptString, string? desKey) =>
        desKey is null ? decryptString : AssetCipher.DecryptDes(decryptString, desKey.Length == 0 ? PackKey : desKey, Keys);

    /// <summary>A new array, the bytes scrambled or unscrambled with <see cref="EncryptKey"/>.</summary>
    public static byte[] DeEncrypthFile(byte[] encryptedFile) => AssetCipher.Scramble(encryptedFile, EncryptKey);
}
