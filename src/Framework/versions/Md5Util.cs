using System.Security.Cryptography;
using System.Text;

namespace GRELK;

/// <summary>MD5 texts of the update machinery.</summary>
public static class Md5Util
{
    /// <summary>MD5 of the UTF-8 text as 32 lower-case hex digits.</summary>
    public static string MD5Encrypt(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// MD5 of a file with every byte in lower-case hex WITHOUT a leading zero (16 to 32 characters):
    /// the form the servers' lists were written in, so it differs from the usual digest. "" when missing.
    /// </summary>
    public static string GetFileHash(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var text = new StringBuilder(32);
            foreach (var b in MD5.HashData(stream))
                text.Append(b.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
            return text.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMgr.VelmoLog(e.Message);
            return "";
        }
    }
}
