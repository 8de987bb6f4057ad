using System.Text.Json.Nodes;
using Kerlo.Protocol;
using Kerlo.Tests;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Server.Tests;

/// <summary>A real window in a room on a real server, left alone while the room waits: it sleeps while nothing
/// comes, and the room's next event wakes it. On an X server of its own: a window another test opens over it would be
/// drawn again, and those frames would count here.</summary>
public sealed class WindowStillOnlineTests
{
    static int Delta(JsonNode a, JsonNode b, string key) => (int)b[key]! - (int)a[key]!;

    static void Still(GameClient c, string before, string after, string what)
    {
        var (a, b) = (c.Dump(before), c.Dump(after));
        // Two seconds at the cap of 60 would be 120 frames; a few wake-ups run a frame each and draw nothing.
        Assert.True(Delta(a, b, "frame") <= 24, $"{Delta(a, b, "frame")} frames run while {what}");
        Assert.True(Delta(a, b, "drawn") <= 3, $"{Delta(a, b, "drawn")} frames drawn while {what}");
    }

    [WindowFact]
    public async Task A_waiting_room_and_a_board_waiting_for_another_devices_turn_let_the_window_sleep_till_an_event()
    {
        WindowProcess.RequireDisplay();
        using var x = new OwnXServer();
        await using var server = await TestServer.Start("Rooms:TurnSeconds", "0");
        await using var host = await Peer.Connect(server.Address);
        await host.Create(Board.short4player);
        await host.Claim(1, "Anna");
        Assert.True((await host.client.SetTurnTime(0)).Ok);
        var dir = GameClient.NewDir("still");
        string script =
            "set prefs.afterFirstRun 1\nwait 3\n" +
            $"online-join {host.code}\nonline-seat 2\nonline-ready\n" +
            // Nobody else comes: the room waits for its creator.
            "wait 3s\ndump {dir}/lobby-a.json\nidle 2s\ndump {dir}/lobby-b.json\n" +
            "wait-until manager.state \"Playing\" 120\n" +
            // Anna's turn, and she takes her time with the clock off; the names' pulse ends first.
            "wait 8s\ndump {dir}/board-a.json\nidle 2s\ndump {dir}/board-b.json\n" +
            "idle 10s\ndump {dir}/board-c.json\n";
        using var c = GameClient.Start(dir, server.Address, script, window: true, configure: x.Use);
        await c.WaitForDump("lobby-b.json", 120);
        Still(c, "lobby-a.json", "lobby-b.json", "the room waited");

        Assert.True((await host.client.SetReady(true)).Ok);
        Assert.True((await host.client.StartGame()).Ok);
        Assert.Equal(1, (await host.WaitFor(e => e.Kind == EventKind.Started)).Current);
        await c.WaitForDump("board-b.json", 120);
        Still(c, "board-a.json", "board-b.json", "the board waited for Anna");

        // Anna throws while the window sleeps: it shows the throw (its trace grows) before its idle time is over.
        long traced = new FileInfo(c.TracePath).Length;
        Assert.True((await host.client.Throw()).Ok);
        var end = DateTime.UtcNow.AddSeconds(9);
        while (new FileInfo(c.TracePath).Length == traced && DateTime.UtcNow < end) await Task.Delay(50);
        Assert.True(new FileInfo(c.TracePath).Length > traced, "the window did not show Anna's throw while it idled:\n" + c.Output);
        Assert.False(File.Exists(Path.Combine(dir, "board-c.json")), "the throw was shown only after the idle time");
        await c.Finish(60, "the window");
        Assert.Equal(1, (int)c.Dump("board-c.json")["online"]!["lastEvent"]! - (int)c.Dump("board-b.json")["online"]!["lastEvent"]!);
    }
}
