namespace Kerlo.Online;

/// <summary>
/// The transport's part of an online game scene. It takes the room's events in order and shows each of
/// them to its end before the next: the seats of the setup through the remote-play entry points (and the
/// roster's names and colours), the start, every remote throw and move, departures. The local seat plays
/// with the table's own turn cycle; its throws take their number from the server (the die asks through
/// <see cref="DiceController.remoteThrow"/>) and its moves go out the moment the table begins them (a sink on
/// the table's events, nothing polled). The room's events also step the room's own match (<see cref="RoomMatch"/>):
/// after every event shown the game's table is compared with it, and where they part the table is set from it.
/// </summary>
public sealed partial class RealTimeMessageManager : Component, IRemoteSetup
{
    public GuiSkin? skin;

    public const string ADD_COMPUTER = "Add computer";
    public const string START_GAME = "Start game";
    public const string ROOM = "Room ";
    const float PROFILE_DELAY = 0.4f;
    const float ABORT_DELAY = 3f;
    const float THROW_RETRY = 0.5f;

    GameController? _gc;
    StartScreen? _setup;
    OnlineDie? _die;
    RoomEvent? _showing;
    bool _seated, _started;
    bool _throwWanted, _throwSent;
    // The local seat's last throw, and the throw whose move has been sent: one move per throw.
    long _myThrowSeq, _movedForThrow;
    float _throwRetryAt;
    float _abortAt = -1;
    string? _sentName;
    int _sentColor = -1;
    float _profileAt = -1;

    static OnlineSession? Session =>
        GameManager.Instance.Mode == GameManager.GameMode.InternetGame ? OnlineSession.Current : null;

    /// <summary>The room's events wait unshown (scripts set up a slow connection with it).</summary>
    public bool holdEvents;

    /// <summary>Seats whose move this device has shown (entry p − 1 for seat p), for the dump.</summary>
    public readonly bool[] movedSeats = new bool[GameConsts.Game.MAX_PLAYERS];

    public override void Start()
    {
        _gc = GetComponent<GameController>();
        _setup = GetComponent<StartScreen>();
        if (Session == null || _gc == null) return;
        if (_setup != null) _setup.remoteSetup = this;
        _gc.table.Happened += SendLocalMove;
        var dice = _gc.dice;
        if (dice != null)
        {
            dice.remoteThrow = OnLocalThrow;
            _die = dice.GetComponent<OnlineDie>() ?? dice.sceneObject.AddComponent<OnlineDie>();
        }
    }

    void OnLocalThrow()
    {
        _throwWanted = true;
        _throwSent = false;
    }

    public override void Update()
    {
        var s = Session;
        var gc = _gc;
        if (s == null || gc == null || gc.players.Length == 0) return;
        // The room's events wake the window as they arrive (the session posts each one); frames are asked for only
        // while something here waits on time or on the board.
        s.Pump();
        try
        {
            Follow(s, gc);
        }
        finally
        {
            if (WantsFrames(s)) Application.RequestFrame();
        }
    }

    /// <summary>Something needs the next frame: an event to show or being shown, a game under way to set up, a timer
    /// of this component, a throw or a move waiting to go out, or a turn clock whose ring counts down.</summary>
    bool WantsFrames(OnlineSession s) =>
        _showing != null || s.HasWaitingEvents || UnderWay(s) || s.takeUp != null || _abortAt >= 0 || _profileAt >= 0 || (_throwWanted && !_throwSent) ||
        _moveAgain.forThrow != 0 ||
        (s.clock.seat != 0 && !s.clock.paused && s.clock.LeftMs(Time.realtimeSinceStartup) > 0);

