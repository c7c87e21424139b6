using System.Diagnostics;
using System.Runtime.InteropServices;
using QEX.Engine;

namespace QEX.Gameplay.Tests.App;

/// <summary>
/// An X display of the test's own (a virtual frame buffer on a free display number, local connections only), for
/// an app started as a child process: no other test's window can cover it. The test reads the child's window
/// back as pixels, presses keys into it and asks it to close as a window manager would.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;
    private readonly IntPtr _display;

    private PrivateDisplay(Process server, string name, IntPtr display)
    {
        _server = server;
        Name = name;
        _display = display;
    }

    /// <summary>The DISPLAY value for the child.</summary>
    public string Name { get; }

    /// <summary>A display of the size, or null when this machine has no Xvfb.</summary>
    public static PrivateDisplay? Start(int width, int height)
    {
        var xvfb = QEX.TestSupport.ExternalTools.Find("Xvfb");
        if (xvfb == null) return null;
        var first = 180 + Environment.ProcessId % 400;
        for (var number = first; number < first + 20; number++)
        {
            if (File.Exists("/tmp/.X" + number + "-lock") || File.Exists("/tmp/.X11-unix/X" + number)) continue;
            var server = Process.Start(new ProcessStartInfo(xvfb)
            {
                ArgumentList = { ":" + number, "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var name = ":" + number;
            var clock = Stopwatch.StartNew();
            while (!server.HasExited && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                var display = Native.XOpenDisplay(name);
                if (display != IntPtr.Zero) return new PrivateDisplay(server, name, display);
                Thread.Sleep(20);
            }
            // Taken meanwhile by another server: the next number.
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
        throw new InvalidOperationException("Xvfb started on none of the displays :" + first + " to :" + (first + 19) + ".");
    }

    /// <summary>The first top-level window mapped on the display that has the size, or 0.</summary>
    public ulong FindWindow(int width, int height)
    {
        var root = Native.XDefaultRootWindow(_display);
        if (Native.XQueryTree(_display, root, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = (ulong)Marshal.ReadInt64(children, i * 8);
                if (Native.XGetGeometry(_display, window, out _, out _, out _, out var w, out var h, out _, out _) != 0 && w == width && h == height)
                    return window;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) Native.XFree(children);
        }
    }

    /// <summary>The window's pixels as the X server holds them, row 0 at the top.</summary>
    public Color[,] Capture(ulong window, int width, int height)
    {
        var image = Native.XGetImage(_display, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, 2);
        if (image == IntPtr.Zero) throw new InvalidOperationException("The window could not be read back.");
        try
        {
            var pixels = new Color[width, height];
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var rgb = Native.XGetPixel(image, x, y);
                pixels[x, y] = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            }
            return pixels;
        }
        finally
        {
            Native.XDestroyImage(image);
        }
    }

    /// <summary>A key pressed and released as a keyboard would, into the window (given the focus first).</summary>
    public void PressKey(ulong window, ulong keysym)
    {
        Native.XSetInputFocus(_display, window, 2, 0);
        var code = Native.XKeysymToKeycode(_display, keysym);
        Native.XTestFakeKeyEvent(_display, code, 1, 0);
        Native.XSync(_display, 0);
        Thread.Sleep(100);
        Native.XTestFakeKeyEvent(_display, code, 0, 0);
        Native.XSync(_display, 0);
    }

    /// <summary>The window manager's close request (WM_DELETE_WINDOW), as a click on the window's close button sends.</summary>
    public void RequestClose(ulong window)
    {
        var protocols = Native.XInternAtom(_display, "WM_PROTOCOLS", 0);
        var delete = Native.XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        // An XClientMessageEvent in the 24 longs of an XEvent: type, serial, send_event, display, window, message_type, format, data.
        var message = new long[24];
        message[0] = 33;
        message[4] = (long)window;
        message[5] = (long)protocols;
        message[6] = 32;
        message[7] = (long)delete;
        Native.XSendEvent(_display, window, 0, 0, message);
        Native.XSync(_display, 0);
    }

    public void Dispose()
    {
        Native.XCloseDisplay(_display);
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    private static class Native
    {
        private const string X11 = "libX11.so.6";
        private const string XTest = "libXtst.so.6";

        [DllImport(X11)] public static extern IntPtr XOpenDisplay(string name);
        [DllImport(X11)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] public static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport(X11)] public static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [DllImport(X11)] public static extern int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
        [DllImport(X11)] public static extern int XFree(IntPtr data);
        [DllImport(X11)] public static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
        [DllImport(X11)] public static extern ulong XGetPixel(IntPtr image, int x, int y);
        [DllImport(X11)] public static extern int XDestroyImage(IntPtr image);
        [DllImport(X11)] public static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);
        [DllImport(X11)] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport(X11)] public static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
        [DllImport(X11)] public static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, long[] message);
        [DllImport(X11)] public static extern int XSync(IntPtr display, int discard);
        [DllImport(XTest)] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    }
}
