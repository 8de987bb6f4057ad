namespace Kerlo.Online;

/// <summary>
/// "Play again" in the results of an online game: it tells the room, which starts the next game when every
/// human wants it (or when its creator wants it after the wait, with the others' seats as the computer's).
/// The next game begins on a fresh board: the scene is loaded again before the room's start is shown.
/// </summary>
public sealed class OnlineRematch : Component, IRemoteRematch
{
    public const string WAITING = "Waiting for ";
    public const string STARTING = "Starting the next game...";
    public const string ALONE = "Play again starts without them";

    bool _pressed;
    double _endedAt = -1;

    static OnlineSession? Session =>
        GameManager.Instance.Mode == GameManager.GameMode.InternetGame ? OnlineSession.Current : null;

    public override void Start()
    {
        if (GetComponent<FinishedScreen>() is { } finished) finished.remoteRematch = this;
    }

    public override void Update()
    {
        var s = Session;
        if (s == null) return;
        if (s.phase != RoomPhase.Ended || _endedAt >= 0) return;
        _endedAt = Time.realtimeSinceStartup;
        // The creator's "Play again" opens when the wait is over, though nothing else happens on the screen.
        Application.RequestFrameIn(TurnTimes.RematchSeconds + 0.05);
    }

    public bool Active => Session is { state: OnlineState.InRoom };

    bool Waited => _endedAt >= 0 && Time.realtimeSinceStartup - _endedAt >= TurnTimes.RematchSeconds;

    public bool CanPlayAgain
    {
        get
        {
            var s = Session;
            if (s == null || s.mySeat == 0 || s.phase != RoomPhase.Ended) return false;
            return !_pressed || (s.creator && Waited);
        }
    }

    public string? Status
    {
        get
        {
            var s = Session;
            if (s == null || s.phase != RoomPhase.Ended) return null;
            var others = s.seats.Where(x => x.Kind == SeatKind.Human && !x.Departed && x.Seat != s.mySeat && !x.Rematch).Select(x => x.Name).ToArray();
            if (!_pressed && others.Length == s.seats.Count(x => x.Kind == SeatKind.Human && !x.Departed && x.Seat != s.mySeat)) return null;
            if (others.Length == 0) return STARTING;
            if (s.creator && _pressed && Waited) return ALONE;
            return WAITING + string.Join(", ", others);
        }
    }

    public void PlayAgain() => Ask(null);

    /// <summary>Tells the room this seat wants to play again.</summary>
    public void Ask(Action<Reply>? done)
    {
        var s = Session;
        if (s == null)
        {
            done?.Invoke(Reply.Refused(ErrorCode.NotInRoom, "not in a room"));
            return;
        }
        _pressed = true;
        s.Request(c => c.Rematch(), r =>
        {
            if (!r.Ok) _pressed = false;
            done?.Invoke(r);
        });
    }
}
