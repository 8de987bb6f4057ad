/*
 * Drives a real test server with requests it must refuse and checks both the error code and that
 * the room stayed as it was. Started brings two seated players into a running game and returns
 * them in a Table; the tests then take State, send the bad requests and compare State again. Peer
 * is used for proper players, a bare RoomClient where a connection has no room or is about to lose
 * its connection. The later tests need no running game and check names, seats, codes, limits and
 * the removal of members in a room still being set up.
 */
using Kerlo.Online;
using Kerlo.Protocol;

namespace Kerlo.Server.Tests;

/// <summary>What a client may not do is refused with a clear error and changes nothing in the room.</summary>
public sealed class HostileTests
{
    /// <summary>
    /// Owns the server and both peers of one test. The fields are null until Started has filled
    /// them, so it is only usable, and disposable, once that has returned.
    /// </summary>
    sealed class Table : IAsyncDisposable
    {
        public TestServer server = null!;
        public Peer a = null!, b = null!;
        public string code = "";

        /// <summary>
        /// Reads the room straight from the server's store, so no client's view can hide a change.
        /// The figures are joined into a string because tuples compare an array by reference, which
        /// would make two equal states differ.
        /// </summary>
        public async Task<(long version, long seq, string figures)> State()
        {
            var room = (await server.Rooms.Store.Find(code))!;
            var snap = room.Snapshot(null);
            return (room.Version, room.Seq, string.Join(",", snap.Figures ?? Array.Empty<int>()));
        }

