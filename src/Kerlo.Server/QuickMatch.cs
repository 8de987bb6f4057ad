using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Kerlo.Protocol;
using Microsoft.AspNetCore.SignalR;
using StackExchange.Redis;

namespace Kerlo.Server;

/// <summary>A player waiting for a quick match: the connection to tell, and the seat's name.</summary>
public sealed record QuickTicket(string Id, string ConnectionId, string Process, string Name, long At);

/// <summary>
/// The players waiting for a quick match, one queue per board, first come first served. A pop takes the first
/// players at once, so two server processes never place the same player twice.
/// </summary>
public interface IQuickLine
{
    Task Add(Board board, QuickTicket ticket);

    /// <summary>False when the ticket was not waiting (any more).</summary>
    Task<bool> Remove(Board board, QuickTicket ticket);

    Task<long> Count(Board board);

    /// <summary>Takes the first <paramref name="seats"/> players when that many wait, or the first ones when at
    /// least two wait and the second has waited <paramref name="startAfterMs"/>; otherwise none. Players whose
    /// server process is dead leave the line; those whose process missed its last beat wait without being taken.</summary>
    Task<QuickTicket[]> TryPop(Board board, int seats, long now, long startAfterMs);

    /// <summary>Puts this process's waiting players back in the line where the others put them aside, having
    /// taken this process for dead (a long stall).</summary>
    Task Restore(IReadOnlyList<(Board board, QuickTicket ticket)> waiting);
}

public sealed class MemoryQuickLine : IQuickLine
{
    readonly Dictionary<Board, List<QuickTicket>> _queues = new();

    List<QuickTicket> Q(Board b)
    {
        if (!_queues.TryGetValue(b, out var q)) _queues[b] = q = new List<QuickTicket>();
        return q;
    }

    public Task Add(Board board, QuickTicket ticket)
    {
        lock (_queues) Q(board).Add(ticket);
        return Task.CompletedTask;
    }

    public Task<bool> Remove(Board board, QuickTicket ticket)
    {
        lock (_queues) return Task.FromResult(Q(board).Remove(ticket));
    }

    public Task<long> Count(Board board)
    {
        lock (_queues) return Task.FromResult((long)Q(board).Count);
    }

    public Task<QuickTicket[]> TryPop(Board board, int seats, long now, long startAfterMs)
    {
        lock (_queues)
        {
            var q = Q(board);
            if (q.Count < 2 || (q.Count < seats && now - q[1].At < startAfterMs)) return Task.FromResult(Array.Empty<QuickTicket>());
            int n = Math.Min(seats, q.Count);
            var taken = q.GetRange(0, n).ToArray();
            q.RemoveRange(0, n);
            return Task.FromResult(taken);
        }
    }

    // One process: nobody else can take it for dead.
    public Task Restore(IReadOnlyList<(Board board, QuickTicket ticket)> waiting) => Task.CompletedTask;
}

/// <summary>The queues in Redis: one list per board of "arrival|process|ticket"; a Lua script tests and pops in
/// one step. The popping process names the processes it holds for dead, whose players leave the line (kept aside
/// a while, in case that process comes back), and those that missed their last beat, whose players are not taken
/// now: a player whose process died is never seated with the living.</summary>
public sealed class RedisQuickLine : IQuickLine
{
    // KEYS: the line, then the put-aside hash of each dead process. ARGV: seats, now, wait, the dead processes
    // (count, names), the processes that missed a beat (count, names).
    const string PopScript = """
        local seats = tonumber(ARGV[1])
        local now = tonumber(ARGV[2])
        local nd = tonumber(ARGV[4])
        local dead = {}
        for i = 1, nd do dead[ARGV[4 + i]] = KEYS[1 + i] end
        local skip = {}
        local ns = tonumber(ARGV[5 + nd])
        for i = 1, ns do skip[ARGV[5 + nd + i]] = true end
        local items = redis.call('LRANGE', KEYS[1], 0, 99)
        local live, ats = {}, {}
        for _, item in ipairs(items) do
          local at, process = string.match(item, '^(%d+)|([^|]*)|')
          local aside = process and dead[process]
          if aside then
            redis.call('LREM', KEYS[1], 1, item)
            redis.call('HSET', aside, item, ARGV[2])
            redis.call('EXPIRE', aside, 600)
          elseif at and not skip[process] then
            live[#live + 1] = item
            ats[#ats + 1] = tonumber(at)
          end
        end
        if #live < 2 then return {} end
        if #live < seats and now - ats[2] < tonumber(ARGV[3]) then return {} end
        local taken = {}
        for i = 1, math.min(seats, #live) do
          redis.call('LREM', KEYS[1], 1, live[i])
          taken[i] = live[i]
        end
        return taken
        """;

