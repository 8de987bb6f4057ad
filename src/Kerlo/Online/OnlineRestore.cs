using Kerlo.Protocol;
using Kerlo.Rules;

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
        var facts = Boards.Facts(room.Board);
        var s = MatchState.New(facts);
        for (int p = 1; p <= facts.Seats && p <= room.MatchPlaying.Length; p++)
        {
            s.SetPlaying(p, room.MatchPlaying[p - 1]);
            s.SetComputer(p, room.MatchComputer != null && p <= room.MatchComputer.Length && room.MatchComputer[p - 1]);
        }
        s.SetRemote(true, 0);
        if (!Rules.Rules.Start(ref s).Ok)
        {
            problem = "the match cannot start";
            return null;
        }
        foreach (int a in room.MatchActions)
        {
            bool ok = a switch
            {
                >= 1 and <= 6 => Rules.Rules.ApplyThrow(ref s, a).Ok,
                > 100 and < 200 => Rules.Rules.ApplyMove(ref s, a - 100).Ok,
                > 200 and <= 200 + 6 => Apply(ref s, a - 200),
                _ => false,
            };
            if (!ok)
            {
                problem = "the room's log has an action the rules refuse: " + a;
                return null;
            }
        }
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

    static bool Apply(ref MatchState s, int seat)
    {
        Rules.Rules.SeatLeaves(ref s, seat);
        return true;
    }
}