    void Follow(OnlineSession s, GameController gc)
    {
        if (s.state == OnlineState.Lost || (_abortAt >= 0 && Time.time >= _abortAt))
        {
            Abort(s.lostReason);
            return;
        }
        if (!_seated)
        {
            // The room as the server showed it on entering, once the controller has set up its seats.
            _seated = true;
            ApplySeats(s, s.seats);
            if (UnderWay(s) || NextGameWaits(s)) return;
        }
        else RestoreIfUnderWay(s, gc);
        if (s.takeUp != null) TakeUp(s, gc);
        while (true)
        {
            if (_showing != null)
            {
                if (!Settled()) break;
                Shown(s, _showing);
                _showing = null;
            }
            if (holdEvents || NextGameBegins(s)) break;
            if (!s.TryTakeNext(out var e)) break;
            Apply(s, gc, e);
            _showing = e;
        }
        // The local throw goes out once the board has shown everything before it.
        if (_throwWanted && !_throwSent && Time.time >= _throwRetryAt && _showing == null && !s.TryPeekNext(out _) && Settled())
        {
            _throwSent = true;
            s.Request(c => c.Throw(), r =>
            {
                if (!r.Ok) s.refusedThrows++;
                // Only a refusal for a moment is tried again, a little later; any other is the room's answer (its
                // time for this seat ran out, say), and its events show whose throw it is. Sent again every frame,
                // a refused throw would use up the requests the room takes a second, and the next move with them.
                if (r.Error is ErrorCode.Busy or ErrorCode.Unavailable or ErrorCode.RateLimited)
                {
                    _throwSent = false;
                    _throwRetryAt = Time.time + THROW_RETRY;
                }
            });
        }
        MoveAgain(s);
        SyncProfile(s, gc);
    }

    /// <summary>Nothing on the board is still moving: no figure on its way, no die in the air.</summary>
    bool Settled()
    {
        var gc = _gc!;
        if (_die != null && _die.Flying) return false;
        if (gc.dice != null && gc.dice.getNumber) return false;
        for (int p = 1; p <= gc.players.Length; p++)
            foreach (var f in gc.SeatFigures(p))
                if (f.sceneObject.activeInHierarchy && (f.moveExec || f.returningBack)) return false;
        return true;
    }

    // A move of the local seat has begun (tapped, or chosen by the automatic move): it goes to the room now.
    void SendLocalMove(in TableEvent e)
    {
        var s = Session;
        if (s == null || e.Kind != TableEventKind.Match || e.Command != TableCommand.Move) return;
        var m = e.Match;
        if (m.Kind is not (MatchEventKind.Entered or MatchEventKind.Moved) || m.Seat != s.mySeat || _movedForThrow == _myThrowSeq) return;
        _movedForThrow = _myThrowSeq;
        int figure = m.Figure;
        long forThrow = _myThrowSeq;
        s.Request(c => c.Move(figure), r => MoveAnswered(s, forThrow, figure, r));
    }

    void Apply(OnlineSession s, GameController gc, RoomEvent e)
    {
        var before = TakeIntoRoom(s, e);
        if (ServerPlaysMine(s, gc, e, before)) return;
        switch (e.Kind)
        {
            case EventKind.Seats:
                if (!_started) ApplySeats(s, e.Seats ?? s.seats);
                break;
            case EventKind.Started:
                ApplySeats(s, e.Seats ?? s.seats);
                _started = true;
                RoomStarts(s, e);
                gc.InternetGameStartGame();
                break;
            case EventKind.Thrown:
                if (e.Seat == s.mySeat)
                {
                    _throwWanted = _throwSent = false;
                    _myThrowSeq = e.Seq;
                    // A throw this table does not expect is settled once the event is shown: the room's match holds.
                    if (_die != null && gc.currentPlayer == e.Seat) _die.ThrowTo(e.Number);
                }
                else gc.InternetGameSetDiceNumber(e.Seat, e.Number, e.Next);
                break;
            case EventKind.Moved:
                // The room's word on the local move, already under way: compared once it is shown.
                if (e.Seat == s.mySeat) _answeredFor = _myThrowSeq;
                else gc.InternetGameFigureMove(e.Seat, e.Figure, e.Number, e.Next);
                break;
            case EventKind.Departed:
                gc.InternetGamePlayerDisconnected(e.Seat);
                if (gc.GameHasFinished() && _abortAt < 0) _abortAt = Time.time + ABORT_DELAY;
                break;
            case EventKind.Ended:
                if (e.Reason == EndReason.Abandoned && _abortAt < 0) _abortAt = Time.time + ABORT_DELAY;
                break;
        }
        LendBetweenTurns(s, gc, e);
    }

