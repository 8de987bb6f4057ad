using Kerlo.Protocol;

namespace Kerlo.Online;

// Entering a room other than by creating or joining it: the stored seat of a game under way.
public static partial class OnlineLobby
{
    /// <summary>Takes up the stored seat of a running game; a seat found gone is forgotten.</summary>
    public static void Rejoin(Action? done = null)
    {
        var e = OnlineRejoin.Stored;
        if (e == null) { done?.Invoke(); return; }
        var s = Begin(e.server);
        if (s == null) { done?.Invoke(); return; }
        message = "Connecting to " + s.ServerText + "...";
        s.Rejoin(e.room, e.token, () =>
        {
            if (s.state != OnlineState.InRoom && s.errorCode is ErrorCode.BadToken or ErrorCode.RoomNotFound) OnlineRejoin.Clear();
            Entered(s, done);
        });
    }
}
