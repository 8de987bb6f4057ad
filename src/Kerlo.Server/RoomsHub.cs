using Kerlo.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Kerlo.Server;

/// <summary>
/// The one hub. A connection is in at most one room; what it may do there is decided by the room
/// (<see cref="Room"/>), which checks every request. Requests are limited per connection by
/// <see cref="HubGuard"/>.
/// </summary>
public sealed partial class RoomsHub(RoomService rooms, ServerMetrics metrics) : Hub
{
    const string CodeItem = "code", MemberItem = "member", CreatedItem = "created";

    string? Code => Context.Items.TryGetValue(CodeItem, out var v) ? v as string : null;
    string? MemberId => Context.Items.TryGetValue(MemberItem, out var v) ? v as string : null;

    public override Task OnConnectedAsync()
    {
        metrics.connections.Add(1);
        return base.OnConnectedAsync();
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        metrics.connections.Add(-1);
        if (Code is { } code && MemberId is { } member) await rooms.Disconnected(code, member, Context.ConnectionId);
        await base.OnDisconnectedAsync(exception);
    }

    async Task<RoomReply> Enter(string code, (RoomReply reply, string? member) result)
    {
        if (result.reply.Ok && result.member != null)
        {
            Context.Items[CodeItem] = code;
            Context.Items[MemberItem] = result.member;
            await Groups.AddToGroupAsync(Context.ConnectionId, code);
        }
        return result.reply;
    }

    RoomReply? AlreadyIn() => Code != null
        ? RoomReply.Refused(ErrorCode.AlreadyInRoom, "leave room " + Code + " first")
        : null;

    public async Task<RoomReply> CreateRoom(Board board, int seats)
    {
        if (AlreadyIn() is { } refused) return refused;
        int created = Context.Items.TryGetValue(CreatedItem, out var v) && v is int n ? n : 0;
        if (created >= rooms.Options.RoomsPerConnection)
            return RoomReply.Refused(ErrorCode.TooManyRooms, "a connection creates at most " + rooms.Options.RoomsPerConnection + " rooms");
        var result = await rooms.Create(Context.ConnectionId, board, seats);
        if (result.reply.Ok) Context.Items[CreatedItem] = created + 1;
        return await Enter(result.reply.Room?.Code ?? "", result);
    }

    public async Task<RoomReply> JoinRoom(string code)
    {
        if (AlreadyIn() is { } refused) return refused;
        var c = RoomCodes.Normalize(code);
        if (c == null) return RoomReply.Refused(ErrorCode.RoomNotFound, "a room code has six letters and digits");
        return await Enter(c, await rooms.Join(Context.ConnectionId, c));
    }

    public async Task<RoomReply> Resume(string code, string token, long lastSeq)
    {
        if (AlreadyIn() is { } refused) return refused;
        var c = RoomCodes.Normalize(code);
        if (c == null) return RoomReply.Refused(ErrorCode.RoomNotFound, "a room code has six letters and digits");
        if (!Tokens.IsWellFormed(token)) return RoomReply.Refused(ErrorCode.BadToken, "a token has 32 hexadecimal digits");
        return await Enter(c, await rooms.Resume(Context.ConnectionId, c, token, lastSeq));
    }

    public async Task<RoomReply> Catchup(long afterSeq)
    {
        if (Code is not { } code || MemberId is not { } member) return RoomReply.Refused(ErrorCode.NotInRoom, "you are not in a room");
        return await rooms.Catchup(code, member, afterSeq);
    }

    Task<Reply> Act(RoomService.MemberOperation operation)
    {
        if (Code is not { } code || MemberId is not { } member)
            return Task.FromResult(Reply.Refused(ErrorCode.NotInRoom, "you are not in a room"));
        return rooms.Act(code, member, Context.ConnectionId, operation);
    }

    public Task<Reply> ClaimSeat(int seat, string name, int color) =>
        Act((Room r, Member m, out string why) => r.ClaimSeat(m, seat, name, color, out why));

    public Task<Reply> ReleaseSeat() => Act((Room r, Member m, out string why) => r.ReleaseSeat(m, out why));

    public Task<Reply> SetProfile(string name, int color) =>
        Act((Room r, Member m, out string why) => r.SetProfile(m, name, color, out why));

    public Task<Reply> SetReady(bool ready) => Act((Room r, Member m, out string why) => r.SetReady(m, ready, out why));

    public Task<Reply> FillComputer(int seat) => Act((Room r, Member m, out string why) => r.FillComputer(m, seat, out why));

    public Task<Reply> ClearSeat(int seat) => Act((Room r, Member m, out string why) => r.ClearSeat(m, seat, out why));

    public Task<Reply> StartGame() => Act((Room r, Member m, out string why) => r.Start(m, r.now, r.options, out why));

    public Task<Reply> Throw() => Act((Room r, Member m, out string why) => r.HumanThrow(m, r.now, r.options, out why));

    public Task<Reply> Move(int figure) => Act((Room r, Member m, out string why) => r.HumanMove(m, figure, r.now, r.options, out why));

    public async Task<Reply> Leave()
    {
        if (Code is not { } code || MemberId is not { } member) return Reply.Refused(ErrorCode.NotInRoom, "you are not in a room");
        var reply = await rooms.Leave(code, member, Context.ConnectionId);
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, code);
        Context.Items.Remove(CodeItem);
        Context.Items.Remove(MemberItem);
        return reply;
    }
}

/// <summary>
/// Guards every hub call: at most so many requests a second per connection (more are refused, and a
/// connection that keeps flooding is closed), and a fault in a request is answered, never thrown at the room.
/// </summary>
public sealed class HubGuard(RoomOptions options, ServerMetrics metrics, ILogger<HubGuard> log) : IHubFilter
{
    const string WindowItem = "rate";
    /// <summary>Refused requests within one window after which the connection is closed.</summary>
    const int CloseAfterRefused = 200;

    sealed class Window
    {
        public long start;
        public int count;
        public int refused;
    }

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        metrics.messages.Add(1);
        var items = invocationContext.Context.Items;
        if (!items.TryGetValue(WindowItem, out var o) || o is not Window w)
        {
            w = new Window { start = Environment.TickCount64 };
            items[WindowItem] = w;
        }
        long now = Environment.TickCount64;
        if (now - w.start >= 1000)
        {
            w.start = now;
            w.count = 0;
            w.refused = 0;
        }
        if (++w.count > options.MessagesPerSecond)
        {
            metrics.refused.Add(1, new KeyValuePair<string, object?>("reason", nameof(ErrorCode.RateLimited)));
            if (++w.refused >= CloseAfterRefused) invocationContext.Context.Abort();
            return RoomReply.Refused(ErrorCode.RateLimited, "at most " + options.MessagesPerSecond + " requests a second");
        }
        try
        {
            var result = await next(invocationContext);
            if (result is Reply { Ok: false } r)
                metrics.refused.Add(1, new KeyValuePair<string, object?>("reason", r.Error.ToString()));
            return result;
        }
        catch (Exception e) when (e is not HubException and not OperationCanceledException)
        {
            log.RequestFailed(e, invocationContext.HubMethodName);
            metrics.refused.Add(1, new KeyValuePair<string, object?>("reason", nameof(ErrorCode.Busy)));
            return RoomReply.Refused(ErrorCode.Busy, "the server could not do that now; try again");
        }
    }
}
