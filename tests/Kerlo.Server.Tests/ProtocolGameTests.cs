using Kerlo.Protocol;

namespace Kerlo.Server.Tests;

/// <summary>Whole games through the protocol alone: numbered events without gaps, every peer sees the same.</summary>
public sealed class ProtocolGameTests
{
    /// <summary>Plays the peers' seats until the room's game ends: throws when it is their turn, moves the first figure the server accepts.</summary>
    internal static async Task PlayToEnd(IReadOnlyList<Peer> peers, double seconds = 120)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // Number of the last event acted on; 0 comes before the first event, whose number is 1.
        long handled = 0;
        while (DateTime.UtcNow < end)
        {
            var last = peers[0].Events.LastOrDefault();
            if (last?.Kind == EventKind.Ended) return;
            // Without the check against handled, the same event would be answered with a second
            // throw or move while the next one is still on its way.
            if (last == null || last.Seq == handled || last.Kind is EventKind.Seats) { await Task.Delay(2); continue; }
            var mover = peers.FirstOrDefault(p => p.seat == last.Current);
            // Set before the request is sent, so whatever the request brings about has a higher
            // number and counts as new.
            handled = last.Seq;
            if (mover == null) continue; // the computer's turn
            if (!last.MustMove)
            {
                var r = await mover.client.Throw();
                Assert.True(r.Ok, r.ToString());
                continue;
            }
            bool moved = false;
            // Stops at the first accepted figure: if 1 and 2 are refused and 3 is accepted, 4 is
            // not tried.
            for (int f = 1; f <= 4 && !moved; f++) moved = (await mover.client.Move(f)).Ok;
            Assert.True(moved, "no figure could move after " + Peer.Describe(last));
        }
        throw new TimeoutException("the game did not end");
    }

    [Theory]
    [InlineData(Board.normal4player, false)]
    [InlineData(Board.normal6player, false)]
    [InlineData(Board.short4player, false)]
    [InlineData(Board.short4player, true)]
    public async Task Two_humans_and_a_computer_play_to_the_end(Board board, bool strongComputer)
    {
        // The bots answer at once; the request limit has its own test. The whole history is kept to compare it.
        await using var server = await TestServer.Start("Rooms:MessagesPerSecond", "1000", "Rooms:EventTail", "100000", "Rooms:StrongComputer", strongComputer ? "true" : "false");
        await using var a = await Peer.Connect(server.Address);
        await using var b = await Peer.Connect(server.Address);
        await a.Create(board);
        await b.Join(a.code!);
        await a.Claim(1, "Anna");
        await b.Claim(3, "Ben");
        Assert.True((await a.client.FillComputer(2)).Ok);
        Assert.True((await a.client.SetReady(true)).Ok);
        Assert.Equal(ErrorCode.NotReady, (await a.client.StartGame()).Error);
        Assert.True((await b.client.SetReady(true)).Ok);
        Assert.Equal(ErrorCode.NotCreator, (await b.client.StartGame()).Error);
        Assert.True((await a.client.StartGame()).Ok);

        await PlayToEnd(new[] { a, b });
        await Task.Delay(100);
        var ea = a.Events;
        var eb = b.Events;
        Assert.Equal(Enumerable.Range(1, ea.Length).Select(i => (long)i), ea.Select(e => e.Seq));
        Assert.Equal(ea.Select(Peer.Describe), eb.Select(Peer.Describe));
        Assert.Equal(EndReason.Finished, ea[^1].Reason);
        var stored = await server.Rooms.Store.Events(a.code!, 0, 100000);
        Assert.Equal(ea.Select(Peer.Describe), stored.Select(Peer.Describe));
    }
}