    // KEYS: this process's put-aside hash, then each ticket's line. ARGV: the tickets' items.
    const string RestoreScript = """
        if redis.call('HLEN', KEYS[1]) == 0 then return 0 end
        local n = 0
        for i = 1, #ARGV do
          if redis.call('HDEL', KEYS[1], ARGV[i]) == 1 then
            redis.call('RPUSH', KEYS[1 + i], ARGV[i])
            n = n + 1
          end
        end
        return n
        """;

    readonly IDatabase _db;
    readonly RedisRoomStore _processes;

    public RedisQuickLine(IConnectionMultiplexer redis, RedisRoomStore processes)
    {
        _db = redis.GetDatabase();
        _processes = processes;
    }

    static RedisKey Key(Board b) => "kerlo:quick:" + ((int)b).ToString(CultureInfo.InvariantCulture);

    static RedisKey AsideKey(string process) => "kerlo:quick:aside:" + process;

    static string Item(QuickTicket t) => t.At.ToString(CultureInfo.InvariantCulture) + "|" + t.Process + "|" + JsonSerializer.Serialize(t);

    public Task Add(Board board, QuickTicket ticket) => _db.ListRightPushAsync(Key(board), Item(ticket));

    public async Task<bool> Remove(Board board, QuickTicket ticket) => await _db.ListRemoveAsync(Key(board), Item(ticket), 1) > 0;

    public Task<long> Count(Board board) => _db.ListLengthAsync(Key(board));

    public async Task<QuickTicket[]> TryPop(Board board, int seats, long now, long startAfterMs)
    {
        var dead = _processes.DeadProcesses;
        var absent = _processes.AbsentProcesses;
        var keys = new RedisKey[1 + dead.Count];
        keys[0] = Key(board);
        var args = new List<RedisValue> { seats, now, startAfterMs, dead.Count };
        for (int i = 0; i < dead.Count; i++)
        {
            keys[1 + i] = AsideKey(dead[i]);
            args.Add(dead[i]);
        }
        args.Add(absent.Count);
        foreach (var p in absent) args.Add(p);
        var r = await _db.ScriptEvaluateAsync(PopScript, keys, args.ToArray());
        var items = (RedisResult[]?)r ?? Array.Empty<RedisResult>();
        var list = new List<QuickTicket>();
        foreach (var item in items)
        {
            string s = (string)item!;
            int bar = s.IndexOf('|', StringComparison.Ordinal);
            int second = bar < 0 ? -1 : s.IndexOf('|', bar + 1);
            var t = second < 0 ? null : JsonSerializer.Deserialize<QuickTicket>(s[(second + 1)..]);
            if (t != null) list.Add(t);
        }
        return list.ToArray();
    }

    public async Task Restore(IReadOnlyList<(Board board, QuickTicket ticket)> waiting)
    {
        if (waiting.Count == 0) return;
        var keys = new RedisKey[1 + waiting.Count];
        var items = new RedisValue[waiting.Count];
        keys[0] = AsideKey(waiting[0].ticket.Process);
        for (int i = 0; i < waiting.Count; i++)
        {
            keys[1 + i] = Key(waiting[i].board);
            items[i] = Item(waiting[i].ticket);
        }
        await _db.ScriptEvaluateAsync(RestoreScript, keys, items);
    }
}

/// <summary>
/// Quick match: players of the same board are seated together in a new room, which starts when it is full or
/// when the second player has waited long enough; the free seats go to the computer. Every process runs the
/// pairing; the queues decide who is taken. The players are told the room and their token on their connection
/// (through the backplane when it is on another process) and take their seats with a resume.
/// </summary>
public sealed class QuickMatch(IQuickLine queue, RoomService rooms, IHubContext<RoomsHub> hub, RoomOptions options)
{
    // This process's waiting connections and their tickets.
    readonly ConcurrentDictionary<string, (Board board, QuickTicket ticket)> _waiting = new();

    public IQuickLine Queue => queue;

