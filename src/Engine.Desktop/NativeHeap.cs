using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The C library's allocator (glibc): what it holds (mallinfo2), for finding where native memory
/// goes, and how many arenas it may keep.
/// </summary>
public static partial class NativeHeap
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint OrdBlks;
        public nuint SmBlks;
        public nuint HBlks;
        public nuint HBlkHd;
        public nuint UsmBlks;
        public nuint FsmBlks;
        public nuint UordBlks;
        public nuint FordBlks;
        public nuint KeepCost;
    }

    private const int ArenaMaxOption = -8;

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 Read();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);

    /// <summary>
    /// Keeps native allocations in at most <paramref name="arenas"/> arenas. glibc gives each thread
    /// that allocates its own arena (up to eight per core) and keeps what each one grew to; the GL
    /// driver's and decoders' threads then leave megabytes apiece behind. Call it before other
    /// threads start allocating. Returns false where glibc is not the allocator.
    /// </summary>
    public static bool LimitArenas(int arenas)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return SetOption(ArenaMaxOption, arenas) == 1;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>"native_used_mb=… native_free_mb=… native_mapped_mb=…", or "" where glibc is not the allocator.</summary>
    public static string Describe()
    {
        if (!OperatingSystem.IsLinux())
            return "";
        try
        {
            var info = Read();
            return $" native_used_mb={info.UordBlks / 1048576.0:F1} native_free_mb={info.FordBlks / 1048576.0:F1} native_mapped_mb={info.HBlkHd / 1048576.0:F1}";
        }
        catch (EntryPointNotFoundException)
        {
            return "";
        }
        catch (DllNotFoundException)
        {
            return "";
        }
    }
}
