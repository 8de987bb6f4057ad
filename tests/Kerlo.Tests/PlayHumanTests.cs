using System.Text.Json.Nodes;
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Content.Menu;

namespace Kerlo.Tests;

/// <summary>A human seat against two computer seats, played to the end through real clicks and ray casts.</summary>
public class PlayHumanTests
{
    static HeadlessHost Fresh(int seed)
    {
        var host = new HeadlessHost(1280, 720);
        GameRandom.Seed(seed);
        MenuScene.Register();
        GameScenes.Register();
        return host;
    }

    // play-human clicks the die and the marked figures; play-keys plays from the keyboard alone.
    [Theory]
    [InlineData("Game", 4, 1, "play-human")]
    [InlineData("Game6Players", 6, 2, "play-human")]
    [InlineData("GameShort", 4, 3, "play-human")]
    [InlineData("Game", 4, 4, "play-keys")]
    [InlineData("Game6Players", 6, 5, "play-keys")]
    [InlineData("GameShort", 4, 6, "play-keys")]
    public void HumanAgainstTwoComputers_PlaysToTheEnd(string scene, int seats, int seed, string play)
    {
        var host = Fresh(seed);
        var on = string.Join(",", Enumerable.Range(1, seats).Select(p => p <= 3 ? "true" : "false"));
        var ai = string.Join(",", Enumerable.Range(1, seats).Select(p => p is 2 or 3 ? "true" : "false"));
        var dump = Path.Combine(Path.GetTempPath(), $"kerlo-play-{scene}-{Guid.NewGuid():N}.json");
        var script = $"""
            scene {scene}
            wait 3
            set manager.fastAnimations true
            set controller.playingPlayers [{on}]
            set controller.AIPlayers [{ai}]
            start-game
            {play} 5000
            wait 2
            dump {dump}
            """;
        var runner = new ScriptRunner(host, script, new GameAutomation());
        Assert.Null(host.RunScript(runner));
        var d = JsonNode.Parse(File.ReadAllText(dump))!;
        File.Delete(dump);
        Assert.Equal("Finished", (string?)d["manager"]!["state"]);
        // With one human the game ends when the human finishes, or when both computers are through.
        var finished = d["controller"]!["playerFinished"]!.AsArray().Select(n => (bool)n!).ToArray();
        Assert.True(finished[0] || (finished[1] && finished[2]), string.Join(",", finished));
        Assert.Contains(d["gui"]!.AsArray(), g => (string?)g!["text"] == "Game finished!");
    }

    /// <summary>The dump's controller.step names what the table waits for, and a script can wait on it.</summary>
    [Fact]
    public void TheDumpNamesTheTablesPendingStep()
    {
        var host = Fresh(3);
        var first = Path.Combine(Path.GetTempPath(), $"kerlo-step-{Guid.NewGuid():N}.json");
        var then = Path.Combine(Path.GetTempPath(), $"kerlo-step-{Guid.NewGuid():N}.json");
        var script = $"""
            scene Game
            wait 3
            set controller.playingPlayers [true,true,false,false]
            set controller.AIPlayers [true,false,false,false]
            start-game
            dump {first}
            wait-until controller.step "AwaitingThrow" 60
            dump {then}
            """;
        var runner = new ScriptRunner(host, script, new GameAutomation());
        Assert.Null(host.RunScript(runner));
        var a = JsonNode.Parse(File.ReadAllText(first))!["controller"]!;
        var b = JsonNode.Parse(File.ReadAllText(then))!["controller"]!;
        File.Delete(first);
        File.Delete(then);
        // The computer's first throw is counted at once and waits for its delay; later the human is to throw.
        Assert.Equal(("ThrowDelay", 1, 1, false), ((string?)a["step"], (int)a["currentPlayer"]!, (int)a["diceRollCount"]!, (bool)a["rollEnabled"]!));
        Assert.Equal((2, true), ((int)b["currentPlayer"]!, (bool)b["rollEnabled"]!));
    }
}
