using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>What the C library's allocator holds (glibc's mallinfo2): for finding where native memory goes.</summary>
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

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 Read();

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
