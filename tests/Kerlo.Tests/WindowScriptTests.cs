/*
 * Runs the program in a process of its own through WindowProcess.Run and judges it by what it
 * leaves behind. Each test writes a script into a fresh temp folder, passes it with a prefs path
 * in that same folder, then checks the exit code, stderr or the files the script dumped. The
 * folder is deleted in a finally block, so everything must be read before the test body ends.
 */
using System.Text.Json.Nodes;

namespace Kerlo.Tests;

/// <summary>The real program in a window, driven by a script.</summary>
[Collection(SharedDisplay.Name)]
public class WindowScriptTests
{
    [WindowFact]
    public void FailingScriptLine_ExitsNonZeroAndNamesTheLine()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerlo-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "s.txt");
            File.WriteAllText(script, "wait 2\nclick \"No such button\"\n");
            var r = WindowProcess.Run(new[] { "--no-ads", "--script", script, "--prefs", Path.Combine(dir, "prefs.json") });
            Assert.NotEqual(0, r.exitCode);
            Assert.Contains("script line 2 failed", r.stderr);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A game played to its end in the real window, by clicks.</summary>
[Collection(SharedDisplay.Name)]
public class WindowGameTests
{
    [WindowFact]
    public void ShortBoard_HumanWinsByClicking_FinishedOverlayShows()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerlo-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "s.txt");
            // The raw string drops the common indentation, so each command starts at column one,
            // and {dir} becomes the temp folder's path. The figures are placed before start-game,
            // and the shot and dump come last to record the end state.
            File.WriteAllText(script, $"""
                scene GameShort
                wait 3
                set manager.fastAnimations true
                set controller.playingPlayers [true,true,true,false]
                set controller.AIPlayers [false,true,true,false]
                # Seat 1 is one throw of 5 from home.
                set figure.1.2 26
                set figure.1.1 20
                start-game
                play-human 600
                wait 10
                shot {dir}/end.png
                dump {dir}/end.json
                """);
            var r = WindowProcess.Run(new[] { "--script", script, "--prefs", Path.Combine(dir, "prefs.json"), "--seed", "4", "--max-fps", "0" });
            // Checked before the dump is read, so a failed script reports its stderr rather than a
            // missing file.
            Assert.True(r.exitCode == 0, r.stderr);
            var dump = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "end.json")))!;
            Assert.Equal("Finished", (string?)dump["manager"]!["state"]);
            Assert.Contains(dump["gui"]!.AsArray(), g => (string?)g!["text"] == "Game finished!");
            // A missing picture throws here, and one of 10,000 bytes or fewer fails.
            Assert.True(new FileInfo(Path.Combine(dir, "end.png")).Length > 10_000);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>The program's command line, run headless in its own process.</summary>
public class HeadlessProgramTests
{
    [Fact]
    public void FpsOption_ShowsTheFrameRateWindowInEveryScene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerlo-fps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "s.txt");
            // One dump per scene, since the label has to survive the change from the first scene
            // to Game.
            File.WriteAllText(script, $"wait 1s\ndump {dir}/menu.json\nscene Game\nwait 1s\ndump {dir}/game.json\n");
            var r = WindowProcess.Run(new[] { "--headless", "--fps", "--no-ads", "--script", script, "--prefs", Path.Combine(dir, "prefs.json") });
            Assert.True(r.exitCode == 0, r.stderr);
            foreach (var name in new[] { "menu.json", "game.json" })
            {
                var dump = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, name)))!;
                // Entries without text count as empty, so they fail to match instead of throwing.
                Assert.Contains(dump["gui"]!.AsArray(), g => ((string?)g!["text"] ?? "").EndsWith(" FPS", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
