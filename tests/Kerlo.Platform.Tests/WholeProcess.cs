using System.Runtime.InteropServices;

namespace Kerlo.Platform.Tests;

/// <summary>
/// Tests that change what the whole process shares: raylib's one window (while it is open, fonts made anywhere
/// go to its GPU) and the font files every text is measured with. They run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcess : ICollectionFixture<DisplayHold>
{
    public const string Name = "Whole process";
}

/// <summary>
/// Keeps one connection to the X server open while the window tests run. An X server whose last client has
/// gone resets itself, and a window opened back to back in those few milliseconds finds no display
/// ("X11: Failed to open display"); these tests open and close windows in a row.
/// </summary>
public sealed class DisplayHold : IDisposable
{
    readonly nint _display;

    public DisplayHold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try { _display = XOpenDisplay(0); }
        catch (DllNotFoundException) { } // no X library: the window tests say why themselves
    }

    public void Dispose()
    {
        if (_display != 0) _ = XCloseDisplay(_display);
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
}
