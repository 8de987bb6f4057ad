/*
 * Drives the turn and move rules through Match, which holds one match state in m.s: a test places
 * figures, plays steps with m.Throw, m.Move or m.Finish, or calls Rules on m.s directly, then
 * compares the returned events and the state left behind. A figure's place is one progress number:
 * 0 is home, 1 its seat's start field and, on the default board, 41 to 44 the target house. Seats
 * count progress from different start fields, so seat 1's progress 1 and seat 2's 31 both mean
 * field 0. A throw that some figure can use waits in AwaitingMove; a move then runs whole through
 * ApplyMove, or in two halves through BeginMove and EndMove.
 */
namespace Kerlo.Rules.Tests;

/// <summary>The turn cycle and the move rules, on the model alone.</summary>
public class TurnRuleTests
{
    [Fact]
    public void Start_GivesTheTurnToTheLowestPlayingSeat()
    {
        // Seats 2 and 4 play and setup is left open, so Start itself is under test. It may run
        // just once: the second call is refused because the phase has moved on, and a match
        // without any player has no seat to give the turn to.
        var m = new Match("-h-h", start: false);
        Assert.Equal(MatchPhase.SettingUp, m.s.Phase);
        var e = m.Ok(Rules.Start(ref m.s));
        Assert.Equal((MatchEventKind.TurnPassed, 2), (e[0].Kind, e[0].Seat));
        Assert.Equal((2, MatchPhase.AwaitingThrow, 0), (m.Current, m.s.Phase, m.s.ThrowsThisTurn));
        Assert.Equal(MatchError.WrongPhase, Rules.Start(ref m.s).Error);
        Assert.Equal(MatchError.NoSuchSeat, Rules.Start(ref new Match("----", start: false).s).Error);
    }

    // Every figure at home: three throws to get a 6.
    [Theory]
    [InlineData("2,3,4", 2, "ThrowAgain,ThrowAgain,TurnPassed")]
    [InlineData("1,1,1", 2, "ThrowAgain,ThrowAgain,TurnPassed")]
    [InlineData("6", 1, "MoveRequired")]
    [InlineData("3,6", 1, "ThrowAgain,MoveRequired")]
    [InlineData("3,5,6", 1, "ThrowAgain,ThrowAgain,MoveRequired")]
    public void AllAtHome_ThreeThrowsForASix(string throws, int seatAfter, string outcomes)
    {
        // Each throw yields two events: Thrown, whose Count is the running number within the turn,
        // and the outcome. Throws 3,5,6 give counts 1, 2, 3 and end in MoveRequired, since the
        // third try still counts when it is the 6.
        var m = new Match("hh--");
        var seen = new List<string>();
        foreach (int d in throws.Split(',').Select(int.Parse))
        {
            var e = m.Throw(d);
            Assert.Equal((MatchEventKind.Thrown, d, seen.Count + 1), (e[0].Kind, e[0].Number, e[0].Count));
            seen.Add(e[1].Kind.ToString());
        }
        Assert.Equal(outcomes, string.Join(",", seen));
        Assert.Equal(seatAfter, m.Current);
        // A 6 leaves all four figures at home free to enter, hence four moves. A turn that ran out
        // has handed over, and the next seat starts with its throw count at 0.
        if (outcomes.EndsWith("MoveRequired")) Assert.Equal(4, Rules.LegalMoves(m.s, 6).Count);
        else Assert.Equal(0, m.s.ThrowsThisTurn);
    }

    [Fact]
    public void TargetAndHomeOnly_OneThrowPerTurn()
    {
        // The three tries need every figure at home. Here 43 + 3 = 46 lies past the last target
        // field 44, and the two figures at home need a 6, so a single 3 ends the turn.
        var m = new Match("hh--").Put(1, "43,44,0,0");
        Assert.True(m.Throw(3).Contains(MatchEventKind.TurnPassed));
        Assert.Equal(2, m.Current);
    }

