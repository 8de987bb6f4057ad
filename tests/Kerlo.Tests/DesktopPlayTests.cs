using System.Numerics;
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Content.Boards;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using Kerlo.Ui;

namespace Kerlo.Tests;

/// <summary>Playing at a desktop: whose turn it is, what a figure would do, the keyboard, the results.</summary>
public class DesktopPlayTests
{
    [Fact]
    public void HumanTurn_CaptionCountsTheThrows_SeatGlows_DieDimmedUntilThrown()
    {
        var g = new RealGame(BoardKind.Normal4).Start("hc--");
        var guide = g.Get<TurnGuide>();
        Assert.Equal(TurnGuide.CAPTION_THROW, guide.Caption());
        Assert.Equal("Throw 1 of 3", guide.ThrowCount());
        var labels = g.gc.playerNameText;
        Assert.True(labels[0].characterSize > labels[1].characterSize * 1.1f, "the current seat's name does not stand out");
        var die = g.dice.GetComponent<MeshRenderer>()!.material!;
        Assert.True(die.color.r < 0.7f, "the die shows the last number as if it were new");

        g.Throw(3);
        // The die glides back to the seat; the caption comes with its readiness.
        Assert.True(g.host.RunUntil(() => g.gc.DieReady, 2));
        Assert.Equal("Throw 2 of 3", guide.ThrowCount());
        // On the narrow wood beside the board the caption breaks after its dash.
        Assert.Contains(Gui.lastFrame, r => r.text.Replace("\n", " ") == TurnGuide.CAPTION_THROW);

        // With a figure out, a throw gives a move: the caption asks for a figure and the die shows its number.
        g.Figure(1, 1).LoadPosition(5);
        g.Throw(2);
        g.host.Frame();
        Assert.Equal(TurnGuide.CAPTION_MOVE, guide.Caption());
        Assert.Null(guide.ThrowCount());
        Assert.Equal(1f, die.color.r);
    }

    [Fact]
    public void ComputerTurn_HasNoCaption_ItsSeatGlows()
    {
        // Seat 1 is a computer and begins, so the glow has to work without any caption.
        var g = new RealGame(BoardKind.Short4).Start("ch--");
        Assert.Null(g.Get<TurnGuide>().Caption());
        Assert.True(g.gc.playerNameText[0].characterSize > g.gc.playerNameText[1].characterSize);
    }

