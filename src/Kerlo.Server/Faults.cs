using Kerlo.Protocol;
using StackExchange.Redis;

namespace Kerlo.Server;

/// <summary>The store cannot be reached now: the request is answered <see cref="ErrorCode.Unavailable"/>.</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException() : base("the room store is unavailable") { }
    public StoreUnavailableException(string message) : base(message) { }
    public StoreUnavailableException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>What a client is told for a failure on the server: an error code, never the exception.</summary>
public static class Faults
{
    public static bool IsStoreFault(Exception e) =>
        e is StoreUnavailableException or RedisException or TimeoutException
        || (e is AggregateException a && a.InnerExceptions.Any(IsStoreFault));

    public static Reply ToReply(Exception e, bool roomReply) =>
        IsStoreFault(e)
            ? Refused(roomReply, ErrorCode.Unavailable, "the server cannot reach its rooms for a moment; try again")
            : Refused(roomReply, ErrorCode.ServerError, "the server could not do that; nothing was changed");

    static Reply Refused(bool roomReply, ErrorCode error, string message) =>
        roomReply ? RoomReply.Refused(error, message) : Reply.Refused(error, message);
}

/// <summary>The server's reading of the --redis setting: a whole StackExchange.Redis configuration string.</summary>
public static class RedisSettings
{
    /// <summary>
    /// The configuration as given (endpoints, serviceName= for Sentinel, password=, ssl=, ...), with the server's
    /// own defaults where it says nothing: start without Redis and connect when it comes, fail a command at once
    /// while disconnected instead of queueing it, and give a command a second.
    /// </summary>
    public static ConfigurationOptions Options(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        bool Says(string key) => configuration.Contains(key + "=", StringComparison.OrdinalIgnoreCase);
        if (!Says("abortConnect")) options.AbortOnConnectFail = false;
        if (!Says("asyncTimeout")) options.AsyncTimeout = 1000;
        if (!Says("syncTimeout")) options.SyncTimeout = 1000;
        if (!Says("connectTimeout")) options.ConnectTimeout = 2000;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        // Timeouts are looked at on each heartbeat of the connection: often, so a stalled Redis is noticed in time.
        options.HeartbeatInterval = TimeSpan.FromMilliseconds(250);
        return options;
    }
}

/// <summary>
/// A shared store behind a breaker: each request has a deadline, and after a failure requests are answered
/// unavailable at once (one is let through now and then to see whether the store is back), so that during an
/// outage nobody waits and no thread piles up.
/// </summary>
public sealed class GuardedStore(IRoomStore inner, int timeoutMs) : IRoomStore
{
    const int ProbeEveryMs = 250;
    long _downSince;
    long _lastProbe;

    public string Kind => inner.Kind;
    public IRoomStore Inner => inner;
    public Func<string, bool>? ProcessAlive => inner.ProcessAlive;

    /// <summary>The store failed recently and has not answered since.</summary>
    public bool Down => Interlocked.Read(ref _downSince) != 0;

    /// <summary>Something else (the heartbeat) reached the store.</summary>
    public void Reached() => Interlocked.Exchange(ref _downSince, 0);

    async Task<T> Guard<T>(Func<Task<T>> operation)
    {
        long now = Environment.TickCount64;
        if (Down)
        {
            long last = Interlocked.Read(ref _lastProbe);
            if (now - last < ProbeEveryMs || Interlocked.CompareExchange(ref _lastProbe, now, last) != last)
                throw new StoreUnavailableException();
        }
        try
        {
            var result = await operation().WaitAsync(TimeSpan.FromMilliseconds(timeoutMs));
            Reached();
            return result;
        }
        catch (Exception e) when (Faults.IsStoreFault(e))
        {
            Interlocked.CompareExchange(ref _downSince, now == 0 ? 1 : now, 0);
            Interlocked.Exchange(ref _lastProbe, now);
            throw new StoreUnavailableException("the room store did not answer: " + e.Message, e);
        }
    }

    public Task<bool> TryAdd(Room room, long dueAt) => Guard(() => inner.TryAdd(room, dueAt));
    public Task<Updated<T>?> Update<T>(string code, Func<Room, Change<T>> operation) => Guard(() => inner.Update(code, operation));
    public Task<Room?> Find(string code) => Guard(() => inner.Find(code));
    public Task<RoomEvent[]> Events(string code, long afterSeq, int max) => Guard(() => inner.Events(code, afterSeq, max));
    public Task<string[]> Due(long now, int max) => Guard(() => inner.Due(now, max));
    public Task<long> Count() => Guard(inner.Count);
    public Task<bool[]> Exist(IReadOnlyList<string> codes) => Guard(() => inner.Exist(codes));
}
