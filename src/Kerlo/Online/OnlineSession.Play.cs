namespace Kerlo.Online;

// The session's part for the turn clock, taking a seat up again, quick match, rematch and reactions.
public sealed partial class OnlineSession
{
    /// <summary>The room's turn clock as the server last told it.</summary>
    public OnlineClock clock { get; } = new();

    /// <summary>The room as it was on entering it (for a game under way, the match to rebuild).</summary>
    public RoomSnapshot? snapshot { get; private set; }

    /// <summary>The room as a catch-up found it after missing more events than the room keeps, during play: the
    /// game takes its match up from the log and clears this; the events after it follow.</summary>
    public RoomSnapshot? takeUp { get; internal set; }

    /// <summary>While set, a dropped connection is not made again (scripts keep a device away with it).</summary>
    internal bool reconnectHeld;

    /// <summary>The connection goes without leaving the room, as when the network goes; it is made again as usual
    /// (once <see cref="reconnectHeld"/> is cleared, when it is set).</summary>
    internal void Drop()
    {
        var client = _client;
        if (client != null) _ = client.DisposeAsync().AsTask();
    }

    /// <summary>The first event that has arrived and waits to be taken and matches, or null.</summary>
    public RoomEvent? FindWaiting(Func<RoomEvent, bool> match)
    {
        foreach (var e in _inbox.Values)
            if (match(e)) return e;
        return null;
    }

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

    /// <summary>A game began: a seat that went to the computer (its holder did not want the next game) is no longer
    /// this device's; the seat of a running game is kept for a restart.</summary>
    void NoteStarted()
    {
        if (mySeat >= 1 && mySeat <= seats.Length && seats[mySeat - 1].Kind != SeatKind.Human) mySeat = 0;
        OnlineRejoin.Store(this);
    }

    bool KeepsSeatOnQuit() => Application.isQuitting && phase == RoomPhase.Playing && state != OnlineState.Lost && OnlineRejoin.Stored != null;

    // ------------------------------------------------------------------ quick match

    RoomClient? _quickClient;

    /// <summary>The board of the quick match this session waits for, null when it waits for none.</summary>
    public Board? quickBoard { get; private set; }

    /// <summary>Players waiting for the quick match, this one included (as the server last said).</summary>
    public int quickWaiting { get; private set; }

    /// <summary>Waits for a quick match on the board; <paramref name="done"/> runs when a room was found and
    /// its seat taken, or when the attempt failed.</summary>
    public void Quick(Board board, string name, Action? done = null)
    {
        if (!BeginConnecting(done)) return;
        quickBoard = board;
        _ = Task.Run(async () =>
        {
            var client = await ConnectOrFail(done);
            if (client == null) return;
            client.QuickReceived += q => _queue.Post(() => OnQuick(client, q, done));
            _queue.Post(() =>
            {
                if (_closing || Current != this) _ = client.DisposeAsync().AsTask();
                else _quickClient = client;
            });
            Reply reply;
            try
            {
                reply = await client.QuickMatch(board, name);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                reply = Reply.Refused(ErrorCode.Busy, "the server did not answer: " + e.Message);
            }
            if (reply.Ok) return;
            _queue.Post(() =>
            {
                if (_closing || Current != this) return;
                DropQuick();
                Fail(reply.Error, reply.Message ?? "the server refused");
                done?.Invoke();
            });
        });
    }

    void OnQuick(RoomClient client, QuickStatus q, Action? done)
    {
        if (_closing || Current != this || state != OnlineState.Connecting || quickBoard == null) return;
        if (q.Code == null || q.Token == null)
        {
            quickWaiting = q.Waiting;
            return;
        }
        // A room was found: the seat is taken with its token, as after a drop.
        string roomCode = q.Code, seatToken = q.Token;
        quickWaiting = 0;
        _ = Task.Run(async () =>
        {
            RoomReply reply;
            try
            {
                reply = await client.Resume(roomCode, seatToken, Limits.CatchupEvents * 1000L);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                reply = RoomReply.Refused(ErrorCode.Busy, "the server did not answer: " + e.Message);
            }
            _queue.Post(() =>
            {
                if (_closing || Current != this) { done?.Invoke(); return; }
                _quickClient = null;
                quickBoard = null;
                if (!reply.Ok || reply.Room == null)
                {
                    _ = client.DisposeAsync().AsTask();
                    Fail(reply.Error, reply.Message ?? "the server refused");
                }
                else
                {
                    Attach(client);
                    token = seatToken;
                    TakeSnapshot(reply.Room);
                    state = OnlineState.InRoom;
                }
                done?.Invoke();
            });
        });
    }

    /// <summary>Stops waiting for a quick match (the server forgets a connection that closes).</summary>
    void DropQuick()
    {
        var c = _quickClient;
        _quickClient = null;
        quickBoard = null;
        quickWaiting = 0;
        if (c != null) _ = c.DisposeAsync().AsTask();
    }

    // ------------------------------------------------------------------ reactions

    /// <summary>A reaction as it arrived: the seat, the reaction (1 to 6) and when (real time since start).</summary>
    public readonly record struct Shown(int seat, int number, double at);

    readonly List<Shown> _reactions = new();

    /// <summary>The last reactions that arrived, oldest first.</summary>
    public IReadOnlyList<Shown> reactions => _reactions;

    public const int KeptReactions = 8;

    void Reacted(Reaction r)
    {
        if (_closing || !Reactions.IsValid(r.Number) || r.Seat < 1 || r.Seat > seats.Length) return;
        _reactions.Add(new Shown(r.Seat, r.Number, Time.realtimeSinceStartup));
        if (_reactions.Count > KeptReactions) _reactions.RemoveAt(0);
    }
}
