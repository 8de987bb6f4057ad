/*
 * Runs two server processes against one Redis store and kills the first mid-game, to show that the
 * room outlives the process its creator was connected to. The test reads the room's event list
 * straight from Redis, first to time the kill and later as the record to judge by. Each game
 * client gets both addresses in opposite order, so the creator has somewhere to go when its
 * process dies. At the end both clients' dumps are compared with the stored events.
 */
using System.Text.Json;
using Kerlo.Protocol;
using Kerlo.Testing;
using StackExchange.Redis;

namespace Kerlo.Server.Tests;

/// <summary>Two server processes share the rooms through a real Redis-protocol server: the players connect to
/// different processes, one process dies mid-game, and its player goes on through the other.</summary>
public sealed class ScaleOutTests
{
    /// <summary>
    /// The large EventTail keeps the whole game in the store; the check that Seq runs from 1 would
    /// fail if early events were trimmed.
    /// </summary>
    static Task<ServerProcess> Server(string redis) =>
        ServerProcess.Start(GameClient.Built("Kerlo.Server"), redis, "--Rooms:ComputerDelayMs", "20", "--Rooms:ComputerStepMs", "0", "--Rooms:EventTail", "100000");

    [Fact]
    public async Task Players_on_two_processes_finish_a_game_when_one_process_dies_mid_game()
    {
        using var redis = await RedisHost.Start();
        using var one = await Server(redis.Address);
        using var two = await Server(redis.Address);
        await using var store = await ConnectionMultiplexer.ConnectAsync(redis.Address);
        var db = store.GetDatabase();

        // The creator is on the first process, with the second to fall back on; the joiner on the second.
        var (a, b, code) = await OnlineGameTests.Play(one.Address + "," + two.Address, two.Address + "," + one.Address,
            Board.short4player, seatB: 2, fillComputer: true);
        using (a)
        using (b)
        {
            var end = DateTime.UtcNow.AddSeconds(120);
            long killedAt = 0;
            // Polls until 30 events are stored, so the kill lands in a game under way. If 120
            // seconds pass first, killedAt stays 0 and the next assertion fails with both outputs.
            while (DateTime.UtcNow < end)
            {
                long n = await db.ListLengthAsync("kerlo:ev:" + code);
                if (n >= 30) { killedAt = n; break; }
                await Task.Delay(50);
            }
            Assert.True(killedAt > 0, "the game did not get going:\n" + a.Output + one.Output);
            one.Kill();

            await Task.WhenAll(a.Finish(300, "creator (" + redis.Kind + ")"), b.Finish(300, "joiner (" + redis.Kind + ")"));
            var events = (await db.ListRangeAsync("kerlo:ev:" + code, 0, -1))
                .Select(v => JsonSerializer.Deserialize<RoomEvent>((string)v!)!).ToArray();
            // Seq must be 1, 2, 3 and so on in list order: a gap, a duplicate or a swap caused by
            // the change of process would show here.
            Assert.Equal(Enumerable.Range(1, events.Length).Select(i => (long)i), events.Select(e => e.Seq));
            Assert.Equal(EventKind.Ended, events[^1].Kind);
            Assert.Equal(EndReason.Finished, events[^1].Reason);
            // Both players and the computer kept playing after the process died.
            var later = events.Where(e => e.Seq > killedAt).ToArray();
            Assert.Contains(later, e => e.Kind == EventKind.Moved && e.Seat == 1);
            Assert.Contains(later, e => e.Kind == EventKind.Moved && e.Seat is 3 or 4);
            // A Departed event would mean that a player lost the seat instead of reconnecting in
            // time.
            Assert.DoesNotContain(events, e => e.Kind == EventKind.Departed);
            foreach (var (c, who) in new[] { (a, "creator"), (b, "joiner") })
            {
                OnlineGameTests.AgreesWithServer(c, events, who);
                var dump = c.Dump("end.json");
                Assert.Equal("Finished", (string)dump["manager"]!["state"]!);
                Assert.True((int)dump["online"]!["mismatches"]! == 0, $"the {who}'s board parted from the server's:\n" + c.Output);
                Assert.Equal(events[^1].Seq, (long)dump["online"]!["lastEvent"]!);
            }
            // The creator listed the killed process first, so ending on the second address proves
            // that it moved over.
            Assert.Equal(two.Address, (string)a.Dump("end.json")["online"]!["connectedTo"]!);
        }
    }
}
