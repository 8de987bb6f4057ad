using System.Collections.Concurrent;
using System.Text.Json;
using Kerlo.Protocol;
using StackExchange.Redis;

namespace Kerlo.Server;

/// <summary>
/// Rooms in Redis, shared by every server process. A room is one hash (its version and its JSON); its
/// events are a list; a sorted set holds when each room is next due. A change is written by a Lua script
/// only if the room still has the version it was read at, together with its events, so two processes
/// never overwrite each other: the loser reads the room again and runs its operation once more.
/// </summary>
public sealed class RedisRoomStore : IRoomStore, IAsyncDisposable
{
    const string Prefix = "kerlo:";
    const string DueKey = Prefix + "due";
    const string RoomsKey = Prefix + "rooms";
    const string ProcessesKey = Prefix + "processes";
    const int MaxTries = 50;

    const string CreateScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return 0 end
        redis.call('HSET', KEYS[1], 'v', ARGV[1])
        redis.call('HSET', KEYS[1], 'd', ARGV[2])
        redis.call('SADD', KEYS[4], ARGV[4])
        if ARGV[3] ~= '0' then redis.call('ZADD', KEYS[3], ARGV[3], ARGV[4]) end
        for i = 6, #ARGV do redis.call('RPUSH', KEYS[2], ARGV[i]) end
        redis.call('LTRIM', KEYS[2], -tonumber(ARGV[5]), -1)
        return 1
        """;

    const string CommitScript = """
        local v = redis.call('HGET', KEYS[1], 'v')
        if v ~= ARGV[1] then return 0 end
        redis.call('HSET', KEYS[1], 'v', ARGV[2])
        redis.call('HSET', KEYS[1], 'd', ARGV[3])
        for i = 7, #ARGV do redis.call('RPUSH', KEYS[2], ARGV[i]) end
        redis.call('LTRIM', KEYS[2], -tonumber(ARGV[6]), -1)
        if ARGV[4] == '0' then redis.call('ZREM', KEYS[3], ARGV[5]) else redis.call('ZADD', KEYS[3], ARGV[4], ARGV[5]) end
        return 1
        """;

    const string RemoveScript = """
        local v = redis.call('HGET', KEYS[1], 'v')
        if v ~= ARGV[1] then return 0 end
        redis.call('DEL', KEYS[1])
        redis.call('DEL', KEYS[2])
        redis.call('ZREM', KEYS[3], ARGV[2])
        redis.call('SREM', KEYS[4], ARGV[2])
        return 1
        """;

    // A room is read and written whole at every change: as UTF-8 bytes, written by generated code, rather than
    // through strings twice the size (at 2,000 changes a second most of what a process allocated).
    static byte[] Bytes(Room room) => JsonSerializer.SerializeToUtf8Bytes(room, StoreJson.Default.Room);

    static byte[] Bytes(RoomEvent e) => JsonSerializer.SerializeToUtf8Bytes(e, StoreJson.Default.RoomEvent);

    static RoomEvent? EventOf(RedisValue v) => JsonSerializer.Deserialize(((ReadOnlyMemory<byte>)v).Span, StoreJson.Default.RoomEvent);

    /// <summary>Every read goes to the primary: a replica may lag behind (or, mid-failover, be empty), and a
    /// write is checked against the version read. Without a primary a read fails, and the request is unavailable.</summary>
    const CommandFlags Primary = CommandFlags.DemandMaster;

    readonly ConnectionMultiplexer _redis;
    readonly IDatabase _db;
    readonly Func<Room, long> _due;
    readonly string _process;
    // The match rebuilt from a room's actions, kept per room for the version it belongs to. An update takes it out
    // while it works on it: two updates of one room at once must not step the same match.
    readonly ConcurrentDictionary<string, (long version, ServerMatch match)> _matches = new();
    readonly ConcurrentDictionary<string, bool> _dead = new();
    // Beats in a row at which another process's alive key was missing.
    readonly ConcurrentDictionary<string, int> _missing = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _heartbeat;
    readonly int _tail;
    readonly Action<Exception>? _fault;
    long _beats;
    bool _failing;
    volatile int _replicas;

    /// <summary>A process is taken for dead after its alive key was missing at this many beats in a row.</summary>
    public const int DeadAfterBeats = 5;
    public const int AliveSeconds = 5;
    /// <summary>A process long dead leaves the shared list, so restarts do not make it grow.</summary>
    const int ForgetAfterBeats = 120;

    /// <summary>Raised after a beat that followed failed ones, or that found this process's alive key lapsed:
    /// the others may have taken this process for dead, and its members need to be put back.</summary>
    public event Action? Revived;

    public RedisRoomStore(ConnectionMultiplexer redis, string process, Func<Room, long> due, int tail = Limits.EventTail, Action<Exception>? fault = null)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _due = due;
        _process = process;
        _tail = tail;
        _fault = fault;
        _heartbeat = Task.Run(Heartbeat);
    }

    public string Kind => "redis";

    public ConnectionMultiplexer Connection => _redis;

    /// <summary>
    /// A process counts as alive until a heartbeat finds its key missing; this process never counts
    /// itself dead.
    /// </summary>
    public Func<string, bool>? ProcessAlive => id => id == _process || !_dead.ContainsKey(id);

    /// <summary>The other processes taken for dead now.</summary>
    public IReadOnlyList<string> DeadProcesses => _dead.Keys.ToArray();

    /// <summary>The other processes whose alive key was missing at this process's last beat (the dead among them).</summary>
    public IReadOnlyList<string> AbsentProcesses => _missing.Keys.ToArray();

    static RedisKey RoomKey(string code) => Prefix + "room:" + code;
    static RedisKey EventsKey(string code) => Prefix + "ev:" + code;

    public async Task<bool> TryAdd(Room room, long dueAt)
    {
        var values = new List<RedisValue>
        {
            room.Version,
            Bytes(room),
            dueAt,
            room.Code,
            _tail,
        };
        foreach (var e in room.pending) values.Add(Bytes(e));
        var r = await _db.ScriptEvaluateAsync(CreateScript,
            new[] { RoomKey(room.Code), EventsKey(room.Code), (RedisKey)DueKey, (RedisKey)RoomsKey }, values.ToArray());
        if ((int)r != 1) return false;
        room.pending.Clear();
        if (room.live != null) _matches[room.Code] = (room.Version, room.live);
        return true;
    }

    /// <summary>The room as stored. With <paramref name="takeMatch"/> (an update) it gets the kept match of its
    /// version, which nobody else gets until it is put back; otherwise (a read) its match is rebuilt if asked for.</summary>
    async Task<Room?> Load(string code, bool takeMatch)
    {
        var fields = await _db.HashGetAsync(RoomKey(code), new RedisValue[] { "v", "d" }, Primary);
        if (fields[0].IsNull || fields[1].IsNull) return null;
        var room = JsonSerializer.Deserialize(((ReadOnlyMemory<byte>)fields[1]).Span, StoreJson.Default.Room);
        if (room == null) return null;
        room.Version = (long)fields[0];
        if (takeMatch && _matches.TryRemove(code, out var m) && m.version == room.Version) room.live = m.match;
        return room;
    }

    public async Task<Updated<T>?> Update<T>(string code, Func<Room, Change<T>> operation)
    {
        for (int attempt = 0; attempt < MaxTries; attempt++)
        {
            var room = await Load(code, takeMatch: true);
            if (room == null) return null;
            long read = room.Version;
            var c = operation(room);
            if (c.remove)
            {
                _matches.TryRemove(code, out _);
                var gone = await _db.ScriptEvaluateAsync(RemoveScript,
                    new[] { RoomKey(code), EventsKey(code), (RedisKey)DueKey, (RedisKey)RoomsKey },
                    new RedisValue[] { read, code });
                if ((int)gone == 1) return new Updated<T>(c.result, Array.Empty<RoomEvent>(), room);
                continue;
            }
            if (!c.changed)
            {
                // Unchanged, the match is as it was read: kept again, unless a newer one is kept already.
                if (room.live != null) _matches.TryAdd(code, (read, room.live));
                return new Updated<T>(c.result, Array.Empty<RoomEvent>(), room);
            }
            room.Version = read + 1;
            var events = room.pending.ToArray();
            var values = new RedisValue[6 + events.Length];
            values[0] = read;
            values[1] = room.Version;
            values[2] = Bytes(room);
            values[3] = _due(room);
            values[4] = code;
            values[5] = _tail;
            for (int i = 0; i < events.Length; i++) values[6 + i] = Bytes(events[i]);
            var r = await _db.ScriptEvaluateAsync(CommitScript,
                new[] { RoomKey(code), EventsKey(code), (RedisKey)DueKey }, values);
            if ((int)r == 1)
            {
                // With replicas, an event goes out only once one of them has it, so a failover cannot take back what players saw.
                if (_replicas > 0) await _db.ExecuteAsync("WAIT", 1, 250);
                room.pending.Clear();
                if (room.live != null) _matches[code] = (room.Version, room.live);
                return new Updated<T>(c.result, events, room);
            }
            // Someone else changed the room: the match we changed is not theirs.
            _matches.TryRemove(code, out _);
        }
        throw new TimeoutException("room " + code + " kept changing under us");
    }

    public Task<Room?> Find(string code) => Load(code, takeMatch: false);

    public async Task<RoomEvent[]> Events(string code, long afterSeq, int max)
    {
        if (afterSeq < 0) afterSeq = 0;
        // The list holds the room's last events in order: its first one tells where the tail begins.
        var head = await _db.ListGetByIndexAsync(EventsKey(code), 0, Primary);
        if (head.IsNull) return Array.Empty<RoomEvent>();
        long first = EventOf(head)!.Seq;
        long from = Math.Max(0, afterSeq - first + 1);
        var items = await _db.ListRangeAsync(EventsKey(code), from, from + max - 1, Primary);
        var list = new List<RoomEvent>(items.Length);
        foreach (var item in items)
        {
            var e = EventOf(item)!;
            // The tail may have moved on between the two reads.
            if (e.Seq > afterSeq) list.Add(e);
        }
        return list.ToArray();
    }

    public async Task<string[]> Due(long now, int max)
    {
        var items = await _db.SortedSetRangeByScoreAsync(DueKey, double.NegativeInfinity, now, Exclude.None, Order.Ascending, 0, max, Primary);
        return items.Select(i => (string)i!).ToArray();
    }

    public Task<long> Count() => _db.SetLengthAsync(RoomsKey, Primary);

    public async Task<bool[]> Exist(IReadOnlyList<string> codes)
    {
        var batch = _db.CreateBatch();
        var asks = codes.Select(c => batch.KeyExistsAsync(RoomKey(c), Primary)).ToArray();
        batch.Execute();
        return await Task.WhenAll(asks);
    }

    static RedisKey ProcessKey(string id) => Prefix + "process:" + id;

    /// <summary>Tells the other processes this one is alive, and learns which of them are not. Nothing ends
    /// it but the store's end: a failing beat is reported and tried again, a little later each time.</summary>
    async Task Heartbeat()
    {
        int delay = 1000;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Beat();
                delay = 1000;
            }
            catch (Exception e) when (!_stop.IsCancellationRequested)
            {
                _failing = true;
                _fault?.Invoke(e);
                // A little slower while failing, but never slower than the others count missed beats.
                delay = 2000;
            }
            try
            {
                await Task.Delay(delay, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    async Task Beat()
    {
        var own = ProcessKey(_process);
        bool lapsed = _beats > 0 && !await _db.KeyExistsAsync(own, Primary);
        await _db.StringSetAsync(own, "1", TimeSpan.FromSeconds(AliveSeconds));
        await _db.SetAddAsync(ProcessesKey, _process);
        foreach (var p in await _db.SetMembersAsync(ProcessesKey, Primary))
        {
            string id = p!;
            if (id == _process) continue;
            if (await _db.KeyExistsAsync(ProcessKey(id), Primary))
            {
                // Back (or never gone: a stall of Redis lets every key run out at once).
                _missing.TryRemove(id, out _);
                _dead.TryRemove(id, out _);
                continue;
            }
            int n = _missing.AddOrUpdate(id, 1, (_, v) => v + 1);
            if (n >= DeadAfterBeats) _dead[id] = true;
            if (n >= ForgetAfterBeats) await _db.SetRemoveAsync(ProcessesKey, id);
        }
        _replicas = await Replicas();
        _beats++;
        if (lapsed || _failing)
        {
            _failing = false;
            Revived?.Invoke();
        }
    }

    /// <summary>Replicas the primary has now (ROLE); 0 when the server does not say.</summary>
    async Task<int> Replicas()
    {
        try
        {
            var role = await _db.ExecuteAsync("ROLE");
            if (role.Resp2Type != ResultType.Array) return 0;
            var parts = (RedisResult[])role!;
            return parts.Length >= 3 && (string?)parts[0] == "master" ? ((RedisResult[])parts[2]!).Length : 0;
        }
        catch (RedisServerException)
        {
            return 0;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { await _heartbeat; } catch (OperationCanceledException) { }
        // The connection is the server's, shared with the backplane, and ends with it.
    }
}

/// <summary>Rooms and events as Redis keeps them (the property names as they are), written by generated code.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Room))]
[System.Text.Json.Serialization.JsonSerializable(typeof(RoomEvent))]
internal sealed partial class StoreJson : System.Text.Json.Serialization.JsonSerializerContext;
