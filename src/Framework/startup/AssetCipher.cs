using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GRELK;

/// <summary>
/// The asset cipher: a DES string cipher (CBC, PKCS#7 padding, UTF-8 text, standard Base64) and a
/// one-byte XOR scrambler for code modules and their metadata. The DES operations never fail
/// outwards: any failure (no key, a key that is not 8 bytes, text that is not Base64, a bad last
/// block) hands the input back unchanged, so plain text passes through deciphering untouched.
/// Pure functions of their arguments; safe on any thread.
/// </summary>
public static class AssetCipher
{
    /// <summary>Base64 of the DES-CBC enciphered UTF-8 bytes of <paramref name="text"/>, or <paramref name="text"/> on failure.</summary>
    public static string EncryptDes(string text, string? key, byte[]? iv)
    {
        if (text is null || !TryCreate(key, iv, out var des))
            return text!;
        using (des)
        {
            try
            {
                return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(text), iv!, PaddingMode.PKCS7));
            }
            catch (CryptographicException)
            {
                return text;
            }
        }
    }

    /// <summary>The UTF-8 text of the DES-CBC deciphered Base64 <paramref name="text"/>, or <paramref name="text"/> on failure.</summary>
    public static string DecryptDes(string text, string? key, byte[]? iv)
    {
        if (string.IsNullOrEmpty(text) || !TryCreate(key, iv, out var des))
            return text;
        using (des)
        {
            try
            {
                var bytes = Convert.FromBase64String(text);
                return Encoding.UTF8.GetString(des.DecryptCbc(bytes, iv!, PaddingMode.PKCS7));
            }
            catch (Exception e) when (e is FormatException or CryptographicException)
            {
                return text;
            }
        }
    }

    /// <summary>
    /// A new array, every byte XOR the key byte (its own inverse). The key is the decimal text of a
    /// byte value; anything else throws <see cref="FormatException"/> or <see cref="OverflowException"/>
    /// to the caller, which must stop its load.
    /// </summary>
    public static byte[] Scramble(byte[] data, string keyText)
    {
        ArgumentNullException.ThrowIfNull(data);
        var key = byte.Parse(keyText, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var result = new byte[data.Length];
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated && data.Length >= System.Numerics.Vector<byte>.Count)
        {
            var mask = new System.Numerics.Vector<byte>(key);
            var width = System.Numerics.Vector<byte>.Count;
            for (; i <= data.Length - width; i += width)
                (new System.Numerics.Vector<byte>(data, i) ^ mask).CopyTo(result, i);
        }
        for (; i < data.Length; i++)
            result[i] = (byte)(data[i] ^ key);
        return result;
    }

    private static bool TryCreate(string? key, byte[]? iv, out DES des)
    {
        des = null!;
        if (key is null || iv is not { Length: 8 })
            return false;
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length != 8)
            return false;
        try
        {
            des = DES.Create();
            des.Key = keyBytes;
            return true;
        }
        catch (CryptographicException)
        {
            // A weak or semi-weak key.
            des?.Dispose();
            des = null!;
            return false;
        }
    }
}
