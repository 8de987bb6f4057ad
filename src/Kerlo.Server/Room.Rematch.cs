using Kerlo.Protocol;

namespace Kerlo.Server;

// After the end: the same room plays again with the same seats, names and colours.
public sealed partial class Room
{
    /// <summary>When the last game ended (Unix ms), 0 while none has.</summary>
    public long EndedAt { get; set; }
    /// <summary>Per seat: its holder wants to play again.</summary>
    public bool[] RematchVotes { get; set; } = Array.Empty<bool>();

    /// <summary>The seats whose holders are asked: human seats of members still in the room.</summary>
    bool Asked(int seat)
    {
        var s = Seats[seat - 1];
        if (s.Kind != SeatKind.Human) return false;
        var holder = MemberById(s.MemberId);
        return holder is { Gone: false } && holder.Seat == seat;
    }

    /// <summary>The seat's holder wants to play again. The game starts when every asked seat wants it within the
    /// wait, or when the creator wants it after the wait: then the seats that did not answer are the computer's.</summary>
    public ErrorCode Rematch(Member m, out string why)
    {
        why = "";
        if (Phase != RoomPhase.Ended) { why = "a new game is asked for after the end"; return ErrorCode.WrongPhase; }
        if (m.Seat == 0 || !Asked(m.Seat)) { why = "you hold no seat of the last game"; return ErrorCode.NoSeat; }
        if (RematchVotes.Length != Seats.Length) RematchVotes = new bool[Seats.Length];
        RematchVotes[m.Seat - 1] = true;
        bool all = true;
        for (int p = 1; p <= Seats.Length; p++) all &= !Asked(p) || RematchVotes[p - 1];
        bool waited = now - EndedAt >= (long)(options.RematchSeconds * 1000);
        if (all || (waited && m.Id == CreatorId))
        {
            StartRematch();
            return ErrorCode.None;
        }
        var e = Raise(EventKind.RematchVotes, now);
        e.Rematch = (bool[])RematchVotes.Clone();
        e.Seats = SeatInfos();
        return ErrorCode.None;
    }

    void StartRematch()
    {
        for (int p = 1; p <= Seats.Length; p++)
        {
            var s = Seats[p - 1];
            s.Departed = false;
            if (s.Kind == SeatKind.Empty || (s.Kind == SeatKind.Human && Asked(p) && RematchVotes[p - 1])) continue;
            // Who did not answer, or left, is played by the computer; its member stays in the room without a seat.
            if (MemberById(s.MemberId) is { } holder && holder.Seat == p) holder.Seat = 0;
            s.Kind = SeatKind.Computer;
            s.MemberId = null;
            s.Name = SeatNames.Computer(p);
            s.Ready = true;
        }
        RematchVotes = new bool[Seats.Length];
        EndedAt = 0;
        BeginMatch(now, options);
    }

    void NoteEnded(long now)
    {
        EndedAt = now;
        RematchVotes = new bool[Seats.Length];
    }

    void FillSeatRematch(SeatInfo info)
    {
        if (Phase == RoomPhase.Ended && info.Seat <= RematchVotes.Length) info.Rematch = RematchVotes[info.Seat - 1];
    }
}
