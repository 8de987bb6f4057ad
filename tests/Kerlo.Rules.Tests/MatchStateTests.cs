/*
 * Checks MatchState as a value: copies are independent, setters reject values out of range, and
 * Problem describes a state that contradicts itself. The setters look at single values only, so a
 * match can be damaged through them. Each damage case starts from the same valid match, and its
 * text must appear in what Problem returns.
 */
namespace Kerlo.Rules.Tests;

public class MatchStateTests
{
    [Fact]
    public void IsASmallValue_CopiedNotShared()
    {
        // Assigning the struct copies the whole match, so the throw and move on the copy take its
        // figure from 5 to 8 while the first stays at 5.
        var m = new Match("hh--").Put(1, "5,0,0,0");
        var copy = m.s;
        Rules.ApplyThrow(ref copy, 3);
        Rules.ApplyMove(ref copy, 1);
        Assert.Equal(5, m.s.Progress(1, 1));
        Assert.Equal(8, copy.Progress(1, 1));
        Assert.True(System.Runtime.CompilerServices.Unsafe.SizeOf<MatchState>() <= 64);
    }

    [Fact]
    public void Setters_RefuseWhatNoBoardHas()
    {
        // The short board ends at progress 24 + 2 = 26 and has two figures a seat, so 27 and
        // figure 3 are each one too many.
        var s = MatchState.New(BoardFacts.Short4);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetProgress(1, 1, 27));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetProgress(1, 3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetProgress(5, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetProgress(1, 1, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetTurn(1, 0, 7, MatchPhase.AwaitingMove));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFinished(1, 99));
        // A default state has no board to measure against, so even reading a progress throws.
        Assert.Throws<InvalidOperationException>(() => default(MatchState).Progress(1, 1));
    }

    static Match Valid()
    {
        var m = new Match("hhc-").Put(1, "5,0,0,0").Put(2, "41,0,0,0");
        return m;
    }

    // A damaged match and what the check says about it.
    public static IEnumerable<object[]> Damaged()
    {
        object[] Case(string why, Action<Match> damage) => new object[] { why, damage };
        yield return Case("share a place", m => m.s.SetProgress(1, 2, 5));
        yield return Case("share a place", m => { m.s.SetProgress(2, 1, 44); m.s.SetProgress(2, 2, 44); });
        // Seat 1's figure 1 (progress 5) and seat 2's at 35 are both on field 4.
        yield return Case("share track field", m => m.s.SetProgress(2, 1, 35));
        // Finished seats and full target houses must agree both ways: this marks a seat whose
        // figures are still out, the next case fills a house without marking the seat.
        yield return Case("outside its target house", m => m.s.SetFinished(1, 1));
        yield return Case("has every figure home", m => m.Put(3, "41,42,43,44"));
        // Place 2 is given out while nobody holds place 1.
        yield return Case("has place", m => { m.Put(3, "41,42,43,44"); m.s.SetFinished(3, 2); });
        yield return Case("which the board does not have", m => m.s.SetTurn(5, 0, 0, MatchPhase.AwaitingThrow));
        yield return Case("which does not play", m => m.s.SetTurn(4, 0, 0, MatchPhase.AwaitingThrow));
        // Figure 1 at 44 has no field left and the others need a 6, so waiting for a move with a 3
        // could never end.
        yield return Case("no move", m => { m.s.SetProgress(1, 1, 44); m.s.SetTurn(1, 1, 3, MatchPhase.AwaitingMove); });
        yield return Case("the die shows 0", m => m.s.SetTurn(1, 1, 0, MatchPhase.AwaitingMove));
        // Figure 2 is still at home, so it cannot be the one on its way.
        yield return Case("not under way", m => m.s.SetTurn(1, 1, 3, MatchPhase.Moving, movingFigure: 2));
        // A throw is counted when it begins, so the Throwing phase with a count of 0 contradicts
        // itself.
        yield return Case("not counted", m => m.s.SetTurn(1, 0, 0, MatchPhase.Throwing));
        yield return Case("fewer than two seats", m =>
        {
            m.Put(1, "41,42,43,44").Put(2, "41,42,43,44");
            m.s.SetFinished(1, 1);
            m.s.SetFinished(2, 2);
            m.s.SetTurn(3, 0, 0, MatchPhase.AwaitingThrow);
        });
        // The lone human has finished on one device: the game was over then.
        yield return Case("already decided", m =>
        {
            // With seat 2 turned into a computer, seat 1 is the only human. Seats 2 and 3 are both
            // unfinished, so the case does not fall under "fewer than two seats".
            m.s.SetComputer(2, true);
            m.Put(1, "41,42,43,44");
            m.s.SetFinished(1, 1);
            m.s.SetTurn(2, 0, 0, MatchPhase.AwaitingThrow);
        });
        // SetPlaying accepts seat 5 on this four-seat board; only Problem reports it.
        yield return Case("no seat 5", m => m.s.SetPlaying(5, true));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Problem_NamesWhatIsWrong(string why, Action<Match> damage)
    {
        var m = Valid();
        // The match must be sound before the damage, or the message could come from something
        // else.
        Assert.Null(m.s.Problem());
        damage(m);
        var problem = m.s.Problem();
        Assert.NotNull(problem);
        Assert.Contains(why, problem);
    }
}
