using System.Runtime.InteropServices;

namespace Tests.Shared;

/// <summary>Files a careless user or an attacker hands over: named pipes, devices, sparse giants.</summary>
public static class HostileFiles
{
    /// <summary>Makes a named pipe at <paramref name="path"/> (Unix only).</summary>
    public static string Fifo(string path)
    {
        if (MakeFifo(path, Convert.ToUInt32("644", 8)) != 0)
            throw new IOException($"mkfifo '{path}' failed: error {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>A file of <paramref name="length"/> bytes that takes no room on disk.</summary>
    public static string Sparse(string path, long length)
    {
        using (var file = File.Create(path))
            file.SetLength(length);
        return path;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
