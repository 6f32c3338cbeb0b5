using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Tells regular files from folders, links and special files without opening them: opening a named
/// pipe blocks until a writer comes, and a device can be read for ever. The content server compiles
/// this same file for itself.
/// </summary>
#if FILE_KINDS_INTERNAL
internal
#else
public
#endif
static class FileKinds
{
    // statx has one layout on every Linux architecture, unlike stat.
    private const int CurrentFolder = -100;
    private const int DoNotFollowLinks = 0x100;
    private const uint WantType = 0x1;
    private const int StatxSize = 256;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int LinkType = 0xA000;
    private const int NoSuchEntry = 2;
    private const int NotAFolder = 20;

    private static bool _statxMissing = !OperatingSystem.IsLinux();

    /// <summary>The kind of <paramref name="path"/>; a final link is reported as a link, not followed.</summary>
    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal))
            return FileKind.Missing;
        if (!_statxMissing && TryStatx(path, out var kind))
            return kind;
        return FromFileSystemInfo(path);
    }

    /// <summary>True when <paramref name="path"/> is a regular file itself (not a link to one).</summary>
    public static bool IsRegularFile(string path) => Of(path) == FileKind.Regular;

    private static bool TryStatx(string path, out FileKind kind)
    {
        kind = FileKind.Missing;
        var buffer = new byte[StatxSize];
        int result;
        try
        {
            result = Statx(CurrentFolder, path, DoNotFollowLinks, WantType, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxMissing = true;
            return false;
        }
        if (result != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            if (error is NoSuchEntry or NotAFolder)
                return true;
            // Too old a kernel or a sandbox that forbids the call: ask the slower way.
            return false;
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        kind = mode switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            LinkType => FileKind.SymbolicLink,
            _ => FileKind.Special,
        };
        return true;
    }

    // Without statx special files cannot be told from regular ones on Unix; Windows marks devices.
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
        return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
    }

#pragma warning disable SYSLIB1054 // A plain import keeps the projects that compile this file free of unsafe code.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
#pragma warning restore SYSLIB1054
}
