using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// What kind of thing a local path names. Reading a named pipe blocks until someone writes to it
/// and a device such as /dev/zero never ends, so readers of outside paths open only regular files.
/// </summary>
public static class LocalFiles
{
    private const int TypeMask = 0xF000;
    private const int RegularFileType = 0x8000;

    /// <summary>Null when <paramref name="path"/> is a regular file (links followed), else why it is not one.</summary>
    public static string? RegularFileProblem(string path)
    {
        try
        {
            if (Directory.Exists(path))
                return "it is a folder, not a file";
            if (!File.Exists(path))
                return "not found";
            if (OperatingSystem.IsWindows())
                return File.GetAttributes(path).HasFlag(FileAttributes.Device) ? "it is a device, not a regular file" : null;
            return UnixFileType(path) switch
            {
                null => null,
                RegularFileType => null,
                0x1000 => "it is a named pipe, not a regular file",
                0x2000 or 0x6000 => "it is a device, not a regular file",
                0xC000 => "it is a socket, not a regular file",
                _ => "it is not a regular file",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    // The runtime's own native shim reports the file type in a layout that is the same on every
    // Unix (a flags word, then the mode); null when it cannot be asked.
    private static int? UnixFileType(string path)
    {
        try
        {
            var status = new byte[StatusBytes];
            if (SystemNativeStat(path, status) != 0)
                return null;
            return BitConverter.ToInt32(status, 4) & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // Larger than the shim's status record on any platform.
    private const int StatusBytes = 256;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
