/*
 * Plays three games in one room over two in-process connections, to pin down when a vote for
 * another game starts one. Anna holds seat 1, Ben seat 2 and the computer the rest. The second
 * game needs both humans' votes; the third needs only the creator, once the one-second wait has
 * passed. Seq keeps counting across the games, so each wait for a Started event is bounded by the
 * Seq of an earlier event.
 */
using Kerlo.Protocol;

namespace Kerlo.Server.Tests;

/// <summary>After the end the same room plays again: when every human wants it, or the creator after the wait.</summary>
public sealed class RematchTests
{
    [Fact]
    public async Task A_rematch_starts_a_new_game_in_the_same_room_with_the_same_seats_and_the_creator_may_go_on_without_the_others()
    {
        await using var server = await TestServer.Start("Rooms:MessagesPerSecond", "1000", "Rooms:RematchSeconds", "1");
        await using var a = await Peer.Connect(server.Address);
        await using var b = await Peer.Connect(server.Address);
        await a.Create(Board.short4player);
        await b.Join(a.code!);
        await a.Claim(1, "Anna");
        await b.Claim(2, "Ben");
        Assert.True((await a.client.FillComputer(0)).Ok);
        // Refused here because no game has ended yet; the same call is refused again while a game
        // is running.
        Assert.Equal(ErrorCode.WrongPhase, (await a.client.Rematch()).Error);
        Assert.True((await a.client.SetReady(true)).Ok);
        Assert.True((await b.client.SetReady(true)).Ok);
        Assert.True((await a.client.StartGame()).Ok);
        var first = await a.WaitFor(e => e.Kind == EventKind.Started);
        Assert.Equal(ErrorCode.WrongPhase, (await b.client.Rematch()).Error);
        await ProtocolGameTests.PlayToEnd(new[] { a, b });

        // One wants it: the others are told; both: the same room starts again.
        Assert.True((await a.client.Rematch()).Ok);
        var votes = await b.WaitFor(e => e.Kind == EventKind.RematchVotes);
        // Votes are indexed by seat minus one, so Anna's seat 1 is entry 0. The computer's entries
        // stay false, yet Ben's vote alone completes the set.
        Assert.Equal(new[] { true, false, false, false }, votes.Rematch);
        Assert.True((await b.client.Rematch()).Ok);
        var second = await a.WaitFor(e => e.Kind == EventKind.Started && e.Seq > first.Seq);
        Assert.Equal(first.Seats!.Select(s => (s.Kind, s.Name, s.Color)), second.Seats!.Select(s => (s.Kind, s.Name, s.Color)));
        Assert.Equal(1, second.Current);
        Assert.Equal(first.Figures, second.Figures);
        await ProtocolGameTests.PlayToEnd(new[] { a, b });
        var ended = a.Events.Last();
        Assert.Equal(EventKind.Ended, ended.Kind);
        Assert.Contains(a.Events, e => e.Seq > second.Seq && e.Kind == EventKind.Moved && e.Seat == 2);

        // Past the wait the creator goes on alone: Ben's seat is the computer's in the third game.
        Assert.True((await a.client.Rematch()).Ok);
        // Outlasts the one-second RematchSeconds. The passing of time starts nothing by itself:
        // the creator has to ask a second time.
        await Task.Delay(1200);
        Assert.DoesNotContain(a.Events, e => e.Seq > ended.Seq && e.Kind == EventKind.Started);
        Assert.True((await a.client.Rematch()).Ok);
        var third = await b.WaitFor(e => e.Kind == EventKind.Started && e.Seq > ended.Seq);
        Assert.Equal(SeatKind.Computer, third.Seats![1].Kind);
        Assert.Equal(SeatNames.Computer(2), third.Seats[1].Name);
        Assert.Equal("Anna", third.Seats[0].Name);
        Assert.Equal(ErrorCode.WrongPhase, (await b.client.Rematch()).Error);
        // Leaves time for an unwanted fourth start to arrive before the starts are counted.
        await Task.Delay(100);
        Assert.Equal(3, b.Events.Count(e => e.Kind == EventKind.Started));
    }
}
