using System.Diagnostics;

namespace Kerlo.Platform;

/// <summary>Where the main thread spent the last frame, in seconds; for the frame-rate window and benchmarks.</summary>
public static class FrameTimings
{
    /// <summary>Time, Start, Update, routines and physics.</summary>
    public static double update { get; private set; }
    /// <summary>Submitting the 3D scene and its world labels.</summary>
    public static double scene3D { get; private set; }
    /// <summary>The GUI passes, painting included.</summary>
    public static double gui { get; private set; }
    /// <summary>After drawing until the frame was shown (the swap, the frame-rate cap's wait, a screenshot).</summary>
    public static double present { get; private set; }
    static long s_mark;

    internal static void Begin() => s_mark = Stopwatch.GetTimestamp();

    internal static void EndUpdate() => update = Lap();
    internal static void End3D() => scene3D = Lap();
    internal static void EndGui() => gui = Lap();

    /// <summary>The host starts the present phase's clock after the frame's drawing was submitted.</summary>
    internal static void BeginPresent() => s_mark = Stopwatch.GetTimestamp();

    internal static void EndPresent() => present = Lap();

    static double Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double s = (now - s_mark) / (double)Stopwatch.Frequency;
        s_mark = now;
        return s;
    }
}
