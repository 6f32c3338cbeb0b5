using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Reads the graphics device name from OpenGL ("GL_RENDERER") once the window's context is current.
/// raylib does not expose it, so the string comes straight from the system's GL library.
/// </summary>
public static unsafe class GraphicsDeviceInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVendor = 0x1F00;

    private static readonly string[] LibraryNames =
    [
        "libGL.so.1",
        "libGL.so",
        "opengl32.dll",
        "/System/Library/Frameworks/OpenGL.framework/OpenGL",
    ];

    /// <summary>"vendor renderer" of the current context, or null when no GL library or context answers.</summary>
    public static string? ReadRenderer()
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, out var library))
                continue;
            if (!NativeLibrary.TryGetExport(library, "glGetString", out var export))
                continue;
            var glGetString = (delegate* unmanaged<uint, byte*>)export;
            var renderer = Marshal.PtrToStringUTF8((nint)glGetString(GlRenderer));
            if (string.IsNullOrWhiteSpace(renderer))
                return null;
            var vendor = Marshal.PtrToStringUTF8((nint)glGetString(GlVendor));
            return string.IsNullOrWhiteSpace(vendor) || renderer.Contains(vendor, StringComparison.OrdinalIgnoreCase)
                ? renderer.Trim()
                : $"{vendor.Trim()} {renderer.Trim()}";
        }
        return null;
    }
}
