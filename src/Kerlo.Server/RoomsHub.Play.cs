using Kerlo.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Kerlo.Server;

// The hub's part for the turn clock, quick match, rematch and reactions.
public sealed partial class RoomsHub
{
    public Task<Reply> SetTurnTime(int seconds) => Act((Room r, Member m, out string why) => r.SetTurnTime(m, seconds, out why));

    public Task<Reply> Back() => Act((Room r, Member m, out string why) => r.Back(m, out why));

    public async Task<Reply> CheckSeat(string code, string token)
    {
        var c = RoomCodes.Normalize(code);
        if (c == null) return Reply.Refused(ErrorCode.RoomNotFound, "a room code has six letters and digits");
        if (!Tokens.IsWellFormed(token)) return Reply.Refused(ErrorCode.BadToken, "a token has 32 hexadecimal digits");
        var room = await rooms.Store.Find(c);
        if (room == null) return Reply.Refused(ErrorCode.RoomNotFound, "there is no room " + c);
        var error = room.CanResume(token, out var why);
        return error == ErrorCode.None ? Reply.Done() : Reply.Refused(error, why);
    }

    QuickMatch? Quick => Context.GetHttpContext()?.RequestServices.GetService<QuickMatch>();

    public async Task<Reply> QuickMatch(Board board, string name)
    {
        if (AlreadyIn() is { } refused) return refused;
        var quick = Quick;
        if (quick == null) return Reply.Refused(ErrorCode.Busy, "quick match is not offered here");
        return await quick.Join(Context.ConnectionId, board, name);
    }

    public async Task<Reply> CancelQuickMatch()
    {
        var quick = Quick;
        return quick == null ? Reply.Refused(ErrorCode.NotWaiting, "not waiting") : await quick.Cancel(Context.ConnectionId);
    }

    async Task QuickLeft()
    {
        if (Quick is { } quick) await quick.Left(Context.ConnectionId);
    }

    void QuickSeated() => Quick?.Seated(Context.ConnectionId);
}
