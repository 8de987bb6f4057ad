using Kerlo.Online;
using Kerlo.Protocol;

namespace Kerlo.Server.Tests;

/// <summary>A seat survives a short drop and departs, on every device, after a long one (the window is a
/// server setting; the tests shorten it from 60 s).</summary>
public sealed class DropTests
{
    const int Window = 3;

    [Fact]
    public async Task A_reconnect_within_the_window_keeps_the_seat_and_a_longer_drop_departs_it_on_every_device()
    {
        await using var server = await TestServer.Start("Rooms:ReconnectSeconds", Window.ToString(), "Rooms:EventTail", "100000");
        string until = "play-human 300 online.disconnected.2 true";
        using var a = GameClient.Start(GameClient.NewDir("drop-a"), server.Address, OnlineGameTests.CreatorScript(Board.normal4player, new[] { 2, 3 }, play: until));
        string code = (string)(await a.WaitForDump("room.json", 60))["online"]!["room"]!;
        using var b = GameClient.Start(GameClient.NewDir("drop-b"), server.Address, OnlineGameTests.JoinerScript(code, 2, until));

        var c = await Peer.Connect(server.Address);
        await c.Join(code);
        await c.Claim(3, "Cleo");
        Assert.True((await c.client.SetReady(true)).Ok);
        var client = c.client;
        Peer current = c;
        var bot = new Bot(() => current.Events.LastOrDefault(e => e.Kind != EventKind.Seats), () => client, 3);
        using var stop = new CancellationTokenSource();
        var playing = bot.Run(stop.Token);

        var started = await c.WaitFor(e => e.Kind == EventKind.Started, 90);
        await c.WaitFor(e => e.Seq > started.Seq + 20, 120);
        Assert.DoesNotContain(c.Events, e => e.Kind == EventKind.Departed);

        // A drop: the connection goes without leaving, and a new one resumes the seat within the window.
        long seen = c.LastSeq;
        await c.DisposeAsync();
        var c2 = await Peer.Connect(server.Address);
        var resumed = await c2.client.Resume(code, c.token!, seen);
        Assert.True(resumed.Ok, resumed.ToString());
        Assert.Equal(3, resumed.Room!.YourSeat);
        Assert.Equal(RoomPhase.Playing, resumed.Room.Phase);
        Assert.All(resumed.Events!, e => Assert.True(e.Seq > seen));
        Assert.Equal(resumed.Room.LastSeq, seen + resumed.Events!.Length);
        // A resuming client keeps what it already knew and adds what it missed; the seat's bot
        // reads the turn from that history, which may end on this seat's own turn.
        c2.Take(c.Events);
        c2.Take(resumed.Events!);
        client = c2.client;
        current = c2;
        // The seat plays on after the resume, and nobody departed meanwhile.
        long after = resumed.Room.LastSeq;
        await c2.WaitFor(e => e.Seq > after && e.Kind == EventKind.Thrown && e.Seat == 3, 120);
        Assert.DoesNotContain(c2.Events, e => e.Kind == EventKind.Departed);

        // A drop for good: past the window the seat departs, and both games take it off the board.
        stop.Cancel();
        await playing;
        await c2.DisposeAsync();
        var gone = DateTime.UtcNow;
        var events = await WaitForDeparture(server, code, 3, 30);
        Assert.True((DateTime.UtcNow - gone).TotalSeconds >= Window - 0.5, "departed before the window was over");
        await Task.WhenAll(a.Finish(120, "creator"), b.Finish(120, "joiner"));
        foreach (var g in new[] { a, b })
        {
            var end = g.Dump("end.json");
            Assert.True((bool)end["online"]!["disconnected"]![2]!);
            Assert.All(end["figures"]!.AsArray().Where(f => (int)f!["player"]! == 3), f => Assert.False((bool)f!["active"]!));
            Assert.Equal(0, (int)end["online"]!["mismatches"]!);
            OnlineGameTests.AgreesWithServer(g, events.Where(e => e.Seq <= (long)end["online"]!["lastEvent"]!).ToArray(), "a game");
        }
        // The token of a departed seat opens nothing any more.
        await using var late = await RoomClient.Connect(server.Address);
        Assert.Equal(ErrorCode.BadToken, (await late.Resume(code, c.token!, 0)).Error);
    }

    static async Task<RoomEvent[]> WaitForDeparture(TestServer server, string code, int seat, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            var events = await server.Rooms.Store.Events(code, 0, 100000);
            if (events.Any(e => e.Kind == EventKind.Departed && e.Seat == seat)) return events;
            await Task.Delay(100);
        }
        throw new TimeoutException("seat " + seat + " did not depart");
    }
}

