using Kerlo.Protocol;

namespace Kerlo.Server;

// Reactions: a seat's holder shows one of the fixed reactions to the room, at most one every two seconds.
public sealed partial class Room
{
    /// <summary>Per seat: when its last reaction was shown (Unix ms).</summary>
    public long[] ReactionAt { get; set; } = Array.Empty<long>();

    public ErrorCode React(Member m, int reaction, out string why)
    {
        why = "";
        if (!Reactions.IsValid(reaction)) { why = "a reaction is 1 to " + Reactions.Count; return ErrorCode.BadRequest; }
        if (m.Seat == 0) { why = "you hold no seat"; return ErrorCode.NoSeat; }
        if (ReactionAt.Length != Seats.Length) ReactionAt = new long[Seats.Length];
        long last = ReactionAt[m.Seat - 1];
        if (last != 0 && now - last < Reactions.IntervalMs) { why = "one reaction every " + Reactions.IntervalMs / 1000 + " seconds"; return ErrorCode.RateLimited; }
        ReactionAt[m.Seat - 1] = now;
        return ErrorCode.None;
    }
}
