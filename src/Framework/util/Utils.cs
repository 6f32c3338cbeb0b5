using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Platform;

namespace GRELK;

/// <summary>
/// Small shared tools: a typed field splitter, colour and time texts, direction conversions,
/// folder and file operations, file MD5, Unix time and little-endian byte writers.
/// </summary>
public static class Utils
{
    private const float TwoPi = 6.2831855f;

    /// <summary>The text put in a field left empty, unless the field's type is "string".</summary>
    public const string EmptyField = "--";

    /// <summary>
    /// Splits <paramref name="str"/> at <paramref name="regix"/> into one entry per type name. An
    /// empty field becomes "--", or "" when its type name is "string"; entries with no field stay
    /// null, fields beyond the type names are dropped. None for an absent or empty text.
    /// </summary>
    public static string?[]? MySplit(string? str, IReadOnlyList<string> nTypeList, string regix)
    {
        if (string.IsNullOrEmpty(str))
            return null;
        ArgumentNullException.ThrowIfNull(nTypeList);
        ArgumentNullException.ThrowIfNull(regix);
        var result = new string?[nTypeList.Count];
        var pos = 0;
        for (var entry = 0; entry < result.Length; entry++)
        {
            var p = str.IndexOf(regix, pos, StringComparison.Ordinal);
            if (p < 0)
            {
                result[entry] = FieldOrMark(str[pos..], nTypeList[entry]);
                break;
            }
            result[entry] = FieldOrMark(str[pos..p], nTypeList[entry]);
            if (p + 1 > str.Length)
                break;
            pos = p + 1;
        }
        return result;
    }

