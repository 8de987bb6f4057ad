using Kerlo.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Kerlo.Server;

/// <summary>
/// Carries out the hub's requests on the stored rooms and sends the events of every stored change to the
/// room's group (through the Redis backplane to the other processes, when there is one).
/// </summary>
public sealed partial class RoomService
{
    readonly IRoomStore _store;
    readonly IHubContext<RoomsHub> _hub;
    readonly RoomOptions _options;
    readonly ServerMetrics _metrics;
    readonly ILogger<RoomService> _log;

    /// <summary>This process, as members' connections record it.</summary>
    public string Process { get; }

    public RoomService(IRoomStore store, IHubContext<RoomsHub> hub, IOptions<RoomOptions> options, ServerMetrics metrics,
        ServerIdentity identity, ILogger<RoomService> log)
    {
        _store = store;
        _hub = hub;
        _options = options.Value;
        _metrics = metrics;
        _log = log;
        Process = identity.Id;
    }

    public IRoomStore Store => _store;
    public RoomOptions Options => _options;

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>When a room is next due, for the store's schedule.</summary>
    public static long DueOf(Room room, RoomOptions options, bool checkProcesses) => room.NextDue(Now, options, checkProcesses);

    void Prepare(Room room)
    {
        room.options = _options;
        room.now = Now;
    }

    async Task Publish(string code, RoomEvent[] events)
    {
        foreach (var e in events)
        {
            await _hub.Clients.Group(code).SendAsync(RoomHub.Event, e);
            _metrics.events.Add(1);
        }
    }

    public async Task<(RoomReply reply, string? memberId)> Create(string connectionId, Board board, int seats)
    {
        if (!Boards.IsKnown(board)) return (RoomReply.Refused(ErrorCode.BadRequest, "there is no board " + (int)board), null);
        int max = Boards.Seats(board);
        if (seats == 0) seats = max;
        if (seats < 2 || seats > max) return (RoomReply.Refused(ErrorCode.BadRequest, "this board offers 2 to " + max + " seats"), null);
        if (await _store.Count() >= _options.MaxRooms) return (RoomReply.Refused(ErrorCode.Busy, "the server has no room for more rooms"), null);
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var room = Room.Create(RoomCodes.New(), board, seats, Now);
            Prepare(room);
            var m = room.AddMember(connectionId, Process, out var token);
            if (!await _store.TryAdd(room, DueOf(room, _options, _store.ProcessAlive != null))) continue;
            _metrics.rooms.Add(1);
            _log.RoomCreated(room.Code, board);
            return (new RoomReply { Room = room.Snapshot(m), Token = token }, m.Id);
        }
        return (RoomReply.Refused(ErrorCode.Busy, "no free room code was found"), null);
    }

    public async Task<(RoomReply reply, string? memberId)> Join(string connectionId, string code)
    {
        var u = await _store.Update(code, room =>
        {
            Prepare(room);
            var error = room.CanJoin(out var why);
            if (error != ErrorCode.None) return new Change<(RoomReply, string?)>((RoomReply.Refused(error, why), null), false);
            var m = room.AddMember(connectionId, Process, out var token);
            return new Change<(RoomReply, string?)>((new RoomReply { Room = room.Snapshot(m), Token = token }, m.Id), true);
        });
        if (u == null) return (RoomReply.Refused(ErrorCode.RoomNotFound, "there is no room " + code), null);
        await Publish(code, u.Value.events);
        return u.Value.result;
    }

    public async Task<(RoomReply reply, string? memberId)> Resume(string connectionId, string code, string token, long lastSeq)
    {
        var u = await _store.Update(code, room =>
        {
            Prepare(room);
            var m = room.MemberByToken(token);
            if (m == null) return new Change<(RoomReply, string?)>((RoomReply.Refused(ErrorCode.BadToken, "that token is not one of this room's"), null), false);
            if (m.Gone) return new Change<(RoomReply, string?)>((RoomReply.Refused(ErrorCode.BadToken, "the seat has been given up"), null), false);
            room.Reattach(m, connectionId, Process);
            return new Change<(RoomReply, string?)>((new RoomReply { Room = room.Snapshot(m) }, m.Id), true);
        });
        if (u == null) return (RoomReply.Refused(ErrorCode.RoomNotFound, "there is no room " + code), null);
        await Publish(code, u.Value.events);
        var (reply, member) = u.Value.result;
        if (reply.Ok) reply.Events = await _store.Events(code, Math.Max(0, lastSeq), Limits.CatchupEvents);
        return (reply, member);
    }

    public async Task<RoomReply> Catchup(string code, string memberId, long afterSeq)
    {
        var room = await _store.Find(code);
        var m = room?.MemberById(memberId);
        if (room == null || m == null || m.Gone) return RoomReply.Refused(ErrorCode.NotInRoom, "you are not in a room");
        return new RoomReply { Room = room.Snapshot(m), Events = await _store.Events(code, Math.Max(0, afterSeq), Limits.CatchupEvents) };
    }

    public delegate ErrorCode MemberOperation(Room room, Member member, out string why);

    /// <summary>An operation of the member holding this connection; refused when the member is not on it.</summary>
    public async Task<Reply> Act(string code, string memberId, string connectionId, MemberOperation operation)
    {
        var u = await _store.Update(code, room =>
        {
            Prepare(room);
            var m = room.MemberById(memberId);
            if (m == null || m.Gone || m.ConnectionId != connectionId)
                return new Change<Reply>(Reply.Refused(ErrorCode.NotInRoom, "you are not in this room"), false);
            var error = operation(room, m, out var why);
            return error == ErrorCode.None
                ? new Change<Reply>(Reply.Done(), true)
                : new Change<Reply>(Reply.Refused(error, why), false);
        });
        if (u == null) return Reply.Refused(ErrorCode.RoomNotFound, "the room is gone");
        await Publish(code, u.Value.events);
        return u.Value.result;
    }

    public Task<Reply> Leave(string code, string memberId, string connectionId) =>
        Act(code, memberId, connectionId, (Room room, Member m, out string why) =>
        {
            why = "";
            room.Remove(m, room.now);
            return ErrorCode.None;
        });

    /// <summary>The connection closed; its member keeps its seat for the reconnect window.</summary>
    public async Task Disconnected(string code, string memberId, string connectionId)
    {
        var u = await _store.Update(code, room =>
        {
            Prepare(room);
            var m = room.MemberById(memberId);
            if (m == null || m.ConnectionId != connectionId) return new Change<bool>(false, false);
            room.Disconnect(m, room.now);
            return new Change<bool>(true, true);
        });
        if (u != null) await Publish(code, u.Value.events);
    }

    /// <summary>Runs what is due in the room: the computer's turn, departures, removal.</summary>
    public async Task Tick(string code)
    {
        var alive = _store.ProcessAlive;
        var u = await _store.Update(code, room =>
        {
            Prepare(room);
            bool remove = room.Tick(room.now, _options, alive);
            // Nothing happened (another process was first): store nothing, but keep the schedule right.
            return new Change<bool>(remove, true, remove);
        });
        if (u == null) return;
        if (u.Value.result)
        {
            _metrics.rooms.Add(-1);
            _log.RoomRemoved(code);
            return;
        }
        await Publish(code, u.Value.events);
    }
}

/// <summary>This server process's name among the processes sharing the rooms.</summary>
public sealed class ServerIdentity
{
    public string Id { get; } = Environment.MachineName + "-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
}
