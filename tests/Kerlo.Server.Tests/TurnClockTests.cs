using Kerlo.Protocol;

namespace Kerlo.Server.Tests;

/// <summary>The server's turn clock: a seat that does not act is played for, then taken over by the computer
/// until its holder is back; the clock stands still while its seat is dropped within the reconnect window.</summary>
public sealed class TurnClockTests
{
    /// <summary>Anna (seat 1, played by a bot) and Ben (seat 2, who acts only when the test says) on the short board.</summary>
    static async Task<(TestServer server, Peer a, Peer b)> Table(params string[] settings)
    {
        var server = await TestServer.Start(settings);
        var a = await Peer.Connect(server.Address);
        var b = await Peer.Connect(server.Address);
        await a.Create(Board.short4player);
        await b.Join(a.code!);
        await a.Claim(1, "Anna");
        await b.Claim(2, "Ben");
        Assert.True((await a.client.SetReady(true)).Ok);
        Assert.True((await b.client.SetReady(true)).Ok);
        Assert.True((await a.client.StartGame()).Ok);
        return (server, a, b);
    }

    static bool IsPlay(RoomEvent e) => e.Kind is EventKind.Thrown or EventKind.Moved;

    [Fact]
    public async Task A_seat_that_never_acts_is_played_after_its_time_goes_away_after_three_and_comes_back()
    {
        var (server, a, b) = await Table("Rooms:TurnSeconds", "1");
        await using var _s = server;
        await using var _a = a;
        await using var _b = b;
        using var stop = new CancellationTokenSource();
        var bot = new Bot(() => a.Events.LastOrDefault(e => e.Kind != EventKind.Seats), () => a.client, 1).Run(stop.Token);

        var started = await a.WaitFor(e => e.Kind == EventKind.Started);
        Assert.Equal(1, started.TurnSeconds);
        Assert.InRange(started.DeadlineMs, 900, 1000);

        // The server plays Ben's first turns when their time runs out, a full second after they began.
        var away = await a.WaitFor(e => e.Away is { } w && w[1], 120);
        var events = a.Events;
        var timedOut = events.Where(e => IsPlay(e) && e.Seat == 2).ToArray();
        Assert.NotEmpty(timedOut);
        Assert.All(timedOut, e => Assert.True(e.Auto, Peer.Describe(e)));
        int turnsTimedOut = 0;
        for (int i = 1; i < events.Length && events[i].Seq <= away.Seq; i++)
        {
            var e = events[i];
            var before = events[i - 1];
            // The first play of a turn that ran out: a second after the turn came to Ben.
            if (IsPlay(e) && e.Seat == 2 && before.Current == 2 && before.DeadlineMs > 0)
            {
                turnsTimedOut++;
                Assert.True(e.Time - before.Time >= before.DeadlineMs - 20, "played for after " + (e.Time - before.Time) + " ms of " + before.DeadlineMs);
                Assert.Equal(turnsTimedOut, e.Timeouts![1]);
            }
        }
        Assert.Equal(TurnTimes.AwayAfter, turnsTimedOut);
        Assert.Equal(TurnTimes.AwayAfter, away.Timeouts![1]);
        Assert.False(away.Away![0]);

        // Away: Ben's turns go at the computer's pace, with no clock for him.
        var awayTurn = await a.WaitFor(e => e.Seq > away.Seq && e.Current == 2 && IsPlay(e) && e.Seat != 2, 60);
        Assert.Equal(0, awayTurn.DeadlineMs);
        var computerThrow = await a.WaitFor(e => e.Seq > awayTurn.Seq && IsPlay(e) && e.Seat == 2, 10);
        Assert.True(computerThrow.Auto);
        Assert.True(computerThrow.Time - awayTurn.Time < 900, "the away seat waited for a clock");
        // While the computer plays his seat, Ben's own throw is refused.
        Assert.Equal(ErrorCode.NotYourTurn, (await b.client.Throw()).Error);

        // Ben is back: the seat is his again from his next turn, with its clock.
        Assert.True((await b.client.Back()).Ok);
        var back = await b.WaitFor(e => e.Kind == EventKind.Clock && e.Away is { } w && !w[1], 10);
        Assert.Equal(0, back.Timeouts![1]);
        var own = await b.WaitFor(e => e.Seq > back.Seq && e.Current == 2 && e.DeadlineMs > 0 && !e.MustMove, 60);
        Assert.True((await b.client.Throw()).Ok);
        var thrown = await b.WaitFor(e => e.Seq > own.Seq && e.Kind == EventKind.Thrown && e.Seat == 2, 10);
        Assert.False(thrown.Auto);
        Assert.False(thrown.Away![1]);
        stop.Cancel();
        await bot;
    }

