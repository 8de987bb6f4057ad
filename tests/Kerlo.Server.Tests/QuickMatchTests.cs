/*
 * Checks quick matching as its players see it: who ends up in one room, in which seat, and what
 * fills the rest. Waiter.Start asks for a match and gathers the server's news in the background;
 * Seated then polls that news for a room code and token and resumes with them, which sets the peer
 * fields ProtocolGameTests.PlayToEnd relies on. Some tests use a single TestServer, others two
 * server processes on one Redis, where the waiting line is also read straight from the database.
 * The last test lets two scripted game clients meet and compares what they showed with the
 * server's stored events.
 */
using System.Collections.Concurrent;
using Kerlo.Protocol;
using Kerlo.Testing;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;

namespace Kerlo.Server.Tests;

/// <summary>Quick match: players of one board who do not know each other are seated in one room, first come
/// first served, on one server or on several sharing Redis; the free seats go to the computer.</summary>
public sealed class QuickMatchTests
{
    /// <summary>A protocol client waiting for a quick match, with the news the server sent it.</summary>
    sealed class Waiter : IAsyncDisposable
    {
        public Peer peer = null!;
        /// <summary>
        /// Filled by the client's event handler while the test reads it, hence a concurrent queue.
        /// Entries are only looked at, not taken out, so a test can still check earlier news after
        /// Seated has found the room.
        /// </summary>
        public readonly ConcurrentQueue<QuickStatus> news = new();

        public static async Task<Waiter> Start(string address, Board board, string name)
        {
            var w = new Waiter { peer = await Peer.Connect(address) };
            // Subscribed before the request goes out, so that news sent while QuickMatch is still
            // being answered is not lost.
            w.peer.client.QuickReceived += q => w.news.Enqueue(q);
            // Ok here means only that the player is waiting; the room arrives later as news with a
            // code.
            var r = await w.peer.client.QuickMatch(board, name);
            Assert.True(r.Ok, r.ToString());
            return w;
        }

        /// <summary>Waits for the room, takes the seat with a resume and returns the room as it was then.</summary>
        public async Task<RoomSnapshot> Seated(double seconds)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            QuickStatus? found = null;
            while (found == null)
            {
                if (DateTime.UtcNow > end) throw new TimeoutException("no room after " + seconds + " s; news: " + string.Join(", ", news.Select(n => n.Waiting)));
                // News without a code merely reports how many are waiting, so it is passed over
                // until one carries a code.
                found = news.FirstOrDefault(n => n.Code != null);
                if (found == null) await Task.Delay(20);
            }
            var r = await peer.client.Resume(found.Code!, found.Token!, 0);
            Assert.True(r.Ok, r.ToString());
            // PlayToEnd finds the player to move by comparing peer.seat with the current seat, and
            // reads the peer's events, so both must be filled in before a game can be played
            // through this waiter.
            peer.code = found.Code;
            peer.token = found.Token;
            peer.seat = r.Room!.YourSeat;
            peer.Take(r.Events!);
            return r.Room;
        }

