/*
 * Fakes pointer moves, clicks and key presses through the X server's XTest extension. Click,
 * MovePointer and Key first get a connection from Display, which opens it on first use and leaves
 * it in a static field for later calls. When there is none, they return false with the reason in
 * error, having sent nothing. Scripts' key names become keysyms in Keysym, and Key turns those
 * into the keyboard's own key codes. A true result says the requests went to the server, not that
 * a window reacted to them.
 */
using System.Runtime.InteropServices;

namespace Kerlo.Platform.Hosts.InputEvents;

/// <summary>
/// Presses and releases sent to the display server (XTest), so they reach the window the way a user's clicks and
/// keys do: through the server, raylib's window and the button source. For window tests and measurements.
/// </summary>
internal static class SyntheticInput
{
    const string LibX11 = "libX11.so.6", LibXtst = "libXtst.so.6";
    static nint s_display;

    /// <summary>
    /// Returns the shared connection, or 0 with error set. A failed attempt is not remembered, so
    /// the next call tries again from the start.
    /// </summary>
    static nint Display(out string? error)
    {
        error = null;
        if (s_display != 0) return s_display;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            error = "synthetic input needs an X display";
            return 0;
        }
        try
        {
            var d = XOpenDisplay(0);
            // This is also the first call into libXtst, so a missing library shows up here as an
            // exception and is turned into the error text below.
            if (d == 0 || XTestQueryExtension(d, out _, out _, out _, out _) == 0)
            {
                if (d != 0) _ = XCloseDisplay(d);
                error = "the X server has no XTEST extension";
                return 0;
            }
            // Stored only once the extension has answered, so a non-zero field means the XTest
            // calls can be used.
            s_display = d;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "libXtst is missing: " + e.Message;
        }
        return s_display;
    }

    /// <summary>Moves the pointer to (x, y) of the window at (left, top) on the screen, presses, waits
    /// <paramref name="holdMilliseconds"/>, releases: all before the program looks at its input again.</summary>
    public static bool Click(int left, int top, int x, int y, int holdMilliseconds, int button, out string? error)
    {
        var d = Display(out error);
        if (d == 0) return false;
        // Screen -1 means the one the pointer is on. Window and inner offsets add up to a root
        // position: a window at left 100 with x 20 gives 120.
        _ = XTestFakeMotionEvent(d, -1, left + x, top + y, 0);
        // XSync sends the buffered requests and waits until the server has handled them; without
        // it the press could sit in the buffer during the sleep.
        _ = XSync(d, 0);
        _ = XTestFakeButtonEvent(d, (uint)button, 1, 0);
        _ = XSync(d, 0);
        if (holdMilliseconds > 0) Thread.Sleep(holdMilliseconds);
        _ = XTestFakeButtonEvent(d, (uint)button, 0, 0);
        _ = XSync(d, 0);
        return true;
    }

    public static bool MovePointer(int left, int top, int x, int y, out string? error)
    {
        var d = Display(out error);
        if (d == 0) return false;
        _ = XTestFakeMotionEvent(d, -1, left + x, top + y, 0);
        _ = XSync(d, 0);
        return true;
    }

    /// <summary>Presses the modifiers, presses and releases the key, releases the modifiers.</summary>
    public static bool Key(IReadOnlyList<ulong> modifiers, ulong keysym, int holdMilliseconds, out string? error)
    {
        var d = Display(out error);
        if (d == 0) return false;
        uint code = XKeysymToKeycode(d, keysym);
        // Checked before any modifier goes down, so this early return leaves no key held.
        if (code == 0)
        {
            error = $"the keyboard has no key for keysym 0x{keysym:x}";
            return false;
        }
        foreach (var m in modifiers) _ = XTestFakeKeyEvent(d, XKeysymToKeycode(d, m), 1, 0);
        _ = XTestFakeKeyEvent(d, code, 1, 0);
        _ = XSync(d, 0);
        if (holdMilliseconds > 0) Thread.Sleep(holdMilliseconds);
        _ = XTestFakeKeyEvent(d, code, 0, 0);
        // Modifiers come up in reverse order, after the key, so the key's release still happens
        // with them held, as in a typed shortcut.
        for (int i = modifiers.Count - 1; i >= 0; i--) _ = XTestFakeKeyEvent(d, XKeysymToKeycode(d, modifiers[i]), 0, 0);
        _ = XSync(d, 0);
        return true;
    }

    /// <summary>The X keysym of a key name as scripts write it ("enter", "f11", "a", "3"); 0 when unknown.</summary>
    public static ulong Keysym(string name)
    {
        var n = name.ToLowerInvariant();
        switch (n)
        {
            case "escape" or "esc" or "back": return 0xff1b;
            case "enter" or "return": return 0xff0d;
            case "backspace": return 0xff08;
            case "delete": return 0xffff;
            case "space": return 0x20;
            case "tab": return 0xff09;
            case "left": return 0xff51;
            case "up": return 0xff52;
            case "right": return 0xff53;
            case "down": return 0xff54;
            case "home": return 0xff50;
            case "end": return 0xff57;
            case "alt": return 0xffe9;
            case "shift": return 0xffe1;
            case "ctrl": return 0xffe3;
        }
        // F1 to F12 have consecutive keysyms: "f11" gives 0xffbe + 10 = 0xffc8, while "f13" falls
        // through to 0. A lone "f" is too short for this test and is taken as a letter below.
        if (n.Length >= 2 && n[0] == 'f' && int.TryParse(n[1..], out int f) && f is >= 1 and <= 12) return (ulong)(0xffbe + f - 1);
        // Keysyms of ASCII letters and digits equal their character codes, so "a" gives 0x61. The
        // name was lowercased, so "A" gives the same; a capital needs shift among the modifiers.
        if (n.Length == 1 && (char.IsAsciiLetterLower(n[0]) || char.IsAsciiDigit(n[0]))) return n[0];
        return 0;
    }

    [DllImport(LibX11)] static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] static extern int XSync(nint display, int discard);
    [DllImport(LibX11)] static extern uint XKeysymToKeycode(nint display, ulong keysym);
    [DllImport(LibXtst)] static extern int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(LibXtst)] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport(LibXtst)] static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
    [DllImport(LibXtst)] static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
}
