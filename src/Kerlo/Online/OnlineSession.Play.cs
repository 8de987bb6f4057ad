using Kerlo.Platform;
using Kerlo.Protocol;

namespace Kerlo.Online;

// The session's part for the turn clock, taking a seat up again, quick match, rematch and reactions.
public sealed partial class OnlineSession
{
    /// <summary>The room's turn clock as the server last told it.</summary>
    public OnlineClock clock { get; } = new();

    /// <summary>The room as it was on entering it (for a game under way, the match to rebuild).</summary>
    public RoomSnapshot? snapshot { get; private set; }

    /// <summary>The server addresses of this session, as the player gave them.</summary>
    public string Servers => string.Join(",", _servers);

    /// <summary>Starts a new session (ending any other) for these server addresses.</summary>
    public static OnlineSession BeginWith(string servers)
    {
        var link = L;
        link.current?.Close();
        var s = new OnlineSession(servers);
        link.current = s;
        return s;
    }

    /// <summary>Takes up a seat kept by the server (after a restart of the game) with its token.</summary>
    public void Rejoin(string roomCode, string seatToken, Action? done = null)
    {
        token = seatToken;
        // Only the room as it stands: the events before it are in the snapshot's match.
        Enter(c => c.Resume(roomCode, seatToken, Limits.CatchupEvents * 1000L), done);
    }

    bool KeepsSeatOnQuit() => Application.isQuitting && phase == RoomPhase.Playing && state != OnlineState.Lost && OnlineRejoin.Stored != null;
}
