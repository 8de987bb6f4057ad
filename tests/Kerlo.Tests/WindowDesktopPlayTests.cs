using System.Text.Json.Nodes;

namespace Kerlo.Tests;

/// <summary>
/// The real program in a window, driven through the display server (XTest) the way a player's mouse and keyboard
/// reach it: quick clicks whose press and release fall between two frames, a whole game from the keyboard alone,
/// full screen, and the die at uneven frame times.
/// </summary>
public class WindowDesktopPlayTests
{
    sealed class Run : IDisposable
    {
        public readonly string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kerlo-desk-" + Guid.NewGuid().ToString("N"));
        public Run()
        {
            if (WindowProcess.IsCi) WindowProcess.RequireDisplay();
            Directory.CreateDirectory(dir);
        }

        public string Path(string name) => System.IO.Path.Combine(dir, name);

        public void Script(string text, params string[] extra)
        {
            var script = Path("s-" + Guid.NewGuid().ToString("N") + ".txt");
            File.WriteAllText(script, text);
            var args = new List<string> { "--script", script, "--prefs", Path("prefs.json"), "--seed", "7", "--no-ads",
                "--device-input", "--max-fps", "0", "--trace", Path("trace.jsonl") };
            args.AddRange(extra);
            var r = WindowProcess.Run(args, OwnDisplay, timeoutSeconds: 300);
            Assert.True(r.exitCode == 0, r.stderr);
        }

        /// <summary>Input through the X server reaches the window under the pointer, so the game gets an X server of
        /// its own where one can be started: other window tests' windows cannot take its clicks and keys.</summary>
        static void OwnDisplay(System.Diagnostics.ProcessStartInfo psi)
        {
            // These games run uncapped; a software renderer on every core would crowd the other tests out.
            psi.Environment["LP_NUM_THREADS"] = "2";
            var xvfbRun = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
                .Select(d => System.IO.Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
            if (xvfbRun == null || !OperatingSystem.IsLinux()) return;
            var inner = psi.ArgumentList.ToList();
            psi.FileName = xvfbRun;
            psi.ArgumentList.Clear();
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }.Concat(inner)) psi.ArgumentList.Add(a);
        }

        public JsonNode Dump(string name) => JsonNode.Parse(File.ReadAllText(Path(name)))!;

        public string[] Trace() => File.Exists(Path("trace.jsonl")) ? File.ReadAllLines(Path("trace.jsonl")) : Array.Empty<string>();

        public void Dispose()
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>From the menu into a game on this board with the first-run seats (a human and a computer),
    /// by quick clicks or by the keyboard alone.</summary>
    static string IntoAGame(string board, bool keys) => keys
        ? $"""
            size 640 360
            scene Menu
            set manager.fastAnimations true
            wait 3
            tab-to "START"
            os-key enter
            wait 3
            tab-to "{board}"
            os-key space
            wait 5
            tab-to "Start"
            os-key enter
            wait-until manager.state "Playing" 5
            """
        : $"""
            size 640 360
            scene Menu
            set manager.fastAnimations true
            wait 3
            os-click "START"
            wait 2
            os-click "{board}"
            wait 5
            os-click "Start"
            wait-until manager.state "Playing" 5
            """;

    static bool HasText(JsonNode dump, string text) => dump["gui"]!.AsArray().Any(g => (string?)g!["text"] == text);

    // raylib alone loses these: its button state is only the latest at each poll.
    [WindowFact]
    public void QuickClicks_PressAButton_ThrowTheDie_MoveAFigure()
    {
        using var run = new Run();
        run.Script($"""
            size 640 360
            scene Menu
            wait 3
            os-click "START"
            wait 2
            dump {run.Path("single.json")}
            os-click "4 Players"
            wait 5
            os-click "Player 1"
            os-key backspace
            os-key backspace
            wait 2
            dump {run.Path("setup.json")}
            set figure.1.1 5
            set figure.1.2 12
            os-click "Start"
            wait-until manager.state "Playing" 5
            play-human-os 20
            dump {run.Path("game.json")}
            """, "--frame-times", "1/20");
        var single = run.Dump("single.json");
        Assert.Equal("x11-xi2-raw", (string?)single["window"]!["buttonSource"]);
        Assert.True(HasText(single, "4 Players"), "the quick click on START did not open the board choice");
        // Each key pressed and released between two frames took one character away.
        Assert.Equal("Player", (string?)run.Dump("setup.json")["controller"]!["names"]![0]);
        Assert.Equal("Game", (string?)run.Dump("game.json")["scene"]);
        var trace = run.Trace();
        Assert.Contains(trace, l => l.Contains("\"event\":\"throw\",\"player\":1"));
        Assert.Contains(trace, l => l.Contains("\"player\":1") && l.Contains("\"by\":\"human\""));
    }

