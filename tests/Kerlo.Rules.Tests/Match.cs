namespace Kerlo.Rules.Tests;

/// <summary>A match under test: seats from a pattern, figures put by hand, steps that must be allowed.</summary>
public sealed class Match
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "A value the tests hand to the rules by reference.")]
    public MatchState s;
    public List<MatchEvent> log { get; } = new();

    public BoardFacts Board => s.Board;

    /// <summary>One letter a seat: h human, c computer, - off. Started unless told otherwise.</summary>
    public Match(string seats, BoardFacts? board = null, bool start = true, bool remote = false, int localSeat = 0)
    {
        s = MatchState.New(board ?? BoardFacts.Normal4);
        for (int p = 1; p <= seats.Length; p++)
        {
            s.SetPlaying(p, seats[p - 1] != '-');
            s.SetComputer(p, seats[p - 1] == 'c');
        }
        s.SetRemote(remote, localSeat);
        if (start) Ok(Rules.Start(ref s));
    }

    /// <summary>Figures of a seat by progress, "5,0,41": figure 1 at 5, figure 2 at home, figure 3 at 41.</summary>
    public Match Put(int seat, string progress)
    {
        var v = progress.Split(',').Select(int.Parse).ToArray();
        for (int n = 1; n <= v.Length; n++) s.SetProgress(seat, n, v[n - 1]);
        return this;
    }

    public MatchEvents Ok(MatchEvents e)
    {
        Assert.True(e.Ok, "refused: " + e.Error);
        foreach (var x in e) log.Add(x);
        return e;
    }

    public MatchEvents Throw(int number) => Ok(Rules.ApplyThrow(ref s, number));

    public MatchEvents Move(int figure) => Ok(Rules.ApplyMove(ref s, figure));

    public int Current => s.CurrentSeat;

    public string Kinds(MatchEvents e) => string.Join(",", Enumerable.Range(0, e.Count).Select(i => e[i].Kind.ToString()));

    /// <summary>Seat p: figures 2.. in the last target fields, figure 1 on the last track field, so a 1 finishes it.</summary>
    public Match NearlyHome(int seat)
    {
        int f = Board.TrackFields;
        for (int n = 2; n <= Board.FiguresPerSeat; n++) s.SetProgress(seat, n, f + n);
        s.SetProgress(seat, 1, f);
        return this;
    }

    /// <summary>The current seat finishes: throw 1 (from NearlyHome) and move figure 1.</summary>
    public MatchEvents Finish()
    {
        NearlyHome(Current);
        Throw(1);
        return Move(1);
    }
}
