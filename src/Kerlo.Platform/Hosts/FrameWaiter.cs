using System.Runtime.InteropServices;

namespace Kerlo.Platform.Hosts;

/// <summary>
/// Where the window host sleeps while nothing moves: until the window's X connection has an event (input, a
/// close request, an exposed part of the window), work is posted to the main thread, a signal arrives, or a time
/// is up. Without X (or GLX) it sleeps a frame's time at once instead, so input is still seen within a frame.
/// </summary>
internal sealed unsafe class FrameWaiter : IDisposable
{
    const string LibX11 = "libX11.so.6", LibC = "libc";
    const short PollIn = 1;
    const int Expose = 12, EfdNonBlock = 0x800, EfdCloexec = 0x80000;
    /// <summary>Without an X connection to wait on, how long one slice of sleep is: a frame at 60 a second, so input
    /// is seen as soon as in a drawn frame, and the frame that looks for it draws nothing when nothing came.</summary>
    const int SliceMilliseconds = 16;

    readonly nint _display;
    readonly int _xfd = -1, _wakeFd = -1;
    readonly ManualResetEventSlim _woken = new(false);

    /// <summary>How the wait is done, for the frame-rate window and the bench ("x11", "sleep").</summary>
    public string name => _xfd >= 0 ? "x11" : "sleep";

    FrameWaiter(nint display, int xfd, int wakeFd)
    {
        _display = display;
        _xfd = xfd;
        _wakeFd = wakeFd;
    }

    FrameWaiter() { }

    /// <summary>The waiter for the open window: on its own X connection where it can find it.</summary>
    public static FrameWaiter Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new FrameWaiter();
        try
        {
            // raylib's windowing keeps its display to itself; GLX tells it, since its context is current here.
            nint display = CurrentGlxDisplay();
            if (display == 0) return new FrameWaiter();
            int xfd = XConnectionNumber(display);
            int wake = eventfd(0, EfdNonBlock | EfdCloexec);
            if (xfd < 0 || wake < 0)
            {
                if (wake >= 0) _ = close(wake);
                return new FrameWaiter();
            }
            return new FrameWaiter(display, xfd, wake);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new FrameWaiter();
        }
    }

    static nint CurrentGlxDisplay()
    {
        foreach (var lib in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glXGetCurrentDisplay", out var fn)) continue;
            return ((delegate* unmanaged<nint>)fn)();
        }
        return 0;
    }

    /// <summary>Ends a wait now or the next one at once. Safe from any thread and from a signal handler.</summary>
    public void Wake()
    {
        if (_wakeFd >= 0)
        {
            ulong one = 1;
            _ = write(_wakeFd, &one, 8);
        }
        else _woken.Set();
    }

    /// <summary>
    /// Sleeps until <paramref name="seconds"/> pass (infinity: no limit) or a wake comes, and with
    /// <paramref name="watchWindow"/> also until the window has an event. The window's events stay queued for raylib's
    /// next poll. True when woken early, false at the time limit.
    /// </summary>
    public bool Wait(double seconds, bool watchWindow)
    {
        if (_xfd < 0) return watchWindow ? SleepInSlices(seconds) : SleepUnlessWoken(seconds);
        // Events the X library has read already never make the connection readable again.
        if (watchWindow && XPending(_display) > 0) return true;
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { fd = _wakeFd, events = PollIn };
        fds[1] = new PollFd { fd = _xfd, events = PollIn };
        int timeout = double.IsPositiveInfinity(seconds) ? -1 : (int)Math.Clamp(Math.Ceiling(seconds * 1000), 0, int.MaxValue);
        int n = poll(fds, watchWindow ? 2u : 1u, timeout);
        if (n <= 0) return false;
        if ((fds[0].revents & PollIn) != 0)
        {
            ulong drained;
            _ = read(_wakeFd, &drained, 8);
        }
        return true;
    }

    bool SleepUnlessWoken(double seconds)
    {
        if (!_woken.Wait(TimeSpan.FromSeconds(Math.Clamp(seconds, 0, 3600)))) return false;
        _woken.Reset();
        return true;
    }

    bool SleepInSlices(double seconds)
    {
        // Without a connection to watch, input is seen only by raylib's poll: wake often enough for it.
        double slice = Math.Min(seconds, SliceMilliseconds / 1000.0);
        if (_woken.Wait(TimeSpan.FromSeconds(Math.Max(0, slice))))
        {
            _woken.Reset();
            return true;
        }
        return !(slice >= seconds);
    }

    /// <summary>Takes the window's "part of me is visible again" events before raylib's poll drops them: true when
    /// the picture must be drawn again although nothing in it changed.</summary>
    public bool TakeExposed()
    {
        if (_xfd < 0) return false;
        bool any = false;
        var ev = stackalloc long[24];
        while (XCheckTypedEvent(_display, Expose, ev) != 0) any = true;
        return any;
    }

    public void Dispose()
    {
        if (_wakeFd >= 0) _ = close(_wakeFd);
        _woken.Dispose();
    }

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [DllImport(LibX11)] static extern int XConnectionNumber(nint display);
    [DllImport(LibX11)] static extern int XPending(nint display);
    [DllImport(LibX11)] static extern int XCheckTypedEvent(nint display, int type, long* ev);
    [DllImport(LibC, SetLastError = true)] static extern int eventfd(uint initial, int flags);
    [DllImport(LibC, SetLastError = true)] static extern int poll(PollFd* fds, nuint count, int timeout);
    [DllImport(LibC, SetLastError = true)] static extern nint read(int fd, void* buffer, nuint count);
    [DllImport(LibC, SetLastError = true)] static extern nint write(int fd, void* buffer, nuint count);
    [DllImport(LibC, SetLastError = true)] static extern int close(int fd);
}
