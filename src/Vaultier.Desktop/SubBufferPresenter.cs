using System.Runtime.InteropServices;
using Vaultier.Engine.Logging;

namespace Vaultier.Desktop;

/// <summary>
/// Shows rectangles of the window's back buffer by copying them to the screen (GLX_MESA_copy_sub_buffer)
/// instead of swapping: a copy leaves the back buffer as it was, so it keeps the last frame, and a
/// frame in which a few things moved draws and sends only their rectangles. A swap needs the whole
/// picture drawn onto the back buffer every frame, which cost a software renderer as much as drawing
/// the moving parts. Frames drawn whole still swap: a software driver learns the window's new size
/// only at a swap. Null where the GL library offers no such copy (not GLX, or a driver without it);
/// the window then swaps every frame.
/// </summary>
internal sealed unsafe class SubBufferPresenter
{
    const string Extension = "GLX_MESA_copy_sub_buffer";
    const int GLX_SCREEN = 0x800C, GLX_WIDTH = 0x801D, GLX_HEIGHT = 0x801E;

    readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copySubBuffer;
    readonly delegate* unmanaged<nint> _currentDisplay, _currentDrawable;
    readonly delegate* unmanaged<nint, nint, int, uint*, void> _queryDrawable;

    SubBufferPresenter(delegate* unmanaged<nint, nint, int, int, int, int, void> copy, delegate* unmanaged<nint> display, delegate* unmanaged<nint> drawable,
        delegate* unmanaged<nint, nint, int, uint*, void> queryDrawable)
    {
        _copySubBuffer = copy;
        _currentDisplay = display;
        _currentDrawable = drawable;
        _queryDrawable = queryDrawable;
    }

    /// <summary>The presenter for the window's current GLX context, or null when rectangles cannot be copied.</summary>
    public static SubBufferPresenter? Create()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        if (!TryExport(gl, "glXGetCurrentDisplay", out var display) || !TryExport(gl, "glXGetCurrentDrawable", out var drawable) ||
            !TryExport(gl, "glXGetCurrentContext", out var context) || !TryExport(gl, "glXQueryContext", out var queryContext) ||
            !TryExport(gl, "glXQueryExtensionsString", out var extensions) || !TryExport(gl, "glXGetProcAddressARB", out var getProc) ||
            !TryExport(gl, "glXQueryDrawable", out var queryDrawable))
            return null;
        var dpy = ((delegate* unmanaged<nint>)display)();
        var ctx = ((delegate* unmanaged<nint>)context)();
        // No GLX context current: the window is drawn through another API (EGL).
        if (dpy == 0 || ctx == 0) return null;
        int screen = 0;
        ((delegate* unmanaged<nint, nint, int, int*, int>)queryContext)(dpy, ctx, GLX_SCREEN, &screen);
        string list = Marshal.PtrToStringAnsi(((delegate* unmanaged<nint, int, nint>)extensions)(dpy, screen)) ?? "";
        // The lookup hands out an entry point for any name: only the listed extension is there for real.
        if (!list.Split(' ').Contains(Extension)) return null;
        nint copy;
        fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = ((delegate* unmanaged<byte*, nint>)getProc)(name);
        if (copy == 0) return null;
        Log.Info("drawing: frames drawn in part are shown by copying their rectangles to the screen");
        return new SubBufferPresenter((delegate* unmanaged<nint, nint, int, int, int, int, void>)copy, (delegate* unmanaged<nint>)display, (delegate* unmanaged<nint>)drawable,
            (delegate* unmanaged<nint, nint, int, uint*, void>)queryDrawable);
    }

    static bool TryExport(nint library, string name, out nint address) => NativeLibrary.TryGetExport(library, name, out address);

    /// <summary>
    /// Whether the window is <paramref name="width"/> by <paramref name="height"/> pixels as the window
    /// system has it now: after a swap the driver sizes the back buffer anew, and a rectangle beyond
    /// the back buffer is an error the window system ends the program for.
    /// </summary>
    public bool WindowIs(int width, int height)
    {
        nint dpy = _currentDisplay(), drawable = _currentDrawable();
        uint w = 0, h = 0;
        _queryDrawable(dpy, drawable, GLX_WIDTH, &w);
        _queryDrawable(dpy, drawable, GLX_HEIGHT, &h);
        return w == width && h == height;
    }

    /// <summary>Shows the rectangles (window pixels from the top left) of the back buffer of a window <paramref name="height"/> pixels high.</summary>
    public void Show(ReadOnlySpan<MultisampledCanvas.PixelRect> rects, int height)
    {
        nint dpy = _currentDisplay(), drawable = _currentDrawable();
        // The copy counts rows from the bottom, as GL does.
        foreach (var r in rects) _copySubBuffer(dpy, drawable, r.X, height - r.Y - r.Height, r.Width, r.Height);
    }
}

