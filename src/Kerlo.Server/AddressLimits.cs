using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Kerlo.Server;

/// <summary>
/// What one client address may do: open so many connections, create so many rooms a minute, and try so many
/// codes that find no room a minute, each miss past the first few answered later than the one before. An IPv6
/// address counts by its /64 network, which one client usually holds whole.
/// </summary>
public sealed class AddressLimits(RoomOptions options)
{
    const long Minute = 60_000;
    const int FreeMisses = 3;

    sealed class Record
    {
        public int open;
        public readonly Queue<long> created = new();
        public readonly Queue<long> missed = new();
        public readonly Queue<long> flooded = new();
    }

    /// <summary>Connections of an address closed for flooding within a minute, after which it may not connect
    /// until a minute has passed since the last: a flooder that connects again at once costs a refusal, not a handshake.</summary>
    public const int FloodsBeforeBan = 3;

    readonly ConcurrentDictionary<string, Record> _by = new();
    readonly HashSet<string> _unlimited = options.UnlimitedAddresses
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(a => IPAddress.TryParse(a, out var ip) ? Key(ip)! : a).ToHashSet();

    public int Addresses => _by.Count;

    public static string? AddressOf(HttpContext? http) => Key(http?.Connection.RemoteIpAddress);

    public static string? Key(IPAddress? ip)
    {
        if (ip == null) return null;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    Record Of(string address) => _by.GetOrAdd(address, _ => new Record());

    bool Unlimited(string? address) => address == null || _unlimited.Contains(address);

    /// <summary>A new connection from the address; false when it has as many open as it may.</summary>
    public bool TryOpen(string? address)
    {
        if (Unlimited(address)) return true;
        var r = Of(address!);
        lock (r)
        {
            if (r.open >= options.ConnectionsPerAddress) return false;
            if (InLastMinute(r.flooded, Environment.TickCount64) >= FloodsBeforeBan) return false;
            r.open++;
            return true;
        }
    }

    /// <summary>A connection of the address was closed for sending too much.</summary>
    public void Flooded(string? address)
    {
        if (Unlimited(address)) return;
        var r = Of(address!);
        lock (r) r.flooded.Enqueue(Environment.TickCount64);
    }

    public void Close(string? address)
    {
        if (Unlimited(address) || !_by.TryGetValue(address!, out var r)) return;
        lock (r) r.open = Math.Max(0, r.open - 1);
    }

    static int InLastMinute(Queue<long> q, long now)
    {
        while (q.Count > 0 && now - q.Peek() >= Minute) q.Dequeue();
        return q.Count;
    }

    /// <summary>The address creates a room; false when it created its share this minute.</summary>
    public bool MayCreate(string? address)
    {
        if (Unlimited(address)) return true;
        var r = Of(address!);
        long now = Environment.TickCount64;
        lock (r)
        {
            if (InLastMinute(r.created, now) >= options.RoomsPerAddressPerMinute) return false;
            r.created.Enqueue(now);
            return true;
        }
    }

    /// <summary>The address may look for a room: it is not over its misses (else a guesser would still learn its hits).</summary>
    public bool MayJoin(string? address)
    {
        if (Unlimited(address) || !_by.TryGetValue(address!, out var r)) return true;
        lock (r) return InLastMinute(r.missed, Environment.TickCount64) < options.JoinMissesPerMinute;
    }

    /// <summary>A code from the address found no room: how long to hold the answer, and whether it is over its misses.</summary>
    public TimeSpan Missed(string? address, out bool over)
    {
        over = false;
        if (Unlimited(address)) return TimeSpan.Zero;
        var r = Of(address!);
        long now = Environment.TickCount64;
        int n;
        lock (r)
        {
            n = InLastMinute(r.missed, now);
            over = n >= options.JoinMissesPerMinute;
            // Misses over the limit are not counted, so a guesser that keeps on is let in again after a minute.
            if (!over) r.missed.Enqueue(now);
        }
        if (n < FreeMisses) return TimeSpan.Zero;
        return TimeSpan.FromMilliseconds(Math.Min(5000, 100 << Math.Min(n - FreeMisses, 6)));
    }

    /// <summary>Forgets addresses with nothing open and nothing in the last minute.</summary>
    public void Sweep()
    {
        long now = Environment.TickCount64;
        foreach (var (address, r) in _by)
        {
            lock (r)
            {
                if (r.open > 0 || InLastMinute(r.created, now) > 0 || InLastMinute(r.missed, now) > 0 || InLastMinute(r.flooded, now) > 0) continue;
            }
            _by.TryRemove(address, out _);
        }
    }
}
