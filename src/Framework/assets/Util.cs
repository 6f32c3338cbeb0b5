using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace GRELK;

/// <summary>General helpers of the framework: directories, logging shortcuts, file hashes, XML attribute access, time stamps, sizes.</summary>
public static class Util
{
    /// <summary>The data directory (<see cref="GameConst.DataPath"/>).</summary>
    public static string DataPath => GameConst.DataPath;

    /// <summary>The packaged directory (<see cref="GameConst.AppContentPath"/>).</summary>
    public static string AppContentPath() => GameConst.AppContentPath();

    /// <summary>A debug line, written only while the log manager's debug switch is on.</summary>
    public static void Log(string message) => LogMgr.DebugLog(message);

    public static void LogWarning(string message) => LogMgr.LogWarning(message);

    /// <summary>An error line straight to the engine's error log.</summary>
    public static void LogError(string message) => Debug.LogError(message);

    /// <summary>The MD5 of the whole file as 32 lower-case hex digits.</summary>
    /// <exception cref="Exception">"md5file() fail, error:" + the reason, when the file cannot be read.</exception>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    public static bool IsTexture(string s) =>
        s.EndsWith("tga", StringComparison.OrdinalIgnoreCase) || s.EndsWith("png", StringComparison.OrdinalIgnoreCase)
        || s.EndsWith("jpg", StringComparison.OrdinalIgnoreCase) || s.EndsWith("bmp", StringComparison.OrdinalIgnoreCase);

    /// <summary>The text of a UTF-8 buffer; a leading byte-order mark is dropped from buffers of four bytes or more.</summary>
    public static string? GetUTF8StringWithoutBom(byte[]? buffer)
    {
        if (buffer is null)
            return null;
        if (buffer.Length >= 4 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF)
            return Encoding.UTF8.GetString(buffer, 3, buffer.Length - 3);
        return Encoding.UTF8.GetString(buffer);
    }

    /// <summary>Reads the bytes as an XML document; false with a null root for null bytes, and for bytes that are not XML (with an error line).</summary>
    public static bool TryParse(byte[]? bytes, out XElement? root)
    {
        root = null;
        if (bytes is null)
            return false;
        try
        {
            root = XElement.Parse(GetUTF8StringWithoutBom(bytes)!);
            return true;
        }
        catch (XmlException e)
        {
            LogError("Util.TryParse: " + e.Message);
            return false;
        }
    }

    /// <summary>The node's text with every backslash-n made a line break; "" for no node.</summary>
    public static string GetText(XElement? node) => node?.Value is { } text ? text.Replace("\\n", "\n", StringComparison.Ordinal) : "";

    /// <summary><see cref="GetText"/> without carriage returns or line breaks, trimmed.</summary>
    public static string GetCureText(XElement? node)
    {
        var text = GetText(node);
        return text.Length == 0 ? "" : text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Trim();
    }

    /// <summary>The attribute's value with every backslash-n made a line break; "" for no node or an empty attribute.</summary>
    public static string GetValue(XElement? node, string name)
    {
        var value = node?.Attribute(name)?.Value;
        return string.IsNullOrEmpty(value) ? "" : value.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    public static bool GetBool(XElement? node, string name, bool defValue)
    {
        if (node is null)
            return false;
        return bool.TryParse(node.Attribute(name)?.Value, out var value) ? value : defValue;
    }

    public static int GetInt(XElement? node, string name) =>
        node is not null && int.TryParse(node.Attribute(name)?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public static float GetFloat(XElement? node, string name) =>
        node is not null && float.TryParse(node.Attribute(name)?.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;

    /// <summary>Whole seconds since 1970-01-01 00:00 universal time taken as local time (the Unix time of a local date), truncated to 32 bits.</summary>
    public static int GetTimeStamp(DateTime date)
    {
        var start = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        return unchecked((int)(long)(date - start).TotalSeconds);
    }

    /// <summary>A new unmanaged buffer with the text in the "gb18030" encoding, no terminating zero; the caller frees it.</summary>
    public static IntPtr UTF8StringToIntptr(string text)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return BytesToIntptr(Encoding.GetEncoding("gb18030").GetBytes(text));
    }

    /// <summary>A new unmanaged buffer holding a copy of the bytes; the caller frees it.</summary>
    public static IntPtr BytesToIntptr(byte[] bytes)
    {
        var buffer = Marshal.AllocHGlobal(Math.Max(1, bytes.Length));
        Marshal.Copy(bytes, 0, buffer, bytes.Length);
        return buffer;
    }

    /// <summary>The text as a 32-bit integer; 0 when it does not parse.</summary>
    public static int GetInt(string vaule) => int.TryParse(vaule, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public static string GetOS() => "Android";

    /// <summary>A readable size: "B" below 1 KB, then "KB", "M" and "GB", two decimals at most (ties to even).</summary>
    public static string GetFileLengthStr(long lengthOfDocument)
    {
        const double K = 1024;
        var n = (double)lengthOfDocument;
        if (lengthOfDocument < 1024)
            return lengthOfDocument.ToString(CultureInfo.InvariantCulture) + "B";
        if (lengthOfDocument <= 1024 * 1024)
            return Round(n / K) + "KB";
        if (lengthOfDocument <= 1024L * 1024 * 1024)
            return Round(n / K / K) + "M";
        return Round(n / K / K / K) + "GB";
    }

    private static string Round(double value) => Math.Round(value, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
}
