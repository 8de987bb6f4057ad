namespace Kerlo.Online;

/// <summary>
/// The room's match as the server holds it, on this device: a table of its own stepped by the room's events alone
/// (or rebuilt from a snapshot's log) with the rules the server plays by, every seat remote. The game's table runs
/// ahead of it with the local player's throws and moves; where the two part, the game's table is set from this one.
/// </summary>
public sealed class RoomMatch
{
    readonly Table _table;

    RoomMatch(Table table) => _table = table;

    /// <summary>The match after the last event taken.</summary>
    public MatchState State => _table.Match;

    /// <summary>A new match as the room starts it: the seats taken then play, the computer's as computer seats.</summary>
    public static RoomMatch? Start(Board board, SeatInfo[] seats, out string? problem)
    {
        var playing = new bool[seats.Length];
        var computer = new bool[seats.Length];
        for (int p = 1; p <= seats.Length; p++)
        {
            playing[p - 1] = seats[p - 1].Kind != SeatKind.Empty && !seats[p - 1].Departed;
            computer[p - 1] = seats[p - 1].Kind == SeatKind.Computer;
        }
        return New(board, playing, computer, out problem);
    }

    static RoomMatch? New(Board board, bool[] playing, bool[]? computer, out string? problem)
    {
        problem = null;
        var table = new Table(Boards.Facts(board));
        ref var setUp = ref table.SetUp;
        for (int p = 1; p <= setUp.Board.Seats && p <= playing.Length; p++)
        {
            setUp.SetPlaying(p, playing[p - 1]);
            setUp.SetComputer(p, computer != null && p <= computer.Length && computer[p - 1]);
        }
        table.SetRemote(true, 0);
        if (table.Start()) return new RoomMatch(table);
        problem = "the match cannot start";
        return null;
    }

    /// <summary>The match of a room entered while its game is under way: the snapshot's log replayed; null with the
    /// reason when the log does not make the snapshot's board.</summary>
    public static RoomMatch? FromSnapshot(RoomSnapshot room, out string? problem)
    {
        if (room.MatchPlaying == null || room.MatchActions == null)
        {
            problem = "the room sent no match";
            return null;
        }
        var match = New(room.Board, room.MatchPlaying, room.MatchComputer, out problem);
        if (match == null) return null;
        foreach (int a in room.MatchActions)
        {
            if (match.Step(a)) continue;
            problem = "the room's log has an action the rules refuse: " + a;
            return null;
        }
        var s = match.State;
        if (room.Figures != null && !MatchFigures.Of(s).AsSpan().SequenceEqual(room.Figures))
        {
            problem = "the room's log does not make its board";
            return null;
        }
        if (s.Phase != MatchPhase.Finished && s.CurrentSeat != room.Current)
        {
            problem = "the room's log gives the turn to seat " + s.CurrentSeat + ", the room to seat " + room.Current;
            return null;
        }
        return match;
    }

    // One action of the room's log: a throw's number, 100 + a figure moved, 200 + a seat that left.
    bool Step(int action) => action switch
    {
        >= 1 and <= 6 => _table.RemoteThrow(action).Ok,
        > 100 and < 200 => _table.RemoteMove(action - 100).Ok,
        > 200 and <= 200 + BoardFacts.MaxSeats => Leave(action - 200),
        _ => false,
    };

    bool Leave(int seat)
    {
        _table.SeatLeaves(seat);
        return true;
    }

    /// <summary>Steps the match with a room event (throws, moves, departures; others change nothing). False with the
    /// reason when the rules refuse it, or when the match then differs from what the event says the server holds.</summary>
    public bool Take(RoomEvent e, out string? problem)
    {
        problem = null;
        bool ok;
        switch (e.Kind)
        {
            case EventKind.Thrown: ok = _table.State.CurrentSeat == e.Seat && Step(e.Number); break;
            case EventKind.Moved: ok = _table.State.CurrentSeat == e.Seat && Step(MoveAction(e.Figure)); break;
            case EventKind.Departed: ok = Leave(e.Seat); break;
            default: return true;
        }
        if (!ok)
        {
            problem = "the rules refuse the room's " + e.Kind + " of seat " + e.Seat + " (event " + e.Seq + ")";
            return false;
        }
        var s = _table.State;
        if (e.Figures != null && !MatchFigures.Of(s).AsSpan().SequenceEqual(e.Figures))
            problem = "the rules make another board than the room's after event " + e.Seq;
        else if (s.Phase != MatchPhase.Finished && e.Current != 0 && (s.CurrentSeat != e.Current || (s.Phase == MatchPhase.AwaitingMove) != e.MustMove))
            problem = "the rules give another turn than the room's after event " + e.Seq;
        return problem == null;
    }

    static int MoveAction(int figure) => figure is >= 1 and <= BoardFacts.MaxFigures ? 100 + figure : 0;

    /// <summary>Whether the game's match shows what this one holds: the same figures, the same seat to act and what it
    /// is to do, the same places. A throw under way counts as the throw awaited.</summary>
    public bool Agrees(in MatchState game)
    {
        var s = _table.State;
        if (!MatchFigures.Of(game).AsSpan().SequenceEqual(MatchFigures.Of(s))) return false;
        if (Stage(game.Phase) != Stage(s.Phase)) return false;
        if (s.Phase == MatchPhase.Finished) return true;
        if (game.CurrentSeat != s.CurrentSeat) return false;
        if (s.Phase == MatchPhase.AwaitingMove && game.Number != s.Number) return false;
        for (int p = 1; p <= s.Board.Seats; p++)
            if (game.PlaceOfSeat(p) != s.PlaceOfSeat(p) || game.HasLeft(p) != s.HasLeft(p)) return false;
        return true;
    }

    static int Stage(MatchPhase phase) => phase switch
    {
        MatchPhase.Throwing => (int)MatchPhase.AwaitingThrow,
        _ => (int)phase,
    };
}
