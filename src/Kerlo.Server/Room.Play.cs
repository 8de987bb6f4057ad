using Kerlo.Protocol;

namespace Kerlo.Server;

// The room's turn clock: who plays a seat whose holder does not act, and the creator's choice of time.
public sealed partial class Room
{
    /// <summary>The creator's turn time in seconds (0 off); -1 when the creator chose none and the server's holds.</summary>
    public int TurnSeconds { get; set; } = -1;
    /// <summary>During play (and after it, for its last state): the turn clock.</summary>
    public TurnClock? Clock { get; set; }

    /// <summary>The turn time the room has now: fixed at the start of its game, else the creator's or the server's.</summary>
    public int TurnSecondsNow(RoomOptions options)
    {
        if (Phase != RoomPhase.Setup && Clock != null) return (int)(Clock.TurnMs / 1000);
        if (TurnSeconds >= 0) return TurnSeconds;
        return (int)Math.Clamp(options.TurnSeconds, 0, TurnTimes.Max);
    }

    long TurnMsAtStart(RoomOptions options) =>
        TurnSeconds >= 0 ? TurnSeconds * 1000L : (long)(Math.Clamp(options.TurnSeconds, 0, TurnTimes.Max) * 1000);

    public ErrorCode SetTurnTime(Member m, int seconds, out string why)
    {
        why = "";
        if (m.Id != CreatorId) { why = "only the room's creator sets the turn time"; return ErrorCode.NotCreator; }
        if (Phase != RoomPhase.Setup) { why = "the turn time is set before the game"; return ErrorCode.WrongPhase; }
        if (!TurnTimes.IsValid(seconds)) { why = "a turn time is 0 (off) to " + TurnTimes.Max + " seconds"; return ErrorCode.BadRequest; }
        if (TurnSeconds == seconds) return ErrorCode.None;
        TurnSeconds = seconds;
        SeatsChanged();
        return ErrorCode.None;
    }

    /// <summary>The holder of an away seat is back: the seat is theirs again from its next turn.</summary>
    public ErrorCode Back(Member m, out string why)
    {
        why = "";
        if (Phase != RoomPhase.Playing) { why = "the game is not being played"; return ErrorCode.WrongPhase; }
        if (m.Seat == 0) { why = "you hold no seat"; return ErrorCode.NoSeat; }
        if (Clock == null || !Clock.Returned(m.Seat, LiveMatch().Current)) return ErrorCode.None;
        ClockEvent(now);
        return ErrorCode.None;
    }

    /// <summary>The computer plays the seat now: a computer seat, or a human's the server has taken over.</summary>
    bool PlayedByComputer(int seat) => IsComputer(seat) || (Clock?.ServerPlays(seat) ?? false);

    bool ServerPlaysHuman(int seat) =>
        seat >= 1 && seat <= Seats.Length && Seats[seat - 1].Kind == SeatKind.Human && (Clock?.ServerPlays(seat) ?? false);

    void StartClock(RoomOptions options) => Clock = TurnClock.New(Seats.Length, TurnMsAtStart(options));

    /// <summary>After a play: the clock runs for the seat that is to act now, unless the computer plays it.</summary>
    void ClockAfterPlay(RoomEvent e, ServerMatch match, long now, bool fresh)
    {
        var clock = Clock;
        if (clock == null) return;
        if (match.Over)
        {
            clock.Stop();
            clock.AutoSeat = 0;
            return;
        }
        int current = match.Current;
        clock.TurnIs(current);
        if (clock.TurnMs <= 0 || PlayedByComputer(current) || Seats[current - 1].Kind != SeatKind.Human) clock.Stop();
        else if (fresh || clock.Seat != current) clock.Begin(current, MemberById(Seats[current - 1].MemberId)?.Connected ?? false, now);
        clock.Fill(e, now);
    }

    /// <summary>The current seat's time ran out: the server throws or moves for it as the computer would.</summary>
    bool ClockTick(long now, RoomOptions options)
    {
        var clock = Clock;
        if (Phase != RoomPhase.Playing || clock == null || !clock.Expired(now)) return false;
        var match = LiveMatch();
        int seat = clock.Seat;
        if (seat != match.Current)
        {
            clock.Stop();
            return false;
        }
        clock.TimedOut(seat);
        if (match.AwaitingThrow) DoThrow(now, options);
        else if (match.AwaitingMove) DoMove(match.ComputerChoice(false), now, options);
        return true;
    }

    void ClockDropped(Member m, long now)
    {
        if (Phase == RoomPhase.Playing && m.Seat != 0 && Clock != null && Clock.Pause(m.Seat, now)) ClockEvent(now);
    }

    void ClockBack(Member m, long now)
    {
        if (Phase == RoomPhase.Playing && m.Seat != 0 && Clock != null && Clock.Resume(m.Seat, now)) ClockEvent(now);
    }

    void ClockEvent(long now)
    {
        var match = LiveMatch();
        var e = Raise(EventKind.Clock, now);
        e.Current = match.Over ? 0 : match.Current;
        e.MustMove = match.AwaitingMove;
        Clock!.Fill(e, now);
    }

    void FillSeatClock(SeatInfo info)
    {
        if (Clock == null) return;
        info.Away = Clock.IsAway(info.Seat);
        info.Timeouts = Clock.TimeoutsOf(info.Seat);
    }

    void FillSnapshotClock(RoomSnapshot snap, long now)
    {
        snap.TurnSeconds = TurnSecondsNow(options);
        snap.ServerTime = now;
        if (Match != null && Phase == RoomPhase.Playing)
        {
            snap.MatchPlaying = Match.Playing;
            snap.MatchComputer = Match.Computer;
            snap.MatchActions = Match.Actions.ToArray();
        }
        if (Clock == null || Phase != RoomPhase.Playing) return;
        snap.DeadlineMs = Clock.LeftAt(now);
        snap.ClockPaused = Clock.Paused;
    }

    /// <summary>Whether the token's seat can be taken up again: the member is not gone and the game not over.</summary>
    public ErrorCode CanResume(string token, out string why)
    {
        why = "";
        var m = MemberByToken(token);
        if (m == null || m.Gone) { why = "the seat has been given up"; return ErrorCode.BadToken; }
        if (Phase == RoomPhase.Ended) { why = "the game in room " + Code + " is over"; return ErrorCode.WrongPhase; }
        return ErrorCode.None;
    }
}
