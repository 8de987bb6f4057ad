/*
 * Starts a real game on each listed board and screen size, switches the colour-blind aid on
 * through the automation and then off through the manager, and checks the symbol tokens after each
 * step. Frames are run after each switch before the board is read. Tokens are looked up by name
 * among an object's direct children, so one placed deeper would not be found.
 */
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Content.Boards;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

public class ColourBlindAidTests
{
    static IEnumerable<SceneObject> Tokens(SceneObject o) =>
        Enumerable.Range(0, o.ChildCount).Select(o.GetChild).Where(c => c.name == ColourBlindAid.SYMBOL);

    /// <summary>
    /// Fails on two tokens as well as on none, so each use also checks that no duplicate was added.
    /// </summary>
    static SceneObject Token(SceneObject o) => Assert.Single(Tokens(o));

    [Theory]
    [InlineData(BoardKind.Normal4, 1280, 720)]
    [InlineData(BoardKind.Normal6, 1280, 720)]
    [InlineData(BoardKind.Short4, 1280, 720)]
    [InlineData(BoardKind.Normal6, 720, 1280)]
    public void SymbolsOnFiguresHousesLanesAndNames_FollowTheSetting(BoardKind kind, int width, int height)
    {
        var g = new RealGame(kind, width: width, height: height);
        var gc = g.gc;
        int seats = gc.players.Length;
        // Computers on all seats but the last, which stays off: "ccc-" for four seats, "ccccc-"
        // for six. The off seat supplies the hidden-name case below.
        g.Start(new string('c', seats - 1) + "-");
        // Off by default: nothing is added to the board.
        Assert.False(RealGame.gm.ColorblindAid);
        Assert.All(gc.GetPlayerFigures(1), f => Assert.Empty(Tokens(f.sceneObject)));

        // Through the automation, as a script sets it; the dump's manager section says so.
        Assert.True(new GameAutomation().TrySet("manager.colorblind_aid", System.Text.Json.Nodes.JsonValue.Create(true), out var why));
        Assert.Null(why);
        var dump = new System.Text.Json.Nodes.JsonObject();
        new GameAutomation().AddDumpSections(dump);
        Assert.True(dump["manager"]!["colorblind_aid"]!.GetValue<bool>());
        g.host.Frames(2);
        // The fallback is 0, so a 1 shows that the setting was stored and not just held in memory.
        Assert.Equal(1, PreferenceStore.GetInt(GameConsts.Pref.COLORBLIND_AID, 0));
        var cam = Camera.main!;
        for (int p = 1; p <= seats; p++)
        {
            var seat = gc.players[p - 1];
            var figures = seat.Find(GameConsts.Names.FIGURES)!;
            for (int i = 0; i < figures.ChildCount; i++) Assert.True(Token(figures.GetChild(i)).activeSelf);
            foreach (var houses in new[] { GameConsts.Names.START_HOUSES, GameConsts.Names.TARGET_HOUSES })
            {
                var root = seat.Find(houses)!;
                for (int i = 0; i < root.ChildCount; i++) Assert.True(Token(root.GetChild(i)).activeInHierarchy);
            }
            // The name's token stands just beside the name (left of it unless that leaves the screen), at its height on
            // screen; an off seat's is hidden with its name.
            var token = Token(seat);
            // The off seat must still have its token, only inactive; it has no position to check,
            // so the loop moves on.
            Assert.Equal(p < seats, token.activeSelf);
            if (p == seats) continue;
            var label = TurnGuide.LabelOnScreen(gc.playerNameText[p - 1], cam);
            var at = cam.WorldToScreenPoint(token.transform.position);
            Assert.InRange(at.X, label.height * 0.3f, Screen.width - label.height * 0.3f);
            bool left = at.X >= label.x - label.height * 1.5f && at.X <= label.x;
            bool right = at.X >= label.xMax && at.X <= label.xMax + label.height * 1.5f;
            Assert.True(left || right, $"seat {p}: symbol at {at.X}, name from {label.x} to {label.xMax}");
            // The side follows from the room on the left: a label 20 high starting at x 20 would
            // need 20 - 30 = -10, so its token must stand on the right.
            Assert.Equal(left, label.x - label.height * 1.5f >= 0);
            // Screen points count up from the bottom and label rectangles down from the top, hence
            // the flip.
            Assert.InRange(Screen.height - at.Y, label.y - label.height * 0.5f, label.yMax + label.height * 0.5f);
        }
        // A different shape for every seat.
        var shapes = Enumerable.Range(1, 6).Select(p => string.Join(";", SeatSymbols.Outline(p, 1).Select(v => $"{v.X:F2},{v.Y:F2}"))).ToHashSet();
        // Outlines are compared as text with two decimals, so shapes that differ by less than the
        // rounding count as one.
        Assert.Equal(6, shapes.Count);

        RealGame.gm.ColorblindAid = false;
        g.host.Frame();
        for (int p = 1; p <= seats; p++)
            foreach (var f in gc.GetPlayerFigures(p)) Assert.False(Token(f.sceneObject).activeSelf);
        // Switching off hides the tokens and keeps them: Token would fail if they had been
        // removed.
        Assert.False(Token(gc.players[0]).activeSelf);
    }
}
