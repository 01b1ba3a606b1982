using System.Runtime.InteropServices;

namespace Rallyline.Desktop;

/// <summary>
/// The mouse buttons' presses and releases as events, read on a connection of our own to the X server. The window
/// library reports a button only as held or not at each frame, so a press and release between two frames (a tap
/// on a touchpad) would never be seen; the server's raw button events do see it. Elsewhere than X11, or without
/// the input extension, <see cref="Open"/> gives null and buttons are read as levels only.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    private IntPtr display;
    private readonly int opcode;

    private X11RawButtons(IntPtr display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>A listener, or null where there is no X server or no input extension 2.1 (raw events during grabs).</summary>
    public static X11RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 1;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11RawButtons(d, op);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Adds the presses (true) and releases (false) since the last call, in their order, to <paramref name="events"/>
    /// of their button (0 primary, 1 secondary, 2 middle); nothing is kept unless <paramref name="ours"/> (the raw
    /// events are the whole screen's: they are ours only while our window has the focus and the pointer).
    /// </summary>
    public void Drain(bool ours, List<bool>[] events)
    {
        if (display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48 (64-bit layout).
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
            if (XGetEventData(display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // XIRawEvent: detail (the button) at 56.
            int button = data == null ? 0 : *(int*)(data + 56);
            XFreeEventData(display, ev);
            int index = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (index < 0 || !ours) continue;
            if (type == RawButtonPress) events[index].Add(true);
            else if (type == RawButtonRelease) events[index].Add(false);
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
