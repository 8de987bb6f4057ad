using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

/// <summary>
/// The game in a window on an X server of the test's own, ended in the middle of a game the ways a desktop ends
/// programs: the window manager's close request (the close button, Alt+F4), Ctrl+C, a kill, a hang-up. Each keeps
/// the game as "Quit game?" → "Yes" would, and writes the settings changed since the last save.
/// </summary>
public sealed class WindowCloseTests
{
    /// <summary>A game that waits for the human's throw, with a setting changed after the last save, then waits for
    /// the test.</summary>
    static string IntoAGame(string ready) => $"""
        scene Game
        wait 3
        click "Start"
        wait-until manager.state "Playing" 10
        wait-until controller.rollEnabled true 60
        set manager.fastAnimations true
        wait 2
        dump {ready}
        wait 1000000
        """;

    /// <summary>The game started on the display, in the middle of a game once <paramref name="ready"/> exists.</summary>
    internal sealed class GameInWindow : IDisposable
    {
        public readonly string dir = Path.Combine(Path.GetTempPath(), "kerlo-close-" + Guid.NewGuid().ToString("N"));
        public readonly OwnXServer x;
        public readonly Process process;
        readonly Task<string> _stderr;

        public string Prefs => Path.Combine(dir, "prefs.json");
        public string Ready => Path.Combine(dir, "ready.json");

        public GameInWindow(Func<string, string>? script = null)
        {
            if (WindowProcess.IsCi) WindowProcess.RequireDisplay();
            Directory.CreateDirectory(dir);
            x = new OwnXServer();
            File.WriteAllText(Path.Combine(dir, "s.txt"), (script ?? IntoAGame)(Ready));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { WindowProcess.GameDll, "--script", Path.Combine(dir, "s.txt"), "--prefs", Prefs, "--seed", "3", "--no-ads" })
                psi.ArgumentList.Add(a);
            x.Use(psi);
            process = Process.Start(psi)!;
            _ = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
            var until = DateTime.UtcNow.AddSeconds(120);
            while (!File.Exists(Ready))
            {
                if (process.HasExited) Assert.Fail("the game ended before the test could close it: " + _stderr.Result);
                if (DateTime.UtcNow > until) Assert.Fail("the game did not get into a game within 120 s");
                Thread.Sleep(100);
            }
            // The dump is written whole before the next frame; give it that frame.
            Thread.Sleep(300);
        }

        /// <summary>Waits for the game to end; its standard error.</summary>
        public string WaitForExit()
        {
            if (!process.WaitForExit(60_000))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end within 60 s");
            }
            process.WaitForExit();
            return _stderr.Result;
        }

        public JsonNode PrefsOnDisk() => JsonNode.Parse(File.ReadAllText(Prefs))!;

        public int IntPref(string key) => (int?)PrefsOnDisk()[key]?["int"] ?? -1;

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            x.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int signal);

    [WindowFact]
    public void A_display_server_that_goes_away_ends_the_game_with_one_line_and_keeps_it()
    {
        using var g = new GameInWindow();
        g.x.Kill();
        string stderr = g.WaitForExit();

        // Not the X library's own "XIO: fatal IO error …" and its exit: one line of ours.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.DoesNotContain(lines, l => l.Contains("XIO", StringComparison.Ordinal) || l.StartsWith("X connection", StringComparison.Ordinal));
        var ours = lines.Where(l => l.StartsWith("kerlo:", StringComparison.Ordinal)).ToArray();
        Assert.True(ours.Length == 1, "expected one kerlo: line, got:\n" + stderr);
        Assert.StartsWith($"kerlo: the display server {g.x.display} went away", ours[0]);
        Assert.Equal(5, g.process.ExitCode);
        Assert.Equal(1, g.IntPref("game_saved"));
        Assert.Equal(1, g.IntPref("fast_animations"));
        Assert.Equal(1, g.IntPref("roll_enabled"));
    }

    [WindowTheory]
    [InlineData("close")]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    [InlineData("SIGHUP")]
    public void The_game_is_kept_and_the_settings_written_when_the_window_is_closed_or_the_program_signalled(string how)
    {
        using var g = new GameInWindow();
        var before = JsonNode.Parse(File.ReadAllText(g.Ready))!;
        Assert.Equal(0, (int)before["prefs"]!["game_saved"]!);
        switch (how)
        {
            case "close":
                Assert.True(g.x.RequestClose("Kerlo"), "no window titled Kerlo on the display");
                break;
            default:
                int signal = how switch { "SIGTERM" => 15, "SIGINT" => 2, _ => 1 };
                Assert.Equal(0, kill(g.process.Id, signal));
                break;
        }
        string stderr = g.WaitForExit();

        Assert.True(g.IntPref("game_saved") == 1, "the game was not kept: " + stderr);
        Assert.Equal(1, g.IntPref("fast_animations"));
        // The slot is the game as it stood: the human's turn, waiting for the throw.
        Assert.Equal((int)before["controller"]!["currentPlayer"]!, g.IntPref("current_player"));
        Assert.Equal(1, g.IntPref("roll_enabled"));
        foreach (var f in before["figures"]!.AsArray())
        {
            int p = (int)f!["player"]!, n = (int)f["number"]!;
            if (!(bool)f["active"]!) continue;
            Assert.Equal((int)f["shifted"]!, g.IntPref($"player_{p}_figure_{n - 1}_shifted"));
        }
    }
}
