using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Kerlo.Bench;

/// <summary>
/// What the window costs, at 1280x720 and 1920x1080: still scenes at the default cap (CPU cores of the whole game
/// process over a stretch of seconds with nothing moving, frames drawn, resident memory), a computer-only six-seat
/// game at the cap, the uncapped frame rates (window-fps), the time from a click to the die moving (window-latency),
/// and with --baseline a bare raylib loop and a plain raylib scene beside them, with ratios. Every part runs in
/// processes of its own, one after another, so the parts share the machine alike.
/// </summary>
public static class WindowCost
{
    static readonly string[] s_sizes = ["1280x720", "1920x1080"];

    const string Prelude = "set prefs.afterFirstRun 1\nset prefs.sound 0\n";

    // Each scene is set up, left to settle, then measured between its two marks.
    static readonly (string name, string setup)[] s_still =
    {
        ("menu", "scene Menu\nwait 30\n"),
        ("settings", "scene Menu\nwait 30\nclick \"Settings\"\nwait 30\n"),
        ("throw", "scene Game\nwait 3\nset controller.playingPlayers [true,true,true,true]\nset controller.AIPlayers [false,true,true,true]\n" +
                  "start-game\nwait-until controller.rollEnabled true 120\nwait 330\n"),
        ("results", "scene Game\nwait 3\nset manager.fastAnimations true\nset controller.playingPlayers [true,true,false,false]\n" +
                    "set controller.AIPlayers [true,true,false,false]\nset figure.1.1 44\nset figure.1.2 43\nset figure.1.3 42\nset figure.1.4 41\n" +
                    "set figure.2.1 44\nset figure.2.2 43\nset figure.2.3 42\nset figure.2.4 40\nstart-game\n" +
                    "wait-until manager.state \"Finished\" 300\nclose-ad\nwait 120\n"),
        ("play6", "scene Game6Players\nwait 3\nset manager.diceAnimation true\nset controller.playingPlayers [true,true,true,true,true,true]\n" +
                  "set controller.AIPlayers [true,true,true,true,true,true]\nstart-game\nwait 60\n"),
    };

