using System.Collections.Concurrent;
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
    readonly LocalConnections _local;
    // Rooms whose last change may be stored but not sent (the store answered too late, or a send failed).
    readonly ConcurrentDictionary<string, byte> _unsent = new();
    // Connections that closed while the store was away: their members are still marked connected.
    readonly ConcurrentDictionary<string, (string code, string member)> _unrecorded = new();

    /// <summary>This process, as members' connections record it.</summary>
    public string Process { get; }

    public RoomService(IRoomStore store, IHubContext<RoomsHub> hub, IOptions<RoomOptions> options, ServerMetrics metrics,
        ServerIdentity identity, LocalConnections local, ILogger<RoomService> log)
    {
        _store = store;
        _hub = hub;
        _options = options.Value;
        _metrics = metrics;
        _local = local;
        _log = log;
        Process = identity.Id;
    }

    public IRoomStore Store => _store;
    public RoomOptions Options => _options;
    public LocalConnections Local => _local;

    /// <summary>A change of the room, stored; when the store fails or answers too late the change may still
    /// have been stored, so the room's last events are sent again once the store is back.</summary>
    async Task<Updated<T>?> Update<T>(string code, Func<Room, Change<T>> operation)
    {
        try
        {
            return await _store.Update(code, operation);
        }
        catch (StoreUnavailableException)
        {
            _unsent[code] = 0;
            throw;
        }
    }

    /// <summary>
    /// Unix time in milliseconds, a scale that processes sharing a store have in common.
    /// </summary>
    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>When a room is next due, for the store's schedule.</summary>
    public static long DueOf(Room room, RoomOptions options, bool checkProcesses) => room.NextDue(Now, options, checkProcesses);

    /// <summary>
    /// Gives the room its settings and one clock reading for the whole operation. Callbacks call it
    /// first, inside Update, because the store may run them again on a fresh copy that has neither.
    /// </summary>
    void Prepare(Room room)
    {
        room.options = _options;
        room.now = Now;
    }

    /// <summary>Sends the stored events to the room. It never fails the request that stored them: a send that
    /// fails is made again later, and one that waits on a slow member is left to finish on its own.</summary>
    async Task Publish(string code, RoomEvent[] events)
    {
        if (events.Length == 0) return;
        try
        {
            var group = _hub.Clients.Group(code);
            foreach (var e in events)
            {
                var send = group.SendAsync(RoomHub.Event, e);
                _metrics.events.Add(1);
                if (!send.IsCompleted) await send.WaitAsync(SendWait);
            }
        }
        catch (TimeoutException)
        {
            // A member that does not read holds the send; it is dropped by the stuck-send watch.
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.SendFailed(code, e.Message);
            _unsent[code] = 0;
        }
    }

    static readonly TimeSpan SendWait = TimeSpan.FromMilliseconds(500);

    /// <summary>Tells one connection it is out of its room, and takes it out of the room's group.</summary>
    public async Task Notify(string connectionId, string code, NoticeKind kind, string message)
    {
        // A connection on another process (maybe a dead one) is told through the backplane, which waits for
        // that process to answer: nobody's request waits for it.
        if (!_local.Leave(connectionId, code) && _local.Find(connectionId) == null)
        {
            _ = Task.Run(() => Tell(connectionId, code, kind, message));
            return;
        }
        await Tell(connectionId, code, kind, message);
    }

    async Task Tell(string connectionId, string code, NoticeKind kind, string message)
    {
        try
        {
            await _hub.Groups.RemoveFromGroupAsync(connectionId, code);
            await _hub.Clients.Client(connectionId).SendAsync(RoomHub.Notice, new RoomNotice { Kind = kind, Code = code, Message = message });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.SendFailed(code, e.Message);
        }
    }

    /// <summary>
    /// The member id is null on a refusal and set on success; the hub relies on that to record who
    /// the connection is.
    /// </summary>
    public async Task<(RoomReply reply, string? memberId)> Create(string connectionId, Board board, int seats)
    {
        if (!Boards.IsKnown(board)) return (RoomReply.Refused(ErrorCode.BadRequest, "there is no board " + (int)board), null);
        int max = Boards.Seats(board);
        // Zero asks for all the seats of the board. If the board has 4, then 0 becomes 4, while 1,
        // 5 and negative numbers are refused below.
        if (seats == 0) seats = max;
        if (seats < 2 || seats > max) return (RoomReply.Refused(ErrorCode.BadRequest, "this board offers 2 to " + max + " seats"), null);
        if (await _store.Count() >= _options.MaxRooms) return (RoomReply.Refused(ErrorCode.Busy, "the server has no room for more rooms"), null);
        // TryAdd answers false when the code is taken. Each attempt therefore builds a new room
        // with a new code, member and token; after 20 taken codes the caller is told the server is
        // busy.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var room = Room.Create(RoomCodes.New(), board, seats, Now);
            Prepare(room);
            // The member is added before the room is stored, so the first due time is worked out
            // with the creator already in it.
            var m = room.AddMember(connectionId, Process, out var token);
            if (!await _store.TryAdd(room, DueOf(room, _options, _store.ProcessAlive != null))) continue;
            _metrics.rooms.Add(1);
            _log.RoomCreated(room.Code, board);
            return (new RoomReply { Room = room.Snapshot(m), Token = token }, m.Id);
        }
        return (RoomReply.Refused(ErrorCode.Busy, "no free room code was found"), null);
    }

    /// <summary>A new member; <paramref name="enter"/> puts its connection in the room before the join is
    /// sent, so the newcomer gets its own arrival like everyone else.</summary>
    public async Task<(RoomReply reply, string? memberId)> Join(string connectionId, string code, Func<string, Task> enter)
    {
        var u = await Update(code, room =>
        {
            Prepare(room);
            var error = room.CanJoin(out var why);
            if (error != ErrorCode.None) return new Change<(RoomReply, string?)>((RoomReply.Refused(error, why), null), false);
            var m = room.AddMember(connectionId, Process, out var token);
            return new Change<(RoomReply, string?)>((new RoomReply { Room = room.Snapshot(m), Token = token }, m.Id), true);
        });
        if (u == null) return (RoomReply.Refused(ErrorCode.RoomNotFound, "there is no room " + code), null);
        if (u.Value.result.Item2 is { } member) await enter(member);
        await Publish(code, u.Value.events);
        return u.Value.result;
    }

    public async Task<(RoomReply reply, string? memberId)> Resume(string connectionId, string code, string token, long lastSeq)
    {
        string? before = null;
        var u = await Update(code, room =>
        {
            Prepare(room);
            var m = room.MemberByToken(token);
            if (m == null || m.Gone) return new Change<(RoomReply, string?)>((RoomReply.Refused(ErrorCode.BadToken, "that token is not one of this room's, or its seat was given up"), null), false);
            before = m.Connected && m.ConnectionId != connectionId ? m.ConnectionId : null;
            room.Reattach(m, connectionId, Process);
            return new Change<(RoomReply, string?)>((new RoomReply { Room = room.Snapshot(m) }, m.Id), true);
        });
        if (u == null) return (RoomReply.Refused(ErrorCode.RoomNotFound, "there is no room " + code), null);
        // The token now plays on this connection: the one that held it is out of the room at once.
        if (before != null) await Notify(before, code, NoticeKind.SeatTakenOver, "your seat is played on another connection now");
        await Publish(code, u.Value.events);
        var (reply, member) = u.Value.result;
        if (reply.Ok) await AddEvents(reply, code, lastSeq);
        return (reply, member);
    }

    /// <summary>The events after <paramref name="afterSeq"/>, or when they are older than the room keeps, the
    /// kept tail with the reply's snapshot to start from.</summary>
    async Task AddEvents(RoomReply reply, string code, long afterSeq)
    {
        afterSeq = Math.Max(0, afterSeq);
        var events = await _store.Events(code, afterSeq, Limits.CatchupEvents);
        reply.Events = events;
        reply.FromSnapshot = events.Length > 0 && events[0].Seq > afterSeq + 1;
    }

    public async Task<RoomReply> Catchup(string code, string memberId, string connectionId, long afterSeq)
    {
        var room = await _store.Find(code);
        // A room missing for a moment is no reason to leave it: a room really lost is told by Mend.
        if (room == null) return RoomReply.Refused(ErrorCode.RoomNotFound, "room " + code + " is not there now");
        var m = room.MemberById(memberId);
        if (m == null || m.Gone || m.ConnectionId != connectionId) return RoomReply.Refused(ErrorCode.NotInRoom, "you are not in a room");
        var reply = new RoomReply { Room = room.Snapshot(m) };
        await AddEvents(reply, code, afterSeq);
        return reply;
    }

    /// <summary>
    /// A named delegate because Func cannot have an out parameter. An operation must refuse before
    /// it alters the room: the memory store passes the live object, and a refusal undoes nothing.
    /// </summary>
    public delegate ErrorCode MemberOperation(Room room, Member member, out string why);

    /// <summary>An operation of the member holding this connection; refused when the member is not on it.</summary>
    public async Task<Reply> Act(string code, string memberId, string connectionId, MemberOperation operation)
    {
        var u = await Update(code, room =>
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
        // A room that is not there is told by Mend once it stays away (a failover may hide it for a moment).
        if (u == null) return Reply.Refused(ErrorCode.RoomNotFound, "the room is gone");
        // The member is not on this connection any more: nothing of the room for it.
        if (u.Value.result.Error == ErrorCode.NotInRoom) _local.Leave(connectionId, code);
        await Publish(code, u.Value.events);
        return u.Value.result;
    }

    /// <summary>The creator sends a member out; the member's connection is told and leaves the room.</summary>
    public async Task<Reply> RemoveMember(string code, string memberId, string connectionId, int number)
    {
        Member? removed = null;
        var reply = await Act(code, memberId, connectionId, (Room room, Member m, out string why) =>
            room.RemoveMember(m, number, room.now, out removed, out why));
        if (reply.Ok && removed?.ConnectionId is { } gone)
            await Notify(gone, code, NoticeKind.Removed, "the room's creator removed you from room " + code);
        return reply;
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
        Updated<bool>? u;
        try
        {
            u = await RecordDisconnect(code, memberId, connectionId);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The store is away: the member still shows as connected there; record it once the store is back.
            _unrecorded[connectionId] = (code, memberId);
            _log.SendFailed(code, e.Message);
            return;
        }
        if (u != null) await Publish(code, u.Value.events);
    }

    Task<Updated<bool>?> RecordDisconnect(string code, string memberId, string connectionId) =>
        _store.Update(code, room =>
        {
            Prepare(room);
            var m = room.MemberById(memberId);
            if (m == null || m.ConnectionId != connectionId) return new Change<bool>(false, false);
            room.Disconnect(m, room.now);
            return new Change<bool>(true, true);
        });

    /// <summary>Runs what is due in the room: the computer's turn, departures, removal.</summary>
    public async Task Tick(string code)
    {
        var alive = _store.ProcessAlive;
        var u = await Update(code, room =>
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

/// <summary>The turn clock run out on purpose.</summary>
public sealed partial class RoomService
{
    /// <summary>The running turn clock of the room's game runs out now, as when its time has passed (tests set up the
    /// moment a player acts as the time runs out with it). False when no clock runs.</summary>
    internal async Task<bool> RunOutClock(string code)
    {
        var u = await Update(code, room =>
        {
            Prepare(room);
            if (room.Phase != RoomPhase.Playing || room.Clock is not { Paused: false, DeadlineAt: > 0 } clock) return new Change<bool>(false, false);
            clock.DeadlineAt = room.now;
            room.Tick(room.now, _options, null);
            return new Change<bool>(true, true);
        });
        if (u == null) return false;
        await Publish(code, u.Value.events);
        return u.Value.result;
    }
}

/// <summary>What the server mends after the store was away, and the rooms it finds lost.</summary>
public sealed partial class RoomService
{
    /// <summary>Sends again the last events of rooms whose changes may not have been sent, records the
    /// connections that closed meanwhile, and tells members of rooms the store no longer has.</summary>
    public async Task Mend()
    {
        foreach (var (connection, (code, member)) in _unrecorded.ToArray())
        {
            var u = await RecordDisconnect(code, member, connection);
            _unrecorded.TryRemove(connection, out _);
            if (u != null) await Publish(code, u.Value.events);
        }
        foreach (var code in _unsent.Keys.ToArray())
        {
            var room = await _store.Find(code);
            _unsent.TryRemove(code, out _);
            if (room == null) continue;
            // Members keep what they have by its number; only what they missed is new to them.
            await Publish(code, await _store.Events(code, Math.Max(0, room.Seq - 8), 8));
        }
        // Once a second over every connection: the codes go into one set kept from call to call, so a busy
        // server does not make a large list (a large-object allocation) each second.
        var codes = _inRooms;
        codes.Clear();
        _local.RoomCodes(codes);
        if (codes.Count == 0)
        {
            _missing.Clear();
            return;
        }
        var list = codes.ToArray();
        var exist = await _store.Exist(list);
        long now = Environment.TickCount64;
        for (int i = 0; i < list.Length; i++)
        {
            if (exist[i])
            {
                _missing.TryRemove(list[i], out _);
                continue;
            }
            // Missing once may be a store in the middle of a failover: a room is lost when it stays missing.
            long since = _missing.GetOrAdd(list[i], now);
            if (now - since < LostAfterMs || await _store.Find(list[i]) != null) continue;
            _missing.TryRemove(list[i], out _);
            _log.RoomLost(list[i]);
            foreach (var r in _local.InRooms().Where(r => r.code == list[i]))
                await Notify(r.connection, r.code, NoticeKind.RoomLost, "room " + r.code + " was lost on the server");
        }
        foreach (var code in _missing.Keys)
            if (!codes.Contains(code)) _missing.TryRemove(code, out _);
    }

    const long LostAfterMs = 3000;
    readonly ConcurrentDictionary<string, long> _missing = new();
    // Only Mend uses it, one call at a time (the upkeep loop).
    readonly HashSet<string> _inRooms = new(StringComparer.Ordinal);

    /// <summary>The other processes may have taken this one for dead and let its members go: the members
    /// still connected here are put back on their connections.</summary>
    public async Task Revive()
    {
        foreach (var (connection, code, member) in _local.InRooms())
        {
            var u = await _store.Update(code, room =>
            {
                Prepare(room);
                var m = room.MemberById(member);
                if (m == null || m.Gone || m.Connected) return new Change<bool>(false, false);
                room.Reattach(m, connection, Process);
                return new Change<bool>(true, true);
            });
            if (u != null) await Publish(code, u.Value.events);
        }
    }
}

/// <summary>This server process's name among the processes sharing the rooms.</summary>
public sealed class ServerIdentity
{
    /// <summary>
    /// Process ids get reused, so the first eight hexadecimal digits of a new GUID tell a restarted
    /// process from the earlier one on the same machine.
    /// </summary>
    public string Id { get; } = Environment.MachineName + "-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
}
