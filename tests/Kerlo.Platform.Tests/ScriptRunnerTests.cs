using System.Text.Json.Nodes;
using Kerlo.Platform;

namespace Kerlo.Platform.Tests;

[Collection("Engine")]
public class ScriptRunnerTests
{
    static HeadlessHost Fresh()
    {
        Engine.ResetForTests();
        SceneManager.SetActive(new Scene("Script"));
        PreferenceStore.UseInMemory();
        return new HeadlessHost(720, 1280);
    }

    [Theory]
    [InlineData("click \"Back to menu\"  # comment", new[] { "click", "Back to menu" })]
    [InlineData("set controller.playingPlayers [true, false, true]", new[] { "set", "controller.playingPlayers", "[true, false, true]" })]
    [InlineData("   # only a comment", new string[0])]
    [InlineData("type \"a \\\"b\\\"\"", new[] { "type", "a \"b\"" })]
    public void Tokenize_KeepsQuotedTextAndJsonTogether(string line, string[] expected) =>
        Assert.Equal(expected, ScriptRunner.Tokenize(line));

    [Fact]
    public void Tokenize_UnclosedQuoteIsAnError() =>
        Assert.Throws<FormatException>(() => ScriptRunner.Tokenize("click \"Start"));

    [Fact]
    public void WaitKeySetAndDump_RunTheRightNumberOfFrames()
    {
        var host = Fresh();
        var dump = Path.Combine(Path.GetTempPath(), "kerlo-dump-" + Guid.NewGuid() + ".json");
        var runner = new ScriptRunner(host, $"wait 3\nkey escape\nset prefs.sound 0\nset prefs.volume 0.5\nset prefs.name \"Anna\"\nwait 0.5s\ndump {dump}\n");
        Assert.Null(host.RunScript(runner));
        Assert.Equal(3 + 1 + 30, Time.frameCount);
        Assert.Equal(0, PreferenceStore.GetInt("sound", 1));
        Assert.Equal(0.5f, PreferenceStore.GetFloat("volume"));
        Assert.Equal("Anna", PreferenceStore.GetString("name"));
        var json = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal("Script", (string?)json["scene"]);
        Assert.Equal(1280, (int?)json["screen"]!["height"]);
        Assert.Equal("Anna", (string?)json["prefs"]!["name"]);
        File.Delete(dump);
    }

    [Theory]
    [InlineData("bogus 1", 1)]
    [InlineData("wait 2\nwait x", 2)]
    [InlineData("wait-until frame 100 0.1", 1)]
    [InlineData("click \"Nowhere\"", 1)]
    public void FailingCommand_NamesTheLine(string script, int line)
    {
        var host = Fresh();
        var runner = new ScriptRunner(host, script);
        var error = host.RunScript(runner);
        Assert.NotNull(error);
        Assert.StartsWith($"script line {line} failed", error);
    }

    [Fact]
    public void WaitUntil_StopsWhenTheValueMatches()
    {
        var host = Fresh();
        var runner = new ScriptRunner(host, "wait-until frame 5\nwait-until screen.width 720 1");
        Assert.Null(host.RunScript(runner));
        Assert.Equal(5, Time.frameCount);
    }

    static GuiRecord Rec(Component c, string kind, string text, float x, int depth, bool enabled = true) =>
        new(c, c.GetType().Name, kind, text, new Rect(x, 0, 10, 10), enabled, depth, null);

    sealed class A : Component { }
    sealed class B : Component { }

    [Fact]
    public void ClickText_LabelStandsForTheNextControlOfItsComponent_FrontMostWins()
    {
        Fresh();
        var a = new SceneObject("a").AddComponent<A>();
        var b = new SceneObject("b").AddComponent<B>();
        var records = new List<GuiRecord>
        {
            Rec(a, "label", "Back", 0, 2),
            Rec(b, "button", "other", 50, 2),
            Rec(a, "button", "", 100, 2),
            Rec(b, "button", "Start", 200, 2, enabled: false),
        };
        Assert.True(ScriptRunner.TryFindControl(records, "Back", out var r));
        Assert.Equal(100, r.x);
        Assert.False(ScriptRunner.TryFindControl(records, "Start", out _));

        records.Add(Rec(a, "button", "Yes", 300, 2));
        records.Add(Rec(b, "button", "Yes", 400, 1));
        records.Add(Rec(b, "button", "Yes", 500, 1));
        Assert.True(ScriptRunner.TryFindControl(records, "Yes", out r));
        Assert.Equal(500, r.x);
    }

    [Fact]
    public void Resolve_WalksObjectsAndArrays()
    {
        var root = JsonNode.Parse("{\"controller\":{\"playerMedal\":[0,2]},\"figures\":[{\"shifted\":7}]}");
        Assert.Equal(2, (int)ScriptRunner.Resolve(root, "controller.playerMedal.1")!);
        Assert.Equal(7, (int)ScriptRunner.Resolve(root, "figures.0.shifted")!);
        Assert.Null(ScriptRunner.Resolve(root, "figures.3.shifted"));
        Assert.True(ScriptRunner.JsonEquals(JsonNode.Parse("6"), JsonNode.Parse("6.0")));
        Assert.True(ScriptRunner.JsonEquals(JsonNode.Parse("\"Finished\""), JsonValue.Create("Finished")));
    }

    [Theory]
    [InlineData(new[] { "--headless", "--size", "720x1280", "--seed", "7", "--max-fps", "0" }, true, 720, 1280, 7, 0)]
    [InlineData(new string[0], false, 1280, 720, null, null)]
    public void LaunchOptions_Parse(string[] args, bool headless, int w, int h, int? seed, int? maxFps)
    {
        var o = LaunchOptions.Parse(args, out var error)!;
        Assert.Null(error);
        Assert.Equal((headless, w, h, seed, maxFps), (o.headless, o.width, o.height, o.seed, o.maxFps));
    }

    [Theory]
    [InlineData("--size", "0x5")]
    [InlineData("--size", "big")]
    [InlineData("--seed", "x")]
    [InlineData("--max-fps", "-1")]
    public void LaunchOptions_RejectBadValues(string name, string value)
    {
        Assert.Null(LaunchOptions.Parse(new[] { name, value }, out var error));
        Assert.NotNull(error);
    }
}
