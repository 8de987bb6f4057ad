/*
 * Runs the game's window host with a Driver that the host calls before each frame. RunFps reads
 * the options, opens a temporary preference file, configures the game and runs the host until the
 * driver has no phase left. For each phase the driver steps a set-up script, lets a warm-up pass,
 * then sums the frame timings until the measuring time is over. Results are collected as text and
 * printed only after the host has returned, so printing does not fall into a measurement.
 */
using System.Diagnostics;
using Kerlo.App;

namespace Kerlo.Bench;

/// <summary>
/// The real window, uncapped, on the menu, a four-seat and a six-seat computer game in play: frames per
/// second, where the main thread's time went (3D, GUI, present, the rest) and the CPU of all threads per
/// frame (a software OpenGL driver rasterises on threads of its own).
/// </summary>
public static class WindowBench
{
    const string AllAi4 = "[true,true,true,true]";
    const string AllAi6 = "[true,true,true,true,true,true]";

    /// <summary>
    /// Phases are measured in this order. Each set-up is script text with one command to a line,
    /// which the driver hands to a ScriptRunner.
    /// </summary>
    static readonly (string name, string setup)[] s_phases =
    {
        ("menu", "scene Menu\nwait 10\n"),
        // The pointer goes from one button to the next each frame: every frame is drawn, each a little.
        ("hover", "scene Menu\nwait 10\n"),
        ("game4", Game("Game", AllAi4)),
        ("game6", Game("Game6Players", AllAi6)),
    };

    // Computer seats only, the die thrown physically: the board, the figures, the die and their shadows all drawn.
    static string Game(string scene, string seats) =>
        $"scene {scene}\nwait 3\nset manager.diceAnimation true\nset controller.playingPlayers {seats}\n" +
        $"set controller.AIPlayers {seats}\nstart-game\nwait 10\n";