    [Fact]
    public void SixWithoutAnyMove_StillGivesAnotherThrow_WithoutLimit()
    {
        // The count climbs to 8 within one turn, so the limit of three tries must not be applied
        // to throws earned by a 6. The closing 2 earns nothing and hands over.
        var m = new Match("hh--").NearlyHome(1);
        for (int i = 1; i <= 8; i++)
        {
            Assert.True(m.Throw(6).Contains(MatchEventKind.ThrowAgain));
            Assert.Equal((1, i), (m.Current, m.s.ThrowsThisTurn));
        }
        m.Throw(2);
        Assert.Equal(2, m.Current);
    }

    [Fact]
    public void Six_WithOwnFigureOnTheStart_OnlyThatFigureMayMove()
    {
        // Figures 2 to 4 would enter on progress 1, which their own figure 1 occupies, so only
        // figure 1 may use the 6 (1 to 7). The refused move for figure 2 keeps the phase, and the
        // player can still choose again.
        var m = new Match("hh--").Put(1, "1,0,0,0");
        m.Throw(6);
        var moves = Rules.LegalMoves(m.s, 6);
        Assert.Equal((1, 1), (moves.Count, moves.First));
        Assert.Equal(MatchError.IllegalMove, Rules.ApplyMove(ref m.s, 2).Error);
        Assert.Equal(MatchPhase.AwaitingMove, m.s.Phase);
    }

    [Fact]
    public void BringingAFigureOut_CapturesTheOpponentOnTheStart()
    {
        var m = new Match("hh--").Put(2, "0,0,31,0"); // seat 2's figure 3 on field 0
        m.Throw(6);
        // Figure 4 enters on progress 1, which is field 0, where seat 2's figure 3 stands at its
        // own progress 31. In the Captured event Seat and Figure name the victim, From is where it
        // stood and By is the seat that captured it.
        var e = Rules.BeginMove(ref m.s, 4);
        Assert.Equal("Entered,Captured", m.Kinds(e));
        Assert.Equal((2, 3, 31, 1), (e[1].Seat, e[1].Figure, e[1].From, e[1].By));
        // Decided at once: the victim is home before the mover arrives.
        Assert.Equal(0, m.s.Progress(2, 3));
        Assert.Equal(MatchPhase.Moving, m.s.Phase);
        // The capture was already reported by BeginMove, so EndMove does not repeat it and adds
        // just what follows from the 6.
        var end = Rules.EndMove(ref m.s);
        Assert.Equal("ThrowAgain", m.Kinds(end));
        Assert.Equal((1, MatchPhase.AwaitingThrow), (m.Current, m.s.Phase));
    }

    /// <summary>
    /// The last target field is 44, so 42 + 3, 44 + 1 and 38 + 7 all overshoot to 45 and are
    /// refused; a throw must fit exactly. Inside the house an own figure blocks the landing field
    /// but not the way to it, and a number of 0 is no move at all.
    /// </summary>
    [Theory]
    [InlineData(42, 2, false, true)]
    [InlineData(42, 2, true, false)]
    [InlineData(42, 3, false, false)]
    [InlineData(44, 1, false, false)]
    [InlineData(38, 6, true, true)]
    [InlineData(38, 7, false, false)]
    [InlineData(38, 0, false, false)]
    public void IntoAndWithinTheTargetHouse(int progress, int d, bool fillOthers, bool allowed)
    {
        var m = new Match("hh--");
        m.s.SetProgress(1, 1, progress);
        if (fillOthers)
        {
            // 38 + 6 passes over 41 to 43; 42 + 2 would land on 44.
            if (progress == 38) m.Put(1, "38,41,42,43");
            else m.s.SetProgress(1, 2, 44);
        }
        // IsLegal takes the number as an argument and needs no throw beforehand, so one position
        // can be asked about several numbers.
        Assert.Equal(allowed, Rules.IsLegal(m.s, 1, 1, d));
    }

