using System.Numerics;

namespace Kerlo.Rules;

/// <summary>
/// A stronger computer player: for each figure it may move it looks ahead over the die, through its own extra
/// throw after a 6 and the turns of the seats that play next (each throwing every number with equal chance and
/// choosing as the simple computer player does), and values what may come of it by progress, safety from
/// capture, threats and a blocked start field. It sees only the board and takes the number it is given; it
/// draws nothing and knows no future throw.
/// </summary>
public static class StrongPlayer
{
    /// <summary>Seat turns after this one that are looked at number by number; later ones only by the risk they pose.</summary>
    /// <remarks>Measured (bench "rules-tune"): a whole round of four seats wins more than one seat ahead and stays
    /// well inside the time a decision may take; more seats win no more.</remarks>
    public const int DefaultLookAhead = 3;

    /// <summary>What the evaluation weighs, in fields of progress. Internal so the bench can tune it.</summary>
    internal readonly record struct Weights(
        double Enter, double Target, double Deep, double Danger, double Threat, double Block, double Leader,
        int OwnThrows, int LookAheadAfterSix)
    {
        /// <summary>The measured choice (bench "rules-tune").</summary>
        public static readonly Weights Tuned = new(
            Enter: 12, Target: 18, Deep: 1, Danger: 1, Threat: 1, Block: 0, Leader: 0,
            OwnThrows: 1, LookAheadAfterSix: 1);
    }

    /// <summary>The figure to move for the current seat with this number, or 0 when none may move.</summary>
    public static int Choose(in MatchState s, int number, int lookAhead = DefaultLookAhead) =>
        Choose(s, number, lookAhead, Weights.Tuned);

    internal static int Choose(in MatchState s, int number, int lookAhead, in Weights w)
    {
        var moves = Rules.LegalMoves(s, number);
        if (moves.IsEmpty) return 0;
        if (moves.Count == 1) return moves.First;
        var search = new Search(s.CurrentSeat, w);
        return search.Best(s, moves, lookAhead, w.OwnThrows, out _);
    }

    /// <summary>How good the position is for the seat: its standing against the other seats still racing.</summary>
    public static double Evaluate(in MatchState s, int me) => Evaluate(s, me, Weights.Tuned);

    internal static double Evaluate(in MatchState s, int me, in Weights w)
    {
        var b = s.Board;
        double mine = Standing(s, me, w), sum = 0, best = double.NegativeInfinity;
        int count = 0;
        // Seats already home are out of the race for the places still open.
        int others = s.OpenSeats & ((1 << b.Seats) - 1) & ~(1 << (me - 1));
        while (others != 0)
        {
            int q = BitOperations.TrailingZeroCount(others) + 1;
            others &= others - 1;
            double v = Standing(s, q, w);
            sum += v;
            if (v > best) best = v;
            count++;
        }
        if (count == 0) return mine;
        // Against the mean of the others, or (Leader 1) against the one furthest on.
        return mine - (1 - w.Leader) * sum / count - w.Leader * best;
    }

    // One decision's look-ahead: the seat that decides and the weights.
    readonly struct Search(int me, Weights w)
    {
        readonly int _me = me;
        readonly Weights _w = w;

        // The best of the moves for the current seat (me) from a position awaiting one; its value in `value`.
        public int Best(in MatchState s, MoveSet moves, int lookAhead, int ownThrows, out double value)
        {
            int best = 0;
            value = double.NegativeInfinity;
            foreach (int figure in moves)
            {
                var next = s;
                Rules.ApplyMove(ref next, figure);
                double v = Value(next, lookAhead, ownThrows);
                if (v > value)
                {
                    value = v;
                    best = figure;
                }
            }
            return best;
        }

        // The value for me of a position between steps: the die's six numbers for whoever throws next, while
        // look-ahead lasts (one a seat's turn, mine later on too). My extra throws in this turn count apart
        // (ownThrows) and look at fewer turns after them.
        double Value(in MatchState s, int lookAhead, int ownThrows)
        {
            if (s.Phase == MatchPhase.Finished) return Evaluate(s, _me, _w);
            bool mine = s.CurrentSeat == _me;
            if (mine && ownThrows > 0)
            {
                ownThrows--;
                lookAhead = Math.Min(lookAhead, _w.LookAheadAfterSix);
            }
            else
            {
                if (lookAhead == 0) return Evaluate(s, _me, _w);
                lookAhead--;
                ownThrows = 0;
            }
            double sum = 0;
            for (int d = 1; d <= BoardSpec.DieFaces; d++)
            {
                var next = s;
                if (!Rules.ApplyThrow(ref next, d).Ok) return Evaluate(s, _me, _w);
                if (next.Phase == MatchPhase.AwaitingMove)
                {
                    if (mine)
                    {
                        var moves = Rules.LegalMoves(next, d);
                        if (moves.Count > 1)
                        {
                            Best(next, moves, lookAhead, ownThrows, out double v);
                            sum += v;
                            continue;
                        }
                        Rules.ApplyMove(ref next, moves.First);
                    }
                    else Rules.ApplyMove(ref next, ComputerPlayer.Choose(next, d));
                }
                sum += Value(next, lookAhead, ownThrows);
            }
            return sum / BoardSpec.DieFaces;
        }
    }

