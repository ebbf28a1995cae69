using System.Runtime.InteropServices;

namespace Haulage.Desktop;

/// <summary>
/// The pointer's button presses and releases as the X server sends them, read on a second connection of our
/// own. The window library keeps only the button's state at each frame, so a click that starts and ends
/// between two frames (a touchpad tap, a synthetic click) never shows there; the server's raw button events
/// keep every change, in order. Absent (null) without X11 or the input extension: then the window's own
/// state is all there is.
/// </summary>
public sealed class X11ButtonEvents : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    IntPtr _display;
    int _opcode;
    readonly IntPtr _event = Marshal.AllocHGlobal(256);

    X11ButtonEvents(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            if (!XQueryExtension(dpy, "XInputExtension", out int opcode, out _, out _)) { XCloseDisplay(dpy); return null; }
            int major = 2, minor = 1;
            if (XIQueryVersion(dpy, ref major, ref minor) != 0) { XCloseDisplay(dpy); return null; }
            var mask = new byte[4];
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = mask.Length, mask = handle.AddrOfPinnedObject() };
                XISelectEvents(dpy, XDefaultRootWindow(dpy), ref em, 1);
            }
            finally { handle.Free(); }
            XFlush(dpy);
            return new X11ButtonEvents(dpy, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Appends the left button's changes since the last call, oldest first (true a press).</summary>
    public void Read(List<bool> into)
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent) continue;
            // XGenericEventCookie: type, serial, send_event, display, extension (32), evtype (36), cookie, data (48)
            if (Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            int evtype = Marshal.ReadInt32(_event, 36);
            var data = Marshal.ReadIntPtr(_event, 48);
            // XIRawEvent: ..., time (40), deviceid (48), sourceid (52), detail (56)
            int button = Marshal.ReadInt32(data, 56);
            if (button == 1 && evtype == XI_RawButtonPress) into.Add(true);
            else if (button == 1 && evtype == XI_RawButtonRelease) into.Add(false);
            XFreeEventData(_display, _event);
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) { XCloseDisplay(_display); _display = IntPtr.Zero; }
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public IntPtr mask; }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