    [Fact]
    public async Task The_clock_stands_still_while_its_seat_is_dropped_and_counts_on_when_it_is_back()
    {
        var (server, a, b) = await Table("Rooms:TurnSeconds", "2", "Rooms:ReconnectSeconds", "20");
        await using var _s = server;
        await using var _a = a;
        using var stop = new CancellationTokenSource();
        var bot = new Bot(() => a.Events.LastOrDefault(e => e.Kind != EventKind.Seats), () => a.client, 1).Run(stop.Token);

        // Ben's turn begins; he drops half-way through his time.
        var turn = await a.WaitFor(e => e.Current == 2 && e.DeadlineMs > 0 && !e.MustMove, 60);
        await Task.Delay(800);
        string token = b.token!;
        string code = b.code!;
        await b.DisposeAsync();
        var paused = await a.WaitFor(e => e.Seq > turn.Seq && e.Kind == EventKind.Clock && e.ClockPaused, 10);
        Assert.InRange(paused.DeadlineMs, 100, 1300);

        // Longer than the whole turn time: nobody plays for Ben while he is away within the window.
        await Task.Delay(3000);
        Assert.DoesNotContain(a.Events, e => e.Seq > turn.Seq && IsPlay(e) && e.Seat == 2);

        await using var b2 = await Peer.Connect(server.Address);
        var resumed = await b2.client.Resume(code, token, 0);
        Assert.True(resumed.Ok, resumed.ToString());
        Assert.True(resumed.Room!.DeadlineMs > 0 && resumed.Room.DeadlineMs <= paused.DeadlineMs, "the snapshot's clock: " + resumed.Room.DeadlineMs);
        Assert.False(resumed.Room.ClockPaused);
        var running = await a.WaitFor(e => e.Seq > paused.Seq && e.Kind == EventKind.Clock && !e.ClockPaused, 10);
        Assert.Equal(paused.DeadlineMs, running.DeadlineMs);
        var played = await a.WaitFor(e => e.Seq > running.Seq && IsPlay(e) && e.Seat == 2, 10);
        Assert.True(played.Auto);
        Assert.True(played.Time - running.Time >= running.DeadlineMs - 20, "played for " + (played.Time - running.Time) + " ms after the clock ran again, of " + running.DeadlineMs);
        stop.Cancel();
        await bot;
    }

    [Theory]
    [InlineData(-1, ErrorCode.BadRequest)]
    [InlineData(TurnTimes.Max + 1, ErrorCode.BadRequest)]
    [InlineData(0, ErrorCode.None)]
    [InlineData(15, ErrorCode.None)]
    public async Task The_creator_sets_the_turn_time_before_the_game(int seconds, ErrorCode expected)
    {
        await using var server = await TestServer.Start("Rooms:TurnSeconds", "7");
        await using var a = await Peer.Connect(server.Address);
        await using var b = await Peer.Connect(server.Address);
        var created = await a.Create(Board.normal4player);
        Assert.Equal(7, created.Room!.TurnSeconds);
        await b.Join(a.code!);
        await a.Claim(1, "Anna");
        await b.Claim(2, "Ben");
        Assert.Equal(ErrorCode.NotCreator, (await b.client.SetTurnTime(30)).Error);
        Assert.Equal(expected, (await a.client.SetTurnTime(seconds)).Error);
        int effective = expected == ErrorCode.None ? seconds : 7;
        if (expected == ErrorCode.None) Assert.Equal(effective, (await b.WaitFor(e => e.Kind == EventKind.Seats && e.TurnSeconds == effective)).TurnSeconds);
        Assert.True((await a.client.SetReady(true)).Ok);
        Assert.True((await b.client.SetReady(true)).Ok);
        Assert.True((await a.client.StartGame()).Ok);
        var started = await b.WaitFor(e => e.Kind == EventKind.Started);
        Assert.Equal(effective, started.TurnSeconds);
        if (effective == 0) Assert.Equal(0, started.DeadlineMs);
        else Assert.InRange(started.DeadlineMs, effective * 1000 - 200, effective * 1000);
        Assert.Equal(ErrorCode.WrongPhase, (await a.client.SetTurnTime(30)).Error);
    }

