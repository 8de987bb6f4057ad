using System.Runtime.InteropServices;

namespace Kerlo.Platform.Hosts.InputEvents;

/// <summary>
/// Mouse button presses and releases as the operating system reports them, each one, in order. raylib keeps only
/// the latest button state per poll, so a click whose press and release fall between two polls is invisible to
/// it; these sources see it.
/// </summary>
internal interface IButtonEventSource : IDisposable
{
    string name { get; }

    /// <summary>Moves the presses and releases seen since the last call into the queue, oldest first. A press
    /// counts only while the pointer is over the window; its release always follows.</summary>
    void Drain(InputEdgeBuffer queue, bool pointerOverWindow);
}

internal static class ButtonEventSources
{
    /// <summary>The platform's source for the window, or null when there is none (raylib's own state is used).</summary>
    public static IButtonEventSource? Open(nint windowHandle)
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return X11RawButtons.TryOpen();
            if (OperatingSystem.IsWindows()) return Win32Buttons.TryOpen(windowHandle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.WarnOnce("mouse buttons come from raylib alone: " + e.Message);
        }
        return null;
    }
}

/// <summary>
/// XInput 2 raw button events on a second connection to the X server, selected on the root window: they reach
/// every client that asks, beside the normal events raylib's window gets, and steal nothing from it.
/// </summary>
internal sealed unsafe class X11RawButtons : IButtonEventSource
{
    const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    nint _display;
    readonly int _opcode;
    readonly bool[] _accepted = new bool[3];

    public string name => "x11-xi2-raw";

    X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11RawButtons? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint d = XOpenDisplay(0);
        if (d == 0) return null;
        bool ok = false;
        try
        {
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) return null;
            // Raw events reach every client only from version 2.1 on.
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || (major == 2 && minor < 1)) return null;
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            if (XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) != 0) return null;
            _ = XSync(d, 0);
            ok = true;
            return new X11RawButtons(d, opcode);
        }
        finally
        {
            if (!ok) _ = XCloseDisplay(d);
        }
    }

    public void Drain(InputEdgeBuffer queue, bool pointerOverWindow)
    {
        if (_display == 0) return;
        var ev = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->evtype is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                var raw = (XIRawEvent*)cookie->data;
                // X numbers the buttons left 1, middle 2, right 3; 4 and up are the wheel.
                int button = raw->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0) continue;
                bool down = cookie->evtype == XI_RawButtonPress;
                if (down)
                {
                    // Presses elsewhere on the screen are not ours.
                    if (!pointerOverWindow) continue;
                    _accepted[button] = true;
                }
                else
                {
                    if (!_accepted[button]) continue;
                    _accepted[button] = false;
                }
                queue.Button(button, down);
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [DllImport(LibX11)] static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern int XPending(nint display);
    [DllImport(LibX11)] static extern int XNextEvent(nint display, long* ev);
    [DllImport(LibX11)] static extern int XSync(nint display, int discard);
    [DllImport(LibX11)] static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibXi)] static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}

/// <summary>
/// Windows: the window's own messages, read by a window procedure chained in front of GLFW's. The messages come
/// only while the pointer is over the window or the window holds the press, so every one is ours.
/// </summary>
internal sealed unsafe class Win32Buttons : IButtonEventSource
{
    const int GWLP_WNDPROC = -4;
    const uint WM_LBUTTONDOWN = 0x201, WM_LBUTTONUP = 0x202, WM_RBUTTONDOWN = 0x204, WM_RBUTTONUP = 0x205,
        WM_MBUTTONDOWN = 0x207, WM_MBUTTONUP = 0x208, WM_LBUTTONDBLCLK = 0x203, WM_RBUTTONDBLCLK = 0x206, WM_MBUTTONDBLCLK = 0x209;

    static Win32Buttons? s_current;
    static nint s_previous;
    readonly nint _window;
    readonly List<(int button, bool down)> _seen = new();

    public string name => "win32-messages";

    Win32Buttons(nint window) { _window = window; }

    public static Win32Buttons? TryOpen(nint window)
    {
        if (window == 0 || s_current != null) return null;
        var source = new Win32Buttons(window);
        s_current = source;
        delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint> proc = &WindowProc;
        s_previous = SetWindowLongPtrW(window, GWLP_WNDPROC, (nint)proc);
        if (s_previous == 0)
        {
            s_current = null;
            return null;
        }
        return source;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvStdcall) })]
    static nint WindowProc(nint hwnd, uint msg, nint wParam, nint lParam)
    {
        var s = s_current;
        if (s != null)
        {
            switch (msg)
            {
                // A double click arrives as its own message in place of the second press.
                case WM_LBUTTONDOWN or WM_LBUTTONDBLCLK: s._seen.Add((0, true)); break;
                case WM_LBUTTONUP: s._seen.Add((0, false)); break;
                case WM_RBUTTONDOWN or WM_RBUTTONDBLCLK: s._seen.Add((1, true)); break;
                case WM_RBUTTONUP: s._seen.Add((1, false)); break;
                case WM_MBUTTONDOWN or WM_MBUTTONDBLCLK: s._seen.Add((2, true)); break;
                case WM_MBUTTONUP: s._seen.Add((2, false)); break;
            }
        }
        return CallWindowProcW(s_previous, hwnd, msg, wParam, lParam);
    }

    public void Drain(InputEdgeBuffer queue, bool pointerOverWindow)
    {
        foreach (var (button, down) in _seen) queue.Button(button, down);
        _seen.Clear();
    }

    public void Dispose()
    {
        if (s_current != this) return;
        SetWindowLongPtrW(_window, GWLP_WNDPROC, s_previous);
        s_current = null;
    }

    [DllImport("user32.dll")] static extern nint SetWindowLongPtrW(nint hWnd, int nIndex, nint dwNewLong);
    [DllImport("user32.dll")] static extern nint CallWindowProcW(nint lpPrevWndFunc, nint hWnd, uint msg, nint wParam, nint lParam);
}
