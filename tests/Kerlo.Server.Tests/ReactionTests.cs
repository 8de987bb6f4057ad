/*
 * Floods the server with reactions from one seat and compares the replies the sender gets with
 * what another player in the room receives. Ben's handler records arrivals in a queue throughout,
 * and the final checks match it against the accepted count.
 */
using System.Collections.Concurrent;
using Kerlo.Protocol;

namespace Kerlo.Server.Tests;

/// <summary>Reactions reach everyone in the room; a seat shows at most one every two seconds, the rest are dropped.</summary>
public sealed class ReactionTests
{
    [Fact]
    public async Task A_flood_of_reactions_is_cut_to_one_every_two_seconds_and_bad_ones_are_refused()
    {
        await using var server = await TestServer.Start("Rooms:MessagesPerSecond", "1000");
        await using var a = await Peer.Connect(server.Address);
        await using var b = await Peer.Connect(server.Address);
        var seen = new ConcurrentQueue<(DateTime at, Reaction r)>();
        b.client.ReactionReceived += r => seen.Enqueue((DateTime.UtcNow, r));
        await a.Create(Board.normal4player);
        await b.Join(a.code!);
        Assert.Equal(ErrorCode.NoSeat, (await a.client.React(1)).Error);
        await a.Claim(1, "Anna");
        await b.Claim(2, "Ben");
        // Valid numbers run from 1 to Reactions.Count, so both neighbours of that range are tried.
        // Anna has a seat by now, so NoSeat cannot hide the answer.
        foreach (int bad in new[] { 0, Reactions.Count + 1, -3 }) Assert.Equal(ErrorCode.BadRequest, (await a.client.React(bad)).Error);

        // Anna sends a reaction every 50 ms for five seconds; Ben one now and then.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var accepted = new List<long>();
        int refused = 0;
        while (clock.ElapsedMilliseconds < 5000)
        {
            var r = await a.client.React(5);
            if (r.Ok) accepted.Add(clock.ElapsedMilliseconds);
            else
            {
                Assert.Equal(ErrorCode.RateLimited, r.Error);
                refused++;
            }
            await Task.Delay(50);
        }
        Assert.True((await b.client.React(2)).Ok, "another seat has its own allowance");
        // At two seconds apart, five seconds fit reactions at about 0, 2 and 4 s; a slow run may
        // manage only two.
        Assert.InRange(accepted.Count, 2, 3);
        // Times are taken when the reply arrives, so 50 ms of jitter is allowed.
        for (int i = 1; i < accepted.Count; i++) Assert.True(accepted[i] - accepted[i - 1] >= Reactions.IntervalMs - 50, "two reactions " + (accepted[i] - accepted[i - 1]) + " ms apart");
        // About a hundred tries fit at most; half that leaves room for slow replies.
        Assert.True(refused > 50);
        await Task.Delay(300);
        var shown = seen.Select(x => x.r).ToArray();
        Assert.Equal(accepted.Count, shown.Count(r => r.Seat == 1));
        Assert.All(shown.Where(r => r.Seat == 1), r => Assert.Equal(5, r.Number));
        Assert.Contains(shown, r => r.Seat == 2 && r.Number == 2);
        // Reactions are not events of the room.
        Assert.DoesNotContain(b.Events, e => e.Kind is not (EventKind.Seats));
    }
}
