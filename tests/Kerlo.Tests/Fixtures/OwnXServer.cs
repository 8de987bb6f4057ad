using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kerlo.Tests.Fixtures;

/// <summary>
/// An X server of the test's own (Xvfb on a display it picks), so a test can talk to the game's window as a window
/// manager does, or take the display away under the running game.
/// </summary>
public sealed class OwnXServer : IDisposable
{
    readonly Process _xvfb;

    /// <summary>":N", for DISPLAY.</summary>
    public string display { get; }

    public OwnXServer()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = _xvfb.StandardError.ReadToEndAsync();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb gave no display number");
        }
        display = ":" + line.Result.Trim();
    }

    /// <summary>Runs the game on this display (for <see cref="WindowProcess.Run"/>).</summary>
    public void Use(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["LP_NUM_THREADS"] = "2";
    }

    /// <summary>Ends the X server at once, as when it crashes or the session ends.</summary>
    public void Kill()
    {
        if (_xvfb.HasExited) return;
        _xvfb.Kill();
        _xvfb.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _xvfb.Dispose();
    }

    /// <summary>
    /// What a window manager sends when the player clicks a window's close button or presses Alt+F4: a
    /// WM_PROTOCOLS client message with WM_DELETE_WINDOW, to the top-level window with this title. False when no
    /// such window is there (yet).
    /// </summary>
    public unsafe bool RequestClose(string title)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) return false;
        try
        {
            nint window = FindWindow(d, XDefaultRootWindow(d), title, 0);
            if (window == 0) return false;
            var ev = stackalloc long[24];
            new Span<long>(ev, 24).Clear();
            var bytes = (byte*)ev;
            *(int*)bytes = ClientMessage;
            *(nint*)(bytes + 32) = window;
            *(nint*)(bytes + 40) = XInternAtom(d, "WM_PROTOCOLS", 0);
            *(int*)(bytes + 48) = 32;
            *(long*)(bytes + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            if (XSendEvent(d, window, 0, 0, ev) == 0) return false;
            _ = XFlush(d);
            return true;
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    static unsafe nint FindWindow(nint d, nint window, string title, int depth)
    {
        if (XFetchName(d, window, out nint name) != 0 && name != 0)
        {
            string? n = Marshal.PtrToStringUTF8(name);
            _ = XFree(name);
            if (n == title) return window;
        }
        if (depth > 3 || XQueryTree(d, window, out _, out _, out nint children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                nint found = FindWindow(d, ((nint*)children)[i], title, depth + 1);
                if (found != 0) return found;
            }
        }
        finally
        {
            if (children != 0) _ = XFree(children);
        }
        return 0;
    }

    const int ClientMessage = 33;
    const string LibX11 = "libX11.so.6";

    [DllImport(LibX11)] static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(LibX11)] static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(LibX11)] static extern int XFetchName(nint display, nint window, out nint name);
    [DllImport(LibX11)] static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport(LibX11)] static extern int XFree(nint data);
    [DllImport(LibX11)] static extern unsafe int XSendEvent(nint display, nint window, int propagate, long mask, long* ev);
    [DllImport(LibX11)] static extern int XFlush(nint display);
}