    /// <summary>Options: --size WxH (default 1280x720), --seconds N per phase (default 5), --only NAME (menu, hover, game4, game6).</summary>
    public static int RunFps(string[] args)
    {
        int width = 1280, height = 720;
        double seconds = 5;
        string? only = null;
        // Null means the option was not given, and the default in WindowOptions then stays as it
        // is.
        bool? msaa = null, keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The value is checked in the guard, so a missing or malformed one falls through
                // to the default case and ends with code 2.
                case "--size" when i + 1 < args.Length && LaunchOptions.TryParseSize(args[i + 1], out width, out height):
                    i++;
                    break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out seconds) && seconds > 0:
                    i++;
                    break;
                case "--msaa" when i + 1 < args.Length && args[i + 1] is "on" or "off":
                    msaa = args[++i] == "on";
                    break;
                case "--keep-frames" when i + 1 < args.Length && args[i + 1] is "on" or "off":
                    keep = args[++i] == "on";
                    break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"window: unknown or bad option {args[i]}; options: --size WxH, --seconds N, --only NAME");
                    return 2;
            }
        }
        var reason = WindowHost.MissingDisplayReason();
        if (reason != null)
        {
            Console.Error.WriteLine("window: " + reason);
            return 3;
        }

        var prefs = Path.Combine(Path.GetTempPath(), $"kerlo-bench-{Environment.ProcessId}.json");
        var context = new EngineContext();
        using var entered = context.Enter();
        try
        {
            // Opened on the temporary file before anything is configured or stored, so that the
            // SetInt below writes there and not to the player's own preferences.
            PreferenceStore.Open(prefs);
            var launch = new LaunchOptions { width = width, height = height, noAds = true, maxFps = 0 };
            Startup.Configure(launch);
            // No first-start notice over the menu.
            PreferenceStore.SetInt("afterFirstRun", 1);
            var phases = s_phases.Where(p => only == null || p.name == only).ToArray();
            if (phases.Length == 0)
            {
                Console.Error.WriteLine($"window: no phase named {only}; phases: {string.Join(", ", s_phases.Select(p => p.name))}");
                return 2;
            }
            var driver = new Driver(phases, seconds);
            var options = new WindowOptions
            {
                width = width, height = height, maxFps = 0, audio = false, driver = driver,
                onOpened = () => SceneManager.LoadSceneNow(Startup.FirstScene),
            };
            if (msaa is bool m) options.msaa = m;
            if (keep is bool k) options.keepLastFrame = k;
            int code = new WindowHost(options, context).Run();
            if (code != 0) return code;
            // A failed set-up script stops the driver by returning false, as a normal end does, so
            // the error is checked apart from the host's code.
            if (driver.error != null)
            {
                Console.Error.WriteLine("window: " + driver.error);
                return 1;
            }
            Console.WriteLine($"# {width}x{height}, {WindowHost.rendererName}, {driver.smoothing}, load {Report.LoadAverage()}");
            foreach (var line in driver.lines) Console.WriteLine(line);
            return 0;
        }
        finally
        {
            try { File.Delete(prefs); } catch (IOException) { }
        }
    }


    /// <summary>Sets each phase up through the automation commands, lets it settle, then counts frames.</summary>
    sealed class Driver : IFrameDriver, IScriptHost
    {
        const double WarmUp = 1.0;
        readonly (string name, string setup)[] _phases;
        readonly double _seconds;
        public readonly List<string> lines = new();
        public string? error;
        public string smoothing = "";

        /// <summary>
        /// Starts at -1 because NextPhase counts up before it reads the phase.
        /// </summary>
        int _phase = -1;
        /// <summary>
        /// Not null only while the set-up script runs. With _measuring false as well, the phase is
        /// in its warm-up.
        /// </summary>
        IEnumerator<bool>? _setup;
        ScriptRunner? _runner;
        bool _measuring;
        /// <summary>
        /// Marks the start of the warm-up first, and Begin then sets it again for the measurement.
        /// </summary>
        long _start;
        int _frames;
        double _update, _scene3D, _gui, _present;
        TimeSpan _cpuStart;

        public Driver((string, string)[] phases, double seconds)
        {
            _phases = phases;
            _seconds = seconds;
        }

        public InputFrame input { get; private set; } = new();

        public void Resize(int width, int height) => WindowHost.Resize(width, height);

        public bool TrySaveScreenshot(string path, out string? why)
        {
            why = "no screenshots in the benchmark";
            return false;
        }

        /// <summary>
        /// Moves through set-up, warm-up and measurement, one call a frame; false means that there
        /// is no phase left or a script has failed.
        /// </summary>
        public bool BeforeFrame(InputFrame frameInput)
        {
            input = frameInput;
            // The even and odd frame count picks the button: frame 0 points at start, frame 1 at
            // settings, frame 2 at start again.
            if (_measuring && _phases[_phase].name == "hover")
            {
                var home = Kerlo.Screens.MainMenuGui.ComputeHomeLayout(0);
                frameInput.mouse = (_frames % 2 == 0 ? home.start : home.settings).center;
            }
            if (_measuring)
            {
                // The timings of the frame that has just ended.
                _frames++;
                _update += FrameTimings.update;
                _scene3D += FrameTimings.scene3D;
                _gui += FrameTimings.gui;
                _present += FrameTimings.present;
                // The phase ends with the first frame that reaches the limit, so it lasts slightly
                // longer than asked; Finish divides by the time really elapsed.
                if (Elapsed(_start) < _seconds) return true;
                Finish();
                return NextPhase(frameInput);
            }
            if (_setup != null)
            {
                // One script step a frame. When the script has ended without failing, control
                // falls through to the warm-up in the same call.
                if (_setup.MoveNext()) return true;
                if (_runner is { succeeded: false })
                {
                    error = $"{_phases[_phase].name}: {_runner.error}";
                    return false;
                }
                _setup = null;
                _start = Stopwatch.GetTimestamp();
            }
            if (_phase >= 0 && !_measuring)
            {
                if (Elapsed(_start) < WarmUp) return true;
                Begin();
                return true;
            }
            return NextPhase(frameInput);
        }

        bool NextPhase(InputFrame frameInput)
        {
            if (++_phase >= _phases.Length) return false;
            _runner = new ScriptRunner(this, _phases[_phase].setup, Startup.Automation);
            _setup = _runner.Steps().GetEnumerator();
            // Runs the new script's first step in this same frame. _setup is set by now, so the
            // call cannot come back here for another phase.
            return BeforeFrame(frameInput);
        }

        /// <summary>
        /// Clears the sums of the phase before. The frame now about to be drawn is the first one
        /// counted, at the next BeforeFrame.
        /// </summary>
        void Begin()
        {
            _measuring = true;
            _frames = 0;
            _update = _scene3D = _gui = _present = 0;
            _start = Stopwatch.GetTimestamp();
            _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        }

        void Finish()
        {
            _measuring = false;
            // Kept here while the window is still open, for the heading that RunFps prints after
            // the host has returned.
            smoothing = WindowHost.smoothingName;
            double wall = Elapsed(_start);
            // Processor time adds up all threads, so it can exceed the wall time: 10 s of it in a
            // 5 s phase of 1,000 frames gives 10 ms a frame against a frame time of 5 ms.
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalSeconds;
            string n = "window_" + _phases[_phase].name;
            int frames = Math.Max(1, _frames);
            // The shares are parts of this sum and not of the wall time, so the four add up to 100
            // %. With a sum of zero they are left out, as dividing would give NaN.
            double total = _update + _scene3D + _gui + _present;
            Add(n + "_fps", frames / wall, "frames/s");
            Add(n + "_frame", wall * 1000 / frames, "ms");
            Add(n + "_cpu", cpu * 1000 / frames, "ms/frame");
            if (total > 0)
            {
                Add(n + "_3d", 100 * _scene3D / total, "%");
                Add(n + "_gui", 100 * _gui / total, "%");
                Add(n + "_present", 100 * _present / total, "%");
                Add(n + "_update", 100 * _update / total, "%");
            }
            // A finished game no longer shows play, so a note marks the figures of that phase.
            if (GameManager.Instance.State == GameManager.GameState.Finished)
                lines.Add($"# {_phases[_phase].name}: the game ended during the measurement");
        }

        /// <summary>
        /// The invariant culture keeps the decimal point whatever the system's language; 59.9401 is
        /// written as 59.94.
        /// </summary>
        void Add(string name, double value, string unit) =>
            lines.Add(FormattableString.Invariant($"{name} {value:0.###} {unit}"));

        static double Elapsed(long since) => (Stopwatch.GetTimestamp() - since) / (double)Stopwatch.Frequency;
    }
}
