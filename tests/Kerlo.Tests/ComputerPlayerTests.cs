using Kerlo.Core;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

[Collection("Engine")]
public class ComputerPlayerTests
{
    // Seat 1 is the computer to move; seat 2 the opponent.
    static Harness Position(string own, string opponent, int d)
    {
        var h = Harness.Started("cc--");
        Place(h, 1, own);
        Place(h, 2, opponent);
        h.gc.currentPlayer = 1;
        h.gc.aiRollDice = false;
        h.gc.wait.Stop();
        h.dice.LoadNumber(d);
        return h;
    }

    static void Place(Harness h, int player, string shifted)
    {
        var s = shifted.Split(',').Select(int.Parse).ToArray();
        for (int n = 1; n <= s.Length; n++)
            if (s[n - 1] > 0) h.Place(player, n, s[n - 1]);
    }

    static int Chosen(Harness h)
    {
        h.gc.AI();
        var moving = h.board.figures[0].Where(f => f.moveExec).ToList();
        return moving.Count == 1 ? moving[0].number : 0;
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
    public void Choice_FollowsThePriority(string own, string opponent, int d, int expected)
    {
        using var h = Position(own, opponent, d);
        Assert.Equal(expected, Chosen(h));
    }

    [Fact]
    public void MostAhead_TieGoesToTheFirstInSceneOrder()
    {
        using var h = Position("0,12,0,0", "0,0,0,0", 2);
        // Equal progress on different fields cannot come from play; set it by hand.
        var third = h.board.Figure(1, 3);
        third.shifted = 12;
        third.currentPosition = 30;
        Assert.Same(h.board.Figure(1, 2), h.gc.AIMostAheadFigure(1, 2, false));
    }

    [Fact]
    public void ChosenCapture_IsAnnouncedToTheVictim()
    {
        using var h = Position("1,10,0,0", "4,0,0,0", 4);
        Assert.Same(h.board.Figure(1, 1), h.gc.AIFigureOnStartPosition(1, 4));
        Assert.Equal(2, Chosen(h));
        Assert.Same(h.board.Figure(1, 2), h.board.Figure(2, 1).opponentFigure);
        h.Settle();
        Assert.Equal(0, h.board.Figure(2, 1).shifted);
    }

    [Fact]
    public void StartPositionRule_OnlyWhileAFigureIsAtHome()
    {
        using var h = Position("1,30,41,42", "0,0,0,0", 2);
        Assert.False(h.gc.AIFigureInStartHouse(1));
        // With nobody at home the most advanced track figure goes.
        Assert.Equal(2, Chosen(h));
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
        Assert.Equal(follows, GameController.Follows(landing, opponent, 40));

    [Fact]
    public void FollowRule_LooksAtOpponentsOnTheTrackOnly()
    {
        using var h = Position("20,7,0,0", "41,0,0,0", 3);
        // The opponent's figure in its target house is not followed.
        Assert.Null(h.gc.AIFigureCanSafelyFollowOpponent(1, 3));
        h.Place(2, 2, 4);
        Assert.Same(h.board.Figure(1, 2), h.gc.AIFigureCanSafelyFollowOpponent(1, 3));
    }

    [Fact]
    public void NoFigureAfterAll_PassesTheTurn()
    {
        using var h = Position("0,0,0,0", "0,0,0,0", 3);
        h.gc.AI();
        Assert.Equal(2, h.gc.currentPlayer);
    }

    [Fact]
    public void AIMove_IsLegal_AndMarkedAsTheComputers()
    {
        using var h = Position("38,0,0,0", "0,0,0,0", 6);
        var trace = new StringWriter();
        GameTrace.Open(trace);
        h.gc.AI();
        Assert.Contains("\"event\":\"move\",\"player\":1,\"figure\":1,\"number\":6,\"from\":38,\"to\":44,\"by\":\"ai\"", trace.ToString());
    }
}
