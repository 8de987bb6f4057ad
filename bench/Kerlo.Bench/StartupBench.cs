/*
 * Starts separate processes and times each from outside with a stopwatch. In each round Run starts
 * hello, the window if there is a display, and the headless host, one after another. A start that
 * is given a mark path through KERLO_STARTUP_MARK is timed until that file exists; hello gets none
 * and is timed to its exit. Marks and preference files live in one temporary directory, which Run
 * deletes at the end. The reports give medians and their ratio to hello, so the cost of starting a
 * process at all can be told apart.
 */
using System.Diagnostics;

namespace Kerlo.Bench;

/// <summary>
/// Process start to the first frame: the window and the headless host, beside a process that only prints
/// hello, each started the same way, taken in turns so they share the machine's load; medians.
/// </summary>
public static class StartupBench
{
    /// <summary>Options: --runs N (default 7).</summary>
    public static int Run(string[] args)
    {
        int runs = 7;
        // Only exactly two arguments with a whole number above zero match; "--runs 0" or a third
        // argument ends with code 2.
        if (args is ["--runs", var n] && int.TryParse(n, out var r) && r > 0) runs = r;
        else if (args.Length > 0)
        {
            Console.Error.WriteLine("startup: options: --runs N");
            return 2;
        }
        var dir = Path.Combine(Path.GetTempPath(), $"kerlo-startup-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            bool window = Kerlo.Platform.Hosts.WindowHost.MissingDisplayReason() == null;
            if (!window) Console.Error.WriteLine("startup: no display; the window is left out");
            var hello = new List<double>();
            var win = new List<double>();
            var headless = new List<double>();
            // One round of each first: files come into the page cache, the JIT's caches warm up.
            for (int i = 0; i <= runs; i++)
            {
                // The loop makes runs + 1 rounds and drops round 0: with 7 runs it starts 8 rounds
                // and keeps 7.
                bool keep = i > 0;
                var h = Time(Self(), ["hello"], null, dir);
                var w = window ? Time(Game(), ["--no-ads"], dir, dir) : double.NaN;
                var l = Time(Game(), ["--headless", "--no-ads"], dir, dir);
                if (!keep) continue;
                hello.Add(h);
                if (window) win.Add(w);
                headless.Add(l);
            }
            double hm = Median(hello);
            Console.WriteLine($"# {runs} runs each, medians; load {Report.LoadAverage()}");
            Report.Line("startup_hello", hm, "ms");
            if (window)
            {
                Report.Line("startup_window", Median(win), "ms");
                Report.Line("startup_window_ratio", Median(win) / hm, "x");
            }
            Report.Line("startup_headless", Median(headless), "ms");
            Report.Line("startup_headless_ratio", Median(headless) / hm, "x");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static (string file, string[] prefix) Self() => Launcher("Kerlo.Bench");

    static (string file, string[] prefix) Game() => Launcher("Kerlo");

    /// <summary>The app host when there is one, else the dotnet muxer with the assembly: both ways alike for all.</summary>
    static (string file, string[] prefix) Launcher(string name)
    {
        var dirName = AppContext.BaseDirectory;
        var host = Path.Combine(dirName, OperatingSystem.IsWindows() ? name + ".exe" : name);
        var self = Path.Combine(dirName, OperatingSystem.IsWindows() ? "Kerlo.Bench.exe" : "Kerlo.Bench");
        // The app host is taken only if the bench's own exists too; otherwise dotnet runs the
        // assembly, whose path must precede the program's arguments.
        if (File.Exists(host) && File.Exists(self)) return (host, []);
        return ("dotnet", [Path.Combine(dirName, name + ".dll")]);
    }

    /// <summary>Milliseconds from starting the process to its mark (or, without one, to its exit).</summary>
    static double Time((string file, string[] prefix) launcher, string[] args, string? markDir, string dir)
    {
        var psi = new ProcessStartInfo(launcher.file)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in launcher.prefix) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        string? mark = null;
        if (markDir != null)
        {
            // A new name for each start, so the file can only come from this process; a leftover
            // mark would end the timing at once.
            mark = Path.Combine(markDir, $"mark-{Guid.NewGuid():N}");
            psi.Environment["KERLO_STARTUP_MARK"] = mark;
            psi.ArgumentList.Add("--prefs");
            psi.ArgumentList.Add(Path.Combine(dir, $"prefs-{Guid.NewGuid():N}.json"));
        }
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + launcher.file);
        // The redirected output is read and dropped, because a child that fills an unread pipe
        // would block on its next write.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double ms = double.NaN;
        while (true)
        {
            if (mark != null && File.Exists(mark))
            {
                ms = sw.Elapsed.TotalMilliseconds;
                break;
            }
            // The mark may appear between the check above and the exit, so it is looked for once
            // more. An exit without it leaves ms at NaN, which throws below.
            if (p.HasExited)
            {
                if (mark == null) ms = sw.Elapsed.TotalMilliseconds;
                else if (File.Exists(mark)) ms = sw.Elapsed.TotalMilliseconds;
                break;
            }
            if (sw.Elapsed.TotalSeconds > 60) break;
            Thread.Sleep(1);
        }
        // The process gets 30 seconds to end by itself before it is killed with its children;
        // waiting keeps it from running beside the next start.
        if (!p.WaitForExit(30_000)) p.Kill(true);
        if (double.IsNaN(ms)) throw new InvalidOperationException($"{launcher.file} {string.Join(' ', args)}: no first frame (exit {(p.HasExited ? p.ExitCode : -1)})");
        return ms;
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        // An even count takes the mean of the middle two: 10, 20, 30, 40 gives 25. An empty list
        // gives NaN.
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

}
