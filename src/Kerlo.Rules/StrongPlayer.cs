namespace Kerlo.Rules;

/// <summary>
/// A stronger computer player: for each figure it may move it looks ahead over the die, through the turns of
/// the seats that play next (each throwing every number with equal chance and choosing as the simple
/// computer player does), and values what may come of it by progress, safety from capture and threats.
/// It sees only the board and takes the number it is given; it draws nothing and knows no future throw.
/// </summary>
public static class StrongPlayer
{
    /// <summary>Seats after this one whose next throw is looked at number by number; later ones only by the risk they pose.</summary>
    /// <remarks>Measured (bench "rules-tune"): two seats ahead win no more games than one and take four times as long.</remarks>
    public const int DefaultLookAhead = 1;

    /// <summary>The figure to move for the current seat with this number, or 0 when none may move.</summary>
    public static int Choose(in MatchState s, int number, int lookAhead = DefaultLookAhead)
    {
        var moves = Rules.LegalMoves(s, number);
        if (moves.IsEmpty) return 0;
        if (moves.Count == 1) return moves.First;
        int me = s.CurrentSeat, best = 0;
        double bestValue = double.NegativeInfinity;
        foreach (int figure in moves)
        {
            var next = s;
            Rules.ApplyMove(ref next, figure);
            double v = Expect(next, me, lookAhead);
            if (v > bestValue)
            {
                bestValue = v;
                best = figure;
            }
        }
        return best;
    }

    // The value for `me` of a position, averaged over the next seat's six numbers while look-ahead lasts.
    static double Expect(in MatchState s, int me, int lookAhead)
    {
        if (s.Phase == MatchPhase.Finished || lookAhead == 0 || s.CurrentSeat == me) return Evaluate(s, me);
        double sum = 0;
        for (int d = 1; d <= BoardSpec.DieFaces; d++)
        {
            var next = s;
            var thrown = Rules.ApplyThrow(ref next, d);
            if (!thrown.Ok) return Evaluate(s, me);
            if (next.Phase == MatchPhase.AwaitingMove) Rules.ApplyMove(ref next, ComputerPlayer.Choose(next, d));
            // Another throw of the same seat is left to the risk the evaluation counts.
            if (next.Phase == MatchPhase.AwaitingThrow && next.CurrentSeat == s.CurrentSeat) sum += Evaluate(next, me);
            else sum += Expect(next, me, lookAhead - 1);
        }
        return sum / BoardSpec.DieFaces;
    }

    /// <summary>How good the position is for the seat: its standing against the mean of the others'.</summary>
    public static double Evaluate(in MatchState s, int me)
    {
        var b = s.Board;
        double mine = Standing(s, me), others = 0;
        int count = 0;
        // Seats already home are out of the race for the places still open.
        for (int q = 1; q <= b.Seats; q++)
        {
            if (q == me || !s.IsPlaying(q) || s.IsFinished(q)) continue;
            others += Standing(s, q);
            count++;
        }
        return count == 0 ? mine : mine - others / count;
    }

    // Progress of every figure, a figure in the target house counting extra, less what it would cost to be
    // sent home times the chance that a figure behind hits it before the seat's next turn.
    static double Standing(in MatchState s, int seat)
    {
        var b = s.Board;
        int f = b.TrackFields;
        if (s.IsFinished(seat)) return 4.0 * (f + 40) * b.FiguresPerSeat;
        double total = 0;
        for (int n = 1; n <= b.FiguresPerSeat; n++)
        {
            int progress = s.Progress(seat, n);
            if (progress == 0) continue;
            if (b.InTarget(progress))
            {
                total += f + 30 + progress - f;
                continue;
            }
            double value = 12 + progress;
            total += value - Danger(s, seat, b.PlaceOf(seat, progress)) * value;
            total += Threat(s, seat, progress);
        }
        return total;
    }

    // Chance that some figure of another seat lands on this track field in its next turn.
    static double Danger(in MatchState s, int seat, int place)
    {
        var b = s.Board;
        int f = b.TrackFields;
        double safe = 1;
        for (int q = 1; q <= b.Seats; q++)
        {
            if (q == seat || !s.IsPlaying(q) || s.IsFinished(q)) continue;
            bool ownOnStart = false;
            for (int m = 1; m <= b.FiguresPerSeat; m++)
                if (s.Progress(q, m) == 1) ownOnStart = true;
            for (int m = 1; m <= b.FiguresPerSeat; m++)
            {
                int other = s.Progress(q, m);
                if (other == 0)
                {
                    // A figure at home comes out onto its start field with a 6.
                    if (!ownOnStart && place == b.StartField(q)) safe *= 1 - 1.0 / 6;
                    continue;
                }
                if (!b.OnTrack(other)) continue;
                int d = (place - b.PlaceOf(q, other) + f) % f;
                if (d == 0 || other + d > f) continue;
                if (d <= 6) safe *= 1 - 1.0 / 6;
                else if (d <= 12) safe *= 1 - 1.0 / 36;
            }
        }
        return 1 - safe;
    }

    // A small credit for standing 1 to 6 fields behind a figure of another seat: a chance to hit it.
    static double Threat(in MatchState s, int seat, int progress)
    {
        var b = s.Board;
        int f = b.TrackFields, place = b.PlaceOf(seat, progress);
        double credit = 0;
        for (int q = 1; q <= b.Seats; q++)
        {
            if (q == seat || !s.IsPlaying(q)) continue;
            for (int m = 1; m <= b.FiguresPerSeat; m++)
            {
                int other = s.Progress(q, m);
                if (!b.OnTrack(other)) continue;
                int d = (b.PlaceOf(q, other) - place + f) % f;
                if (d >= 1 && d <= 6 && progress + d <= f) credit += (12 + other) / 36.0;
            }
        }
        return credit;
    }
}
