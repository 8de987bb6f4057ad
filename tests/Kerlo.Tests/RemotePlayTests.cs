/*
 * Drives a four-seat board in internet mode as if events from other devices had arrived, and
 * checks how the game controller answers. The Remote helper opens a scene, sets the mode, switches
 * seats on, marks one as local and normally starts play; PassToSeatTwo then uses up the local turn
 * so that a remote seat is current. From there the tests feed throws, moves, a restored match and
 * departures through the InternetGame calls, and read the outcome from the controller, the die,
 * the figures and the log. A refused call shows up as a logged warning, which is how the tests
 * tell it from an accepted one.
 */
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameMode = Kerlo.App.GameManager.GameMode;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class RemotePlayTests
{
    /// <summary>A remote game of `seats` seats, this device playing `mine`; play started.</summary>
    static Harness Remote(int seats, int mine, bool start = true)
    {
        // The mode is set before any seat is touched, and play starts last, because seats and the
        // local player belong to set-up. With start false the game stays in set-up, which the
        // colour test needs.
        var h = new Harness();
        h.NewBoard(GameType.normal4player);
        Harness.gm.Mode = GameMode.InternetGame;
        for (int p = 1; p <= seats; p++) h.gc.InternetGameSetPlayerActive(p, true);
        h.gc.InternetGameSetMyPlayer(mine, true);
        if (start) h.gc.InternetGameStartGame();
        return h;
    }

    /// <summary>
    /// Keeps the whole text in log order, so comparing it with a one-element array checks the
    /// wording and also that exactly one warning was written.
    /// </summary>
    static List<string> Warnings(Harness h) => h.log.Where(l => l.StartsWith("warning: ")).ToList();

    /// <summary>The local seat 1 throws three times without a 6, so the turn passes to seat 2.</summary>
    static void PassToSeatTwo(Harness h)
    {
        // With every figure at home a seat has three tries for a 6. The first two 1s keep the
        // turn, the third passes it on.
        for (int i = 0; i < 3; i++) h.Throw(1);
        Assert.Equal(2, h.gc.currentPlayer);
    }

    [Fact]
    public void Seats_OfOtherDevicesAreLocked_TheLocalSeatIsNot()
    {
        // Seat 2 is claimed as local before it is switched on, seat 1 further down only
        // afterwards. Both must end unlocked, so neither order of the two calls may leave the
        // local seat disabled.
        using var h = new Harness();
        h.NewBoard(GameType.normal4player);
        Harness.gm.Mode = GameMode.InternetGame;
        h.gc.InternetGameSetMyPlayer(2, true);
        h.gc.InternetGameSetPlayerActive(3, true);
        h.gc.InternetGameSetPlayerActive(2, true);
        Assert.True(h.gc.IsPlaying(3) && h.gc.IsPlayerDisabled(3));
        Assert.True(h.gc.IsPlaying(2));
        Assert.False(h.gc.IsPlayerDisabled(2));
        Assert.Equal(2, h.gc.InternetPlayerNumber);

        // The other order gives the same.
        h.gc.InternetGameSetPlayerActive(1, true);
        h.gc.InternetGameSetMyPlayer(1, true);
        Assert.False(h.gc.IsPlayerDisabled(1));
        // Giving up the local seat returns the number to 0, meaning no seat is played here; it
        // does not fall back to seat 2, which was claimed earlier.
        h.gc.InternetGameSetMyPlayer(1, false);
        Assert.Equal(0, h.gc.InternetPlayerNumber);
    }

    [Fact]
    public void SwitchingASeatOff_ResetsItsColourOnlyDuringSetUp()
    {
        // Play has not started yet, so switching seat 4 off puts its default colour back and also
        // leaves it unlocked.
        using var h = Remote(4, 1, start: false);
        var odd = new Color(0.3f, 0.3f, 0.3f, 1);
        h.gc.ChangePlayerColor(4, odd);
        h.gc.InternetGameSetPlayerActive(4, false);
        Assert.Equal(GameController.DefaultPlayerColor(4), h.gc.GetPlayerColor(4));
        Assert.False(h.gc.IsPlayerDisabled(4));

        // The same steps after the start: now the odd colour has to survive, since a seat that
        // drops out during play keeps the colour its player chose.
        h.gc.InternetGameSetPlayerActive(4, true);
        h.gc.InternetGameStartGame();
        h.gc.ChangePlayerColor(4, odd);
        h.gc.InternetGameSetPlayerActive(4, false);
        Assert.Equal(odd, h.gc.GetPlayerColor(4));
    }

    [Fact]
    public void LocalTurn_IsPlayedHere_RemoteTurnEnablesNothing()
    {
        using var h = Remote(3, 1);
        Assert.Equal(GameState.Playing, Harness.gm.State);
        Assert.Equal(1, h.gc.currentPlayer);
        Assert.True(h.gc.rollEnabled);
        h.Throw(2);
        h.Throw(2);
        h.Throw(2);
        Assert.Equal(2, h.gc.currentPlayer);
        // Seat 2 belongs to another device, so neither a tap, a computer throw nor a move may be
        // open here; its actions come in only through the InternetGame calls.
        Assert.False(h.gc.rollEnabled || h.gc.aiRollDice || h.gc.moveEnabled);
        // Automatic throws and moves act for the local seat only.
        Harness.gm.AutomaticDiceRoll = true;
        Harness.gm.AutomaticFigureMove = true;
        Assert.False(h.gc.CanAutomaticallyRollDice() || h.gc.CanAutomaticallyMoveFigure());
        h.Turn(1);
        // Reaches the handover a second way, by a direct NextPlayer call instead of three misses.
        // No countdown may run either, as it would end in a throw made here for a remote seat.
        h.gc.rollEnabled = false;
        h.gc.NextPlayer();
        Assert.Equal(2, h.gc.currentPlayer);
        Assert.False(h.gc.rollEnabled || h.gc.aiRollDice || h.gc.wait.Active);
    }

    [Fact]
    public void RemoteThrow_ShowsTheNumber_AndTheRulesDecideWhenTheTurnPasses()
    {
        using var h = Remote(3, 1);
        PassToSeatTwo(h);
        // First of seat 2's three tries: a 5 lets no figure out, so the turn stays.
        h.gc.InternetGameSetDiceNumber(2, 5, false);
        Assert.Equal(5, h.dice.Number);
        Assert.Equal(2, h.gc.currentPlayer);
        // A sender's "next player" is what it expects, not a command: every figure at home, the seat has a third try.
        h.gc.InternetGameSetDiceNumber(2, 3, true);
        Assert.Equal(3, h.dice.Number);
        Assert.Equal(2, h.gc.currentPlayer);
        // The third miss passes the turn although the sender said false, the mirror image of the
        // call before, which said true and passed nothing.
        h.gc.InternetGameSetDiceNumber(2, 4, false);
        Assert.Equal(3, h.gc.currentPlayer);
        Assert.Empty(Warnings(h));
    }

    // Who sends, what number, and the mode: each failing call is dropped with one warning and changes nothing,
    // whatever its "next player" says (online, the board is then set from the room's match).
    [Theory]
    [InlineData(3, 4, GameMode.InternetGame, "it is not the turn of seat 3", 2)]
    [InlineData(1, 4, GameMode.InternetGame, "seat 1 is played on this device", 2)]
    [InlineData(2, 0, GameMode.InternetGame, "a die shows 1 to 6, not 0", 2)]
    [InlineData(2, 7, GameMode.InternetGame, "a die shows 1 to 6, not 7", 2)]
    [InlineData(9, 4, GameMode.InternetGame, "there is no seat 9", 2)]
    [InlineData(2, 4, GameMode.SinglePlayer, "this is not a remote game", 2)]
    public void RemoteThrow_ThatDoesNotFit_IsIgnored(int player, int num, GameMode mode, string why, int seatAfter)
    {
        using var h = Remote(3, 1);
        PassToSeatTwo(h);
        // The die is set to 2, a number no row sends (they use 4, 0 and 7), so a 2 afterwards
        // proves that the refused call did not touch it.
        h.dice.LoadNumber(2);
        // Changed only after the game was seated and the turn passed, so the SinglePlayer row,
        // whose seat and number would fit, can fail on the mode alone.
        Harness.gm.Mode = mode;
        h.gc.InternetGameSetDiceNumber(player, num, true);
        Assert.Equal(2, h.dice.Number);
        Assert.Equal(seatAfter, h.gc.currentPlayer);
        Assert.Equal(new[] { "warning: InternetGameSetDiceNumber ignored: " + why }, Warnings(h));
    }

    [Fact]
    public void RemoteThrow_WithoutNextPlayer_AfterARefusal_LeavesTheSeatToThrowAgain()
    {
        using var h = Remote(3, 1);
        PassToSeatTwo(h);
        // A refused 9 must not use up the turn or block the seat. The 6 that follows is taken as
        // usual and, as it lets a figure out, leaves the match awaiting a move.
        h.gc.InternetGameSetDiceNumber(2, 9, false);
        Assert.Equal(2, h.gc.currentPlayer);
        h.gc.InternetGameSetDiceNumber(2, 6, false);
        Assert.Equal(MatchPhase.AwaitingMove, h.gc.Phase);
        Assert.Equal(6, h.dice.Number);
    }

    [Fact]
    public void RemoteMove_StartsTheNextTurnAtOnce_AndCapturesOnArrival()
    {
        using var h = Remote(3, 1);
        PassToSeatTwo(h);
        h.Place(2, 1, 3);        // field 12
        // On the 40-field ring a seat's field is (progress - 1 + 10 * (seat - 1)) % 40. Seat 2 at
        // progress 3 is on 2 + 10 = 12, seat 3 at 36 on (35 + 20) % 40 = 15, so a 3 lands exactly
        // on it.
        h.Place(3, 2, 36);       // field 15, where 3 more take seat 2's figure
        var victim = h.board.Figure(3, 2);
        h.gc.InternetGameSetDiceNumber(2, 3, false);
        h.gc.InternetGameFigureMove(2, 1, 3, true);
        var mover = h.board.Figure(2, 1);
        Assert.True(mover.moveExec);
        // The turn is already seat 3's while the figure is still on its way. The capture is only
        // noted on the victim here; it goes home when the mover arrives.
        Assert.Equal(3, h.gc.currentPlayer);
        Assert.Same(mover, victim.opponentFigure);
        Assert.False(h.gc.waitingForFigureMoveDone);
        h.Settle();
        Assert.Equal(0, victim.shifted);
        // The arrival of a remote figure does not pass the turn here.
        Assert.Equal(3, h.gc.currentPlayer);
        Assert.Empty(Warnings(h));
    }

    // A refused move changes nothing, its "next player" neither: the seat still has its move to make.
    [Theory]
    [InlineData(2, 3, 3, "seat 2 has no figure 3", 2)]
    [InlineData(2, 1, 4, "the die shows 3, not 4", 2)]
    [InlineData(2, 2, 3, "figure 2 of seat 2 may not move 3", 2)]
    [InlineData(3, 1, 3, "it is not the turn of seat 3", 2)]
    [InlineData(1, 1, 3, "seat 1 is played on this device", 2)]
    public void RemoteMove_ThatDoesNotFit_IsIgnored_AndChangesNothing(int player, int figure, int d, string why, int seatAfter)
    {
        using var h = new Harness();
        h.NewBoard(GameType.short4player);
        Harness.gm.Mode = GameMode.InternetGame;
        for (int p = 1; p <= 3; p++) h.gc.InternetGameSetPlayerActive(p, true);
        h.gc.InternetGameSetMyPlayer(1, true);
        h.gc.InternetGameStartGame();
        PassToSeatTwo(h);
        // Without a figure on the ring a 3 would move nothing and seat 2 would not be awaiting a
        // move. Figure 2 stays at home, which is why the row that moves it by 3 is refused.
        h.Place(2, 1, 4);
        h.gc.InternetGameSetDiceNumber(2, 3, false);
        // Each row passes true for "next player", yet seat 2 must remain current and in the same
        // phase.
        h.gc.InternetGameFigureMove(player, figure, d, true);
        Assert.Equal(seatAfter, h.gc.currentPlayer);
        Assert.Equal(MatchPhase.AwaitingMove, h.gc.Phase);
        Assert.All(h.board.figures.SelectMany(f => f), f => Assert.False(f.moveExec));
        Assert.Equal(4, h.board.Figure(2, 1).shifted);
        Assert.Equal(new[] { "warning: InternetGameFigureMove ignored: " + why }, Warnings(h));
    }

    [Fact]
    public void TheRoomsMatch_PutOnTheBoardMidMove_UndoesTheLocalMove_AndTheRoomsMoveIsShown()
    {
        using var h = Remote(3, 1);
        // Seat 1's figure 1 three fields on; seat 2's figure stands where 6 more take it.
        h.Place(1, 1, 3);
        // A 6 takes figure 1 from progress 3 to 9, which is field 8. The search finds the progress
        // at which seat 2 stands on that field: 39, since (38 + 10) % 40 = 8.
        int field = h.gc.Board.PlaceOf(1, 9);
        int theirs = Enumerable.Range(1, h.gc.FieldsCount).First(p => h.gc.Board.PlaceOf(2, p) == field);
        h.Place(2, 1, theirs);
        h.Throw(6);
        var room = h.gc.Match;   // the room's match: seat 1 to move with a 6
        var victim = h.board.Figure(2, 1);
        // The player sends figure 1 on its way (with a capture) while the room, its time run out, entered figure 2.
        h.Tap(1, 1);
        var mine = h.board.Figure(1, 1);
        Assert.True(mine.moveExec);
        Assert.Same(mine, victim.opponentFigure);

        // Seat 1 has to be released first: while it is played on this device, the room's move for
        // it further down would be refused with a warning.
        h.gc.InternetGameSetMyPlayer(1, false);
        h.gc.InternetGameRestore(room, new bool[3]);
        Assert.False(mine.moveExec);
        Assert.Null(victim.opponentFigure);
        // Both the stored progress and the drawn one are compared, because undoing the move in the
        // model alone would leave the figures drawn partway.
        Assert.Equal((3, theirs), (mine.shifted, victim.shifted));
        Assert.Equal((3, theirs), (mine.DrawnProgress, victim.DrawnProgress));
        Assert.All(h.board.figures[0], f => Assert.False(f.MarkShown));
        // The restored match still awaits seat 1's move with the 6, so this move fits: figure 2
        // enters at progress 1, while figure 1 stays on 3 and the victim on 39.
        h.gc.InternetGameFigureMove(1, 2, 6, false);
        h.Settle();
        Assert.Equal((3, 1, theirs), (mine.shifted, h.board.Figure(1, 2).shifted, victim.shifted));
        Assert.Equal(1, h.board.Figure(1, 2).DrawnProgress);
        Assert.Empty(Warnings(h));
    }

    [Fact]
    public void Departure_OfTheCurrentSeatWithTwoLeft_EndsTheGameQuietly()
    {
        // With two seats, one departure leaves a single player and nothing to play for. The state
        // becomes Finished, but the result panel stays hidden and only the toast tells why.
        using var h = Remote(2, 1);
        h.gc.SetPlayerName(1, "Anna");
        h.gc.InternetGamePlayerDisconnected(1);
        Assert.Equal(GameState.Finished, Harness.gm.State);
        Assert.True(h.gc.enabled);
        Assert.False(h.board.finished.enabled);
        Assert.Equal("Anna disconnected", h.board.toast.mText);
    }

    [Fact]
    public void Departure_OfAnotherSeat_HidesItAndTheTurnsSkipIt()
    {
        using var h = Remote(3, 1);
        h.gc.SetPlayerName(2, "Ben");
        h.gc.InternetGamePlayerDisconnected(2);
        Assert.False(h.board.players[1].Find(GameConsts.Names.FIGURES)!.activeSelf);
        Assert.False(h.gc.IsPlaying(2));
        Assert.True(h.board.toast.enabled);
        Assert.Equal(3f, h.board.toast.mRemaining);
        Assert.Equal("Ben disconnected", h.board.toast.mText);
        // Seat 1 was throwing, so the departure of seat 2 must not move the turn. Only when seat 1
        // has missed three times does the order show the gap, going from 1 straight to 3.
        Assert.Equal(1, h.gc.currentPlayer);
        h.Throw(1);
        h.Throw(1);
        h.Throw(1);
        Assert.Equal(3, h.gc.currentPlayer);
        Assert.Equal(GameState.Playing, Harness.gm.State);
    }

    [Fact]
    public void Departure_OfTheCurrentSeat_PassesTheTurn()
    {
        using var h = Remote(3, 1);
        PassToSeatTwo(h);
        // The seat that leaves is the one to throw, so the turn has to move on at once or the game
        // would wait for it forever. Two seats remain, so play continues.
        h.gc.InternetGamePlayerDisconnected(2);
        Assert.Equal(3, h.gc.currentPlayer);
        Assert.Equal(GameState.Playing, Harness.gm.State);
    }
}
