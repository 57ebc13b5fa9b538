using System.Runtime.InteropServices;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// Presses and releases of the left mouse button as the X server reports them, read on a connection of our own
/// (XInput 2 raw events on the root window, which any number of clients may watch). The window library keeps only
/// the button's state at each frame, so a press released before the frame ends never shows there; these events do.
/// Null where there is no X server or no XInput 2 (Wayland, Windows, macOS): the window library's state is all we have.
/// </summary>
internal sealed unsafe class RawButtons : IDisposable
{
    const int GenericEvent = 35;
    const int XiRawButtonPress = 15, XiRawButtonRelease = 16;
    const int XiAllMasterDevices = 1;

    nint display;
    readonly int opcode;

    RawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X.XOpenDisplay(0);
            if (display == 0) return null;
            if (X.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) { X.XCloseDisplay(display); return null; }
            int major = 2, minor = 2;
            if (X.XIQueryVersion(display, ref major, ref minor) != 0) { X.XCloseDisplay(display); return null; }
            byte* bits = stackalloc byte[4];
            bits[XiRawButtonPress / 8] |= 1 << (XiRawButtonPress % 8);
            bits[XiRawButtonRelease / 8] |= 1 << (XiRawButtonRelease % 8);
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            X.XISelectEvents(display, X.XDefaultRootWindow(display), &mask, 1);
            X.XFlush(display);
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // the X client libraries are not installed
        }
    }

    /// <summary>Reads what arrived since the last call: each left-button press (true) and release (false), in order.</summary>
    public void Drain(List<bool> into)
    {
        if (display == 0) return;
        XEvent e;
        while (X.XPending(display) > 0)
        {
            X.XNextEvent(display, &e);
            if (e.Cookie.Type != GenericEvent || e.Cookie.Extension != opcode) continue;
            if (X.XGetEventData(display, &e.Cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)e.Cookie.Data;
                if (raw->Detail == 1 && e.Cookie.EvType is XiRawButtonPress or XiRawButtonRelease)
                    into.Add(e.Cookie.EvType == XiRawButtonPress);
            }
            finally { X.XFreeEventData(display, &e.Cookie); }
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        X.XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint CookieId;
        public void* Data;
    }

    // Xlib's event union is 24 longs.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XEvent
    {
        [FieldOffset(0)] public XGenericEventCookie Cookie;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    static class X
    {
        [DllImport("libX11.so.6")] public static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] public static extern nint XDefaultRootWindow(nint display);
        [DllImport("libX11.so.6")] public static extern int XFlush(nint display);
        [DllImport("libX11.so.6")] public static extern int XPending(nint display);
        [DllImport("libX11.so.6")] public static extern int XNextEvent(nint display, XEvent* e);
        [DllImport("libX11.so.6")] public static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
        [DllImport("libX11.so.6")] public static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
        [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport("libXi.so.6")] public static extern int XIQueryVersion(nint display, ref int major, ref int minor);
        [DllImport("libXi.so.6")] public static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
    }
}