    /// <summary>An event has been shown to its end: the game's table is compared with the room's match, and set from
    /// it where the two part.</summary>
    void Shown(OnlineSession s, RoomEvent e)
    {
        s.lastApplied = e.Seq;
        if (e.Kind == EventKind.Moved && e.Seat >= 1 && e.Seat <= movedSeats.Length) movedSeats[e.Seat - 1] = true;
        if (e.Figures == null) return;
        var gc = _gc!;
        bool agrees = AgreesWithRoom(gc, e);
        if (!agrees)
        {
            s.mismatches++;
            Log.WarnOnce("the board differs from the server's after event " + e.Seq + "; it is set from the room's match");
            TakeRoomState(s, gc);
        }
        GameTrace.Online(e.Seq, Figures(), gc.currentPlayer, agrees);
    }

    /// <summary>Every figure's progress, seat by seat, as the server lists them.</summary>
    public int[] Figures()
    {
        var gc = _gc ?? GetComponent<GameController>();
        if (gc == null) return Array.Empty<int>();
        int per = gc.TargetHousesCount;
        var list = new int[gc.players.Length * per];
        for (int p = 1; p <= gc.players.Length; p++)
            foreach (var f in gc.SeatFigures(p))
                if (f.number >= 1 && f.number <= per) list[(p - 1) * per + f.number - 1] = f.shifted;
        return list;
    }

    void ApplySeats(OnlineSession s, SeatInfo[] seats)
    {
        var gc = _gc!;
        int mine = s.mySeat;
        for (int p = 1; p <= gc.players.Length && p <= seats.Length; p++)
        {
            var info = seats[p - 1];
            bool taken = info.Kind != SeatKind.Empty && !info.Departed;
            if (p == mine) gc.InternetGameSetMyPlayer(p, true);
            else if (gc.myInternetPlayer == p) gc.InternetGameSetMyPlayer(p, false);
            if (taken != gc.playingPlayers[p - 1] || taken) gc.InternetGameSetPlayerActive(p, taken);
            if (!taken) continue;
            // The local seat's name and colour are edited here; the others come from their devices.
            bool local = p == mine && _sentName != null;
            if (!local)
            {
                if (gc.GetPlayerName(p) != info.Name) gc.SetPlayerName(p, info.Name);
                var c = ToColor(info.Color);
                if (!gc.GetPlayerColor(p).Equals(c)) gc.ChangePlayerColor(p, c);
            }
            if (p == mine && _sentName == null)
            {
                _sentName = info.Name;
                _sentColor = info.Color;
            }
        }
        if (mine == 0) _sentName = null;
        if (_setup != null) _setup.internetGameReady = s.Ready;
    }

