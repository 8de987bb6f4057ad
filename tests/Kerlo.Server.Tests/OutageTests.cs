using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Kerlo.Protocol;
using Kerlo.Testing;
using StackExchange.Redis;

namespace Kerlo.Server.Tests;

/// <summary>A test on Debian's redis-server (and redis-sentinel) as processes of their own. Skipped with the reason
/// where they are not installed, unless CI is set: there a missing one is a failure.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute(bool sentinel = false)
    {
        bool installed = sentinel ? RedisSentinelSet.Installed : RedisProcess.Installed;
        if (installed || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) return;
        Skip = sentinel
            ? "needs Debian's redis-server and redis-sentinel (apt-get install redis-server redis-sentinel)"
            : "needs Debian's redis-server (apt-get install redis-server)";
    }
}

/// <summary>Redis stalls, restarts, loses everything and fails over under running rooms: no game is lost, nobody
/// waits long, and a room that is really gone says so.</summary>
public sealed class OutageTests
{
    static Task<ServerProcess> Server(string redis, params string[] more) =>
        ServerProcess.Start(GameClient.Built("Kerlo.Server"), redis, new[]
        {
            "--Rooms:ComputerDelayMs", "20", "--Rooms:ComputerStepMs", "0", "--Rooms:ReconnectSeconds", "3",
            "--Rooms:EventTail", "100000", "--Rooms:MessagesPerSecond", "1000",
        }.Concat(more).ToArray());

    static void Require(bool installed, string what) =>
        Assert.True(installed, what + " is not installed, and CI needs it: .ci/run installs it");