    // Progress of every figure, entering and reaching the target house counting extra, less what it would cost
    // to be sent home times the chance of it before the seat's next turn, plus the chances to hit others.
    static double Standing(in MatchState s, int seat, in Weights w)
    {
        var b = s.Board;
        int f = b.TrackFields, t = b.FiguresPerSeat;
        if (s.IsFinished(seat)) return t * (w.Enter + f + w.Target + b.TargetFields * w.Deep) + 4 * (f + w.Enter);
        double total = 0;
        uint word = s.SeatWord(seat);
        bool home = false, onStart = false;
        for (int n = 0; n < t; n++, word >>= 8)
        {
            int progress = (int)(word & 0xFF);
            if (progress == 0)
            {
                home = true;
                continue;
            }
            if (progress > f)
            {
                total += w.Enter + f + w.Target + (progress - f) * w.Deep;
                continue;
            }
            if (progress == 1) onStart = true;
            double value = w.Enter + progress;
            int place = b.Place(seat, progress);
            total += value * (1 - w.Danger * HitChance(s, seat, place));
            total += w.Threat * Threat(s, seat, progress, place, w);
        }
        if (home && onStart) total -= w.Block;
        return total;
    }

    // Chance that some other seat lands on this track field in its next turn: for each seat the numbers that
    // bring one of its figures there (a 6 from home onto its free start field), and a 6 and then the rest.
    static double HitChance(in MatchState s, int seat, int place)
    {
        var b = s.Board;
        int f = b.TrackFields, t = b.FiguresPerSeat;
        double safe = 1;
        int others = s.OpenSeats & ((1 << b.Seats) - 1) & ~(1 << (seat - 1));
        while (others != 0)
        {
            int q = BitOperations.TrailingZeroCount(others) + 1;
            others &= others - 1;
            uint word = s.SeatWord(q);
            int numbers = 0, afterSix = 0;
            bool home = false, onStart = false;
            for (int m = 0; m < t; m++, word >>= 8)
            {
                int other = (int)(word & 0xFF);
                if (other == 0) { home = true; continue; }
                if (other > f) continue;
                if (other == 1) onStart = true;
                int d = place - b.Place(q, other);
                if (d < 0) d += f;
                if (d == 0 || other + d > f) continue;
                if (d <= 6) numbers |= 1 << (d - 1);
                else if (d <= 12) afterSix |= 1 << (d - 7);
            }
            if (home && !onStart && place == b.Start(q)) numbers |= 1 << 5;
            if (numbers == 0 && afterSix == 0) continue;
            double hit = BitOperations.PopCount((uint)numbers) / 6.0 + BitOperations.PopCount((uint)afterSix) / 36.0;
            safe *= 1 - Math.Min(1, hit);
        }
        return 1 - safe;
    }

    // The chances to hit figures of other seats standing 1 to 6 fields ahead, each worth what its seat would lose.
    static double Threat(in MatchState s, int seat, int progress, int place, in Weights w)
    {
        var b = s.Board;
        int f = b.TrackFields, t = b.FiguresPerSeat;
        double credit = 0;
        int others = s.OpenSeats & ((1 << b.Seats) - 1) & ~(1 << (seat - 1));
        while (others != 0)
        {
            int q = BitOperations.TrailingZeroCount(others) + 1;
            others &= others - 1;
            uint word = s.SeatWord(q);
            for (int m = 0; m < t; m++, word >>= 8)
            {
                int other = (int)(word & 0xFF);
                if (other == 0 || other > f) continue;
                int d = b.Place(q, other) - place;
                if (d < 0) d += f;
                if (d >= 1 && d <= 6 && progress + d <= f) credit += (w.Enter + other) / 36.0;
            }
        }
        return credit;
    }
}