    /// <summary>Options: --baseline, --seconds N (still stretches, default 10), --game PATH (another build of the game),
    /// --legacy (that build has no idle command: it waits the frames out), --skip-fps, --skip-latency,
    /// --only NAME (one still scene), --size WxH (one size).</summary>
    public static int Run(string[] args)
    {
        bool baseline = false, legacy = false, skipFps = false, skipLatency = false;
        double seconds = 10;
        string? only = null;
        string[] sizes = s_sizes;
        string game = ChildGame.DefaultGame();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--baseline": baseline = true; break;
                case "--legacy": legacy = true; break;
                case "--skip-fps": skipFps = true; break;
                case "--skip-latency": skipLatency = true; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0:
                    i++;
                    break;
                case "--game" when i + 1 < args.Length:
                    game = args[++i];
                    break;
                case "--only" when i + 1 < args.Length && s_still.Any(s => s.name == args[i + 1]):
                    only = args[++i];
                    break;
                case "--size" when i + 1 < args.Length && LaunchOptions.TryParseSize(args[i + 1], out _, out _):
                    sizes = [args[++i]];
                    break;
                default:
                    Console.Error.WriteLine("window: options: --baseline, --seconds N, --game PATH, --legacy, --skip-fps, --skip-latency, " +
                        "--only " + string.Join('|', s_still.Select(s => s.name)) + ", --size WxH");
                    return 2;
            }
        }
        var reason = Kerlo.Platform.Hosts.WindowHost.MissingDisplayReason();
        if (reason != null)
        {
            Console.Error.WriteLine("window: " + reason);
            return 3;
        }
        Console.WriteLine($"# window cost; game {game}; load {Report.LoadAverage()}; {Environment.ProcessorCount} cores");
        var figures = new Dictionary<string, double>();
        foreach (var size in sizes)
        {
            foreach (var (name, setup) in s_still)
            {
                if (only != null && name != only) continue;
                var r = Still(game, size, setup, seconds, legacy);
                if (r == null)
                {
                    Console.WriteLine($"# still {name} {size}: failed");
                    continue;
                }
                var (cores, drawn, rss) = r.Value;
                Put(figures, $"still_{name}_{size}_cores", cores, "cores");
                Put(figures, $"still_{name}_{size}_drawn", drawn, "frames/s");
                Put(figures, $"still_{name}_{size}_rss", rss, "MB");
            }
            if (baseline)
                foreach (var kind in new[] { "bare", "scene" })
                {
                    var capped = Baseline(kind, size, 60, seconds);
                    var uncapped = Baseline(kind, size, 0, Math.Min(seconds, 5));
                    if (capped != null)
                    {
                        Put(figures, $"baseline_{kind}_{size}_cores", capped["cores"], "cores");
                        Put(figures, $"baseline_{kind}_{size}_rss", capped["rss"], "MB");
                    }
                    if (uncapped != null) Put(figures, $"baseline_{kind}_{size}_fps", uncapped["fps"], "frames/s");
                }
            if (!skipFps && !legacy) PassThrough(["window-fps", "--size", size, "--seconds", "5"], size, figures);
            if (!skipLatency && !legacy) PassThrough(["window-latency", "--size", size], size, figures);
        }
        if (baseline) Ratios(figures);
        Console.WriteLine($"# load at the end {Report.LoadAverage()}");
        return 0;
    }

    static void Put(Dictionary<string, double> figures, string name, double value, string unit)
    {
        figures[name] = value;
        Report.Line(name, value, unit);
    }

    static void Ratios(Dictionary<string, double> f)
    {
        foreach (var size in s_sizes)
        {
            if (f.TryGetValue($"baseline_bare_{size}_cores", out var bare) && bare > 0)
                foreach (var s in s_still)
                    if (f.TryGetValue($"still_{s.name}_{size}_cores", out var c))
                        Report.Line($"ratio_still_{s.name}_{size}_cores_to_bare", c / bare, "x");
            if (f.TryGetValue($"baseline_scene_{size}_fps", out var sceneFps) && sceneFps > 0)
                foreach (var phase in new[] { "menu", "game4", "game6" })
                    if (f.TryGetValue($"window_{phase}_{size}_fps", out var fps))
                        Report.Line($"ratio_{phase}_{size}_fps_to_scene", fps / sceneFps, "x");
            if (f.TryGetValue($"baseline_scene_{size}_rss", out var rss) && rss > 0)
                foreach (var s in new[] { "menu", "play6" })
                    if (f.TryGetValue($"still_{s}_{size}_rss", out var m))
                        Report.Line($"ratio_{s}_{size}_rss_to_scene", m / rss, "x");
        }
    }

    /// <summary>Cores, drawn frames a second and resident memory of the game over a still stretch.</summary>
    static (double cores, double drawn, double rss)? Still(string game, string size, string setup, double seconds, bool legacy)
    {
        // Advert timing is wall-clock: a banner arriving mid-script can cost a click; one more try then.
        for (int attempt = 0; attempt < 2; attempt++)
            if (StillOnce(game, size, setup, seconds, legacy) is { } r) return r;
        return null;
    }

    static (double cores, double drawn, double rss)? StillOnce(string game, string size, string setup, double seconds, bool legacy)
    {
        var wh = size.Split('x');
        string wait = legacy ? $"wait {seconds.ToString(CultureInfo.InvariantCulture)}s" : $"idle {seconds.ToString(CultureInfo.InvariantCulture)}s";
        // The game stays a moment after the second mark, so its CPU time is read before it quits.
        string linger = legacy ? "wait 2s" : "idle 2s";
        string script = Prelude + $"size {wh[0]} {wh[1]}\n" + setup + "{mark:a}\n" + wait + "\n{mark:b}\n" + linger + "\nquit\n";
        using var child = ChildGame.Start(game, script, ["--seed", "5", "--size", size]);
        if (!child.WaitMark("a")) return Fail(child);
        double cpu0 = child.CpuSeconds();
        var t0 = Stopwatch.GetTimestamp();
        double rss = double.MaxValue;
        // Resident memory half way, the least of a few readings.
        while (!child.MarkExists("b"))
        {
            if (child.exited) return Fail(child);
            Thread.Sleep(100);
            if (Stopwatch.GetElapsedTime(t0).TotalSeconds > seconds / 2 && rss == double.MaxValue) rss = child.ResidentMb();
        }
        double cpu1 = child.CpuSeconds();
        if (double.IsNaN(cpu1)) return Fail(child);
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var a = child.ReadMark("a");
        var b = child.ReadMark("b");
        string counter = b?["drawn"] != null ? "drawn" : "frame";
        double drawn = a != null && b != null ? ((int)b[counter]! - (int)a[counter]!) / wall : double.NaN;
        child.Finish();
        if (rss == double.MaxValue) rss = double.NaN;
        return ((cpu1 - cpu0) / wall, drawn, rss);
    }

    static (double, double, double)? Fail(ChildGame child)
    {
        // How it ended tells a script that failed (1) from a crash (a signal: 128 + its number, or negative).
        string how = child.exited ? $" (it ended with {child.exitCode})" : "";
        Console.Error.WriteLine($"window: the game did not reach its mark{how}: " + string.Join(" / ", child.errors));
        return null;
    }

    static Dictionary<string, double>? Baseline(string kind, string size, int fps, double seconds)
    {
        var wh = size.Split('x');
        var lines = RunSelf(["baseline", kind, wh[0], wh[1], fps.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture)]);
        if (lines == null) return null;
        var d = new Dictionary<string, double>();
        foreach (var l in lines)
        {
            var p = l.Split(' ');
            if (p.Length == 2 && double.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) d[p[0]] = v;
        }
        return d;
    }

    /// <summary>Runs a part of this bench in its own process and prints its figures with the size in their names.</summary>
    static void PassThrough(string[] args, string size, Dictionary<string, double> figures)
    {
        var lines = RunSelf(args);
        if (lines == null) return;
        foreach (var l in lines)
        {
            if (l.StartsWith('#'))
            {
                Console.WriteLine(l);
                continue;
            }
            var p = l.Split(' ');
            if (p.Length < 3 || !double.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) continue;
            // window_menu_fps -> window_menu_1280x720_fps, window_latency_max_frames -> window_latency_1280x720_max_frames
            int first = p[0].IndexOf('_');
            int cut = first < 0 ? -1 : p[0].IndexOf('_', first + 1);
            Put(figures, cut > 0 ? $"{p[0][..cut]}_{size}{p[0][cut..]}" : $"{p[0]}_{size}", v, p[2]);
        }
    }

    static List<string>? RunSelf(string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var host = Path.Combine(dir, OperatingSystem.IsWindows() ? "Kerlo.Bench.exe" : "Kerlo.Bench");
        var psi = File.Exists(host) ? new ProcessStartInfo(host) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(dir, "Kerlo.Bench.dll") } };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"window: {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result.Trim()}");
            return null;
        }
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }
}