    static async Task Until(Func<Task<bool>> done, double seconds, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (await done()) return;
            await Task.Delay(100);
        }
        Assert.Fail(what + " after " + seconds + " s");
    }

    [RedisFact]
    public async Task After_Redis_stalls_the_processes_beat_again_keep_their_members_and_still_notice_a_process_that_dies()
    {
        Require(RedisProcess.Installed, "redis-server");
        using var redis = await RedisProcess.Start(false);
        using var one = await Server(redis.Address);
        using var two = await Server(redis.Address);
        await using var watch = await ConnectionMultiplexer.ConnectAsync(redis.Address + ",abortConnect=false");
        var db = watch.GetDatabase();

        await using var a = await Peer.Connect(one.Address);
        await a.Create(Board.short4player);
        await a.Claim(1, "Anna");
        await using var b = await Peer.Connect(two.Address);
        await b.Join(a.code!);
        await b.Claim(2, "Ben");

        // Redis stops answering for longer than any command waits.
        redis.Pause();
        await Task.Delay(8000);
        redis.Continue();

        // Both processes beat again...
        await Until(async () => (await db.ExecuteAsync("KEYS", "kerlo:process:*")).Length == 2, 15, "the alive keys did not come back");
        // ...and neither took the other for dead: once the dead would have been noticed, both seats are still held.
        await Task.Delay(8000);
        var room = await b.client.Catchup(0);
        Assert.True(room.Ok, room.ToString());
        Assert.All(room.Room!.Seats.Take(2), s => Assert.True(s.Kind == SeatKind.Human && s.Connected, "seat " + s.Seat + " was let go"));
        Assert.True((await a.client.SetReady(true)).Ok);

        // A process that dies later is noticed: its seat is freed for the others.
        long seen = b.LastSeq;
        one.Kill();
        await b.WaitFor(e => e.Seq > seen && e.Kind == EventKind.Seats && e.Seats![0].Kind == SeatKind.Empty, 40);
    }

    [RedisFact]
    public async Task A_Redis_restart_with_persistence_keeps_the_game_and_meanwhile_every_request_fails_fast()
    {
        Require(RedisProcess.Installed, "redis-server");
        using var redis = await RedisProcess.Start(true);
        using var server = await Server(redis.Address);
        await using var a = await Peer.Connect(server.Address);
        await using var b = await Peer.Connect(server.Address);
        await Started(a, b);
        await PlayUntil(new[] { a, b }, e => e.Seq >= 20, 60);

        redis.Stop();
        // Unavailable, at once, with a clear code; the health check says so within a second.
        var clock = Stopwatch.StartNew();
        var refused = await a.client.SetReady(true);
        long ms = clock.ElapsedMilliseconds;
        Assert.Equal(ErrorCode.Unavailable, refused.Error);
        Assert.True(ms < 3000, "the refusal took " + ms + " ms");
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) })
        {
            clock.Restart();
            var health = await http.GetAsync("http://" + server.Address + "/health");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            Assert.True(clock.ElapsedMilliseconds < 3000, "the health check took " + clock.ElapsedMilliseconds + " ms");
        }
        var before = a.Events;

        await redis.Restart();
        // The room is back as it was, and the game plays on to its end with every event in order.
        await PlayUntil(new[] { a, b }, e => e.Kind == EventKind.Ended, 180);
        foreach (var p in new[] { a, b })
        {
            var events = p.Events;
            Assert.Equal(Enumerable.Range(1, events.Length).Select(i => (long)i), events.Select(e => e.Seq));
            Assert.Equal(before.Select(Peer.Describe), events.Take(before.Length).Select(Peer.Describe));
        }
    }

    [RedisFact]
    public async Task A_room_Redis_really_lost_tells_its_members_and_nothing_hangs()
    {
        Require(RedisProcess.Installed, "redis-server");
        using var redis = await RedisProcess.Start(false);
        using var server = await Server(redis.Address);
        await using var a = await Peer.Connect(server.Address);
        await using var b = await Peer.Connect(server.Address);
        await Started(a, b);
        var told = new[] { new TaskCompletionSource<RoomNotice>(), new TaskCompletionSource<RoomNotice>() };
        a.client.NoticeReceived += n => told[0].TrySetResult(n);
        b.client.NoticeReceived += n => told[1].TrySetResult(n);

        // Without persistence a restart forgets every room.
        redis.Kill();
        await redis.Restart();
        foreach (var t in told)
        {
            var notice = await t.Task.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(NoticeKind.RoomLost, notice.Kind);
            Assert.Equal(a.code, notice.Code);
        }
        Assert.Equal(ErrorCode.NotInRoom, (await a.client.Throw()).Error);
        // The connection is free to go into a new room.
        Assert.True((await a.client.CreateRoom(Board.short4player)).Ok);
    }

    [RedisFact(sentinel: true)]
    public async Task A_Sentinel_failover_mid_game_loses_no_event()
    {
        Require(RedisSentinelSet.Installed, "redis-sentinel");
        using var set = await RedisSentinelSet.Start();
        using var one = await Server(set.Configuration);
        using var two = await Server(set.Configuration);
        await using var a = await Peer.Connect(one.Address);
        await using var b = await Peer.Connect(two.Address);
        await Started(a, b);
        await PlayUntil(new[] { a, b }, e => e.Seq >= 30, 60);

        // The primary dies; Sentinel makes the replica the primary and both processes follow it.
        var seen = a.Events;
        set.Primary.Kill();
        try
        {
            await PlayUntil(new[] { a, b }, e => e.Kind == EventKind.Ended, 240);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Assert.Fail(e.Message + "\n--- one:\n" + one.Output + "\n--- two:\n" + two.Output);
        }

        // Through Sentinel, as the servers connect: to whichever is the primary now.
        await using var store = await ConnectionMultiplexer.ConnectAsync(set.Configuration);
        var stored = (await store.GetDatabase().ListRangeAsync("kerlo:ev:" + a.code, 0, -1))
            .Select(v => JsonSerializer.Deserialize<RoomEvent>((string)v!)!).ToArray();
        Assert.Equal(Enumerable.Range(1, stored.Length).Select(i => (long)i), stored.Select(e => e.Seq));
        Assert.Equal(EndReason.Finished, stored[^1].Reason);
        // What the players saw before the failover is what the new primary holds, and they saw all of it.
        Assert.Equal(seen.Select(Peer.Describe), stored.Take(seen.Length).Select(Peer.Describe));
        foreach (var p in new[] { a, b }) Assert.Equal(stored.Select(Peer.Describe), p.Events.Select(Peer.Describe));
        Assert.Contains(stored.Skip(seen.Length), e => e.Kind == EventKind.Moved && e.Seat is 3 or 4);
    }

    /// <summary>Seats 1 and 2 for the two peers, the computer on 3 and 4, the game started.</summary>
    static async Task Started(Peer a, Peer b)
    {
        await a.Create(Board.short4player);
        await b.Join(a.code!);
        await a.Claim(1, "Anna");
        await b.Claim(2, "Ben");
        Assert.True((await a.client.FillComputer(0)).Ok);
        Assert.True((await a.client.SetReady(true)).Ok);
        Assert.True((await b.client.SetReady(true)).Ok);
        Assert.True((await a.client.StartGame()).Ok);
        await a.WaitFor(e => e.Kind == EventKind.Started);
    }

    /// <summary>Plays the peers' seats as a patient client does: a request the server calls unavailable is sent
    /// again, and a peer that hears nothing for a while asks for what it missed.</summary>
    static async Task PlayUntil(Peer[] peers, Func<RoomEvent, bool> done, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        var quietSince = DateTime.UtcNow;
        long lastSeen = 0;
        while (DateTime.UtcNow < end)
        {
            var last = peers[0].Events.LastOrDefault();
            if (last != null && done(last) && peers.All(p => p.LastSeq == last.Seq)) return;
            if (last != null && last.Seq != lastSeen)
            {
                lastSeen = last.Seq;
                quietSince = DateTime.UtcNow;
            }
            if (DateTime.UtcNow - quietSince > TimeSpan.FromSeconds(1))
            {
                foreach (var p in peers)
                {
                    var r = await p.client.Catchup(p.Events.Length == 0 ? 0 : p.Events[^1].Seq);
                    if (r.Ok && r.Events != null) p.Take(r.Events);
                    Assert.True(r.Ok || r.Error is ErrorCode.Unavailable or ErrorCode.RoomNotFound, "catch-up: " + r);
                }
                quietSince = DateTime.UtcNow;
            }
            last = peers[0].Events.LastOrDefault();
            var mover = last == null || last.Kind is EventKind.Seats or EventKind.Ended ? null : peers.FirstOrDefault(p => p.seat == last.Current);
            if (mover == null || mover.LastSeq != last!.Seq)
            {
                await Task.Delay(10);
                continue;
            }
            Reply reply = Reply.Refused(ErrorCode.Unavailable, "");
            if (!last.MustMove) reply = await mover.client.Throw();
            else
                for (int f = 1; f <= 4; f++)
                {
                    reply = await mover.client.Move(f);
                    if (reply.Ok || reply.Error == ErrorCode.Unavailable) break;
                }
            Assert.True(reply.Ok || reply.Error is ErrorCode.Unavailable or ErrorCode.WrongPhase or ErrorCode.NotYourTurn, reply.ToString());
            // Wait for the event the request raised (or, when it was refused, a moment before trying again).
            var wait = DateTime.UtcNow.AddMilliseconds(reply.Ok ? 2000 : 200);
            while (DateTime.UtcNow < wait && peers[0].LastSeq == last.Seq) await Task.Delay(5);
        }
        Assert.Fail("the game did not get there in " + seconds + " s; last: " + string.Join(", ", peers[0].Events.TakeLast(3).Select(Peer.Describe)));
    }
}
