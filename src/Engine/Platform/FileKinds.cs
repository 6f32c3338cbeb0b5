using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Tells regular files from folders, links and special files without opening them: opening a named
/// pipe blocks until a writer comes, and a device can be read for ever.
/// </summary>
public static class FileKinds
{
    private const int TypeMask = 0xF000;
    private const int NoSuchEntry = 2;
    private const int NotAFolder = 20;

    // Larger than the runtime shim's status record on any platform.
    private const int StatusBytes = 256;

    private static bool _shimMissing = OperatingSystem.IsWindows();

    /// <summary>The kind of <paramref name="path"/>; a final link is reported as a link, not followed.</summary>
    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal))
            return FileKind.Missing;
        if (!_shimMissing && TryUnixType(path, out var kind))
            return kind;
        return FromFileSystemInfo(path);
    }

    /// <summary>True when <paramref name="path"/> is a regular file itself (not a link to one).</summary>
    public static bool IsRegularFile(string path) => Of(path) == FileKind.Regular;

    /// <summary>True for named pipes, devices and sockets.</summary>
    public static bool IsSpecial(FileKind kind) => kind is FileKind.NamedPipe or FileKind.Device or FileKind.Socket or FileKind.OtherSpecial;

    // The runtime's own native shim reports the file type in a layout that is the same on every
    // Unix (a flags word, then the mode).
    private static bool TryUnixType(string path, out FileKind kind)
    {
        kind = FileKind.Missing;
        var status = new byte[StatusBytes];
        int result;
        try
        {
            result = SystemNativeLStat(path, status);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _shimMissing = true;
            return false;
        }
        if (result != 0)
            return Marshal.GetLastPInvokeError() is NoSuchEntry or NotAFolder;
        kind = (BitConverter.ToInt32(status, 4) & TypeMask) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x1000 => FileKind.NamedPipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.OtherSpecial,
        };
        return true;
    }

    // Without the shim special files cannot be told from regular ones on Unix; Windows marks devices.
    private static FileKind FromFileSystemInfo(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists)
        {
            info = new DirectoryInfo(path);
            if (!info.Exists)
                return info.LinkTarget is null ? FileKind.Missing : FileKind.SymbolicLink;
        }
        if (info.LinkTarget is not null)
            return FileKind.SymbolicLink;
        if (info is DirectoryInfo)
            return FileKind.Directory;
        return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Device : FileKind.Regular;
    }

#pragma warning disable SYSLIB1054 // A plain import keeps the projects that compile this file free of unsafe code.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    private static extern int SystemNativeLStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
#pragma warning restore SYSLIB1054
}
