/*
 * Drives the game through small text scripts and checks what comes out: frames passed, preferences
 * stored, JSON dumps written, clicks landed and errors reported. Most tests call Fresh for a
 * headless 720 x 1280 host with an active scene, or use a GuiScene, then pass a ScriptRunner to
 * RunScript, which returns null on success or one line naming the failing script line. The parts
 * under it (splitting a line, finding a control, walking JSON) are also called directly. Parsing
 * of the launch options is checked here too. Scripts act on process-wide state such as Time and
 * PreferenceStore, so the tests read their results from there.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Kerlo.Platform.Tests;

public class ScriptRunnerTests
{
    /// <summary>
    /// The host is made before the scene is set active. The scene's name comes back in dumps, and
    /// the 720 x 1280 size gives the limits quoted in the error messages.
    /// </summary>
    static HeadlessHost Fresh()
    {
        var host = new HeadlessHost(720, 1280);
        SceneManager.SetActive(new Scene("Script"));
        return host;
    }

    /// <summary>
    /// The rows fix the splitting rules: quotes group words and are dropped, brackets keep JSON
    /// with its spaces in one token, a backslash keeps a quote inside quoted text, and # starts a
    /// comment. A line holding only a comment gives no tokens.
    /// </summary>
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
        // The value's form picks its stored type: 0 is read back as an int, 0.5 as a float and
        // quoted text as a string. The GUID in the dump path keeps parallel or repeated runs from
        // sharing a file.
        var runner = new ScriptRunner(host, $"wait 3\nkey escape\nset prefs.sound 0\nset prefs.volume 0.5\nset prefs.name \"Anna\"\nwait 0.5s\ndump {dump}\n");
        Assert.Null(host.RunScript(runner));
        // Three frames for the first wait, one for the key and 30 for half a second at 60 frames a
        // second make 34. The set and dump commands must take no frame of their own.
        Assert.Equal(3 + 1 + 30, Time.frameCount);
        // The fallback passed is 1, so reading 0 proves that the value was stored and not merely
        // missing.
        Assert.Equal(0, PreferenceStore.GetInt("sound", 1));
        Assert.Equal(0.5f, PreferenceStore.GetFloat("volume"));
        Assert.Equal("Anna", PreferenceStore.GetString("name"));
        var json = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal("Script", (string?)json["scene"]);
        Assert.Equal(1280, (int?)json["screen"]!["height"]);
        Assert.Equal("Anna", (string?)json["prefs"]!["name"]);
        File.Delete(dump);
    }

    /// <summary>
    /// Each row fails in another way: an unknown command, an argument that is no number, a
    /// condition that times out, and a control that is not there. The 0.1 s limit is about 6
    /// frames, far short of frame 100. Lines count from 1.
    /// </summary>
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

    /// <summary>A folder no user may write in, root included where the system has one.</summary>
    static string ReadOnlyFolder(string dir)
    {
        // Root is not stopped by permission bits, so a folder made read-only by mode would still
        // accept its files. /sys refuses new files even from root.
        if (OperatingSystem.IsLinux() && Environment.UserName == "root") return "/sys";
        string ro = Path.Combine(dir, "ro");
        Directory.CreateDirectory(ro);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return ro;
    }

    // {dir} is a fresh folder, {ro} a read-only one; the screen is 720 x 1280.
    [Theory]
    [InlineData("dump {dir}", 1, "it is a folder")]
    [InlineData("wait 1\ndump {ro}/dump.json", 2, "cannot write")]
    [InlineData("click 99999 -500", 1, "x 99999 is off the screen (0 to 719)")]
    [InlineData("click 10 1280", 1, "y 1280 is off the screen (0 to 1279)")]
    [InlineData("click NaN Infinity", 1, "'NaN' is not a finite number")]
    [InlineData("click 5 Infinity", 1, "'Infinity' is not a finite number")]
    [InlineData("wait -5", 1, "cannot wait -5 frames")]
    [InlineData("wait -0.5s", 1, "cannot wait -0.5 s")]
    [InlineData("wait NaNs", 1, "'NaN' is not a finite number")]
    [InlineData("wait-until frame 5 -1", 1, "cannot wait -1 s")]
    [InlineData("drag 10 10 20 20 -3", 1, "a drag takes 1 frame or more")]
    [InlineData("drag 10 10 -20 20", 1, "x -20 is off the screen")]
    [InlineData("wheel 10 2000 -3", 1, "y 2000 is off the screen")]
    [InlineData("wheel 10 20 NaN", 1, "'NaN' is not a finite number")]
    [InlineData("size 0 100", 1, "a size is 1 to 16384 pixels")]
    [InlineData("size 100 99999", 1, "a size is 1 to 16384 pixels")]
    [InlineData("size 1000 500\nclick 900 100\nclick 900 600", 3, "y 600 is off the screen (0 to 499)")]
    public void BadScriptArgument_FailsWithItsLine(string script, int line, string reason)
    {
        var host = Fresh();
        var dir = Path.Combine(Path.GetTempPath(), "kerlo-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The read-only folder is made only for a script that names it, because ReadOnlyFolder
            // touches the disk. {dir} is filled in last, and the other rows pass through
            // unchanged.
            script = script.Replace("{ro}", script.Contains("{ro}") ? ReadOnlyFolder(dir) : "").Replace("{dir}", dir);
            var error = host.RunScript(new ScriptRunner(host, script));
            Assert.NotNull(error);
            Assert.StartsWith($"script line {line} failed: ", error);
            // With two bad arguments the first one is reported: "click 99999 -500" complains about
            // x. Limits are the size less one, so 1280 is already outside a height of 1280. They
            // follow the size command: after "size 1000 500" a click at 900, 100 passes and one at
            // y 600 fails.
            Assert.Contains(reason, error);
            Assert.DoesNotContain("\n", error);
        }
        finally
        {
            // Removing entries from a folder needs write permission on it, so the owner gets that
            // back before the recursive delete. The Exists test skips the rows that never made the
            // folder.
            if (!OperatingSystem.IsWindows() && Directory.Exists(Path.Combine(dir, "ro")))
                File.SetUnixFileMode(Path.Combine(dir, "ro"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Notes the pointer position and wheel movement of each frame in which the wheel moved. Frames
    /// without movement leave no entry, so the length of the list is the number of frames that saw
    /// the wheel turn.
    /// </summary>
    sealed class WheelProbe : Component
    {
        public readonly List<(float x, float y, float wheel)> seen = new();
        public override void Update()
        {
            if (Input.mouseScrollDelta.Y != 0) seen.Add((Input.guiMousePosition.X, Input.guiMousePosition.Y, Input.mouseScrollDelta.Y));
        }
    }

    [Fact]
    public void Wheel_TurnsTheMouseWheelAtAPointForOneFrame()
    {
        var host = Fresh();
        var probe = new SceneObject("probe").AddComponent<WheelProbe>();
        // The two extra frames matter: a wheel value that was not cleared after its frame would be
        // seen again and add a second entry.
        Assert.Null(host.RunScript(new ScriptRunner(host, "wheel 100 200 -3\nwait 2")));
        Assert.Equal(new[] { (100f, 200f, -3f) }, probe.seen);
    }

    [Fact]
    public void Dump_WritesFloatsJsonCannotHoldByName()
    {
        var host = Fresh();
        var dump = Path.Combine(Path.GetTempPath(), "kerlo-dump-" + Guid.NewGuid() + ".json");
        // JSON numbers have no form for NaN or the infinities, so the dump has to write them as
        // strings. They are stored through PreferenceStore directly.
        PreferenceStore.SetFloat("nan", float.NaN);
        // A script cannot store them (a number beyond the float range fails its line); the game's own code can.
        PreferenceStore.SetFloat("big", float.PositiveInfinity);
        PreferenceStore.SetFloat("small", float.NegativeInfinity);
        // The quoted "NaN" shows that wait-until compares against the same spelling that the dump
        // uses. NaN compared as a number never equals itself, so such a wait would run into its 1
        // s limit.
        var runner = new ScriptRunner(host, $"dump {dump}\nwait-until prefs.nan \"NaN\" 1");
        Assert.Null(host.RunScript(runner));
        var prefs = JsonNode.Parse(File.ReadAllText(dump))!["prefs"]!;
        Assert.Equal("NaN", (string?)prefs["nan"]);
        Assert.Equal("Infinity", (string?)prefs["big"]);
        Assert.Equal("-Infinity", (string?)prefs["small"]);
        File.Delete(dump);
    }

    [Fact]
    public void Dump_ReportsTheVisiblePartOfControlsInAScrollView_AndClicksThere()
    {
        var g = new GuiScene();
        int clicks = 0;
        g.Add("screen", 0, () =>
        {
            // The view shows y 100 to 300 on screen; the button runs from 250 to 350, half of it out of sight.
            Gui.BeginScrollView(new Rect(20, 100, 400, 200), Vector2.Zero, new Rect(0, 0, 380, 1000));
            // Content coordinates shift by the view's corner: x 20 + 10 = 30 and y 100 + 150 =
            // 250. The view ends at 300, so 50 of the button's 100 pixels show. The label at 600
            // lands at 700, wholly outside.
            if (Gui.Button(new Rect(10, 150, 200, 100), "Half")) clicks++;
            Gui.Label(new Rect(10, 600, 200, 40), "Gone");
            Gui.EndScrollView();
        });
        var dump = Path.Combine(Path.GetTempPath(), "kerlo-dump-" + Guid.NewGuid() + ".json");
        // The wait gives the GUI a frame to draw before the dump lists its controls. The click by
        // text follows in the same script and has to hit the part between 250 and 300.
        Assert.Null(g.host.RunScript(new ScriptRunner(g.host, $"wait 1\ndump {dump}\nclick \"Half\"")));
        var gui = JsonNode.Parse(File.ReadAllText(dump))!["gui"]!.AsArray();
        File.Delete(dump);
        var half = gui.Single(r => (string?)r!["text"] == "Half")!;
        Assert.Equal(new[] { 30.0, 250.0, 200.0, 50.0 }, new[] { "x", "y", "w", "h" }.Select(k => (double)half[k]!));
        Assert.DoesNotContain(gui, r => (string?)r!["text"] == "Gone");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dump_SpellsEveryGuiKindAsBefore()
    {
        var g = new GuiScene();
        var picture = new Texture(4, 4);
        // Draws one control of each kind, so that each name appears once in the dump. The window's
        // body is empty, since a control inside it would add another entry.
        g.Add("screen", 0, () =>
        {
            Gui.Label(new Rect(0, 0, 10, 10), "a");
            Gui.Button(new Rect(0, 10, 10, 10), "b");
            Gui.Toggle(new Rect(0, 20, 10, 10), true, "c");
            Gui.TextField(new Rect(0, 30, 10, 10), "d", 10);
            Gui.DrawTexture(new Rect(0, 40, 10, 10), picture);
            Gui.Window(1, new Rect(100, 100, 50, 50), _ => { }, "e");
        });
        var dump = Path.Combine(Path.GetTempPath(), "kerlo-dump-" + Guid.NewGuid() + ".json");
        Assert.Null(g.host.RunScript(new ScriptRunner(g.host, $"wait 1\ndump {dump}")));
        var kinds = JsonNode.Parse(File.ReadAllText(dump))!["gui"]!.AsArray().Select(r => (string)r!["kind"]!).Order().ToArray();
        File.Delete(dump);
        Assert.Equal(new[] { "button", "label", "textfield", "texture", "toggle", "window" }, kinds);
        // Ties the list to the enum: a kind added to GuiKind but not drawn above makes this fail,
        // a reminder to settle its name in dumps. Both sides are sorted, so declaration order does
        // not matter.
        Assert.Equal(kinds, Enum.GetValues<GuiKind>().Select(k => k.DumpName()).Order());
    }

    [Fact]
    public void WaitUntil_StopsWhenTheValueMatches()
    {
        var host = Fresh();
        // The first wait has no time limit and ends on frame 5 itself. The second condition
        // already holds when it is reached, so it must use no frame, or the count would be above
        // 5.
        var runner = new ScriptRunner(host, "wait-until frame 5\nwait-until screen.width 720 1");
        Assert.Null(host.RunScript(runner));
        Assert.Equal(5, Time.frameCount);
    }

    /// <summary>
    /// Makes a GUI record by hand, so that the search can be tested without drawing. Each record in
    /// the test gets its own x, which then tells which one was found.
    /// </summary>
    static GuiRecord Rec(Component c, GuiKind kind, string text, float x, int depth, bool enabled = true) =>
        new(c, c.GetType().Name, kind, text, new Rect(x, 0, 10, 10), enabled, depth, null);

    /// <summary>
    /// Two empty component types, so that records can belong to different owners.
    /// </summary>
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
            Rec(a, GuiKind.Label, "Back", 0, 2),
            Rec(b, GuiKind.Button, "other", 50, 2),
            Rec(a, GuiKind.Button, "", 100, 2),
            Rec(b, GuiKind.Button, "Start", 200, 2, enabled: false),
        };
        // "Back" is only a label of a. The next record belongs to b and is passed over; the one
        // after it is a's button without text, at x 100, and that is the match.
        Assert.True(ScriptRunner.TryFindControl(records, "Back", out var r));
        Assert.Equal(100, r.x);
        // The only control with this text is disabled, so nothing is found, rather than a control
        // that would ignore the click.
        Assert.False(ScriptRunner.TryFindControl(records, "Start", out _));

        records.Add(Rec(a, GuiKind.Button, "Yes", 300, 2));
        records.Add(Rec(b, GuiKind.Button, "Yes", 400, 1));
        records.Add(Rec(b, GuiKind.Button, "Yes", 500, 1));
        Assert.True(ScriptRunner.TryFindControl(records, "Yes", out r));
        // A lower depth is nearer the front, which rules out the button at 300 with depth 2. Of
        // the two at depth 1 the later record wins, as it was drawn over the earlier one: 500.
        Assert.Equal(500, r.x);
    }

    [Fact]
    public void Resolve_WalksObjectsAndArrays()
    {
        var root = JsonNode.Parse("{\"controller\":{\"playerMedal\":[0,2]},\"figures\":[{\"shifted\":7}]}");
        // A number in the path is a zero-based array index, so playerMedal.1 is the second entry,
        // 2. An index past the end, such as figures.3, gives null instead of throwing, so a path
        // may name something not there yet.
        Assert.Equal(2, (int)ScriptRunner.Resolve(root, "controller.playerMedal.1")!);
        Assert.Equal(7, (int)ScriptRunner.Resolve(root, "figures.0.shifted")!);
        Assert.Null(ScriptRunner.Resolve(root, "figures.3.shifted"));
        // Numbers compare by value and not by spelling, so 6 equals 6.0. The string case compares
        // a parsed node with one created from a .NET string, two different kinds of node inside.
        Assert.True(ScriptRunner.JsonEquals(JsonNode.Parse("6"), JsonNode.Parse("6.0")));
        Assert.True(ScriptRunner.JsonEquals(JsonNode.Parse("\"Finished\""), JsonValue.Create("Finished")));
    }

    /// <summary>
    /// The second row fixes the defaults: a 1280 x 720 window, with seed and frame limit null. Null
    /// means not given and differs from the explicit 0 in the first row.
    /// </summary>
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
    [InlineData("--size 0x5", "--size needs WxH")]
    [InlineData("--size big", "--size needs WxH")]
    [InlineData("--size 16385x100", "--size needs WxH")]
    [InlineData("--seed x", "--seed needs an integer")]
    [InlineData("--seed", "--seed needs an integer")]
    [InlineData("--max-fps -1", "--max-fps needs a number of 0 or more")]
    [InlineData("--prefs", "--prefs needs a file path")]
    [InlineData("--headless --frobnicate", "unknown option --frobnicate")]
    [InlineData("--sead 5", "unknown option --sead (did you mean --seed?)")]
    [InlineData("--headles", "unknown option --headles (did you mean --headless?)")]
    [InlineData("-h", "unknown option -h")]
    [InlineData("--headless game.txt", "unexpected argument 'game.txt'")]
    [InlineData("--frame-times 0", "--frame-times needs a pattern")]
    [InlineData("--frame-times 1/10..1/120", "--frame-times needs a pattern")]
    [InlineData("--frame-times 0.05,2", "--frame-times needs a pattern")]
    [InlineData("--input-source sdl", "--input-source needs system or raylib")]
    public void LaunchOptions_RefuseBadAndUnknownArguments(string args, string expected)
    {
        Assert.Null(LaunchOptions.Parse(args.Split(' '), out var error));
        Assert.NotNull(error);
        // Only the start of the message is compared, so its wording may go on after the expected
        // part. Math.Min keeps a shorter message from throwing in the slice, so the test then
        // fails showing both texts.
        Assert.Equal(expected, error[..Math.Min(error.Length, expected.Length)]);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void LaunchOptions_EveryKnownOptionParses()
    {
        // Sample values for options that take something other than a path. An option found neither
        // here nor among the path options below is passed bare, as a switch.
        var values = new Dictionary<string, string>
        {
            ["--size"] = "800x600", ["--seed"] = "-3", ["--max-fps"] = "0",
            ["--online-server"] = "127.0.0.1:5170", ["--frame-times"] = "1/120,1/10", ["--input-source"] = "raylib"
        };
        // Walks the parser's own list, so a new option is tested without being named here. If it
        // needs a value, it fails until one is added above or it joins the path options.
        foreach (var name in LaunchOptions.KnownOptions)
        {
            var args = new List<string> { name };
            if (name is "--prefs" or "--script" or "--news" or "--trace") args.Add("some/file");
            else if (values.TryGetValue(name, out var v)) args.Add(v);
            Assert.True(LaunchOptions.Parse(args.ToArray(), out var error) != null, $"{name}: {error}");
        }
    }
}
