using System.Runtime.InteropServices;

namespace QEX.Engine.Raylib;

/// <summary>
/// The X server's raw pointer-button events, read on a connection of our own: raylib folds a frame's button
/// events into one state, so a press and release inside one frame would be lost. Raw events go to every
/// client that asks on the root window, beside the window's own events. Absent off X11 or without XInput 2.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(192);
    private readonly List<(int Button, bool Pressed)> _drained = new();

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A reader on the display raylib's window uses, or null where there is none.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || !SelectRawButtons(display))
            {
                XCloseDisplay(display);
                return null;
            }
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Button events (X numbering: 1 left, 2 middle, 3 right) since the last call, oldest first.</summary>
    public IReadOnlyList<(int Button, bool Pressed)> Drain()
    {
        _drained.Clear();
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var bytes = (byte*)_event;
            if (*(int*)bytes != GenericEvent || *(int*)(bytes + CookieExtension) != _opcode) continue;
            var type = *(int*)(bytes + CookieEventType);
            if (type != RawButtonPress && type != RawButtonRelease) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            var data = *(byte**)(bytes + CookieData);
            if (data != null) _drained.Add((*(int*)(data + RawDetail), type == RawButtonPress));
            XFreeEventData(_display, _event);
        }
        return _drained;
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    private static bool SelectRawButtons(IntPtr display)
    {
        // From 2.1 on, raw events keep coming while the window holds the press's implicit grab (the release).
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0) return false;
        var bits = stackalloc byte[4];
        bits[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
        bits[RawButtonRelease / 8] |= 1 << (RawButtonRelease % 8);
        var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
        return XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) == 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern UIntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr xevent);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11, CharSet = CharSet.Ansi)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, UIntPtr window, EventMask* masks, int count);
}