    [Fact]
    public void OwnFigureBlocksTheLandingField_OthersAreJumped()
    {
        var m = new Match("hh--").Put(1, "5,8,0,0").Put(2, "37,0,0,0"); // seat 2 on field 6, jumped over
        // 5 + 3 = 8 is where the seat's own figure 2 stands.
        Assert.False(Rules.IsLegal(m.s, 1, 1, 3));
        // 5 + 2 = 7 is field 6, where seat 2's figure stands: an opponent does not block the
        // landing field.
        Assert.True(Rules.IsLegal(m.s, 1, 1, 2));
        // 5 + 4 = 9 passes over seat 2's figure at 7 and the seat's own at 8; neither stops it.
        Assert.True(Rules.IsLegal(m.s, 1, 1, 4));
        // Only the seat whose turn it is moves.
        Assert.False(Rules.IsLegal(m.s, 2, 1, 3));
    }

    [Fact]
    public void Move_PathAndCapture_OnTheTrack()
    {
        // Seat 1 from field 4 by 3 onto field 7, where seat 2's figure stands.
        var m = new Match("hh--").Put(1, "5,0,0,0").Put(2, "38,0,0,0");
        // Progress 5 + 3 = 8 is field 7 for seat 1, the same field as progress 38 for seat 2. The
        // positions are compared as fields, not as progress numbers.
        m.Throw(3);
        var e = m.Move(1);
        Assert.Equal("Moved,Captured,TurnPassed", m.Kinds(e));
        Assert.Equal((5, 8, 3), (e[0].From, e[0].To, e[0].Number));
        // From keeps the victim's old progress, which the state no longer holds once the figure is
        // back at 0.
        Assert.Equal((2, 1, 38), (e[1].Seat, e[1].Figure, e[1].From));
        Assert.Equal(0, m.s.Progress(2, 1));
        Assert.Equal(2, m.Current);
    }

    [Fact]
    public void MoveIntoTheTargetHouse_Reaches_ItWithoutCapturing()
    {
        var m = new Match("hh--").Put(1, "38,0,0,0").Put(2, "32,0,0,0"); // seat 2 on field 1: not where the target house leads
        // 38 + 5 = 43 leaves the shared track, so no opponent can stand there. Seat 2's figure
        // keeps its 32.
        m.Throw(5);
        var e = m.Move(1);
        Assert.Equal("Moved,ReachedTarget,TurnPassed", m.Kinds(e));
        Assert.Equal(43, m.s.Progress(1, 1));
        Assert.Equal(32, m.s.Progress(2, 1));
    }

    [Fact]
    public void ThreeHumans_EndWhenTheSecondFinishes()
    {
        // With two seats finished just one is left, which ends the game. That seat is not finished
        // and gets no place, so its PlaceOfSeat stays 0.
        var m = new Match("hhh-");
        var e = m.Finish();
        Assert.Equal("Moved,ReachedTarget,SeatFinished,TurnPassed", m.Kinds(e));
        Assert.Equal(1, e[2].Place);
        Assert.Equal(2, m.Current);
        e = m.Finish();
        Assert.Equal("Moved,ReachedTarget,SeatFinished,GameOver", m.Kinds(e));
        Assert.Equal(MatchPhase.Finished, m.s.Phase);
        Assert.Equal((1, 2, 0), (m.s.PlaceOfSeat(1), m.s.PlaceOfSeat(2), m.s.PlaceOfSeat(3)));
        Assert.False(m.s.IsFinished(3));
        Assert.Equal(MatchError.WrongPhase, Rules.ApplyThrow(ref m.s, 3).Error);
    }

    [Theory]
    [InlineData("hcc-", false, true)]
    [InlineData("hhc-", false, false)]
    // Between devices the lone-human rule does not apply.
    [InlineData("hcc-", true, false)]
    public void FirstFinish_EndsTheGameOnlyForTheLoneHumanOnOneDevice(string seats, bool remote, bool over)
    {
        // Seat 1, the human in each row, finishes first. With one human on one device that ends
        // the game although two computers are still playing; a second human or a remote game keeps
        // it going.
        var m = new Match(seats, remote: remote, localSeat: remote ? 1 : 0);
        var e = m.Finish();
        Assert.Equal(over, e.Contains(MatchEventKind.GameOver));
        Assert.Equal(over, m.s.Phase == MatchPhase.Finished);
    }

