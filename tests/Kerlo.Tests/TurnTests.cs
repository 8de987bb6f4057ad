/*
 * Checks the rules of a turn: who throws and how often, which figures may move, when a seat or the
 * game is finished, and when computer seats and automatic play act. Tests seat players by pattern
 * (h human, c computer, - off), place figures by progress, throw fixed numbers and read the
 * controller's state. Progress counts from the seat's own start: 0 is home, 1 the start field, 41
 * to 44 the target fields of the normal board. A move begins with Tap, and the turn goes on only
 * once Settle has let the figure arrive.
 */
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class TurnTests
{
    [Fact]
    public void StartGame_GivesTheTurnToTheLowestPlayingSeat_AndDiscardsTheSavedGame()
    {
        using var h = new Harness();
        h.NewBoard(GameType.normal4player);
        // Stands for an older saved game, which starting a new one must discard.
        PreferenceStore.SetInt("game_saved", 1);
        h.Seats("-h-h");
        Assert.Equal(0, h.gc.currentPlayer);
        h.gc.StartGame();
        Assert.Equal(GameState.Playing, Harness.gm.State);
        Assert.Equal(2, h.gc.currentPlayer);
        Assert.True(h.gc.rollEnabled);
        // The default of 9 tells a stored 0 from a missing key.
        Assert.Equal(0, PreferenceStore.GetInt("game_saved", 9));
    }

    // Every figure at home: three throws to get a 6.
    [Theory]
    [InlineData("2,3,4", 2)]
    [InlineData("1,1,1", 2)]
    [InlineData("6", 1)]
    [InlineData("3,6", 1)]
    [InlineData("3,5,6", 1)]
    public void AllAtHome_ThreeThrowsForASix(string throws, int playerAfter)
    {
        using var h = Harness.Started("hh--");
        var numbers = throws.Split(',').Select(int.Parse).ToArray();
        for (int i = 0; i < numbers.Length; i++)
        {
            h.Throw(numbers[i]);
            if (i < numbers.Length - 1)
            {
                // A failed try leaves the seat on move with the die free; only the count grows.
                Assert.Equal((1, i + 1, true), (h.gc.currentPlayer, h.gc.diceRollCount, h.gc.rollEnabled));
            }
        }
        Assert.Equal(playerAfter, h.gc.currentPlayer);
        if (numbers[^1] == 6)
        {
            Assert.True(h.gc.moveEnabled);
            // On a 6 each of the four figures at home could come out, so all are marked.
            Assert.All(h.board.figures[0], f => Assert.True(f.MarkShown));
        }
        else
        {
            Assert.Equal(0, h.gc.diceRollCount);
            Assert.True(h.gc.rollEnabled);
        }
    }

    [Fact]
    public void TargetAndHomeOnly_OneThrowPerTurn()
    {
        using var h = Harness.Started("hh--");
        // Three tries are given only while all figures are at home. With two on the last target
        // fields, a 3 that moves nothing passes the turn at once.
        h.Place(1, 1, 43);
        h.Place(1, 2, 44);
        h.Throw(3);
        Assert.Equal(2, h.gc.currentPlayer);
    }

    [Fact]
    public void SixWithoutAnyMove_StillGivesAnotherThrow_WithoutLimit()
    {
        using var h = Harness.Started("hh--");
        // In this position neither a 6 nor a 2 can be moved. Each 6 still earns another throw, so
        // the count climbs to 8, past the three tries of a seat at home, until the 2 ends the
        // turn.
        h.NearlyHome(1);
        for (int i = 1; i <= 8; i++)
        {
            h.Throw(6);
            Assert.Equal((1, i, true, false), (h.gc.currentPlayer, h.gc.diceRollCount, h.gc.rollEnabled, h.gc.moveEnabled));
        }
        h.Throw(2);
        Assert.Equal(2, h.gc.currentPlayer);
    }

    [Fact]
    public void Six_WithOwnFigureOnTheStart_OnlyThatFigureMayMove()
    {
        using var h = Harness.Started("hh--");
        // A 6 would bring another figure out, but the start field is taken by the seat's own, so
        // that figure has to move on first.
        h.Place(1, 1, 1);
        h.Throw(6);
        Assert.True(h.gc.moveEnabled);
        Assert.True(h.board.Figure(1, 1).MarkShown);
        for (int n = 2; n <= 4; n++) Assert.False(h.board.Figure(1, n).MarkShown);
        // A tap on an unmarked figure is ignored, and the seat still owes its move.
        h.Tap(1, 2);
        Assert.True(h.gc.moveEnabled);
        Assert.False(h.board.Figure(1, 2).moveExec);
    }

    [Fact]
    public void BringingAFigureOut_CapturesTheOpponentOnTheStart()
    {
        using var h = Harness.Started("hh--");
        var victim = h.board.Figure(2, 3);
        // Progress 31 of seat 2 is field 0, the start field of seat 1, so the figure coming out
        // lands on it.
        h.Place(2, 3, 31);
        Assert.Equal(0, victim.currentPosition);
        h.Throw(6);
        h.Tap(1, 4);
        // The captured figure holds the reference to its captor, not the other way round.
        Assert.Same(h.board.Figure(1, 4), victim.opponentFigure);
        // The match has it home at once; the board shows it on its field until it is touched.
        Assert.Equal((0, 31), (victim.shifted, victim.DrawnProgress));
        h.Settle();
        // The touch never came: the arrival completes the capture on the board.
        Assert.Equal((0, 0), (victim.shifted, victim.DrawnProgress));
        Assert.Equal(1, h.board.Figure(1, 4).shifted);
        Assert.Equal((1, true), (h.gc.currentPlayer, h.gc.rollEnabled));
    }

    [Fact]
    public void OwnFigureBlocksTheLandingField_OthersAreJumped()
    {
        using var h = Harness.Started("hh--");
        h.Place(1, 1, 5);
        h.Place(1, 2, 8);
        h.Place(2, 1, 37); // field 6, jumped over
        h.dice.LoadNumber(3);
        // From 5, a 3 lands on 8, where the seat's own figure stands. A 2 lands on 7, the
        // opponent's field, which is allowed, and a 4 passes both to reach 9.
        Assert.False(h.gc.CheckPossibleMove(h.board.Figure(1, 1), 3));
        Assert.True(h.gc.CheckPossibleMove(h.board.Figure(1, 1), 2));
        Assert.True(h.gc.CheckPossibleMove(h.board.Figure(1, 1), 4));
        // Not the current seat's figure.
        Assert.False(h.gc.CheckPossibleMove(h.board.Figure(2, 1), 3));
    }

    static void FinishSeat(Harness h, int player)
    {
        // The turn is not set here, so the callers also check that play has reached the seat by
        // itself.
        Assert.Equal(player, h.gc.currentPlayer);
        h.NearlyHome(player);
        h.Throw(1);
        h.Tap(player, 1);
        h.Settle();
    }

    [Fact]
    public void ThreeHumans_EndWhenTheSecondFinishes()
    {
        using var h = Harness.Started("hhh-");
        FinishSeat(h, 1);
        Assert.Equal(GameState.Playing, Harness.gm.State);
        Assert.Equal(1, h.gc.playerMedal[0]);
        Assert.Equal(2, h.gc.currentPlayer);
        FinishSeat(h, 2);
        Assert.Equal(GameState.Finished, Harness.gm.State);
        // The last seat gets no place: its entry stays 0 and it is not marked as finished. The
        // array has six entries even on a board of four seats.
        Assert.Equal(new[] { 1, 2, 0, 0, 0, 0 }, h.gc.playerMedal);
        Assert.False(h.gc.playerFinished[2]);
        Assert.False(h.gc.enabled);
        Assert.True(h.board.finished.enabled);
    }

    [Fact]
    public void LoneHuman_EndsTheGameByFinishing()
    {
        // With a single human the game stops at that human's finish, though two computer seats are
        // still without a place.
        using var h = Harness.Started("hcc-");
        FinishSeat(h, 1);
        Assert.Equal(GameState.Finished, Harness.gm.State);
        Assert.Equal(1, h.gc.GetFinishedPlayersCount());
        Assert.False(h.gc.enabled);
    }

    [Fact]
    public void TwoHumansAndAComputer_PlayOnUntilOneIsLeft()
    {
        using var h = Harness.Started("hhc-");
        // One human and one computer remain, yet play goes on: a game with two humans runs until a
        // single seat is left.
        FinishSeat(h, 1);
        Assert.Equal(GameState.Playing, Harness.gm.State);
        Assert.True(h.gc.enabled);
        FinishSeat(h, 2);
        Assert.Equal(GameState.Finished, Harness.gm.State);
    }

    [Fact]
    public void FinishingWithASix_GivesTheExtraThrow()
    {
        using var h = Harness.Started("hhh-");
        h.Place(1, 2, 41);
        h.Place(1, 3, 42);
        h.Place(1, 4, 43);
        // 38 and 6 make 44, the only target field still free, so this throw finishes the seat.
        h.Place(1, 1, 38);
        h.Throw(6);
        h.Tap(1, 1);
        h.Settle();
        Assert.True(h.gc.playerFinished[0]);
        Assert.Equal(GameState.Playing, Harness.gm.State);
        // The extra throw for a 6 is kept although the seat has nothing left to move; the 4 that
        // follows passes the turn.
        Assert.Equal((1, true), (h.gc.currentPlayer, h.gc.rollEnabled));
        h.Throw(4);
        Assert.Equal(2, h.gc.currentPlayer);
        // Seat 2 is all at home and uses up its three tries. Seat 3 does the same below, and the
        // turn then goes to seat 2, not to seat 1.
        for (int i = 0; i < 3; i++) h.Throw(1);
        Assert.Equal(3, h.gc.currentPlayer);
        // The finished seat is skipped from now on.
        for (int i = 0; i < 3; i++) h.Throw(1);
        Assert.Equal(2, h.gc.currentPlayer);
        Assert.Equal(GameState.Playing, Harness.gm.State);
    }

    [Fact]
    public void HumanWithAMove_CannotPass_AndOnlyAMarkedTapMoves()
    {
        using var h = Harness.Started("hh--");
        // With a 4, figure 1 would land on 9, its neighbour's field, while figure 2 is free to
        // reach 13. The two at home need a 6, so only figure 2 is marked.
        h.Place(1, 1, 5);
        h.Place(1, 2, 9);
        h.Throw(4);
        Assert.True(h.board.Figure(1, 2).MarkShown);
        Assert.False(h.board.Figure(1, 1).MarkShown);
        // Waiting must neither pass the turn nor move a figure for the human.
        h.host.RunSeconds(2);
        Assert.Equal((1, true), (h.gc.currentPlayer, h.gc.moveEnabled));
        // In turn a blocked figure, one of the other seat and one still at home: none of them may
        // use up the move.
        h.Tap(1, 1);
        h.Tap(2, 1);
        h.Tap(1, 3);
        Assert.True(h.gc.moveEnabled);
        Assert.False(h.gc.waitingForFigureMoveDone);
        h.Tap(1, 2);
        Assert.False(h.gc.moveEnabled);
        Assert.True(h.gc.waitingForFigureMoveDone);
        Assert.Equal(2, h.gc.lastFigureNumber);
        Assert.All(h.board.figures[0], f => Assert.False(f.MarkShown));
        h.Settle();
        Assert.Equal(2, h.gc.currentPlayer);
    }

    [Fact]
    public void ComputerSeat_ThrowsAndMovesAfterTheDelay_FastAnimationsOrNot()
    {
        foreach (bool fast in new[] { false, true })
        {
            using var h = Harness.Started("hc--");
            Harness.gm.FastAnimations = fast;
            // Three throws without a 6 from home hand the turn to the computer seat.
            h.Throw(2);
            h.Throw(2);
            h.Throw(2);
            Assert.Equal(2, h.gc.currentPlayer);
            Assert.True(h.gc.aiRollDice);
            // The computer's throw is counted when its delay begins, before the die is thrown.
            Assert.Equal(1, h.gc.diceRollCount);
            Assert.False(h.gc.rollEnabled);
            // The delay is half a second: at 0.45 the throw is still waiting, at 0.55 it has been
            // made. Fast animations must not shorten it.
            h.host.RunSeconds(0.45f);
            Assert.True(h.gc.aiRollDice);
            h.host.RunSeconds(0.1f);
            Assert.InRange(h.dice.Number, 1, 6);
            // Thrown: now either the next throw or the move waits for its own delay.
            if (h.dice.Number == 6) Assert.True(h.gc.aiMoveFigure && !h.gc.aiRollDice);
            else Assert.True(h.gc.aiRollDice && h.gc.diceRollCount == 2);
            Assert.True(h.gc.wait.Active);
            // Nearly the full half second is left, so the next step began a new delay instead of
            // using the rest of the old one.
            Assert.InRange(h.gc.wait.Remaining, 0.4f, 0.5f);
        }
    }

    [Fact]
    public void AutomaticMove_OnlyWhenThereIsNothingToChoose()
    {
        using var h = Harness.Started("hh--");
        Harness.gm.AutomaticFigureMove = true;
        // All at home with a 6: out by itself.
        h.Throw(6);
        // The four figures at home are equivalent, so a 6 leaves no real choice and the move waits
        // only for the delay.
        Assert.True(h.gc.aiMoveFigure);
        Assert.False(h.gc.moveEnabled);
        h.host.RunSeconds(0.55f);
        Assert.True(h.gc.waitingForFigureMoveDone);
        h.Settle();
        Assert.Equal(1, h.board.Figure(1, 1).shifted);

        // One movable figure: moves by itself.
        h.Throw(3);
        Assert.True(h.gc.aiMoveFigure);
        h.host.RunSeconds(0.55f);
        h.Settle();
        Assert.Equal(4, h.board.Figure(1, 1).shifted);
        Assert.Equal(2, h.gc.currentPlayer);

        // Two movable figures: the human chooses.
        h.Place(2, 1, 3);
        // A 2 can take one figure from 3 to 5 or the other from 10 to 12, so the automatic move
        // stays out of it.
        h.Place(2, 2, 10);
        h.Throw(2);
        Assert.False(h.gc.aiMoveFigure);
        Assert.True(h.gc.moveEnabled);
        Assert.True(h.board.Figure(2, 1).MarkShown && h.board.Figure(2, 2).MarkShown);
    }

    [Fact]
    public void AutomaticThrow_ActsForHumansAfterTheDelay()
    {
        using var h = new Harness();
        h.NewBoard(GameType.normal4player);
        h.Seats("hh--");
        // Set before the start, so the first turn already schedules its throw: the count is 1 at
        // once and the die takes no tap.
        Harness.gm.AutomaticDiceRoll = true;
        h.gc.StartGame();
        Assert.False(h.gc.rollEnabled);
        Assert.True(h.gc.aiRollDice);
        Assert.Equal(1, h.gc.diceRollCount);
    }

    [Fact]
    public void AutomaticThrowSwitchedOnWhileTheDieWaits_ATapCountsOnce()
    {
        using var h = Harness.Started("hh--");
        Assert.True(h.gc.rollEnabled);
        // The die has come to its seat: a tap throws now rather than being kept for then.
        Assert.True(h.host.RunUntil(() => h.gc.DieReady, 5));
        // The turn began as a manual one, so switching over schedules nothing by itself; the next
        // tap starts the automatic throw and its delay.
        Harness.gm.AutomaticDiceRoll = true;
        h.gc.ObjectTouched(h.dice.sceneObject);
        Assert.Equal(1, h.gc.diceRollCount);
        Assert.True(h.gc.aiRollDice);
        h.gc.ObjectTouched(h.dice.sceneObject);
        h.host.RunSeconds(0.2f);
        h.gc.ObjectTouched(h.dice.sceneObject);
        Assert.Equal(1, h.gc.diceRollCount);
        // About 0.3 of the 0.5 seconds are left. Had a later tap restarted the delay, more than
        // 0.35 would remain.
        Assert.True(h.gc.wait.Remaining < 0.35f);
    }

    [Theory]
    // Seats, lone human's figures (shifted), number thrown, expected counter.
    [InlineData("hccc", "0,0,0,0", 2, 1)]
    [InlineData("hccc", "44,0,0,0", 2, 2)]
    [InlineData("hhcc", "0,0,0,0", 2, 0)]
    [InlineData("hhcc", "44,0,0,0", 2, 0)]
    [InlineData("hccc", "44,43,42,41", 2, 0)]
    public void CatchUpCounter_GrowsForTheLoneHumansTurnsWithoutAMove(string seats, string figures, int d, int expected)
    {
        using var h = Harness.Started(seats);
        var s = figures.Split(',').Select(int.Parse).ToArray();
        for (int n = 1; n <= 4; n++)
            if (s[n - 1] > 0) h.Place(1, n, s[n - 1]);
        // Read before throwing, because it decides how many throws use up the turn: three from
        // home, otherwise one.
        bool home = h.gc.AllFiguresInStartHouse(1);
        for (int i = 0; i < (home ? 3 : 1); i++) h.Throw(d);
        Assert.NotEqual(1, h.gc.currentPlayer);
        Assert.Equal(expected, h.gc.roundsWithoutMove);
    }

    [Fact]
    public void CatchUpCounter_ResetsOnAThrowWithAMove()
    {
        using var h = Harness.Started("hccc");
        h.gc.Model.SetRoundsWithoutMove(3);
        h.Place(1, 1, 5);
        h.Throw(2);
        // No figure has been tapped yet: the throw that allows a move, here from 5 to 7, clears
        // the counter by itself.
        Assert.Equal(0, h.gc.roundsWithoutMove);
    }

    [Fact]
    public void NextPlayer_WrapsAndSkipsFinishedAndIdleSeats()
    {
        using var h = Harness.Started("h-hh");
        Assert.Equal(3, h.gc.GetNextPlayingPlayer(1));
        h.gc.Model.SetFinished(3, 1);
        Assert.Equal(4, h.gc.GetNextPlayingPlayer(1));
        // The search only looks at higher seats and gives -1 past the last one; wrapping round to
        // seat 1 is done by NextPlayer.
        Assert.Equal(-1, h.gc.GetNextPlayingPlayer(4));
        h.Turn(4);
        h.gc.NextPlayer();
        Assert.Equal(1, h.gc.currentPlayer);
        Assert.Equal(1, h.gc.GetLastNotFinishedPlayer());
        // The finished seat 3 still counts as playing, so the count stays at three.
        Assert.Equal(3, h.gc.GetPlayingPlayersCount());
        Assert.Equal(1, h.gc.GetFinishedPlayersCount());
        Assert.False(h.gc.GameHasFinished());
        h.gc.Model.SetFinished(1, 2);
        // Two of three seats are finished, and one open seat is enough to end the game.
        Assert.True(h.gc.GameHasFinished());
    }

    [Fact]
    public void NextPlayer_WithNoSeatLeft_ChangesNothing()
    {
        using var h = Harness.Started("hh--");
        h.Throw(2);
        // Brings the count to 2. A change of turn would reset it, so finding 2 afterwards shows
        // that NextPlayer left the state alone.
        h.Throw(2);
        h.gc.Model.SetFinished(1, 1);
        h.gc.Model.SetFinished(2, 2);
        h.gc.NextPlayer();
        Assert.Equal((1, 2), (h.gc.currentPlayer, h.gc.diceRollCount));
    }

    [Theory]
    [InlineData("hccc", true)]
    [InlineData("hhcc", false)]
    [InlineData("cccc", false)]
    [InlineData("-h-c", true)]
    public void OnlyOnePlayingHuman_CountsFinishedSeatsToo(string seats, bool expected)
    {
        using var h = Harness.Started(seats);
        Assert.Equal(expected, h.gc.OnlyOnePlayingHuman());
        if (seats == "hhcc")
        {
            // Switching seat 2 off leaves one human. Marking it finished brings it back into the
            // count although it is inactive, so the answer turns false again.
            h.gc.SetPlayerActive(2, false);
            Assert.True(h.gc.OnlyOnePlayingHuman());
            h.gc.Model.SetFinished(2, 1);
            Assert.False(h.gc.OnlyOnePlayingHuman());
        }
    }
}
