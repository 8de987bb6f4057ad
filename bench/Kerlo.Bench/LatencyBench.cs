using System.Diagnostics;
using System.Numerics;
using Kerlo.App;

namespace Kerlo.Bench;

/// <summary>
/// A click on the die of a still board, sent through the display server as a mouse does, to the first drawn frame
/// that shows the die moving (turned to its number, the default, or thrown across the board with the die animation
/// on): each click waits until the window has stopped drawing, so the click must wake it.
/// </summary>
public static class LatencyBench
{
    const int Rounds = 5;
    const int Hold = 80;
    const string Setup = "wait-until controller.rollEnabled true 120\nwait 60\n";

    /// <summary>Options: --size WxH (default 1280x720).</summary>
    public static int Run(string[] args)
    {
        foreach (var thrown in new[] { false, true })
        {
            int code = Run(args, thrown);
            if (code != 0) return code;
        }
        return 0;
    }

    static int Run(string[] args, bool thrown)
    {
        int width = 1280, height = 720;
        if (args is ["--size", var s] && !LaunchOptions.TryParseSize(s, out width, out height) || args.Length is not (0 or 2))
        {
            Console.Error.WriteLine("window-latency: options: --size WxH");
            return 2;
        }
        var prefs = Path.Combine(Path.GetTempPath(), $"kerlo-latency-{Environment.ProcessId}-{(thrown ? "thrown" : "turned")}.json");
        var context = new EngineContext();
        using var entered = context.Enter();
        try
        {
            PreferenceStore.Open(prefs);
            Startup.Configure(new LaunchOptions { width = width, height = height, noAds = true, seed = 5 });
            PreferenceStore.SetInt("afterFirstRun", 1);
            var driver = new Driver(thrown);
            int code = new WindowHost(new WindowOptions
            {
                width = width, height = height, audio = false, driver = driver, pollDevices = true,
                onOpened = () => SceneManager.LoadSceneNow(Startup.FirstScene),
            }, context).Run();
            if (code != 0) return code;
            if (driver.error != null)
            {
                Console.Error.WriteLine("window-latency: " + driver.error);
                return 1;
            }
            var ms = driver.latencies.OrderBy(x => x).ToList();
            string kind = thrown ? "thrown" : "turned";
            Console.WriteLine($"# {width}x{height}, {ms.Count} clicks on a sleeping board (from the release), the die {kind}, cap 60; " +
                $"load {Report.LoadAverage()}; the window waits by {driver.waitName}" +
                (driver.neverSlept > 0 ? $"; {driver.neverSlept} times the board did not sleep within {SleepLimit} s" : ""));
            // The turned die keeps the names the first version of this bench printed.
            string n = thrown ? "window_latency_thrown" : "window_latency";
            Report.Line(n + "_median", ms[ms.Count / 2], "ms");
            Report.Line(n + "_max", ms[^1], "ms");
            Report.Line(n + "_max_frames", ms[^1] / (1000.0 / 60), "frame times");
            return 0;
        }
        finally
        {
            try { File.Delete(prefs); } catch (IOException) { }
        }
    }

    /// <summary>How long a click waits at most for the window to stop drawing.</summary>
    const double SleepLimit = 10;

    sealed class Driver(bool thrown) : IFrameDriver, IScriptHost
    {
        public readonly List<double> latencies = new();
        public string? error;
        public string waitName = "";
        public int neverSlept;
        IEnumerator<bool>? _steps;
        ScriptRunner? _runner;
        bool _passive;
        long _clickedAt;
        Vector3 _rest;
        Quaternion _restTurn;
        Kerlo.Core.GameController? _gc;
        int _restThrows;
        int _round;
        volatile bool _sent;

        public InputFrame input { get; private set; } = new();
        public bool wantsEveryFrame => !_passive;
        public void Resize(int width, int height) => WindowHost.Resize(width, height);

        public bool TrySaveScreenshot(string path, out string? why)
        {
            why = "no screenshots here";
            return false;
        }

        public bool BeforeFrame(InputFrame frameInput)
        {
            input = frameInput;
            if (_passive) return true;
            if (_steps == null)
            {
                // A new game each round: after a throw the seat may have a figure to move first.
                string script = "scene Game\nwait 3\nset controller.playingPlayers [true,true,true,true]\n" +
                    $"set manager.diceAnimation {(thrown ? "true" : "false")}\n" +
                    "set controller.AIPlayers [false,true,true,true]\nstart-game\n" + Setup;
                _runner = new ScriptRunner(this, script, Startup.Automation);
                _steps = _runner.Steps().GetEnumerator();
            }
            if (_steps.MoveNext()) return true;
            if (_runner is { succeeded: false })
            {
                error = _runner.error;
                return false;
            }
            _steps = null;
            if (_round++ >= Rounds) return false;
            ClickSoon();
            return true;
        }

        /// <summary>Lets the window fall asleep, then clicks the die from another thread.</summary>
        void ClickSoon()
        {
            var dice = SceneManager.FindWithTag("Dice") ?? throw new InvalidOperationException("no die");
            _rest = dice.transform.position;
            _restTurn = dice.transform.rotation;
            _gc = SceneManager.activeScene?.components.OfType<Kerlo.Core.GameController>().FirstOrDefault();
            _restThrows = _gc?.diceRollCount ?? 0;
            var dump = _runner!.BuildDump();
            var p = dump["dice"]!["screen"]!.AsArray();
            int x = (int)(double)p[0]!, y = (int)(double)p[1]!;
            var (left, top) = WindowHost.WindowPosition();
            _passive = true;
            _sent = false;
            _ = Task.Run(() =>
            {
                // Asleep: no frame drawn for half a second (the seat's name stops pulsing a few seconds into the turn).
                var limit = Stopwatch.StartNew();
                int drawn = WindowHost.framesDrawn;
                var quiet = Stopwatch.StartNew();
                while (quiet.ElapsedMilliseconds < 500)
                {
                    Thread.Sleep(20);
                    if (WindowHost.framesDrawn != drawn)
                    {
                        drawn = WindowHost.framesDrawn;
                        quiet.Restart();
                    }
                    if (limit.Elapsed.TotalSeconds > SleepLimit)
                    {
                        neverSlept++;
                        break;
                    }
                }
                // Held as a hand holds it; the die is thrown on the release, and the time counts from there.
                long start = Stopwatch.GetTimestamp();
                _clickedAt = start + (long)(Hold / 1000.0 * Stopwatch.Frequency);
                _sent = true;
                if (!SyntheticInput.Click(left, top, x, y, Hold, 1, out var why)) error = why ?? "the click could not be sent";
            });
        }

        public void AfterFrame()
        {
            if (!_passive || !_sent || !WindowHost.drawingFrame) return;
            var dice = SceneManager.FindWithTag("Dice");
            if (dice == null) return;
            // Moved, or turned by more than a degree; a die turned to the number it already showed has been thrown
            // once the seat no longer waits for a throw or counts one more (the count is on screen).
            bool moved = Vector3.Distance(dice.transform.position, _rest) >= 1e-3f ||
                MathF.Abs(Quaternion.Dot(dice.transform.rotation, _restTurn)) < MathF.Cos(0.5f * MathF.PI / 180) ||
                !thrown && _gc != null && (!_gc.rollEnabled || _gc.diceRollCount != _restThrows);
            if (!moved) return;
            latencies.Add(Stopwatch.GetElapsedTime(_clickedAt).TotalMilliseconds);
            waitName = WindowHost.waitName;
            _passive = false;
        }
    }
}
