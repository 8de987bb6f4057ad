namespace Kerlo.Online;

/// <summary>
/// The room's turn clock as the server last told it: whose time runs, how much was left when the news
/// arrived, and which seats the server plays. Nothing expires here; the picture only counts down between
/// the server's words.
/// </summary>
public sealed class OnlineClock
{
    long _seq;
    long _leftMs;
    double _at;

    /// <summary>The room's turn time in seconds, 0 off.</summary>
    public int turnSeconds { get; private set; }
    /// <summary>The seat the clock is for (the server's current seat), 0 none.</summary>
    public int seat { get; private set; }
    public bool paused { get; private set; }
    public bool[] away { get; private set; } = Array.Empty<bool>();
    public int[] timeouts { get; private set; } = Array.Empty<int>();

    public void Seen(RoomEvent e, double now)
    {
        if (e.Seq <= _seq) return;
        _seq = e.Seq;
        turnSeconds = e.TurnSeconds;
        switch (e.Kind)
        {
            case EventKind.Seats or EventKind.RematchVotes:
                return;
            case EventKind.Ended:
                seat = 0;
                _leftMs = 0;
                paused = false;
                return;
        }
        seat = e.Current;
        paused = e.ClockPaused;
        _leftMs = e.DeadlineMs;
        _at = now;
        if (e.Away != null) away = e.Away;
        if (e.Timeouts != null) timeouts = e.Timeouts;
    }

    public void Seen(RoomSnapshot room, double now)
    {
        if (room.LastSeq < _seq) return;
        _seq = room.LastSeq;
        turnSeconds = room.TurnSeconds;
        seat = room.Phase == RoomPhase.Playing ? room.Current : 0;
        paused = room.ClockPaused;
        _leftMs = room.Phase == RoomPhase.Playing ? room.DeadlineMs : 0;
        _at = now;
        away = room.Seats.Select(s => s.Away).ToArray();
        timeouts = room.Seats.Select(s => s.Timeouts).ToArray();
    }

    /// <summary>Milliseconds left for <see cref="seat"/> now; 0 when no clock runs.</summary>
    public long LeftMs(double now)
    {
        if (_leftMs <= 0) return 0;
        if (paused) return _leftMs;
        return Math.Max(0, _leftMs - (long)((now - _at) * 1000));
    }

    /// <summary>A clock runs (or stands) for the current seat.</summary>
    public bool Active => _leftMs > 0 && seat != 0;

    public bool IsAway(int s) => s >= 1 && s <= away.Length && away[s - 1];
}
