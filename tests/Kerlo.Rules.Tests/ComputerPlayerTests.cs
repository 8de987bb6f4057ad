namespace Kerlo.Rules.Tests;

public class ComputerPlayerTests
{
    // Seat 1 is the computer to move with d; seat 2 the opponent.
    static Match Position(string own, string opponent, int d)
    {
        var m = new Match("cc--").Put(1, own).Put(2, opponent);
        m.s.SetTurn(1, 1, d, MatchPhase.AwaitingMove);
        return m;
    }

    // Own figures' progress, the opponent's, the number; the figure the computer moves.
    [Theory]
    // 1 reaches the target house before 2 comes out, with a 6.
    [InlineData("38,0,0,0", "0,0,0,0", 6, 1)]
    // A new figure before a capture (figure 1 would take the opponent on field 10).
    [InlineData("5,0,0,0", "1,0,0,0", 6, 2)]
    // A capture (2 from field 9 to 13) before leaving the start position.
    [InlineData("1,10,0,0", "4,0,0,0", 4, 2)]
    // Leaving the start position while figures wait at home.
    [InlineData("1,10,0,0", "0,0,0,0", 3, 1)]
    // No figure at home: the one ahead moves, the start position is nothing special.
    [InlineData("1,10,41,42", "0,0,0,0", 3, 2)]
    // Following an opponent: 2 lands on field 9, 4 behind the opponent on 13.
    [InlineData("20,7,0,0", "4,0,0,0", 3, 2)]
    // 7 behind is not following: the most advanced moves instead.
    [InlineData("20,7,0,0", "7,0,0,0", 3, 1)]
    // Only a figure inside the target house can move.
    [InlineData("41,44,0,0", "0,0,0,0", 2, 1)]
    // The figure in the target house waits while another can move.
    [InlineData("41,7,0,0", "0,0,0,0", 2, 2)]
    // Nothing may move.
    [InlineData("0,0,0,0", "0,0,0,0", 3, 0)]
    public void Choice_FollowsThePriority(string own, string opponent, int d, int expected)
    {
        var m = Position(own, opponent, d);
        int chosen = ComputerPlayer.Choose(m.s, d);
        Assert.Equal(expected, chosen);
        if (chosen != 0) Assert.True(Rules.IsLegal(m.s, 1, chosen, d));
    }

    [Fact]
    public void MostAhead_TieGoesToTheFirst()
    {
        // Equal progress on one place cannot come from play; set it by hand.
        var m = Position("0,12,12,0", "0,0,0,0", 2);
        Assert.Equal(2, ComputerPlayer.MostAheadFigure(m.s, 1, 2, false));
    }

    [Fact]
    public void StartPositionRule_OnlyWhileAFigureIsAtHome()
    {
        var m = Position("1,30,41,42", "0,0,0,0", 2);
        Assert.False(m.s.AnyHome(1));
        Assert.Equal(2, ComputerPlayer.Choose(m.s, 2));
        Assert.Equal(1, ComputerPlayer.FigureOnStartPosition(m.s, 1, 2));
    }

    [Theory]
    [InlineData(10, 13, true)]
    [InlineData(10, 15, true)]
    [InlineData(10, 16, false)]
    [InlineData(10, 10, false)]
    [InlineData(10, 9, false)]
    [InlineData(37, 2, true)]
    [InlineData(35, 5, true)]
    [InlineData(34, 2, false)]
    [InlineData(30, 2, false)]
    [InlineData(2, 5, true)]
    [InlineData(1, 6, true)]
    [InlineData(0, 6, false)]
    public void Follows_OnFortyFields(int landing, int opponent, bool follows) =>
        Assert.Equal(follows, ComputerPlayer.Follows(landing, opponent, 40));

    [Fact]
    public void FollowRule_LooksAtOpponentsOnTheTrackOnly()
    {
        var m = Position("20,7,0,0", "41,0,0,0", 3);
        Assert.Equal(0, ComputerPlayer.CanSafelyFollowOpponent(m.s, 1, 3));
        m.s.SetProgress(2, 2, 4);
        Assert.Equal(2, ComputerPlayer.CanSafelyFollowOpponent(m.s, 1, 3));
    }

