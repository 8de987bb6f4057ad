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

    public const string LOOKING = "Looking for players...";

    /// <summary>Waits for a quick match on the board with the name last used online.</summary>
    public static void QuickMatch(Board board, Action? done = null)
    {
        var s = Begin();
        if (s == null) { done?.Invoke(); return; }
        message = LOOKING;
        string name = PreferenceStore.GetString(OnlineSession.PREF_NAME, "");
        if (!SeatNames.IsValid(name)) name = "Player";
        s.Quick(board, name, () => Entered(s, done));
    }

    /// <summary>What the waiting player reads: "Looking for players... (2 waiting)".</summary>
    public static string LookingText(int waiting) =>
        waiting <= 0 ? LOOKING : LOOKING + " (" + waiting.ToString(System.Globalization.CultureInfo.InvariantCulture) + " waiting)";
}
