using System.Runtime.InteropServices;
using Volkari.Engine.Input;

namespace Volkari.Engine.Raylib;

/// <summary>
/// The X server's pointer button events, read on a connection of our own: raylib keeps only the latest
/// button state per poll, so a press and its release that arrive in one poll leave no trace there. Raw
/// button events (XInput 2.1 or later) are sent to every client that selects them on the root window,
/// whoever holds the pointer, and take nothing from the window's own connection. They carry no window or
/// position: the caller decides whether a press was ours.
/// </summary>
internal sealed unsafe class X11RawButtons : IButtonEventSource
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;

    private readonly int _opcode;
    private readonly byte[] _map = new byte[32];
    private IntPtr _display;
    private int _mapLength;
    private XEvent _event;

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        ReadPointerMapping();
    }

    /// <summary>A connection to the display raylib uses, listening to raw button events; null (and why) where there is none.</summary>
    public static X11RawButtons? TryOpen(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "not an X11 platform";
            return null;
        }

        try
        {
            return Open(out reason);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = ex.Message;
            return null;
        }
    }

    private static X11RawButtons? Open(out string reason)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            reason = "no X display";
            return null;
        }

        try
        {
            return Listen(display, out reason);
        }
        catch
        {
            XCloseDisplay(display);
            throw;
        }
    }

    private static X11RawButtons? Listen(IntPtr display, out string reason)
    {
        if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
        {
            XCloseDisplay(display);
            reason = "the X server has no XInput extension";
            return null;
        }

        // 2.0 would hold raw events back while another client grabs the pointer (the window does, between a press and its release)
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1))
        {
            XCloseDisplay(display);
            reason = $"the X server's XInput is {major}.{minor}, raw button events need 2.1";
            return null;
        }

        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
        XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
        XSync(display, false);
        reason = "";
        return new X11RawButtons(display, opcode);
    }

    /// <summary>The next button edge that arrived since the last call, in the order the server sent them; false when there is none.</summary>
    public bool TryRead(out MouseButton button, out bool down)
    {
        fixed (XEvent* e = &_event)
        {
            while (_display != IntPtr.Zero && XPending(_display) > 0)
            {
                XNextEvent(_display, e);
                if (e->type == MappingNotify)
                {
                    if (((XMappingEvent*)e)->request == MappingPointer)
                    {
                        ReadPointerMapping();
                    }

                    continue;
                }

                var cookie = (XGenericEventCookie*)e;
                if (e->type != GenericEvent || cookie->extension != _opcode || XGetEventData(_display, cookie) == 0)
                {
                    continue;
                }

                int evtype = cookie->evtype;
                int detail = ((XIRawEvent*)cookie->data)->detail;
                XFreeEventData(_display, cookie);
                if ((evtype == XI_RawButtonPress || evtype == XI_RawButtonRelease) && ToButton(detail) is { } b)
                {
                    button = b;
                    down = evtype == XI_RawButtonPress;
                    return true;
                }
            }
        }

        button = default;
        down = false;
        return false;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    // raw events give the device's own button number; the window sees it through the pointer mapping (a left-handed swap)
    private MouseButton? ToButton(int physical)
    {
        int logical = physical >= 1 && physical <= _mapLength ? _map[physical - 1] : physical;
        return logical switch
        {
            1 => MouseButton.Left,
            2 => MouseButton.Middle,
            3 => MouseButton.Right,
            _ => null, // the wheel and side buttons: raylib reports the wheel
        };
    }

    private void ReadPointerMapping()
    {
        fixed (byte* map = _map)
        {
            _mapLength = Math.Min(XGetPointerMapping(_display, map, _map.Length), _map.Length);
        }
    }

    // XEvent is a union of 24 longs
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public int type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMappingEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window;
        public int request;
        public int first_keycode;
        public int count;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, XEvent* e);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XGetPointerMapping(IntPtr display, byte* map, int length);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
