/*
 * Checks that a running game written to the preference store can be rebuilt on a new board. Most
 * tests prepare a position, then go through SaveAndRestore: the controller saves, the harness
 * opens a fresh scene of the same type, LoadGame is requested, and the restore happens one frame
 * later. Others edit the stored entries between saving and loading to reach states that are hard
 * to play up to. Actions cut short by the save, such as a figure on its way, a rolling die or a
 * computer's countdown, must be finished or started again, so that the restored game never gets
 * stuck.
 */
using System.Numerics;
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class SavedGameTests
{
    /// <summary>Saves, then restores into a fresh scene of the same board, as "Continue" does.</summary>
    static TestBoard SaveAndRestore(Harness h)
    {
        h.gc.SaveGame();
        // Read before NewBoard, which replaces h.board. The returned board is the new one; figures
        // fetched before the call belong to the old scene.
        var type = h.board.type;
        var b = h.NewBoard(type);
        Assert.Equal(GameState.SettingUp, Harness.gm.State);
        // Marks the new scene as a continued game. The restore clears the flag again, which is
        // checked after the frame has run.
        Harness.gm.LoadGame = true;
        h.gc.LoadGame();
        // The restore waits a frame for the scene to finish starting.
        Assert.False(h.gc.IsPlaying(1) || h.gc.IsPlaying(2));
        h.host.Frame();
        Assert.False(Harness.gm.LoadGame);
        return b;
    }

    [Fact]
    public void Slot_HoldsEveryEntry()
    {
        // One letter per seat: h is a human, c a computer, and a dash a seat that is off. Here
        // seat 3 is off.
        using var h = Harness.Started("hc-c");
        h.Place(1, 2, 7);
        h.Place(4, 4, 41);
        // The model is changed directly, so ShowModel is needed to bring the controller's view
        // into line before saving.
        h.gc.Model.SetFinished(4, 1);
        h.gc.ShowModel();
        h.gc.SaveGame();
        var expect = new Dictionary<string, int>
        {
            ["player_1_playing"] = 1, ["player_1_ai"] = 0, ["player_1_finished"] = 0, ["player_1_medal"] = 0,
            ["player_1_figure_0_shifted"] = 0, ["player_1_figure_1_shifted"] = 7,
            ["player_2_playing"] = 1, ["player_2_ai"] = 1,
            ["player_3_playing"] = 0, ["player_3_ai"] = 0,
            ["player_4_finished"] = 1, ["player_4_medal"] = 1, ["player_4_figure_3_shifted"] = 41,
            ["current_player"] = 1, ["dice_roll_count"] = 0, ["roll_enabled"] = 1, ["move_enabled"] = 0,
            ["ai_roll_dice"] = 0, ["ai_move_figure"] = 0, ["next_player_wait_active"] = 0,
            ["waiting_for_figure_move_done"] = 0, ["last_figure_number"] = 0,
            ["game_saved_area_type"] = 0, ["game_saved"] = 1,
        };
        // Reading with -1 as the default makes a missing entry fail, even where the expected value
        // is 0. Figure keys count from 0, so seat 4's figure 4 is stored under figure_3.
        foreach (var (key, value) in expect) Assert.True(value == PreferenceStore.GetInt(key, -1), key);
        // A seat that is off writes no figures.
        Assert.False(PreferenceStore.HasKey("player_3_figure_0_shifted"));
    }

    [Fact]
    public void Restore_SeatOffStaysOff_PositionsAndFlagsComeBack()
    {
        using var h = Harness.Started("hc-c");
        h.Place(1, 1, 1);
        // The three progress values for seat 1 cover the edges: 1 is its first field, 40 its last
        // on the ring, and 41 the first target field.
        h.Place(1, 2, 40);
        h.Place(1, 3, 41);
        h.Place(2, 1, 33);
        for (int n = 1; n <= 4; n++) h.Place(4, n, 40 + n);
        h.gc.Model.SetFinished(4, 1);
        h.gc.ShowModel();
        // Set to true so that the false after the restore shows that it was cleared and not
        // carried over from the old scene.
        h.gc.finishedStatsSaved = true;
        var b = SaveAndRestore(h);
        Assert.Equal(GameState.Playing, Harness.gm.State);
        Assert.True(h.gc.IsPlaying(1) && h.gc.IsPlaying(2) && h.gc.IsPlaying(4));
        Assert.False(h.gc.IsPlaying(3));
        Assert.False(b.players[2].Find(GameConsts.Names.FIGURES)!.activeSelf);
        Assert.True(h.gc.IsAI(2) && h.gc.IsAI(4) && h.gc.IsHuman(1));
        Assert.Equal((1, 0), (b.Figure(1, 1).shifted, b.Figure(1, 1).currentPosition));
        // On the ring the position is the field index, so progress 40 is field 39. From 41 on the
        // position equals the progress itself. Seat 2 starts ten fields further, so its 33 is (32
        // + 10) % 40 = 2.
        Assert.Equal((40, 39), (b.Figure(1, 2).shifted, b.Figure(1, 2).currentPosition));
        Assert.Equal((41, 41), (b.Figure(1, 3).shifted, b.Figure(1, 3).currentPosition));
        Assert.Equal((33, 2), (b.Figure(2, 1).shifted, b.Figure(2, 1).currentPosition));
        var target0 = b.players[0].Find(GameConsts.Names.TARGET_HOUSES)!.Find(GameConsts.Names.Field(0))!.transform.position;
        Assert.Equal(target0.X, b.Figure(1, 3).transform.position.X, 4);
        Assert.True(h.gc.playerFinished[3]);
        Assert.Equal(1, h.gc.playerMedal[3]);
        Assert.False(h.gc.finishedStatsSaved);
        Assert.Equal((1, true, false), (h.gc.currentPlayer, h.gc.rollEnabled, h.gc.moveEnabled));
        Assert.True(b.dice.Visible);
        // The slot stays for another "Continue".
        Assert.Equal(1, PreferenceStore.GetInt("game_saved"));
    }

    [Fact]
    public void Restore_OnTheShortBoard_PutsTheLastProgressOnTheLastTargetField()
    {
        using var h = Harness.Started("hh--", GameType.short4player);
        h.Place(3, 1, 1);
        h.gc.SetPlayerActive(3, true);
        // The short ring has 24 fields, so 24 is the last progress on it and 25 and 26 are the two
        // target fields. Seat 3 starts at field 12, which puts its 24 on (23 + 12) % 24 = 11.
        h.Place(3, 1, 26);
        h.Place(3, 2, 24);
        var b = SaveAndRestore(h);
        Assert.Equal((26, 26), (b.Figure(3, 1).shifted, b.Figure(3, 1).currentPosition));
        Assert.Equal((24, 11), (b.Figure(3, 2).shifted, b.Figure(3, 2).currentPosition));
        var t1 = b.players[2].Find(GameConsts.Names.TARGET_HOUSES)!.Find(GameConsts.Names.Field(1))!.transform.position;
        Assert.Equal(t1.Z, b.Figure(3, 1).transform.position.Z, 4);
        Assert.Equal(2, PreferenceStore.GetInt("game_saved_area_type"));
    }

    [Fact]
    public void TwoThrowsUsed_LeaveOneAfterTheRestore()
    {
        using var h = Harness.Started("hh--");
        // Two of the three tries are spent before saving. If the count were lost, seat 1 would get
        // three more, and the 4 after the restore would not pass the turn.
        h.Throw(2);
        h.Throw(3);
        SaveAndRestore(h);
        Assert.Equal((1, 2, true), (h.gc.currentPlayer, h.gc.diceRollCount, h.gc.rollEnabled));
        h.Throw(4);
        Assert.Equal(2, h.gc.currentPlayer);
    }

    [Fact]
    public void AwaitingAMove_MarksAgainAndTheDieGoesToTheCentre()
    {
        using var h = Harness.Started("hh--");
        h.Place(1, 1, 5);
        // The 4 would bring figure 1 from 5 to 9, where its own figure 2 stands, so only figure 2
        // may move, to 13. After the restore the marks have to show the same choice.
        h.Place(1, 2, 9);
        h.Throw(4);
        Assert.True(h.gc.moveEnabled);
        var b = SaveAndRestore(h);
        Assert.Equal(4, b.dice.Number);
        Assert.True(h.gc.moveEnabled);
        Assert.False(b.Figure(1, 1).MarkShown);
        Assert.True(b.Figure(1, 2).MarkShown);
        Assert.Equal(b.dice.centerPosition, b.dice.moveEndPos);
        h.Tap(1, 2);
        h.Settle();
        Assert.Equal(13, b.Figure(1, 2).shifted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PendingComputerAction_HappensAfterAFullDelay(bool throwPending)
    {
        using var h = Harness.Started("hc--");
        // Three misses by seat 1 hand the turn to the computer in seat 2, whose throw now waits
        // for the countdown.
        h.Throw(1);
        h.Throw(1);
        h.Throw(1);
        Assert.True(h.gc.aiRollDice);
        if (!throwPending)
        {
            // Let the computer's throw come down as a 6, so its move waits.
            h.gc.aiRollDice = false;
            h.gc.wait.Stop();
            h.dice.LoadNumber(6);
            h.gc.HandleRollDiceDone();
            Assert.True(h.gc.aiMoveFigure);
        }
        // Uses up 0.3 of the 0.5 seconds, so that a restored countdown of 0.5 can only be a new
        // one and not the stored rest.
        h.host.RunSeconds(0.3f);
        var b = SaveAndRestore(h);
        Assert.True(h.gc.wait.Active);
        Assert.Equal(0.5f, h.gc.wait.Remaining);
        Assert.False(h.gc.rollEnabled || h.gc.moveEnabled);
        Assert.Equal(throwPending, h.gc.aiRollDice);
        Assert.Equal(!throwPending, h.gc.aiMoveFigure);
        // 0.45 seconds is still short of the delay, so nothing may have happened. The further 0.1
        // brings it to 0.55, past the end.
        h.host.RunSeconds(0.45f);
        Assert.Equal(throwPending, h.gc.aiRollDice);
        Assert.DoesNotContain(b.figures[1], f => f.moveExec);
        h.host.RunSeconds(0.1f);
        if (throwPending) Assert.InRange(b.dice.Number, 1, 6);
        else Assert.True(b.Figure(2, 1).moveExec);
    }

    [Theory]
    [InlineData(6, 1)]
    [InlineData(3, 2)]
    public void SavedMidMove_TheArrivalIsReplayed(int d, int nextPlayer)
    {
        using var h = Harness.Started("hh--");
        h.Place(1, 1, 5);                 // field 4
        // Turns a field into seat 2's progress by taking off its start field 10, wrapping, and
        // adding 1. For a 6 the target is field 10, giving 40 % 40 + 1 = 1; for a 3 it is field 7,
        // giving 37 + 1 = 38.
        h.Place(2, 1, (4 + d - 10 + 40) % 40 + 1); // on field 4 + d, in the way
        h.Throw(d);
        h.Tap(1, 1);
        // Two frames set the figure moving but do not let it arrive, so the capture and the change
        // of turn are still open when the game is saved.
        h.host.Frames(2);
        Assert.True(h.gc.waitingForFigureMoveDone);
        var b = SaveAndRestore(h);
        var mover = b.Figure(1, 1);
        var victim = b.Figure(2, 1);
        // The mover is put straight on its target instead of walking the rest of the way.
        Assert.Equal((5 + d, 4 + d), (mover.shifted, mover.currentPosition));
        Assert.Equal(b.gc.fields!.Find(GameConsts.Names.Field(4 + d))!.transform.position.X, mover.transform.position.X, 4);
        // The opponent is sent home by the replayed arrival.
        Assert.Equal(0, victim.shifted);
        Assert.True(victim.returningBack);
        Assert.False(h.gc.waitingForFigureMoveDone);
        // The replay also settles the turn: a 6 lets seat 1 throw again, a 3 passes to seat 2.
        Assert.Equal(nextPlayer, h.gc.currentPlayer);
        Assert.True(h.gc.rollEnabled);
    }

    // Stored roll, move, computer throw, computer move, countdown running; the same after the restore.
    [Theory]
    [InlineData("1,0,0,0,0", "1,0,0,0,0")]
    [InlineData("0,1,0,0,0", "0,1,0,0,0")]
    [InlineData("0,0,1,0,1", "0,0,1,0,1")]
    [InlineData("0,0,0,1,1", "0,0,0,1,1")]
    // A pending computer action restarts the countdown even if it was not saved running.
    [InlineData("0,0,1,0,0", "0,0,1,0,1")]
    [InlineData("0,0,0,1,0", "0,0,0,1,1")]
    // A countdown with nothing to do is not restarted: it would only leave the seat unable to throw.
    [InlineData("1,0,0,0,1", "1,0,0,0,0")]
    [InlineData("0,1,0,0,1", "0,1,0,0,0")]
    // Nothing pending (the die was in the air): the seat may throw.
    [InlineData("0,0,0,0,0", "1,0,0,0,0")]
    public void Flags_ComeBackAsStored(string stored, string restored)
    {
        using var h = Harness.Started("hh--");
        // Seat 1 can move a 3, so a pending move has something to move.
        h.Place(1, 1, 5);
        // A complete save comes first and is then edited, so apart from the five flags and the die
        // the slot holds a consistent game.
        h.gc.SaveGame();
        var v = stored.Split(',').Select(int.Parse).ToArray();
        string[] keys = { "roll_enabled", "move_enabled", "ai_roll_dice", "ai_move_figure", "next_player_wait_active" };
        for (int i = 0; i < keys.Length; i++) PreferenceStore.SetInt(keys[i], v[i]);
        // The number has to fit the flags: with a 3 figure 1 can go from 5 to 8, so a restored
        // pending move is one that can be made.
        PreferenceStore.SetInt("dice_number", 3);
        h.NewBoard(GameType.normal4player);
        h.gc.LoadGame();
        h.host.Frame();
        var gc = h.gc;
        string actual = string.Join(",", new[] { gc.rollEnabled, gc.moveEnabled, gc.aiRollDice, gc.aiMoveFigure, gc.wait.Active }.Select(b => b ? 1 : 0));
        Assert.Equal(restored, actual);
        Assert.Equal(3, h.dice.Number);
    }

    [Fact]
    public void CurrentPlayerZero_BecomesTheFirstPlayingSeat()
    {
        // Seat 1 is off, so a fallback that simply took seat 1 would be caught; the first seat
        // playing is 2.
        using var h = Harness.Started("-h-h");
        h.gc.SaveGame();
        PreferenceStore.SetInt("current_player", 0);
        var b = h.NewBoard(GameType.normal4player);
        h.gc.LoadGame();
        h.host.Frame();
        Assert.Equal(2, h.gc.currentPlayer);
    }

    [Fact]
    public void MissingEntries_RestoreAPlayableGame()
    {
        using var h = new Harness();
        h.NewBoard(GameType.normal4player);
        // Only these two entries exist, so everything else the restore reads comes from its
        // defaults.
        PreferenceStore.SetInt("player_1_playing", 1);
        PreferenceStore.SetInt("player_2_playing", 1);
        h.gc.LoadGame();
        h.host.Frame();
        // Defaults: seat 1 to throw, and with ai_roll_dice defaulting to 1 the delay throws, counted once;
        // roll_enabled defaulting to 1 as well would let a tap throw a second time, so it is left off.
        Assert.Equal(1, h.gc.currentPlayer);
        Assert.Equal(1, h.dice.Number);
        Assert.False(h.gc.rollEnabled);
        Assert.True(h.gc.aiRollDice && h.gc.wait.Active);
        Assert.Equal((MatchPhase.Throwing, 1), (h.gc.Phase, h.gc.diceRollCount));
        h.host.RunSeconds(0.55f);
        Assert.InRange(h.dice.Number, 1, 6);
        Assert.Equal(GameState.Playing, Harness.gm.State);
    }

    [Theory]
    [InlineData("hh--", false)]
    [InlineData("hc--", true)]
    public void SavedWhileTheDieRolled_TheSeatThrowsAgain(string seats, bool computerTurn)
    {
        using var h = Harness.Started(seats);
        // With the animation on, a throw takes time to come down, which leaves a moment to save
        // while the die is rolling.
        Harness.gm.DiceAnimation = true;
        if (computerTurn)
        {
            h.Throw(1);
            h.Throw(1);
            h.Throw(1);
            // Runs past the 0.5 second delay, so the computer in seat 2 has begun its throw.
            h.host.RunSeconds(0.55f);
            Assert.Equal(2, h.gc.currentPlayer);
        }
        else
        {
            h.gc.RollDice();
        }
        Assert.True(h.dice.Rolling);
        int counted = h.gc.diceRollCount;
        var b = SaveAndRestore(h);
        Assert.Equal(computerTurn ? 2 : 1, h.gc.currentPlayer);
        if (computerTurn)
        {
            Assert.True(h.gc.aiRollDice && h.gc.wait.Active);
            // The computer's repeated throw counts as already made, so the number stays as saved.
            // The human's is given back below, from 1 to 0, because the coming tap adds it again.
            Assert.Equal(counted, h.gc.diceRollCount);
            h.host.RunSeconds(0.55f);
            Assert.True(b.dice.Rolling);
        }
        else
        {
            // The throw that never came down is taken back; the tap counts it again.
            Assert.True(h.gc.rollEnabled);
            Assert.Equal(counted - 1, h.gc.diceRollCount);
            h.Throw(6);
            Assert.Equal(1, h.gc.diceRollCount);
            Assert.True(h.gc.moveEnabled);
        }
    }

    [Fact]
    public void ReplayedArrivalThatEndsTheGame_LeavesItEnded()
    {
        using var h = Harness.Started("hc--");
        // Stops the deciding move on its way: the slot then holds a game in play whose replayed
        // arrival ends it, and the restore must not set the state back to Playing afterwards.
        h.FinishingMove(1);
        h.host.Frame();
        Assert.True(h.gc.waitingForFigureMoveDone);
        SaveAndRestore(h);
        Assert.Equal(GameState.Finished, Harness.gm.State);
        Assert.True(h.gc.playerFinished[0]);
        Assert.True(h.board.finished.enabled);
        // The stored result has to be 1: the finish is recorded by the replayed arrival, and
        // recorded once.
        Assert.Equal(1, PreferenceStore.GetInt("players_2_finished_1"));
    }

    [Fact]
    public void QuitYes_SavesBeforeTheMenuLoads_OnlyWhilePlaying()
    {
        using var h = Harness.Started("hc--");
        h.Place(1, 1, 12);
        h.board.quit.enabled = true;
        h.board.quit.Confirm();
        Assert.Equal(1, PreferenceStore.GetInt("game_saved"));
        Assert.Equal(12, PreferenceStore.GetInt("player_1_figure_0_shifted"));
        Assert.Equal(GameState.Menu, Harness.gm.State);
        // The menu is only requested at this point, not yet loaded, so the board was still there
        // to be saved.
        Assert.Equal("Menu", SceneManager.pendingScene);

        // A game decided behind the confirmation is not kept.
        using var g = Harness.Started("hc--");
        // The first half left this entry at 1. Clearing it lets the last check show that
        // confirming after the end writes no new save.
        PreferenceStore.SetInt("game_saved", 0);
        Harness.gm.State = GameState.Finished;
        g.board.quit.Confirm();
        Assert.Equal(0, PreferenceStore.GetInt("game_saved"));
        Assert.Equal(GameState.Menu, Harness.gm.State);
    }
}