    /// <summary>The caption stands on the wood or above or below the board, never on a field, a figure or a name,
    /// whichever seat's turn it is, with the banner shown or not.</summary>
    [Theory]
    [InlineData(BoardKind.Normal4, 1280, 720, false)]
    [InlineData(BoardKind.Normal4, 1280, 720, true)]
    [InlineData(BoardKind.Normal4, 1920, 1080, false)]
    [InlineData(BoardKind.Normal4, 1920, 1080, true)]
    [InlineData(BoardKind.Normal4, 720, 1280, false)]
    [InlineData(BoardKind.Normal4, 720, 1280, true)]
    [InlineData(BoardKind.Normal4, 1080, 1920, false)]
    [InlineData(BoardKind.Normal4, 1080, 1920, true)]
    [InlineData(BoardKind.Normal6, 1280, 720, false)]
    [InlineData(BoardKind.Normal6, 1280, 720, true)]
    [InlineData(BoardKind.Normal6, 1920, 1080, false)]
    [InlineData(BoardKind.Normal6, 1920, 1080, true)]
    [InlineData(BoardKind.Normal6, 720, 1280, false)]
    [InlineData(BoardKind.Normal6, 720, 1280, true)]
    [InlineData(BoardKind.Normal6, 1080, 1920, false)]
    [InlineData(BoardKind.Normal6, 1080, 1920, true)]
    [InlineData(BoardKind.Short4, 1280, 720, false)]
    [InlineData(BoardKind.Short4, 1280, 720, true)]
    [InlineData(BoardKind.Short4, 1920, 1080, false)]
    [InlineData(BoardKind.Short4, 1920, 1080, true)]
    [InlineData(BoardKind.Short4, 720, 1280, false)]
    [InlineData(BoardKind.Short4, 720, 1280, true)]
    [InlineData(BoardKind.Short4, 1080, 1920, false)]
    [InlineData(BoardKind.Short4, 1080, 1920, true)]
    public void Caption_CoversNoField_NoFigure_NoName(BoardKind kind, int width, int height, bool banner)
    {
        int seats = BoardGeometry.For(kind).seats;
        for (int seat = 1; seat <= seats; seat++)
        {
            // The lowest playing seat begins: the seats before this one sit out.
            var g = new RealGame(kind, width: width, height: height).Start(new string('-', seat - 1) + new string('h', seats - seat + 1));
            Assert.Equal(seat, g.gc.currentPlayer);
            if (banner)
            {
                // The layout makes room for the banner in the next frame.
                RealGame.gm.BannerVisible = true;
                g.host.Frame();
            }
            // The caption comes once the die has glided to the seat and may be thrown.
            Assert.True(g.host.RunUntil(() => g.gc.DieReady, 5));
            var guide = g.Get<TurnGuide>();
            var layout = guide.Layout();
            Assert.NotNull(layout);
            var box = layout.Value.box;
            Assert.Contains(Gui.lastFrame, r => r.text == layout.Value.caption);
            float bottom = height - RealGame.gm.BannerHeight();
            Assert.True(box.x >= 0 && box.y >= Gu.Dim(140) && box.xMax <= width && box.yMax <= bottom, $"seat {seat}: {box} leaves the screen or meets the buttons or the banner");
            foreach (var (what, r) in Obstacles(g, kind))
                Assert.False(Overlap(box, r), $"seat {seat}: the caption {box} covers {what} {r}");

            // Choosing a figure: the same place, one line.
            g.Figure(seat, 1).LoadPosition(5);
            g.Throw(2);
            g.host.Frame();
            var move = guide.Layout();
            // Every seat from this one on is human: a seat among several is named.
            string expected = seat < seats ? g.gc.GetPlayerName(seat) + " \u2014 " + TurnGuide.MOVE_WORDS : TurnGuide.CAPTION_MOVE;
            Assert.Equal(expected, move?.caption.Replace("\u2014\n", "\u2014 "));
            foreach (var (what, r) in Obstacles(g, kind))
                Assert.False(Overlap(move!.Value.box, r), $"seat {seat}: the figure caption {move.Value.box} covers {what} {r}");
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: if a ends at x =
    /// 10 and b starts there, 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// Gives the square on screen around a circle on the board. The radius is found by projecting a
    /// second point that far along world X and measuring the distance. The square's corners lie
    /// outside the circle, so the overlap test is a little stricter than the shape itself.
    /// </summary>
    static Rect Circle(Vector3 world, float radius)
    {
        var c = GuiPoint(world);
        var e = GuiPoint(world + new Vector3(radius, 0, 0));
        float r = Vector2.Distance(c, e);
        return new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
    }

    /// <summary>Every field, house place, target field, figure and seat name of the board on screen.</summary>
    static IEnumerable<(string, Rect)> Obstacles(RealGame g, BoardKind kind)
    {
        // As an iterator this reads positions only while it is being enumerated, so each new call
        // sees the figures where they stand at that moment.
        var geo = BoardGeometry.For(kind);
        foreach (var f in geo.fields) yield return ("a field", Circle(f, geo.fieldRadius));
        foreach (var seat in geo.targets) foreach (var f in seat) yield return ("a target field", Circle(f, geo.fieldRadius));
        foreach (var seat in geo.houses) foreach (var f in seat) yield return ("a house place", Circle(f, geo.houseRadius));
        for (int p = 1; p <= g.gc.players.Length; p++)
            foreach (var f in g.gc.GetPlayerFigures(p))
                yield return ($"figure {p}.{f.number}", Circle(f.transform.position, BoardGeometry.PawnRadius * 1.1f));
        var cam = Camera.main!;
        // Seats without a label, or with an empty one, have nothing that could be covered.
        foreach (var t in g.gc.playerNameText)
            if (t != null && !string.IsNullOrEmpty(t.text)) yield return ($"the name {t.text}", TurnGuide.LabelOnScreen(t, cam));
    }

    /// <summary>
    /// Returns null both when there is no toast and when it is no longer active, so an old message
    /// is not taken for a new one.
    /// </summary>
    static string? ToastText(RealGame g) => g.Get<Toast>() is { Active: true } t ? t.mText : null;

    [Fact]
    public void Toasts_Capture_Six_NoMove_Finish()
    {
        var g = new RealGame(BoardKind.Normal4).Start("hc--");
        g.gc.SetPlayerName(1, "Anna");
        g.gc.SetPlayerName(2, "Ben");
        // Anna at her 5th field, Ben's figure two fields further: a 2 captures it.
        g.Figure(1, 1).LoadPosition(5);
        // Seat 2 starts 10 fields after seat 1 on a track of 40. Its progress of 37 is therefore
        // field 47 of seat 1's count, which wraps to 7, just where Anna's 5 + 2 lands.
        g.Figure(2, 1).LoadPosition(40 - 10 + 7);
        g.Throw(2);
        g.gc.ExecuteMoveIfPossible(g.Figure(1, 1).sceneObject);
        g.Settle();
        Assert.Equal("Anna captured Ben", ToastText(g));

        // A 6 earns another throw: said when the throw is offered.
        g.host.RunUntil(() => g.gc.currentPlayer == 1 && g.gc.rollEnabled, 60);
        g.Throw(6);
        // A move must be on offer here, or the call below would do nothing and the toast checked
        // later would have another cause.
        Assert.True(g.gc.moveEnabled);
        g.gc.ExecuteMoveIfPossible(g.Figure(1, 1).sceneObject);
        g.Settle();
        g.host.Frame();
        Assert.Equal(TurnGuide.THROW_AGAIN, ToastText(g));

        // The figure stands where no 5 fits, the others are at home: no move, the turn passes.
        g.Figure(1, 1).LoadPosition(42);
        // From 42 a 5 would lead to 47, past the last target place at 44, and figures at home need
        // a 6 to come out.
        g.Throw(5);
        g.host.Frame();
        Assert.Equal(TurnGuide.NO_MOVE, ToastText(g));
    }

    /// <summary>A message stands off the board like the caption: it meets no field, house, figure or name, nor the
    /// caption, and stays on the screen above the banner; whichever seat's turn it is.</summary>
    [Theory]
    [InlineData(BoardKind.Normal4, 1280, 720)]
    [InlineData(BoardKind.Normal4, 720, 1280)]
    [InlineData(BoardKind.Normal4, 1920, 1080)]
    [InlineData(BoardKind.Normal6, 1280, 720)]
    [InlineData(BoardKind.Normal6, 1080, 1920)]
    [InlineData(BoardKind.Short4, 1280, 720)]
    [InlineData(BoardKind.Short4, 720, 1280)]
    [InlineData(BoardKind.Short4, 1366, 768)]
    public void Toast_CoversNoField_NoFigure_NoName_NorTheCaption(BoardKind kind, int width, int height)
    {
        int seats = BoardGeometry.For(kind).seats;
        for (int seat = 1; seat <= seats; seat++)
        {
            var g = new RealGame(kind, width: width, height: height).Start(new string('-', seat - 1) + "h" + new string('c', seats - seat));
            foreach (var text in new[] { TurnGuide.THROW_AGAIN, "Computer 1 captured Computer 2", "Computer 3 finished 1st" })
            {
                g.gc.ShowToast(text, Toast.DURATION_SHORT);
                g.host.Frame();
                var box = g.Get<Toast>().BoxRect();
                Assert.True(box.x >= 0 && box.y >= 0 && box.xMax <= width && box.yMax <= height, $"seat {seat}: {box} leaves the screen");
                Assert.Contains(Gui.lastFrame, r => r.text == text && box.x <= r.rect.x && r.rect.xMax <= box.xMax);
                foreach (var (what, r) in Obstacles(g, kind))
                    Assert.False(Overlap(box, r), $"seat {seat}: \"{text}\" at {box} covers {what} {r}");
                if (g.Get<TurnGuide>().Layout() is { } caption)
                    Assert.False(Overlap(box, caption.box), $"seat {seat}: \"{text}\" at {box} covers the caption {caption.box}");
            }
        }
    }

    [Fact]
    public void Toast_EndsWhenTheNextStepBegins()
    {
        var g = new RealGame(BoardKind.Normal4).Start("hc--");
        // A 6 from home: "Throw again" once the figure stands on the start field, until the throw.
        g.Throw(6);
        g.gc.ExecuteMoveIfPossible(g.Figure(1, 1).sceneObject);
        g.Settle();
        g.host.Frame();
        Assert.Equal(TurnGuide.THROW_AGAIN, ToastText(g));
        g.host.Frames(10);
        Assert.Equal(TurnGuide.THROW_AGAIN, ToastText(g));
        g.Throw(3);
        g.host.Frame();
        Assert.True(g.gc.moveEnabled);
        Assert.Null(ToastText(g));

        // A message about a computer's turn stays for its time while nobody is asked anything.
        g.gc.ExecuteMoveIfPossible(g.Figure(1, 1).sceneObject);
        g.Settle();
        g.gc.ShowToast("Ben captured Anna", Toast.DURATION_SHORT);
        g.host.Frames(20);
        if (g.gc.currentPlayer == 2) Assert.Equal("Ben captured Anna", ToastText(g));
    }

    /// <summary>The caption speaks to the seat: a lone human at the mouse is told "Your turn"; after a key the key is
    /// named; with two humans the seat is named.</summary>
    [Fact]
    public void Caption_NamesTheSeat_WithSeveralHumans_AndTheKey_AfterAKey()
    {
        var lone = new RealGame(BoardKind.Normal4).Start("hc--");
        var guide = lone.Get<TurnGuide>();
        Assert.Equal(TurnGuide.CAPTION_THROW, guide.Caption());
        lone.host.Key(KeyCode.Tab);
        Assert.Equal(TurnGuide.CAPTION_THROW_KEYS, guide.Caption());
        lone.host.Click(5, Screen.height - 5);
        lone.host.Frame();
        Assert.Equal(TurnGuide.CAPTION_THROW, guide.Caption());

        var two = new RealGame(BoardKind.Normal4).Start("hh--");
        two.gc.SetPlayerName(1, "Anna");
        guide = two.Get<TurnGuide>();
        Assert.Equal("Anna \u2014 click the die", guide.Caption());
        two.host.Key(KeyCode.Tab);
        Assert.Equal("Anna \u2014 click the die or press Space", guide.Caption());
        two.Figure(1, 1).LoadPosition(5);
        two.Throw(2);
        two.host.Frame();
        Assert.Equal("Anna \u2014 choose a figure: Tab, then Space", guide.Caption());
    }

    /// <summary>On the short board seat 1 brings its last figure home, and with one human seat that ends the game.</summary>
    static void FinishSeatOne(RealGame g)
    {
        // Figure 2 is already home at 26; figure 1 goes from 24 to 25 with a 1 and completes the
        // seat.
        g.Figure(1, 2).LoadPosition(26);
        g.Figure(1, 1).LoadPosition(24);
        g.Throw(1);
        g.gc.ExecuteMoveIfPossible(g.Figure(1, 1).sceneObject);
        g.Settle();
        // Settle ends the move, and this extra frame lets the finished screen and its message
        // appear before the callers look at them.
        g.host.Frame();
        Assert.Equal(GameManager.GameState.Finished, RealGame.gm.State);
    }

    [Fact]
    public void Finish_IsAnnounced_ResultsListEverySeat_SavedGameCleared()
    {
        var g = new RealGame(BoardKind.Short4).Start("hcc-");
        g.gc.SetPlayerName(1, "Anna");
        // The flag is set first so that clearing it can be seen. The later read uses 1 as its
        // default, so the key has to hold a stored 0; a missing key would fail.
        PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 1);
        FinishSeatOne(g);
        Assert.Equal("Anna finished 1st", ToastText(g));
        Assert.Equal(0, PreferenceStore.GetInt(GameConsts.Pref.GAME_SAVED, 1));

        var results = FinishedScreen.Results(g.gc);
        // Seats that have not finished get place 0 and follow the finished ones. Two are left
        // here, so neither can be given a last place.
        Assert.Equal(new[] { (1, 1), (2, 0), (3, 0) }, results.Select(r => (r.player, r.place)));
        Assert.Contains(Gui.lastFrame, r => r.text == FinishedScreen.TITLE);
        Assert.Contains(Gui.lastFrame, r => r.text == FinishedScreen.BACK_TO_MENU && r.kind == GuiKind.Button);
        Assert.Contains(Gui.lastFrame, r => r.text == "1st");
        Assert.Contains(Gui.lastFrame, r => r.text == "Anna" && r.kind == GuiKind.Label);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1366, 768)]
    public void Results_ButtonCaptions_KeepAMarginInsideTheirButtons(int width, int height)
    {
        var g = new RealGame(BoardKind.Short4, width: width, height: height).Start("hcc-");
        FinishSeatOne(g);
        g.host.Frame();
        var back = Gui.lastFrame.Single(r => r.text == FinishedScreen.BACK_TO_MENU && r.kind == GuiKind.Button);
        var skin = g.Get<FinishedScreen>().skin!;
        var style = new GuiStyle(skin.button) { fontSize = FinishedScreen.CaptionFont(skin.button, back.rect.width - 2 * Ui.Gu.Dim(30)) };
        float words = style.CalcSize(FinishedScreen.BACK_TO_MENU).X - style.padding.horizontal;
        Assert.True(back.rect.width - words >= 2 * Ui.Gu.Dim(30), $"\"Back to menu\" is {words} px wide in a button of {back.rect.width}");
        Assert.True(style.fontSize <= skin.button.fontSize);
    }

