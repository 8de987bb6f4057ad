/*
 * Takes the clients' requests and passes them to the room service, with the caller's room and
 * member looked up by connection id on every call, because a hub object lives for one call only.
 * Creating, joining and resuming first check that the connection is in no room and within its
 * address's limits, then record the connection locally and in the SignalR group named by the
 * room's code. Requests inside a room mostly pass through Act. RoomsHubActivator builds the hubs,
 * and HubGuard wraps each call with the rate limit and turns exceptions into replies.
 */
using Kerlo.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Kerlo.Server;

/// <summary>
/// The one hub. A connection is in at most one room; what it may do there is decided by the room
/// (<see cref="Room"/>), which checks every request. Requests are limited per connection by
/// <see cref="HubGuard"/>.
/// </summary>
public sealed partial class RoomsHub(RoomService rooms, ServerMetrics metrics, AddressLimits limits, QuickMatch quick) : Hub
{
    (string? code, string? member) InRoom => rooms.Local.RoomOf(Context.ConnectionId);
    string? Code => InRoom.code;
    LocalConnections.Entry? Entry => rooms.Local.Find(Context.ConnectionId);
    string? Address => Entry?.Address;

    /// <summary>
    /// Records the connection with its address, which the join and create limits later read back
    /// through Entry. The count raised here is lowered in OnDisconnectedAsync.
    /// </summary>
    public override Task OnConnectedAsync()
    {
        metrics.connections.Add(1);
        rooms.Local.Connected(Context, AddressLimits.AddressOf(Context.GetHttpContext()));
        return base.OnConnectedAsync();
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        metrics.connections.Add(-1);
        // Read before Gone, so that the room can still be told who dropped once the local record
        // is given up.
        var (code, member) = InRoom;
        rooms.Local.Gone(Context.ConnectionId);
        if (code != null && member != null) await rooms.Disconnected(code, member, Context.ConnectionId);
        await base.OnDisconnectedAsync(exception);
    }

    /// <summary>
    /// Completes a create or resume: only a successful result with a member enters the room and
    /// ends the connection's quick match wait. The reply is handed back unchanged either way.
    /// </summary>
    async Task<RoomReply> Enter(string code, (RoomReply reply, string? member) result)
    {
        if (result.reply.Ok && result.member != null)
        {
            await EnterRoom(code, result.member);
            QuickSeated();
        }
        return result.reply;
    }

    async Task EnterRoom(string code, string member)
    {
        rooms.Local.Enter(Context.ConnectionId, code, member);
        await Groups.AddToGroupAsync(Context.ConnectionId, code);
    }

    /// <summary>
    /// Gives the refusal for a connection that is still in a room, or null when it is free, so
    /// callers test it with a pattern and return it directly.
    /// </summary>
    RoomReply? AlreadyIn() => Code is { } code
        ? RoomReply.Refused(ErrorCode.AlreadyInRoom, "leave room " + code + " first")
        : null;

    public async Task<RoomReply> CreateRoom(Board board, int seats)
    {
        if (AlreadyIn() is { } refused) return refused;
        var entry = Entry;
        // A connection without a local entry counts as having created none.
        int created = entry?.Created ?? 0;
        if (created >= rooms.Options.RoomsPerConnection)
            return RoomReply.Refused(ErrorCode.TooManyRooms, "a connection creates at most " + rooms.Options.RoomsPerConnection + " rooms");
        // Asked only after the connection's own limit has passed, so a connection that has used up
        // its rooms never gets as far as the address's limit.
        if (!limits.MayCreate(Address))
            return RoomReply.Refused(ErrorCode.RateLimited, "at most " + rooms.Options.RoomsPerAddressPerMinute + " new rooms a minute from one address");
        var result = await rooms.Create(Context.ConnectionId, board, seats);
        // Only rooms really created count: with a limit of 3 and 2 created, a success makes it 3
        // and the next request is refused, while a failed one leaves it at 2.
        if (result.reply.Ok && entry != null) entry.Created = created + 1;
        return await Enter(result.reply.Room?.Code ?? "", result);
    }

