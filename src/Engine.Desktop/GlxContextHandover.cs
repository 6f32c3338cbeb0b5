using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Moves the window's GLX context from the thread that opened the window to the one that draws: the
/// opening thread releases it, the drawing thread makes it current. GLX allows a context current on
/// one thread at a time, and on any thread once released.
/// </summary>
internal sealed unsafe class GlxContextHandover
{
    private readonly delegate* unmanaged<nint, nint, nint, int> _makeCurrent;
    private readonly nint _display;
    private readonly nint _drawable;
    private readonly nint _context;

    private GlxContextHandover(delegate* unmanaged<nint, nint, nint, int> makeCurrent, nint display, nint drawable, nint context)
    {
        _makeCurrent = makeCurrent;
        _display = display;
        _drawable = drawable;
        _context = context;
    }

    /// <summary>Null when the system's GL library offers what a hand-over needs; otherwise why not.</summary>
    public static string? Unavailable() => TryLoad(out _, out _, out _, out _) ? null : "libGL.so.1 offers no GLX context calls";

    /// <summary>
    /// On the thread whose context is current: releases it and returns what another thread needs to
    /// take it. Null (and why) when no GLX context is current here or it could not be released.
    /// </summary>
    public static GlxContextHandover? Release(out string? failure)
    {
        if (!TryLoad(out var makeCurrent, out var currentDisplay, out var currentDrawable, out var currentContext))
        {
            failure = "libGL.so.1 offers no GLX context calls";
            return null;
        }
        var context = currentContext();
        var display = currentDisplay();
        var drawable = currentDrawable();
        if (context == 0 || display == 0 || drawable == 0)
        {
            failure = "the window's context is not a GLX context";
            return null;
        }
        if (makeCurrent(display, 0, 0) == 0)
        {
            failure = "the opening thread could not release the GLX context";
            return null;
        }
        failure = null;
        return new GlxContextHandover(makeCurrent, display, drawable, context);
    }

    /// <summary>On the thread that takes over: makes the released context current here.</summary>
    public bool MakeCurrent() => _makeCurrent(_display, _drawable, _context) != 0;

    private static bool TryLoad(out delegate* unmanaged<nint, nint, nint, int> makeCurrent, out delegate* unmanaged<nint> currentDisplay,
        out delegate* unmanaged<nint> currentDrawable, out delegate* unmanaged<nint> currentContext)
    {
        makeCurrent = null;
        currentDisplay = currentDrawable = currentContext = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return false;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl))
            return false;
        if (!NativeLibrary.TryGetExport(gl, "glXMakeCurrent", out var make)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var display)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var drawable)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var context))
            return false;
        makeCurrent = (delegate* unmanaged<nint, nint, nint, int>)make;
        currentDisplay = (delegate* unmanaged<nint>)display;
        currentDrawable = (delegate* unmanaged<nint>)drawable;
        currentContext = (delegate* unmanaged<nint>)context;
        return true;
    }
}
