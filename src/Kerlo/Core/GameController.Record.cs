namespace Kerlo.Core;

// The record of the game being played: every throw and move, so the game can be replayed and its die shown.
// Kept for games on this device only; an online game's moves come from the room.
public sealed partial class GameController
{
    GameRecord? _record;

    /// <summary>The game that just ended was kept as the last game (so its replay and its die are this game's).</summary>
    internal bool recordKept;

    /// <summary>The game so far, or null when it is not recorded.</summary>
    internal GameRecord? Record => _record;

    static bool Recording => Manager.Mode == GameManager.GameMode.SinglePlayer;

    /// <summary>Hears the table: a game that starts, each throw the die brought, each move of this device, the end.</summary>
    void OnRecord(in TableEvent e)
    {
        if (e.Kind == TableEventKind.Started)
        {
            BeginRecord();
            return;
        }
        if (e.Kind != TableEventKind.Match) return;
        var m = e.Match;
        switch (m.Kind)
        {
            case MatchEventKind.Thrown when e.Command == TableCommand.DieLanded:
                RecordThrow(m.Number, dice?.lastThrowHelped ?? false);
                break;
            case MatchEventKind.Entered or MatchEventKind.Moved when e.Command == TableCommand.Move:
                RecordMove(m.Figure);
                break;
            case MatchEventKind.GameOver when Manager.State == GameManager.GameState.Finished:
                FinishRecord();
                break;
        }
    }

    void BeginRecord()
    {
        _record = null;
        recordKept = false;
        if (!Recording) return;
        // A game begun from a position laid out by hand (tests, automation) has no record to replay from the start.
        for (int p = 1; p <= players.Length; p++)
            if (table.State.TakesPart(p) && !table.State.AllHome(p)) return;
        var seats = new RecordSeat[players.Length];
        for (int p = 1; p <= players.Length; p++)
        {
            var c = GetPlayerColor(p);
            seats[p - 1] = new RecordSeat(table.State.TakesPart(p), IsAI(p), GetPlayerName(p), Rgb.FromUnit(c.r, c.g, c.b));
        }
        _record = new GameRecord(_board.Kind, seats);
    }

    void RecordThrow(int number, bool helped)
    {
        if (!Recording) return;
        LastGame.CountThrow(number, helped);
        _record?.AddThrow(number, helped);
    }

    void RecordMove(int figure) => _record?.AddMove(figure);

    void FinishRecord()
    {
        if (_record == null) return;
        var check = ReplayTimeline.Build(_record, out var problem);
        // What was played must replay to where the game ended; anything else is a fault of ours, not worth a replay.
        if (problem == null && SamePosition(check.End, table.State))
        {
            LastGame.Keep(_record);
            recordKept = true;
        }
        else Log.WarnOnce("the record of this game does not replay (" + (problem ?? "another end") + "); it is not kept");
        _record = null;
    }

    void SaveRecord()
    {
        if (_record != null) PreferenceStore.SetString(LastGame.SAVED_RECORD_KEY, _record.Serialise());
        else PreferenceStore.DeleteKey(LastGame.SAVED_RECORD_KEY);
    }

    // A restored game goes on being recorded when the record saved with it leads to the restored position.
    void RestoreRecord()
    {
        _record = null;
        if (!Recording || !PreferenceStore.HasKey(LastGame.SAVED_RECORD_KEY)) return;
        if (GameRecord.TryParse(PreferenceStore.GetString(LastGame.SAVED_RECORD_KEY, ""), mustEnd: false, out var record, out var timeline, out _)
            && record!.Board == _board && SamePosition(timeline!.End, table.State))
            _record = record;
    }

    // Where every figure stands and who finished where: the turn itself may have moved on after the game ended.
    static bool SamePosition(in MatchState a, in MatchState b)
    {
        if (a.Board != b.Board) return false;
        for (int p = 1; p <= a.Board.Seats; p++)
        {
            if (a.TakesPart(p) != b.TakesPart(p) || a.PlaceOfSeat(p) != b.PlaceOfSeat(p)) return false;
            for (int f = 1; f <= a.Board.FiguresPerSeat; f++)
                if (a.Progress(p, f) != b.Progress(p, f)) return false;
        }
        return true;
    }
}
