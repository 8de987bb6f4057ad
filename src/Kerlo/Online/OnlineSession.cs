using System.Collections.Concurrent;

namespace Kerlo.Online;

/// <summary>Where the game stands with the room server.</summary>
public enum OnlineState
{
    /// <summary>No room.</summary>
    Idle,
    Connecting,
    /// <summary>In a room (connected, or reconnecting within the window).</summary>
    InRoom,
    /// <summary>The server could not be reached, or it refused the room (see <see cref="OnlineSession.errorCode"/>).</summary>
    Failed,
    /// <summary>The room was lost for good: the seat was given up, the room is gone, the server stayed away.</summary>
    Lost,
}

/// <summary>
/// The game's one link to the room server; it outlives scenes. Requests go out from the main thread,
/// replies come back to it through its context's <see cref="MainThreadWork"/>, and room events wait in order of their
/// numbers until the game scene takes them (<see cref="TryTakeNext"/>). A dropped connection is made
/// again, to the same or another of the server addresses, and the room resumed with the member's token;
/// events missed meanwhile come with the resume.
/// </summary>
public sealed partial class OnlineSession
{
    public const string PREF_SERVER = "online_server";
    public const string PREF_NAME = "online_name";

    /// <summary>The current game's session and the server it was told to use.</summary>
    sealed class Link
    {
        public string? serverOverride;
        public OnlineSession? current;
    }

    static Link L => EngineContext.Current.Service<Link>();

    /// <summary>Set by --online-server; otherwise the preference "online_server".</summary>
    public static string? serverOverride { get => L.serverOverride; set => L.serverOverride = value; }

    public static OnlineSession? Current => L.current;

    /// <summary>The server address(es) the game uses now.</summary>
    public static string ServerAddress =>
        serverOverride ?? PreferenceStore.GetString(PREF_SERVER, RoomHub.DefaultAddress);

    readonly string[] _servers;
    int _serverIndex;
    RoomClient? _client;
    readonly ConcurrentQueue<RoomEvent> _incoming = new();
    readonly SortedDictionary<long, RoomEvent> _inbox = new();
    bool _closing;
    bool _reconnecting;
    double _gapSince = -1;
    bool _catchingUp;

    public OnlineState state { get; private set; } = OnlineState.Idle;
    public ErrorCode errorCode { get; private set; }
    public string? error { get; private set; }
    public bool connected => _client?.Connected == true && !_reconnecting;
    public string? code { get; private set; }
    public string? token { get; private set; }
    public Board board { get; private set; }
    public int mySeat { get; private set; }
    public bool creator { get; private set; }
    /// <summary>The room as last known: its seats (from the snapshot and every seats event).</summary>
    public SeatInfo[] seats { get; private set; } = Array.Empty<SeatInfo>();
    public RoomPhase phase { get; private set; }
    /// <summary>Number of the last event handed to the game.</summary>
    public long lastTaken { get; private set; }
    /// <summary>Number of the last event the game has shown to its end.</summary>
    public long lastApplied { get; set; }
    /// <summary>Requests sent and not yet answered.</summary>
    public int pendingRequests { get; private set; }
    /// <summary>The last refusal of a request, for the player and for scripts.</summary>
    public string? lastRefusal { get; private set; }
    /// <summary>Times the game's own state disagreed with the server's after an event.</summary>
    public int mismatches { get; set; }
    /// <summary>Throws and moves of this device's seat the room refused: each one was asked for out of its turn.</summary>
    public int refusedThrows { get; set; }
    public int refusedMoves { get; set; }
    /// <summary>The room numbers of the members without a seat (the creator may remove them).</summary>
    public int[] watchers { get; private set; } = Array.Empty<int>();
    /// <summary>This device's room number.</summary>
    public int myMember { get; private set; }
    /// <summary>Why the room was lost, in the words the menu shows; null when it was not lost by the server's word.</summary>
    public string? lostReason { get; private set; }
    int _busyCalls;
    /// <summary>A request is being tried again because the server said it is unavailable for a moment.</summary>
    public bool serverBusy => Volatile.Read(ref _busyCalls) > 0;

