namespace Kerlo.Protocol;

/// <summary>Why the server refused a request. <see cref="None"/> means it was done.</summary>
public enum ErrorCode
{
    None = 0,
    BadRequest,
    RoomNotFound,
    RoomFull,
    NotInRoom,
    AlreadyInRoom,
    NoSuchSeat,
    SeatTaken,
    NoSeat,
    BadName,
    BadColor,
    NotCreator,
    NotReady,
    TooFewSeats,
    WrongPhase,
    NotYourTurn,
    IllegalMove,
    BadToken,
    TooManyRooms,
    RateLimited,
    Busy,
    /// <summary>Not while waiting for a quick match, or no quick match to cancel.</summary>
    NotWaiting,
    /// <summary>The server cannot reach its store for a moment (Redis away or failing over); try again shortly.</summary>
    Unavailable,
    /// <summary>The request failed on the server for a reason of its own; nothing was changed.</summary>
    ServerError,
}

/// <summary>What a <see cref="RoomNotice"/> tells a member: its link to the room is over.</summary>
public enum NoticeKind
{
    None = 0,
    /// <summary>The room no longer exists on the server (its store lost it).</summary>
    RoomLost = 1,
    /// <summary>The member's token resumed the seat on another connection; this one is out of the room.</summary>
    SeatTakenOver = 2,
    /// <summary>The room's creator removed the member from the room.</summary>
    Removed = 3,
}

/// <summary>Sent to one connection (not numbered, not kept): it is out of its room, and why.</summary>
public sealed class RoomNotice
{
    public NoticeKind Kind { get; set; }
    public string Code { get; set; } = "";
    public string Message { get; set; } = "";
}

/// <summary>The three boards, numbered as the game numbers them.</summary>
public enum Board
{
    normal4player = 0,
    normal6player = 1,
    short4player = 2,
}

public enum SeatKind
{
    Empty = 0,
    Human = 1,
    Computer = 2,
}

public enum RoomPhase
{
    Setup = 0,
    Playing = 1,
    Ended = 2,
}

public enum EventKind
{
    /// <summary>The seats changed while the room is set up: claims, names, colours, readiness, connections.</summary>
    Seats = 0,
    /// <summary>The game began with the seats of <see cref="RoomEvent.Seats"/>.</summary>
    Started = 1,
    /// <summary>The current seat threw <see cref="RoomEvent.Number"/>.</summary>
    Thrown = 2,
    /// <summary>The current seat moved its figure <see cref="RoomEvent.Figure"/> by <see cref="RoomEvent.Number"/>.</summary>
    Moved = 3,
    /// <summary>The seat has left the game for good.</summary>
    Departed = 4,
    /// <summary>The game is over (<see cref="RoomEvent.Reason"/>).</summary>
    Ended = 5,
    /// <summary>The turn clock changed between plays: paused for a dropped seat, running again, a seat back from away.</summary>
    Clock = 6,
    /// <summary>After the end: who wants to play again (<see cref="RoomEvent.Rematch"/>).</summary>
    RematchVotes = 7,
}

public enum EndReason
{
    None = 0,
    /// <summary>One seat is left unfinished.</summary>
    Finished = 1,
    /// <summary>Too few seats are left because players departed.</summary>
    Abandoned = 2,
}

/// <summary>The answer to every request.</summary>
public class Reply
{
    public ErrorCode Error { get; set; }
    public string? Message { get; set; }

    public bool Ok => Error == ErrorCode.None;

    public static Reply Done() => new();

    public static Reply Refused(ErrorCode error, string message) => new() { Error = error, Message = message };

    public override string ToString() => Ok ? "ok" : Error + ": " + Message;
}

/// <summary>The answer to create, join, resume and catch-up: the room as it stands, and for a catch-up the
/// events after the number the client gave.</summary>
public sealed class RoomReply : Reply
{
    public RoomSnapshot? Room { get; set; }
    /// <summary>The member's token (32 hexadecimal digits, 128 bits); resumes the membership and its seat.</summary>
    public string? Token { get; set; }
    public RoomEvent[]? Events { get; set; }
    /// <summary>The events asked for began before the room's kept tail: <see cref="Events"/> is that tail, and
    /// <see cref="Room"/> is the state to start from instead of the missed events.</summary>
    public bool FromSnapshot { get; set; }

    public static new RoomReply Refused(ErrorCode error, string message) => new() { Error = error, Message = message };
}

public sealed partial class SeatInfo
{
    /// <summary>Player number, 1 to the board's seats.</summary>
    public int Seat { get; set; }
    public SeatKind Kind { get; set; }
    public string Name { get; set; } = "";
    /// <summary>0xRRGGBB.</summary>
    public int Color { get; set; }
    public bool Ready { get; set; }
    public bool Connected { get; set; }
    public bool Departed { get; set; }
    /// <summary>The room's own number for the seat's holder (0 for an empty or computer seat): the creator removes a member with it.</summary>
    public int Member { get; set; }
    /// <summary>The seat's holder created the room and starts the game.</summary>
    public bool Creator { get; set; }
}

public sealed partial class RoomSnapshot
{
    public string Code { get; set; } = "";
    public Board Board { get; set; }
    /// <summary>Seats offered by the room, 2 to the board's seats.</summary>
    public int SeatsOffered { get; set; }
    public RoomPhase Phase { get; set; }
    public SeatInfo[] Seats { get; set; } = Array.Empty<SeatInfo>();
    /// <summary>Members without a seat (watchers), with their room numbers.</summary>
    public int[] Watchers { get; set; } = Array.Empty<int>();
    /// <summary>The seat of the member asking, 0 when it holds none.</summary>
    public int YourSeat { get; set; }
    /// <summary>The member asking created the room.</summary>
    public bool YouCreated { get; set; }
    /// <summary>The room number of the member asking.</summary>
    public int YourMember { get; set; }
    /// <summary>Number of the room's last event.</summary>
    public long LastSeq { get; set; }
    /// <summary>During play: the figures' progress, <see cref="RoomEvent.Figures"/>.</summary>
    public int[]? Figures { get; set; }
    public int Current { get; set; }
    public int Number { get; set; }
    public bool MustMove { get; set; }
}

/// <summary>One event of a room. Events are numbered from 1 without gaps; a client applies them in order.</summary>
public sealed partial class RoomEvent
{
    public long Seq { get; set; }
    public EventKind Kind { get; set; }
    public int Seat { get; set; }
    public int Number { get; set; }
    public int Figure { get; set; }
    /// <summary>Thrown: no figure may move and the turn passes. Moved: the move ends the turn.</summary>
    public bool Next { get; set; }
    /// <summary>Seats and Started: the seats of the room.</summary>
    public SeatInfo[]? Seats { get; set; }
    /// <summary>Seats: the room numbers of the members without a seat.</summary>
    public int[]? Watchers { get; set; }
    /// <summary>During play: after this event, the progress (0 home, 1 start field, up to track + target fields)
    /// of every figure, seat by seat and figure by figure (seat p's figure n at (p − 1) × figures per seat + n − 1).</summary>
    public int[]? Figures { get; set; }
    /// <summary>During play: the seat whose turn it is after this event (0 when the game is over).</summary>
    public int Current { get; set; }
    /// <summary>During play: the current seat is to move a figure (otherwise to throw).</summary>
    public bool MustMove { get; set; }
    public EndReason Reason { get; set; }
    /// <summary>Server time of the event in Unix milliseconds.</summary>
    public long Time { get; set; }
}
