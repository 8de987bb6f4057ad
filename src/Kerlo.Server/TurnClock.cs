using Kerlo.Protocol;

namespace Kerlo.Server;

/// <summary>
/// The turn clock of a room's game, stored with the room. It runs for the seat that is to throw or move,
/// afresh for every action; it stops while that seat's holder is disconnected within the reconnect window.
/// When it runs out the server plays the rest of the seat's turn; after <see cref="TurnTimes.AwayAfter"/>
/// such turns in a row the computer plays the seat until its holder is back.
/// </summary>
public sealed class TurnClock
{
    /// <summary>The time of one action in milliseconds, fixed when the game starts; 0 means no clock.</summary>
    public long TurnMs { get; set; }
    /// <summary>The seat the clock runs (or stands) for, 0 none.</summary>
    public int Seat { get; set; }
    /// <summary>While running: when the time runs out (Unix ms); 0 otherwise.</summary>
    public long DeadlineAt { get; set; }
    /// <summary>While stopped: the time that was left.</summary>
    public long LeftMs { get; set; }
    public bool Paused { get; set; }
    /// <summary>The server plays the current turn of this seat (its time ran out, or it came back mid-turn).</summary>
    public int AutoSeat { get; set; }
    public int[] Timeouts { get; set; } = Array.Empty<int>();
    public bool[] Away { get; set; } = Array.Empty<bool>();

    public static TurnClock New(int seats, long turnMs) =>
        new() { TurnMs = turnMs, Timeouts = new int[seats], Away = new bool[seats] };

    bool Has(int seat) => seat >= 1 && seat <= Away.Length;

    /// <summary>The computer plays this seat now: it is away, or the rest of its turn is the server's.</summary>
    public bool ServerPlays(int seat) => Has(seat) && (Away[seat - 1] || AutoSeat == seat);

    public bool IsAway(int seat) => Has(seat) && Away[seat - 1];

    public int TimeoutsOf(int seat) => Has(seat) ? Timeouts[seat - 1] : 0;

    public long LeftAt(long now) => Paused ? LeftMs : DeadlineAt != 0 ? Math.Max(0, DeadlineAt - now) : 0;

    public bool Expired(long now) => !Paused && DeadlineAt != 0 && now >= DeadlineAt;

    public void Stop()
    {
        Seat = 0;
        DeadlineAt = 0;
        LeftMs = 0;
        Paused = false;
    }

    /// <summary>The seat is to act: the clock starts afresh for it, stopped when its holder is not connected.</summary>
    public void Begin(int seat, bool connected, long now)
    {
        Seat = seat;
        if (connected)
        {
            DeadlineAt = now + TurnMs;
            Paused = false;
            LeftMs = 0;
        }
        else
        {
            DeadlineAt = 0;
            Paused = true;
            LeftMs = TurnMs;
        }
    }

    /// <summary>The seat's holder dropped: its clock stands still. True when it was running.</summary>
    public bool Pause(int seat, long now)
    {
        if (seat != Seat || Paused || DeadlineAt == 0) return false;
        LeftMs = Math.Max(0, DeadlineAt - now);
        DeadlineAt = 0;
        Paused = true;
        return true;
    }

    /// <summary>The seat's holder is back within the window: the clock counts on. True when it was stopped.</summary>
    public bool Resume(int seat, long now)
    {
        if (seat != Seat || !Paused) return false;
        DeadlineAt = now + LeftMs;
        LeftMs = 0;
        Paused = false;
        return true;
    }

    /// <summary>The time ran out: the server takes the seat's turn, and after enough of them the seat.</summary>
    public void TimedOut(int seat)
    {
        if (!Has(seat)) return;
        Timeouts[seat - 1]++;
        if (Timeouts[seat - 1] >= TurnTimes.AwayAfter) Away[seat - 1] = true;
        AutoSeat = seat;
        Stop();
    }

    /// <summary>The holder acted in time: the count of timeouts in a row starts again.</summary>
    public void Acted(int seat)
    {
        if (Has(seat)) Timeouts[seat - 1] = 0;
    }

    /// <summary>The holder of an away seat is back; the turn under way stays the computer's. False when it was not away.</summary>
    public bool Returned(int seat, int current)
    {
        if (!IsAway(seat)) return false;
        Away[seat - 1] = false;
        Timeouts[seat - 1] = 0;
        if (current == seat) AutoSeat = seat;
        return true;
    }

    /// <summary>The turn went on to <paramref name="current"/>: a server-played turn of another seat is over.</summary>
    public void TurnIs(int current)
    {
        if (AutoSeat != current) AutoSeat = 0;
    }

    /// <summary>Writes the clock's view into an event.</summary>
    public void Fill(RoomEvent e, long now)
    {
        e.TurnSeconds = (int)(TurnMs / 1000);
        e.DeadlineMs = LeftAt(now);
        e.ClockPaused = Paused;
        e.Away = (bool[])Away.Clone();
        e.Timeouts = (int[])Timeouts.Clone();
    }
}
