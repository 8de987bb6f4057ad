/*
 * Tests the client side of online play. The menu tests draw frames and look up widgets by the
 * class that drew them; the lobby test runs frames until CreateRoom calls back with a failure; the
 * die test builds a board scene, adds an OnlineDie to its die and throws it at chosen numbers.
 * OnlineSession keeps its server override and current session in static members, so the lobby test
 * resets both when it ends.
 */
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Core;
using Kerlo.Online;
using Kerlo.Screens;
using static Kerlo.Tests.ScreensHarness;
using GameState = Kerlo.App.GameManager.GameState;

namespace Kerlo.Tests;

/// <summary>The game side of online rooms that needs no server: the menu's way in, the die that flies to a
/// given number, and what an unreachable server looks like.</summary>
public class OnlineClientTests
{
    const string Menu = nameof(MainMenuGui);

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void Online_is_a_fourth_button_of_the_centre_column_below_Rules(int w, int h)
    {
        using var s = new ScreensHarness(w, h);
        s.LoadMenu();
        var rules = One(Menu, GuiKind.Button, "Rules").rect;
        var online = One(Menu, GuiKind.Button, MainMenuGui.ONLINE).rect;
        AssertRect(rules.x, rules.y + rules.height + Kerlo.Ui.Gu.Dim(20), rules.width, rules.height, online);
        foreach (var other in new[] { "START", "Settings", "Rules", "More games", "Rate", "Share" })
        {
            var r = One(Menu, GuiKind.Button, other).rect;
            // Strict comparisons let buttons share an edge without counting as overlapping.
            bool overlaps = r.x < online.x + online.width && online.x < r.x + r.width && r.y < online.y + online.height && online.y < r.y + r.height;
            Assert.False(overlaps, other);
        }
        // Fixed numbers for one size catch an error that moves both buttons together: 252 + 216 =
        // 468 leaves 252 on the right, so the button is centred in 720.
        if (w == 720) AssertRect(252, 768, 216, 108, online);
    }

    [Fact]
    public void Online_opens_the_online_screen_and_back_returns_home()
    {
        using var s = new ScreensHarness(1280, 720);
        var menu = s.LoadMenu();
        s.Click(MainMenuGui.ONLINE);
        Assert.True(menu.InternetGameScreen);
        Assert.False(Has(Menu, GuiKind.Button, "START"));
        Assert.True(Has(nameof(OnlineScreen), GuiKind.Label, OnlineScreen.CREATE));
        Assert.True(Has(nameof(OnlineScreen), GuiKind.TextField, Kerlo.Protocol.RoomHub.DefaultAddress));
        foreach (var caption in OnlineScreen.BoardCaptions) Assert.True(Has(nameof(OnlineScreen), GuiKind.Label, caption));
        // Join stays greyed until the field holds a room code.
        Assert.False(One(nameof(OnlineScreen), GuiKind.Button, OnlineScreen.JOIN).enabled);
        s.host.Key(KeyCode.Escape);
        Assert.False(menu.InternetGameScreen);
        // The flag drops at once, but the drawn widgets need another frame to show the menu again.
        s.host.Frame();
        Assert.True(Has(Menu, GuiKind.Button, "START"));
    }

    /// <summary>
    /// The first address is well formed but names a local port where no server is expected; the
    /// second is rejected as an address. Both must end in the same state.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:1", GameState.SetupFailed, "Cannot reach the server at 127.0.0.1:1")]
    [InlineData("not a server", GameState.SetupFailed, "Not a server address")]
    public void An_unreachable_or_bad_server_fails_with_a_clear_message_and_no_room(string server, GameState expected, string message)
    {
        using var s = new ScreensHarness(1280, 720);
        s.LoadMenu();
        OnlineSession.serverOverride = server;
        try
        {
            bool done = false;
            OnlineLobby.CreateRoom(Kerlo.Protocol.Board.short4player, () => done = true);
            var end = DateTime.UtcNow.AddSeconds(20);
            // Frames keep running while the request is open, and the 20-second limit turns a
            // callback that never comes into a failed assert instead of a hang.
            while (!done && DateTime.UtcNow < end)
            {
                s.host.Frame();
                Thread.Sleep(5);
            }
            Assert.True(done);
            Assert.Equal(expected, gm.State);
            Assert.StartsWith(message, OnlineLobby.message);
            Assert.Null(OnlineSession.Current);
            Assert.Equal(GameManager.GameMode.SinglePlayer, gm.Mode);
        }
        finally
        {
            // The override is static: left set, it would send later tests to this address.
            OnlineSession.serverOverride = null;
            OnlineSession.End();
        }
    }

    [Theory]
    [InlineData(BoardKind.Normal4)]
    [InlineData(BoardKind.Short4)]
    [InlineData(BoardKind.Normal6)]
    public void The_die_flies_and_always_comes_to_rest_on_the_number_it_is_given(BoardKind kind)
    {
        var host = new HeadlessHost(1280, 720);
        GameRandom.Seed(7);
        var gm = GameManager.Instance;
        gm.AreaType = BoardMap.Type(kind);
        gm.DiceAnimation = true;
        gm.Sound = false;
        var scene = new Scene("OnlineDie");
        DiceController dice;
        using (scene.Build()) dice = GameScenes.BuildGame(kind).dice!;
        SceneManager.SetActive(scene);
        host.Frame();
        // Without a controller the die flies on its own, with no game reacting to its result.
        dice.gameController = null;
        var die = dice.sceneObject.AddComponent<OnlineDie>();
        var cam = Camera.main!;
        for (int i = 0; i < 24; i++)
        {
            // Counts 1 to 6 four times over: i = 5 gives 6 and i = 6 gives 1 again.
            int number = i % 6 + 1;
            var before = dice.transform.position;
            die.ThrowTo(number);
            Assert.True(die.Flying);
            int frames = 0;
            float lowest = float.MaxValue;
            var lastPose = dice.transform.rotation;
            // The cap of 900 frames ends the loop if the die never settles; the assert on Flying
            // then fails.
            while (die.Flying && frames < 60 * 15)
            {
                // Taken before the frame runs, so after the loop it holds the pose just before the
                // last step and not the final squared one.
                lastPose = dice.transform.rotation;
                lowest = MathF.Min(lowest, dice.transform.position.Y);
                host.Frame();
                frames++;
            }
            Assert.False(die.Flying);
            Assert.True(frames > 20, "a throw takes time, not " + frames + " frames");
            Assert.NotEqual(before, dice.transform.position);
            Assert.Equal(number, dice.Number);
            Assert.Equal(number, dice.GetNumber());
            // The last frame of the flight already showed the number: the snap only squares it.
            Assert.Equal(number, DiceThrowFaces.FaceUp(lastPose));
            var p = cam.WorldToScreenPoint(dice.transform.position);
            Assert.InRange(p.X, 0, Screen.width);
            Assert.InRange(p.Y, 0, Screen.height);
            Assert.True(lowest > -0.1f, "the die went through the board");
        }
    }
}
