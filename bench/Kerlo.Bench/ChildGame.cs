using System.Diagnostics;
using System.Globalization;

namespace Kerlo.Bench;

/// <summary>
/// The game run as a child process under a script, measured from outside (resident memory, CPU time) at marks the
/// script leaves: the same measurement works for this build and for any other build of the game (--game PATH).
/// </summary>
internal sealed class ChildGame : IDisposable
{
    readonly Process _process;
    readonly string _dir;
    public readonly List<string> errors = new();

    ChildGame(Process process, string dir)
    {
        _process = process;
        _dir = dir;
    }

    /// <summary>The game next to the benchmark, or the one given.</summary>
    public static string DefaultGame()
    {
        var dir = AppContext.BaseDirectory;
        var host = Path.Combine(dir, OperatingSystem.IsWindows() ? "Kerlo.exe" : "Kerlo");
        return File.Exists(host) ? host : Path.Combine(dir, "Kerlo.dll");
    }

    /// <summary>Starts the game with a script; <c>{mark:NAME}</c> in it stands for a dump to the mark's file.</summary>
    public static ChildGame Start(string game, string script, IEnumerable<string> args)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"kerlo-child-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var scriptPath = Path.Combine(dir, "script.txt");
        File.WriteAllText(scriptPath, ExpandMarks(script, dir));
        var psi = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet") { ArgumentList = { game } }
            : new ProcessStartInfo(game);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        foreach (var a in new[] { "--script", scriptPath, "--prefs", Path.Combine(dir, "prefs.json"), "--no-ads" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + game);
        var child = new ChildGame(p, dir);
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line && !line.StartsWith("warning:", StringComparison.Ordinal))
                lock (child.errors) child.errors.Add(line);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return child;
    }

    static string ExpandMarks(string script, string dir)
    {
        var lines = script.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].StartsWith("{mark:", StringComparison.Ordinal))
                lines[i] = "dump " + Path.Combine(dir, "mark-" + lines[i][6..lines[i].IndexOf('}')] + ".json");
        return string.Join('\n', lines);
    }

    /// <summary>Waits for the script to reach a mark; false when the game ended or the time ran out first.</summary>
    public bool WaitMark(string name, double timeoutSeconds = 600)
    {
        var file = Path.Combine(_dir, "mark-" + name + ".json");
        var sw = Stopwatch.StartNew();
        while (!File.Exists(file))
        {
            if (_process.HasExited || sw.Elapsed.TotalSeconds > timeoutSeconds) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    public bool MarkExists(string name) => File.Exists(Path.Combine(_dir, "mark-" + name + ".json"));

    /// <summary>The dump the script wrote at a mark; null when it is not there (yet) or not whole.</summary>
    public System.Text.Json.Nodes.JsonObject? ReadMark(string name)
    {
        try { return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "mark-" + name + ".json"))) as System.Text.Json.Nodes.JsonObject; }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return null; }
    }

    public bool exited => _process.HasExited;

    /// <summary>The exit code once the game has ended.</summary>
    public int exitCode => _process.HasExited ? _process.ExitCode : 0;

    /// <summary>Resident memory of the game now, in MB; NaN once it has ended.</summary>
    public double ResidentMb()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException)
        {
            // It has ended meanwhile.
        }
        return double.NaN;
    }

    /// <summary>CPU time of all the game's threads so far, in seconds.</summary>
    public double CpuSeconds()
    {
        try
        {
            _process.Refresh();
            return _process.TotalProcessorTime.TotalSeconds;
        }
        catch (InvalidOperationException)
        {
            // It has ended meanwhile.
            return double.NaN;
        }
    }

    /// <summary>Waits for the game to end; its exit code, or -1 when it had to be killed.</summary>
    public int Finish(double timeoutSeconds = 120)
    {
        if (!_process.WaitForExit((int)(timeoutSeconds * 1000)))
        {
            _process.Kill(true);
            return -1;
        }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(true); } catch (InvalidOperationException) { }
        }
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