    public async Task<RoomReply> JoinRoom(string code)
    {
        if (AlreadyIn() is { } refused) return refused;
        if (!limits.MayJoin(Address)) return TooManyMisses();
        var c = RoomCodes.Normalize(code);
        if (c == null) return await Missed(RoomReply.Refused(ErrorCode.RoomNotFound, "a room code has " + RoomCodes.Length + " letters and digits"));
        // Entering is handed over as a callback, so the service picks the moment at which this
        // connection joins the group, instead of the hub doing it after the reply as in Enter.
        var joined = await rooms.Join(Context.ConnectionId, c, member => EnterRoom(c, member));
        var reply = joined.reply;
        return reply.Error == ErrorCode.RoomNotFound ? await Missed(reply) : reply;
    }

    /// <summary>A code that found no room: guessing codes gets slower with every miss, and stops for a while.</summary>
    async Task<RoomReply> Missed(RoomReply reply)
    {
        // The delay is awaited inside the call, so the client's answer itself comes late. Once the
        // limiter reports the allowance as used up, the rate limit reply replaces the original
        // one.
        var wait = limits.Missed(Address, out bool over);
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
        return over ? TooManyMisses() : reply;
    }

    static RoomReply TooManyMisses() => RoomReply.Refused(ErrorCode.RateLimited, "too many codes that find no room; wait a minute");

    /// <summary>
    /// Takes a seat back with its token. Malformed codes, unknown rooms and wrong tokens count as
    /// misses against the address; a token of the wrong form is refused earlier, without a miss and
    /// without asking the service.
    /// </summary>
    public async Task<RoomReply> Resume(string code, string token, long lastSeq)
    {
        if (AlreadyIn() is { } refused) return refused;
        if (!limits.MayJoin(Address)) return TooManyMisses();
        var c = RoomCodes.Normalize(code);
        if (c == null) return await Missed(RoomReply.Refused(ErrorCode.RoomNotFound, "a room code has " + RoomCodes.Length + " letters and digits"));
        if (!Tokens.IsWellFormed(token)) return RoomReply.Refused(ErrorCode.BadToken, "a token has 32 hexadecimal digits");
        var reply = await Enter(c, await rooms.Resume(Context.ConnectionId, c, token, lastSeq));
        return reply.Error is ErrorCode.RoomNotFound or ErrorCode.BadToken ? await Missed(reply) : reply;
    }

    public async Task<RoomReply> Catchup(long afterSeq)
    {
        var (code, member) = InRoom;
        if (code == null || member == null) return RoomReply.Refused(ErrorCode.NotInRoom, "you are not in a room");
        var reply = await rooms.Catchup(code, member, Context.ConnectionId, afterSeq);
        // The service no longer knows this member, so the local record is dropped too; otherwise
        // AlreadyIn would keep refusing the connection another room.
        if (reply.Error == ErrorCode.NotInRoom) rooms.Local.Leave(Context.ConnectionId, code);
        return reply;
    }

    /// <summary>
    /// The common path for what a member does in a room: finds the caller's room and member,
    /// refuses when there is none, and lets the service run the operation. The operation reports
    /// its refusal text through the out parameter.
    /// </summary>
    Task<Reply> Act(RoomService.MemberOperation operation)
    {
        var (code, member) = InRoom;
        if (code == null || member == null)
            return Task.FromResult(Reply.Refused(ErrorCode.NotInRoom, "you are not in a room"));
        return rooms.Act(code, member, Context.ConnectionId, operation);
    }

    /// <summary>
    /// Goes past Act because it has its own service call: self is the caller, member the number of
    /// the one to remove.
    /// </summary>
    public Task<Reply> RemoveMember(int member)
    {
        var (code, self) = InRoom;
        if (code == null || self == null) return Task.FromResult(Reply.Refused(ErrorCode.NotInRoom, "you are not in a room"));
        return rooms.RemoveMember(code, self, Context.ConnectionId, member);
    }

    public Task<Reply> ClaimSeat(int seat, string name, int color) =>
        Act((Room r, Member m, out string why) => r.ClaimSeat(m, seat, name, color, out why));

    public Task<Reply> ReleaseSeat() => Act((Room r, Member m, out string why) => r.ReleaseSeat(m, out why));

    public Task<Reply> SetProfile(string name, int color) =>
        Act((Room r, Member m, out string why) => r.SetProfile(m, name, color, out why));

    public Task<Reply> SetReady(bool ready) => Act((Room r, Member m, out string why) => r.SetReady(m, ready, out why));

    public Task<Reply> FillComputer(int seat) => Act((Room r, Member m, out string why) => r.FillComputer(m, seat, out why));

    public Task<Reply> ClearSeat(int seat) => Act((Room r, Member m, out string why) => r.ClearSeat(m, seat, out why));

