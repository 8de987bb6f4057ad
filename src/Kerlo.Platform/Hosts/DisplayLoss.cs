using System.Runtime.InteropServices;

namespace Kerlo.Platform.Hosts;

/// <summary>
/// The X server going away under the running game (it crashed, was killed, or the session ended). The X library
/// would print its own line and end the process at once, losing what the player did since the last save; here the
/// game ends as when the window is closed (the game kept, preferences written), without touching the display again,
/// and says so in one line.
/// </summary>
internal static unsafe class DisplayLoss
{
    /// <summary>Exit code when the display server went away under the running game.</summary>
    public const int ExitCode = 5;

    static EngineContext? s_context;
    static bool s_installed;

    /// <summary>From now on a lost display ends this context's game the orderly way (X11 only).</summary>
    public static void Watch(EngineContext context)
    {
        s_context = context;
        if (s_installed || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            XSetIOErrorHandler(&OnIOError);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>The window is closed: nothing is left to save when the connection ends now.</summary>
    public static void Stop() => s_context = null;

    [UnmanagedCallersOnly]
    static int OnIOError(nint display)
    {
        var c = s_context;
        s_context = null;
        bool saved = false;
        try
        {
            if (c != null && !c.application.isQuitting)
            {
                c.application.closeRequested = true;
                c.Quit();
                saved = !c.preferences.hasUnsavedChanges;
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"warning: saving on the way out failed: {e.Message}");
        }
        string name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        Console.Error.WriteLine(saved
            ? $"kerlo: the display server {name} went away; the preferences and any game in play were saved"
            : $"kerlo: the display server {name} went away; the preferences could not be saved");
        Console.Error.Flush();
        // Returning would let the X library end the process with its own message; nothing may touch the display now.
        Environment.Exit(ExitCode);
        return 0;
    }

    [DllImport("libX11.so.6")]
    static extern nint XSetIOErrorHandler(delegate* unmanaged<nint, int> handler);
}