        /// <summary>
        /// The peers go first, so that they disconnect from a server that is still running.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await a.DisposeAsync();
            await b.DisposeAsync();
            await server.DisposeAsync();
        }
    }

    /// <summary>Two players at a started game on the normal board; seat 1 is to throw.</summary>
    static async Task<Table> Started(params string[] settings)
    {
        var t = new Table { server = await TestServer.Start(settings) };
        t.a = await Peer.Connect(t.server.Address);
        t.b = await Peer.Connect(t.server.Address);
        await t.a.Create(Board.normal4player);
        // The code exists only once the room is created, and b needs it to join.
        t.code = t.a.code!;
        await t.b.Join(t.code);
        await t.a.Claim(1, "Anna");
        await t.b.Claim(2, "Ben");
        Assert.True((await t.a.client.SetReady(true)).Ok);
        Assert.True((await t.b.client.SetReady(true)).Ok);
        Assert.True((await t.a.client.StartGame()).Ok);
        // Only a is waited for. Tests may therefore read a's last event right away, but b's copy
        // can still lag behind.
        await t.a.WaitFor(e => e.Kind == EventKind.Started);
        return t;
    }

    [Fact]
    public async Task Illegal_and_out_of_turn_requests_are_refused_and_change_nothing()
    {
        await using var t = await Started();
        var before = await t.State();
        // Out of turn: seat 2 throws and moves while seat 1 is to throw.
        Assert.Equal(ErrorCode.NotYourTurn, (await t.b.client.Throw()).Error);
        // The turn is checked before the phase: no move is possible yet for anyone, still seat 2
        // hears NotYourTurn and not WrongPhase.
        Assert.Equal(ErrorCode.NotYourTurn, (await t.b.client.Move(1)).Error);
        // Before the throw nothing may move.
        Assert.Equal(ErrorCode.WrongPhase, (await t.a.client.Move(1)).Error);
        Assert.Equal(before, await t.State());

        // Throw until seat 1 must move (a 6 with every figure at home), then try what may not move.
        for (int i = 0; i < 200; i++)
        {
            var last = t.a.Events[^1];
            // Stops with the move still pending, since the checks below need seat 1 in exactly
            // this state.
            if (last.MustMove && last.Current == 1) break;
            var mover = last.Current == 1 ? t.a : t.b;
            if (last.MustMove) Assert.True((await mover.client.Move(1)).Ok);
            else Assert.True((await mover.client.Throw()).Ok);
            // The next round decides from a's last event, so the event just raised needs time to
            // arrive. Deciding from a stale one would send a request the server refuses. It also
            // holds the loop to about 16 requests a second (1000 / 60).
            await Task.Delay(60);
        }
        var must = t.a.Events[^1];
        Assert.True(must.MustMove && must.Current == 1, "seat 1 never had to move");
        // Taken afresh, because the throws and moves of the loop have changed the room.
        before = await t.State();
        // The values 0 and 5 lie just outside the figure numbers 1 to 4; -1 and 99 lie further
        // off.
        foreach (int figure in new[] { 0, 5, -1, 99 })
            Assert.Equal(ErrorCode.IllegalMove, (await t.a.client.Move(figure)).Error);
        Assert.Equal(ErrorCode.WrongPhase, (await t.a.client.Throw()).Error);
        Assert.Equal(ErrorCode.NotYourTurn, (await t.b.client.Move(1)).Error);
        Assert.Equal(before, await t.State());
        // Seats, names and the start are for the set-up only.
        Assert.Equal(ErrorCode.WrongPhase, (await t.b.client.ClaimSeat(3, "Eve", 0)).Error);
        Assert.Equal(ErrorCode.WrongPhase, (await t.a.client.StartGame()).Error);
        Assert.Equal(before, await t.State());
    }

    [Fact]
    public async Task A_wrong_token_opens_nothing()
    {
        await using var t = await Started();
        var before = await t.State();
        await using var thief = await RoomClient.Connect(t.server.Address);
        // Three ways to be wrong: a well-formed token that nobody holds, text that is no token,
        // and seat 1's real token changed in case and length, which shows that a near match does
        // not count.
        Assert.Equal(ErrorCode.BadToken, (await thief.Resume(t.code, Tokens.New(), 0)).Error);
        Assert.Equal(ErrorCode.BadToken, (await thief.Resume(t.code, "not a token", 0)).Error);
        Assert.Equal(ErrorCode.BadToken, (await thief.Resume(t.code, t.a.token!.ToUpperInvariant() + "0", 0)).Error);
        // Here the token is real but the room is not, so the code is reported rather than the
        // token.
        Assert.Equal(ErrorCode.RoomNotFound, (await thief.Resume("AAAAAA", t.a.token!, 0)).Error);
        // Refused, the connection is in no room and can act in none.
        Assert.Equal(ErrorCode.NotInRoom, (await thief.Throw()).Error);
        Assert.Equal(before, await t.State());
        // The seat's holder is still the one who plays it.
        Assert.True((await t.a.client.Throw()).Ok);
    }

    [Fact]
    public async Task An_oversized_message_closes_only_its_connection()
    {
        await using var t = await Started();
        var before = await t.State();
        await using var big = await RoomClient.Connect(t.server.Address);
        var closed = new TaskCompletionSource();
        // Subscribed before the message is sent, or the close could be missed.
        big.Closed += _ => closed.TrySetResult();
        // Each 'A' is one byte in UTF-8, so the text alone is twice the limit. The call throws
        // instead of returning a Reply because the connection ends before an answer comes.
        await Assert.ThrowsAnyAsync<Exception>(() => big.JoinRoom(new string('A', Limits.MaxMessageBytes * 2)));
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(before, await t.State());
        Assert.True((await t.a.client.Throw()).Ok);
    }

    [Fact]
    public async Task A_flood_is_refused_past_the_limit_and_a_steady_client_is_served_again()
    {
        await using var t = await Started();
        var before = await t.State();
        // Seat 2 is out of turn, so even the throws that get past the rate limit are refused. That
        // is why all 60 replies must fail and the room must stay unchanged.
        var replies = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => t.b.client.Throw()));
        Assert.Contains(replies, r => r.Error == ErrorCode.RateLimited);
        Assert.All(replies, r => Assert.False(r.Ok));
        Assert.Equal(before, await t.State());
        // Slightly more than a second, as the limit is counted in messages per second.
        await Task.Delay(1100);
        Assert.True((await t.a.client.Throw()).Ok);
        // NotYourTurn instead of RateLimited shows that b's request reaches the game again over
        // the same connection.
        Assert.Equal(ErrorCode.NotYourTurn, (await t.b.client.Move(1)).Error);
    }

    [Fact]
    public async Task A_connection_that_keeps_flooding_is_closed()
    {
        await using var server = await TestServer.Start();
        await using var c = await RoomClient.Connect(server.Address);
        var closed = new TaskCompletionSource();
        c.Closed += _ => closed.TrySetResult();
        try
        {
            // Far more than the 60 of the test above, which cost that client replies but not its
            // connection.
            await Task.WhenAll(Enumerable.Range(0, 400).Select(_ => c.Throw()));
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            // Requests still on their way when the server closed the connection.
        }
        // This wait is the real check: it throws if the server has not closed the connection
        // within ten seconds.
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Refused are an empty name, one of eleven characters, a leading space, a line break and
    /// markup. Accepted are letters beyond ASCII and a space inside the name.
    /// </summary>
    [Theory]
    [InlineData("", ErrorCode.BadName)]
    [InlineData("Elevenchars", ErrorCode.BadName)]
    [InlineData(" Anna", ErrorCode.BadName)]
    [InlineData("An\nna", ErrorCode.BadName)]
    [InlineData("<b>Anna", ErrorCode.BadName)]
    [InlineData("Anna", ErrorCode.None)]
    [InlineData("Zoë Ünal", ErrorCode.None)]
    public async Task Names_are_checked(string name, ErrorCode expected)
    {
        await using var server = await TestServer.Start();
        await using var a = await Peer.Connect(server.Address);
        await a.Create(Board.short4player);
        Assert.Equal(expected, (await a.client.ClaimSeat(1, name, 0xFF0000)).Error);
    }

    [Fact]
    public async Task Seats_colours_codes_and_rooms_per_connection_are_checked()
    {
        await using var server = await TestServer.Start();
        await using var a = await Peer.Connect(server.Address);
        // With three seats, 4 is the first number past the end and 0 the last before the start.
        await a.Create(Board.short4player, 3);
        Assert.Equal(ErrorCode.NoSuchSeat, (await a.client.ClaimSeat(4, "Anna", 0)).Error);
        Assert.Equal(ErrorCode.NoSuchSeat, (await a.client.ClaimSeat(0, "Anna", 0)).Error);
        // One more than 0xFFFFFF, the largest 24-bit colour.
        Assert.Equal(ErrorCode.BadColor, (await a.client.ClaimSeat(1, "Anna", 0x1000000)).Error);
        Assert.Equal(ErrorCode.BadColor, (await a.client.ClaimSeat(1, "Anna", -1)).Error);
        Assert.Equal(ErrorCode.AlreadyInRoom, (await a.client.CreateRoom(Board.short4player)).Error);
        // Every claim above was refused, so no seat is taken yet.
        Assert.Equal(ErrorCode.TooFewSeats, (await a.client.StartGame()).Error);

        await using var b = await RoomClient.Connect(server.Address);
        // Malformed codes get the same answer as a well-formed code of no room.
        foreach (var bad in new[] { "", "ABC", "ABCDEFG", "AB0DEF", "ABIDEF", "../../x", new string('Z', 50) })
            Assert.Equal(ErrorCode.RoomNotFound, (await b.JoinRoom(bad)).Error);
        // C# lets any number be cast to an enum, so the server has to check the value itself.
        Assert.Equal(ErrorCode.BadRequest, (await b.CreateRoom((Board)7)).Error);
        Assert.Equal(ErrorCode.BadRequest, (await b.CreateRoom(Board.short4player, 5)).Error);
        // Leaving each time avoids AlreadyInRoom, and shows that the limit counts rooms created,
        // not rooms held. The two refused requests above used up none of it.
        for (int i = 0; i < Limits.RoomsPerConnection; i++)
        {
            Assert.True((await b.CreateRoom(Board.short4player)).Ok);
            Assert.True((await b.Leave()).Ok);
        }
        Assert.Equal(ErrorCode.TooManyRooms, (await b.CreateRoom(Board.short4player)).Error);
    }

    [Fact]
    public async Task Members_without_a_seat_block_no_seat_are_capped_apart_and_the_creator_removes_them()
    {
        // Raised so that the many requests a sends here do not run into the rate limit.
        await using var server = await TestServer.Start("Rooms:MessagesPerSecond", "1000");
        await using var a = await Peer.Connect(server.Address);
        await a.Create(Board.short4player, 4);
        await a.Claim(1, "Anna");
        var watchers = new List<Peer>();
        try
        {
            // Three who claim no seat in a four-seat room: a friend still gets in and sits, the computer still gets a seat.
            for (int i = 0; i < 3; i++)
            {
                var w = await Peer.Connect(server.Address);
                // Listed before it joins, so that the finally block disposes it even if the join
                // fails.
                watchers.Add(w);
                await w.Join(a.code!);
            }
            await using var friend = await Peer.Connect(server.Address);
            await friend.Join(a.code!);
            await friend.Claim(2, "Ben");
            Assert.True((await a.client.FillComputer(3)).Ok);
            // Watchers have a cap of their own.
            while (watchers.Count < Limits.Watchers)
            {
                var w = await Peer.Connect(server.Address);
                watchers.Add(w);
                await w.Join(a.code!);
            }
            // Seat 4 is still empty, yet a newcomer is turned away, because one joins as a watcher
            // first and those places are all taken.
            await using (var late = await RoomClient.Connect(server.Address))
                Assert.Equal(ErrorCode.RoomFull, (await late.JoinRoom(a.code!)).Error);

            // The creator removes a watcher by its number: it is told, and it is out of the room.
            var room = await a.client.Catchup(a.LastSeq);
            Assert.Equal(Limits.Watchers, room.Room!.Watchers.Length);
            var told = new TaskCompletionSource<RoomNotice>();
            watchers[0].client.NoticeReceived += n => told.TrySetResult(n);
            Assert.Equal(ErrorCode.NotCreator, (await friend.client.RemoveMember(room.Room.Watchers[0])).Error);
            // The first number in the snapshot is expected to belong to the first peer that
            // joined; the notice awaited next on that peer confirms it.
            Assert.True((await a.client.RemoveMember(room.Room.Watchers[0])).Ok);
            Assert.Equal(NoticeKind.Removed, (await told.Task.WaitAsync(TimeSpan.FromSeconds(10))).Kind);
            Assert.Equal(ErrorCode.NotInRoom, (await watchers[0].client.ClaimSeat(4, "Eve", 0)).Error);
            Assert.Equal(ErrorCode.NotInRoom, (await watchers[0].client.Catchup(0)).Error);
            // A seated member is removed the same way, and its seat is free again.
            Assert.True((await a.client.RemoveMember(room.Room.Seats[1].Member)).Ok);
            // Seat 2 was also empty before Ben sat down, so the sequence number is needed to skip
            // those older events.
            var seats = await a.WaitFor(e => e.Seq > room.Room.LastSeq && e.Kind == EventKind.Seats && e.Seats![1].Kind == SeatKind.Empty);
            Assert.Equal(Limits.Watchers - 1, seats.Watchers!.Length);
            // The removed watcher's place is taken by a newcomer; the room keeps no record of who went.
            await using var newcomer = await Peer.Connect(server.Address);
            await newcomer.Join(a.code!);
            var stored = (await server.Rooms.Store.Find(a.code!))!;
            // The creator plus a full set of watchers: one watcher left and one came, and Ben is
            // gone too.
            Assert.Equal(1 + Limits.Watchers, stored.Members.Count);
        }
        finally
        {
            foreach (var w in watchers) await w.DisposeAsync();
        }
    }
}
