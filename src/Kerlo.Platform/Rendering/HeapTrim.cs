using System.Runtime.InteropServices;

namespace Kerlo.Platform.Rendering;

/// <summary>
/// Hands freed heap memory back to the system after the off-screen pictures were replaced. A software GL keeps
/// those pictures in the C heap; once big blocks have been freed the C allocator stops giving them their own
/// mappings and keeps what a resize frees, so the first resizes would leave tens of megabytes resident.
/// </summary>
internal static class HeapTrim
{
    static bool s_unavailable = !OperatingSystem.IsLinux();

    /// <summary>True when memory went back to the system.</summary>
    public static bool Now()
    {
        if (s_unavailable) return false;
        try
        {
            return malloc_trim(0) != 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not the GNU C library: nothing to hand back this way.
            s_unavailable = true;
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}
