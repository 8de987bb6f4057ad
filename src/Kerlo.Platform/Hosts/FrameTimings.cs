using System.Diagnostics;

namespace Kerlo.Platform.Hosts;

/// <summary>Where the main thread spent the last frame, in seconds; for the frame-rate window and benchmarks.</summary>
public static class FrameTimings
{
    static FrameTimingState S => EngineContext.Current.timings;

    /// <summary>Time, Start, Update, routines and physics.</summary>
    public static double update => S.update;
    /// <summary>Submitting the 3D scene and its world labels.</summary>
    public static double scene3D => S.scene3D;
    /// <summary>The GUI passes, painting included.</summary>
    public static double gui => S.gui;
    /// <summary>After drawing until the frame was shown (the swap, the frame-rate cap's wait, a screenshot).</summary>
    public static double present => S.present;
}

internal sealed class FrameTimingState
{
    public double update, scene3D, gui, present;
    long _mark;

    public void Begin() => _mark = Stopwatch.GetTimestamp();

    public void EndUpdate() => update = Lap();
    public void End3D() => scene3D = Lap();
    public void EndGui() => gui = Lap();
    public void AddGui() => gui += Lap();

    /// <summary>The host starts the present phase's clock after the frame's drawing was submitted.</summary>
    public void BeginPresent() => _mark = Stopwatch.GetTimestamp();

    public void EndPresent() => present = Lap();

    double Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double s = (now - _mark) / (double)Stopwatch.Frequency;
        _mark = now;
        return s;
    }
}