    /// <summary>A ten-letter name stays inside the square plate's edge, even at its largest glow; on the star it
    /// reaches no further out than the seat's default name.</summary>
    [Theory]
    [InlineData(BoardKind.Normal4)]
    [InlineData(BoardKind.Short4)]
    [InlineData(BoardKind.Normal6)]
    public void LongNames_StayInsideTheBoardsEdge(BoardKind kind)
    {
        var geo = BoardGeometry.For(kind);
        var g = new RealGame(kind).Start(new string('h', geo.seats));
        for (int p = 1; p <= geo.seats; p++) g.gc.SetPlayerName(p, "Computer " + p);
        g.host.Frame();
        for (int p = 1; p <= geo.seats; p++)
        {
            var t = g.gc.playerNameText[p - 1];
            float size = geo.labelSize * TurnGuide.GLOW_MAX;
            float outer = MathF.Abs(t.transform.position.X) + TurnGuide.WorldWidth(t.text, size) / 2;
            float limit = geo.roundPlate
                ? MathF.Abs(geo.labels[p - 1].X) + TurnGuide.WorldWidth("Player " + p, size) / 2 + 1e-3f
                : geo.plateSize;
            Assert.True(outer <= limit, $"seat {p}: \"{t.text}\" reaches {outer}, the edge is {limit}");
            // It moves only across, towards the middle.
            Assert.Equal(geo.labels[p - 1].Z, t.transform.position.Z, 3);
            Assert.True(MathF.Abs(t.transform.position.X) <= MathF.Abs(geo.labels[p - 1].X) + 1e-3f);
        }
        // A short name goes back to its place.
        g.gc.SetPlayerName(1, "Al");
        g.host.Frame();
        Assert.Equal(geo.labels[0].X, g.gc.playerNameText[0].transform.position.X, 3);
    }

