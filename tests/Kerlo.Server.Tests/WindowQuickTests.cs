using Kerlo.Protocol;
using Kerlo.Tests;

namespace Kerlo.Server.Tests;

/// <summary>Quick match, the turn clock, reactions and the rematch as players see them, in two real windows
/// driven by the screenshot scripts.</summary>
public sealed class WindowQuickTests
{
    static string Script(string name, string dir)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        while (here != null && !File.Exists(Path.Combine(here.FullName, "Kerlo.slnx"))) here = here.Parent;
        var text = File.ReadAllText(Path.Combine(here!.FullName, "scripts", "screenshots", name));
        return text.Replace("out/screenshots/quick/", dir + "/").Replace("out/screenshots/", dir + "/");
    }

    [WindowFact]
    public async Task Two_windows_meet_by_quick_match_see_the_clock_and_a_reaction_and_play_again()
    {
        WindowProcess.RequireDisplay();
        await using var server = await TestServer.Start("Rooms:ComputerDelayMs", "300", "Rooms:ComputerStepMs", "80",
            "Rooms:QuickStartSeconds", "3", "Rooms:TurnSeconds", "60");
        var dirA = GameClient.NewDir("window-quick-a");
        var dirB = GameClient.NewDir("window-quick-b");
        // A long turn time: under a loaded machine a window may take seconds for a move, and the server's play for a
        // seat whose time ran out is tested on its own.
        using var a = GameClient.Start(dirA, server.Address, Script("online-quick-first.txt", dirA), window: true);
        var looking = await a.WaitForDump("looking.json", 180);
        Assert.Contains(looking["gui"]!.AsArray(), g => (string?)g!["text"] == "Looking for players... (1 waiting)");
        Assert.Contains(looking["gui"]!.AsArray(), g => (string?)g!["text"] == "Cancel" && (bool)g!["enabled"]!);
        await a.WaitForDump("waiting.json", 60);
        using var b = GameClient.Start(dirB, server.Address, Script("online-quick-second.txt", dirB), window: true);
        await Task.WhenAll(a.Finish(900, "first window"), b.Finish(900, "second window"));

        var room = a.Dump("first-room.json")["online"]!;
        string code = (string)room["room"]!;
        Assert.Equal(1, (int)room["mySeat"]!);
        Assert.Equal(code, (string)b.Dump("second-ring.json")["online"]!["room"]!);
        // A human's clock ran on Ben's screen, as the server told it.
        var ring = b.Dump("second-ring.json")["online"]!;
        Assert.InRange((int)ring["clockSeat"]!, 1, 2);
        Assert.InRange((long)ring["deadlineMs"]!, 1, 60000);
        // Ben's reaction came back to him from the room.
        var reaction = b.Dump("second-reaction.json")["online"]!["reactions"]!.AsArray();
        Assert.Contains(reaction, r => (int)r!["seat"]! == 2 && (string)r!["text"]! == "Nice!");
        // Anna asked first and waited for Ben; then both were in the next game of the same room.
        Assert.Contains(a.Dump("first-again.json")["gui"]!.AsArray(), g => (string?)g!["text"] == "Waiting for Ben");
        var kept = await server.Rooms.Store.Events(code, 0, 100000);
        foreach (var (c, dump) in new[] { (a, "first-rematch.json"), (b, "second-rematch.json") })
        {
            var d = c.Dump(dump);
            Assert.Equal("Playing", (string)d["manager"]!["state"]!);
            Assert.Equal(code, (string)d["online"]!["room"]!);
            Assert.Equal(0, (int)d["online"]!["mismatches"]!);
            // Each board was the server's after every event it showed from the room as it found it (of those the server still keeps).
            long shown = (long)d["online"]!["lastEvent"]!;
            long first = c.Shown().Keys.Min();
            OnlineGameTests.AgreesWithServer(c, kept.Where(e => e.Seq >= first && e.Seq <= shown).ToArray(), dump);
        }
        foreach (var shot in new[] { "online-quick-looking.png", "online-quick-own-clock.png", "online-quick-results.png", "online-again-waiting.png", "online-rematch-first.png" })
            Assert.True(new FileInfo(Path.Combine(dirA, shot)).Length > 10_000, shot);
        foreach (var shot in new[] { "online-quick-ring.png", "online-reaction.png", "online-rematch-second.png" })
            Assert.True(new FileInfo(Path.Combine(dirB, shot)).Length > 10_000, shot);
        Assert.Equal(EventKind.Started, kept.Last(e => e.Kind is EventKind.Started or EventKind.Ended).Kind);
    }
}