    public const string SERVER_BUSY = "Server busy, retrying...";
    public const string ROOM_LOST = "Room lost - the server no longer has it";
    public const string SEAT_TAKEN_OVER = "Seat taken over on another device";
    public const string REMOVED = "Removed from the room by its creator";
    public const string AWAY_TOO_LONG = "Away too long - the game moved on";
    /// <summary>How long a request the server calls unavailable is tried again.</summary>
    const double BusyRetrySeconds = 30;

    /// <summary>The game's main thread: replies and connection news go there.</summary>
    readonly MainThreadWork _queue;

    OnlineSession(string servers)
    {
        _servers = RoomHub.SplitAddresses(servers);
        _queue = MainThread.Current;
    }

    /// <summary>Starts a new session (ending any other) for the current server address.</summary>
    public static OnlineSession Begin()
    {
        var link = L;
        link.current?.Close();
        var s = new OnlineSession(ServerAddress);
        link.current = s;
        return s;
    }

    /// <summary>Ends the session: leaves the room and closes the connection.</summary>
    public static void End()
    {
        var link = L;
        link.current?.Close();
        link.current = null;
    }

    /// <summary>The first address that is not a valid server address, with the reason; null when all are fine.</summary>
    public string? AddressProblem()
    {
        if (_servers.Length == 0) return "no server address";
        foreach (var s in _servers)
            if (!RoomHub.TryParseAddress(s, out _, out var why)) return why;
        return null;
    }

    public string ServerText => string.Join(", ", _servers);

    /// <summary>The address of the server the session is connected to, null when it is not.</summary>
    public string? connectedTo => connected && _servers.Length > 0 ? _servers[_serverIndex] : null;

    // ------------------------------------------------------------------ entering a room

    public void Create(Board board, Action? done = null) => Enter(c => c.CreateRoom(board), done);

    public void Join(string roomCode, Action? done = null) => Enter(c => c.JoinRoom(roomCode), done);

    void Enter(Func<RoomClient, Task<RoomReply>> request, Action? done)
    {
        if (!BeginConnecting(done)) return;
        _ = Task.Run(async () =>
        {
            var client = await ConnectOrFail(done);
            if (client == null) return;
            var reply = await WhileBusy(() => request(client), why => RoomReply.Refused(ErrorCode.Busy, "the server did not answer: " + why));
            _queue.Post(() =>
            {
                if (_closing || Current != this)
                {
                    _ = client.DisposeAsync().AsTask();
                    done?.Invoke();
                    return;
                }
                if (!reply.Ok || reply.Room == null)
                {
                    _ = client.DisposeAsync().AsTask();
                    Fail(reply.Error, reply.Message ?? "the server refused");
                }
                else
                {
                    Attach(client);
                    token = reply.Token ?? token;
                    TakeSnapshot(reply.Room);
                    state = OnlineState.InRoom;
                }
                done?.Invoke();
            });
        });
    }

    // A bad server address fails at once (and done runs); otherwise the session is connecting.
    bool BeginConnecting(Action? done)
    {
        var problem = AddressProblem();
        if (problem != null)
        {
            Fail(ErrorCode.BadRequest, problem);
            done?.Invoke();
            return false;
        }
        state = OnlineState.Connecting;
        return true;
    }

    /// <summary>A connection to one of the servers; null when none answers, after the failure was reported on the
    /// main thread and <paramref name="done"/> called there.</summary>
    async Task<RoomClient?> ConnectOrFail(Action? done)
    {
        RoomClient? client = null;
        string? why = null;
        try
        {
            client = await ConnectAny();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            why = e.Message;
        }
        if (client != null) return client;
        _queue.Post(() =>
        {
            Fail(ErrorCode.Busy, "cannot reach the server at " + ServerText + (why != null ? " (" + why + ")" : ""));
            done?.Invoke();
        });
        return null;
    }