    [Fact]
    public void Rules_ApplyOnlyToTheSeatWhoseTurnItIs()
    {
        var m = Position("38,0,0,0", "38,0,0,0", 6);
        Assert.Equal(0, ComputerPlayer.CanGoToTargetHouse(m.s, 2, 6));
        Assert.Equal(1, ComputerPlayer.CanGoToTargetHouse(m.s, 1, 6));
    }
}

public class StrongPlayerTests
{
    [Fact]
    public void ChoosesALegalMove_OrNone_InSeededGames()
    {
        foreach (var board in BoardFacts.All)
        {
            var rng = new Random(board.Seats * 13 + board.TrackFields);
            var s = MatchState.New(board);
            for (int p = 1; p <= board.Seats; p++) { s.SetPlaying(p, true); s.SetComputer(p, true); }
            Rules.Start(ref s);
            for (int step = 0; step < 20_000 && s.Phase != MatchPhase.Finished; step++)
            {
                if (s.Phase == MatchPhase.AwaitingThrow) { Rules.ApplyThrow(ref s, rng.Next(1, 7)); continue; }
                var before = s;
                int figure = StrongPlayer.Choose(s, s.Number);
                // It looks, it does not touch.
                Assert.Equal(before, s);
                Assert.True(Rules.LegalMoves(s, s.Number).Contains(figure));
                Assert.True(Rules.ApplyMove(ref s, figure).Ok);
            }
            Assert.Equal(MatchPhase.Finished, s.Phase);
        }
        Assert.Equal(0, StrongPlayer.Choose(new Match("cc--").s, 3));
    }

    [Fact]
    public void TakesTheCapture_AndStaysOutOfReach()
    {
        // With a 4, figure 2 (field 9) can take seat 2's figure on field 13; figure 1 would just run on.
        var m = new Match("cc--").Put(1, "20,10,0,0").Put(2, "4,0,0,0");
        m.s.SetTurn(1, 1, 4, MatchPhase.AwaitingMove);
        Assert.Equal(2, StrongPlayer.Choose(m.s, 4));

        // With a 2: figure 1 from field 4 to 6 lands one field ahead of seat 2's figure on field 5;
        // figure 2 from field 20 to 22 stays far from every opponent.
        var n = new Match("cc--").Put(1, "5,21,0,0").Put(2, "36,0,0,0");
        n.s.SetTurn(1, 1, 2, MatchPhase.AwaitingMove);
        Assert.Equal(2, StrongPlayer.Choose(n.s, 2));
    }

    [Fact]
    public void RunsFromAThreat_WhereTheSimplePlayerClearsTheStart()
    {
        // Figure 2 on field 29 has seat 2's figure two fields behind it (field 27); with a 6 it can get away,
        // while the simple player moves figure 1 off the start field.
        var m = new Match("cc--").Put(1, "1,30,0,0").Put(2, "18,0,0,0");
        m.s.SetTurn(1, 1, 6, MatchPhase.AwaitingMove);
        Assert.Equal(1, ComputerPlayer.Choose(m.s, 6));
        Assert.Equal(2, StrongPlayer.Choose(m.s, 6));
    }
}

public class FollowsTests
{
    // The set form agrees with the rule figure by figure, on every track and for every pair of fields.
    [Theory]
    [InlineData(40)]
    [InlineData(48)]
    [InlineData(24)]
    public void FollowsAny_IsFollowsOverTheSet(int f)
    {
        var rng = new Random(f);
        for (int a = 0; a < f; a++)
        {
            for (int p = 0; p < f; p++)
                Assert.Equal(ComputerPlayer.Follows(a, p, f), ComputerPlayer.FollowsAny(a, 1UL << p, f));
            for (int k = 0; k < 50; k++)
            {
                ulong set = 0;
                bool any = false;
                for (int i = 0; i < 3; i++)
                {
                    int p = rng.Next(f);
                    set |= 1UL << p;
                    any |= ComputerPlayer.Follows(a, p, f);
                }
                Assert.Equal(any, ComputerPlayer.FollowsAny(a, set, f));
            }
        }
    }
}
