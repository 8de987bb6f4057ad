using System.Numerics;
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Core;
using Kerlo.Platform;
using Kerlo.Tests.Fixtures;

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
        g.host.Frame();
        Assert.Equal("Throw 2 of 3", guide.ThrowCount());
        Assert.Contains(Gui.lastFrame, r => r.text == TurnGuide.CAPTION_THROW);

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
        var g = new RealGame(BoardKind.Short4).Start("ch--");
        Assert.Null(g.Get<TurnGuide>().Caption());
        Assert.True(g.gc.playerNameText[0].characterSize > g.gc.playerNameText[1].characterSize);
    }

    static string? ToastText(RealGame g) => g.Get<Toast>() is { Active: true } t ? t.mText : null;

    [Fact]
    public void Toasts_Capture_Six_NoMove_Finish()
    {
        var g = new RealGame(BoardKind.Normal4).Start("hc--");
        g.gc.SetPlayerName(1, "Anna");
        g.gc.SetPlayerName(2, "Ben");
        // Anna at her 5th field, Ben's figure two fields further: a 2 captures it.
        g.Figure(1, 1).LoadPosition(5);
        g.Figure(2, 1).LoadPosition(40 - 10 + 7);
        g.Throw(2);
        g.gc.ExecuteMoveIfPossible(g.Figure(1, 1).sceneObject);
        g.Settle();
        Assert.Equal("Anna captured Ben", ToastText(g));

        // A 6 earns another throw: said when the throw is offered.
        g.host.RunUntil(() => g.gc.currentPlayer == 1 && g.gc.rollEnabled, 60);
        g.Throw(6);
        Assert.True(g.gc.moveEnabled);
        g.gc.ExecuteMoveIfPossible(g.Figure(1, 1).sceneObject);
        g.Settle();
        g.host.Frame();
        Assert.Equal(TurnGuide.THROW_AGAIN, ToastText(g));

        // The figure stands where no 5 fits, the others are at home: no move, the turn passes.
        g.Figure(1, 1).LoadPosition(42);
        g.Throw(5);
        g.host.Frame();
        Assert.Equal(TurnGuide.NO_MOVE, ToastText(g));
    }

    [Fact]
    public void Finish_IsAnnounced_ResultsListEverySeat_SavedGameCleared()
    {
        var g = new RealGame(BoardKind.Short4).Start("hcc-");
        g.gc.SetPlayerName(1, "Anna");
        PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 1);
        g.Figure(1, 2).LoadPosition(26);
        g.Figure(1, 1).LoadPosition(24);
        g.Throw(1);
        g.gc.ExecuteMoveIfPossible(g.Figure(1, 1).sceneObject);
        g.Settle();
        g.host.Frame();
        Assert.Equal(GameManager.GameState.Finished, RealGame.gm.State);
        Assert.Equal("Anna finished 1st", ToastText(g));
        Assert.Equal(0, PreferenceStore.GetInt(GameConsts.Pref.GAME_SAVED, 1));

        var results = FinishedScreen.Results(g.gc);
        Assert.Equal(new[] { (1, 1), (2, 0), (3, 0) }, results.Select(r => (r.player, r.place)));
        Assert.Contains(Gui.lastFrame, r => r.text == FinishedScreen.TITLE);
        Assert.Contains(Gui.lastFrame, r => r.text == FinishedScreen.BACK_TO_MENU && r.kind == GuiKind.Button);
        Assert.Contains(Gui.lastFrame, r => r.text == "1st");
        Assert.Contains(Gui.lastFrame, r => r.text == "Anna" && r.kind == GuiKind.Label);
    }

    [Fact]
    public void Results_TheLastSeatLeftTakesTheLastPlace()
    {
        var g = new RealGame(BoardKind.Normal4).Start("hhc-");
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
        TestBoard.RegisterScenes();
        SceneManager.Register(GameManager.GAME_6_PLAYERS_SCENE, _ => GameScenes.BuildGame(BoardKind.Normal6));
        g.gc.SetPlayerName(5, "Eve");
        g.gc.ChangePlayerColor(3, new Color(0.2f, 0.3f, 0.4f, 1));
        Rematch.Start(g.gc);
        Assert.True(g.host.RunUntil(() => RealGame.gm.State == GameManager.GameState.Playing &&
                                          SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)?.GetComponent<GameController>() != g.gc, 5));
        var gc = SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)!.GetComponent<GameController>()!;
        Assert.Equal(new[] { true, false, true, false, true, true }, gc.playingPlayers);
        Assert.Equal(new[] { false, false, true, false, false, true }, gc.AIPlayers);
        Assert.Equal("Eve", gc.GetPlayerName(5));
        Assert.Equal(0.3f, gc.GetPlayerColor(3).g, 3);
        Assert.Equal(GameManager.GameType.normal6player, RealGame.gm.AreaType);
    }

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
        Assert.True(Vector2.Distance(new Vector2(ring.transform.position.X, ring.transform.position.Z), new Vector2(landing.X, landing.Z)) < 0.01f);

        // The move takes the figure back to its own size; the ring goes.
        g.host.Click(p.X, p.Y);
        g.Settle();
        g.host.Frame();
        Assert.Equal(1f, f.transform.localScale.X, 3);
        Assert.False(ring.activeSelf);
        Assert.Equal(16, f.shifted);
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
}
