/*
 * Plays whole random games from a fixed seed and checks each step against a second record of the
 * match. PlaysToItsEnd builds a roster, then lets Rules throw, move or remove seats until the
 * match finishes. After each call the local Check replays the returned events into its own table
 * of positions and compares that with the state, so every rule call has to go through Check or the
 * two drift apart.
 */
namespace Kerlo.Rules.Tests;

/// <summary>
/// Seeded whole games on every board: after every step the match checks out, the events account for every
/// change of position, places go out in finishing order and every game ends by the end rule.
/// </summary>
public class WholeGameTests
{
    public static IEnumerable<object[]> Games()
    {
        foreach (var board in BoardFacts.All)
            for (int seed = 1; seed <= 60; seed++)
                yield return new object[] { board.Kind, seed };
    }

    /// <summary>Two or more seats, each a computer or (with a random choice of figure) a human; sometimes a remote game where seats leave.</summary>
    static MatchState Roster(BoardFacts b, Random rng, out bool leaving)
    {
        var s = MatchState.New(b);
        // The upper bound of Next is exclusive, so this gives from two seats up to all of them.
        // About two in three become computers, and one game in four is remote.
        int playing = rng.Next(2, b.Seats + 1);
        foreach (int p in Enumerable.Range(1, b.Seats).OrderBy(_ => rng.Next()).Take(playing))
        {
            s.SetPlaying(p, true);
            s.SetComputer(p, rng.Next(3) > 0);
        }
        leaving = rng.Next(4) == 0;
        if (leaving) s.SetRemote(true, 0);
        return s;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void PlaysToItsEnd(BoardKind kind, int seed)
    {
        var b = BoardFacts.For(kind);
        // Each board and seed gets its own sequence, and a failing pair can be run again. An added
        // or removed draw changes all later ones in that game.
        var rng = new Random(seed * 7919 + (int)kind);
        var s = Roster(b, rng, out bool leaving);
        // Seats and figures count from 1, so row and column 0 stay unused. The zeros mean that all
        // figures start at home.
        var shadow = new int[b.Seats + 1, b.FiguresPerSeat + 1];
        var order = new List<int>();

        // st refers to the caller's variable, so it already shows the state after the rule call in
        // the second argument.
        void Check(in MatchState st, MatchEvents e)
        {
            Assert.True(e.Ok, e.ToString());
            foreach (var ev in e)
            {
                switch (ev.Kind)
                {
                    case MatchEventKind.Entered:
                    case MatchEventKind.Moved:
                        Assert.Equal(shadow[ev.Seat, ev.Figure], ev.From);
                        Assert.Equal(BoardFacts.ProgressAfter(ev.From, ev.Number), ev.To);
                        if (ev.From == 0) Assert.Equal(6, ev.Number);
                        shadow[ev.Seat, ev.Figure] = ev.To;
                        break;
                    case MatchEventKind.Captured:
                        // A victim must stand on the track; figures at home or in the target house
                        // cannot be captured.
                        Assert.True(b.OnTrack(shadow[ev.Seat, ev.Figure]));
                        shadow[ev.Seat, ev.Figure] = 0;
                        break;
                    case MatchEventKind.SeatFinished:
                        order.Add(ev.Seat);
                        Assert.Equal(order.Count, ev.Place);
                        break;
                }
            }
            // All figures are compared, not just those in events, so a change without an event is
            // caught too.
            for (int p = 1; p <= b.Seats; p++)
                for (int n = 1; n <= b.FiguresPerSeat; n++)
                    Assert.Equal(shadow[p, n], st.Progress(p, n));
            Assert.Null(st.Problem());
        }

        Check(s, Rules.Start(ref s));
        // The cap stops a game that never ends; the phase check after the loop then fails.
        for (int step = 0; step < 200_000; step++)
        {
            if (s.Phase == MatchPhase.Finished) break;
            if (leaving && rng.Next(400) == 0)
            {
                // The draw may hit an idle seat or one already gone, and leaving must succeed for
                // these too.
                int who = rng.Next(1, b.Seats + 1);
                Check(s, Rules.SeatLeaves(ref s, who));
                continue;
            }
            int seat = s.CurrentSeat;
            // ApplyThrow and ApplyMove each run a whole step, so between steps no other unfinished
            // phase may show.
            if (s.Phase == MatchPhase.AwaitingThrow)
            {
                int throwsBefore = s.ThrowsThisTurn;
                var e = Rules.ApplyThrow(ref s, rng.Next(1, 7));
                Check(s, e);
                Assert.Equal(throwsBefore + 1, e[0].Count);
            }
            else if (s.Phase == MatchPhase.AwaitingMove)
            {
                var legal = Rules.LegalMoves(s, s.Number);
                Assert.False(legal.IsEmpty);
                int figure = s.IsComputer(seat) ? ComputerPlayer.Choose(s, s.Number) : legal.ToArray()[rng.Next(legal.Count)];
                Assert.True(legal.Contains(figure));
                Check(s, Rules.ApplyMove(ref s, figure));
            }
            else Assert.Fail("stuck in " + s.Phase);
        }
        Assert.Equal(MatchPhase.Finished, s.Phase);
        Assert.True(Rules.IsDecided(s));
        for (int p = 1; p <= b.Seats; p++)
        {
            // A seat is marked finished exactly when it raised SeatFinished; one that left or was
            // left over has place 0.
            Assert.Equal(s.IsFinished(p), order.Contains(p));
            if (s.IsFinished(p)) Assert.True(s.AllInTarget(p));
            else Assert.Equal(0, s.PlaceOfSeat(p));
        }
    }
}
