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
