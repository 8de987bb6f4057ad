/*
 * Runs a real server per test and checks how it holds its limits against clients that misbehave,
 * while others are served on. Most tests use RoomClient or Peer; RawHub writes frames by hand
 * where those clients would not send them. Tests lower limits through key and value pairs given to
 * TestServer.Start, so a bound is reached within a few calls. ConnectFrom gives clients different
 * loopback addresses, which lets one machine stand for several, since several limits count per
 * address. The name tests at the end check SeatNames and Room directly, and also through the
 * server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Kerlo.Online;
using Kerlo.Protocol;
using Kerlo.Testing;

namespace Kerlo.Server.Tests;

/// <summary>What an attacker tries beyond single bad requests: floods of frames the hub never sees as
/// requests, many connections and rooms from one address, guessing codes, idle connections, a taken-over
/// seat that keeps listening, histories that grow with churn, names that hide or pretend.</summary>
public sealed class AttackTests
{
    /// <summary>A bare WebSocket speaking the hub's JSON protocol, for frames no well-behaved client sends.</summary>
    internal sealed class RawHub : IAsyncDisposable
    {
        public ClientWebSocket socket { get; } = new();

        /// <summary>
        /// Returns only after the hub's handshake has been sent and a reply received, since the hub
        /// takes no other message first. A receiveBuffer of 0 keeps the system's own size.
        /// </summary>
        public static async Task<RawHub> Connect(string address, int receiveBuffer = 0)
        {
            var raw = new RawHub();
            if (receiveBuffer > 0)
            {
                // ClientWebSocket has no setting for the socket's receive buffer, so a handler
                // opens the TCP connection itself. The size is set before connecting.
                var handler = new SocketsHttpHandler
                {
                    ConnectCallback = async (c, ct) =>
                    {
                        var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp)
                        {
                            ReceiveBufferSize = receiveBuffer,
                        };
                        await s.ConnectAsync(c.DnsEndPoint, ct);
                        // The stream owns the socket, so closing the stream closes the connection
                        // too.
                        return new System.Net.Sockets.NetworkStream(s, true);
                    },
                };
                await raw.socket.ConnectAsync(new Uri("ws://" + address + RoomHub.Path), new HttpMessageInvoker(handler), default);
            }
            else await raw.socket.ConnectAsync(new Uri("ws://" + address + RoomHub.Path), default);
            await raw.Send("{\"protocol\":\"json\",\"version\":1}");
            var buffer = new byte[1024];
            await raw.socket.ReceiveAsync(buffer, default);
            return raw;
        }

        /// <summary>
        /// Each message of the JSON protocol ends with the record separator character 0x1E; without
        /// it the hub would keep waiting for the rest.
        /// </summary>
        public Task Send(string json) =>
            socket.SendAsync(Encoding.UTF8.GetBytes(json + "\u001e"), WebSocketMessageType.Text, true, default);

        /// <summary>Sends frames until the server closes the socket; the frames it took.</summary>
        public async Task<int> FloodUntilClosed(string json, int max)
        {
            // The reading runs beside the sending for two reasons: the server's Close is seen only
            // by receiving it, and replies left unread could fill the buffers and stall both
            // sides. A connection that drops without a Close ends the reading through the
            // exception.
            var reading = Task.Run(async () =>
            {
                var buffer = new byte[4096];
                try
                {
                    while (socket.State == WebSocketState.Open)
                        if ((await socket.ReceiveAsync(buffer, default)).MessageType == WebSocketMessageType.Close) break;
                }
                catch (WebSocketException)
                {
                }
            });
            int sent = 0;
            try
            {
                // The count goes up only after a send has completed, so the frame whose send threw
                // is not counted.
                for (; sent < max && socket.State == WebSocketState.Open && !reading.IsCompleted; sent++) await Send(json);
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
                // Closed under the send.
            }
            // If max is reached and the server still has not closed, this wait ends in a
            // TimeoutException and fails the test, so a returned count means that the connection
            // did end.
            await reading.WaitAsync(TimeSpan.FromSeconds(10));
            return sent;
        }

        public ValueTask DisposeAsync()
        {
            // Abort drops the connection without a closing handshake, so disposal does not wait
            // for the server.
            socket.Abort();
            socket.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    [Theory]
    [InlineData("{\"type\":1,\"invocationId\":\"1\",\"target\":\"NoSuchMethod\",\"arguments\":[]}")]
    [InlineData("{\"type\":1,\"invocationId\":\"1\",\"target\":\"Move\",\"arguments\":[\"not a figure\",{}]}")]
    [InlineData("{\"type\":6}")]
    [InlineData("{\"type\":42,\"junk\":true}")]
    public async Task A_flood_of_frames_the_hub_never_serves_closes_the_connection_and_spares_the_others(string frame)
    {
        // The four frames are an unknown method, a known method with wrong arguments, a ping and a
        // message of unknown type. None reaches a hub method, so a limit counted inside those
        // methods would miss them all.
        await using var server = await TestServer.Start();
        await using var honest = await Peer.Connect(server.Address);
        await honest.Create(Board.short4player);
        await using var flood = await RawHub.Connect(server.Address);
        // The flood may send up to 100,000 frames, well above the 20,000 allowed by the check, so
        // a late close shows as a count and not just as a timeout.
        int taken = await flood.FloodUntilClosed(frame, 100_000);
        Assert.True(taken < 20_000, "the flooding connection was not closed (" + taken + " frames)");
        // Unknown methods and pings alike count; the honest connection is served on.
        Assert.True((await honest.client.ClaimSeat(1, "Anna", 0xFF0000)).Ok);
    }

    [Fact]
    public async Task An_address_whose_connections_keep_flooding_may_not_connect_for_a_while()
    {
        await using var server = await TestServer.Start();
        var from = IPAddress.Parse("127.0.0.6");
        // One flooded connection is not enough for a ban. Each round opens a new connection from
        // the same address, overruns it and waits until the server has closed it, so that the
        // rounds are counted one after the other.
        for (int i = 0; i < AddressLimits.FloodsBeforeBan; i++)
        {
            var c = await RoomClient.ConnectFrom(server.Address, from);
            var closed = new TaskCompletionSource();
            // The handler is attached before the calls go out, as the close may come while they
            // are still running.
            c.Closed += _ => closed.TrySetResult();
            try
            {
                // The 400 calls are started together without waiting for replies; sent one by one
                // they might stay under the limit.
                await Task.WhenAll(Enumerable.Range(0, 400).Select(n => c.Invoke<Reply>("NoSuchMethod", n)));
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                // Calls still on their way when the server closed the connection.
            }
            // Swallowing the exceptions above proves nothing by itself; this wait is what shows
            // that the server closed the connection.
            await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await c.DisposeAsync();
        }
        // The ban refuses the connection itself, so connecting throws, while a client from another
        // address still connects and creates a room.
        await Assert.ThrowsAnyAsync<Exception>(() => RoomClient.ConnectFrom(server.Address, from));
        await using var other = await RoomClient.ConnectFrom(server.Address, IPAddress.Parse("127.0.0.7"));
        Assert.True((await other.CreateRoom(Board.short4player)).Ok);
    }

    [Fact]
    public async Task One_address_opens_only_so_many_connections_and_creates_only_so_many_rooms_a_minute()
    {
        // Four connections but three rooms a minute: the fourth connection is still open when the
        // room limit is hit, so the two limits can be told apart.
        await using var server = await TestServer.Start("Rooms:ConnectionsPerAddress", "4", "Rooms:RoomsPerAddressPerMinute", "3");
        var from = IPAddress.Parse("127.0.0.2");
        var open = new List<RoomClient>();
        try
        {
            // Four connections fill the allowance, and the fifth attempt fails while connecting,
            // before any hub call.
            for (int i = 0; i < 4; i++) open.Add(await RoomClient.ConnectFrom(server.Address, from));
            await Assert.ThrowsAnyAsync<Exception>(() => RoomClient.ConnectFrom(server.Address, from));
            // Another address is not held up by this one.
            await using (var other = await RoomClient.ConnectFrom(server.Address, IPAddress.Parse("127.0.0.3")))
                Assert.True((await other.CreateRoom(Board.short4player)).Ok);

            // Three rooms a minute from the address, whatever connection asks.
            for (int i = 0; i < 3; i++) Assert.True((await open[i].CreateRoom(Board.short4player)).Ok);
            // This connection has not created a room yet. It is refused all the same, because the
            // three rooms of the others count for the shared address.
            Assert.Equal(ErrorCode.RateLimited, (await open[3].CreateRoom(Board.short4player)).Error);
            // A connection that closes makes room for another (once the server has seen it close).
            await open[3].DisposeAsync();
            // Taken out of the list so that the loop below fills one place, and the finally block
            // does not dispose it again.
            open.RemoveAt(3);
            // The server notices the closed connection with some delay, so connecting is tried
            // again every 100 ms. After 50 failures, about 5 seconds, the filter no longer matches
            // and the exception fails the test.
            for (int attempt = 0; open.Count < 4; attempt++)
            {
                try
                {
                    open.Add(await RoomClient.ConnectFrom(server.Address, from));
                }
                catch (Exception) when (attempt < 50)
                {
                    await Task.Delay(100);
                }
            }
        }
        finally
        {
            foreach (var c in open) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task Guessing_codes_slows_down_and_stops_while_a_known_code_still_joins()
    {
        await using var server = await TestServer.Start("Rooms:JoinMissesPerMinute", "6");
        await using var host = await Peer.Connect(server.Address);
        await host.Create(Board.short4player);
        // The guesser has an address of its own, so its misses do not count against the host or
        // the friend.
        await using var guesser = await RoomClient.ConnectFrom(server.Address, IPAddress.Parse("127.0.0.4"));
        var clock = Stopwatch.StartNew();
        var replies = new List<RoomReply>();
        // The codes are fresh ones. With six misses allowed, replies 1 to 6 say that there is no
        // such room, and 7 and 8 are refused for the rate.
        for (int i = 0; i < 8; i++) replies.Add(await guesser.JoinRoom(RoomCodes.New()));
        Assert.All(replies.Take(6), r => Assert.Equal(ErrorCode.RoomNotFound, r.Error));
        Assert.All(replies.Skip(6), r => Assert.Equal(ErrorCode.RateLimited, r.Error));
        // The misses past the first three wait 100, 200, 400, ... ms: 700 ms, less the millisecond a timer may fire
        // early by, each.
        Assert.True(clock.ElapsedMilliseconds >= 690, "misses were answered at once (" + clock.ElapsedMilliseconds + " ms)");
        // Past its misses the address finds nothing, not even a live room.
        Assert.Equal(ErrorCode.RateLimited, (await guesser.JoinRoom(host.code!)).Error);
        // From another address the same code works, so neither the room nor its code is locked by
        // the guessing.
        await using var friend = await RoomClient.ConnectFrom(server.Address, IPAddress.Parse("127.0.0.5"));
        Assert.True((await friend.JoinRoom(host.code!)).Ok);
    }

    [Fact]
    public async Task A_connection_that_joins_no_room_is_closed_and_one_in_a_room_stays()
    {
        // The limit of one second applies to connections outside a room. The 15 second wait below
        // leaves room for the server's own checking interval.
        await using var server = await TestServer.Start("Rooms:IdleConnectionSeconds", "1");
        await using var idle = await RoomClient.Connect(server.Address);
        var closed = new TaskCompletionSource();
        idle.Closed += _ => closed.TrySetResult();
        await using var member = await Peer.Connect(server.Address);
        await member.Create(Board.short4player);
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(15));
        // The member has been just as quiet since creating its room, but being in a room spares
        // it, and it can still claim a seat.
        Assert.True(member.client.Connected);
        Assert.True((await member.client.ClaimSeat(1, "Anna", 0xFF0000)).Ok);
    }

    [Fact]
    public async Task A_connection_whose_seat_was_taken_over_is_told_and_hears_nothing_more()
    {
        await using var server = await TestServer.Start();
        await using var a = await Peer.Connect(server.Address);
        await a.Create(Board.short4player);
        await a.Claim(1, "Anna");
        var told = new TaskCompletionSource<RoomNotice>();
        // Attached before the second device resumes, or the notice could arrive with nobody
        // listening.
        a.client.NoticeReceived += n => told.TrySetResult(n);

        // The same token on a second device takes the seat over.
        await using var again = await Peer.Connect(server.Address);
        // Resume needs the room's code, the seat's token and the last event seen. The token alone
        // decides whose seat it is, so the new connection gets seat 1 without claiming it.
        var resumed = await again.client.Resume(a.code!, a.token!, a.LastSeq);
        Assert.True(resumed.Ok, resumed.ToString());
        Assert.Equal(1, resumed.Room!.YourSeat);
        var notice = await told.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(NoticeKind.SeatTakenOver, notice.Kind);
        Assert.Equal(a.code, notice.Code);
        // The last event number is noted after the takeover. If it grows later, the old connection
        // is still being sent the room's events.
        long before = a.LastSeq;
        // The old connection stays open but is out of the room, so both reading the history and
        // acting in it are refused.
        Assert.Equal(ErrorCode.NotInRoom, (await a.client.Catchup(0)).Error);
        Assert.Equal(ErrorCode.NotInRoom, (await a.client.SetReady(true)).Error);

        // The room goes on without the old connection hearing it.
        await using var b = await Peer.Connect(server.Address);
        await b.Join(a.code!);
        await b.Claim(2, "Ben");
        // Seats is indexed from 0, so Seats[1] is seat 2. Waiting until the new connection hears
        // of Ben proves that the event was sent out.
        await again.WaitFor(e => e.Kind == EventKind.Seats && e.Seats![1].Kind == SeatKind.Human);
        // Gives an event sent to the old connection by mistake time to arrive; without the pause
        // the next check could pass too early.
        await Task.Delay(300);
        Assert.Equal(before, a.LastSeq);
        // It may go into another room.
        Assert.True((await a.client.CreateRoom(Board.short4player)).Ok);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Setup_churn_keeps_the_room_and_its_history_bounded_and_an_old_catchup_gets_the_snapshot(bool redis)
    {
        // Both ways of storing a room must keep the same bounds. Without Redis the store is null,
        // which a using declaration accepts.
        using var store = redis ? await RedisHost.Start() : null;
        // The message rate is raised so that the churn is not refused, and the kept history is cut
        // to 32 events so that it overflows early.
        var settings = new List<string> { "Rooms:MessagesPerSecond", "1000", "Rooms:EventTail", "32" };
        if (store != null) settings.AddRange(new[] { "Redis", store.Address });
        await using var server = await TestServer.Start(settings.ToArray());
        await using var a = await Peer.Connect(server.Address);
        await a.Create(Board.normal4player);
        await a.Claim(1, "Anna");
        // The value flips on each call, so every call changes the seat and none repeats the state
        // it already has.
        for (int i = 0; i < 150; i++) Assert.True((await a.client.SetReady(i % 2 == 0)).Ok);
        // Thirty guests join, take seat 2 and leave again. Each must be removed entirely, or the
        // members would pile up; only Anna may remain.
        for (int i = 0; i < 30; i++)
        {
            await using var b = await RoomClient.Connect(server.Address);
            Assert.True((await b.JoinRoom(a.code!)).Ok);
            Assert.True((await b.ClaimSeat(2, "Ben", 0)).Ok);
            Assert.True((await b.Leave()).Ok);
        }
        var room = (await server.Rooms.Store.Find(a.code!))!;
        Assert.True(room.Seq > 200, "the churn raised too few events: " + room.Seq);
        Assert.Single(room.Members);
        var kept = await server.Rooms.Store.Events(a.code!, 0, int.MaxValue);
        Assert.Equal(32, kept.Length);
        // The kept events are the newest 32 without a gap: with Seq at 240 they would be 209 to
        // 240.
        Assert.Equal(Enumerable.Range(0, 32).Select(i => room.Seq - 31 + i), kept.Select(e => e.Seq));

        // A catch-up from the start gets the room as it stands and the kept tail, not the whole history.
        var reply = await a.client.Catchup(0);
        Assert.True(reply.Ok, reply.ToString());
        // Event 1 is long gone, so the missed events alone could not rebuild the room. The reply
        // therefore carries the room's current state as well.
        Assert.True(reply.FromSnapshot);
        Assert.Equal(32, reply.Events!.Length);
        Assert.Equal(room.Seq, reply.Room!.LastSeq);
        Assert.Equal(SeatKind.Human, reply.Room.Seats[0].Kind);
        Assert.Equal(SeatKind.Empty, reply.Room.Seats[1].Kind);
        // One within the tail gets just what it missed.
        var recent = await a.client.Catchup(room.Seq - 5);
        // Five events back lies within the kept 32, so the missed events are enough and no
        // snapshot is needed.
        Assert.False(recent.FromSnapshot);
        Assert.Equal(5, recent.Events!.Length);
    }

    /// <summary>
    /// The rows also fix which problem is reported. Direction marks, zero-width, private-use and
    /// noncharacter code points are character problems; U+3164 and marks without a letter are
    /// allowed characters that leave nothing to see. Two marks on a letter pass, three do not.
    /// "Computer" with a number is refused whatever its case or spacing, but the word alone is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("\u202EAnna", SeatNames.CharacterProblem)]
    [InlineData("An\u2066na\u2069", SeatNames.CharacterProblem)]
    [InlineData("Ann\u202Aa", SeatNames.CharacterProblem)]
    [InlineData("\u200B\u200B", SeatNames.CharacterProblem)]
    [InlineData("An\uFEFFna", SeatNames.CharacterProblem)]
    [InlineData("\uE000\uE001", SeatNames.CharacterProblem)]
    [InlineData("Anna\uFDD0", SeatNames.CharacterProblem)]
    [InlineData("Anna\uFFFF", SeatNames.CharacterProblem)]
    [InlineData("\uDB80\uDC00", SeatNames.CharacterProblem)]
    [InlineData("\u3164", SeatNames.InvisibleProblem)]
    [InlineData("\u3164\u3164\u3164", SeatNames.InvisibleProblem)]
    [InlineData("\u0301\u0301", SeatNames.InvisibleProblem)]
    [InlineData("a\u0301\u0302\u0303", SeatNames.MarksProblem)]
    [InlineData("Computer 2", SeatNames.ComputerProblem)]
    [InlineData("computer3", SeatNames.ComputerProblem)]
    [InlineData("Com puter6", SeatNames.ComputerProblem)]
    [InlineData("Elevenchars", SeatNames.LengthProblem)]
    [InlineData(" Anna", SeatNames.SpaceProblem)]
    [InlineData("Renée", null)]
    [InlineData("e\u0301\u0302", null)]
    [InlineData("Computer", null)]
    [InlineData("Zoë Ünal", null)]
    [InlineData("Łucja 😀", null)]
    public void One_rule_for_names(string name, string? problem) => Assert.Equal(problem, SeatNames.Problem(name));

    [Theory]
    [InlineData("\u202EAnna")]
    [InlineData("\u200B")]
    [InlineData("Computer 3")]
    [InlineData("a\u0301\u0302\u0303")]
    public async Task The_server_refuses_names_that_hide_or_pretend(string name)
    {
        await using var server = await TestServer.Start();
        await using var a = await Peer.Connect(server.Address);
        await a.Create(Board.short4player);
        // The refusal carries the same text that SeatNames.Problem gives, so a client that checks
        // the name first shows the same reason as the server.
        var r = await a.client.ClaimSeat(1, name, 0xFF0000);
        Assert.Equal(ErrorCode.BadName, r.Error);
        Assert.Equal(SeatNames.Problem(name), r.Message);
    }

    [Theory]
    [InlineData("Anna", "Anna 2")]
    [InlineData("Annabellee", "Annabell 2")]
    [InlineData("anna", "anna 2")]
    [InlineData("Ben", "Ben")]
    public void A_room_the_server_fills_numbers_a_name_another_seat_has(string name, string expected)
    {
        var room = Room.Create("ABCDEFG", Board.short4player, 4, 0);
        var a = room.AddMember("c1", "p", out _);
        // Seat 1 takes the name that the row is about, so seat 2 meets a clash in each row but the
        // one for Ben.
        Assert.Equal(ErrorCode.None, room.ClaimSeat(a, 1, name == "Annabellee" ? name : "Anna", 0, out _));
        // The number is the seat's, and the result must stay within ten characters: "Annabellee"
        // has ten already, so it is cut to "Annabell" before " 2" is added. The comparison ignores
        // case, but the name keeps the case it was given.
        Assert.Equal(expected, room.FreeName(2, name));
        var b = room.AddMember("c2", "p", out _);
        // The name from FreeName has to pass the full check of ClaimSeat, so the numbering may not
        // produce one that is too long or taken.
        Assert.Equal(ErrorCode.None, room.ClaimSeat(b, 2, room.FreeName(2, name), 0, out var why));
        Assert.Equal("", why);
    }

    [Fact]
    public async Task Two_seats_of_a_room_never_share_a_name()
    {
        await using var server = await TestServer.Start();
        await using var a = await Peer.Connect(server.Address);
        await a.Create(Board.short4player);
        await a.Claim(1, "Anna");
        await using var b = await Peer.Connect(server.Address);
        await b.Join(a.code!);
        // Names are compared without regard to case, so "ANNA" clashes with "Anna". The same check
        // runs on a later change of profile, but leaves out the seat's own name.
        var taken = await b.client.ClaimSeat(2, "ANNA", 0);
        Assert.Equal(ErrorCode.BadName, taken.Error);
        Assert.Equal(SeatNames.TakenProblem, taken.Message);
        await b.Claim(2, "Ben");
        Assert.Equal(ErrorCode.BadName, (await b.client.SetProfile("anna", 0)).Error);
        // A seat keeps its own name, whatever its case.
        Assert.True((await a.client.SetProfile("ANNA", 0xFF0000)).Ok);
    }
}
