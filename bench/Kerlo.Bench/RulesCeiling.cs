namespace Kerlo.Bench;

using Kerlo.Rules;

/// <summary>
/// How well any player could do heads-up against the simple player on the short board: the exact best reply,
/// found by value iteration over every position (two figures a seat, so 27^4 placings), with the rules model
/// itself making every step. It bounds what the strong player can reach there; the normal boards are too large for it.
/// </summary>
public static class RulesCeiling
{
    // Positions awaiting a throw: four progresses, the seat to throw, its throws so far (0..3; more count as 3).
    const int Throws = 4;

    public static void Run()
    {
        var board = BoardFacts.Short4;
        int seatA = 1, seatB = board.Seats / 2 + 1;
        // The best reply both when it throws first and when it throws second, as the bench's seeds alternate.
        double first = Solve(board, best: seatA, other: seatB, optimise: true, out int states, out int rounds);
        double second = Solve(board, best: seatB, other: seatA, optimise: true, out _, out _);
        double simpleFirst = Solve(board, best: seatA, other: seatB, optimise: false, out _, out _);
        double simpleSecond = Solve(board, best: seatB, other: seatA, optimise: false, out _, out _);
        Report.Line("ceiling_positions_short4player", states, "positions");
        Report.Line("ceiling_rounds_short4player", rounds, "sweeps");
        Report.Line("ceiling_best_reply_1v1_short4player_first", first * 100, "%");
        Report.Line("ceiling_best_reply_1v1_short4player_second", second * 100, "%");
        Report.Line("ceiling_best_reply_1v1_short4player", (first + second) * 50, "%");
        Report.Line("ceiling_simple_1v1_short4player", (simpleFirst + simpleSecond) * 50, "%");
    }

    /// <summary>The chance that `best` finishes first when seat 1 has the first turn; `best` plays the best reply
    /// (or, without optimise, the simple player too) and `other` the simple player.</summary>
    static double Solve(BoardFacts board, int best, int other, bool optimise, out int count, out int rounds)
    {
        int p = board.MaxProgress + 1;
        int t = board.FiguresPerSeat;
        if (t != 2) throw new InvalidOperationException("the ceiling is worked out for two figures a seat");
        count = p * p * p * p * 2 * Throws;
        // For each position and number: up to two positions it may lead to (-1: none; -2: best won; -3: best lost).
        var next = new int[count * 6 * 2];
        for (int index = 0; index < count; index++)
        {
            var s = Position(board, index, best, other);
            for (int d = 1; d <= 6; d++)
            {
                int slot = (index * 6 + d - 1) * 2;
                next[slot] = next[slot + 1] = -1;
                var a = s;
                if (!Rules.ApplyThrow(ref a, d).Ok) throw new InvalidOperationException("throw refused");
                if (a.Phase != MatchPhase.AwaitingMove)
                {
                    next[slot] = IndexOf(a, best, other);
                    continue;
                }
                var moves = Rules.LegalMoves(a, d);
                if (!optimise || a.CurrentSeat != best)
                {
                    var c = a;
                    Rules.ApplyMove(ref c, ComputerPlayer.Choose(a, d));
                    next[slot] = IndexOf(c, best, other);
                    continue;
                }
                int k = 0;
                foreach (int figure in moves)
                {
                    var c = a;
                    Rules.ApplyMove(ref c, figure);
                    next[slot + k++] = IndexOf(c, best, other);
                }
            }
        }
        // Gauss-Seidel sweeps until no value moves by more than 1e-10.
        var value = new double[count];
        rounds = 0;
        double change;
        do
        {
            change = 0;
            for (int index = 0; index < count; index++)
            {
                double sum = 0;
                for (int d = 0; d < 6; d++)
                {
                    int slot = (index * 6 + d) * 2;
                    double v = Of(value, next[slot]);
                    if (next[slot + 1] != -1) v = Math.Max(v, Of(value, next[slot + 1]));
                    sum += v;
                }
                sum /= 6;
                change = Math.Max(change, Math.Abs(sum - value[index]));
                value[index] = sum;
            }
            rounds++;
        } while (change > 1e-10 && rounds < 10_000);
        var start = MatchState.New(board);
        start.SetPlaying(best, true);
        start.SetPlaying(other, true);
        start.SetComputer(best, true);
        start.SetComputer(other, true);
        Rules.Start(ref start);
        return value[IndexOf(start, best, other)];
    }

    static double Of(double[] value, int index) => index switch
    {
        -2 => 1,
        -3 => 0,
        _ => value[index],
    };

    static MatchState Position(BoardFacts board, int index, int best, int other)
    {
        int p = board.MaxProgress + 1;
        int throws = index % Throws;
        index /= Throws;
        int turn = index % 2;
        index /= 2;
        var s = MatchState.New(board);
        s.SetPlaying(best, true);
        s.SetPlaying(other, true);
        s.SetComputer(best, true);
        s.SetComputer(other, true);
        s.SetProgress(best, 1, index % p);
        s.SetProgress(best, 2, index / p % p);
        s.SetProgress(other, 1, index / p / p % p);
        s.SetProgress(other, 2, index / p / p / p);
        s.SetTurn(turn == 0 ? best : other, throws, 0, MatchPhase.AwaitingThrow);
        return s;
    }

    static int IndexOf(in MatchState s, int best, int other)
    {
        if (s.Phase == MatchPhase.Finished) return s.PlaceOfSeat(best) == 1 ? -2 : -3;
        if (s.Phase != MatchPhase.AwaitingThrow) throw new InvalidOperationException("a step ended in " + s.Phase);
        int p = s.Board.MaxProgress + 1;
        int index = s.Progress(best, 1) + p * (s.Progress(best, 2) + p * (s.Progress(other, 1) + p * s.Progress(other, 2)));
        index = index * 2 + (s.CurrentSeat == best ? 0 : 1);
        return index * Throws + Math.Min(s.ThrowsThisTurn, Throws - 1);
    }
}
