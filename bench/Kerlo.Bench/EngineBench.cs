/*
 * Measures the time and allocated bytes per frame of an artificial scene, without a window. Run
 * fills a scene with a hundred Spinner objects and one Panel, makes it active, lets it warm up and
 * then measures a fixed number of frames. Report, which prints one "name value unit" line per
 * figure, also serves the other benchmarks.
 */
using System.Diagnostics;
using System.Numerics;

namespace Kerlo.Bench;

/// <summary>Frame cost of a headless scene with 100 moving objects and 30 GUI controls.</summary>
public static class EngineBench
{
    sealed class Spinner : Component
    {
        float _phase;
        /// <summary>
        /// Starting from x puts the ten columns at different points of the motion.
        /// </summary>
        public override void Start() => _phase = transform.position.X;
        public override void Update()
        {
            _phase += Time.deltaTime;
            // Thirty degrees per unit of phase, wrapped at a full turn: phase 13 gives 390, hence
            // 30.
            transform.localEulerAngles = new Vector3(0, _phase * 30f % 360f, 0);
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, 0.5f + 0.2f * MathF.Sin(_phase), p.Z);
        }
    }

    sealed class Panel : Component
    {
        /// <summary>
        /// Built once, so that making the strings does not count as allocation in the measured
        /// frames.
        /// </summary>
        readonly string[] _captions = Enumerable.Range(0, 10).Select(i => "Button " + i).ToArray();
        bool _toggle;
        public override void OnGui()
        {
            Gui.depth = 2;
            // Ten rows of label, button and toggle make the thirty controls; the rows share one
            // _toggle, so a change in one shows in the rows drawn after it.
            for (int i = 0; i < 10; i++)
            {
                var r = new Rect(20, 20 + i * 60, 200, 50);
                Gui.Label(new Rect(240, r.y, 200, 50), _captions[i]);
                if (Gui.Button(r, _captions[i])) _toggle = !_toggle;
                _toggle = Gui.Toggle(new Rect(460, r.y, 50, 50), _toggle, "");
            }
        }
    }

    public static void Run(int frames = 6000)
    {
        var host = new HeadlessHost(1280, 720);
        var scene = new Scene("Bench");
        using (scene.Build())
        {
            for (int i = 0; i < 100; i++)
            {
                var o = new SceneObject("o" + i);
                // A grid of ten by ten: object 37 stands at x = 7, z = 3. The position is set
                // before the Spinner is added, because its Start reads it.
                o.transform.position = new Vector3(i % 10, 0, i / 10);
                o.AddComponent<Spinner>();
                var r = o.AddComponent<MeshRenderer>();
                r.castBlobShadow = true;
            }
            new SceneObject("panel").AddComponent<Panel>();
        }
        SceneManager.SetActive(scene);
        // The pointer rests on the button of row 1, which spans x 20 to 220 and y 80 to 130.
        host.MoveMouse(100, 100);
        // Warm-up, kept out of both counters.
        host.Frames(600);
        // Counts this thread's allocations only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Frames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Report.Line("engine_frame_cost", sw.Elapsed.TotalMilliseconds * 1000.0 / frames, "us/frame");
        Report.Line("engine_frame_alloc", bytes / (double)frames, "bytes/frame");
    }
}

public static class Report
{
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine; values are rounded
    /// to three decimals.
    /// </summary>
    public static void Line(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{name} {value:0.###} {unit}"));

    /// <summary>The one-minute load average where the system tells it: timings on a busy machine are noisy.</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }
}
