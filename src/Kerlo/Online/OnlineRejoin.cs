namespace Kerlo.Online;

/// <summary>
/// The seat of a running online game, kept in the preferences so that a game closed or killed mid-game can take
/// it up again within the server's reconnect window: the server address, the room code and the seat's token.
/// The token is kept as it is (it is what resumes the seat); the entry is removed when the game ends, when the
/// seat is given up, and when the room is found gone.
/// </summary>
public static class OnlineRejoin
{
    public const string PREF_SERVER = "online_rejoin_server";
    public const string PREF_ROOM = "online_rejoin_room";
    public const string PREF_TOKEN = "online_rejoin_token";
    public const string PREF_SEAT = "online_rejoin_seat";
    public const string PREF_BOARD = "online_rejoin_board";
    public const string REJOIN = "Rejoin online game";

    public sealed record Entry(string server, string room, string token, int seat, Board board);

    public enum Check
    {
        /// <summary>No entry, or not looked at yet.</summary>
        None,
        Checking,
        /// <summary>The room lives and the seat waits for its holder.</summary>
        Alive,
        /// <summary>The server could not be reached; the entry stays for another try.</summary>
        Unreachable,
    }

    sealed class Probe
    {
        public Check state;
        public Entry? entry;
    }

    static Probe P => EngineContext.Current.Service<Probe>();

    /// <summary>The stored entry, or null when there is none or it is not well formed.</summary>
    public static Entry? Stored
    {
        get
        {
            string room = PreferenceStore.GetString(PREF_ROOM, "");
            if (room.Length == 0) return null;
            string server = PreferenceStore.GetString(PREF_SERVER, "");
            string token = PreferenceStore.GetString(PREF_TOKEN, "");
            int seat = PreferenceStore.GetInt(PREF_SEAT, 0);
            int board = PreferenceStore.GetInt(PREF_BOARD, -1);
            var code = RoomCodes.Normalize(room);
            if (code == null || !Tokens.IsWellFormed(token) || RoomHub.SplitAddresses(server).Length == 0 || !Boards.IsKnown((Board)board) ||
                seat < 1 || seat > Boards.Seats((Board)board))
                return null;
            return new Entry(server, code, token, seat, (Board)board);
        }
    }

    public static Check State => P.state;

    /// <summary>"Rejoin online game" may be offered: the stored seat was found waiting.</summary>
    public static bool Offered => P.state == Check.Alive && P.entry != null && P.entry == Stored;

    /// <summary>Keeps the session's room and seat (saved at once: a crash must not lose it).</summary>
    public static void Store(OnlineSession s)
    {
        if (s.code == null || s.token == null || s.mySeat == 0) return;
        PreferenceStore.SetString(PREF_SERVER, s.Servers);
        PreferenceStore.SetString(PREF_ROOM, s.code);
        PreferenceStore.SetString(PREF_TOKEN, s.token);
        PreferenceStore.SetInt(PREF_SEAT, s.mySeat);
        PreferenceStore.SetInt(PREF_BOARD, (int)s.board);
        PreferenceStore.Save();
    }

    public static void Clear()
    {
        var p = P;
        p.state = Check.None;
        p.entry = null;
        if (!PreferenceStore.HasKey(PREF_ROOM) && !PreferenceStore.HasKey(PREF_TOKEN)) return;
        foreach (var key in new[] { PREF_SERVER, PREF_ROOM, PREF_TOKEN, PREF_SEAT, PREF_BOARD }) PreferenceStore.DeleteKey(key);
        PreferenceStore.Save();
    }

    /// <summary>Asks the server, in the background, whether the stored seat still waits; a seat found gone is forgotten.</summary>
    public static void CheckStored()
    {
        var p = P;
        var e = Stored;
        if (e == null)
        {
            if (PreferenceStore.HasKey(PREF_ROOM)) Clear();
            p.state = Check.None;
            return;
        }
        if (p.entry == e && p.state is Check.Checking or Check.Alive) return;
        p.entry = e;
        p.state = Check.Checking;
        var queue = MainThread.Current;
        _ = Task.Run(async () =>
        {
            var result = Check.Unreachable;
            bool gone = false;
            foreach (var server in RoomHub.SplitAddresses(e.server))
            {
                try
                {
                    using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                    await using var client = await RoomClient.Connect(server, cancel.Token);
                    var reply = await client.CheckSeat(e.room, e.token);
                    if (reply.Ok) result = Check.Alive;
                    else gone = reply.Error is ErrorCode.RoomNotFound or ErrorCode.BadToken or ErrorCode.WrongPhase;
                    break;
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // Try the next address.
                }
            }
            queue.Post(() =>
            {
                var now = P;
                if (now.entry != e) return;
                if (gone) Clear();
                else now.state = result;
            });
        });
    }

    /// <summary>"Rejoin online game" where the menu offers to go on; a press takes the seat up.</summary>
    public static void DrawOffer(Rect r)
    {
        var button = Gui.skin.button;
        int was = button.fontSize;
        bool wrap = button.wordWrap;
        button.fontSize = Gu.Dim(40);
        button.wordWrap = true;
        bool pressed = Gui.Button(r, REJOIN);
        button.fontSize = was;
        button.wordWrap = wrap;
        if (pressed) OnlineLobby.Rejoin();
    }
}