    /// <summary>One panel holds the title, every seat's row and both buttons, on the screen and above the banner,
    /// up to six seats; the finish message does not cover it.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void ResultsPanel_HoldsTitleRowsAndButtons_OnScreen(int width, int height)
    {
        var g = new RealGame(BoardKind.Short4, width: width, height: height).Start("hcc-");
        RealGame.gm.BannerVisible = true;
        float banner = RealGame.gm.BannerHeight();
        // The banner must really take up space, or the panel's lower limit below would test
        // nothing.
        Assert.True(banner > 0);
        // Layout needs only the number of seats, so this four-seat game can serve for checking up
        // to six.
        for (int seats = 2; seats <= 6; seats++)
        {
            var l = FinishedScreen.Layout(seats);
            bool Inside(Rect r) => r.x >= l.panel.x && r.y >= l.panel.y && r.xMax <= l.panel.xMax && r.yMax <= l.panel.yMax;
            Assert.True(l.panel.x >= 0 && l.panel.y >= 0 && l.panel.xMax <= width && l.panel.yMax <= height - banner, $"{seats} seats: {l.panel}");
            Assert.True(Inside(l.results) && Inside(l.back) && Inside(l.again), $"{seats} seats: a part leaves the panel");
            // The title and "Back to menu" keep their old places; the panel lies behind the title's text.
            Assert.Equal(new Rect(0, Gu.Dim(40), width, 200), l.title);
            Assert.Equal(new Rect(width / 2 - Gu.Dim(360) / 2, height / 2 - Gu.Dim(170) / 2, Gu.Dim(360), Gu.Dim(170)), l.back);
            Assert.True(l.panel.y <= l.title.y, $"{seats} seats: the title's top is outside the panel");
            // Each part must begin where the one above it has ended: one line of title text, the
            // rows, "Back to menu", then "play again".
            Assert.True(l.title.y + Fonts.LineHeight(Gu.Dim(70)) <= l.results.y && l.results.yMax <= l.back.y && l.back.yMax <= l.again.y);
            Assert.True(l.rowH >= Gu.Dim(30), $"{seats} seats: rows of {l.rowH} pixels are too small to read");
        }
        RealGame.gm.BannerVisible = false;

        FinishSeatOne(g);
        Assert.NotNull(ToastText(g));
        // The toast still holds its text, but the last frame must not have drawn it, which keeps
        // the results readable.
        Assert.DoesNotContain(Gui.lastFrame, r => r.text == ToastText(g));
    }

