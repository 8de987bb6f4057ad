/*
 * Adds the calls for the turn clock, quick match, rematch and reactions to the hub. Clock and
 * rematch calls go through Act, which finds the caller's room and member; React makes the same
 * lookup but uses a service call of its own. Quick match goes to the shared QuickMatch object,
 * keyed by the connection's id.
 */
using Kerlo.Protocol;

namespace Kerlo.Server;

// The hub's part for the turn clock, quick match, rematch and reactions.
public sealed partial class RoomsHub
{
    public Task<Reply> SetTurnTime(int seconds) => Act((Room r, Member m, out string why) => r.SetTurnTime(m, seconds, out why));

    public Task<Reply> Back() => Act((Room r, Member m, out string why) => r.Back(m, out why));

    public Task<Reply> Rematch() => Act((Room r, Member m, out string why) => r.Rematch(m, out why));

    public Task<Reply> React(int reaction)
    {
        var (code, member) = InRoom;
        if (code == null || member == null) return Task.FromResult(Reply.Refused(ErrorCode.NotInRoom, "you are not in a room"));
        return rooms.React(code, member, Context.ConnectionId, reaction);
    }

    /// <summary>
    /// Tells whether a token could still resume a seat, without resuming it: the room is only read
    /// and asked, and the connection enters nothing.
    /// </summary>
    public async Task<Reply> CheckSeat(string code, string token)
    {
        // A probe for a seat counts like a resume: codes that find nothing cost the address.
        if (!limits.MayJoin(Address)) return TooManyMisses();
        var c = RoomCodes.Normalize(code);
        if (c == null) return await Missed(RoomReply.Refused(ErrorCode.RoomNotFound, "a room code has " + RoomCodes.Length + " letters and digits"));
        if (!Tokens.IsWellFormed(token)) return RoomReply.Refused(ErrorCode.BadToken, "a token has 32 hexadecimal digits");
        var room = await rooms.Store.Find(c);
        if (room == null) return await Missed(RoomReply.Refused(ErrorCode.RoomNotFound, "there is no room " + c));
        var error = room.CanResume(token, out var why);
        // Only a wrong token counts as a miss; another refusal from CanResume is returned at once,
        // with no delay.
        if (error == ErrorCode.BadToken) return await Missed(RoomReply.Refused(error, why));
        return error == ErrorCode.None ? Reply.Done() : Reply.Refused(error, why);
    }

    /// <summary>
    /// A connection that is already in a room is turned away before it reaches the queue.
    /// </summary>
    public async Task<Reply> QuickMatch(Board board, string name)
    {
        if (AlreadyIn() is { } refused) return refused;
        return await quick.Join(Context.ConnectionId, board, name);
    }

    public Task<Reply> CancelQuickMatch() => quick.Cancel(Context.ConnectionId);

    void QuickSeated() => quick.Seated(Context.ConnectionId);
}
