using Kerlo.Core;

namespace Kerlo.Tests;

/// <summary>The turn driver on its own, without a scene: commands in, the pending step and the events out.</summary>
public class TableTests
{
    /// <summary>A table on the normal board with seats by pattern (h human, c computer, - off), and what it tells.</summary>
    sealed class Recorded
    {
        public readonly Table table = new(BoardFacts.Normal4);
        public readonly List<string> told = new();

        public Recorded(string seats)
        {
            for (int p = 1; p <= seats.Length; p++)
            {
                table.SetUp.SetPlaying(p, seats[p - 1] != '-');
                table.SetUp.SetComputer(p, seats[p - 1] == 'c');
            }
            table.Happened += (in TableEvent e) => told.Add(Describe(e));
        }

        static string Describe(in TableEvent e) => e.Kind switch
        {
            TableEventKind.Match => e.Match.Kind + " " + e.Match.Seat + (e.Match.Kind is MatchEventKind.Entered or MatchEventKind.Moved ? " by " + e.By : ""),
            TableEventKind.Step => "step " + e.Step,
            _ => e.Kind.ToString(),
        };

        /// <summary>What was told since the last call.</summary>
        public string Take()
        {
            var s = string.Join(", ", told);
            told.Clear();
            return s;
        }
    }

    [Fact]
    public void AHumanTurn_StepByStep()
    {
        var r = new Recorded("hc--");
        var t = r.table;
        Assert.True(t.Start());
        Assert.Equal("Started, TurnPassed 1, step AwaitingThrow", r.Take());

        Assert.True(t.Throw(MoveSource.Human));
        Assert.Equal((TableStep.DieInFlight, 1), (t.Step, t.State.ThrowsThisTurn));
        Assert.Equal("step DieInFlight", r.Take());

        Assert.Equal(MatchError.None, t.DieLanded(6));
        Assert.Equal("Thrown 1, MoveRequired 1, step AwaitingMove", r.Take());

        Assert.True(t.MoveFigure(1, 1, MoveSource.Human));
        Assert.Equal((TableStep.FigureInFlight, 1, 1), (t.Step, t.LastFigure, t.State.Progress(1, 1)));
        Assert.Equal("step FigureInFlight, Entered 1 by Human", r.Take());

        // Another figure's report ends nothing; the figure that set out does, and its 6 throws again.
        t.FigureArrived(2, 1);
        Assert.Equal(MatchPhase.Moving, t.State.Phase);
        t.FigureArrived(1, 1);
        Assert.Equal("ThrowAgain 1, step AwaitingThrow", r.Take());
        Assert.Equal(TableStep.AwaitingThrow, t.Step);
    }

    [Fact]
    public void AComputerSeat_ThrowsAndMovesAfterTheDelay()
    {
        var r = new Recorded("ch--");
        var t = r.table;
        t.Start();
        // Its throw is counted at once and goes into the air when the delay has run.
        Assert.Equal((TableStep.ThrowDelay, 1), (t.Step, t.State.ThrowsThisTurn));
        r.Take();
        t.Tick(Table.DelaySeconds - 0.01f);
        Assert.Equal(TableStep.ThrowDelay, t.Step);
        t.Tick(0.02f);
        Assert.Equal("step DieInFlight", r.Take());

        t.DieLanded(6);
        Assert.Equal("Thrown 1, MoveRequired 1, step MoveDelay", r.Take());
        t.Tick(Table.DelaySeconds);
        Assert.Equal("step FigureInFlight, Entered 1 by Ai", r.Take());
    }

    [Fact]
    public void AComputerSeatOfAnotherDevice_IsLeftToTheRoom()
    {
        // Online the room plays its computer seats: this device neither throws nor moves for them, as it would
        // for a computer seat of its own (a throw asked for then is refused by the room as out of turn).
        var r = new Recorded("hc--");
        var t = r.table;
        t.SetRemote(true, 1);
        t.Start();
        // Three throws without a 6 and every figure at home: the turn passes to the computer seat.
        for (int i = 0; i < 3; i++)
        {
            t.Throw(MoveSource.Human);
            t.DieLanded(3);
        }
        Assert.Equal(2, t.State.CurrentSeat);
        Assert.Equal(TableStep.RemoteTurn, t.Step);
        t.Tick(Table.DelaySeconds * 4);
        Assert.Equal((TableStep.RemoteTurn, MatchPhase.AwaitingThrow), (t.Step, t.State.Phase));
        Assert.False(t.ThrowsByItself(2));
        // Its throws come from the room; a move it must make waits for the room too.
        t.RemoteThrow(6);
        t.Tick(Table.DelaySeconds * 4);
        Assert.Equal((TableStep.RemoteTurn, MatchPhase.AwaitingMove), (t.Step, t.State.Phase));
        r.Take();
        t.RemoteMove(1);
        Assert.Equal("Entered 2 by Remote, ThrowAgain 2, step RemoteTurn", r.Take());
    }

    [Fact]
    public void CommandsOutOfTurn_AreRefused_AndChangeNothing()
    {
        var r = new Recorded("hh--");
        var t = r.table;
        t.Start();
        t.Throw(MoveSource.Human);
        t.DieLanded(6);
        r.Take();

        Assert.False(t.Throw(MoveSource.Human));                      // a late tap on the die
        Assert.False(t.MoveFigure(2, 1, MoveSource.Human));           // the other seat's figure
        Assert.Equal(MatchError.WrongPhase, t.DieLanded(3));          // a second report of the same throw
        t.SetUp.SetProgress(1, 2, 1);
        var before = t.Match;
        Assert.False(t.MoveFigure(1, 3, MoveSource.Human));           // onto its own figure on the start field
        Assert.Equal(before, t.Match);
        Assert.Equal(TableStep.AwaitingMove, t.Step);
        Assert.Empty(r.told);
    }

    [Fact]
    public void AListenerMayLandTheDieWithinTheThrow_AsTheInstantDieDoes()
    {
        var r = new Recorded("hh--");
        var t = r.table;
        t.Happened += (in TableEvent e) =>
        {
            if (e.Kind == TableEventKind.Step && e.Step == TableStep.DieInFlight) t.DieLanded(2);
        };
        t.Start();
        r.Take();
        Assert.True(t.Throw(MoveSource.Human));
        // Every figure at home and no 6: a second try, told in order after the throw that led to it.
        Assert.Equal("step DieInFlight, Thrown 1, ThrowAgain 1, step AwaitingThrow", r.Take());
        Assert.Equal((TableStep.AwaitingThrow, 1), (t.Step, t.State.ThrowsThisTurn));
    }
}