    [Fact]
    public void Results_TheLastSeatLeftTakesTheLastPlace()
    {
        var g = new RealGame(BoardKind.Normal4).Start("hhc-");
        // The arrays count from 0 while results use seat numbers from 1, so index 2 is seat 3.
        // Seats 3 and 1 have medals 1 and 2; seat 2 is the only one left and gets place 3.
        g.gc.playerFinished[2] = true;
        g.gc.playerMedal[2] = 1;
        g.gc.playerFinished[0] = true;
        g.gc.playerMedal[0] = 2;
        Assert.Equal(new[] { (3, 1), (1, 2), (2, 3) }, FinishedScreen.Results(g.gc).Select(r => (r.player, r.place)));
        Assert.Equal("–", FinishedScreen.Place(0));
    }

    [Fact]
    public void PlayAgain_SameBoardSeatsNamesColours_StraightIntoPlay()
    {
        var g = new RealGame(BoardKind.Normal6).Start("h-c-hc");
        // The rematch loads its scene by name, so the scenes must be registered before
        // Rematch.Start is called.
        TestBoard.RegisterScenes();
        SceneManager.Register(GameManager.GAME_6_PLAYERS_SCENE, _ => GameScenes.BuildGame(BoardKind.Normal6));
        // The name and colour differ from what the game started with, so finding them later shows
        // that they were carried over.
        g.gc.SetPlayerName(5, "Eve");
        g.gc.ChangePlayerColor(3, new Color(0.2f, 0.3f, 0.4f, 1));
        Rematch.Start(g.gc);
        // The state alone could be met by the old game, so the wait also demands a controller
        // other than the old one.
        Assert.True(g.host.RunUntil(() => RealGame.gm.State == GameManager.GameState.Playing &&
                                          SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)?.GetComponent<GameController>() != g.gc, 5));
        // The helper's g.gc still refers to the old game's controller, so the new one is looked up
        // by its tag.
        var gc = SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)!.GetComponent<GameController>()!;
        Assert.Equal(new[] { true, false, true, false, true, true }, gc.playingPlayers);
        Assert.Equal(new[] { false, false, true, false, false, true }, gc.AIPlayers);
        Assert.Equal("Eve", gc.GetPlayerName(5));
        Assert.Equal(0.3f, gc.GetPlayerColor(3).g, 3);
        Assert.Equal(GameManager.GameType.normal6player, RealGame.gm.AreaType);
    }

    /// <summary>
    /// Converts a world point to GUI coordinates for the mouse calls. Screen Y grows upwards and
    /// GUI Y downwards, so at a height of 720 a screen Y of 700 becomes 20. The result holds only
    /// until the camera moves.
    /// </summary>
    static Vector2 GuiPoint(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.height - s.Y);
    }

    [Fact]
    public void Pointer_HandOverTheDie_HoverLiftsAFigureAndShowsWhereItLands()
    {
        var g = new RealGame(BoardKind.Normal4).Start("hc--");
        var die = GuiPoint(g.dice.transform.position);
        g.host.MoveMouse(die.X, die.Y);
        g.host.Frames(2);
        Assert.Equal(CursorShape.Hand, Cursor.shape);

        g.Figure(1, 1).LoadPosition(5);
        g.Figure(1, 2).LoadPosition(12);
        g.Throw(4);
        var f = g.Figure(1, 2);
        // The aim is 0.4 above the figure's base, about half the height of a pawn, so that the
        // pointer meets its body and not the field below.
        var p = GuiPoint(f.transform.position + new Vector3(0, 0.4f, 0));
        g.host.MoveMouse(p.X, p.Y);
        g.host.Frames(2);
        var picker = g.Get<FigurePicker>();
        Assert.Same(f, picker.shown);
        Assert.Equal(CursorShape.Hand, Cursor.shape);
        Assert.True(f.transform.localScale.X > 1.05f);
        var ring = picker.landingMark!;
        Assert.True(ring.activeSelf);
        var landing = g.gc.GetFieldPosition(1, f.GetNewPosition(4));
        // Only X and Z are compared, so the ring may lie at a height of its own. The landing place
        // is progress 12 + 4 = 16, which the last assertion confirms after the click.
        Assert.True(Vector2.Distance(new Vector2(ring.transform.position.X, ring.transform.position.Z), new Vector2(landing.X, landing.Z)) < 0.01f);

        // The move takes the figure back to its own size; the ring goes.
        g.host.Click(p.X, p.Y);
        g.Settle();
        g.host.Frame();
        Assert.Equal(1f, f.transform.localScale.X, 3);
        Assert.False(ring.activeSelf);
        Assert.Equal(16, f.shifted);
    }

    /// <summary>The banner arrives in the frame of the press and the layout makes room for it, so the board moves
    /// under a still pointer before the release. The click still throws.</summary>
    [Fact]
    public void ClickOnTheDie_Throws_WhenTheBannerMovesTheBoardUnderThePointer()
    {
        var g = new RealGame(BoardKind.Normal4).Start("hh--");
        // Vector3 is a value type, so this keeps the old position for comparison even after the
        // camera moves.
        var camera = Camera.main!.transform.position;
        var die = GuiPoint(g.dice.transform.position);
        // The order matters: press, banner, one frame for the new layout, then release at the old
        // point. The two checks after the release prove that the board has moved and that a ray
        // through the pointer no longer meets the die.
        g.host.Press(die.X, die.Y);
        RealGame.gm.BannerVisible = true;
        g.host.Frame();
        g.host.Release(die.X, die.Y);
        Assert.NotEqual(camera, Camera.main!.transform.position);
        Assert.False(Physics.Raycast(Camera.main.ScreenPointToRay(new Vector3(die.X, die.Y, 0)), out var hit) && hit.collider.sceneObject == g.dice.sceneObject,
            "the die is still under the pointer: nothing moved");
        g.host.Frame();
        Assert.Equal(1, g.gc.diceRollCount);
    }

    [Fact]
    public void PressOnTheDie_DraggedAwayAndReleased_DoesNotThrow()
    {
        var g = new RealGame(BoardKind.Normal4).Start("hc--");
        var die = GuiPoint(g.dice.transform.position);
        g.host.Press(die.X, die.Y);
        g.host.Frame();
        // GUI Y grows downwards, so this releases 200 pixels to the right and 150 up from the
        // press.
        g.host.Release(die.X + 200, die.Y - 150);
        g.host.Frame();
        // Throwing would switch rollEnabled off, as the keyboard test shows, so true here means
        // that no throw took place.
        Assert.True(g.gc.rollEnabled);
    }

    [Fact]
    public void Keyboard_SpaceThrows_TabChooses_EnterMoves_NumberKeyMoves()
    {
        var g = new RealGame(BoardKind.Normal4).Start("hc--");
        g.Figure(1, 1).LoadPosition(5);
        g.Figure(1, 3).LoadPosition(12);
        g.host.Key(KeyCode.Space);
        Assert.False(g.gc.rollEnabled);
        Assert.True(g.gc.moveEnabled, "the number drawn gives a move to two figures on the track");
        var picker = g.Get<FigurePicker>();
        g.host.Key(KeyCode.Tab);
        g.host.Frame();
        Assert.Equal(3, picker.shown?.number);
        g.host.Key(KeyCode.Return);
        Assert.False(g.gc.moveEnabled);
        Assert.True(g.Figure(1, 3).moveExec);
        g.Settle();

        // The next own turn: a number key moves that figure at once.
        Assert.True(g.host.RunUntil(() => g.gc.currentPlayer == 1 && g.gc.rollEnabled, 60));
        g.host.Key(KeyCode.Return);
        if (g.gc.moveEnabled)
        {
            int before = g.Figure(1, 1).shifted;
            g.host.Key(KeyCode.Alpha1);
            Assert.True(g.Figure(1, 1).shifted > before);
        }
    }
    /// <summary>A window over the board that takes the keys while it is shown, as a prompt does.</summary>
    sealed class KeyPrompt : Component
    {
        public bool shown = true;
        public int pressed;

        public override void OnGui()
        {
            if (!shown) return;
            Gui.ModalWindow(7, new Rect(100, 100, 300, 200), _ =>
            {
                if (Gui.Button(new Rect(10, 40, 120, 40), "OK")) pressed++;
            }, "prompt");
        }
    }

    [Fact]
    public void Keys_AWindowTakes_NeverReachTheBoard_AndTheBoardsNeverMoveTheButtonsFocus()
    {
        var g = new RealGame(BoardKind.Normal4).Start("hc--");
        g.Figure(1, 1).LoadPosition(5);
        g.Figure(1, 3).LoadPosition(12);
        // The board has the keys: Tab and Space are keyboard play, no button of the screen gets the focus.
        g.host.Key(KeyCode.Tab);
        g.host.Frame();
        Assert.DoesNotContain(Gui.lastFrame, r => r.focused);
        Assert.True(g.gc.rollEnabled);

        KeyPrompt prompt;
        using (g.gc.sceneObject.scene.Build()) prompt = new SceneObject("prompt").AddComponent<KeyPrompt>();
        g.host.Frames(2);
        // The window has them: Tab reaches its button and Space presses it; the die is not thrown.
        g.host.Key(KeyCode.Tab);
        g.host.Key(KeyCode.Space);
        g.host.Key(KeyCode.Return);
        Assert.Equal(2, prompt.pressed);
        Assert.True(g.gc.rollEnabled);
        Assert.Equal(0, g.gc.diceRollCount);

        // Once it closes they are the board's again.
        prompt.shown = false;
        g.host.Frame();
        g.host.Key(KeyCode.Space);
        Assert.False(g.gc.rollEnabled);
        Assert.Equal(2, prompt.pressed);
        Assert.True(g.gc.moveEnabled, "the number drawn gives a move to two figures on the track");
        g.host.Key(KeyCode.Tab);
        g.host.Frame();
        // The keyboard was in use, so the first figure was chosen at once; Tab goes on to the next.
        Assert.Equal(3, g.Get<FigurePicker>().shown?.number);
        Assert.DoesNotContain(Gui.lastFrame, r => r.focused);
    }
}
