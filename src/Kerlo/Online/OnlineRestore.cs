namespace Kerlo.Online;

/// <summary>A room's match rebuilt from its snapshot's log with the same rules the server plays by.</summary>
public static class OnlineRestore
{
    /// <summary>The match after every action of the log; null with the reason when the log does not make the
    /// snapshot's board.</summary>
    public static MatchState? Replay(RoomSnapshot room, out string? problem)
    {
        problem = null;
        if (room.MatchPlaying == null || room.MatchActions == null)
        {
            problem = "the room sent no match";
            return null;
        }
        // The rules step the match on a table of its own, as the server's did: every seat is remote there.
        var table = new Kerlo.Core.Table(Boards.Facts(room.Board));
        ref var setUp = ref table.SetUp;
        for (int p = 1; p <= setUp.Board.Seats && p <= room.MatchPlaying.Length; p++)
        {
            setUp.SetPlaying(p, room.MatchPlaying[p - 1]);
            setUp.SetComputer(p, room.MatchComputer != null && p <= room.MatchComputer.Length && room.MatchComputer[p - 1]);
        }
        table.SetRemote(true, 0);
        if (!table.Start())
        {
            problem = "the match cannot start";
            return null;
        }
        foreach (int a in room.MatchActions)
        {
            bool ok = a switch
            {
                >= 1 and <= 6 => table.RemoteThrow(a).Ok,
                > 100 and < 200 => table.RemoteMove(a - 100).Ok,
                > 200 and <= 200 + 6 => Leave(table, a - 200),
                _ => false,
            };
            if (!ok)
            {
                problem = "the room's log has an action the rules refuse: " + a;
                return null;
            }
        }
        var s = table.Match;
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
        return s;
    }

    static bool Leave(Kerlo.Core.Table table, int seat)
    {
        table.SeatLeaves(seat);
        return true;
    }
}
