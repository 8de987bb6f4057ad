/*
 * Checks that a game set up by hand survives a quit to the menu and a "Continue". It starts the
 * program twice on one temporary directory: the first run only dumps the setup screen, and the
 * second repeats the same opening steps and clicks at the position worked out from that dump. The
 * second run then edits a name and a colour, plays, quits and continues, leaving four JSON dumps
 * behind. All later assertions read those dumps after the process has ended, comparing the state
 * before quitting with the saved preferences and with the restored game.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Kerlo.Tests;

/// <summary>The real program in a window: from the menu through the player setup into a game, out and back in.</summary>
[Collection(SharedDisplay.Name)]
public class WindowFlowTests
{
    static JsonNode Load(string path) => JsonNode.Parse(File.ReadAllText(path))!;

    /// <summary>
    /// Keeps the order of the dump, which lets a caller pick a seat's control by its index.
    /// </summary>
    static List<JsonNode> Gui(JsonNode dump, string component, string kind) =>
        dump["gui"]!.AsArray().Where(g => (string?)g!["component"] == component && (string?)g!["kind"] == kind).Select(g => g!).ToList();

    /// <summary>The entries of the board's four seats (the controller's arrays have room for six).</summary>
    static bool[] Bools(JsonNode node) => node.AsArray().Take(4).Select(b => (bool)b!).ToArray();

    /// <summary>
    /// Both sides of a later comparison pass through this same narrowing, so equal JSON numbers
    /// give equal floats and can be compared exactly.
    /// </summary>
    static float[] Floats(JsonNode node) => node.AsArray().Select(b => (float)(double)b!).ToArray();

    /// <summary>
    /// Script names are unique per call, but prefs.json is shared by the calls on one directory, so
    /// a run starts from the preferences the one before it left.
    /// </summary>
    static void Run(string dir, string script)
    {
        var path = Path.Combine(dir, "flow-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, script);
        var r = WindowProcess.Run(new[] { "--script", path, "--prefs", Path.Combine(dir, "prefs.json"), "--seed", "3", "--no-ads" },
            timeoutSeconds: 240);
        Assert.True(r.exitCode == 0, r.stderr);
    }

    /// <summary>
    /// Both runs must open with these steps and this window size, or the coordinates measured in
    /// the first would miss in the second. The text has no newline at its end, so whatever is
    /// appended must begin with one.
    /// </summary>
    const string ToTheBoard = """
        size 1280 720
        scene Menu
        wait 3
        click "START"
        wait 2
        click "4 Players"
        wait 5
        """;

    // Runs once the program opens the real menu and its game scenes carry the setup screen:
    // MenuScene.Register() at start-up and GameScreens.Attach(controller) when a board is built.
    [WindowFact]
    public void Menu_Setup_Play_Quit_Continue_RestoresTheGame()
    {
        // Under CI the test is not skipped when there is no display, so it fails here with a clear
        // message instead of inside the child process.
        if (WindowProcess.IsCi) WindowProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "kerlo-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Where seat 3's check box is: the setup screen draws the four seat boxes first.
            Run(dir, ToTheBoard + $"\ndump {dir}/board.json\n");
            var board = Load(Path.Combine(dir, "board.json"));
            Assert.Equal("Game", (string?)board["scene"]);
            var seatBoxes = Gui(board, "StartScreen", "toggle");
            // Guards the index below and tells a missing setup screen apart from a wrong click.
            Assert.True(seatBoxes.Count >= 4, "the setup screen is not drawn: is it on the game scenes?");
            var seat3 = seatBoxes[2];
            // The centre of the box: x 100 with w 20 gives 110.
            float x = (float)seat3["x"]! + (float)seat3["w"]! / 2, y = (float)seat3["y"]! + (float)seat3["h"]! / 2;

            // The blank first line ends the last line of the opening steps. Invariant culture
            // keeps a decimal point in the coordinates on any machine. The eight backspaces clear
            // "Player 1", which has eight characters.
            Run(dir, ToTheBoard + $$"""

                click {{x.ToString(CultureInfo.InvariantCulture)}} {{y.ToString(CultureInfo.InvariantCulture)}}
                wait 2
                click "Player 1"
                key backspace
                key backspace
                key backspace
                key backspace
                key backspace
                key backspace
                key backspace
                key backspace
                type "Anna"
                wait 2
                click "Color"
                wait 2
                click 500 300
                wait 2
                click "OK"
                wait 2
                dump {{dir}}/setup.json
                click "Start"
                wait 3
                play-human 20
                wait-until controller.rollEnabled true 60
                wait 2
                dump {{dir}}/before-quit.json
                key escape
                wait 2
                click "Yes"
                wait 3
                dump {{dir}}/menu.json
                click "START"
                wait 2
                click "Continue"
                wait-until manager.state "Playing" 10
                dump {{dir}}/restored.json
                """);

            var setup = Load(Path.Combine(dir, "setup.json"));
            // Seat 3 is on because of the click at the measured position; seat 4 was left alone.
            Assert.Equal(new[] { true, true, true, false }, Bools(setup["controller"]!["playingPlayers"]!));
            // The seat added next to the human is a computer.
            Assert.Equal(new[] { false, true, true, false }, Bools(setup["controller"]!["AIPlayers"]!));
            Assert.Equal("Anna", (string?)setup["controller"]!["names"]![0]);
            var picked = Floats(setup["controller"]!["colors"]![2]!);
            Assert.NotEqual(new[] { 0f, 1f, 0f, 1f }, picked);
            // Ranges instead of exact values, so the click at 500 300 may land on a slightly
            // different shade.
            Assert.True(picked[0] > 0.9f && picked[1] > 0.4f && picked[1] < 0.8f && picked[2] < 0.3f, "not the orange under the click");

            var menu = Load(Path.Combine(dir, "menu.json"));
            Assert.Equal("Menu", (string?)menu["scene"]);
            var prefs = menu["prefs"]!;
            // Preference names count seats from 1, so player3 is index 2 in the controller's
            // arrays, and player3_human 0 matches AIPlayers true.
            Assert.Equal(1, (int)prefs["game_saved"]!);
            Assert.Equal("Anna", (string?)prefs["player1_name"]);
            Assert.Equal(1, (int)prefs["player3_enabled"]!);
            Assert.Equal(0, (int)prefs["player3_human"]!);
            // Compared to three decimals: 0.5012 and 0.5014 would pass as equal.
            Assert.Equal(picked[0], (float)(double)prefs["player3_color_r"]!, 3);

            var before = Load(Path.Combine(dir, "before-quit.json"));
            var restored = Load(Path.Combine(dir, "restored.json"));
            Assert.Equal("Game", (string?)restored["scene"]);
            Assert.False((bool)restored["manager"]!["loadGame"]!);
            // No seat check boxes means that "Continue" went straight to the board without the
            // setup screen.
            Assert.Empty(Gui(restored, "StartScreen", "toggle"));
            Assert.Equal("Anna", (string?)restored["controller"]!["names"]![0]);
            Assert.Equal(picked, Floats(restored["controller"]!["colors"]![2]!));
            Assert.Equal(Bools(before["controller"]!["playingPlayers"]!), Bools(restored["controller"]!["playingPlayers"]!));
            Assert.Equal((int)before["controller"]!["currentPlayer"]!, (int)restored["controller"]!["currentPlayer"]!);
            int moved = 0;
            foreach (var f in restored["figures"]!.AsArray())
            {
                int p = (int)f!["player"]!, n = (int)f["number"]!;
                // Seat 4 does not play, so its figures are not compared.
                if (p == 4) continue;
                var was = before["figures"]!.AsArray().First(g => (int)g!["player"]! == p && (int)g["number"]! == n)!;
                Assert.Equal((int)was["shifted"]!, (int)f["shifted"]!);
                // Figures are numbered from 1 in the dump but from 0 in the preferences: player 2,
                // number 1 is player_2_figure_0_shifted.
                Assert.Equal((int)prefs[$"player_{p}_figure_{n - 1}_shifted"]!, (int)f["shifted"]!);
                if ((int)f["shifted"]! > 0) moved++;
            }
            // Without this, a game in which nothing moved would pass the loop with zeros on both
            // sides.
            Assert.True(moved > 0, "twenty seconds of play moved no figure out of its house");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