/// <summary>Leaving a room through the game's own quit gives the seat up at once.</summary>
public sealed class LeaveTests
{
    [Fact]
    public async Task Quitting_to_the_menu_frees_the_seat_at_once()
    {
        await using var server = await TestServer.Start();
        var script = OnlineGameTests.Prelude +
                     "online-create short4player\n" +
                     "dump {dir}/room.json\n" +
                     "online-seat 1\n" +
                     "wait-until online.seats.1.kind \"Human\" 60\n" +
                     "key escape\n" +
                     "wait 2\n" +
                     "click \"Yes\"\n" +
                     "wait-until scene \"Menu\" 20\n" +
                     "wait 10s\n" +
                     "dump {dir}/menu.json\n";
        using var a = GameClient.Start(GameClient.NewDir("leave"), server.Address, script);
        string code = (string)(await a.WaitForDump("room.json", 60))["online"]!["room"]!;
        await using var b = await Peer.Connect(server.Address);
        await b.Join(code);
        await b.Claim(2, "Ben");
        // The creator's own claim may reach this peer after its join, so look for the seat's freeing only after it was taken.
        var taken = await b.WaitFor(e => e.Kind == EventKind.Seats && e.Seats![0].Kind == SeatKind.Human, 30);
        var freed = await b.WaitFor(e => e.Seq > taken.Seq && e.Kind == EventKind.Seats && e.Seats![0].Kind == SeatKind.Empty, 30);
        Assert.False(File.Exists(Path.Combine(a.dir, "menu.json")), "the seat was freed only when the game ended");
        await a.Finish(60, "the leaving game");
        Assert.Equal("Idle", (string)a.Dump("menu.json")["online"]!["state"]!);
        Assert.True(freed.Seats![1].Creator, "the room passes to the player still in it");
    }
    [Fact]
    public async Task A_move_made_while_the_connection_is_away_goes_again_once_it_is_back()
    {
        // The move gets no answer (as when the server's process dies under it): the room may or may not hold it, so
        // the board stays as it is and the move goes again on the new connection.
        await using var server = await TestServer.Start();
        var script = OnlineGameTests.CreatorScript(Board.short4player, Array.Empty<int>(), fillComputer: true, play:
            "play-human 600 controller.moveEnabled true\n" +
            "online-drop\n" +
            "play-human 60 controller.moveEnabled false\n" +
            "wait 2s\n" +
            "dump {dir}/away.json\n" +
            "online-reconnect\n" +
            "wait-until online.connected true 30\n" +
            "play-human 900");
        using var a = GameClient.Start(GameClient.NewDir("move-away"), server.Address, script);
        string code = (string)(await a.WaitForDump("room.json", 60))["online"]!["room"]!;
        await a.Finish(700, "the game that moved while away");
        Assert.True((int)a.Dump("away.json")["online"]!["refusedMoves"]! >= 1, "the move went out before the drop");
        var end = a.Dump("end.json");
        Assert.Equal("Finished", (string)end["manager"]!["state"]!);
        Assert.True((int)end["online"]!["mismatches"]! == 0, "the board parted from the server's:\n" + a.Output);
        var events = await server.Rooms.Store.Events(code, 0, 100000);
        Assert.Equal(EventKind.Ended, events[^1].Kind);
        OnlineGameTests.AgreesWithServer(a, events, "the creator");
    }

    [Fact]
    public async Task A_device_away_longer_than_the_room_keeps_events_takes_up_the_rooms_match_and_plays_on()
    {
        // The room keeps its last two events; the computer seats play more than that while the device is away.
        // They take their time, so the many events they play fall after the drop however late a loaded machine
        // runs the script's next line (events already received but not yet shown count as before the drop).
        await using var server = await TestServer.Start("Rooms:EventTail", "2", "Rooms:ComputerDelayMs", "250");
        var script = OnlineGameTests.CreatorScript(Board.short4player, Array.Empty<int>(), fillComputer: true, play:
            "play-human 600 controller.currentPlayer 2\n" +
            "dump {dir}/away.json\n" +
            "online-drop\n" +
            "wait 3s\n" +
            "online-reconnect\n" +
            "wait-until online.connected true 30\n" +
            "wait 1s\n" +
            "dump {dir}/back.json\n" +
            "play-human 900");
        using var a = GameClient.Start(GameClient.NewDir("taken-up"), server.Address, script);
        string code = (string)(await a.WaitForDump("room.json", 60))["online"]!["room"]!;
        await a.Finish(700, "the game that was away");
        long away = (long)a.Dump("away.json")["online"]!["received"]!;
        var back = a.Dump("back.json")["online"]!;
        Assert.Equal("InRoom", (string)back["state"]!);
        var end = a.Dump("end.json");
        Assert.Equal("Finished", (string)end["manager"]!["state"]!);
        Assert.Equal(0, (int)end["online"]!["mismatches"]!);
        var last = (await server.Rooms.Store.Events(code, 0, 100))[^1];
        Assert.Equal(EventKind.Ended, last.Kind);
        Assert.Equal(last.Seq, (long)end["online"]!["lastEvent"]!);
        // Events were missed (never shown) and the board was set from the room's match, then every event shown agreed.
        var shown = a.Shown();
        Assert.Contains(Enumerable.Range((int)away + 1, (int)(last.Seq - away)), seq => !shown.ContainsKey(seq));
        Assert.All(shown.Values, s => Assert.True(s.agrees));
        Assert.Contains(File.ReadLines(a.TracePath), l => l.Contains("\"event\":\"restore\"", StringComparison.Ordinal));
    }
}
