using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// GLX_MESA_copy_sub_buffer on the current GLX context: copies a rectangle of the back buffer to the
/// window without swapping, so the back buffer keeps the frame just drawn. Null where the context is
/// not GLX (Windows, macOS, Wayland's EGL) or the extension is missing.
/// </summary>
internal sealed unsafe class GlxCopySubBuffer
{
    private const string ExtensionName = "GLX_MESA_copy_sub_buffer";

    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;
    private readonly nint _display;
    private readonly nint _drawable;

    private GlxCopySubBuffer(delegate* unmanaged<nint, nint, int, int, int, int, void> copy, nint display, nint drawable)
    {
        _copy = copy;
        _display = display;
        _drawable = drawable;
    }

    /// <summary>The copy for the context current on this thread, or null when there is none to be had.</summary>
    public static GlxCopySubBuffer? TryOpen()
    {
        if (!GlxLibrary.TryGetCurrent(out var display, out var drawable, out _))
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return null;
        var queryExtensions = GlxLibrary.Export("glXQueryExtensionsString");
        if (queryExtensions == 0 || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen))
            return null;
        var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
        var extensions = Marshal.PtrToStringUTF8((nint)((delegate* unmanaged<nint, int, byte*>)queryExtensions)(display, screen));
        if (!HasExtension(extensions, ExtensionName))
            return null;
        var copy = Lookup("glXCopySubBufferMESA");
        return copy == 0 ? null : new GlxCopySubBuffer((delegate* unmanaged<nint, nint, int, int, int, int, void>)copy, display, drawable);
    }

    /// <summary>Whether the space-separated <paramref name="extensions"/> name <paramref name="name"/> (whole words only).</summary>
    public static bool HasExtension(string? extensions, string name) =>
        extensions is not null && extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(name, StringComparer.Ordinal);

    /// <summary>Copies a rectangle of the back buffer to the window; x, y is its lower-left corner (GL's way up).</summary>
    public void Copy(int x, int y, int width, int height) => _copy(_display, _drawable, x, y, width, height);

    private static nint Lookup(string name)
    {
        if (GlxLibrary.Export(name) is not 0 and var direct)
            return direct;
        var getProc = GlxLibrary.Export("glXGetProcAddressARB");
        if (getProc == 0)
            return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
            return ((delegate* unmanaged<byte*, nint>)getProc)(p);
    }
}
