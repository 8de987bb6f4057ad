using System.Runtime;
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

    /// <summary>
    /// Once a scene has settled: a full, compacting collection that gives the managed heap's free space back, then
    /// the C heap's. Building a scene (generated pictures, meshes, fonts) leaves far more garbage than the game
    /// ever holds again, and the collector would otherwise keep the room it grew to for good.
    /// </summary>
    public static void AfterSettling()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _ = Now();
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}