    /// <summary>Two humans and the die thrown by physics: in the first frame the die may be thrown (the frame the
    /// caption shows) a quick click through the display server on the die throws it, every time.</summary>
    [WindowFact]
    public void ClickInTheFrameTheCaptionShows_ThrowsTheDie()
    {
        using var run = new Run();
        const int rounds = 8;
        var script = new System.Text.StringBuilder($"""
            size 1280 720
            scene Game
            wait 3
            set manager.diceAnimation true
            set manager.fastAnimations true
            set manager.automaticFigureMove true
            set controller.playingPlayers [true,true,false,false]
            set controller.AIPlayers [false,false,false,false]
            start-game

            """);
        // A click that is not honoured leaves the die ready: the next line then fails the script.
        for (int i = 0; i < rounds; i++)
            script.Append("wait-until controller.dieReady true 30\nos-click-die\nwait-until controller.dieReady false 5\n");
        script.Append($"wait 1s\ndump {run.Path("end.json")}\n");
        run.Script(script.ToString());
        Assert.True(run.Trace().Count(l => l.Contains("\"event\":\"throw\"")) >= rounds - 1);
    }

    [WindowFact]
    public void WholeGame_ByQuickClicksAlone()
    {
        using var run = new Run();
        run.Script(IntoAGame("4 Players - Short", keys: false) + "\n" + $"""
            play-human-os 3000
            wait-until manager.state "Finished" 5
            wait 5
            dump {run.Path("end.json")}
            os-click "Back to menu"
            wait 5
            dump {run.Path("menu.json")}
            """, "--frame-times", "1/10");
        Assert.True(HasText(run.Dump("end.json"), "Game finished!"));
        Assert.Equal("Menu", (string?)run.Dump("menu.json")["scene"]);
        Assert.Contains(run.Trace(), l => l.Contains("\"by\":\"human\""));
    }

    [WindowTheory]
    [InlineData("4 Players")]
    [InlineData("6 Players")]
    [InlineData("4 Players - Short")]
    public void WholeGame_ByKeyboardAlone(string board)
    {
        using var run = new Run();
        run.Script(IntoAGame(board, keys: true) + "\n" + $"""
            play-keys 5000
            wait-until manager.state "Finished" 5
            wait 5
            tab-to "Play again"
            os-key enter
            wait-until manager.state "Playing" 10
            dump {run.Path("again.json")}
            """, "--frame-times", "1/10");
        var trace = run.Trace();
        Assert.Contains(trace, l => l.Contains("\"event\":\"end\""));
        Assert.Contains(trace, l => l.Contains("\"by\":\"human\""));
        // "Play again" seated the same two players and started at once.
        var again = run.Dump("again.json");
        Assert.Equal("Playing", (string?)again["manager"]!["state"]);
        var playing = again["controller"]!["playingPlayers"]!.AsArray().Select(b => (bool)b!).Take(2);
        Assert.Equal(new[] { true, true }, playing);
    }

    [WindowFact]
    public void FullScreen_F11AndAltEnter_TheWindowIsKeptInThePreferences()
    {
        using var run = new Run();
        run.Script($"""
            scene Menu
            wait 3
            os-key f11
            wait 10
            dump {run.Path("full.json")}
            """, "--remember-window");
        Assert.True((bool)run.Dump("full.json")["window"]!["fullscreen"]!);
        run.Script($"""
            scene Menu
            wait 5
            dump {run.Path("again.json")}
            os-key alt+enter
            wait 10
            dump {run.Path("windowed.json")}
            """, "--remember-window");
        Assert.True((bool)run.Dump("again.json")["window"]!["fullscreen"]!, "full screen was not kept for the next start");
        var windowed = run.Dump("windowed.json");
        Assert.False((bool)windowed["window"]!["fullscreen"]!);
        Assert.Equal(1280, (int)windowed["screen"]!["width"]!);
        var prefs = JsonNode.Parse(File.ReadAllText(run.Path("prefs.json")))!;
        Assert.Equal(0, (int)prefs["window_fullscreen"]!["int"]!);
        Assert.Equal(1280, (int)prefs["window_width"]!["int"]!);
    }

    [WindowFact]
    public void ComputerGame_AtUnevenFrameTimes_InTheWindow_EveryThrowEnds()
    {
        using var run = new Run();
        run.Script($"""
            size 640 360
            set manager.diceAnimation true
            set manager.fastAnimations true
            scene GameShort
            wait 3
            set controller.playingPlayers [true,true,false,false]
            set controller.AIPlayers [true,true,false,false]
            start-game
            wait-until manager.state "Finished" 1800
            """, "--frame-times", "1/120..1/10");
        var trace = run.Trace();
        Assert.Contains(trace, l => l.Contains("\"event\":\"end\""));
        Assert.True(trace.Count(l => l.Contains("\"event\":\"throw\"")) > 20);
    }
}
