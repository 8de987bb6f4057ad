using System.Collections.Concurrent;
using Kerlo.Protocol;

namespace Kerlo.Server;

/// <summary>The outcome of an operation on a stored room.</summary>
public readonly record struct Change<T>(T result, bool changed, bool remove = false);

/// <summary>An operation's result with the events it raised, as stored, and the room after it.</summary>
public readonly record struct Updated<T>(T result, RoomEvent[] events, Room room);

/// <summary>Where rooms live: in this process, or in Redis for several processes.</summary>
public interface IRoomStore
{
    string Kind { get; }

    /// <summary>Stores a new room; false when its code is taken.</summary>
    Task<bool> TryAdd(Room room, long dueAt);

    /// <summary>Runs the operation on the room and stores what it changed, with its events, atomically;
    /// the operation may run again on a fresh copy when another process changed the room meanwhile.
    /// Null when there is no such room.</summary>
    Task<Updated<T>?> Update<T>(string code, Func<Room, Change<T>> operation);

    Task<Room?> Find(string code);

    /// <summary>Kept events after <paramref name="afterSeq"/>, at most <paramref name="max"/>. A room keeps only its
    /// last events: when <paramref name="afterSeq"/> is older, the first one returned is later than afterSeq + 1.</summary>
    Task<RoomEvent[]> Events(string code, long afterSeq, int max);

    /// <summary>Which of these rooms still exist.</summary>
    Task<bool[]> Exist(IReadOnlyList<string> codes);

    /// <summary>Codes of rooms with something due at or before <paramref name="now"/>.</summary>
    Task<string[]> Due(long now, int max);

    Task<long> Count();

    /// <summary>Whether a server process is still running (scale-out); null when the store cannot tell.</summary>
    Func<string, bool>? ProcessAlive { get; }
}

/// <summary>Rooms in this process: one lock per room, the room object changed in place.</summary>
public sealed class MemoryRoomStore(Func<Room, long> due, int tail) : IRoomStore
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The gate lives as long as the room and never hands out its wait handle, so there is nothing to free.")]
    sealed class Entry(Room room, int tail)
    {
        public readonly Room room = room;
        public readonly EventRing events = new(tail);
        public readonly SemaphoreSlim gate = new(1, 1);
    }

    readonly ConcurrentDictionary<string, Entry> _rooms = new();
    readonly SortedSet<(long at, string code)> _due = new();
    readonly Dictionary<string, long> _dueOf = new();

    public string Kind => "memory";

    public Func<string, bool>? ProcessAlive => null;

    public Task<bool> TryAdd(Room room, long dueAt)
    {
        var entry = new Entry(room, tail);
        if (!_rooms.TryAdd(room.Code, entry)) return Task.FromResult(false);
        entry.events.AddRange(room.pending);
        room.pending.Clear();
        SetDue(room.Code, dueAt);
        return Task.FromResult(true);
    }

    public async Task<Updated<T>?> Update<T>(string code, Func<Room, Change<T>> operation)
    {
        if (!_rooms.TryGetValue(code, out var entry)) return null;
        await entry.gate.WaitAsync();
        try
        {
            if (!_rooms.ContainsKey(code)) return null;
            var room = entry.room;
            room.pending.Clear();
            var c = operation(room);
            if (c.remove)
            {
                _rooms.TryRemove(code, out _);
                SetDue(code, 0);
                return new Updated<T>(c.result, Array.Empty<RoomEvent>(), room);
            }
            if (!c.changed) return new Updated<T>(c.result, Array.Empty<RoomEvent>(), room);
            room.Version++;
            var events = room.pending.ToArray();
            entry.events.AddRange(events);
            room.pending.Clear();
            SetDue(code, due(room));
            return new Updated<T>(c.result, events, room);
        }
        finally
        {
            entry.gate.Release();
        }
    }

    public Task<Room?> Find(string code) => Task.FromResult(_rooms.TryGetValue(code, out var e) ? e.room : null);

    public async Task<RoomEvent[]> Events(string code, long afterSeq, int max)
    {
        if (!_rooms.TryGetValue(code, out var entry)) return Array.Empty<RoomEvent>();
        await entry.gate.WaitAsync();
        try
        {
            return entry.events.After(afterSeq, max);
        }
        finally
        {
            entry.gate.Release();
        }
    }

    public Task<string[]> Due(long now, int max)
    {
        lock (_due)
        {
            var list = new List<string>();
            foreach (var (at, code) in _due)
            {
                if (at > now || list.Count >= max) break;
                list.Add(code);
            }
            return Task.FromResult(list.ToArray());
        }
    }

    void SetDue(string code, long at)
    {
        lock (_due)
        {
            // Most changes leave the room's next moment as it was: nothing to take out and put back.
            if (_dueOf.TryGetValue(code, out var old) && old == at && at > 0) return;
            if (_dueOf.Remove(code, out old)) _due.Remove((old, code));
            if (at <= 0) return;
            _dueOf[code] = at;
            _due.Add((at, code));
        }
    }

    public Task<long> Count() => Task.FromResult((long)_rooms.Count);

    public Task<bool[]> Exist(IReadOnlyList<string> codes) => Task.FromResult(codes.Select(_rooms.ContainsKey).ToArray());
}
