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
    public static string? Unavailable() => MakeCurrentCall() is not null ? null : NoGlxCalls;

    private const string NoGlxCalls = "libGL.so.1 offers no GLX context calls";

    /// <summary>
    /// On the thread whose context is current: releases it and returns what another thread needs to
    /// take it. Null (and why) when no GLX context is current here or it could not be released.
    /// </summary>
    public static GlxContextHandover? Release(out string? failure)
    {
        var makeCurrent = MakeCurrentCall();
        if (makeCurrent is null)
        {
            failure = NoGlxCalls;
            return null;
        }
        if (!GlxLibrary.TryGetCurrent(out var display, out var drawable, out var context))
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

    private static delegate* unmanaged<nint, nint, nint, int> MakeCurrentCall() =>
        (delegate* unmanaged<nint, nint, nint, int>)GlxLibrary.Export("glXMakeCurrent");
}
