using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The system's GLX entry points (libGL) and the context current on the calling thread: what the
/// presenter's sub-buffer copy and the window's context hand-over both start from.
/// </summary>
internal static unsafe class GlxLibrary
{
    private static readonly Lazy<nint> Library = new(Load);

    /// <summary>libGL's handle where the system has one (Linux and BSD); 0 elsewhere.</summary>
    public static nint Handle => Library.Value;

    /// <summary>An entry point of libGL, or 0 when there is no libGL or it lacks that entry.</summary>
    public static nint Export(string name) => Handle != 0 && NativeLibrary.TryGetExport(Handle, name, out var address) ? address : 0;

    /// <summary>
    /// The display, drawable and context current on this thread; false when there is no libGL or
    /// no GLX context is current here.
    /// </summary>
    public static bool TryGetCurrent(out nint display, out nint drawable, out nint context)
    {
        display = drawable = context = 0;
        var currentContext = Export("glXGetCurrentContext");
        var currentDisplay = Export("glXGetCurrentDisplay");
        var currentDrawable = Export("glXGetCurrentDrawable");
        if (currentContext == 0 || currentDisplay == 0 || currentDrawable == 0)
            return false;
        context = ((delegate* unmanaged<nint>)currentContext)();
        display = ((delegate* unmanaged<nint>)currentDisplay)();
        drawable = ((delegate* unmanaged<nint>)currentDrawable)();
        return context != 0 && display != 0 && drawable != 0;
    }

    private static nint Load()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return 0;
        return NativeLibrary.TryLoad("libGL.so.1", out var gl) || NativeLibrary.TryLoad("libGL.so", out gl) ? gl : 0;
    }
}
