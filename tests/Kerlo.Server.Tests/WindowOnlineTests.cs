/*
 * Drives two windowed game clients through the screenshot scripts against one in-process server,
 * then judges the run by the dumps and images they leave behind. The creator's window must start
 * first, because its room dump supplies the code that is written into the joiner's script. Once
 * both have finished, the setup dumps are checked for locks and names, and the play dumps are
 * compared with the server's events.
 */
using System.Text.Json.Nodes;
using Kerlo.Protocol;
using Kerlo.Tests;

namespace Kerlo.Server.Tests;

/// <summary>The online flow as a player does it, in two real windows: the screenshot scripts' own clicks and typing.</summary>
public sealed class WindowOnlineTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder holding Kerlo.slnx, so it works only inside the
    /// source tree. The longer path is replaced first: the other way round, out/screenshots/online/
    /// would become an online folder under dir and the second pattern would no longer match.
    /// </summary>
    static string Script(string name, string dir)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        while (here != null && !File.Exists(Path.Combine(here.FullName, "Kerlo.slnx"))) here = here.Parent;
        var text = File.ReadAllText(Path.Combine(here!.FullName, "scripts", "screenshots", name));
        return text.Replace("out/screenshots/online/", dir + "/").Replace("out/screenshots/", dir + "/");
    }

    [WindowFact]
    public async Task Two_windows_create_and_join_a_room_by_clicks_and_typing_and_play()
    {
        WindowProcess.RequireDisplay();
        await using var server = await TestServer.Start("Rooms:ComputerDelayMs", "300", "Rooms:ComputerStepMs", "80", "Rooms:EventTail", "100000");
        var dirA = GameClient.NewDir("window-a");
        var dirB = GameClient.NewDir("window-b");
        using var a = GameClient.Start(dirA, server.Address, Script("online-creator.txt", dirA), window: true);
        var room = await a.WaitForDump("room.json", 180);
        // The room exists only once this dump is written, so the code can't be known before the
        // first window runs.
        string code = (string)room["online"]!["room"]!;
        using var b = GameClient.Start(dirB, server.Address, Script("online-joiner.txt", dirB).Replace("ROOMCODE", code), window: true);
        await Task.WhenAll(a.Finish(600, "creator's window"), b.Finish(600, "joiner's window"));

        // The joiner's setup: the room's code is shown, the creator's seat is locked there, its own is not.
        var joinerRoom = b.Dump("joiner-room.json");
        Assert.Contains(joinerRoom["gui"]!.AsArray(), g => (string?)g!["text"] == code);
        // Entries are seat minus one: 0 is the creator's seat 1, and 2 is the joiner's seat 3.
        // Seen from the joiner, only the other player's seat is locked.
        Assert.True((bool)joinerRoom["online"]!["locked"]![0]!);
        Assert.False((bool)joinerRoom["online"]!["locked"]![2]!);
        Assert.Equal("Anna", (string)joinerRoom["online"]!["seats"]![0]!["name"]!);
        // The creator's: everyone ready, the joiner's seat locked with the name typed there.
        var ready = a.Dump("creator-ready.json");
        Assert.True((bool)ready["online"]!["canStart"]!);
        Assert.True((bool)ready["online"]!["locked"]![2]!);
        Assert.Equal("Ben", (string)ready["online"]!["seats"]![2]!["name"]!);
        Assert.Contains(ready["gui"]!.AsArray(), g => (string?)g!["text"] == "Wait..." && (string?)g!["kind"] == "button");
        // Each window showed the other's moves, and the boards were the server's after every event.
        Assert.True((bool)a.Dump("creator-play.json")["online"]!["movedSeats"]![2]!);
        Assert.True((bool)b.Dump("joiner-play.json")["online"]!["movedSeats"]![0]!);
        var events = await server.Rooms.Store.Events(code, 0, 100000);
        foreach (var (c, who, dump) in new[] { (a, "creator", "creator-play.json"), (b, "joiner", "joiner-play.json") })
        {
            // The dump is taken during play, and the server may hold later events than the window
            // had handled. With lastEvent at 40, only events up to Seq 40 are compared.
            long shown = (long)c.Dump(dump)["online"]!["lastEvent"]!;
            OnlineGameTests.AgreesWithServer(c, events.Where(e => e.Seq <= shown).ToArray(), who);
            Assert.Equal(0, (int)c.Dump(dump)["online"]!["mismatches"]!);
        }
        Assert.Contains(events, e => e.Kind == EventKind.Departed && e.Seat == 3);
        // Existence alone would let an empty image pass, so each must exceed 10,000 bytes; a
        // missing file throws when its length is read.
        foreach (var shot in new[] { "online-menu.png", "online-screen.png", "online-room-creator.png", "online-room-ready.png", "online-play-creator.png" })
            Assert.True(new FileInfo(Path.Combine(dirA, shot)).Length > 10_000, shot);
        foreach (var shot in new[] { "online-join.png", "online-room-joiner.png", "online-play-joiner.png" })
            Assert.True(new FileInfo(Path.Combine(dirB, shot)).Length > 10_000, shot);
    }
}
