namespace Kerlo.Online;

// The server plays this device's seat when its time ran out or while it is away: for as long, the seat is
// shown as a remote one, so the local player cannot act in the server's turn.
public sealed partial class RealTimeMessageManager
{
    bool _lent;

    /// <summary>The server's throw or move for this device's seat, shown as a remote seat's; true when it was one.
    /// <paramref name="before"/> is the room's match before the event.</summary>
    bool ServerPlaysMine(OnlineSession s, GameController gc, RoomEvent e, MatchState? before)
    {
        if (!e.Auto || e.Seat == 0 || e.Seat != s.mySeat || e.Kind is not (EventKind.Thrown or EventKind.Moved)) return false;
        if (!_lent)
        {
            // The player acted as the time ran out: a throw under way takes the server's number as its own (the
            // server plays the rest of the turn, so the seat is lent from now on), a move of the same figure under way
            // is the server's word on it.
            if (e.Kind == EventKind.Thrown && (_throwWanted || gc.dice is { getNumber: true }))
            {
                Lend(gc, e.Seat);
                return false;
            }
            bool movedMine = _movedForThrow == _myThrowSeq && _myThrowSeq != 0;
            if (e.Kind == EventKind.Moved && movedMine && gc.lastFigureNumber == e.Figure)
            {
                _answeredFor = _myThrowSeq;
                return false;
            }
            // The player moved another figure in that moment: the board goes back to the throw, and shows the room's move.
            if (e.Kind == EventKind.Moved && movedMine && before != null)
            {
                _answeredFor = _myThrowSeq;
                Lend(gc, e.Seat);
                TakeRoomState(s, gc, before.Value);
            }
        }
        Lend(gc, e.Seat);
        _throwWanted = _throwSent = false;
        if (e.Kind == EventKind.Thrown) gc.InternetGameSetDiceNumber(e.Seat, e.Number, e.Next);
        else gc.InternetGameFigureMove(e.Seat, e.Figure, e.Number, e.Next);
        LendBetweenTurns(s, gc, e);
        return true;
    }

    void Lend(GameController gc, int seat)
    {
        if (_lent) return;
        _lent = true;
        gc.rollEnabled = false;
        gc.moveEnabled = false;
        gc.SetPlayerFiguresMark(seat, false);
        gc.InternetGameSetMyPlayer(seat, false);
    }

    // Between turns: an away seat stays the server's; a seat whose holder is back is the local player's again.
    void LendBetweenTurns(OnlineSession s, GameController gc, RoomEvent e)
    {
        int mine = s.mySeat;
        if (mine == 0 || e.Kind is EventKind.Seats or EventKind.RematchVotes) return;
        bool away = e.Away is { } a && mine <= a.Length && a[mine - 1];
        if (e.Current == mine) return;
        if (away && !_lent) Lend(gc, mine);
        else if (!away && _lent)
        {
            _lent = false;
            gc.InternetGameSetMyPlayer(mine, true);
        }
    }

    bool _restoreLooked;

    /// <summary>The room was entered while its game is under way, and the board does not show it yet.</summary>
    bool UnderWay(OnlineSession s) => !_started && !_restoreLooked && s.snapshot is { Phase: RoomPhase.Playing } && s.phase == RoomPhase.Playing;

    /// <summary>A room entered while its game is under way: the board as the server has it, a frame after the
    /// scene started (its components set up first).</summary>
    void RestoreIfUnderWay(OnlineSession s, GameController gc)
    {
        if (!UnderWay(s)) return;
        _restoreLooked = true;
        var room = s.snapshot!;
        var match = RoomMatch.FromSnapshot(room, out var problem);
        if (match == null)
        {
            Log.WarnOnce("the room's game cannot be shown: " + problem);
            s.mismatches++;
            return;
        }
        _started = true;
        _room = match;
        var state = match.State;
        gc.InternetGameRestore(state, room.Seats.Select(x => x.Departed).ToArray());
        // The throw this seat made before the restart is the one its move is for.
        if (state.Phase == MatchPhase.AwaitingMove && state.CurrentSeat == s.mySeat) _myThrowSeq = s.lastTaken;
        if (s.mySeat != 0 && s.clock.IsAway(s.mySeat)) Lend(gc, s.mySeat);
        s.lastApplied = s.lastTaken;
        OnlineRejoin.Store(s);
        if (GameManager.Instance.State != GameManager.GameState.Playing) s.mismatches++;
    }

    bool _reloading;

    /// <summary>The room starts its next game after this one ended: a fresh board is loaded first, which then
    /// takes the start. True while this scene is to show nothing more.</summary>
    bool NextGameBegins(OnlineSession s)
    {
        if (!_started || !s.TryPeekNext(out var next) || next.Kind != EventKind.Started) return false;
        if (!_reloading)
        {
            _reloading = true;
            var gm = GameManager.Instance;
            gm.State = GameManager.GameState.RoomSetup;
            gm.StartGame();
        }
        return true;
    }

    /// <summary>The next game's start waits a frame in a freshly loaded scene, until its components have started.</summary>
    static bool NextGameWaits(OnlineSession s) => s.phase == RoomPhase.Ended && s.TryPeekNext(out var next) && next.Kind == EventKind.Started;
}