    [Fact]
    public void TwoHumansAndAComputer_PlayOnUntilOneIsLeft()
    {
        // Seats 1 and 2 finish in turn. After the second, only the computer is left, and one
        // remaining seat ends the game.
        var m = new Match("hhc-");
        m.Finish();
        Assert.Equal(MatchPhase.AwaitingThrow, m.s.Phase);
        Assert.True(m.Finish().Contains(MatchEventKind.GameOver));
    }

    [Fact]
    public void FinishingWithASix_GivesTheExtraThrow_ThenTheSeatIsSkipped()
    {
        // 38 + 6 = 44 puts the last figure into the house, so the seat finishes on a 6 and still
        // has the extra throw to come.
        var m = new Match("hhh-").Put(1, "38,41,42,43");
        m.Throw(6);
        var e = m.Move(1);
        Assert.Equal("Moved,ReachedTarget,SeatFinished,ThrowAgain", m.Kinds(e));
        Assert.Equal((1, MatchPhase.AwaitingThrow), (m.Current, m.s.Phase));
        // The state check must accept a current seat that is already finished, or a match saved at
        // this moment would count as broken.
        Assert.Null(m.s.Problem());
        m.Throw(4);
        Assert.Equal(2, m.Current);
        // Seats 2 and 3 have all figures at home and use up three tries each. The turn then goes
        // from 3 back to 2, which shows that finished seat 1 is left out.
        for (int i = 0; i < 3; i++) m.Throw(1);
        Assert.Equal(3, m.Current);
        for (int i = 0; i < 3; i++) m.Throw(1);
        Assert.Equal(2, m.Current);
    }

    [Theory]
    // Seats, the lone human's figures, number thrown, expected counter.
    [InlineData("hccc", "0,0,0,0", 2, 1)]
    [InlineData("hccc", "44,0,0,0", 2, 2)]
    [InlineData("hhcc", "0,0,0,0", 2, 0)]
    [InlineData("hhcc", "44,0,0,0", 2, 0)]
    [InlineData("hccc", "44,43,42,41", 2, 0)]
    public void CatchUpCounter_GrowsForTheLoneHumansTurnsWithoutAMove(string seats, string figures, int d, int expected)
    {
        // A turn of three failed tries from home adds 1, not 3. A single fruitless throw with one
        // figure on 44 adds 2. The counter stays at 0 with a second human in the match, and also
        // when all four figures are already in the target house.
        var m = new Match(seats).Put(1, figures);
        // The number of throws has to match the turn's length: one too many would be thrown for
        // the next seat. The check that the turn has left seat 1 guards this.
        bool home = m.s.AllHome(1);
        for (int i = 0; i < (home ? 3 : 1); i++) m.Throw(d);
        Assert.NotEqual(1, m.Current);
        Assert.Equal(expected, m.s.RoundsWithoutMove);
    }

    [Fact]
    public void CatchUpCounter_ResetsOnAThrowWithAMove_AndIgnoresTheLocalSeatOfARemoteGame()
    {
        var m = new Match("hccc").Put(1, "5,0,0,0");
        // The figure on 5 can use the 2, and the counter falls from 3 to 0 on the throw itself,
        // before any move is made.
        m.s.SetRoundsWithoutMove(3);
        m.Throw(2);
        Assert.Equal(0, m.s.RoundsWithoutMove);

        var r = new Match("hccc", remote: true, localSeat: 1);
        for (int i = 0; i < 3; i++) r.Throw(2);
        Assert.Equal(0, r.s.RoundsWithoutMove);
    }

    [Theory]
    // Counter, drawn number, seat kind, what the die does.
    [InlineData(3, 2, 'h', CatchUp.FourToSix)]
    [InlineData(2, 5, 'h', CatchUp.FourToSix)]
    [InlineData(4, 2, 'h', CatchUp.Six)]
    [InlineData(9, 1, 'h', CatchUp.Six)]
    [InlineData(4, 6, 'h', CatchUp.None)]
    [InlineData(1, 2, 'h', CatchUp.None)]
    [InlineData(4, 2, 'c', CatchUp.None)]
    public void CatchUpRule_OfTheDie(int rounds, int drawn, char kind, CatchUp expected)
    {
        // The current seat is the one under test. The counter picks the effect: 1 gives none, 2
        // and 3 give FourToSix, 4 and more give Six. FourToSix applies even to a drawn 5, while at
        // 4 a drawn 6 needs no help and gives None. A computer's seat gets None whatever the
        // counter.
        var m = new Match(kind + "c--");
        m.s.SetRoundsWithoutMove(rounds);
        Assert.Equal(expected, Rules.CatchUpFor(m.s, drawn));
    }

