using System.Numerics;

namespace Kerlo.Rules;

/// <summary>
/// A stronger computer player: for each figure it may move it looks ahead over the die through the turns that
/// follow (the other seats throwing every number with equal chance and choosing as the simple computer player
/// does; its own extra throw after a 6 and, heads-up, its next turn, choosing its best), and values what may
/// come of it by progress, the target house, safety from capture and threats. It sees only the board and takes the number it is given; it
/// draws nothing and knows no future throw.
/// </summary>
public static class StrongPlayer
{
    /// <summary>Turns after this move that are looked at number by number (its own extra throws and later turns
    /// among them); later ones only by the risk they pose.</summary>
    /// <remarks>Measured (bench "rules-tune", 2,000 games a case on the normal board): three turns (a round of four
    /// seats; heads-up the other seat, this one, the other again) win 66 % heads-up and 41 % of four-seat games,
    /// against 63 % and 38 % with one turn and 57 % and 34 % with none, in about 0.3 ms a decision; four turns win
    /// no more heads-up and take eight times as long.</remarks>
    public const int DefaultLookAhead = 3;

    /// <summary>
    /// What the evaluation weighs, in fields of progress: a figure out of home (Enter), in the target house
    /// (Target, and Deep a field within it), the share of a figure's value lost to the chance of being hit
    /// (Danger), chances to hit (Threat), the own start field blocked while figures wait (Block), the leading
    /// opponent against the mean of them (Leader); and the seat's own extra throws looked at on top of the
    /// look-ahead, with how many turns after them. Internal so the bench can tune it.
    /// </summary>
    internal readonly record struct Weights(
        double Enter, double Target, double Deep, double Danger, double Threat, double Block, double Leader,
        int OwnThrows, int LookAheadAfterSix)
    {
        /// <summary>
        /// The measured choice (bench "rules-tune", 6,000 games a case on the normal boards): Target 9 and Danger
        /// 0.5 beat 18 and 1 by two to three points heads-up and one in four-seat games. Looking at the own
        /// extra throw after a 6 on top of the look-ahead, not as one of its turns, wins no more (with a whole
        /// round after it: the same within 0.3 points, at four times the time), nor does Block or Leader.
        /// </summary>
        public static readonly Weights Tuned = new(
            Enter: 12, Target: 9, Deep: 1, Danger: 0.5, Threat: 1, Block: 0, Leader: 0,
            OwnThrows: 0, LookAheadAfterSix: 1);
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
        double mine = Standing(s, me, w), sum = 0, best = double.NegativeInfinity;
        int count = 0;
        // Seats already home are out of the race for the places still open.
        for (int others = s.OtherOpenSeats(me); others != 0;)
        {
            int q = MatchState.TakeSeat(ref others);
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
        // look-ahead lasts (one a turn or extra throw, mine too). Up to ownThrows of my extra throws in this
        // turn are looked at on top of it, and look at fewer turns after them.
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
            for (int d = 1; d <= BoardFacts.DieFaces; d++)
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
            return sum / BoardFacts.DieFaces;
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
        for (int others = s.OtherOpenSeats(seat); others != 0;)
        {
            int q = MatchState.TakeSeat(ref others);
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
        for (int others = s.OtherOpenSeats(seat); others != 0;)
        {
            int q = MatchState.TakeSeat(ref others);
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
