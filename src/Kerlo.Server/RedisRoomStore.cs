/*
 * Keeps rooms in Redis with optimistic locking, so that several server processes can work on the
 * same room. Update loads a room, runs the caller's operation on that copy, and commits room,
 * events and due time in one script that checks the version; on a conflict it starts over from a
 * fresh load. Matches rebuilt in memory are cached by version to spare replaying their action log.
 * Beside this, a heartbeat task started by the constructor announces this process and records dead
 * ones, which ProcessAlive reports to the room's Tick.
 */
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

    /// <summary>
    /// Redis runs a script as one step, so two rooms can't both take the same code: the second
    /// finds the key and gets 0. A due time of 0 means never, and leaves the room out of the sorted
    /// set.
    /// </summary>
    const string CreateScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return 0 end
        redis.call('HSET', KEYS[1], 'v', ARGV[1])
        redis.call('HSET', KEYS[1], 'd', ARGV[2])
        redis.call('SADD', KEYS[4], ARGV[4])
        if ARGV[3] ~= '0' then redis.call('ZADD', KEYS[3], ARGV[3], ARGV[4]) end
        for i = 5, #ARGV do redis.call('RPUSH', KEYS[2], ARGV[i]) end
        return 1
        """;

    /// <summary>
    /// HGET gives false for a room that was removed, which equals no version, so that case also
    /// returns 0 and the caller's next load finds nothing.
    /// </summary>
    const string CommitScript = """
        local v = redis.call('HGET', KEYS[1], 'v')
        if v ~= ARGV[1] then return 0 end
        redis.call('HSET', KEYS[1], 'v', ARGV[2])
        redis.call('HSET', KEYS[1], 'd', ARGV[3])
        for i = 6, #ARGV do redis.call('RPUSH', KEYS[2], ARGV[i]) end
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

    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    readonly ConnectionMultiplexer _redis;
    readonly IDatabase _db;
    readonly Func<Room, long> _due;
    readonly string _process;
    // The match rebuilt from a room's actions, kept per room for the version it belongs to.
    readonly ConcurrentDictionary<string, (long version, ServerMatch match)> _matches = new();
    /// <summary>
    /// Ids are only ever added: a process once recorded here counts as dead for as long as this
    /// store lives.
    /// </summary>
    readonly ConcurrentDictionary<string, bool> _dead = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _heartbeat;

    public RedisRoomStore(ConnectionMultiplexer redis, string process, Func<Room, long> due)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _due = due;
        _process = process;
        // Started last because the heartbeat uses the fields set above.
        _heartbeat = Task.Run(Heartbeat);
    }

    public static async Task<RedisRoomStore> Connect(string configuration, string process, Func<Room, long> due)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        return new RedisRoomStore(redis, process, due);
    }

    public string Kind => "redis";

    public ConnectionMultiplexer Connection => _redis;

    /// <summary>
    /// A process counts as alive until a heartbeat finds its key missing; this process never counts
    /// itself dead.
    /// </summary>
    public Func<string, bool>? ProcessAlive => id => id == _process || !_dead.ContainsKey(id);

    static RedisKey RoomKey(string code) => Prefix + "room:" + code;
    static RedisKey EventsKey(string code) => Prefix + "ev:" + code;

    public async Task<bool> TryAdd(Room room, long dueAt)
    {
        var values = new List<RedisValue>
        {
            room.Version,
            JsonSerializer.Serialize(room, Json),
            dueAt,
            room.Code,
        };
        foreach (var e in room.pending) values.Add(JsonSerializer.Serialize(e, Json));
        var r = await _db.ScriptEvaluateAsync(CreateScript,
            new[] { RoomKey(room.Code), EventsKey(room.Code), (RedisKey)DueKey, (RedisKey)RoomsKey }, values.ToArray());
        if ((int)r != 1) return false;
        // Cleared only after the script stored the events; when the code is taken, the room still
        // holds them.
        room.pending.Clear();
        if (room.live != null) _matches[room.Code] = (room.Version, room.live);
        return true;
    }

    async Task<Room?> Load(string code)
    {
        var fields = await _db.HashGetAsync(RoomKey(code), new RedisValue[] { "v", "d" });
        if (fields[0].IsNull || fields[1].IsNull) return null;
        var room = JsonSerializer.Deserialize<Room>((string)fields[1]!, Json);
        if (room == null) return null;
        // The scripts compare the hash field 'v', so that value decides, not the copy inside the
        // JSON.
        room.Version = (long)fields[0];
        // The live match is not serialized. Without a cached one of exactly this version,
        // LiveMatch replays the actions when it is first needed.
        if (_matches.TryGetValue(code, out var m) && m.version == room.Version) room.live = m.match;
        return room;
    }

    /// <summary>
    /// The operation may run up to MaxTries times, each time on a freshly loaded room, so it must
    /// not have effects outside the room. Null means the room does not exist. The events come back
    /// only once they are stored, and the caller can then send them.
    /// </summary>
    public async Task<Updated<T>?> Update<T>(string code, Func<Room, Change<T>> operation)
    {
        for (int attempt = 0; attempt < MaxTries; attempt++)
        {
            var room = await Load(code);
            if (room == null) return null;
            long read = room.Version;
            var c = operation(room);
            if (c.remove)
            {
                // Dropped before the script runs: a removed room needs no match, and after a
                // conflict the next load must not pick up the one just changed.
                _matches.TryRemove(code, out _);
                var gone = await _db.ScriptEvaluateAsync(RemoveScript,
                    new[] { RoomKey(code), EventsKey(code), (RedisKey)DueKey, (RedisKey)RoomsKey },
                    new RedisValue[] { read, code });
                if ((int)gone == 1) return new Updated<T>(c.result, Array.Empty<RoomEvent>(), room);
                continue;
            }
            // Nothing is written, so the version and the stored due time stay as they were.
            if (!c.changed) return new Updated<T>(c.result, Array.Empty<RoomEvent>(), room);
            // Example: two processes both read version 7 and try to write 8. The first script
            // finds 7 and succeeds; the second finds 8, gets 0, and its next attempt reads 8 and
            // writes 9.
            room.Version = read + 1;
            var events = room.pending.ToArray();
            // Five fixed arguments come first. Lua counts from 1, so the first event, values[5],
            // is ARGV[6], where the script's loop begins.
            var values = new RedisValue[5 + events.Length];
            values[0] = read;
            values[1] = room.Version;
            values[2] = JsonSerializer.Serialize(room, Json);
            // Computed after the operation, so the sorted set follows the room's new state.
            values[3] = _due(room);
            values[4] = code;
            for (int i = 0; i < events.Length; i++) values[5 + i] = JsonSerializer.Serialize(events[i], Json);
            var r = await _db.ScriptEvaluateAsync(CommitScript,
                new[] { RoomKey(code), EventsKey(code), (RedisKey)DueKey }, values);
            if ((int)r == 1)
            {
                room.pending.Clear();
                if (room.live != null) _matches[code] = (room.Version, room.live);
                return new Updated<T>(c.result, events, room);
            }
            // Someone else changed the room: the match we changed is not theirs.
            _matches.TryRemove(code, out _);
        }
        throw new TimeoutException("room " + code + " kept changing under us");
    }

    public Task<Room?> Find(string code) => Load(code);

    /// <summary>
    /// Events are numbered from 1 and appended in order, so event n sits at index n - 1 and
    /// afterSeq is itself the index of the next one. With afterSeq 3 and max 2, indexes 3 to 4 give
    /// events 4 and 5.
    /// </summary>
    public async Task<RoomEvent[]> Events(string code, long afterSeq, int max)
    {
        if (afterSeq < 0) afterSeq = 0;
        var items = await _db.ListRangeAsync(EventsKey(code), afterSeq, afterSeq + max - 1);
        var list = new RoomEvent[items.Length];
        for (int i = 0; i < items.Length; i++) list[i] = JsonSerializer.Deserialize<RoomEvent>((string)items[i]!, Json)!;
        return list;
    }

    /// <summary>
    /// Returns the longest overdue first. Reading does not claim a room: its code stays in the set
    /// until a commit moves or removes it, so two processes may both get it, and the version check
    /// lets only one change through.
    /// </summary>
    public async Task<string[]> Due(long now, int max)
    {
        var items = await _db.SortedSetRangeByScoreAsync(DueKey, double.NegativeInfinity, now, Exclude.None, Order.Ascending, 0, max);
        return items.Select(i => (string)i!).ToArray();
    }

    public Task<long> Count() => _db.SetLengthAsync(RoomsKey);

    /// <summary>Tells the other processes this one is alive, and learns which of them are not.</summary>
    async Task Heartbeat()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                // The key is written before the id joins the set, so another process that lists
                // the id for the first time finds a key. It lasts 5 seconds and is renewed about
                // every second, so it outlives a few missed beats.
                await _db.StringSetAsync(Prefix + "process:" + _process, "1", TimeSpan.FromSeconds(5));
                await _db.SetAddAsync(ProcessesKey, _process);
                foreach (var p in await _db.SetMembersAsync(ProcessesKey))
                {
                    string id = p!;
                    if (id == _process || _dead.ContainsKey(id)) continue;
                    if (!await _db.KeyExistsAsync(Prefix + "process:" + id)) _dead[id] = true;
                }
            }
            catch (RedisException)
            {
                // Redis away for a moment: try again at the next beat.
            }
            try
            {
                await Task.Delay(1000, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        // Waiting for the loop to end keeps it from using the connection while that is being
        // closed.
        try { await _heartbeat; } catch (OperationCanceledException) { }
        await _redis.DisposeAsync();
    }
}
