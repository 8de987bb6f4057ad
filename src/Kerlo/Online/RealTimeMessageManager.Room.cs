using Kerlo.Platform;

namespace Kerlo.Online;

// The room's match on this device, and the game's table set from it where the two part.
public sealed partial class RealTimeMessageManager
{
    RoomMatch? _room;
    // The local seat's throw whose move the room has answered: its move event, or a refusal.
    long _answeredFor;
    // A move the room gave no answer to, for that throw (0: none), and when it may go again.
    (long forThrow, int figure) _moveAgain;
    float _moveAgainAt;

    /// <summary>Sends again a move that got no answer, once everything the room sent since is shown and the room
    /// has not answered it with its own events meanwhile.</summary>
    void MoveAgain(OnlineSession s)
    {
        var (forThrow, figure) = _moveAgain;
        if (forThrow == 0 || !s.connected || Time.time < _moveAgainAt || _showing != null || s.TryPeekNext(out _)) return;
        _moveAgain = default;
        if (forThrow != _myThrowSeq || _answeredFor == forThrow) return;
        s.Request(c => c.Move(figure), r => MoveAnswered(s, forThrow, figure, r));
    }

    /// <summary>Steps the room's match with the event; the match before it (null before the room's game began).</summary>
    MatchState? TakeIntoRoom(OnlineSession s, RoomEvent e)
    {
        var room = _room;
        if (room == null) return null;
        var before = room.State;
        if (!room.Take(e, out var problem))
        {
            // The server plays by other rules than this game: nothing here can follow it.
            s.mismatches++;
            Log.WarnOnce("the room's match cannot be followed: " + problem);
        }
        return before;
    }

    void RoomStarts(OnlineSession s, RoomEvent e)
    {
        _room = RoomMatch.Start(s.board, e.Seats ?? s.seats, out var problem);
        _myThrowSeq = _movedForThrow = _answeredFor = 0;
        _moveAgain = default;
        if (_room != null) return;
        s.mismatches++;
        Log.WarnOnce("the room's match cannot be followed: " + problem);
    }

    /// <summary>The room moved on further than it keeps events while this device was away: its match comes from the
    /// snapshot's log and the board is set from it; the events after it follow.</summary>
    void TakeUp(OnlineSession s, GameController gc)
    {
        var room = s.takeUp!;
        s.takeUp = null;
        var match = RoomMatch.FromSnapshot(room, out var problem);
        s.lastApplied = room.LastSeq;
        _showing = null;
        if (match == null)
        {
            s.mismatches++;
            Log.WarnOnce("the room's game cannot be taken up: " + problem);
            return;
        }
        _room = match;
        ApplySeats(s, room.Seats);
        var state = match.State;
        TakeRoomState(s, gc, state);
        // The seat's throw was among the events missed: the move it asks for is for that throw.
        if (state.Phase == MatchPhase.AwaitingMove && state.CurrentSeat == s.mySeat) _myThrowSeq = room.LastSeq;
        if (s.mySeat != 0 && s.clock.IsAway(s.mySeat)) Lend(gc, s.mySeat);
    }

    /// <summary>The game's table shows what the room holds after the event.</summary>
    bool AgreesWithRoom(GameController gc, RoomEvent e)
    {
        var room = _room;
        if (room == null) return MatchFigures.Of(gc.table.State).AsSpan().SequenceEqual(e.Figures);
        // A local move the room has not answered yet runs ahead of the room's match: its answer is compared.
        if (_movedForThrow == _myThrowSeq && _myThrowSeq != 0 && _answeredFor != _myThrowSeq) return true;
        return room.Agrees(gc.table.State);
    }

    /// <summary>The room answered the local seat's move for a throw. A move out of turn or phase means the room
    /// played the turn itself (its time ran out) and its events show it; any other refusal leaves the room
    /// waiting for a move this table has made, so the table goes back to the room's match.</summary>
    void MoveAnswered(OnlineSession s, long forThrow, int figure, Reply r)
    {
        if (r.Ok) return;
        s.refusedMoves++;
        if (forThrow != _myThrowSeq || _answeredFor == forThrow || _gc == null || _room == null) return;
        if (r.Error is ErrorCode.Busy or ErrorCode.Unavailable)
        {
            // No answer (the connection broke, the server stayed busy): the room may hold the move or not. Once this
            // device is back and has shown what the room sent, the move goes again, and that answer tells.
            _moveAgain = (forThrow, figure);
            _moveAgainAt = Time.time + THROW_RETRY;
            return;
        }
        _answeredFor = forThrow;
        if (r.Error is ErrorCode.NotYourTurn or ErrorCode.WrongPhase) return;
        s.mismatches++;
        Log.WarnOnce("the room refused a move (" + r.Error + "); the board is set from the room's match");
        TakeRoomState(s, _gc);
    }

    void TakeRoomState(OnlineSession s, GameController gc)
    {
        if (_room != null) TakeRoomState(s, gc, _room.State);
    }

    /// <summary>Sets the game's table and board from the room's match, with nothing under way.</summary>
    void TakeRoomState(OnlineSession s, GameController gc, in MatchState state)
    {
        _die?.Stop();
        _throwWanted = _throwSent = false;
        gc.InternetGameRestore(state, s.seats.Select(x => x.Departed).ToArray());
        // A move the room still waits for may be made again.
        if (state.Phase == MatchPhase.AwaitingMove && state.CurrentSeat == s.mySeat) _movedForThrow = _answeredFor = 0;
    }
}
