using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Kerlo.Server.Tests;

/// <summary>The game itself in a child process (one GameManager per process): headless, paced by the wall
/// clock, talking to a room server, driven by a script; its trace and dumps are read afterwards.</summary>
public sealed class GameClient : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();
    public string dir { get; }
    public string TracePath => Path.Combine(dir, "trace.jsonl");

    GameClient(Process p, string dir)
    {
        _process = p;
        this.dir = dir;
    }

    public static string GameDll => Built("Kerlo");

    /// <summary>A program of the repository in its own build folder (same configuration as the tests), where its
    /// own packages lie: beside the tests the web framework's copies would shadow the game's client library.</summary>
    public static string Built(string project)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Kerlo.slnx"))) root = root.Parent;
        Assert.True(root != null, "the tests are not inside the repository");
        var dll = Path.Combine(root!.FullName, "src", project, "bin", configuration, framework, project + ".dll");
        Assert.True(File.Exists(dll), "not built: " + dll);
        return dll;
    }

    public static string NewDir(string name)
    {
        var d = Path.Combine(Path.GetTempPath(), "kerlo-online-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Starts the game on this script; "{dir}" in the script stands for the client's folder.</summary>
    /// <param name="configure">Changes the start (for instance the display a window opens on).</param>
    public static GameClient Start(string dir, string servers, string script, bool window = false, Action<ProcessStartInfo>? configure = null)
    {
        File.WriteAllText(Path.Combine(dir, "script.txt"), script.Replace("{dir}", dir));
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll);
        if (!window)
        {
            psi.ArgumentList.Add("--headless");
            psi.ArgumentList.Add("--realtime");
        }
        foreach (var a in new[] { "--no-ads", "--online-server", servers, "--prefs", Path.Combine(dir, "prefs.json"),
                     "--trace", Path.Combine(dir, "trace.jsonl"), "--script", Path.Combine(dir, "script.txt") })
            psi.ArgumentList.Add(a);
        configure?.Invoke(psi);
        var p = new Process { StartInfo = psi };
        var c = new GameClient(p, dir);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (c._output) c._output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (c._output) c._output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return c;
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits for the program to end; fails with its output unless it ended well.</summary>
    public async Task Finish(double seconds, string who = "the game")
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(true);
            Assert.Fail(who + " did not finish its script in " + seconds + " s:\n" + Output);
        }
        Assert.True(_process.ExitCode == 0, who + " failed (" + _process.ExitCode + "):\n" + Output);
    }

    /// <summary>A dump the script wrote, once it is there.</summary>
    public async Task<JsonNode> WaitForDump(string name, double seconds)
    {
        var path = Path.Combine(dir, name);
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (_process.HasExited && !File.Exists(path)) Assert.Fail("the game ended before writing " + name + ":\n" + Output);
            if (File.Exists(path))
            {
                try
                {
                    return JsonNode.Parse(await File.ReadAllTextAsync(path))!;
                }
                catch (System.Text.Json.JsonException)
                {
                    // Still being written.
                }
                catch (IOException)
                {
                }
            }
            await Task.Delay(50);
        }
        Assert.Fail("no " + name + " after " + seconds + " s:\n" + Output);
        return null!;
    }

    public JsonNode Dump(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(dir, name)))!;

    /// <summary>The trace's "online" lines: the board after each shown event, by event number.</summary>
    public Dictionary<long, (int[] figures, bool agrees)> Shown()
    {
        var map = new Dictionary<long, (int[], bool)>();
        foreach (var line in File.ReadLines(TracePath))
        {
            var o = JsonNode.Parse(line)!;
            if ((string?)o["event"] != "online") continue;
            map[(long)o["seq"]!] = (o["figures"]!.AsArray().Select(n => (int)n!).ToArray(), (bool)o["agrees"]!);
        }
        return map;
    }

    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(true);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