    [Fact]
    public async Task A_game_whose_player_never_acts_is_played_by_the_server_shows_the_seat_away_and_plays_on_after_I_am_back()
    {
        await using var server = await TestServer.Start("Rooms:TurnSeconds", "4");
        var script = OnlineGameTests.Prelude +
                     "online-create short4player\n" +
                     "dump {dir}/room.json\n" +
                     "online-seat 1\n" +
                     "wait-until online.seats.1.kind \"Human\" 120\n" +
                     "online-fill-computer\n" +
                     "online-ready\n" +
                     "wait-until online.canStart true 60\n" +
                     "online-start\n" +
                     "wait-until online.clockSeat 1 30\n" +
                     "dump {dir}/clock.json\n" +
                     "wait-until online.away.0 true 180\n" +
                     "wait 0.5s\n" +
                     "dump {dir}/away.json\n" +
                     "click \"I'm back\"\n" +
                     "wait-until online.away.0 false 20\n" +
                     "play-human 600\n" +
                     "wait 1s\n" +
                     "dump {dir}/end.json\n";
        using var a = GameClient.Start(GameClient.NewDir("clock"), server.Address, script);
        string code = (string)(await a.WaitForDump("room.json", 60))["online"]!["room"]!;
        await using var b = await Peer.Connect(server.Address);
        await b.Join(code);
        await b.Claim(2, "Ben");
        Assert.True((await b.client.SetReady(true)).Ok);
        using var stop = new CancellationTokenSource();
        var bot = new Bot(() => b.Events.LastOrDefault(e => e.Kind != EventKind.Seats), () => b.client, 2).Run(stop.Token);

        var clock = await a.WaitForDump("clock.json", 90);
        Assert.Equal(4, (int)clock["online"]!["turnSeconds"]!);
        Assert.InRange((long)clock["online"]!["deadlineMs"]!, 1, 4000);
        var away = await a.WaitForDump("away.json", 240);
        Assert.EndsWith(Kerlo.Online.TurnClockView.AWAY, (string)away["controller"]!["names"]![0]!);
        Assert.Equal(TurnTimes.AwayAfter, (int)away["online"]!["timeouts"]![0]!);
        Assert.Contains(away["gui"]!.AsArray(), g => (string?)g!["text"] == "I'm back");

        await a.Finish(700, "the game that came back");
        stop.Cancel();
        await bot;
        // Ben's connection saw every event (the server keeps only the last ones).
        await Task.Delay(200);
        var events = b.Events;
        Assert.Equal(EventKind.Ended, events[^1].Kind);
        var back = events.First(e => e.Kind == EventKind.Clock && e.Away is { } w && !w[0] && events.Any(x => x.Seq < e.Seq && x.Away is { } y && y[0]));
        // Played by the server before, by the player after coming back.
        Assert.Contains(events, e => e.Seq < back.Seq && IsPlay(e) && e.Seat == 1 && e.Auto);
        Assert.Contains(events, e => e.Seq > back.Seq && IsPlay(e) && e.Seat == 1 && !e.Auto);
        var end = a.Dump("end.json");
        Assert.Equal("Finished", (string)end["manager"]!["state"]!);
        Assert.Equal(0, (int)end["online"]!["mismatches"]!);
        Assert.DoesNotContain(" (away)", (string)end["controller"]!["names"]![0]!, StringComparison.Ordinal);
        OnlineGameTests.AgreesWithServer(a, events, "the game that came back");
    }
    [Fact]
    public async Task A_move_made_as_the_time_runs_out_gives_way_to_the_move_the_server_made()
    {
        // A long turn time that never runs out by itself: the test runs it out in the moment it wants.
        await using var server = await TestServer.Start("Rooms:TurnSeconds", "60", "Rooms:EventTail", "100000");
        var script = OnlineGameTests.CreatorScript(Board.short4player, Array.Empty<int>(), fillComputer: true, play:
            "play-human 600 controller.choice true\n" +
            // The room's events wait unshown, as on a slow connection, while the time runs out.
            "online-hold on\n" +
            "dump {dir}/hold.json\n" +
            "online-late-move 60\n" +
            "wait 0.5s\n" +
            "dump {dir}/after.json\n" +
            "play-human 900");
        using var a = GameClient.Start(GameClient.NewDir("late-move"), server.Address, script);
        string code = (string)(await a.WaitForDump("room.json", 60))["online"]!["room"]!;
        var hold = await a.WaitForDump("hold.json", 300);
        Assert.True((bool)hold["controller"]!["choice"]!);
        Assert.True(await server.Rooms.RunOutClock(code));
        await a.Finish(700, "the game that moved late");

        var events = await server.Rooms.Store.Events(code, 0, 100000);
        // The server's move when the time ran out (after a 6 it plays the rest of the turn, too).
        var played = events.First(e => e.Kind == EventKind.Moved && e.Seat == 1 && e.Auto);
        // The player's move of another figure went out after the server's and was refused ...
        var after = a.Dump("after.json")["online"]!;
        Assert.Equal(1, (int)after["refusedMoves"]!);
        var moves = File.ReadLines(a.TracePath).Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!)
            .Where(o => (string?)o["event"] == "move" && (int)o["player"]! == 1).ToList();
        int late = moves.FindIndex(o => (string?)o["by"] == "human" && (int)o["figure"]! != played.Figure);
        Assert.True(late >= 0, "the game did not move another figure");
        // ... and the board then showed the server's move, and agreed with the server after every event.
        Assert.Equal("remote", (string?)moves[late + 1]["by"]);
        Assert.Equal(played.Figure, (int)moves[late + 1]["figure"]!);
        var end = a.Dump("end.json");
        Assert.Equal("Finished", (string)end["manager"]!["state"]!);
        Assert.Equal(0, (int)end["online"]!["mismatches"]!);
        Assert.Equal(0, (int)end["online"]!["refusedThrows"]!);
        OnlineGameTests.AgreesWithServer(a, events, "the game that moved late");
    }
    [Fact]
    public async Task A_throw_made_as_the_time_runs_out_takes_the_servers_number_and_the_server_plays_the_turn_on()
    {
        await using var server = await TestServer.Start("Rooms:TurnSeconds", "60", "Rooms:EventTail", "100000");
        var script = OnlineGameTests.CreatorScript(Board.short4player, Array.Empty<int>(), fillComputer: true, play:
            "wait-until controller.rollEnabled true 60\n" +
            "online-hold on\n" +
            "dump {dir}/hold.json\n" +
            "online-late-move 60\n" +
            "play-human 900");
        using var a = GameClient.Start(GameClient.NewDir("late-throw"), server.Address, script);
        string code = (string)(await a.WaitForDump("room.json", 60))["online"]!["room"]!;
        await a.WaitForDump("hold.json", 120);
        Assert.True(await server.Rooms.RunOutClock(code));
        await a.Finish(700, "the game that threw late");

        var events = await server.Rooms.Store.Events(code, 0, 100000);
        var thrown = events.First(e => e.Kind == EventKind.Thrown && e.Seat == 1);
        Assert.True(thrown.Auto);
        // The die the player threw came down on the server's number, and the player asked the room for nothing.
        var throws = File.ReadLines(a.TracePath).Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!)
            .Where(o => (string?)o["event"] == "throw" && (int)o["player"]! == 1).ToList();
        Assert.Equal(thrown.Number, (int)throws[0]["number"]!);
        var end = a.Dump("end.json");
        Assert.Equal("Finished", (string)end["manager"]!["state"]!);
        Assert.Equal(0, (int)end["online"]!["mismatches"]!);
        // The rest of that turn was the server's: the game offered the player no move to make in it.
        Assert.Equal(0, (int)end["online"]!["refusedThrows"]!);
        Assert.Equal(0, (int)end["online"]!["refusedMoves"]!);
        OnlineGameTests.AgreesWithServer(a, events, "the game that threw late");
    }
}
