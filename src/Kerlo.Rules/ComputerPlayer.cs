namespace Kerlo.Rules;

/// <summary>
/// The computer's choice of figure: seven preferences tried in a fixed order, no look-ahead and no chance.
/// Each rule returns a figure number of the seat (1-based) that may move, or 0; the seat must be the
/// current one, as only its figures may move.
/// </summary>
public static class ComputerPlayer
{
    /// <summary>The figure the computer moves for the current seat with this number, or 0 when none may move.</summary>
    public static int Choose(in MatchState s, int number)
    {
        int seat = s.CurrentSeat;
        if (s.Board == null || !s.Board.IsSeat(seat)) return 0;
        int f = CanGoToTargetHouse(s, seat, number);
        if (f == 0) f = CanPutNewFigure(s, seat, number);
        if (f == 0) f = CanReturnOpponentFigure(s, seat, number);
        if (f == 0 && s.AnyHome(seat)) f = FigureOnStartPosition(s, seat, number);
        if (f == 0) f = CanSafelyFollowOpponent(s, seat, number);
        if (f == 0) f = MostAheadFigure(s, seat, number, canBeInTargetHouse: false);
        if (f == 0) f = MostAheadFigure(s, seat, number, canBeInTargetHouse: true);
        return f;
    }

    /// <summary>Rule 1: the first figure that reaches its target house with this throw.</summary>
    public static int CanGoToTargetHouse(in MatchState s, int seat, int number)
    {
        var b = s.Board;
        for (int n = 1; n <= b.FiguresPerSeat; n++)
        {
            int progress = s.Progress(seat, n);
            if (!b.InTarget(progress) && progress + number > b.TrackFields && Rules.IsLegal(s, seat, n, number)) return n;
        }
        return 0;
    }

    /// <summary>Rule 2: on a 6, the first figure at home, onto the start field.</summary>
    public static int CanPutNewFigure(in MatchState s, int seat, int number)
    {
        if (number != Rules.Six) return 0;
        for (int n = 1; n <= s.Board.FiguresPerSeat; n++)
            if (s.Progress(seat, n) == 0 && Rules.IsLegal(s, seat, n, number)) return n;
        return 0;
    }

    /// <summary>Rule 3: the first figure whose landing field holds a figure of another seat.</summary>
    public static int CanReturnOpponentFigure(in MatchState s, int seat, int number)
    {
        var b = s.Board;
        for (int n = 1; n <= b.FiguresPerSeat; n++)
        {
            if (!Rules.IsLegal(s, seat, n, number)) continue;
            if (Rules.OpponentOn(s, seat, b.LandingPlace(seat, s.Progress(seat, n), number), out _) != 0) return n;
        }
        return 0;
    }

    /// <summary>Rule 4 (only while a figure waits at home): the first figure on the start field, making room.</summary>
    public static int FigureOnStartPosition(in MatchState s, int seat, int number)
    {
        for (int n = 1; n <= s.Board.FiguresPerSeat; n++)
            if (s.Progress(seat, n) == 1 && Rules.IsLegal(s, seat, n, number)) return n;
        return 0;
    }

    /// <summary>Rule 5: the first figure on the track that lands 1 to 5 fields behind a figure of another seat.</summary>
    public static int CanSafelyFollowOpponent(in MatchState s, int seat, int number)
    {
        var b = s.Board;
        int f = b.TrackFields;
        for (int n = 1; n <= b.FiguresPerSeat; n++)
        {
            int progress = s.Progress(seat, n);
            if (!b.OnTrack(progress) || !Rules.IsLegal(s, seat, n, number)) continue;
            int a = b.LandingPlace(seat, progress, number);
            for (int q = 1; q <= b.Seats; q++)
            {
                if (q == seat || !s.IsPlaying(q)) continue;
                for (int m = 1; m <= b.FiguresPerSeat; m++)
                {
                    int other = s.Progress(q, m);
                    if (b.OnTrack(other) && Follows(a, b.PlaceOf(q, other), f)) return n;
                }
            }
        }
        return 0;
    }

    /// <summary>
    /// Landing field a follows a figure on field p: p is 1 to 5 fields ahead. Near field 0 the distance is not
    /// taken across the wrap: landing on the last five fields counts as following any figure on fields 0 to 5.
    /// </summary>
    public static bool Follows(int a, int p, int trackFields)
    {
        if (p < 6 && a > trackFields - 6) return true;
        return a < p && p - a <= 5;
    }

    /// <summary>Rules 6 and 7: the movable figure furthest on (of equal ones the first), leaving out or taking in those in the target house.</summary>
    public static int MostAheadFigure(in MatchState s, int seat, int number, bool canBeInTargetHouse)
    {
        var b = s.Board;
        int best = 0, bestProgress = -1;
        for (int n = 1; n <= b.FiguresPerSeat; n++)
        {
            int progress = s.Progress(seat, n);
            if ((!canBeInTargetHouse && b.InTarget(progress)) || !Rules.IsLegal(s, seat, n, number)) continue;
            if (progress > bestProgress)
            {
                best = n;
                bestProgress = progress;
            }
        }
        return best;
    }
}
