using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kerlo.Bench;

/// <summary>
/// Yardsticks for the window bench, run as their own processes: a bare raylib loop (clear and show) and a plain
/// scene drawn with raylib's own shapes (a plane, 16 cylinders and a cube). Prints frames a second, the CPU cores
/// of the whole process and its resident memory.
/// </summary>
public static class RaylibBaseline
{
    /// <summary>Arguments: bare|scene WIDTH HEIGHT FPS SECONDS.</summary>
    public static int Run(string[] args)
    {
        if (args.Length != 5 || args[0] is not ("bare" or "scene") || !int.TryParse(args[1], out int w) || !int.TryParse(args[2], out int h)
            || !int.TryParse(args[3], out int fps) || !double.TryParse(args[4], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
        {
            Console.Error.WriteLine("baseline: bare|scene WIDTH HEIGHT FPS SECONDS");
            return 2;
        }
        bool scene = args[0] == "scene";
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(w, h, "baseline");
        Raylib.SetTargetFPS(fps);
        var camera = new Camera3D(new Vector3(0, 10, -3.65f), Vector3.Zero, Vector3.UnitY, 12, CameraProjection.Orthographic);
        // A second to settle, then the measurement.
        var sw = Stopwatch.StartNew();
        TimeSpan cpu0 = default;
        int frames = 0;
        bool measuring = false;
        double start = 0;
        while (!Raylib.WindowShouldClose())
        {
            double t = sw.Elapsed.TotalSeconds;
            if (!measuring && t >= 1)
            {
                measuring = true;
                start = t;
                cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            }
            if (measuring && t - start >= seconds) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 30, 25, 255));
            if (scene)
            {
                Raylib.BeginMode3D(camera);
                Raylib.DrawPlane(Vector3.Zero, new Vector2(12, 12), new Color(230, 220, 190, 255));
                for (int i = 0; i < 16; i++)
                {
                    float a = i * MathF.Tau / 16;
                    Raylib.DrawCylinder(new Vector3(4 * MathF.Cos(a), 0, 4 * MathF.Sin(a)), 0.3f, 0.35f, 0.8f, 24, new Color(200, 60, 40, 255));
                }
                Raylib.DrawCube(new Vector3(0, 0.35f, 0), 0.7f, 0.7f, 0.7f, Color.White);
                Raylib.EndMode3D();
            }
            Raylib.EndDrawing();
            if (measuring) frames++;
        }
        double wall = sw.Elapsed.TotalSeconds - start;
        double used = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        double rss = Environment.WorkingSet / 1048576.0;
        Raylib.CloseWindow();
        Console.WriteLine(FormattableString.Invariant($"fps {frames / wall:0.###}"));
        Console.WriteLine(FormattableString.Invariant($"cores {used / wall:0.####}"));
        Console.WriteLine(FormattableString.Invariant($"rss {rss:0.#}"));
        return 0;
    }
}
