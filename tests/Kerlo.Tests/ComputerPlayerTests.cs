using Kerlo.Core;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

/// <summary>The computer's choice is the rules model's (its own tests cover the priorities); here the controller carries it out.</summary>
public class ComputerPlayerTests
{
    // Seat 1 is the computer and has thrown d; seat 2 the opponent.
    static Harness Position(string own, string opponent, int d)
    {
        var h = Harness.Started("cc--");
        Place(h, 1, own);
        Place(h, 2, opponent);
        h.Turn(1);
        h.Report(d);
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
    [InlineData("38,0,0,0", "0,0,0,0", 6, 1)]
    [InlineData("5,0,0,0", "1,0,0,0", 6, 2)]
    [InlineData("1,10,0,0", "4,0,0,0", 4, 2)]
    [InlineData("20,7,0,0", "4,0,0,0", 3, 2)]
    [InlineData("41,44,0,0", "0,0,0,0", 2, 1)]
    public void Choice_IsTheRulesChoice_AndItMoves(string own, string opponent, int d, int expected)
    {
        using var h = Position(own, opponent, d);
        Assert.True(h.gc.aiMoveFigure);
        Assert.Equal(expected, Kerlo.Rules.ComputerPlayer.Choose(h.gc.Match, d));
        Assert.Equal(expected, Chosen(h));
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
    public void RuleLookups_ReturnTheSceneFigures()
    {
        using var h = Position("20,7,0,0", "41,0,0,0", 3);
        // The opponent's figure in its target house is not followed.
        Assert.Null(h.gc.AIFigureCanSafelyFollowOpponent(1, 3));
        h.Place(2, 2, 4);
        Assert.Same(h.board.Figure(1, 2), h.gc.AIFigureCanSafelyFollowOpponent(1, 3));
        Assert.Same(h.board.Figure(1, 1), h.gc.AIMostAheadFigure(1, 3, false));
        Assert.Null(h.gc.AICanGoToTargetHouse(1, 3));
        Assert.True(h.gc.AIFigureInStartHouse(1));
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

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void StrongComputer_PlaysEveryComputerSeat_WhenSwitchedOn(bool strong, int expected)
    {
        // Figure 2 is two fields ahead of seat 2's figure: the strong player takes it away, the simple one clears the start.
        using var h = Position("1,30,0,0", "18,0,0,0", 6);
        Harness.gm.StrongAI = strong;
        Assert.Equal(strong ? 1 : 0, PreferenceStore.GetInt("strong_ai", -1));
        Assert.Equal(expected, Chosen(h));
    }

    [Fact]
    public void AIOutsideItsMove_DoesNothing()
    {
        using var h = Harness.Started("cc--");
        h.Turn(1);
        h.gc.AI();
        Assert.Equal(1, h.gc.currentPlayer);
        Assert.DoesNotContain(h.board.figures[0], f => f.moveExec);
    }
}
