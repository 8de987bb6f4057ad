using System.Text.Json;
using System.Text.Json.Nodes;
using Kerlo.Rules;

namespace Kerlo.Tests;

/// <summary>The replay in the real window: it plays on by itself while nobody touches the window.</summary>
[Collection(SharedDisplay.Name)]
public class WindowReplayTests
{
    [WindowFact]
    public void AReplayLeftAlone_KeepsPlaying()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerlo-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string record = ScreensDiceTests.FinishedGame(6).Serialise();
            var script = Path.Combine(dir, "s.txt");
            File.WriteAllText(script,
                "set prefs.afterFirstRun 1\n" +
                $"set prefs.last_game_record {JsonSerializer.Serialize(record)}\n" +
                "scene Stats\nwait 3\nreplay\nwait 3\n" +
                $"dump {dir}/a.json\nidle 4s\ndump {dir}/b.json\n");
            var r = WindowProcess.Run(new[] { "--no-ads", "--script", script, "--prefs", Path.Combine(dir, "prefs.json") });
            Assert.True(r.exitCode == 0, r.stderr);
            var a = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "a.json")))!["replay"]!;
            var b = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "b.json")))!["replay"]!;
            Assert.True((bool)a["active"]! && (bool)b["active"]! && (bool)b["playing"]!);
            // About 0.8 s of game time a move at x1; a loaded machine gives fewer frames, but a window that slept through
            // the replay would not have moved on at all.
            Assert.True((int)b["move"]! - (int)a["move"]! >= 1, $"the replay stood at move {(int)a["move"]!} and then {(int)b["move"]!}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
