/*
 * Checks the screen where seats are set up before a game: which seats play, who is human, names,
 * colours, when the game may start, and the remote-play variant. Most tests load a board, write a
 * seat pattern such as "hc--" straight into the controller, run a frame so that the screen draws
 * it, then click and compare. Outcomes are read from the controller, the preference store, gm and
 * the recorded draws. Tests about stored seats arriving, a saved game or remote play start the
 * scene through gm and step the frames themselves, because LoadBoard returns only after the stored
 * seats are in place.
 */
using System.Numerics;
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Screens;
using Kerlo.Tests.Fixtures;
using Kerlo.Ui;
using static Kerlo.Tests.ScreensHarness;
using GameMode = Kerlo.App.GameManager.GameMode;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class ScreensStartTests
{
    const string Setup = nameof(StartScreen);

    /// <summary>
    /// Takes the control positions from the StartScreen beside the controller, so that clicks land
    /// on the right seat on any board without coordinates in the tests. Seats count from 1.
    /// </summary>
    static SeatLayout Layout(TestBoard b, int player) => b.gc.GetComponent<StartScreen>()!.SeatLayoutOf(player);

    /// <summary>
    /// Character p - 1 belongs to seat p; seats beyond the pattern's end are left alone. An off
    /// seat also loses its computer flag, so "c-hc" leaves seat 2 off but human, and that is what
    /// gets stored for it. The screen shows the change only after the next frame.
    /// </summary>
    static void Seats(TestBoard b, string pattern)
    {
        // One letter a seat: h human, c computer, - off.
        for (int p = 1; p <= pattern.Length; p++)
        {
            b.gc.SetPlayerActive(p, pattern[p - 1] != '-');
            b.gc.SetAI(p, pattern[p - 1] == 'c');
        }
    }

    /// <summary>
    /// The reverse of Seats, one character for each seat of the board. An off seat reads '-'
    /// whatever its computer flag says, so a test that cares about that flag has to ask IsAI
    /// itself.
    /// </summary>
    static string Pattern(TestBoard b)
    {
        var chars = new char[b.Seats];
        for (int p = 1; p <= b.Seats; p++) chars[p - 1] = !b.gc.IsPlaying(p) ? '-' : b.gc.IsAI(p) ? 'c' : 'h';
        return new string(chars);
    }

    /// <summary>
    /// Finds the button by its caption in the drawn records, so the screen must have drawn first.
    /// It does not serve remote play, where the same place is taken by the "ready" button.
    /// </summary>
    static GuiRecord PlayButton() => One(Setup, GuiKind.Button, StartScreen.START_CAPTION);

    // ---------------------------------------------------------------- stored seats

    [Theory]
    [InlineData(GameType.normal4player)]
    [InlineData(GameType.normal6player)]
    [InlineData(GameType.short4player)]
    public void FirstRun_OneHumanAgainstOneComputer(GameType type)
    {
        // The store is empty here, so these are the built-in defaults. Names and colours are
        // checked for the seats that are off too, because they must be ready when someone switches
        // such a seat on.
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(type);
        Assert.Equal(type == GameType.normal6player ? "hc----" : "hc--", Pattern(b));
        for (int p = 1; p <= b.Seats; p++)
        {
            Assert.Equal("Player " + p, b.gc.GetPlayerName(p));
            Assert.Equal(GameController.DefaultPlayerColor(p), b.gc.GetPlayerColor(p));
        }
        Assert.Equal(GameState.SettingUp, gm.State);
        Assert.True(s.Start(b).enabled);
    }

    /// <summary>
    /// Steps the frames by hand to see the gap that LoadBoard hides: the first frame brings up the
    /// scene that FromScene wraps, the second starts it, and the third applies the stored seats.
    /// Only seat 3 is stored, and the result is "--h-": the default pair of the first run does not
    /// appear once a seat has been stored.
    /// </summary>
    [Fact]
    public void StoredSeats_AreAppliedOneFrameAfterStart()
    {
        using var s = new ScreensHarness(720, 1280);
        PreferenceStore.SetInt("player3_enabled", 1);
        PreferenceStore.SetInt("player3_human", 1);
        gm.AreaType = GameType.normal4player;
        gm.StartGame();
        s.host.Frame();
        var b = TestBoard.FromScene(SceneManager.activeScene!, GameType.normal4player);
        s.host.Frame();
        // Started, but the seats are still as the controller set them up.
        Assert.Equal("----", Pattern(b));
        s.host.Frame();
        Assert.Equal("--h-", Pattern(b));
    }

    /// <summary>
    /// Starts the game inside the one-frame gap before the stored seats are applied. Seat 3 is on
    /// in the store but off in "cc-c", so a late overwrite would show in the pattern. Three more
    /// frames are well past the moment when the seats would have arrived.
    /// </summary>
    [Fact]
    public void GameStartedBeforeTheStoredSeatsArrive_KeepsItsSeats()
    {
        using var s = new ScreensHarness(720, 1280);
        PreferenceStore.SetInt("player3_enabled", 1);
        gm.AreaType = GameType.normal4player;
        gm.StartGame();
        s.host.Frame();
        var b = TestBoard.FromScene(SceneManager.activeScene!, GameType.normal4player);
        s.host.Frame();
        Seats(b, "cc-c");
        b.gc.StartGame();
        s.host.Frames(3);
        Assert.Equal("cc-c", Pattern(b));
        Assert.False(s.Start(b).enabled);
    }

    /// <summary>
    /// Carries one store through four boards. The star stores "hchcch"; the first four-seat board
    /// therefore opens with "hchc" and stores "hhc-"; the short board opens with that and stores it
    /// again. Back on the star the halves join to "hhc-ch": seats 1 to 4 from the small boards, 5
    /// and 6 from the star.
    /// </summary>
    [Fact]
    public void StoredSeats_ComeBackOnEveryBoard_SeatsFiveAndSixOnlyOnTheStar()
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal6player);
        Seats(b, "hchcch");
        var colours = new Color[6];
        for (int p = 1; p <= 6; p++)
        {
            b.gc.SetPlayerName(p, "Seat" + p);
            // Gives each seat its own colour, seat 3 for instance (0.3, 0.5, 0.7), so that colours
            // swapped between seats would be noticed.
            colours[p - 1] = new Color(p / 10f, 0.5f, 1 - p / 10f, 1);
            b.gc.ChangePlayerColor(p, colours[p - 1]);
        }
        s.host.Frame();
        s.Click(StartScreen.START_CAPTION);
        Assert.Equal(GameState.Playing, gm.State);

        // The order of the two boards matters: "hhc-" is what the pass before it stored.
        foreach (var (type, stored) in new[] { (GameType.normal4player, "hchc"), (GameType.short4player, "hhc-") })
        {
            b = s.LoadBoard(type);
            Assert.Equal(stored, Pattern(b));
            for (int p = 1; p <= 4; p++)
            {
                Assert.Equal("Seat" + p, b.gc.GetPlayerName(p));
                Assert.Equal(colours[p - 1], b.gc.GetPlayerColor(p));
            }
            // Changed and started here: seats 5 and 6 keep what the star stored.
            Seats(b, "hhc-");
            s.host.Frame();
            s.Click(StartScreen.START_CAPTION);
            // Seat 5 was a computer and seat 6 a human on the star, so these are the keys that
            // would change if a four-seat board cleared or rewrote them.
            Assert.Equal(1, PreferenceStore.GetInt("player5_enabled", -1));
            Assert.Equal(1, PreferenceStore.GetInt("player6_human", -1));
        }

        b = s.LoadBoard(GameType.normal6player);
        Assert.Equal("hhc-ch", Pattern(b));
        Assert.Equal("Seat5", b.gc.GetPlayerName(5));
        Assert.Equal(colours[5], b.gc.GetPlayerColor(6));
    }

    /// <summary>
    /// Sets up incomplete and odd entries by hand. Seat 2 is on but has no "human" key and must
    /// become a computer. Seat 4 has 2 where the screen stores 0 or 1, and does not count as on,
    /// although its "human" key is set.
    /// </summary>
    [Fact]
    public void PlayingSeat_WithoutAHumanKey_IsAComputer()
    {
        using var s = new ScreensHarness(720, 1280);
        PreferenceStore.SetInt("player1_enabled", 1);
        PreferenceStore.SetInt("player1_human", 1);
        PreferenceStore.SetInt("player2_enabled", 1);
        PreferenceStore.SetInt("player4_enabled", 2);
        PreferenceStore.SetInt("player4_human", 1);
        var b = s.LoadBoard(GameType.short4player);
        Assert.Equal("hc--", Pattern(b));
    }

    /// <summary>
    /// Saving happens when Start is pressed, so the test goes through the button. The fallbacks -1
    /// and "?" are values the screen would not store here, which makes a missing key fail. Seats 5
    /// and 6 do not exist on this board and must leave no keys.
    /// </summary>
    [Fact]
    public void SavePrefs_WritesEverySeatKey()
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        Seats(b, "c-hc");
        b.gc.SetPlayerName(3, "Anna");
        // Three different values expose swapped channels, and quarters are exact in a float, so
        // they can be compared for equality.
        b.gc.ChangePlayerColor(3, new Color(0.25f, 0.5f, 0.75f, 1));
        s.host.Frame();
        s.Click(StartScreen.START_CAPTION);
        int[] enabled = { 1, 0, 1, 1 }, human = { 0, 1, 1, 0 };
        for (int p = 1; p <= 4; p++)
        {
            Assert.Equal(enabled[p - 1], PreferenceStore.GetInt($"player{p}_enabled", -1));
            Assert.Equal(human[p - 1], PreferenceStore.GetInt($"player{p}_human", -1));
            Assert.Equal(p == 3 ? "Anna" : "Player " + p, PreferenceStore.GetString($"player{p}_name", "?"));
        }
        Assert.Equal(0.25f, PreferenceStore.GetFloat("player3_color_r", -1));
        Assert.Equal(0.5f, PreferenceStore.GetFloat("player3_color_g", -1));
        Assert.Equal(0.75f, PreferenceStore.GetFloat("player3_color_b", -1));
        Assert.Equal(1f, PreferenceStore.GetFloat("player4_color_g", -1));
        Assert.False(PreferenceStore.HasKey("player5_enabled"));
        Assert.False(PreferenceStore.HasKey("player6_color_r"));
    }

    /// <summary>
    /// First plays and saves a game, with a figure of seat 2 moved to 5 as its mark, then starts
    /// again with LoadGame set. The old board belongs to the scene that was replaced, so b is
    /// wrapped anew before anything is read from it.
    /// </summary>
    [Fact]
    public void SavedGame_IsRestoredInsteadOfSettingUp_AndTheScreenDrawsNothingMeanwhile()
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.short4player);
        Seats(b, "hcc-");
        s.host.Frame();
        s.Click(StartScreen.START_CAPTION);
        b.Figure(2, 1).LoadPosition(5);
        b.gc.SaveGame();

        gm.LoadGame = true;
        gm.StartGame();
        s.host.Frame();
        b = TestBoard.FromScene(SceneManager.activeScene!, GameType.short4player);
        var start = s.Start(b);
        // Set inside the polled condition and never cleared, so a single frame drawn during the
        // restoring is enough to fail the test, even if the screen is empty again at the end.
        bool drewWhileRestoring = false;
        Assert.True(s.host.RunUntil(() =>
        {
            if (gm.LoadGame && Drawn(Setup).Any()) drewWhileRestoring = true;
            return gm.State == GameState.Playing;
        }, 2f));
        Assert.False(drewWhileRestoring);
        Assert.False(gm.LoadGame);
        Assert.Equal("hcc-", Pattern(b));
        Assert.Equal(5, b.Figure(2, 1).shifted);
        s.host.Frame();
        Assert.False(start.enabled);
        Assert.Empty(Drawn(Setup));
    }

    // ---------------------------------------------------------------- seats on and off

    [Theory]
    [InlineData("h---", 2, "hc--")]   // added next to a human: a computer
    [InlineData("c---", 3, "c-h-")]   // no human plays: stays human
    [InlineData("----", 1, "h---")]
    [InlineData("hc--", 2, "h---")]   // switched off
    [InlineData("hcc-", 1, "-cc-")]
    public void SeatCheckBox_Rules(string before, int seat, string after)
    {
        // Whether a newly added seat becomes a computer depends on the seats already playing: one
        // human among them is enough. Switching a seat off does not touch the others, so "hcc-"
        // without seat 1 leaves two computers and no human.
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        Seats(b, before);
        s.host.Frame();
        s.Click(Layout(b, seat).seatToggle);
        Assert.Equal(after, Pattern(b));
        // A seat that went off is human again for whoever switches it on later.
        for (int p = 1; p <= 4; p++)
            if (!b.gc.IsPlaying(p)) Assert.False(b.gc.IsAI(p));
    }

    /// <summary>
    /// Seat 5 was human before it went off, and that is not remembered. When it comes back, the
    /// rule for added seats decides afresh, and with seat 1 human it becomes a computer.
    /// </summary>
    [Fact]
    public void SeatSwitchedOffAndOnAgain_NextToAHuman_IsAComputerAgain()
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal6player);
        Seats(b, "h---h-");
        s.host.Frame();
        s.Click(Layout(b, 5).seatToggle);
        Assert.Equal("h-----", Pattern(b));
        s.Click(Layout(b, 5).seatToggle);
        Assert.Equal("h---c-", Pattern(b));
    }

    /// <summary>
    /// Clicks the word instead of the box, once in each direction: seat 2 turns from computer to
    /// human, then seat 1 from human to computer. The second click leaves seat 2 as it was.
    /// </summary>
    [Fact]
    public void HumanCaption_TogglesItsBox()
    {
        using var s = new ScreensHarness(1280, 720);
        var b = s.LoadBoard(GameType.normal4player);
        Seats(b, "hc--");
        s.host.Frame();
        s.Click(Layout(b, 2).humanLabel);
        Assert.Equal("hh--", Pattern(b));
        s.Click(Layout(b, 1).humanLabel);
        Assert.Equal("ch--", Pattern(b));
    }

    /// <summary>
    /// The smallest IRemoteSetup the screen can work with: it ignores toggles and ready presses and
    /// only answers which seat is the room's computer. Left at 0, the field matches no seat, as
    /// seats count from 1.
    /// </summary>
    sealed class Room : Kerlo.Online.IRemoteSetup
    {
        public int computer;
        public void SeatToggled(int player, bool playing) { }
        public void ReadyPressed() { }
        public bool IsComputerSeat(int player) => player == computer;
    }

    /// <summary>
    /// The order of the set-up matters. The mode must be set before the scene starts, and the room
    /// can be put in only after the two frames, or the scene's start would replace it.
    /// </summary>
    [Fact]
    public void RemotePlay_TheRoomsComputerSeat_ShowsABadge_NotAHumanBox()
    {
        using var s = new ScreensHarness(720, 1280);
        gm.Mode = GameMode.InternetGame;
        gm.AreaType = GameType.normal4player;
        gm.StartGame();
        s.host.Frame();
        var b = TestBoard.FromScene(SceneManager.activeScene!, GameType.normal4player);
        s.host.Frames(2);
        // In place of the room's client, which takes this place when the scene starts.
        s.Start(b).remoteSetup = new Room { computer = 3 };
        b.gc.InternetGameSetMyPlayer(2, true);
        b.gc.InternetGameSetPlayerActive(2, true);
        b.gc.InternetGameSetPlayerActive(3, true);
        s.host.Frame();
        var badge = One(Setup, GuiKind.Label, StartScreen.COMPUTER_BADGE);
        // Seat 2 keeps its greyed "Human" box; seat 3 has the badge where its box would be, and no box.
        Assert.Single(Drawn(Setup), r => r.text == Strings.HUMAN);
        // Four seat boxes and the one "Human" box of seat 2; a sixth toggle would mean that seat 3
        // had a box as well as its badge.
        Assert.Equal(4 + 1, Drawn(Setup).Count(r => r.kind == GuiKind.Toggle));
        // An overlap is enough here: the badge must stand where the box would be, but need not
        // have its size.
        Assert.True(badge.rect.Intersect(Layout(b, 3).humanToggle).width > 0);
    }

    /// <summary>
    /// Builds on the first-run seats "hc--" that LoadBoard leaves with an empty store. Two clicks
    /// on the same box must lead back to the start.
    /// </summary>
    [Fact]
    public void HumanCheckBox_SwitchesBetweenHumanAndComputer()
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        var l = Layout(b, 2);
        // Four seat check boxes, then the "Human" boxes of seats 1 and 2.
        AssertRect(l.humanToggle, Drawn(Setup).Where(r => r.kind == GuiKind.Toggle).ElementAt(5).rect);
        s.Click(l.humanToggle);
        Assert.Equal("hh--", Pattern(b));
        s.Click(l.humanToggle);
        Assert.Equal("hc--", Pattern(b));
    }

    /// <summary>
    /// "h-c--h" has three seats in play, one of them a computer, and all three get the same
    /// controls: name, "Human" box with its word, and colour. The box that switches a seat on is
    /// drawn for all six, or an empty seat could not be added.
    /// </summary>
    [Fact]
    public void OnlyPlayingSeats_HaveTheirControls()
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal6player);
        Seats(b, "h-c--h");
        s.host.Frame();
        var records = Drawn(Setup).ToList();
        Assert.Equal(6 + 3, records.Count(r => r.kind == GuiKind.Toggle));
        Assert.Equal(3, records.Count(r => r.kind == GuiKind.TextField));
        Assert.Equal(3, records.Count(r => r.text == Strings.HUMAN));
        Assert.Equal(3, records.Count(r => r.text == StartScreen.COLOR));
        Assert.Equal(new[] { "Player 1", "Player 3", "Player 6" }, records.Where(r => r.kind == GuiKind.TextField).Select(r => r.text));
        // Every control at its seat's anchor.
        foreach (int p in new[] { 1, 3, 6 })
        {
            var l = Layout(b, p);
            Assert.Contains(records, r => r.kind == GuiKind.Toggle && r.rect.Equals(l.seatToggle));
            Assert.Contains(records, r => r.kind == GuiKind.Toggle && r.rect.Equals(l.humanToggle));
            Assert.Contains(records, r => r.kind == GuiKind.TextField && r.rect.Equals(l.name));
            Assert.Contains(records, r => r.kind == GuiKind.Label && r.text == StartScreen.COLOR && r.rect.Equals(l.colorLabel));
            Assert.Contains(records, r => r.kind == GuiKind.Texture && r.rect.Equals(l.swatch));
            // The swatch is two records on one rectangle: the texture shows the colour, and a
            // button without a caption takes the click that opens the picker.
            Assert.Contains(records, r => r.kind == GuiKind.Button && r.text == "" && r.rect.Equals(l.swatch));
        }
        Assert.All(records, r => Assert.Equal(2, r.depth));
    }

    // ---------------------------------------------------------------- play button

    [Theory]
    [InlineData("hc--", true)]
    [InlineData("hh--", true)]
    [InlineData("c--h", true)]
    [InlineData("h---", false)]
    [InlineData("cc--", false)]
    [InlineData("cccc", false)]
    [InlineData("----", false)]
    public void PlayButton_NeedsAHumanAndTwoSeats(string seats, bool usable)
    {
        // Start needs both at least one human and at least two seats in play; "cccc" fails the
        // first condition, "h---" the second. The button is clicked even when greyed, to prove
        // that the click neither starts a game nor writes the seats to the store.
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        Seats(b, seats);
        s.host.Frame();
        var play = PlayButton();
        AssertRect(252, 586, 216, 108, play.rect);
        Assert.Equal(usable, play.enabled);
        // A greyed "Start" says why, just under it.
        string? why = usable ? null : seats.Contains('h') ? StartScreen.NEEDS_SECOND : StartScreen.NEEDS_HUMAN;
        var notes = Drawn(Setup).Where(r => r.text is StartScreen.NEEDS_HUMAN or StartScreen.NEEDS_SECOND).ToList();
        // SingleOrDefault throws if both notes are drawn. With none, it yields a default record
        // whose text is null, which matches the usable case.
        Assert.Equal(why, notes.SingleOrDefault().text);
        if (why != null) Assert.InRange(notes[0].rect.y - play.rect.yMax, 0, Gu.Dim(20));
        s.Click(play.rect);
        Assert.Equal(usable ? GameState.Playing : GameState.SettingUp, gm.State);
        Assert.Equal(usable, PreferenceStore.HasKey("player1_enabled"));
        s.host.Frame();
        Assert.Equal(!usable, s.Start(b).enabled);
    }

    /// <summary>
    /// Each name but the last breaks one rule: a name kept for computers, a forbidden control or
    /// zero-width character, a filler that shows as blank, and three combining marks on one letter.
    /// "Zoë" shows that a single accent is fine. The seats "hc--" would otherwise allow a start, so
    /// a greyed button can only come from the name.
    /// </summary>
    [Theory]
    [InlineData("Computer 2", Kerlo.Protocol.SeatNames.ComputerProblem)]
    [InlineData("\u202EAnna", Kerlo.Protocol.SeatNames.CharacterProblem)]
    [InlineData("\u200B\u200B", Kerlo.Protocol.SeatNames.CharacterProblem)]
    [InlineData("\u3164", Kerlo.Protocol.SeatNames.InvisibleProblem)]
    [InlineData("a\u0301\u0302\u0303", Kerlo.Protocol.SeatNames.MarksProblem)]
    [InlineData("Zoë", null)]
    public void PlayButton_WaitsForAHumanNameTheRuleAllows_AndSaysWhy(string name, string? problem)
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        Seats(b, "hc--");
        b.gc.SetPlayerName(1, name);
        s.host.Frame();
        var play = PlayButton();
        Assert.Equal(problem == null, play.enabled);
        // The note under "Start" gives the same words the server gives.
        var rule = new[]
        {
            Kerlo.Protocol.SeatNames.LengthProblem, Kerlo.Protocol.SeatNames.SpaceProblem, Kerlo.Protocol.SeatNames.CharacterProblem,
            Kerlo.Protocol.SeatNames.InvisibleProblem, Kerlo.Protocol.SeatNames.MarksProblem, Kerlo.Protocol.SeatNames.ComputerProblem,
        };
        // Searches for the text of all six rules, not just the expected one, so a note that gives
        // the wrong reason fails as well.
        var notes = Drawn(Setup).Where(r => r.kind == GuiKind.Label && rule.Contains(r.text)).ToList();
        Assert.Equal(problem, notes.SingleOrDefault().text);
        if (problem != null) Assert.InRange(notes[0].rect.y - play.rect.yMax, 0, Gu.Dim(20));
        s.Click(play.rect);
        Assert.Equal(problem == null ? GameState.Playing : GameState.SettingUp, ScreensHarness.gm.State);
    }

    /// <summary>
    /// Without a rise the button is centred: 306 + 54 = 360, half the height of 720. The argument
    /// is the rise itself and is taken off in full, 306 - 25 = 281, while the horizontal place
    /// stays.
    /// </summary>
    [Fact]
    public void PlayButton_RisesByHalfABannerInLandscape()
    {
        using var s = new ScreensHarness(1280, 720);
        AssertRect(532, 306, 216, 108, StartScreen.PlayButtonRect(0));
        AssertRect(532, 281, 216, 108, StartScreen.PlayButtonRect(25));
    }

    // ---------------------------------------------------------------- names

    [Fact]
    public void Name_TakesAtMostTenCharacters()
    {
        // The typed text is cut at the limit, not refused as a whole: "Player 1" has eight
        // characters, so of "XYZ" only X and Y fit. Typing needs the click on the field first. The
        // name may also become empty while it is being edited.
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        var field = Layout(b, 1).name;
        s.Click(field);
        s.host.Type("XYZ");
        Assert.Equal("Player 1XY", b.gc.GetPlayerName(1));
        s.host.Type("more");
        Assert.Equal("Player 1XY", b.gc.GetPlayerName(1));
        for (int i = 0; i < 10; i++) s.host.Key(KeyCode.Backspace);
        Assert.Equal("", b.gc.GetPlayerName(1));
        s.host.Type("Anna-Maria-Theresa");
        Assert.Equal("Anna-Maria", b.gc.GetPlayerName(1));
        // The other seat's name is untouched.
        Assert.Equal("Player 2", b.gc.GetPlayerName(2));
        s.host.Frame();
        Assert.Equal("Anna-Maria", One(Setup, GuiKind.TextField, "Anna-Maria").text);
    }

    // ---------------------------------------------------------------- colour

    /// <summary>A picture whose pixel (x, y) has red x / 1000 and green y / 1000, so a sample tells where it was taken.</summary>
    static Texture CodedPicture(int size, float alpha = 1f)
    {
        // Sizes up to 1001 keep both codes within 0 to 1; the 800 used in these tests ends at
        // 0.799.
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, new Color(x / 1000f, y / 1000f, 0.5f, alpha));
        return t;
    }

    /// <summary>
    /// Reverses the coding of CodedPicture. Rounding is needed because a product such as 0.368f *
    /// 1000 may land just under the whole number, and the cast alone would then cut it to the pixel
    /// before.
    /// </summary>
    static (int x, int y) SampledPixel(Color c) => ((int)MathF.Round(c.r * 1000), (int)MathF.Round(c.g * 1000));

    /// <summary>
    /// Opens the picker the way a player does, by the seat's swatch, so the seat must be in play.
    /// With a picture given, the fitting is turned off first so that the test's own picture is
    /// used; with null, the screen makes its own colour field. The last frame draws the picker, so
    /// its buttons can be clicked afterwards.
    /// </summary>
    static StartScreen OpenPicker(ScreensHarness s, TestBoard b, int player, Texture? picture)
    {
        var start = s.Start(b);
        if (picture != null)
        {
            start.fitColorPickerToScreen = false;
            start.colorPickerTex = picture;
        }
        s.Click(Layout(b, player).swatch);
        Assert.True(start.showColorPicker);
        Assert.Equal(player, start.playerColor);
        s.host.Frame();
        return start;
    }

    /// <summary>
    /// The warning follows the colours while the picker is open, and only seats in play count.
    /// Yellow on seat 3 and green on seat 4 raise none, because seat 4 is off; the same green on
    /// seat 2 does.
    /// </summary>
    [Fact]
    public void Picker_WarnsOfTwoSeatsInPlayThatColourBlindViewersConfuse()
    {
        using var s = new ScreensHarness(1280, 720);
        var b = s.LoadBoard(GameType.normal4player);
        Seats(b, "hcc-");
        var start = OpenPicker(s, b, 1, null);
        for (int p = 1; p <= 4; p++) b.gc.ResetPlayerColor(p);
        s.host.Frame();
        // The default colours stay apart: no warning.
        Assert.DoesNotContain(Drawn(Setup), r => r.kind == GuiKind.Label && r.text.Contains("look alike", StringComparison.Ordinal));
        // Pure green beside yellow: a red-blind viewer sees two yellows. Seat 4 is off, so its green does not count.
        b.gc.ChangePlayerColor(3, new Color(1, 1, 0, 1));
        b.gc.ChangePlayerColor(4, new Color(0, 1, 0, 1));
        s.host.Frame();
        Assert.DoesNotContain(Drawn(Setup), r => r.kind == GuiKind.Label && r.text.Contains("look alike", StringComparison.Ordinal));
        b.gc.ChangePlayerColor(2, new Color(0, 1, 0, 1));
        s.host.Frame();
        var warning = Assert.Single(Drawn(Setup), r => r.kind == GuiKind.Label && r.text.Contains("look alike", StringComparison.Ordinal));
        Assert.StartsWith("Player 2 and Player 3 look alike to red-blind (protanopia) viewers", warning.text, StringComparison.Ordinal);
        // Above the picture and inside the screen, clear of the picker's buttons.
        Assert.True(warning.rect.y >= 0 && warning.rect.yMax <= Screen.height / 2f - StartScreen.PickerSide() / 2f - StartScreen.PickerButtonHeight() / 2f);
        Assert.True(warning.rect.x >= 0 && warning.rect.xMax <= Screen.width);
        Assert.True(start.showColorPicker);
    }

    // Touch points in GUI pixels (top-left origin) at the picture's corners.
    [Theory]
    [InlineData(720, 1280, 176, 781, 0, 0)]
    [InlineData(720, 1280, 544, 413, 736, 736)]
    [InlineData(720, 1280, 360, 597, 368, 368)]
    [InlineData(1080, 1920, 319, 1130, 0, 0)]
    [InlineData(1080, 1920, 761, 688, 663, 663)]
    [InlineData(1280, 720, 456, 501, 0, 0)]
    [InlineData(1280, 720, 824, 133, 736, 736)]
    public void Picker_SamplesThePixelUnderThePointer(int w, int h, float x, float y, int px, int py)
    {
        // GUI rows count downwards but picture rows upwards, so the bottom left corner (176, 781)
        // gives pixel (0, 0). At 720 x 1280 one GUI pixel covers two picture pixels: the point
        // (360, 597) is 184 from the left and 184 from the bottom, which gives (368, 368). At 1080
        // x 1920 the factor is 1.5: 442 * 1.5 = 663. The sampled part does not depend on the
        // picture's size, so the 800-pixel picture is not read to its end.
        using var s = new ScreensHarness(w, h);
        var b = s.LoadBoard(GameType.normal4player);
        OpenPicker(s, b, 1, CodedPicture(800));
        s.host.Press(x, y);
        s.host.Frame();
        Assert.Equal((px, py), SampledPixel(b.gc.GetPlayerColor(1)));
    }

    /// <summary>
    /// The picture's edges belong to it: x from 176 to 544 and y from 413 to 781 still sample, as
    /// the test before shows. The first four points lie one pixel beyond one edge each, and the
    /// seat must keep its default colour.
    /// </summary>
    [Theory]
    [InlineData(175, 781)]   // one pixel left of the picture
    [InlineData(176, 782)]   // one below it: the buttons' row
    [InlineData(545, 413)]
    [InlineData(544, 412)]
    [InlineData(300, 820)]   // on "Cancel"
    public void Picker_IgnoresPointsOutsideThePicture(float x, float y)
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        OpenPicker(s, b, 1, CodedPicture(800));
        s.host.Press(x, y);
        s.host.Frame();
        Assert.Equal(GameController.DefaultPlayerColor(1), b.gc.GetPlayerColor(1));
    }

    /// <summary>
    /// The two fingers are at opposite corners, so the sample tells which one was used: the first
    /// gives (0, 0), the second would give (736, 736). The device type is switched only after the
    /// picker has been opened with an ordinary click.
    /// </summary>
    [Fact]
    public void Picker_OnATouchScreen_TakesTheFirstTouch()
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        OpenPicker(s, b, 2, CodedPicture(800));
        s.host.deviceType = DeviceType.Handheld;
        s.host.QueueTouch(3, 176, 781, TouchPhase.Moved);
        s.host.QueueTouch(4, 544, 413, TouchPhase.Began);
        s.host.Frame();
        Assert.Equal((0, 0), SampledPixel(b.gc.GetPlayerColor(2)));
        // A mouse button held on a touch device is not what samples there.
        s.host.Press(544, 413);
        s.host.Frame();
        Assert.Equal((0, 0), SampledPixel(b.gc.GetPlayerColor(2)));
    }

    /// <summary>
    /// Three records in all means that the seat controls and Start are gone while the picker is
    /// open. Picture and buttons form one centred block of 368 + 86 = 454 pixels, so it begins at
    /// 640 - 227 = 413.
    /// </summary>
    [Fact]
    public void Picker_IsDrawnAloneCentredWithItsButtons()
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        var start = OpenPicker(s, b, 1, null);
        var records = Drawn(Setup).ToList();
        Assert.Equal(3, records.Count);
        AssertRect(176, 413, 368, 368, records[0].rect);
        Assert.Equal(GuiKind.Texture, records[0].kind);
        AssertRect(176, 781, 184, 86, One(Setup, GuiKind.Button, Strings.CANCEL).rect);
        AssertRect(361, 781, 184, 86, One(Setup, GuiKind.Button, StartScreen.OK).rect);
        Assert.Equal(Gu.Dim(40), start.squareSkin!.button.fontSize);
        // The generated field is made for this screen: the sampling reaches its last pixel exactly.
        Assert.Equal(737, start.colorPickerTex!.width);
    }

    /// <summary>
    /// Dragging changes the seat's colour at once, so Cancel needs the colour from the moment the
    /// picker opened. The drag runs over several frames to show that prevColor is not overwritten
    /// by the samples on the way; otherwise Cancel would bring back one of those.
    /// </summary>
    [Fact]
    public void Picker_Cancel_RestoresTheColourFromBeforeIt()
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        var before = b.gc.GetPlayerColor(2);
        var start = OpenPicker(s, b, 2, CodedPicture(800, alpha: 0.5f));
        s.host.Press(200, 500);
        s.host.Frame();
        for (int i = 1; i <= 5; i++)
        {
            s.host.MoveMouse(200 + i * 50, 500 + i * 20);
            s.host.Frame();
        }
        s.host.Release(450, 600);
        s.host.Frame();
        Assert.NotEqual(before, b.gc.GetPlayerColor(2));
        Assert.Equal(before, start.prevColor);
        s.Click(Strings.CANCEL);
        Assert.False(start.showColorPicker);
        Assert.Equal(before, b.gc.GetPlayerColor(2));
        s.host.Frame();
        Assert.True(Has(Setup, GuiKind.Button, StartScreen.START_CAPTION));
    }

    /// <summary>
    /// The alpha of 0.5 comes from the picture and stays with the seat's colour. Only the small
    /// swatch drops it, so the two are checked separately.
    /// </summary>
    [Fact]
    public void Picker_OK_KeepsTheLastSampleWithItsAlpha()
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        var start = OpenPicker(s, b, 1, CodedPicture(800, alpha: 0.5f));
        s.host.Click(360, 597);
        s.Click(StartScreen.OK);
        Assert.False(start.showColorPicker);
        var c = b.gc.GetPlayerColor(1);
        Assert.Equal((368, 368), SampledPixel(c));
        Assert.Equal(0.5f, c.a);
        // The swatch shows it opaque.
        Assert.Equal(1f, start.GetPlayerColorTexture(1).GetPixel(12, 12).a);
    }

    /// <summary>
    /// Uses the field the screen generates. On this larger screen it is 664 wide, since the highest
    /// sampled index is 663. The corners prove that it is drawn the same way up as it is sampled; a
    /// flipped field would give black at the top.
    /// </summary>
    [Fact]
    public void Picker_FittedToTheScreen_ShowsWhatItSamples()
    {
        using var s = new ScreensHarness(1080, 1920);
        var b = s.LoadBoard(GameType.normal4player);
        var start = OpenPicker(s, b, 1, null);
        Assert.Equal(664, start.colorPickerTex!.width);
        // Top-left of the picture: white; bottom row: black.
        s.host.Press(319, 688);
        s.host.Frame();
        var white = b.gc.GetPlayerColor(1);
        Assert.True(white.r > 0.99f && white.g > 0.99f && white.b > 0.99f);
        s.host.Press(500, 1130);
        s.host.Frame();
        var black = b.gc.GetPlayerColor(1);
        Assert.True(black.r < 0.01f && black.g < 0.01f && black.b < 0.01f);
    }

    /// <summary>
    /// The frame is one pixel wide: indices 0 and 24 are black, 1 and 23 already show the colour.
    /// While the colour stays the same, the same texture comes back, so asking for it in each frame
    /// costs no repaint. A new colour is shown opaque, here 0.3 alpha as 1.
    /// </summary>
    [Fact]
    public void Swatch_IsTheColourInABlackFrame_RepaintedOnlyWhenItChanges()
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        var start = s.Start(b);
        var first = start.GetPlayerColorTexture(2);
        Assert.Equal((25, 25), (first.width, first.height));
        foreach (var (x, y) in new[] { (0, 0), (24, 24), (0, 12), (24, 3), (12, 0), (7, 24) })
            Assert.Equal(Color.black, first.GetPixel(x, y));
        Assert.Equal(new Color(0, 0, 1, 1), first.GetPixel(1, 1));
        Assert.Equal(new Color(0, 0, 1, 1), first.GetPixel(23, 23));
        Assert.Same(first, start.GetPlayerColorTexture(2));

        b.gc.ChangePlayerColor(2, new Color(0.2f, 0.4f, 0.6f, 0.3f));
        var again = start.GetPlayerColorTexture(2);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), again.GetPixel(12, 12));
        Assert.Equal(Color.black, again.GetPixel(0, 24));
        // Each seat needs a texture of its own; with a shared one, both swatches would show
        // whichever colour was painted last.
        Assert.NotSame(start.GetPlayerColorTexture(1), again);
    }

    // ---------------------------------------------------------------- hint

    [Theory]
    [InlineData(GameType.normal4player, 1280, 720, true)]
    [InlineData(GameType.normal4player, 720, 1280, true)]
    [InlineData(GameType.short4player, 1280, 720, true)]
    [InlineData(GameType.normal6player, 720, 1280, true)]
    [InlineData(GameType.normal6player, 1280, 720, false)]
    public void Hint_ExceptOnTheStarInLandscape(GameType type, int w, int h, bool shown)
    {
        // Only the six-seat board in landscape goes without the hint. Where it is shown, it must
        // fit the middle half of the width: 320 to 960 at 1280, 180 to 540 at 720.
        using var s = new ScreensHarness(w, h);
        s.LoadBoard(type);
        Assert.Equal(shown, Has(Setup, GuiKind.Label, StartScreen.HINT));
        if (!shown) return;
        // At the top, centred, within the middle half and clear of the back arrow and the settings button.
        var hint = One(Setup, GuiKind.Label, StartScreen.HINT).rect;
        Assert.Equal(Gu.Dim(30), hint.y);
        Assert.Equal(w / 2f, hint.center.X, 0.5);
        Assert.True(hint.x >= w / 4 && hint.xMax <= w / 4 + w / 2, $"{hint} leaves the middle half");
        Assert.True(hint.x > GameController.BackButtonRect().xMax && hint.xMax < GameController.SettingsButtonRect().x, $"{hint} meets Back or Settings");
    }

    // ---------------------------------------------------------------- the settings on top

    [Fact]
    public void UnderTheSettings_NothingHereTakesAClick()
    {
        // The setup screen keeps drawing beneath the settings, but with its controls disabled, so
        // their rectangles can still be found and clicked. Both clicks must change nothing, and
        // one frame after the settings close, the controls work again.
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(GameType.normal4player);
        b.settings.enabled = true;
        s.host.Frame();
        Assert.All(Drawn(Setup), r => Assert.False(r.enabled));
        s.Click(PlayButton().rect);
        Assert.Equal(GameState.SettingUp, gm.State);
        s.Click(Layout(b, 3).seatToggle);
        Assert.Equal("hc--", Pattern(b));
        b.settings.enabled = false;
        s.host.Frame();
        Assert.True(PlayButton().enabled);
    }

    // ---------------------------------------------------------------- layout table

    [Theory]
    // player, six seats, then Lx, Ly, Cy, Nx, Ny, Cx, Cyc, Sx, Sy for the anchor (300, 500) on 720 x 1280
    [InlineData(1, false, 343, 554, 528.667, 300, 605, 300, 681, 400, 676)]
    [InlineData(2, false, 156, 554, 528.667, 84, 605, 142, 681, 250, 676)]
    [InlineData(3, false, 156, 270.667, 242, 84, 329, 142, 407, 250, 407)]
    [InlineData(4, false, 343, 270.667, 242, 300, 329, 300, 407, 400, 407)]
    [InlineData(1, true, 343, 356.667, 328, 300, 409, 357, 484, 457, 479)]
    [InlineData(2, true, 343, 540, 514.667, 300, 600.5, 349, 484, 457, 479)]
    [InlineData(3, true, 343, 540, 514.667, 300, 600.5, 349, 484, 457, 484)]
    [InlineData(4, true, 156, 540, 514.667, 84, 600.5, 92, 484, 192, 484)]
    [InlineData(5, true, 156, 540, 514.667, 84, 600.5, 92, 484, 192, 484)]
    [InlineData(6, true, 156, 356.667, 328, 84, 409, 92, 484, 192, 484)]
    public void SeatControls_GrowFromTheAnchor(int player, bool six, float lx, float ly, float cy, float nx, float ny,
        float cx, float cyc, float sx, float sy)
    {
        // ComputeSeatLayout takes the anchor as an argument, so no board is loaded; the harness
        // only provides the screen size. The seat's box is centred on the anchor, 300 - 43 = 257.
        // The other controls grow away from it: with four seats, 1 and 4 go to the right, 2 and 3
        // to the left; with six, 1 to 3 go right and 4 to 6 left. Seats 3 and 4 of four, and 1 and
        // 6 of six, have their "Human" row above the anchor, the others below.
        using var s = new ScreensHarness(720, 1280);
        var l = StartScreen.ComputeSeatLayout(player, new Vector2(300, 500), six, 32);
        AssertRect(257, 457, 86, 86, l.seatToggle);
        AssertRect(lx, ly, 720, 86, l.humanLabel);
        AssertRect(257, cy, 86, 86, l.humanToggle);
        AssertRect(nx, ny, 216, 57, l.name);
        AssertRect(cx, cyc, 360, 100, l.colorLabel);
        AssertRect(sx, sy, 50, 50, l.swatch);
    }

    // ---------------------------------------------------------------- remote play

    [Fact]
    public void RemotePlay_ReadyButton_LockedControls_AndItsHint()
    {
        // Follows one device through the stages of remote play. Without a seat it sees a greyed
        // "ready" button and a hint; with seat 2 as its own, the button works and the hint goes;
        // once ready, the button reads WAIT and all boxes and names are locked.
        using var s = new ScreensHarness(720, 1280);
        gm.Mode = GameMode.InternetGame;
        gm.AreaType = GameType.normal4player;
        gm.StartGame();
        s.host.Frame();
        var b = TestBoard.FromScene(SceneManager.activeScene!, GameType.normal4player);
        s.host.Frames(2);
        // Nothing is loaded from the store in remote play.
        Assert.Equal("----", Pattern(b));
        var ready = One(Setup, GuiKind.Button, StartScreen.READY);
        Assert.False(ready.enabled);
        AssertRect(Gu.Dim(10), 640 - Gu.Dim(150), 720, 200, One(Setup, GuiKind.Label, StartScreen.REMOTE_HINT).rect);
        Assert.False(Has(Setup, GuiKind.Label, StartScreen.HINT));

        b.gc.InternetGameSetMyPlayer(2, true);
        b.gc.InternetGameSetPlayerActive(2, true);
        b.gc.InternetGameSetPlayerActive(3, true);
        s.host.Frame();
        Assert.True(One(Setup, GuiKind.Button, StartScreen.READY).enabled);
        Assert.False(Has(Setup, GuiKind.Label, StartScreen.REMOTE_HINT));
        // The seat check boxes never change the roster here; another device's seat is locked.
        s.Click(Layout(b, 1).seatToggle);
        Assert.Equal("-hh-", Pattern(b));
        // The first four toggles are the seat boxes in seat order, so index 1 is this device's
        // seat 2 and index 2 the other device's seat 3. The "Human" boxes follow them and are
        // locked for both.
        var toggles = Drawn(Setup).Where(r => r.kind == GuiKind.Toggle).ToList();
        Assert.True(toggles[1].enabled);
        Assert.False(toggles[2].enabled);
        Assert.All(toggles.Skip(4), t => Assert.False(t.enabled));
        // Only seats in play have a name field, so index 0 is seat 2 here, not seat 1.
        var names = Drawn(Setup).Where(r => r.kind == GuiKind.TextField).ToList();
        Assert.True(names[0].enabled);
        Assert.False(names[1].enabled);
        s.Click(One(Setup, GuiKind.Button, StartScreen.READY).rect);
        // Pressing "ready" does not start the game on this device, unlike Start in local play.
        Assert.Equal(GameState.SettingUp, gm.State);

        s.Start(b).internetGameReady = true;
        s.host.Frame();
        Assert.True(Has(Setup, GuiKind.Button, StartScreen.WAIT));
        Assert.All(Drawn(Setup).Where(r => r.kind is GuiKind.Toggle or GuiKind.TextField), r => Assert.False(r.enabled));
    }
}
