using Kerlo.Protocol;

namespace Kerlo.Server.Tests;

/// <summary>Two copies of the game create and join a room on a real server and play a whole game on each
/// board; after every event both boards are the server's.</summary>
public sealed class OnlineGameTests
{
    /// <summary>
    /// Must end with a newline, since the script builders append the next command directly to it.
    /// </summary>
    internal const string Prelude = "wait 3\nset manager.fastAnimations true\n";

    /// <summary>Creates the room, takes seat 1, waits for the other players on <paramref name="otherSeats"/>, starts.</summary>
    internal static string CreatorScript(Board board, int[] otherSeats, bool fillComputer = false, string play = "play-human 900") =>
        Prelude +
        $"online-create {board}\n" +
        "dump {dir}/room.json\n" +
        "online-seat 1\n" +
        string.Concat(otherSeats.Select(p => $"wait-until online.seats.{p - 1}.kind \"Human\" 120\n")) +
        (fillComputer ? "online-fill-computer\n" : "") +
        "online-ready\n" +
        "wait-until online.canStart true 60\n" +
        "online-start\n" +
        play + "\n" +
        "wait 1s\n" +
        "dump {dir}/end.json\n";

    /// <summary>
    /// Only the creator's script sends online-start, so this one reports ready and waits for the
    /// state Playing. The seat counts from 1, while the creator's script looks it up from 0: seat 3
    /// is online.seats.2 there. The last literal is not interpolated, so {dir} stays in the script
    /// as written.
    /// </summary>
    internal static string JoinerScript(string code, int seat, string play = "play-human 900") =>
        Prelude +
        $"online-join {code}\n" +
        $"online-seat {seat}\n" +
        "online-ready\n" +
        "wait-until manager.state \"Playing\" 60\n" +
        play + "\n" +
        "wait 1s\n" +
        "dump {dir}/end.json\n";

    /// <summary>Every event of the server that carries the match was shown by the client with the server's figures.</summary>
    internal static void AgreesWithServer(GameClient client, RoomEvent[] serverEvents, string who)
    {
        var shown = client.Shown();
        foreach (var e in serverEvents)
        {
            // An event without figures has no board to compare, so the client need not have shown
            // it.
            if (e.Figures == null) continue;
            Assert.True(shown.TryGetValue(e.Seq, out var s), $"{who} did not show event {e.Seq} ({e.Kind})");
            Assert.True(s.agrees, $"{who} disagreed with the server after event {e.Seq}");
            // Compared here as well, so the result does not rest on the client's own verdict
            // alone.
            Assert.Equal(e.Figures, s.figures);
        }
    }

    /// <summary>
    /// The caller owns both clients and must dispose them. Each has its own server list, so the two
    /// can start on different servers.
    /// </summary>
    internal static async Task<(GameClient a, GameClient b, string code)> Play(string serversA, string serversB, Board board, int seatB, bool fillComputer)
    {
        var a = GameClient.Start(GameClient.NewDir("a"), serversA, CreatorScript(board, new[] { seatB }, fillComputer));
        // The server gives out the code when the room is created, so the joiner's script cannot be
        // written before this dump exists.
        var room = await a.WaitForDump("room.json", 60);
        string code = (string)room["online"]!["room"]!;
        var b = GameClient.Start(GameClient.NewDir("b"), serversB, JoinerScript(code, seatB));
        return (a, b, code);
    }

    [Fact]
    public async Task Two_games_play_a_whole_game_on_every_board_and_agree_with_the_server_after_every_event()
    {
        // The whole history is kept, to compare both games with it.
        await using var server = await TestServer.Start("Rooms:EventTail", "100000");
        var boards = new[] { (Board.normal4player, 3, false), (Board.normal6player, 4, false), (Board.short4player, 2, true) };
        await Task.WhenAll(boards.Select(async x =>
        {
            var (board, seatB, computer) = x;
            var (a, b, code) = await Play(server.Address, server.Address, board, seatB, computer);
            using (a)
            using (b)
            {
                await Task.WhenAll(a.Finish(400, "creator on " + board), b.Finish(400, "joiner on " + board));
                var events = await server.Rooms.Store.Events(code, 0, 100000);
                Assert.Equal(EventKind.Ended, events[^1].Kind);
                Assert.Equal(EndReason.Finished, events[^1].Reason);
                Assert.Equal(Enumerable.Range(1, events.Length).Select(i => (long)i), events.Select(e => e.Seq));
                Assert.Contains(events, e => e.Kind == EventKind.Moved && e.Seat == seatB);
                if (computer) Assert.Contains(events, e => e.Kind == EventKind.Moved && e.Seat is 3 or 4);
                foreach (var (c, who) in new[] { (a, "creator"), (b, "joiner") })
                {
                    AgreesWithServer(c, events, who + " on " + board);
                    var end = c.Dump("end.json");
                    Assert.Equal("Finished", (string)end["manager"]!["state"]!);
                    Assert.Equal("InternetGame", (string)end["manager"]!["mode"]!);
                    Assert.Equal(0, (int)end["online"]!["mismatches"]!);
                    Assert.Equal(events[^1].Seq, (long)end["online"]!["lastEvent"]!);
                }
                // The local seat's place counts in the online statistics, never in the table's.
                var prefs = a.Dump("end.json")["prefs"]!.AsObject();
                Assert.Contains(prefs, kv => kv.Key.StartsWith("internet_game_players_", StringComparison.Ordinal));
                Assert.DoesNotContain(prefs, kv => kv.Key.StartsWith("players_", StringComparison.Ordinal));
            }
        }));
    }
    [Fact]
    public async Task A_board_made_to_differ_from_the_servers_counts_a_mismatch_and_is_set_from_the_rooms_match()
    {
        await using var server = await TestServer.Start("Rooms:EventTail", "100000");
        // Seat 1 plays against the computer; while seat 3 has the turn, a figure of seat 2 is put where the server has none.
        var script = CreatorScript(Board.short4player, Array.Empty<int>(), fillComputer: true, play:
            "play-human 600 controller.currentPlayer 3\n" +
            "dump {dir}/before.json\n" +
            "set figure.2.1 7\n" +
            "play-human 900");
        using var a = GameClient.Start(GameClient.NewDir("differ"), server.Address, script);
        string code = (string)(await a.WaitForDump("room.json", 60))["online"]!["room"]!;
        await a.Finish(700, "the game made to differ");
        long before = (long)a.Dump("before.json")["online"]!["lastEvent"]!;
        var events = await server.Rooms.Store.Events(code, 0, 100000);
        Assert.Equal(EndReason.Finished, events[^1].Reason);
        // Counted once, at the first event shown after the change; from there on the board is the server's again.
        Assert.Equal(1, (int)a.Dump("end.json")["online"]!["mismatches"]!);
        var shown = a.Shown();
        var differed = shown.Where(kv => !kv.Value.agrees).Select(kv => kv.Key).ToArray();
        long at = Assert.Single(differed);
        Assert.True(at > before, "a mismatch before the board was changed");
        foreach (var e in events.Where(e => e.Figures != null))
            Assert.Equal(e.Figures, shown[e.Seq].figures);
        AgreesWithServer(a, events.Where(e => e.Seq > at).ToArray(), "the game after the mismatch");
    }
}
