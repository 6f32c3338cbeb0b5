using System.Text;

namespace GRELK;

/// <summary>Turns bytes into text.</summary>
public static class ByteToString
{
    /// <summary>The UTF-8 text of the bytes with every zero character removed; "" for none.</summary>
    public static string toString(byte[]? src) =>
        src is null ? "" : Encoding.UTF8.GetString(src).Replace("\0", "", StringComparison.Ordinal);
}
