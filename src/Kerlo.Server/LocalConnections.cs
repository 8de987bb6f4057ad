using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Kerlo.Server;

/// <summary>
/// The hub connections of this process and the room each is in. The hub reads a connection's room here, so
/// the server can take a connection out of its room from outside a request (room lost, seat taken over,
/// removed by the creator); the background work finds here the members to put back after a Redis outage,
/// and the connections that joined no room.
/// </summary>
public sealed class LocalConnections
{
    public sealed class Entry(HubCallerContext context, string? address)
    {
        public HubCallerContext Context { get; } = context;
        public string? Address { get; } = address;
        /// <summary>When the connection came, or last left a room (Environment.TickCount64).</summary>
        public long IdleSince { get; set; } = Environment.TickCount64;
        public string? Code { get; set; }
        public string? Member { get; set; }
        /// <summary>Rooms this connection created.</summary>
        public int Created { get; set; }
    }

    readonly ConcurrentDictionary<string, Entry> _all = new();

    public int Count => _all.Count;

    public Entry Connected(HubCallerContext context, string? address) => _all[context.ConnectionId] = new Entry(context, address);

    public void Gone(string connectionId) => _all.TryRemove(connectionId, out _);

    public Entry? Find(string connectionId) => _all.TryGetValue(connectionId, out var e) ? e : null;

    public void Enter(string connectionId, string code, string member)
    {
        if (Find(connectionId) is not { } e) return;
        lock (e)
        {
            e.Code = code;
            e.Member = member;
        }
    }

    /// <summary>The connection is in no room any more; true when it was in <paramref name="code"/> (or in any room when null).</summary>
    public bool Leave(string connectionId, string? code = null)
    {
        if (Find(connectionId) is not { } e) return false;
        lock (e)
        {
            if (e.Code == null || (code != null && e.Code != code)) return false;
            e.Code = null;
            e.Member = null;
            e.IdleSince = Environment.TickCount64;
            return true;
        }
    }

    public (string? code, string? member) RoomOf(string connectionId)
    {
        if (Find(connectionId) is not { } e) return (null, null);
        lock (e) return (e.Code, e.Member);
    }

    /// <summary>Connections in a room: (connection, code, member).</summary>
    public List<(string connection, string code, string member)> InRooms()
    {
        var list = new List<(string, string, string)>();
        foreach (var (id, e) in _all)
            lock (e)
                if (e.Code != null && e.Member != null) list.Add((id, e.Code, e.Member));
        return list;
    }

    /// <summary>Adds the codes of the rooms this process's connections are in.</summary>
    public void RoomCodes(HashSet<string> into)
    {
        // The dictionary's own enumerator: its Values property would copy every entry into a new list.
        foreach (var (_, e) in _all)
            lock (e)
                if (e.Code != null && e.Member != null) into.Add(e.Code);
    }

    /// <summary>Connections in no room for longer than <paramref name="ms"/>.</summary>
    public List<Entry> IdleLongerThan(long ms)
    {
        long now = Environment.TickCount64;
        var list = new List<Entry>();
        foreach (var (_, e) in _all)
            lock (e)
                if (e.Code == null && now - e.IdleSince > ms) list.Add(e);
        return list;
    }
}