    [Fact]
    public void NextSeat_WrapsAndSkipsFinishedAndIdleSeats()
    {
        var m = new Match("h-hh");
        // NextSeatAbove does not wrap and returns 0 when no seat lies above; NextSeat wraps, so
        // from 4 it finds 1. Both pass over idle seat 2 and, once marked, finished seat 3.
        Assert.Equal(3, m.s.NextSeatAbove(1));
        m.s.SetFinished(3, 1);
        Assert.Equal(4, m.s.NextSeatAbove(1));
        Assert.Equal(0, m.s.NextSeatAbove(4));
        Assert.Equal(1, m.s.NextSeat(4));
        // Finishing does not reduce TakingPartCount. With one of three finished, two still play
        // and the match goes on; the second finish leaves one and ends it.
        Assert.Equal((3, 1), (m.s.TakingPartCount, m.s.FinishedCount));
        Assert.False(Rules.IsOver(m.s));
        m.s.SetFinished(1, 2);
        Assert.True(Rules.IsOver(m.s));
    }

    [Fact]
    public void PassTurn_WithNoSeatLeft_ChangesNothing()
    {
        var m = new Match("hh--");
        // The throw raises the count to 1, so a PassTurn that wrongly reset the turn would show.
        // With nobody to pass to, it succeeds with an empty event list.
        m.Throw(2);
        m.s.SetFinished(2, 1);
        m.s.SetFinished(1, 2);
        var e = Rules.PassTurn(ref m.s);
        Assert.True(e.Ok);
        Assert.Equal(0, e.Count);
        Assert.Equal((1, 1), (m.Current, m.s.ThrowsThisTurn));
    }

    [Fact]
    public void PassTurn_EndsTheTurnWhateverWasLeft_ButNotAMoveUnderWay()
    {
        var m = new Match("hhh-");
        // The 6 is waiting for a move when the turn is passed; it is dropped without a move or an
        // extra throw. Once BeginMove has run, the turn cannot be passed until the move has ended.
        m.Throw(6);
        Assert.Equal(MatchPhase.AwaitingMove, m.s.Phase);
        Assert.Equal("TurnPassed", m.Kinds(m.Ok(Rules.PassTurn(ref m.s))));
        Assert.Equal(2, m.Current);
        m.Throw(6);
        m.Ok(Rules.BeginMove(ref m.s, 1));
        Assert.Equal(MatchError.WrongPhase, Rules.PassTurn(ref m.s).Error);
    }

    [Theory]
    [InlineData("hccc", true)]
    [InlineData("hhcc", false)]
    [InlineData("cccc", false)]
    [InlineData("-h-c", true)]
    public void OnlyOneHuman_CountsFinishedSeatsToo(string seats, bool expected)
    {
        var m = new Match(seats);
        Assert.Equal(expected, m.s.OnlyOneHuman);
        if (seats == "hhcc")
        {
            // Taking seat 2 out of play leaves one human. Marking it finished makes it count
            // again, so a human who has finished still stops the other from being the lone one.
            m.s.SetPlaying(2, false);
            Assert.True(m.s.OnlyOneHuman);
            m.s.SetFinished(2, 1);
            Assert.False(m.s.OnlyOneHuman);
        }
    }