    async Task<RoomClient?> ConnectAny()
    {
        Exception? last = null;
        for (int i = 0; i < _servers.Length; i++)
        {
            int k = (_serverIndex + i) % _servers.Length;
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                var c = await RoomClient.Connect(_servers[k], cancel.Token);
                _serverIndex = k;
                return c;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                last = e;
            }
        }
        if (last != null) throw last;
        return null;
    }

    /// <summary>Sends the request again while the server answers that it is unavailable for a moment (its
    /// store away or failing over), for half a minute at most; meanwhile the game says the server is busy. A request
    /// that gets no answer at all (the connection broke) is refused by <paramref name="noAnswer"/> with the reason.</summary>
    async Task<T> WhileBusy<T>(Func<Task<T>> call, Func<string, T> noAnswer) where T : Reply
    {
        var giveUp = DateTime.UtcNow.AddSeconds(BusyRetrySeconds);
        bool counted = false;
        try
        {
            while (true)
            {
                T reply;
                try
                {
                    reply = await call();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    return noAnswer(e.Message);
                }
                if (reply.Error != ErrorCode.Unavailable || _closing || DateTime.UtcNow > giveUp) return reply;
                if (!counted)
                {
                    counted = true;
                    Interlocked.Increment(ref _busyCalls);
                }
                await Task.Delay(500);
            }
        }
        finally
        {
            if (counted) Interlocked.Decrement(ref _busyCalls);
        }
    }

    /// <summary>The server says this connection is out of its room: the room is lost for this device.</summary>
    void OnNotice(RoomClient client, RoomNotice notice)
    {
        if (_closing || client != _client || state != OnlineState.InRoom) return;
        LoseRoom(notice.Kind switch
        {
            NoticeKind.SeatTakenOver => SEAT_TAKEN_OVER,
            NoticeKind.Removed => REMOVED,
            _ => ROOM_LOST,
        }, notice.Message);
    }

    void LoseRoom(string reason, string? why)
    {
        state = OnlineState.Lost;
        errorCode = ErrorCode.NotInRoom;
        error = why ?? reason;
        lostReason = reason;
    }

    /// <summary>A catch-up that started before the room's kept events: before the game the snapshot's seats
    /// are the whole story; during it the game takes up the room's match from the snapshot's log
    /// (<see cref="takeUp"/>) and the events after it follow; any other time the room is lost to this game.</summary>
    bool TakeUpSnapshot(RoomReply reply)
    {
        if (!reply.FromSnapshot || reply.Room == null) return true;
        var room = reply.Room;
        if (room.Phase == RoomPhase.Playing && phase == RoomPhase.Playing && room.MatchActions != null)
        {
            seats = room.Seats;
            takeUp = room;
            lastTaken = Math.Max(lastTaken, room.LastSeq);
            foreach (long seq in _inbox.Keys.Where(k => k <= lastTaken).ToArray()) _inbox.Remove(seq);
            return true;
        }
        if (reply.Room.Phase != RoomPhase.Setup)
        {
            LoseRoom(AWAY_TOO_LONG, "the room keeps its last " + Limits.EventTail + " events");
            return false;
        }
        seats = reply.Room.Seats;
        lastTaken = Math.Max(lastTaken, reply.Room.LastSeq);
        lastApplied = Math.Max(lastApplied, reply.Room.LastSeq);
        return true;
    }

    void Attach(RoomClient client)
    {
        _client = client;
        client.NoticeReceived += n => _queue.Post(() => OnNotice(client, n));
        client.EventReceived += e =>
        {
            _incoming.Enqueue(e);
            // A window asleep while the room waits wakes for the event.
            _queue.Post(s_wake);
        };
        client.ReactionReceived += r => _queue.Post(() => Reacted(r));
        client.Closed += e => _queue.Post(() => OnClosed(client));
    }

    void TakeSnapshot(RoomSnapshot room)
    {
        code = room.Code;
        board = room.Board;
        mySeat = room.YourSeat;
        creator = room.YouCreated;
        seats = room.Seats;
        watchers = room.Watchers;
        myMember = room.YourMember;
        seatsOffered = room.SeatsOffered;
        phase = room.Phase;
        clock.Seen(room, Time.realtimeSinceStartup);
        snapshot = room;
        // A fresh room starts from its last event; a resumed one keeps its own count.
        if (lastTaken == 0)
        {
            lastTaken = room.LastSeq;
            lastApplied = room.LastSeq;
        }
    }

    void Fail(ErrorCode code, string why)
    {
        state = OnlineState.Failed;
        errorCode = code;
        error = why;
    }

    // ------------------------------------------------------------------ requests

    /// <summary>Sends a request; the answer comes back on the main thread. Refusals are kept in <see cref="lastRefusal"/>.</summary>
    public void Request(Func<RoomClient, Task<Reply>> call, Action<Reply>? done = null)
    {
        var client = _client;
        if (client == null || state != OnlineState.InRoom)
        {
            var r = Reply.Refused(ErrorCode.NotInRoom, "not in a room");
            lastRefusal = r.ToString();
            done?.Invoke(r);
            return;
        }
        pendingRequests++;
        _ = Task.Run(async () =>
        {
            var reply = await WhileBusy(() => call(client), why => Reply.Refused(ErrorCode.Busy, "no answer: " + why));
            _queue.Post(() =>
            {
                pendingRequests--;
                if (!reply.Ok) lastRefusal = reply.ToString();
                done?.Invoke(reply);
            });
        });
    }

    public void ClaimSeat(int seat, string name, int color, Action<Reply>? done = null) =>
        Request(c => c.ClaimSeat(seat, name, color), r =>
        {
            if (r.Ok) mySeat = seat;
            done?.Invoke(r);
        });

    public void ReleaseSeat(Action<Reply>? done = null) =>
        Request(c => c.ReleaseSeat(), r =>
        {
            if (r.Ok) mySeat = 0;
            done?.Invoke(r);
        });

    public SeatInfo? MySeatInfo => mySeat >= 1 && mySeat <= seats.Length ? seats[mySeat - 1] : null;

    public bool Ready => MySeatInfo?.Ready ?? false;

    /// <summary>Every human seat is ready and at least two seats are taken: the creator may start.</summary>
    public bool CanStart
    {
        get
        {
            int taken = 0;
            foreach (var s in seats)
            {
                if (s.Kind == SeatKind.Empty) continue;
                taken++;
                if (s.Kind == SeatKind.Human && (!s.Ready || !s.Connected)) return false;
            }
            return taken >= 2 && phase == RoomPhase.Setup;
        }
    }

    public bool HasFreeSeat
    {
        get
        {
            foreach (var s in seats) if (s.Kind == SeatKind.Empty && s.Seat <= seatsOffered) return true;
            return false;
        }
    }

    int seatsOffered = BoardsMaxSeats;
    const int BoardsMaxSeats = 6;

    // ------------------------------------------------------------------ events

    /// <summary>Moves arrived events into the ordered inbox, asks for missed ones, and looks after the connection.
    /// Call once a frame on the main thread.</summary>
    public void Pump()
    {
        while (_incoming.TryDequeue(out var e))
        {
            clock.Seen(e, Time.realtimeSinceStartup);
            if (e.Seq > lastTaken) _inbox[e.Seq] = e;
        }
        // An event numbered past a gap: the missing ones may still come (another process sent them); if not, ask.
        if (_inbox.Count > 0 && !_inbox.ContainsKey(lastTaken + 1))
        {
            double now = Time.realtimeSinceStartup;
            if (_gapSince < 0) _gapSince = now;
            else if (now - _gapSince > 0.3 && !_catchingUp && connected) CatchUp();
        }
        else _gapSince = -1;
    }

    void CatchUp()
    {
        var client = _client;
        if (client == null) return;
        _catchingUp = true;
        long after = lastTaken;
        _ = Task.Run(async () =>
        {
            RoomReply? reply = null;
            try
            {
                reply = await client.Catchup(after);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The connection is going: the resume will bring the events.
            }
            _queue.Post(() =>
            {
                _catchingUp = false;
                _gapSince = -1;
                if (reply != null && !TakeUpSnapshot(reply)) return;
                if (reply?.Events != null) foreach (var e in reply.Events) _incoming.Enqueue(e);
            });
        });
    }

    /// <summary>The next event in order, if it has arrived.</summary>
    static readonly Action s_wake = static () => { };

    /// <summary>Events have come that are not yet taken (in order, or past a gap).</summary>
    public bool HasWaitingEvents => !_incoming.IsEmpty || _inbox.Count > 0;

    public bool TryPeekNext(out RoomEvent e) => _inbox.TryGetValue(lastTaken + 1, out e!);

    /// <summary>Takes the next event in order; seats and phase are brought up to date with it.</summary>
    public bool TryTakeNext(out RoomEvent e)
    {
        if (!_inbox.Remove(lastTaken + 1, out e!)) return false;
        lastTaken = e.Seq;
        if (e.Seats != null) seats = e.Seats;
        if (e.Watchers != null) watchers = e.Watchers;
        switch (e.Kind)
        {
            case EventKind.Started:
                phase = RoomPhase.Playing;
                NoteStarted();
                break;
            case EventKind.Ended:
                phase = RoomPhase.Ended;
                OnlineRejoin.Clear();
                break;
            case EventKind.Departed:
                if (e.Seat >= 1 && e.Seat <= seats.Length) seats[e.Seat - 1].Departed = true;
                break;
        }
        return true;
    }

    public int waitingEvents => _inbox.Count;

    // ------------------------------------------------------------------ drops and the end

    void OnClosed(RoomClient client)
    {
        if (_closing || client != _client || state != OnlineState.InRoom) return;
        if (_reconnecting) return;
        _reconnecting = true;
        _ = Task.Run(() => Reconnect(client));
    }

    async Task Reconnect(RoomClient old)
    {
        await old.DisposeAsync();
        var giveUp = DateTime.UtcNow.AddSeconds(Limits.ReconnectSeconds + 5);
        string? lost = null;
        while (!_closing && DateTime.UtcNow < giveUp)
        {
            if (reconnectHeld)
            {
                await Task.Delay(50);
                continue;
            }
            RoomClient? client = null;
            try
            {
                client = await ConnectAny();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Nobody answers yet.
            }
            if (client != null)
            {
                RoomReply reply;
                try
                {
                    reply = await client.Resume(code!, token!, lastTaken);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    reply = RoomReply.Refused(ErrorCode.Busy, e.Message);
                }
                if (reply.Ok && reply.Room != null)
                {
                    var r = reply;
                    _queue.Post(() =>
                    {
                        if (_closing) { _ = client.DisposeAsync().AsTask(); return; }
                        Attach(client);
                        if (!TakeUpSnapshot(r)) return;
                        if (r.Events != null) foreach (var e in r.Events) _incoming.Enqueue(e);
                        if (r.Room!.YourSeat != 0) mySeat = r.Room.YourSeat;
                        creator = r.Room.YouCreated;
                        clock.Seen(r.Room, Time.realtimeSinceStartup);
                        _reconnecting = false;
                    });
                    return;
                }
                await client.DisposeAsync();
                if (reply.Error is ErrorCode.BadToken or ErrorCode.RoomNotFound)
                {
                    lost = reply.Message;
                    break;
                }
            }
            await Task.Delay(500);
        }
        string why = lost ?? "the server stayed away";
        _queue.Post(() =>
        {
            _reconnecting = false;
            if (_closing) return;
            state = OnlineState.Lost;
            errorCode = ErrorCode.NotInRoom;
            error = why;
            OnlineRejoin.Clear();
        });
    }

    /// <summary>Leaves the room (the seat is given up at once) and closes the connection.</summary>
    void Close()
    {
        if (_closing) return;
        _closing = true;
        DropQuick();
        var client = _client;
        _client = null;
        if (state == OnlineState.InRoom) state = OnlineState.Idle;
        // A game closed while it is under way keeps its seat for the reconnect window, to be taken up again.
        bool keep = KeepsSeatOnQuit();
        if (!keep) OnlineRejoin.Clear();
        if (client == null) return;
        var leaving = Task.Run(async () =>
        {
            try
            {
                if (client.Connected && !keep) await client.Leave();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Gone already: the server gives the seat up when the window runs out.
            }
            await client.DisposeAsync();
        });
        // A program that is quitting waits a moment, so the others learn at once that the seat is free.
        if (Application.isQuitting) leaving.Wait(TimeSpan.FromSeconds(2));
    }
}
