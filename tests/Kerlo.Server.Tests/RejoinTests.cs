using Kerlo.Protocol;

namespace Kerlo.Server.Tests;

/// <summary>The seat of a game under way survives the game being killed: started again within the reconnect
/// window, it offers "Rejoin online game", takes the seat up with the board as the server has it and plays on.</summary>
public sealed class RejoinTests
{
    [Fact]
    public async Task A_game_killed_mid_game_and_started_again_rejoins_its_seat_and_finishes_with_the_servers_board()
    {
        await using var server = await TestServer.Start();
        var first = GameClient.NewDir("rejoin-1");
        var script = OnlineGameTests.Prelude +
                     "online-create short4player\n" +
                     "dump {dir}/room.json\n" +
                     "online-seat 1\n" +
                     "wait-until online.seats.1.kind \"Human\" 120\n" +
                     "online-fill-computer\n" +
                     "online-ready\n" +
                     "wait-until online.canStart true 60\n" +
                     "online-start\n" +
                     "wait 1s\n" +
                     "dump {dir}/started.json\n" +
                     "play-human 900\n";
        using var a = GameClient.Start(first, server.Address, script);
        string code = (string)(await a.WaitForDump("room.json", 60))["online"]!["room"]!;
        await using var b = await Peer.Connect(server.Address);
        await b.Join(code);
        await b.Claim(2, "Ben");
        Assert.True((await b.client.SetReady(true)).Ok);
        using var stop = new CancellationTokenSource();
        var bot = new Bot(() => b.Events.LastOrDefault(e => e.Kind != EventKind.Seats), () => b.client, 2).Run(stop.Token);

        // The running game keeps its seat in the preferences, without showing the token.
        var started = await a.WaitForDump("started.json", 90);
        var stored = started["online"]!["stored"]!;
        Assert.Equal(code, (string)stored["room"]!);
        Assert.Equal(1, (int)stored["seat"]!);
        Assert.Null(stored["token"]);
        string token = (string)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(first, "prefs.json")))![Kerlo.Online.OnlineRejoin.PREF_TOKEN]!["string"]!;
        Assert.True(Tokens.IsWellFormed(token));
        Assert.DoesNotContain(token, started.ToJsonString(), StringComparison.Ordinal);

        // Killed mid-game, once the seat has played a few times.
        await b.WaitFor(e => e.Kind == EventKind.Moved && e.Seat == 1 && e.Seq > 25, 180);
        a.Kill();
        long killedAt = b.LastSeq;

        var second = GameClient.NewDir("rejoin-2");
        File.Copy(Path.Combine(first, "prefs.json"), Path.Combine(second, "prefs.json"));
        var again = "wait 3\n" +
                    "set manager.fastAnimations true\n" +
                    "wait-until online.stored.offered true 30\n" +
                    "click \"START\"\n" +
                    "wait 2\n" +
                    "dump {dir}/menu.json\n" +
                    "click \"Rejoin online game\"\n" +
                    "wait-until manager.state \"Playing\" 30\n" +
                    "wait 2\n" +
                    "dump {dir}/rejoined.json\n" +
                    "play-human 900\n" +
                    "wait 1s\n" +
                    "dump {dir}/end.json\n";
        using var a2 = GameClient.Start(second, server.Address, again);
        await a2.Finish(600, "the game started again");
        stop.Cancel();
        await bot;

        // Ben's connection saw every event (the server keeps only the last ones).
        await Task.Delay(200);
        var events = b.Events;
        Assert.Equal(EventKind.Ended, events[^1].Kind);
        Assert.Equal(EndReason.Finished, events[^1].Reason);
        Assert.DoesNotContain(events, e => e.Kind == EventKind.Departed);
        Assert.Contains(a2.Dump("menu.json")["gui"]!.AsArray(), g => (string?)g!["text"] == "Rejoin online game");
        // The board as the server had it when the seat was taken up, and the seat played on.
        var rejoined = a2.Dump("rejoined.json");
        Assert.Equal(1, (int)rejoined["online"]!["mySeat"]!);
        long from = (long)rejoined["online"]!["lastEvent"]!;
        Assert.True(from >= killedAt, "the rejoined game started from event " + from + ", before the kill at " + killedAt);
        var serverBoard = events.Last(e => e.Seq <= from && e.Figures != null).Figures!;
        Assert.Equal(serverBoard, rejoined["online"]!["figures"]!.AsArray().Select(n => (int)n!).ToArray());
        Assert.Contains(events, e => e.Seq > from && e.Kind == EventKind.Moved && e.Seat == 1 && !e.Auto);
        OnlineGameTests.AgreesWithServer(a2, events.Where(e => e.Seq > from).ToArray(), "the game started again");
        var end = a2.Dump("end.json");
        Assert.Equal("Finished", (string)end["manager"]!["state"]!);
        Assert.Equal(0, (int)end["online"]!["mismatches"]!);
        Assert.Equal(events[^1].Seq, (long)end["online"]!["lastEvent"]!);
        // The game is over: the stored seat is gone.
        Assert.Null(end["online"]!["stored"]);
    }
}