    [Fact]
    public void Refusals_LeaveTheMatchAsItWas()
    {
        var m = new Match("hh--").Put(1, "5,9,0,0");
        // This is compared with the whole state after the refusals, so a refusal that changed even
        // a counter would fail. It is taken again after the accepted throw, which does change the
        // state.
        var before = m.s;
        Assert.Equal(MatchError.BadNumber, Rules.ApplyThrow(ref m.s, 7).Error);
        Assert.Equal(MatchError.BadNumber, Rules.ApplyThrow(ref m.s, 0).Error);
        Assert.Equal(MatchError.WrongPhase, Rules.ApplyMove(ref m.s, 1).Error);
        Assert.Equal(MatchError.WrongPhase, Rules.EndMove(ref m.s).Error);
        Assert.Equal(before, m.s);
        m.Throw(4);
        before = m.s;
        Assert.Equal(MatchError.IllegalMove, Rules.ApplyMove(ref m.s, 1).Error);   // onto its own figure
        Assert.Equal(MatchError.IllegalMove, Rules.ApplyMove(ref m.s, 3).Error);   // at home without a 6
        Assert.Equal(MatchError.NoSuchFigure, Rules.ApplyMove(ref m.s, 5).Error);
        Assert.Equal(MatchError.WrongPhase, Rules.ApplyThrow(ref m.s, 4).Error);
        Assert.Equal(before, m.s);
    }

    [Theory]
    // Seat, figure, number; the check of a peer's move while seat 2 must move figure 1 with a 3.
    [InlineData(2, 1, 3, MatchError.None)]
    [InlineData(3, 1, 3, MatchError.WrongSeat)]
    [InlineData(9, 1, 3, MatchError.NoSuchSeat)]
    [InlineData(2, 3, 3, MatchError.NoSuchFigure)]
    [InlineData(2, 1, 4, MatchError.BadNumber)]
    [InlineData(2, 2, 3, MatchError.IllegalMove)]
    public void CheckMove_ForAPeer(int seat, int figure, int number, MatchError expected)
    {
        var m = new Match("chh-", BoardFacts.Short4);
        // Three 1s use up the turn of seat 1, which is at home, and bring seat 2 to the throw.
        for (int i = 0; i < 3; i++) m.Throw(1);
        m.s.SetProgress(2, 1, 4);
        m.Throw(3);
        // The short board has two figures per seat, so figure 3 does not exist there, while figure
        // 2 does but is at home and needs a 6. The number must equal the 3 that was thrown; a 4 is
        // refused before the move itself matters.
        Assert.Equal(expected, Rules.CheckMove(m.s, seat, figure, number));
        Assert.Equal(MatchError.WrongPhase, Rules.CheckThrow(m.s, 2, 3));
    }

    [Fact]
    public void BeginThrow_CountsOnce_ThenTheNumberDecides()
    {
        var m = new Match("hh--");
        // BeginThrow does the counting and moves the phase to Throwing, so a second call is
        // refused. The number that follows must not count again: the Thrown event and the state
        // both still say 1.
        m.Ok(Rules.BeginThrow(ref m.s));
        Assert.Equal((MatchPhase.Throwing, 1), (m.s.Phase, m.s.ThrowsThisTurn));
        Assert.Equal(MatchError.WrongPhase, Rules.BeginThrow(ref m.s).Error);
        var e = m.Throw(2);
        Assert.Equal(1, e[0].Count);
        Assert.Equal((MatchPhase.AwaitingThrow, 1), (m.s.Phase, m.s.ThrowsThisTurn));
    }

    [Fact]
    public void EndMove_SendsHomeAFigureLeftOnTheField_AsARestoredGameHasIt()
    {
        // Saved while seat 1's figure was on its way onto seat 2's figure on field 7.
        var m = new Match("hh--").Put(1, "8,0,0,0").Put(2, "38,0,0,0");
        // Seat 1's figure already stands on 8, while seat 2's figure is still on 38, the same
        // field. The state check accepts this only-in-passing overlap, and EndMove clears it by
        // sending seat 2's figure home.
        m.s.SetTurn(1, 1, 3, MatchPhase.Moving, movingFigure: 1);
        Assert.Null(m.s.Problem());
        var e = m.Ok(Rules.EndMove(ref m.s));
        Assert.Equal("Captured,TurnPassed", m.Kinds(e));
        Assert.Equal(0, m.s.Progress(2, 1));
    }

