using System.Runtime.InteropServices;

namespace Volkari.Window.Tests;

/// <summary>
/// A client connection to the test's X server that finds another process's window and sends it real input:
/// pointer and key events through the XTest extension (the server treats them as coming from the devices),
/// and the window manager's close request. Every call is flushed with XSync, so the events have reached the
/// server when it returns.
/// </summary>
internal sealed class XInput : IDisposable
{
    private const int IsViewable = 2;
    private const int ClientMessage = 33;
    private const int Success = 0;

    private IntPtr _display;

    public XInput(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"Cannot open X display '{display}'.");
        }

        if (!XTestQueryExtension(_display, out _, out _, out _, out _))
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
            throw new InvalidOperationException($"The X server at '{display}' has no XTest extension.");
        }

        Root = XDefaultRootWindow(_display);
    }

    public nuint Root { get; }

    /// <summary>
    /// The viewable window whose _NET_WM_PID is <paramref name="pid"/>, or 0: a child of the root on a bare
    /// server, a few levels down where a window manager has framed it.
    /// </summary>
    public nuint FindWindowOf(int pid) => FindWindowOf(Root, XInternAtom(_display, "_NET_WM_PID", false), pid, depth: 3);

    private nuint FindWindowOf(nuint parent, nuint pidAtom, int pid, int depth)
    {
        if (XQueryTree(_display, parent, out _, out _, out var children, out uint count) == 0)
        {
            return 0;
        }

        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (ReadCardinal(w, pidAtom) == pid && XGetWindowAttributes(_display, w, out var attributes) != 0 && attributes.map_state == IsViewable)
                {
                    return w;
                }

                if (depth > 1 && FindWindowOf(w, pidAtom, pid, depth - 1) is not 0 and var found)
                {
                    return found;
                }
            }
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                XFree(children);
            }
        }

        return 0;
    }

    /// <summary>The size of the window, in pixels.</summary>
    public (int Width, int Height) SizeOf(nuint window)
    {
        if (XGetWindowAttributes(_display, window, out var attributes) == 0)
        {
            throw new InvalidOperationException("The window is gone.");
        }

        return (attributes.width, attributes.height);
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its top-left corner).</summary>
    public void MovePointer(nuint window, float x, float y)
    {
        if (!XTranslateCoordinates(_display, window, Root, (int)MathF.Round(x), (int)MathF.Round(y), out int rx, out int ry, out _))
        {
            throw new InvalidOperationException("The window is not on the pointer's screen.");
        }

        XTestFakeMotionEvent(_display, -1, rx, ry, 0);
        XSync(_display, false);
    }

    /// <summary>Presses or releases a pointer button (1 left, 2 middle, 3 right) where the pointer is.</summary>
    public void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(_display, button, down, 0);
        XSync(_display, false);
    }

    /// <summary>Presses or releases the key of an X key symbol (XK_space is 0x20, XK_Escape 0xff1b).</summary>
    public void Key(ulong keysym, bool down)
    {
        uint code = XKeysymToKeycode(_display, (nuint)keysym);
        if (code == 0)
        {
            throw new ArgumentException($"No key produces the key symbol 0x{keysym:x}.", nameof(keysym));
        }

        XTestFakeKeyEvent(_display, code, down, 0);
        XSync(_display, false);
    }

    /// <summary>Asks the window to close, as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public void RequestClose(nuint window)
    {
        var protocols = XInternAtom(_display, "WM_PROTOCOLS", false);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", false);
        var e = new XClientMessageEvent
        {
            type = ClientMessage,
            window = window,
            message_type = protocols,
            format = 32,
            l0 = (nint)delete,
            l1 = 0, // CurrentTime
        };
        if (XSendEvent(_display, window, false, 0, ref e) == 0)
        {
            throw new InvalidOperationException("The close request could not be sent.");
        }

        XSync(_display, false);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private long ReadCardinal(nuint window, nuint property)
    {
        const nuint XA_CARDINAL = 6;
        if (XGetWindowProperty(_display, window, property, 0, 1, false, XA_CARDINAL, out _, out int format, out nuint items, out _, out var data) != Success)
        {
            return -1;
        }

        try
        {
            // format 32 arrives as C longs
            return format == 32 && items == 1 && data != IntPtr.Zero ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                XFree(data);
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public nuint root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public nuint backing_planes, backing_pixel;
        public int save_under;
        public nuint colormap;
        public int map_installed, map_state;
        public nint all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    // XEvent is a union of 24 longs; the client message fills its start
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window;
        public nuint message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;
    }

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, nuint window, out XWindowAttributes attributes);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport(X11)] private static extern bool XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, nuint window, bool propagate, nint mask, ref XClientMessageEvent e);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(Xtst)] private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool down, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool down, nuint delay);
}