    public async Task<Reply> Join(string connectionId, Board board, string name)
    {
        if (!Boards.IsKnown(board)) return Reply.Refused(ErrorCode.BadRequest, "there is no board " + (int)board);
        if (SeatNames.Problem(name) is { } problem) return Reply.Refused(ErrorCode.BadName, problem);
        if (_waiting.ContainsKey(connectionId)) return Reply.Refused(ErrorCode.AlreadyInRoom, "this connection is waiting for a quick match already");
        var ticket = new QuickTicket(Tokens.New(), connectionId, rooms.Process, name, RoomService.Now);
        _waiting[connectionId] = (board, ticket);
        await queue.Add(board, ticket);
        await Tell(connectionId, board);
        return Reply.Done();
    }

    public async Task<Reply> Cancel(string connectionId)
    {
        if (!_waiting.TryRemove(connectionId, out var w)) return Reply.Refused(ErrorCode.NotWaiting, "this connection is not waiting for a quick match");
        return await queue.Remove(w.board, w.ticket) ? Reply.Done() : Reply.Refused(ErrorCode.NotWaiting, "the quick match was found already");
    }

    /// <summary>The connection closed: it waits no more.</summary>
    public async Task Left(string connectionId)
    {
        // Forgotten only once it is out of the line: when Redis is away it is tried again at the next pairing,
        // rather than left queued for ever with nobody behind it.
        if (!_waiting.TryGetValue(connectionId, out var w)) return;
        await queue.Remove(w.board, w.ticket);
        _waiting.TryRemove(connectionId, out _);
    }

    // Connections that closed while they waited leave the line before the next pairing (looked at here rather
    // than on the disconnect itself, which stays as short as it can be).
    async Task ForgetClosed()
    {
        foreach (var connection in _waiting.Keys)
            if (rooms.Local.Find(connection) == null) await Left(connection);
    }

    /// <summary>This connection took its seat in a room: it is no longer a waiting one.</summary>
    public void Seated(string connectionId) => _waiting.TryRemove(connectionId, out _);

    async Task Tell(string connectionId, Board board) =>
        await hub.Clients.Client(connectionId).SendAsync(PlayHub.Quick, new QuickStatus { Board = board, Waiting = (int)await queue.Count(board) });

    // The players of a room that could not be made wait on, at the end of the line.
    async Task PutBack(Board board, QuickTicket[] tickets)
    {
        try
        {
            foreach (var t in tickets) await queue.Add(board, t);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Redis is away: those players are told nothing and time out on their side.
        }
    }

    /// <summary>Seats whoever can be seated now, and tells this process's waiting players how many wait.</summary>
    public async Task Pair(bool tell)
    {
        await ForgetClosed();
        long startAfter = (long)(options.QuickStartSeconds * 1000);
        foreach (Board board in Enum.GetValues<Board>())
        {
            var tickets = await queue.TryPop(board, Boards.Seats(board), RoomService.Now, startAfter);
            if (tickets.Length > 0)
            {
                string code;
                string[] tokens;
                try
                {
                    (code, tokens) = await rooms.CreateQuick(board, tickets);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    await PutBack(board, tickets);
                    throw;
                }
                for (int i = 0; i < tickets.Length; i++)
                {
                    _waiting.TryRemove(tickets[i].ConnectionId, out _);
                    await hub.Clients.Client(tickets[i].ConnectionId).SendAsync(PlayHub.Quick,
                        new QuickStatus { Board = board, Waiting = 0, Code = code, Token = tokens[i] });
                }
            }
        }
        if (!tell) return;
        // The others may have taken this process for dead (a stall) and put its players aside: they wait on.
        // Looked at every second, not once, as a process that still holds this one for dead puts them aside again.
        await queue.Restore(_waiting.Values.ToArray());
        foreach (var (connection, w) in _waiting)
        {
            // A player waiting for others is not an idle connection.
            if (rooms.Local.Find(connection) is { } e) e.IdleSince = Environment.TickCount64;
            await Tell(connection, w.board);
        }
    }
}

/// <summary>Runs the pairing of quick matches a few times a second.</summary>
public sealed class QuickMatchWorker(QuickMatch quick, ILogger<QuickMatchWorker> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        int beat = 0;
        while (!stoppingToken.IsCancellationRequested)
        {
            int delay = 200;
            try
            {
                await quick.Pair(tell: ++beat % 5 == 0);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Redis away, a room that could not be stored: the players wait on. Asking again at once would
                // only keep a reconnecting client busy, so the next try comes a while later.
                log.QuickNotServed(e.Message);
                delay = 2000;
            }
            try
            {
                await Task.Delay(delay, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }
}
