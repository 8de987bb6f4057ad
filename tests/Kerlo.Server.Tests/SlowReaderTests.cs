using System.Diagnostics;
using Kerlo.Protocol;

namespace Kerlo.Server.Tests;

/// <summary>A member that stops reading its socket: it is dropped within seconds, its own room goes on, and
/// no other room's computer seats lose their pace meanwhile.</summary>
public sealed class SlowReaderTests
{
    [Fact]
    public async Task A_member_that_stops_reading_is_dropped_and_holds_up_neither_its_room_nor_the_others()
    {
        await using var server = await TestServer.Start("Rooms:ComputerDelayMs", "1", "Rooms:MessagesPerSecond", "1000", "Rooms:EventTail", "100000");
        // Room A: a player, the computer on the other seats, and a watcher that will stop reading.
        await using var a = await Peer.Connect(server.Address);
        await a.Create(Board.normal4player);
        await a.Claim(1, "Anna");
        await using var stuck = await AttackTests.RawHub.Connect(server.Address, receiveBuffer: 1024);
        await stuck.Send("{\"type\":1,\"invocationId\":\"1\",\"target\":\"JoinRoom\",\"arguments\":[\"" + a.code + "\"]}");
        var stuckMember = await WaitForWatcher(server, a.code!);
        // Room B: the same, without a stuck member.
        await using var c = await Peer.Connect(server.Address);
        await c.Create(Board.normal4player);
        await c.Claim(1, "Cleo");
        foreach (var p in new[] { a, c })
        {
            Assert.True((await p.client.FillComputer(0)).Ok);
            Assert.True((await p.client.SetReady(true)).Ok);
            Assert.True((await p.client.StartGame()).Ok);
        }

        using var stop = new CancellationTokenSource();
        var slowest = new long[2];
        var playing = new[] { Play(a, slowest, 0, stop.Token), Play(c, slowest, 1, stop.Token) };
        // The stuck watcher's socket fills, and the server lets it go within a few seconds.
        var dropped = Stopwatch.StartNew();
        while (dropped.Elapsed < TimeSpan.FromSeconds(40))
        {
            var room = await server.Rooms.Store.Find(a.code!);
            if (room?.MemberById(stuckMember) is not { Connected: true }) break;
            await Task.Delay(100);
        }
        Assert.True(dropped.Elapsed < TimeSpan.FromSeconds(30), "the member that stopped reading was never dropped; room A raised " + a.LastSeq + " events, last " + Peer.Describe(a.Events[^1]));
        // Meanwhile room B's events kept coming: no long pause between two of them.
        var times = c.Events.Where(e => e.Kind != EventKind.Seats).Select(e => e.Time).ToArray();
        long gap = times.Zip(times.Skip(1), (x, y) => y - x).DefaultIfEmpty(0).Max();
        Assert.True(times.Length > 20, "room B played only " + times.Length + " events");
        Assert.True(gap < 5000, "room B stood still for " + gap + " ms");
        await stop.CancelAsync();
        await Task.WhenAll(playing);
        // And room A's player was answered throughout.
        Assert.True(slowest[0] < 5000, "a request in the stuck member's room waited " + slowest[0] + " ms");
    }

    static async Task<string> WaitForWatcher(TestServer server, string code)
    {
        for (int i = 0; i < 100; i++)
        {
            var room = await server.Rooms.Store.Find(code);
            var m = room?.Members.FirstOrDefault(m => m.Seat == 0);
            if (m != null) return m.Id;
            await Task.Delay(50);
        }
        throw new TimeoutException("the raw connection never joined");
    }

    /// <summary>Plays seat 1 as fast as the events come; the slowest answer is kept.</summary>
    static async Task Play(Peer p, long[] slowest, int slot, CancellationToken stop)
    {
        long handled = 0;
        var clock = new Stopwatch();
        while (!stop.IsCancellationRequested)
        {
            var last = p.Events.LastOrDefault();
            if (last == null || last.Seq == handled || last.Current != 1 || last.Kind is EventKind.Seats or EventKind.Ended)
            {
                await Task.Delay(2, CancellationToken.None);
                continue;
            }
            handled = last.Seq;
            clock.Restart();
            if (!last.MustMove) await p.client.Throw();
            else
                for (int f = 1; f <= 4; f++)
                    if ((await p.client.Move(f)).Ok) break;
            slowest[slot] = Math.Max(slowest[slot], clock.ElapsedMilliseconds);
        }
    }
}
