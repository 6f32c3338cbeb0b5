using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// glFlush, which raylib does not expose. Software GL (llvmpipe) rasterises a flushed part of the
/// frame in its worker threads while the drawing thread sets up the next part, instead of doing
/// all the rasterising at the buffer swap. Where no GL library is found it does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Function = Load();

    public static void Run()
    {
        if (Function != null)
            Function();
    }

    private static delegate* unmanaged<void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
                return (delegate* unmanaged<void>)address;
        }
        return null;
    }
}