    /// <summary>Six hexadecimal digits (red, green, blue) as an opaque colour; any other length gives opaque black.</summary>
    /// <exception cref="FormatException">Six characters that are not all hexadecimal digits.</exception>
    public static Color GetColorByString(string strColor)
    {
        if (strColor is not { Length: 6 })
            return new Color(0, 0, 0, 1);
        var r = int.Parse(strColor.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var g = int.Parse(strColor.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var b = int.Parse(strColor.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(r / 255f, g / 255f, b / 255f, 1);
    }

    /// <summary>"hh:mm:ss" of <paramref name="timeDiff"/> seconds; hours are not capped; "00:00:00" for 0 or less.</summary>
    public static string GetTimeDiffFormatString(long timeDiff)
    {
        if (timeDiff <= 0)
            return "00:00:00";
        var hours = timeDiff / 3600;
        var minutes = timeDiff % 3600 / 60;
        var seconds = timeDiff % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0,2:D2}:{1,2:D2}:{2,2:D2}", hours, minutes, seconds);
    }

    public static void CopyTo(byte[] src, int srcindex, byte[] dst, int dstindex, int len) =>
        Buffer.BlockCopy(src, srcindex, dst, dstindex, len);

    public static void WriteUInt64(byte[] src, int index, ulong value) =>
        BinaryPrimitives.WriteUInt64LittleEndian(src.AsSpan(index), value);

    public static void WriteUInt32(byte[] src, int index, uint value) =>
        BinaryPrimitives.WriteUInt32LittleEndian(src.AsSpan(index), value);

    public static void WriteUInt16(byte[] src, int index, ushort value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(src.AsSpan(index), value);

    public static void WriteFloat(byte[] src, int index, float value) =>
        BinaryPrimitives.WriteSingleLittleEndian(src.AsSpan(index), value);

    public static void WriteDouble(byte[] src, int index, double value) =>
        BinaryPrimitives.WriteDoubleLittleEndian(src.AsSpan(index), value);

    /// <summary>A server direction (radians) as a rotation about the vertical axis by 90 − rad × 180/π degrees.</summary>
    public static Quaternion DirServerToClient(float rad) => MathTools.Euler(0, 90f - rad * 180f / MathF.PI, 0);

    /// <summary>The rotation's angle about the vertical axis, brought into [0, 360) degrees, as a server direction π/2 − y × π/180.</summary>
    public static float DirClientToServer(Quaternion rotate)
    {
        var y = YawDegrees(rotate) % 360f;
        if (y < 0)
            y += 360f;
        return MathF.PI / 2f - y * MathF.PI / 180f;
    }

    /// <summary>A direction in radians brought into [0, 2π] by whole turns.</summary>
    public static float NormaliseDirection(float fDirection)
    {
        float result;
        if (fDirection >= TwoPi)
            result = fDirection - TwoPi * (int)(fDirection / TwoPi);
        else if (fDirection < 0)
            result = fDirection + TwoPi * ((int)(-fDirection / TwoPi) + 1);
        else
            return fDirection;
        return Math.Clamp(result, 0f, TwoPi);
    }

    /// <summary>A copy of <paramref name="resObject"/> under <paramref name="parentObject"/> at local position 0 and scale 1, named <paramref name="name"/> when given.</summary>
    public static SceneObject BindObjToParent(SceneObject resObject, SceneObject? parentObject, string? name)
    {
        ArgumentNullException.ThrowIfNull(resObject);
        var copy = resObject.World.Instantiate(resObject, parentObject?.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        if (name is not null)
            copy.Name = name;
        return copy;
    }

    /// <summary>Destroys every child of <paramref name="grid"/> and detaches them all at once.</summary>
    public static void CleanGrid(SceneObject? grid)
    {
        if (grid is null)
            return;
        var children = grid.Transform.Children.ToArray();
        foreach (var child in children)
            grid.World.Destroy(child.SceneObject);
        foreach (var child in children)
            child.SetParent(null, false);
    }

    /// <summary>The packaged-content folder: on the iPhone player the data folder + "/Raw".</summary>
    public static string GetStreamingAssetPath()
    {
        var platform = CoreWorld.Current?.Platform ?? new PlatformFacts();
        return platform.Platform == PlatformKind.IPhone ? platform.DataPath.TrimEnd('/') + "/Raw" : platform.PackagedContentPath;
    }

    /// <summary>Makes the folder of <paramref name="targetPath"/> (the path itself, or its folder when it names a file) with every missing parent.</summary>
    public static void CheckTargetPath(string targetPath)
    {
        var path = targetPath.Replace('\\', '/');
        var lastSlash = path.LastIndexOf('/');
        if (path.LastIndexOf('.') > lastSlash)
            path = lastSlash < 0 ? "" : path[..lastSlash];
        if (path.Length == 0 || Directory.Exists(path))
            return;
        var prefix = "";
        foreach (var piece in path.Split('/'))
        {
            prefix += piece + "/";
            if (piece.Length > 0 && !Directory.Exists(prefix))
                Directory.CreateDirectory(prefix);
        }
    }

    /// <summary>When the folder exists: its files, its subfolders and then the folder itself are deleted.</summary>
    public static void DeleteFolder(string path)
    {
        if (!Directory.Exists(path))
            return;
        foreach (var file in Directory.GetFiles(path))
            File.Delete(file);
        foreach (var sub in Directory.GetDirectories(path))
            DeleteFolder(sub);
        Directory.Delete(path);
    }

    /// <summary>Copies the files directly in <paramref name="srcPath"/> (not its subfolders) into <paramref name="distPath"/>, overwriting.</summary>
    public static void CopyPathFile(string srcPath, string distPath)
    {
        if (!Directory.Exists(srcPath))
            return;
        CheckTargetPath(distPath);
        foreach (var file in Directory.GetFiles(srcPath))
            File.Copy(file, distPath + "/" + Path.GetFileName(file), overwrite: true);
    }

    /// <summary>MD5 of the file as 32 upper-case hexadecimal digits; "" with a log line when it cannot be read.</summary>
    public static string GetMD5Hash(string pathName)
    {
        try
        {
            using var stream = new FileStream(pathName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogMgr.VelmoLog("read md5 file error :" + pathName + " e: " + e.Message);
            return "";
        }
    }

    /// <summary>1970-01-01 00:00:00 UTC plus <paramref name="timestamp"/> seconds, in local time.</summary>
    public static DateTime UnixTimestamp2LocalTime(long timestamp) =>
        DateTime.UnixEpoch.AddSeconds(timestamp).ToLocalTime();

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC of a local date and time (truncated toward zero).</summary>
    public static long LocalTime2UnixTimestamp(DateTime dateTime)
    {
        var local = dateTime.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(dateTime, DateTimeKind.Local) : dateTime;
        return (long)(local.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;
    }

    private static string FieldOrMark(string field, string? typeName) =>
        field.Length > 0 ? field : string.Equals(typeName?.ToLowerInvariant(), "string", StringComparison.Ordinal) ? "" : EmptyField;

    private static float YawDegrees(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y)) * 180f / MathF.PI;
}