    /// <summary>
    /// The time and the options are taken from the room passed in, not from the hub.
    /// </summary>
    public Task<Reply> StartGame() => Act((Room r, Member m, out string why) => r.Start(m, r.now, r.options, out why));

    public Task<Reply> Throw() => Act((Room r, Member m, out string why) => r.HumanThrow(m, r.now, r.options, out why));

    public Task<Reply> Move(int figure) => Act((Room r, Member m, out string why) => r.HumanMove(m, figure, r.now, r.options, out why));

    public async Task<Reply> Leave()
    {
        var (code, member) = InRoom;
        if (code == null || member == null) return Reply.Refused(ErrorCode.NotInRoom, "you are not in a room");
        // The service is told first, while the code and member are at hand; then the connection
        // leaves the group and the local record, whatever the reply says.
        var reply = await rooms.Leave(code, member, Context.ConnectionId);
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, code);
        rooms.Local.Leave(Context.ConnectionId);
        return reply;
    }
}

/// <summary>Makes the hub of each call from the server's singletons. The framework's own activator is looked up
/// anew in every call's scope and builds the hub through a factory: at thousands of calls a second that was a
/// good part of what a call allocated.</summary>
public sealed class RoomsHubActivator(RoomService rooms, ServerMetrics metrics, AddressLimits limits, QuickMatch quick) : IHubActivator<RoomsHub>
{
    public RoomsHub Create() => new(rooms, metrics, limits, quick);

    /// <summary>
    /// The hub was made by Create and not by a service scope, so it is disposed here.
    /// </summary>
    public void Release(RoomsHub hub) => hub.Dispose();
}

/// <summary>
/// Guards every hub call: at most so many requests a second per connection (more are refused, and a
/// connection that keeps flooding is closed), and every fault in a request is answered with an error code
/// (<see cref="ErrorCode.Unavailable"/> while the store is away), never passed to the client as a hub error.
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
        // Counted before the limit is checked, so refused requests are included.
        metrics.messages.Add(1);
        var items = invocationContext.Context.Items;
        // The window is kept in the connection's items, because it must outlast the hub object of
        // a single call.
        if (!items.TryGetValue(WindowItem, out var o) || o is not Window w)
        {
            w = new Window { start = Environment.TickCount64 };
            items[WindowItem] = w;
        }
        long now = Environment.TickCount64;
        // No timer is needed: the first call 1000 ms or more after the window's start opens a new
        // one and clears both counts.
        if (now - w.start >= 1000)
        {
            w.start = now;
            w.count = 0;
            w.refused = 0;
        }
        // With a limit of 20, the 21st call in a window is the first refused, and the 220th, being
        // the 200th refused, closes the connection.
        if (++w.count > options.MessagesPerSecond)
        {
            metrics.refused.Add(1, new KeyValuePair<string, object?>("reason", nameof(ErrorCode.RateLimited)));
            if (++w.refused >= CloseAfterRefused) invocationContext.Context.Abort();
            return RoomReply.Refused(ErrorCode.RateLimited, "at most " + options.MessagesPerSecond + " requests a second");
        }
        try
        {
            var result = await next(invocationContext);
            // Refusals returned normally are counted here and those made from exceptions in the
            // catch below.
            if (result is Reply { Ok: false } r)
                metrics.refused.Add(1, new KeyValuePair<string, object?>("reason", r.Error.ToString()));
            return result;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The flag is true when the method is declared with anything but a plain Reply, such
            // as RoomReply, so that the answer can fit what the client expects.
            var reply = Faults.ToReply(e, invocationContext.HubMethod.ReturnType != typeof(Task<Reply>));
            if (reply.Error == ErrorCode.Unavailable) log.RequestUnavailable(invocationContext.HubMethodName);
            else log.RequestFailed(e, invocationContext.HubMethodName);
            metrics.refused.Add(1, new KeyValuePair<string, object?>("reason", reply.Error.ToString()));
            return reply;
        }
    }

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.RequestFailed(e, nameof(OnConnectedAsync));
            // A connection whose setup failed may lack its local record, so it is closed rather
            // than kept half set up.
            context.Context.Abort();
        }
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        try
        {
            await next(context, exception);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Logged and dropped: the connection has already ended, so there is nobody to answer
            // and nothing to close.
            log.RequestFailed(e, nameof(OnDisconnectedAsync));
        }
    }
}
