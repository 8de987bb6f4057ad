/*
 * Generates seeded random positions and asks each question twice: once through Rules,
 * ComputerPlayer or MatchState, once through a slow loop over single figures. PlainLegal and
 * PlainOpponentOn are the reference for moves and captures; the other expectations are worked out
 * inside their tests. When a rule changes, the plain form has to change with it, or the comparison
 * fails.
 */
namespace Kerlo.Rules.Tests;

/// <summary>
/// The fast paths (a seat's figures read as one word, fields as bit sets) against the rules written out
/// plainly with the public places, on random positions of every board: figures at home, on the start field,
/// on shared fields and in the target house, every number.
/// </summary>
public class PlainRuleTests
{
    /// <summary>
    /// The seed fixes the positions, so a failure comes back on the next run. Adding or reordering
    /// a call to rng changes every position after it. The states need not be reachable in play, and
    /// Problem is not asked about them.
    /// </summary>
    static IEnumerable<MatchState> Positions(BoardFacts board, int count, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var s = MatchState.New(board);
            for (int p = 1; p <= board.Seats; p++)
            {
                // About one seat in five does not play, and the turn may still fall to it.
                s.SetPlaying(p, rng.Next(5) != 0);
                s.SetComputer(p, true);
                for (int n = 1; n <= board.FiguresPerSeat; n++)
                {
                    // Home, the start field and the target house come up often; two figures of a seat may even share a field.
                    int r = rng.Next(6);
                    // Of six equal draws one gives home, one the start field, one a target field
                    // and three any progress at all. The upper bound of Next is exclusive, hence
                    // the + 1: on the 40-field board the target draw is 41 to 44.
                    s.SetProgress(p, n, r == 0 ? 0 : r == 1 ? 1 : r == 2 ? board.TrackFields + rng.Next(1, board.TargetFields + 1) : rng.Next(0, board.MaxProgress + 1));
                }
            }
            s.SetLeft(rng.Next(1, board.Seats + 1), rng.Next(8) == 0);
            if (rng.Next(6) == 0) s.SetFinished(rng.Next(1, board.Seats + 1), 1);
            // The stored number stays 1 while the tests ask about 1 to 6, so the answers must
            // follow the number passed in.
            s.SetTurn(rng.Next(1, board.Seats + 1), 1, 1, MatchPhase.AwaitingMove);
            yield return s;
        }
    }

    /// <summary>
    /// The order of the checks matters: a figure at home without a 6 and a step past the last
    /// target field are refused before the landing place is worked out. Only the landing is
    /// compared with the seat's own figures, so jumping over them is allowed. Figures at home have
    /// place -1 and never block.
    /// </summary>
    static bool PlainLegal(in MatchState s, int seat, int figure, int number)
    {
        var b = s.Board;
        int progress = s.Progress(seat, figure);
        if (progress == 0 && number != 6) return false;
        if (progress + number > b.MaxProgress) return false;
        int landing = b.LandingPlace(seat, progress, number);
        for (int n = 1; n <= b.FiguresPerSeat; n++)
            if (n != figure && s.PlaceOf(seat, n) == landing) return false;
        return true;
    }

    /// <summary>
    /// Searches seats in rising order and then figures in rising order, so if several stand on the
    /// field the lowest seat's lowest figure is reported. Seats that do not play are passed over,
    /// and nobody found gives 0 for both seat and figure.
    /// </summary>
    static int PlainOpponentOn(in MatchState s, int seat, int place, out int figure)
    {
        var b = s.Board;
        for (int q = 1; q <= b.Seats; q++)
        {
            if (q == seat || !s.IsPlaying(q)) continue;
            for (int n = 1; n <= b.FiguresPerSeat; n++)
            {
                int progress = s.Progress(q, n);
                if (b.OnTrack(progress) && b.PlaceOf(q, progress) == place)
                {
                    figure = n;
                    return q;
                }
            }
        }
        figure = 0;
        return 0;
    }

    public static IEnumerable<object[]> Boards() => BoardFacts.All.Select(b => new object[] { b.Kind });

    [Theory]
    [MemberData(nameof(Boards))]
    public void LegalMoves_AreTheRuleFigureByFigure(BoardKind kind)
    {
        var board = BoardFacts.For(kind);
        foreach (var s in Positions(board, 3000, 11 + (int)kind))
        {
            int seat = s.CurrentSeat;
            for (int d = 1; d <= 6; d++)
            {
                var legal = Rules.LegalMoves(s, d);
                for (int n = 1; n <= board.FiguresPerSeat; n++)
                {
                    // PlainLegal does not ask whether the seat plays, so that condition is added
                    // here.
                    bool plain = s.IsPlaying(seat) && PlainLegal(s, seat, n, d);
                    Assert.Equal(plain, legal.Contains(n));
                    Assert.Equal(plain, Rules.IsLegal(s, seat, n, d));
                }
                // One past the last figure must not be in the set, such as figure 3 on the short
                // board.
                Assert.False(legal.Contains(board.FiguresPerSeat + 1));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void OpponentOn_IsTheFirstFigureOfAnotherSeatThere(BoardKind kind)
    {
        var board = BoardFacts.For(kind);
        // Seat 0 excludes nobody, so every playing seat counts as an opponent. Places -1 and
        // TrackFields lie just off either end of the track and must find no one.
        foreach (var s in Positions(board, 1000, 23 + (int)kind))
            for (int seat = 0; seat <= board.Seats; seat++)
                for (int place = -1; place <= board.TrackFields; place++)
                {
                    int q = Rules.OpponentOn(s, seat, place, out int figure);
                    // Set beforehand because the call that fills it is skipped for places off the
                    // track.
                    int plainFigure = 0;
                    int plain = place < 0 || place >= board.TrackFields ? 0 : PlainOpponentOn(s, seat, place, out plainFigure);
                    Assert.Equal((plain, plainFigure), (q, figure));
                }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void CaptureAndFollowRules_SeeEveryOpponentOnTheTrack(BoardKind kind)
    {
        var board = BoardFacts.For(kind);
        int f = board.TrackFields;
        foreach (var s in Positions(board, 2000, 37 + (int)kind))
        {
            int seat = s.CurrentSeat;
            for (int d = 1; d <= 6; d++)
            {
                var legal = Rules.LegalMoves(s, d);
                int capture = 0, follow = 0;
                // The first fitting figure in the set's order wins, for capture and follow
                // separately. If the current seat does not play, the set is empty and both stay 0.
                foreach (int n in legal)
                {
                    int progress = s.Progress(seat, n);
                    int landing = board.LandingPlace(seat, progress, d);
                    if (capture == 0 && landing < f && PlainOpponentOn(s, seat, landing, out _) != 0) capture = n;
                    // The mover must already be on the track, so a figure coming out of home can
                    // capture but not follow.
                    if (follow == 0 && board.OnTrack(progress) && landing < f)
                        for (int q = 1; q <= board.Seats && follow == 0; q++)
                            for (int m = 1; m <= board.FiguresPerSeat; m++)
                                if (q != seat && s.IsPlaying(q) && board.OnTrack(s.Progress(q, m)) && ComputerPlayer.Follows(landing, s.PlaceOf(q, m), f))
                                {
                                    // The break leaves only the loop over figures; the follow == 0
                                    // condition then stops the loop over seats.
                                    follow = n;
                                    break;
                                }
                }
                Assert.Equal(capture, ComputerPlayer.CanReturnOpponentFigure(s, seat, d));
                Assert.Equal(follow, ComputerPlayer.CanSafelyFollowOpponent(s, seat, d));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void SeatQuestions_AreTheFiguresOneByOne(BoardKind kind)
    {
        var board = BoardFacts.For(kind);
        foreach (var s in Positions(board, 1000, 41 + (int)kind))
        {
            for (int p = 1; p <= board.Seats; p++)
            {
                var progress = Enumerable.Range(1, board.FiguresPerSeat).Select(n => s.Progress(p, n)).ToArray();
                Assert.Equal(progress.All(x => x == 0), s.AllHome(p));
                Assert.Equal(progress.Any(x => x == 0), s.AnyHome(p));
                Assert.Equal(progress.All(board.InTarget), s.AllInTarget(p));
            }
            // Runs from below the first seat to beyond the last. There is no wrap here: when no
            // unfinished playing seat lies above, the answer is 0.
            for (int after = -1; after <= BoardFacts.MaxSeats + 1; after++)
            {
                int plain = 0;
                for (int p = Math.Max(1, after + 1); p <= board.Seats && plain == 0; p++)
                    if (s.IsPlaying(p) && !s.IsFinished(p)) plain = p;
                Assert.Equal(plain, s.NextSeatAbove(after));
            }
        }
    }
}
