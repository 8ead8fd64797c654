using System.Runtime.InteropServices;
using Vaultier.Engine.Logging;

namespace Vaultier.Desktop;

/// <summary>
/// Sees left-button presses and releases on X11 through XInput2 raw events, on a connection of its
/// own. The window library reports the button's state once per poll, so a press and a release that
/// arrive together (a quick tap, an automation tool) would vanish; this tells the input reader they happened.
/// It also sees the game's window exposed (uncovered by another window), which the window library
/// does not report: the picture must then be drawn again.
/// </summary>
internal sealed unsafe class X11TapWatcher : IDisposable
{
    const int GenericEvent = 35;
    const int Expose = 12;
    const nint ExposureMask = 1 << 15;
    const int XIAllMasterDevices = 1;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;

    IntPtr _display;
    int _opcode;
    readonly IntPtr _event = Marshal.AllocHGlobal(256);

    X11TapWatcher(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>Null where there is no X display or no XInput2 (Wayland without X, a missing libXi): the window library's own events then serve alone.</summary>
    public static X11TapWatcher? TryStart()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            if (XQueryExtension(dpy, "XInputExtension", out int opcode, out _, out _) == 0) { XCloseDisplay(dpy); return null; }
            // 2.1 and later deliver raw events during grabs too, so a release is not lost to the press's implicit grab.
            int major = 2, minor = 2;
            if (XIQueryVersion(dpy, ref major, ref minor) != 0) { XCloseDisplay(dpy); return null; }
            byte* mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = mask };
            XISelectEvents(dpy, XDefaultRootWindow(dpy), &em, 1);
            foreach (var window in X11Windows.FindOwn(dpy)) X11Windows.XSelectInput(dpy, window, ExposureMask);
            XFlush(dpy);
            return new X11TapWatcher(dpy, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("XInput2 is not available (" + e.Message + "); quick taps rely on the window's own events");
            return null;
        }
    }

    /// <summary>Drains the events since the last call and counts left-button presses and releases; <paramref name="exposed"/> when part of the window was uncovered.</summary>
    public void Drain(out int presses, out int releases, out bool exposed)
    {
        presses = releases = 0;
        exposed = false;
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (*(int*)_event == Expose) { exposed = true; continue; }
            var cookie = (XGenericEventCookie*)_event;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->data;
                if (raw->detail != 1) continue; // left button only
                if (cookie->evtype == XI_RawButtonPress) presses++;
                else if (cookie->evtype == XI_RawButtonRelease) releases++;
            }
            finally { XFreeEventData(_display, cookie); }
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) { XCloseDisplay(_display); _display = IntPtr.Zero; }
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail; public int flags;
    }

    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr dpy, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr dpy);
    [DllImport(X11)] static extern int XNextEvent(IntPtr dpy, IntPtr ev);
    [DllImport(X11)] static extern int XFlush(IntPtr dpy);
    [DllImport(X11)] static extern int XGetEventData(IntPtr dpy, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr dpy, XGenericEventCookie* cookie);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr dpy, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr dpy, nuint win, XIEventMask* masks, int count);
}
