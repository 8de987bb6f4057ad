using Kerlo.Core;
using Kerlo.Online;
using Kerlo.Protocol;

namespace Kerlo.Tests;

/// <summary>The room's match on the device: stepped by the room's events, checked against what they say, and the
/// judge of whether the game's own table shows the room's game.</summary>
public class RoomMatchTests
{
    static SeatInfo[] Seats(params SeatKind[] kinds) =>
        kinds.Select((k, i) => new SeatInfo { Seat = i + 1, Kind = k }).ToArray();

    static RoomMatch Started()
    {
        var m = RoomMatch.Start(Board.short4player, Seats(SeatKind.Human, SeatKind.Computer, SeatKind.Empty, SeatKind.Empty), out var problem);
        Assert.Null(problem);
        return m!;
    }

    // The server's event after a 6 of seat 1: a figure to move.
    static RoomEvent Six(RoomMatch m) => new()
    {
        Seq = 2, Kind = EventKind.Thrown, Seat = 1, Number = 6, Current = 1, MustMove = true,
        Figures = MatchFigures.Of(m.State),
    };

    [Fact]
    public void TheRoomsEvents_StepIt_AndAnEventItsRulesDoNotMake_IsTold()
    {
        var m = Started();
        Assert.True(m.Take(Six(m), out var problem), problem);
        Assert.Equal((MatchPhase.AwaitingMove, 6), (m.State.Phase, m.State.Number));

        var entered = new RoomEvent { Seq = 3, Kind = EventKind.Moved, Seat = 1, Figure = 2, Number = 6, Current = 1 };
        entered.Figures = MatchFigures.Of(m.State);
        entered.Figures[1] = 1;
        Assert.True(m.Take(entered, out problem), problem);
        Assert.Equal(1, m.State.Progress(1, 2));

        // A throw of a seat whose turn it is not, and a board the rules do not make.
        Assert.False(m.Take(new RoomEvent { Seq = 4, Kind = EventKind.Thrown, Seat = 2, Number = 3, Current = 2 }, out problem));
        Assert.Contains("refuse", problem, StringComparison.Ordinal);
        var other = Started();
        var wrong = Six(other);
        wrong.Figures![0] = 5;
        Assert.False(other.Take(wrong, out problem));
        Assert.Contains("another board", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void TheGamesTable_Agrees_OnlyWhenItShowsTheRoomsGame()
    {
        var m = Started();
        var game = new Table(BoardFacts.Short4);
        game.SetUp.SetPlaying(1, true);
        game.SetUp.SetPlaying(2, true);
        game.SetRemote(true, 1);
        game.Start();
        Assert.True(m.Agrees(game.State));
        // A throw on its way is the throw awaited.
        Assert.True(game.Throw(MoveSource.Human));
        Assert.True(m.Agrees(game.State));

        m.Take(Six(m), out _);
        Assert.False(m.Agrees(game.State));
        game.DieLanded(5);
        Assert.False(m.Agrees(game.State));

        var same = new Table(BoardFacts.Short4);
        same.SetUp.SetPlaying(1, true);
        same.SetUp.SetPlaying(2, true);
        same.Start();
        same.Throw(MoveSource.Human);
        same.DieLanded(6);
        Assert.True(m.Agrees(same.State));
        same.SetUp.SetProgress(2, 1, 3);
        Assert.False(m.Agrees(same.State));
    }

    [Fact]
    public void ASnapshotsLog_RebuildsTheMatch_OrSaysWhyNot()
    {
        var room = new RoomSnapshot
        {
            Board = Board.short4player, MatchPlaying = new[] { true, true, false, false }, MatchComputer = new[] { false, true, false, false },
            // Seat 1 throws a 6, enters figure 1, throws again a 3 and moves it on; the turn goes to seat 2.
            MatchActions = new[] { 6, 101, 3, 101 }, Current = 2,
        };
        var m = RoomMatch.FromSnapshot(room, out var problem);
        Assert.Null(problem);
        Assert.Equal((4, 2, MatchPhase.AwaitingThrow), (m!.State.Progress(1, 1), m.State.CurrentSeat, m.State.Phase));

        room.Current = 1;
        Assert.Null(RoomMatch.FromSnapshot(room, out problem));
        Assert.Contains("gives the turn to seat 2", problem, StringComparison.Ordinal);
        // A move where a throw is due.
        room.MatchActions = new[] { 6, 101, 101 };
        Assert.Null(RoomMatch.FromSnapshot(room, out problem));
        Assert.Contains("refuse", problem, StringComparison.Ordinal);
        room.MatchActions = null;
        Assert.Null(RoomMatch.FromSnapshot(room, out problem));
        Assert.Equal("the room sent no match", problem);
    }
}
