namespace Kerlo.Protocol;

/// <summary>Hub methods and callbacks of the turn clock, quick match, rematch and reactions.</summary>
public static class PlayHub
{
    // Client to server; each returns a Reply (QuickMatch a QuickReply).
    /// <summary>The creator sets the room's turn time in seconds (0 off) before the game.</summary>
    public const string SetTurnTime = nameof(SetTurnTime);
    /// <summary>An away seat's holder is back: the seat is theirs again from its next turn.</summary>
    public const string Back = nameof(Back);
    public const string QuickMatch = nameof(QuickMatch);
    public const string CancelQuickMatch = nameof(CancelQuickMatch);
    /// <summary>After the end: this seat wants to play again (or, for the creator after the wait, starts it).</summary>
    public const string Rematch = nameof(Rematch);
    public const string React = nameof(React);
    /// <summary>Whether a stored seat can still be taken up (room code and token); changes nothing.</summary>
    public const string CheckSeat = nameof(CheckSeat);

    // Server to client.
    /// <summary>A <see cref="QuickStatus"/> for a connection waiting for a quick match.</summary>
    public const string Quick = nameof(Quick);
    /// <summary>A <see cref="Reaction"/> in the room (not numbered: it changes nothing of the game).</summary>
    public const string ReactionShown = nameof(ReactionShown);
}

/// <summary>The turn times a creator chooses from; the server takes any whole number of seconds up to the maximum.</summary>
public static class TurnTimes
{
    public static readonly int[] Choices = { 0, 15, 30, 60 };
    public const int Default = 30;
    public const int Max = 600;
    /// <summary>Turns in a row the server plays for a seat before the computer takes it over.</summary>
    public const int AwayAfter = 3;
    /// <summary>Seconds a finished room waits for every human to want a rematch before the creator may start without them.</summary>
    public const int RematchSeconds = 60;

    public static bool IsValid(int seconds) => seconds >= 0 && seconds <= Max;
}

/// <summary>The six reactions; a seat sends at most one every <see cref="IntervalMs"/>.</summary>
public static class Reactions
{
    public static readonly string[] Texts = { "👍", "😂", "Wow!", "😢", "Good game", "Hurry up" };
    /// <summary>Words for a font without the pictures, in the same order.</summary>
    public static readonly string[] Words = { "Thumbs up", "Ha ha!", "Wow!", "Oh no", "Good game", "Hurry up" };
    public const int Count = 6;
    public const int IntervalMs = 2000;

    public static bool IsValid(int n) => n >= 1 && n <= Count;
}

/// <summary>The figures of a match as rooms send them (see <see cref="RoomEvent.Figures"/>).</summary>
public static class MatchFigures
{
    /// <summary>Every figure's progress, seat by seat and figure by figure.</summary>
    public static int[] Of(in Kerlo.Rules.MatchState s)
    {
        var b = s.Board;
        int per = b.FiguresPerSeat;
        var list = new int[b.Seats * per];
        for (int p = 1; p <= b.Seats; p++)
            for (int n = 1; n <= per; n++)
                list[(p - 1) * per + n - 1] = s.Progress(p, n);
        return list;
    }
}

/// <summary>A reaction sent by a seat.</summary>
public sealed class Reaction
{
    public int Seat { get; set; }
    /// <summary>1 to <see cref="Reactions.Count"/>.</summary>
    public int Number { get; set; }
    public long Time { get; set; }
}

/// <summary>Quick match: the count of players waiting for the board, or the room found.</summary>
public sealed class QuickStatus
{
    public Board Board { get; set; }
    public int Waiting { get; set; }
    /// <summary>Set once a room was found: resume it with <see cref="Token"/>.</summary>
    public string? Code { get; set; }
    public string? Token { get; set; }
}

public sealed partial class SeatInfo
{
    /// <summary>During play: the computer plays this seat until its holder is back.</summary>
    public bool Away { get; set; }
    /// <summary>During play: turns in a row the server played for this seat because its time ran out.</summary>
    public int Timeouts { get; set; }
    /// <summary>After the end: this seat wants to play again.</summary>
    public bool Rematch { get; set; }
}

public sealed partial class RoomSnapshot
{
    /// <summary>The room's turn time in seconds, 0 off.</summary>
    public int TurnSeconds { get; set; }
    /// <summary>The current seat's time left in milliseconds at <see cref="ServerTime"/>, 0 when no clock runs.</summary>
    public long DeadlineMs { get; set; }
    public bool ClockPaused { get; set; }
    /// <summary>The server's clock when the snapshot was taken (Unix ms).</summary>
    public long ServerTime { get; set; }
    /// <summary>During play: the match from its start, so a game taken up again rebuilds it with the same rules:
    /// the seats that played and the computer's at the start, and every action since (a throw is its number 1 to 6,
    /// a move 100 + the figure, a departure 200 + the seat).</summary>
    public bool[]? MatchPlaying { get; set; }
    public bool[]? MatchComputer { get; set; }
    public int[]? MatchActions { get; set; }
}

public sealed partial class RoomEvent
{
    /// <summary>Seats, Started and turn events: the room's turn time in seconds, 0 off.</summary>
    public int TurnSeconds { get; set; }
    /// <summary>The current seat's time left in milliseconds at <see cref="Time"/>; 0 when no clock runs for it.</summary>
    public long DeadlineMs { get; set; }
    /// <summary>The current seat's clock is stopped (its holder is away within the reconnect window).</summary>
    public bool ClockPaused { get; set; }
    /// <summary>Thrown and Moved: the server played this for the seat (its time ran out, or it is away).</summary>
    public bool Auto { get; set; }
    /// <summary>During play: per seat, the computer plays it until its holder is back.</summary>
    public bool[]? Away { get; set; }
    /// <summary>During play: per seat, the turns in a row its time ran out.</summary>
    public int[]? Timeouts { get; set; }
    /// <summary>RematchVotes: per seat, wants to play again.</summary>
    public bool[]? Rematch { get; set; }
}
