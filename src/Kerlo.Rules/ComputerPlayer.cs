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
        var legal = Rules.LegalMoves(s, number);
        if (legal.IsEmpty) return 0;
        // One choice: nothing to weigh.
        if (legal.Count == 1) return legal.First;
        int f = GoToTargetHouse(s, seat, number, legal);
        if (f != 0) return f;
        f = PutNewFigure(s, seat, number, legal);
        if (f != 0) return f;
        ulong opponents = OpponentFields(s, seat);
        f = ReturnOpponentFigure(s, seat, number, legal, opponents);
        if (f == 0 && s.AnyHomeAt(seat)) f = OnStartPosition(s, seat, legal);
        if (f == 0) f = SafelyFollowOpponent(s, seat, number, legal, opponents);
        if (f == 0) f = MostAhead(s, seat, legal, canBeInTargetHouse: false);
        if (f == 0) f = MostAhead(s, seat, legal, canBeInTargetHouse: true);
        return f;
    }

    static MoveSet Legal(in MatchState s, int seat, int number) =>
        seat == s.CurrentSeat ? Rules.LegalMoves(s, number) : default;

    // The track fields held by figures of the other playing seats, one bit a field (no track has more than 64).
    static ulong OpponentFields(in MatchState s, int seat)
    {
        var b = s.Board;
        int f = b.TrackFields;
        ulong all = (1UL << f) - 1, fields = 0;
        for (int others = s.OtherPlayingSeats(seat); others != 0;)
        {
            int q = MatchState.TakeSeat(ref others);
            // Bit p - 1 for each figure at progress p on the track (home and the target house fall outside),
            // then turned round the track so that progress 1 lands on the seat's start field.
            uint w = s.SeatWord(q);
            ulong at = (1UL << (int)(w & 0xFF)) | (1UL << (int)((w >> 8) & 0xFF)) | (1UL << (int)((w >> 16) & 0xFF)) | (1UL << (int)(w >> 24));
            at = (at >> 1) & all;
            int start = b.Start(q);
            fields |= ((at << start) | (at >> (f - start))) & all;
        }
        return fields;
    }

    /// <summary>Rule 1: the first figure that reaches its target house with this throw.</summary>
    public static int CanGoToTargetHouse(in MatchState s, int seat, int number) => GoToTargetHouse(s, seat, number, Legal(s, seat, number));

    static int GoToTargetHouse(in MatchState s, int seat, int number, MoveSet legal)
    {
        var b = s.Board;
        foreach (int n in legal)
        {
            int progress = s.At(seat, n);
            if (!b.InTarget(progress) && progress + number > b.TrackFields) return n;
        }
        return 0;
    }

    /// <summary>Rule 2: on a 6, the first figure at home, onto the start field.</summary>
    public static int CanPutNewFigure(in MatchState s, int seat, int number) => PutNewFigure(s, seat, number, Legal(s, seat, number));

    static int PutNewFigure(in MatchState s, int seat, int number, MoveSet legal)
    {
        if (number != Rules.Six) return 0;
        foreach (int n in legal)
            if (s.At(seat, n) == 0) return n;
        return 0;
    }

    /// <summary>Rule 3: the first figure whose landing field holds a figure of another seat.</summary>
    public static int CanReturnOpponentFigure(in MatchState s, int seat, int number) =>
        ReturnOpponentFigure(s, seat, number, Legal(s, seat, number), OpponentFields(s, seat));

    static int ReturnOpponentFigure(in MatchState s, int seat, int number, MoveSet legal, ulong opponents)
    {
        var b = s.Board;
        foreach (int n in legal)
        {
            int landing = b.Landing(seat, s.At(seat, n), number);
            if (landing < b.TrackFields && (opponents & (1UL << landing)) != 0) return n;
        }
        return 0;
    }

    /// <summary>Rule 4 (only while a figure waits at home): the first figure on the start field, making room.</summary>
    public static int FigureOnStartPosition(in MatchState s, int seat, int number) => OnStartPosition(s, seat, Legal(s, seat, number));

    static int OnStartPosition(in MatchState s, int seat, MoveSet legal)
    {
        foreach (int n in legal)
            if (s.At(seat, n) == 1) return n;
        return 0;
    }

    /// <summary>Rule 5: the first figure on the track that lands 1 to 5 fields behind a figure of another seat.</summary>
    public static int CanSafelyFollowOpponent(in MatchState s, int seat, int number) =>
        SafelyFollowOpponent(s, seat, number, Legal(s, seat, number), OpponentFields(s, seat));

    static int SafelyFollowOpponent(in MatchState s, int seat, int number, MoveSet legal, ulong opponents)
    {
        var b = s.Board;
        int f = b.TrackFields;
        foreach (int n in legal)
        {
            int progress = s.At(seat, n);
            if (!b.OnTrack(progress)) continue;
            int a = b.Landing(seat, progress, number);
            if (a < f && FollowsAny(a, opponents, f)) return n;
        }
        return 0;
    }

    /// <summary><see cref="Follows"/> for a set of fields, one bit a field: some field p of the set is followed from a.</summary>
    public static bool FollowsAny(int a, ulong fields, int trackFields)
    {
        // Fields 0 to 5 from the last five fields of the track, across the wrap.
        if (a > trackFields - 6 && (fields & 0x3FUL) != 0) return true;
        // Otherwise 1 to 5 fields ahead, without the wrap.
        return a + 1 < 64 && ((fields >> (a + 1)) & 0x1FUL) != 0;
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
    public static int MostAheadFigure(in MatchState s, int seat, int number, bool canBeInTargetHouse) =>
        MostAhead(s, seat, Legal(s, seat, number), canBeInTargetHouse);

    static int MostAhead(in MatchState s, int seat, MoveSet legal, bool canBeInTargetHouse)
    {
        var b = s.Board;
        int best = 0, bestProgress = -1;
        foreach (int n in legal)
        {
            int progress = s.At(seat, n);
            if (!canBeInTargetHouse && b.InTarget(progress)) continue;
            if (progress > bestProgress)
            {
                best = n;
                bestProgress = progress;
            }
        }
        return best;
    }
}
