using System.Runtime.InteropServices;

namespace Kerlo.Platform.Hosts;

/// <summary>
/// The system asking a running game to end: Ctrl+C in the terminal (SIGINT), a polite kill or a logout (SIGTERM),
/// the terminal or the session going away (SIGHUP). The hosts' frame loops end the orderly way when one came, as
/// when the player closes the window.
/// </summary>
public static class QuitSignals
{
    static volatile bool s_received;

    /// <summary>A signal came since <see cref="Listen"/>.</summary>
    public static bool received => s_received;

    /// <summary>Takes the signals over from the runtime (which would end the process at once) until disposed.</summary>
    public static IDisposable Listen()
    {
        s_received = false;
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
        return new Registrations(registrations);
    }

    /// <summary>Called when a signal comes (a sleeping window wakes with it).</summary>
    internal static volatile Action? wake;

    static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        s_received = true;
        wake?.Invoke();
    }

    sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
            list.Clear();
        }
    }
}