    [Fact]
    public void SeatLeaves_TheCurrentSeatPasses_TheLastButOneEndsTheGame()
    {
        var m = new Match("hhh-", remote: true, localSeat: 1);
        // Seat 2 leaves outside its turn, so the turn does not move. It stops playing but still
        // counts as having taken part.
        var e = m.Ok(Rules.SeatLeaves(ref m.s, 2));
        Assert.Equal("SeatLeft", m.Kinds(e));
        Assert.False(m.s.IsPlaying(2));
        Assert.True(m.s.TakesPart(2));
        for (int i = 0; i < 3; i++) m.Throw(1);
        Assert.Equal(3, m.Current);
        // Seat 3 leaves in its turn: seat 1 is alone, the game is over.
        e = m.Ok(Rules.SeatLeaves(ref m.s, 3));
        Assert.Equal("SeatLeft,GameOver", m.Kinds(e));
        Assert.Equal(MatchPhase.Finished, m.s.Phase);
        // Leaving a second time raises no further event.
        Assert.Equal(0, Rules.SeatLeaves(ref m.s, 3).Count);
    }

    [Fact]
    public void SeatLeaves_InItsTurn_PassesIt_AndItsFiguresNoLongerCount()
    {
        var m = new Match("hhh-", remote: true, localSeat: 1).Put(2, "38,0,0,0"); // seat 2 on field 7
        for (int i = 0; i < 3; i++) m.Throw(1);
        Assert.Equal(2, m.Current);
        // Leaving in its own turn hands the turn on at once, since nobody would be left to throw.
        var e = m.Ok(Rules.SeatLeaves(ref m.s, 2));
        Assert.Equal("SeatLeft,TurnPassed", m.Kinds(e));
        Assert.Equal(3, m.Current);
        // 0 means no opponent: the figure seat 2 had on field 7 can no longer be found there or
        // captured.
        Assert.Equal(0, Rules.OpponentOn(m.s, 3, 7, out _));
    }

    [Fact]
    public void SeatLeaves_WhileAnotherSeatPlays_AndThatDecidesIt_EndsTheGame()
    {
        var m = new Match("hhh-", remote: true, localSeat: 1);
        // Seat 1 has finished and seat 2 is at the throw. Seat 3 leaving leaves one seat playing,
        // which ends the game in the middle of seat 2's turn.
        m.Finish();
        Assert.Equal(2, m.Current);
        Assert.True(m.Ok(Rules.SeatLeaves(ref m.s, 3)).Contains(MatchEventKind.GameOver));
    }

    /// <summary>Another throw says why: the extra throw of a 6 (with no move, or after the 6's move), or one more try while every figure is at home.</summary>
    [Theory]
    [InlineData(false, "0,0,0,0", 3, false)]
    [InlineData(false, "0,0,0,0", 6, true)]   // out onto the start field, then the 6's extra throw
    [InlineData(false, "5,0,0,0", 6, true)]   // the figure moves on, then the 6's extra throw
    [InlineData(true, "23,24", 6, true)]      // short board: a 6 that no figure can use
    public void ThrowAgain_TellsASixFromAnotherTry(bool shortBoard, string progress, int number, bool bySix)
    {
        var m = new Match("hh--", shortBoard ? BoardFacts.Short4 : null).Put(1, progress);
        var events = m.Throw(number);
        // A usable 6 first asks for a move, and ThrowAgain comes only with the move's events. In
        // the other rows it is already among the events of the throw.
        if (events.Contains(MatchEventKind.MoveRequired)) events = m.Move(Rules.LegalMoves(m.s, number).First);
        // Exactly one ThrowAgain may occur, so a 6 used for a move must not announce its extra
        // throw twice.
        var again = Assert.Single(Enumerable.Range(0, events.Count).Select(i => events[i]), e => e.Kind == MatchEventKind.ThrowAgain);
        Assert.Equal(bySix, again.EarnedBySix);
    }
}


/// <summary>
/// Turns a MoveSet into an array so that a test can pick a move by index; an empty set gives an
/// empty array.
/// </summary>
static class MoveSetExtensions
{
    public static int[] ToArray(this MoveSet set)
    {
        var list = new List<int>();
        foreach (int f in set) list.Add(f);
        return list.ToArray();
    }
}
