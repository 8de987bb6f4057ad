using System.Text.Json.Nodes;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

/// <summary>The real window left alone (the script hands it its own pace with <c>idle</c>): a still picture costs no
/// frames, and whatever runs on time keeps getting its frames. On an X server of their own: a window another test
/// opens over this one must be drawn again, and every such frame would count here.</summary>
[Collection(SharedDisplay.Name)]
public class WindowStillTests(OwnXServer x) : IClassFixture<OwnXServer>
{
    (JsonNode before, JsonNode after) RunIdle(string setup, string idle, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerlo-still-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "s.txt");
            File.WriteAllText(script, $"set prefs.afterFirstRun 1\n{setup}\ndump {dir}/a.json\nidle {idle}\ndump {dir}/b.json\n");
            var r = WindowProcess.Run(new[] { "--no-ads", "--script", script, "--prefs", Path.Combine(dir, "prefs.json") }.Concat(args), x.Use);
            Assert.True(r.exitCode == 0, r.stderr);
            return (JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "a.json")))!, JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "b.json")))!);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static int Delta(JsonNode a, JsonNode b, string key) => (int)b[key]! - (int)a[key]!;

    [WindowTheory]
    [InlineData("scene Menu\nwait 30")]
    [InlineData("scene Menu\nwait 30\nclick \"Settings\"\nwait 30")]
    // A human's turn on a board: the name's pulse has ended, nothing moves until the die is clicked.
    [InlineData("scene Game\nwait 3\nset controller.playingPlayers [true,true,false,false]\nset controller.AIPlayers [false,true,false,false]\n" +
                "start-game\nwait-until controller.rollEnabled true 60\nwait 8s")]
    // A human choosing which marked figure to move: the marks glow steadily once the name's pulse has ended.
    [InlineData("scene Game\nwait 3\nset controller.playingPlayers [true,true,true,false]\nset controller.AIPlayers [false,true,true,false]\n" +
                "set figure.1.1 3\nset figure.1.2 9\nstart-game\nwait-until controller.rollEnabled true 60\nclick-die\n" +
                "wait-until controller.moveEnabled true 20\nwait 8s")]
    public void AStillWindow_RunsAndDrawsAlmostNoFrames(string setup)
    {
        var (a, b) = RunIdle(setup, "2s", "--seed", "5");
        // Two seconds at the cap of 60 would be 120 frames. A few wake-ups (work finished on other threads, the
        // window system's own events) run a frame each, more of them on a loaded machine; none of them draws.
        Assert.True(Delta(a, b, "frame") <= 24, $"{Delta(a, b, "frame")} frames run while nothing moved");
        Assert.True(Delta(a, b, "drawn") <= 3, $"{Delta(a, b, "drawn")} frames drawn while nothing moved");
        Assert.Equal((string?)a["scene"], (string?)b["scene"]);
    }

    // The frame-rate window wakes for its figure twice a second, and what it shows is the frames drawn: none.
    [WindowFact]
    public void WithTheFrameRateWindow_AStillMenuStillSleeps_AndReadsTheFramesDrawn()
    {
        var (a, b) = RunIdle("scene Menu\nwait 30", "2s", "--fps");
        // Besides the still window's few wake-ups, its own four and the quiet frames after a figure that changed, more
        // on a loaded machine; the cap would run 120. The reading below is what a window kept running fails.
        Assert.True(Delta(a, b, "frame") <= 60, $"{Delta(a, b, "frame")} frames run while nothing moved");
        // Drawn: the script's last frame, which the figure then counts, and the two figures after it (one frame drawn,
        // then none); one to spare.
        Assert.True(Delta(a, b, "drawn") <= 4, $"{Delta(a, b, "drawn")} frames drawn while nothing moved");
        string line = b["gui"]!.AsArray().Select(g => (string?)g!["text"] ?? "").Single(t => t.EndsWith(" FPS", StringComparison.Ordinal));
        float fps = float.Parse(line[..^4], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(fps < 5, $"a still window reads {line}");
    }

    [WindowFact]
    public void ComputerSeats_KeepPlaying_ThoughTheirDelaysShowNothing()
    {
        var (a, b) = RunIdle("scene Game\nwait 3\nset controller.playingPlayers [true,true,true,true]\n" +
                             "set controller.AIPlayers [true,true,true,true]\nstart-game\nwait 10", "6s", "--seed", "5");
        // The computers' thinking time passes only in frames: they must have been run (a still window runs a few), and
        // the game gone on. Frames come at the cap, fewer on a busy machine.
        Assert.True(Delta(a, b, "frame") > 60, $"only {Delta(a, b, "frame")} frames in 6 s of a computer game");
        Assert.NotEqual(a["figures"]!.ToJsonString() + a["controller"]!.ToJsonString(), b["figures"]!.ToJsonString() + b["controller"]!.ToJsonString());
    }
}