    public static Color ToColor(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    public static int ToRgb(Color c) =>
        (Byte(c.r) << 16) | (Byte(c.g) << 8) | Byte(c.b);

    static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // The local seat's name and colour go to the others a moment after the player stops changing them.
    void SyncProfile(OnlineSession s, GameController gc)
    {
        int mine = s.mySeat;
        if (_started || mine == 0 || _sentName == null || s.Ready) return;
        string name = gc.GetPlayerName(mine);
        int color = ToRgb(gc.GetPlayerColor(mine));
        if (name == _sentName && color == _sentColor)
        {
            _profileAt = -1;
            return;
        }
        if (!SeatNames.IsValid(name)) return;
        if (_profileAt < 0) _profileAt = Time.time + PROFILE_DELAY;
        if (Time.time < _profileAt) return;
        SendProfile(s, name, color);
    }

    void SendProfile(OnlineSession s, string name, int color)
    {
        _profileAt = -1;
        _sentName = name;
        _sentColor = color;
        PreferenceStore.SetString(OnlineSession.PREF_NAME, name);
        s.Request(c => c.SetProfile(name, color));
    }

    // ------------------------------------------------------------------ the setup screen's requests

    public void SeatToggled(int player, bool playing)
    {
        var s = Session;
        var gc = _gc;
        if (s == null || gc == null || _started) return;
        if (playing)
        {
            if (player > s.seats.Length || s.seats[player - 1].Kind != SeatKind.Empty) return;
            ClaimSeat(s, player);
        }
        else if (player == s.mySeat) s.ReleaseSeat(_ => ApplySeats(s, s.seats));
    }

    /// <summary>Claims the seat with the name last used online and the seat's colour.</summary>
    public void ClaimSeat(OnlineSession s, int player, Action<Reply>? done = null)
    {
        string name = PreferenceStore.GetString(OnlineSession.PREF_NAME, "");
        if (!SeatNames.IsValid(name)) name = StartScreen.DefaultName(player);
        int color = ToRgb(GameController.DefaultPlayerColor(player));
        _sentName = null;
        s.ClaimSeat(player, name, color, r =>
        {
            if (r.Ok) ApplySeats(s, s.seats);
            done?.Invoke(r);
        });
    }

    public void ReadyPressed() => Ready(null);

    public bool IsComputerSeat(int player) =>
        Session is { } s && player >= 1 && player <= s.seats.Length && s.seats[player - 1] is { Kind: SeatKind.Computer, Departed: false };

    public void Ready(Action<Reply>? done)
    {
        var s = Session;
        var gc = _gc;
        if (s == null || gc == null || s.mySeat == 0)
        {
            done?.Invoke(Reply.Refused(ErrorCode.NoSeat, "take a seat first"));
            return;
        }
        // A name still being typed goes first, so the others see it before the seat locks.
        string name = gc.GetPlayerName(s.mySeat);
        int color = ToRgb(gc.GetPlayerColor(s.mySeat));
        if (!s.Ready && (name != _sentName || color != _sentColor) && SeatNames.IsValid(name)) SendProfile(s, name, color);
        bool ready = !s.Ready;
        s.Request(c => c.SetReady(ready), done);
    }

    // ------------------------------------------------------------------ leaving

    static void Abort(string? reason)
    {
        OnlineSession.End();
        OnlineScreen.abortedNotice = true;
        OnlineScreen.abortedReason = reason;
        var gm = GameManager.Instance;
        gm.State = GameManager.GameState.Aborted;
        gm.ShowMainMenu();
    }

    public override void OnApplicationQuit() => OnlineSession.End();

    // ------------------------------------------------------------------ drawing

    public override void OnGui()
    {
        var s = Session;
        if (s == null) return;
        var gm = GameManager.Instance;
        if (skin != null) Gui.skin = skin;
        int w = Screen.width, h = Screen.height;
        var label = Gui.skin.label;
        if (gm.State == GameManager.GameState.SettingUp)
        {
            Gui.depth = 2;
            var l = ComputeSetupLayout();
            label.normal.textColor = Color.white;
            label.alignment = l.onWood ? TextAnchor.UpperLeft : TextAnchor.UpperCenter;
            bool wrap = label.wordWrap;
            label.wordWrap = true;
            label.fontSize = Gu.Dim(50);
            Gui.Label(l.room, l.onWood ? ROOM.Trim() : ROOM + s.code);
            if (l.onWood)
            {
                label.fontSize = Gu.Dim(80);
                // The whole code on one line: a narrow side of wood takes a smaller size.
                string code = s.code ?? "";
                while (label.fontSize > Gu.Dim(40) && label.CalcSize(code).X > l.code.width) label.fontSize--;
                Gui.Label(l.code, code);
            }
            label.fontSize = Gu.Dim(36);
            Gui.Label(l.hint, SetupHint(s));
            label.wordWrap = wrap;
            if (!s.creator) return;
            Gui.skin.button.fontSize = Gu.Dim(40);
            bool was = Gui.enabled;
            Gui.enabled = was && s.HasFreeSeat && !s.Ready;
            if (Gui.Button(l.addComputer, ADD_COMPUTER)) s.Request(c => c.FillComputer(0));
            Gui.enabled = was && s.CanStart;
            if (Gui.Button(l.startGame, START_GAME)) s.Request(c => c.StartGame());
            Gui.enabled = was;
            DrawRemoveButtons(s, l);
        }
        else if ((!s.connected || s.serverBusy) && s.state == OnlineState.InRoom)
        {
            Gui.depth = 0;
            label.normal.textColor = Color.white;
            label.alignment = TextAnchor.UpperCenter;
            label.fontSize = Gu.Dim(45);
            Gui.Label(new Rect(0, Gu.Dim(24), w, Gu.Dim(80)), s.connected ? OnlineSession.SERVER_BUSY : "Reconnecting...");
        }
    }

    /// <summary>Where the room's code, its hint and the creator's buttons go while seats are chosen: on the
    /// wood beside the board when there is room for them (left and right on a landscape screen, above and below
    /// on a portrait one), else over the board's middle under the play button.</summary>
    public readonly record struct SetupLayout(bool onWood, Rect room, Rect code, Rect hint, Rect addComputer, Rect startGame);

    public static SetupLayout ComputeSetupLayout()
    {
        int w = Screen.width, h = Screen.height, m = Gu.Dim(20);
        float bw = Gu.Dim(300), bh = Gu.Dim(110), gap = Gu.Dim(20);
        float side = (w - h) / 2f, band = (h - w) / 2f;
        if (side >= bw + 2 * m)
        {
            float x = m, top = Gu.Dim(190), width = side - 2 * m;
            float bx = w - side + (side - bw) / 2;
            return new SetupLayout(true,
                new Rect(x, top, width, Gu.Dim(70)), new Rect(x, top + Gu.Dim(60), width, Gu.Dim(110)),
                new Rect(x, top + Gu.Dim(180), width, Gu.Dim(300)),
                new Rect(bx, top, bw, bh), new Rect(bx, top + bh + gap, bw, bh));
        }
        if (band >= Gu.Dim(260))
        {
            float top = Gu.Dim(170), y = h - band + (band - bh) / 2;
            return new SetupLayout(true,
                new Rect(m, top, w / 2f - m, Gu.Dim(70)), new Rect(m, top + Gu.Dim(60), w / 2f - m, Gu.Dim(110)),
                new Rect(w / 2f, top + Gu.Dim(20), w / 2f - m, Gu.Dim(160)),
                new Rect(w / 2f - bw - gap / 2, y, bw, bh), new Rect(w / 2f + gap / 2, y, bw, bh));
        }
        var play = StartScreen.PlayButtonRect(0);
        float by = play.y + play.height + gap;
        return new SetupLayout(false,
            new Rect(0, Gu.Dim(24), w, Gu.Dim(80)), default, new Rect(0, Gu.Dim(94), w, Gu.Dim(60)),
            new Rect(w / 2f - bw - gap / 2, by, bw, bh), new Rect(w / 2f + gap / 2, by, bw, bh));
    }

    static string SetupHint(OnlineSession s)
    {
        if (!s.connected) return "Reconnecting...";
        if (s.serverBusy) return OnlineSession.SERVER_BUSY;
        if (s.mySeat == 0) return "Tell your friends the room code";
        if (!s.Ready) return "Press Ready when your seat is set";
        if (s.creator) return s.CanStart ? "Everyone is ready" : "Waiting for the other players";
        return "Waiting for the room's creator to start";
    }
}