        /// <summary>
        /// Closes the peer's connection, which is also how a test makes a waiting player leave.
        /// </summary>
        public ValueTask DisposeAsync() => peer.DisposeAsync();
    }

    [Fact]
    public async Task Two_players_of_a_board_meet_in_one_room_with_the_computer_and_finish_a_game()
    {
        // The request limit is raised because PlayToEnd throws and moves without pausing, and
        // asserts that every throw is accepted.
        await using var server = await TestServer.Start("Rooms:QuickStartSeconds", "2", "Rooms:MessagesPerSecond", "1000");
        await using var a = await Waiter.Start(server.Address, Board.short4player, "Anna");
        // Another board's queue is another queue.
        await using var other = await Waiter.Start(server.Address, Board.normal4player, "Olga");
        await Task.Delay(300);
        await using var b = await Waiter.Start(server.Address, Board.short4player, "Ben");
        var arrived = DateTime.UtcNow;
        var ra = await a.Seated(20);
        var rb = await b.Seated(20);
        // The clock starts after Ben's request was accepted and stops after both resumes. The
        // bound of 1.5 s lies below the 2 s setting to allow for the time that has already passed
        // since Anna arrived.
        Assert.True((DateTime.UtcNow - arrived).TotalSeconds >= 1.5, "the room started before the second player had waited");
        Assert.Equal(ra.Code, rb.Code);
        // Seats follow arrival: Anna asked first and has seat 1, Ben has seat 2.
        Assert.Equal(new[] { 1, 2 }, new[] { ra.YourSeat, rb.YourSeat });
        Assert.Equal(RoomPhase.Playing, rb.Phase);
        Assert.Equal(new[] { "Anna", "Ben" }, rb.Seats.Take(2).Select(s => s.Name));
        Assert.Equal(new[] { Room.DefaultColor(1), Room.DefaultColor(2) }, rb.Seats.Take(2).Select(s => s.Color));
        Assert.Equal(new[] { SeatKind.Human, SeatKind.Human, SeatKind.Computer, SeatKind.Computer }, rb.Seats.Select(s => s.Kind));
        // Ben was told of two waiting before the room existed: Anna and himself, with Olga on the
        // other board not counted.
        Assert.Contains(b.news, n => n.Waiting == 2 && n.Code == null);
        Assert.DoesNotContain(other.news, n => n.Code != null);

        await ProtocolGameTests.PlayToEnd(new[] { a.peer, b.peer }, 180);
        // PlayToEnd returns as soon as its first peer has the Ended event. The pause gives
        // anything sent after it time to arrive, so the check on the last event would notice it.
        await Task.Delay(100);
        var events = a.peer.Events;
        Assert.Equal(EndReason.Finished, events[^1].Reason);
        Assert.DoesNotContain(events, e => e.Kind == EventKind.Departed);
        // A move in seat 2 not marked Auto shows that Ben's own requests played the seat.
        Assert.Contains(events, e => e.Kind == EventKind.Moved && e.Seat == 2 && !e.Auto);
    }

    [Fact]
    public async Task A_full_room_starts_at_once_and_the_next_players_wait_for_another()
    {
        // With a wait of 60 s, a room found within the 10 s given to Seated can only have started
        // because it was full.
        await using var server = await TestServer.Start("Rooms:QuickStartSeconds", "60");
        var waiters = new List<Waiter>();
        try
        {
            // Each request is awaited before the next is made, which fixes the order of arrival
            // that the seat numbers are checked against.
            foreach (var name in new[] { "Anna", "Ben", "Cleo", "Dan", "Eve" })
                waiters.Add(await Waiter.Start(server.Address, Board.short4player, name));
            var rooms = new List<RoomSnapshot>();
            foreach (var w in waiters.Take(4)) rooms.Add(await w.Seated(10));
            Assert.Single(rooms.Select(r => r.Code).Distinct());
            Assert.Equal(new[] { 1, 2, 3, 4 }, rooms.Select(r => r.YourSeat));
            Assert.All(rooms[^1].Seats, s => Assert.Equal(SeatKind.Human, s.Kind));
            // First come, first served: the fifth waits on, alone.
            await Task.Delay(1500);
            Assert.DoesNotContain(waiters[4].news, n => n.Code != null);
            // A count of 1 shows that the four seated players no longer count as waiting beside
            // Eve.
            Assert.Contains(waiters[4].news, n => n.Waiting == 1);
        }
        finally
        {
            foreach (var w in waiters) await w.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_player_who_cancels_or_leaves_is_not_seated_and_bad_requests_are_refused()
    {
        await using var server = await TestServer.Start("Rooms:QuickStartSeconds", "1");
        await using var a = await Waiter.Start(server.Address, Board.normal6player, "Anna");
        // Waiting already counts as being in a room: a second request is refused although no room
        // has been found yet.
        Assert.Equal(ErrorCode.AlreadyInRoom, (await a.peer.client.QuickMatch(Board.normal6player, "Anna")).Error);
        Assert.True((await a.peer.client.CancelQuickMatch()).Ok);
        Assert.Equal(ErrorCode.NotWaiting, (await a.peer.client.CancelQuickMatch()).Error);
        // Disposed by hand rather than at the end of the test, because Gus has to be gone before
        // Ben starts waiting.
        var gone = await Waiter.Start(server.Address, Board.normal6player, "Gus");
        await gone.DisposeAsync();

        await using var bad = await Peer.Connect(server.Address);
        Assert.Equal(ErrorCode.BadName, (await bad.client.QuickMatch(Board.normal6player, "")).Error);
        Assert.Equal(ErrorCode.BadName, (await bad.client.QuickMatch(Board.normal6player, "Elevenchars")).Error);
        // The name is acceptable here, so the refusal is for the board number.
        Assert.Equal(ErrorCode.BadRequest, (await bad.client.QuickMatch((Board)9, "Bad")).Error);

        await using var b = await Waiter.Start(server.Address, Board.normal6player, "Ben");
        // More than twice the 1 s start time: had Anna or Gus still been in the queue, Ben would
        // have been seated with one of them by now.
        await Task.Delay(2500);
        Assert.DoesNotContain(b.news, n => n.Code != null);
        Assert.Equal(1, (await server.Services.GetRequiredService<QuickMatch>().Queue.Count(Board.normal6player)));
        await using var c = await Waiter.Start(server.Address, Board.normal6player, "Cleo");
        var rb = await b.Seated(10);
        var rc = await c.Seated(10);
        Assert.Equal(rb.Code, rc.Code);
        Assert.Equal(new[] { "Ben", "Cleo" }, rc.Seats.Where(s => s.Kind == SeatKind.Human).Select(s => s.Name));
        Assert.DoesNotContain(a.news, n => n.Code != null);
        // Six seats less the two humans leave four for the computer.
        Assert.Equal(4, rc.Seats.Count(s => s.Kind == SeatKind.Computer));
    }

    [Fact]
    public async Task Three_players_on_two_processes_sharing_Redis_meet_in_one_room_and_finish_a_game()
    {
        using var redis = await RedisHost.Start();
        // The short computer delays keep a whole game within the time limit, and the 3 s start
        // time has to let all three players join before the room starts.
        var settings = new[] { "--Rooms:ComputerDelayMs", "20", "--Rooms:ComputerStepMs", "0", "--Rooms:QuickStartSeconds", "3", "--Rooms:MessagesPerSecond", "1000" };
        using var one = await ServerProcess.Start(GameClient.Built("Kerlo.Server"), redis.Address, settings);
        using var two = await ServerProcess.Start(GameClient.Built("Kerlo.Server"), redis.Address, settings);
        // Anna is on one process, Ben and Cleo on the other, so a shared room proves that the
        // queue spans both.
        await using var a = await Waiter.Start(one.Address, Board.normal4player, "Anna");
        await using var b = await Waiter.Start(two.Address, Board.normal4player, "Ben");
        await using var c = await Waiter.Start(two.Address, Board.normal4player, "Cleo");
        var rooms = new[] { await a.Seated(30), await b.Seated(30), await c.Seated(30) };
        Assert.Single(rooms.Select(r => r.Code).Distinct());
        Assert.Equal(new[] { 1, 2, 3 }, rooms.Select(r => r.YourSeat));
        Assert.Equal(new[] { SeatKind.Human, SeatKind.Human, SeatKind.Human, SeatKind.Computer }, rooms[2].Seats.Select(s => s.Kind));

        await ProtocolGameTests.PlayToEnd(new[] { a.peer, b.peer, c.peer }, 240);
        // Only Anna's peer is known to have seen the end; the others need a moment to catch up
        // before their histories are compared in full.
        await Task.Delay(200);
        // Every player saw the same game, wherever its connection was.
        var ea = a.peer.Events;
        // The numbers must run 1, 2, 3 and so on up to the count, so a lost, repeated or reordered
        // event fails here.
        Assert.Equal(Enumerable.Range(1, ea.Length).Select(i => (long)i), ea.Select(e => e.Seq));
        Assert.Equal(ea.Select(Peer.Describe), b.peer.Events.Select(Peer.Describe));
        Assert.Equal(ea.Select(Peer.Describe), c.peer.Events.Select(Peer.Describe));
        Assert.Equal(EndReason.Finished, ea[^1].Reason);
        foreach (int seat in new[] { 1, 2, 3 }) Assert.Contains(ea, e => e.Kind == EventKind.Moved && e.Seat == seat && !e.Auto);
    }

    /// <summary>
    /// Polls every 100 ms. The condition is tested before the deadline, so one that already holds
    /// returns at once, and one that comes true during the last pause still passes.
    /// </summary>
    static async Task Until(Func<Task<bool>> done, double seconds, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!await done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException(what + " after " + seconds + " s");
            await Task.Delay(100);
        }
    }

    /// <summary>Two server processes sharing one Redis, quick games starting a second after the first player.</summary>
    sealed class TwoProcesses : IDisposable
    {
        public required RedisHost redis;
        public required ServerProcess one, two;
        /// <summary>
        /// The test's own connection to Redis, used to look at the waiting line without going
        /// through a server.
        /// </summary>
        public required ConnectionMultiplexer mux;
        public IDatabase db => mux.GetDatabase();

        public static async Task<TwoProcesses> Start()
        {
            // Redis comes first because both processes are given its address when they start.
            var redis = await RedisHost.Start();
            var settings = new[] { "--Rooms:QuickStartSeconds", "1" };
            var one = await ServerProcess.Start(GameClient.Built("Kerlo.Server"), redis.Address, settings);
            var two = await ServerProcess.Start(GameClient.Built("Kerlo.Server"), redis.Address, settings);
            return new TwoProcesses { redis = redis, one = one, two = two, mux = await ConnectionMultiplexer.ConnectAsync(redis.Address) };
        }

        public void Dispose()
        {
            // Taken down in reverse order, so Redis is still there while the servers stop.
            mux.Dispose();
            two.Dispose();
            one.Dispose();
            redis.Dispose();
        }
    }

    [Fact]
    public async Task A_player_waiting_on_a_process_that_dies_leaves_the_line_and_is_never_seated_with_the_living()
    {
        using var p = await TwoProcesses.Start();
        var (one, two, db) = (p.one, p.two, p.db);
        // One list per board, named by the board's number; it has to match the key the server
        // uses.
        RedisKey line = "kerlo:quick:" + (int)Board.normal4player;
        var ghost = await Waiter.Start(two.Address, Board.normal4player, "Ghost");
        // Seeing the player in the line first makes the later length of 0 proof of a removal.
        Assert.Equal(1, await db.ListLengthAsync(line));
        two.Kill();
        await Until(async () => await db.ListLengthAsync(line) == 0, 40, "the dead process's player is still in the line");

        await using var a = await Waiter.Start(one.Address, Board.normal4player, "Anna");
        await using var b = await Waiter.Start(one.Address, Board.normal4player, "Ben");
        var ra = await a.Seated(20);
        var rb = await b.Seated(20);
        Assert.Equal(ra.Code, rb.Code);
        Assert.Equal(new[] { "Anna", "Ben" }, rb.Seats.Where(s => s.Kind == SeatKind.Human).Select(s => s.Name));
        Assert.DoesNotContain(ghost.news, n => n.Code != null);
        await ghost.DisposeAsync();
    }

    [Fact]
    public async Task A_player_of_a_process_wrongly_taken_for_dead_is_put_back_in_the_line_and_seated()
    {
        using var p = await TwoProcesses.Start();
        var (one, two, db) = (p.one, p.two, p.db);
        RedisKey line = "kerlo:quick:" + (int)Board.short4player;
        await using var ben = await Waiter.Start(two.Address, Board.short4player, "Ben");
        // A stall long enough for the other process to give it up.
        two.Pause();
        try
        {
            await Until(async () => await db.ListLengthAsync(line) == 0, 40, "the stalled process's player is still in the line");
        }
        finally
        {
            // Runs even when the wait above times out, so the process is not left stalled.
            two.Continue();
        }
        // Anna joins only after this, so the line holds Ben again before anyone else asks.
        await Until(async () => await db.ListLengthAsync(line) == 1, 20, "the player was not put back in the line");

        await using var anna = await Waiter.Start(one.Address, Board.short4player, "Anna");
        // The same waiter as before the stall: Ben makes no second request, and the news reaches
        // him over the connection he already had.
        var rb = await ben.Seated(20);
        var ra = await anna.Seated(20);
        Assert.Equal(ra.Code, rb.Code);
        // Put back at the end of the line, maybe behind Anna.
        Assert.Equal(new[] { "Anna", "Ben" }, ra.Seats.Where(s => s.Kind == SeatKind.Human).Select(s => s.Name).Order());
    }

    [Fact]
    public async Task Two_games_meet_by_quick_match_and_play_the_game_to_its_end()
    {
        await using var server = await TestServer.Start("Rooms:QuickStartSeconds", "2");
        const string script = OnlineGameTests.Prelude +
                              "online-quick short4player\n" +
                              "dump {dir}/room.json\n" +
                              "play-human 900\n" +
                              "wait 1s\n" +
                              "dump {dir}/end.json\n";
        using var a = GameClient.Start(GameClient.NewDir("quick-a"), server.Address, script);
        using var b = GameClient.Start(GameClient.NewDir("quick-b"), server.Address, script);
        // Both must run at the same time, since each script waits in the queue for the other
        // player.
        await Task.WhenAll(a.Finish(600, "first quick game"), b.Finish(600, "second quick game"));
        var rooms = new[] { a.Dump("room.json"), b.Dump("room.json") };
        string code = (string)rooms[0]["online"]!["room"]!;
        Assert.Equal(code, (string)rooms[1]["online"]!["room"]!);
        // Sorted because either client may reach the queue first.
        Assert.Equal(new[] { 1, 2 }, rooms.Select(r => (int)r["online"]!["mySeat"]!).Order());
        Assert.All(rooms, r => Assert.Equal("Playing", (string)r["manager"]!["state"]!));
        var events = await server.Rooms.Store.Events(code, 0, 100000);
        Assert.Equal(EndReason.Finished, events[^1].Reason);
        foreach (var (c, who) in new[] { (a, "first"), (b, "second") })
        {
            // A client may begin showing the game after its first events. If the lowest number it
            // showed is 3, events 1 and 2 are left out of the comparison.
            long first = c.Shown().Keys.Min();
            OnlineGameTests.AgreesWithServer(c, events.Where(e => e.Seq >= first).ToArray(), who + " quick game");
            var end = c.Dump("end.json");
            Assert.Equal("Finished", (string)end["manager"]!["state"]!);
            Assert.Equal(0, (int)end["online"]!["mismatches"]!);
            // The computer seats' throws are the room's: this game never asked to throw or move out of its turn.
            Assert.Equal(0, (int)end["online"]!["refusedThrows"]!);
            Assert.Equal(0, (int)end["online"]!["refusedMoves"]!);
            Assert.Equal(events[^1].Seq, (long)end["online"]!["lastEvent"]!);
        }
        foreach (int seat in new[] { 1, 2 }) Assert.Contains(events, e => e.Kind == EventKind.Moved && e.Seat == seat && !e.Auto);
        // With two humans seated, seats 3 and 4 belong to the computer; a move by either is
        // enough.
        Assert.Contains(events, e => e.Kind == EventKind.Moved && e.Seat is 3 or 4);
    }
}
