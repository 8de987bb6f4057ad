using System.Security.Cryptography;
using System.Text.Json.Serialization;
using Kerlo.Protocol;

namespace Kerlo.Server;

/// <summary>Someone who entered the room: holds at most one seat, identified again by its token.</summary>
public sealed class Member
{
    public string Id { get; set; } = "";
    /// <summary>SHA-256 of the member's token: the token itself is known only to its holder.</summary>
    public string TokenHash { get; set; } = "";
    public int Seat { get; set; }
    public string? ConnectionId { get; set; }
    /// <summary>The server process the connection is on (scale-out: a dead process drops its members).</summary>
    public string? Process { get; set; }
    public bool Connected { get; set; }
    public long DisconnectedAt { get; set; }
    /// <summary>Gone for good: left, or away longer than the reconnect window.</summary>
    public bool Gone { get; set; }

    /// <summary>The member's room number, shown to the others (the creator removes a member by it).</summary>
    public int Number => Id.Length > 1 && int.TryParse(Id.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
}

public sealed class Seat
{
    public SeatKind Kind { get; set; }
    public string? MemberId { get; set; }
    public string Name { get; set; } = "";
    public int Color { get; set; }
    public bool Ready { get; set; }
    public bool Departed { get; set; }
}

/// <summary>
/// One room: its seats, members and match, as stored (JSON in memory or in Redis). The operations check
/// everything first and change the room only when the request is allowed; the events they raise are
/// numbered and sent to every member once the change is stored.
/// </summary>
public sealed partial class Room
{
    public string Code { get; set; } = "";
    public Board Board { get; set; }
    public int SeatsOffered { get; set; }
    public RoomPhase Phase { get; set; }
    /// <summary>Raised by every stored change; a write succeeds only on the version it read.</summary>
    public long Version { get; set; }
    /// <summary>Number of the last event.</summary>
    public long Seq { get; set; }
    public int NextMemberId { get; set; }
    public string? CreatorId { get; set; }
    public List<Member> Members { get; set; } = new();
    public Seat[] Seats { get; set; } = Array.Empty<Seat>();
    /// <summary>The match from its start, as the actions that were applied (see <see cref="MatchLog"/>).</summary>
    public MatchLog? Match { get; set; }
    /// <summary>When the computer's next throw or move is due (Unix ms, 0 none).</summary>
    public long ComputerDueAt { get; set; }
    public long EmptySince { get; set; }
    /// <summary>When something of the room is next due on the server's clock (Unix ms, 0 never).</summary>
    public long DueAt { get; set; }

    [JsonIgnore] internal readonly List<RoomEvent> pending = new();
    [JsonIgnore] internal ServerMatch? live;
    /// <summary>The server's settings, handed in before each operation.</summary>
    [JsonIgnore] internal RoomOptions options = new();
    /// <summary>The server's clock for the operation under way (Unix ms).</summary>
    [JsonIgnore] internal long now;

    public static int DefaultColor(int seat) => seat switch
    {
        1 => 0xFF0000,
        2 => 0x0000FF,
        3 => 0x00FF00,
        4 => 0xFFFF00,
        5 => 0xDA9400,
        _ => 0xC93EF0,
    };

    public static Room Create(string code, Board board, int seatsOffered, long now)
    {
        int n = Boards.Seats(board);
        var room = new Room { Code = code, Board = board, SeatsOffered = seatsOffered, Seats = new Seat[n], EmptySince = 0 };
        for (int i = 0; i < n; i++) room.Seats[i] = new Seat { Color = DefaultColor(i + 1) };
        return room;
    }

    // ------------------------------------------------------------------ members

    public Member? MemberById(string? id) => id == null ? null : Members.Find(m => m.Id == id);

    public Member? MemberByToken(string token)
    {
        string hash = HashToken(token);
        return Members.Find(m => Tokens.Same(m.TokenHash, hash));
    }

    public static string HashToken(string token) =>
        Convert.ToHexString(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token)));

    /// <summary>Members in the room without a seat; they take no seat's place, but a room takes only so many.</summary>
    public int Watchers()
    {
        int n = 0;
        foreach (var m in Members) if (!m.Gone && m.Seat == 0) n++;
        return n;
    }

    public Member? MemberByNumber(int number) => Members.Find(m => !m.Gone && m.Number == number);

    /// <summary>A new member on this connection; <paramref name="token"/> is its token, to be given to it once.</summary>
    public Member AddMember(string connectionId, string process, out string token)
    {
        token = Tokens.New();
        var m = new Member
        {
            Id = "m" + (++NextMemberId),
            TokenHash = HashToken(token),
            ConnectionId = connectionId,
            Process = process,
            Connected = true,
        };
        Members.Add(m);
        CreatorId ??= m.Id;
        EmptySince = 0;
        // The others see the newcomer (the creator may remove it); a new room's creator has nobody to tell.
        if (Phase == RoomPhase.Setup && Members.Count > 1) SeatsChanged();
        return m;
    }

    public ErrorCode CanJoin(out string why)
    {
        why = "";
        if (Phase != RoomPhase.Setup)
        {
            why = "the game in room " + Code + " has already begun";
            return ErrorCode.WrongPhase;
        }
        // A newcomer comes in without a seat: only the members without one are counted, against their own cap.
        if (Watchers() >= options.Watchers)
        {
            why = "room " + Code + " is full";
            return ErrorCode.RoomFull;
        }
        return ErrorCode.None;
    }

    /// <summary>A connection came back with its token: the member and its seat are its again.</summary>
    public void Reattach(Member m, string connectionId, string process)
    {
        bool was = m.Connected;
        m.ConnectionId = connectionId;
        m.Process = process;
        m.Connected = true;
        m.DisconnectedAt = 0;
        EmptySince = 0;
        if (!was && m.Seat != 0 && Phase == RoomPhase.Setup) SeatsChanged();
        if (!was) ClockBack(m, now);
    }

    public void Disconnect(Member m, long now)
    {
        if (!m.Connected || m.Gone) return;
        m.Connected = false;
        m.ConnectionId = null;
        m.DisconnectedAt = now;
        if (m.Seat != 0 && Phase == RoomPhase.Setup) SeatsChanged();
        ClockDropped(m, now);
        UpdateEmpty(now);
    }

    /// <summary>The member is gone for good; its seat is freed before the game and departs during it.</summary>
    public void Remove(Member m, long now)
    {
        if (m.Gone) return;
        m.Gone = true;
        m.Connected = false;
        m.ConnectionId = null;
        int seat = m.Seat;
        if (seat != 0)
        {
            if (Phase == RoomPhase.Setup)
            {
                FreeSeat(seat);
                m.Seat = 0;
            }
            else if (Phase == RoomPhase.Playing) DepartSeat(seat, now);
        }
        // Nothing of a member who is gone is kept: a room that sees many come and go stays the same size.
        Members.Remove(m);
        if (CreatorId == m.Id) CreatorId = NextCreator();
        if (Phase == RoomPhase.Setup) SeatsChanged();
        UpdateEmpty(now);
    }

    /// <summary>The creator sends a member out of the room (before the game).</summary>
    public ErrorCode RemoveMember(Member by, int number, long now, out Member? removed, out string why)
    {
        why = "";
        removed = null;
        if (by.Id != CreatorId) { why = "only the room's creator removes members"; return ErrorCode.NotCreator; }
        if (Phase != RoomPhase.Setup) { why = "members are removed before the game"; return ErrorCode.WrongPhase; }
        var m = MemberByNumber(number);
        if (m == null) { why = "there is no member " + number; return ErrorCode.NotInRoom; }
        if (m == by) { why = "leave the room instead"; return ErrorCode.BadRequest; }
        removed = new Member { Id = m.Id, ConnectionId = m.ConnectionId, Process = m.Process };
        Remove(m, now);
        return ErrorCode.None;
    }

    string? NextCreator()
    {
        Member? best = null;
        foreach (var o in Members)
        {
            if (o.Gone) continue;
            if (best == null || (o.Seat != 0 && (best.Seat == 0 || o.Seat < best.Seat))) best = o;
        }
        return best?.Id;
    }

    void UpdateEmpty(long now)
    {
        foreach (var m in Members) if (m.Connected) return;
        if (EmptySince == 0) EmptySince = now;
    }

    // ------------------------------------------------------------------ seats before the game

    bool IsOffered(int seat) => seat >= 1 && seat <= SeatsOffered;

    void FreeSeat(int seat)
    {
        var s = Seats[seat - 1];
        s.Kind = SeatKind.Empty;
        s.MemberId = null;
        s.Name = "";
        s.Ready = false;
        s.Color = DefaultColor(seat);
    }

    public ErrorCode ClaimSeat(Member m, int seat, string name, int color, out string why)
    {
        why = "";
        if (Phase != RoomPhase.Setup) { why = "seats are chosen before the game"; return ErrorCode.WrongPhase; }
        if (!IsOffered(seat)) { why = "the room offers seats 1 to " + SeatsOffered; return ErrorCode.NoSuchSeat; }
        if (NameProblem(seat, name) is { } problem) { why = problem; return ErrorCode.BadName; }
        if (!ValidColor(color)) { why = "a colour is 0xRRGGBB"; return ErrorCode.BadColor; }
        var s = Seats[seat - 1];
        if (s.Kind != SeatKind.Empty && s.MemberId != m.Id) { why = "seat " + seat + " is taken"; return ErrorCode.SeatTaken; }
        if (m.Seat != 0 && m.Seat != seat) FreeSeat(m.Seat);
        m.Seat = seat;
        s.Kind = SeatKind.Human;
        s.MemberId = m.Id;
        s.Name = name;
        s.Color = color;
        s.Ready = false;
        SeatsChanged();
        return ErrorCode.None;
    }

    public ErrorCode ReleaseSeat(Member m, out string why)
    {
        why = "";
        if (Phase != RoomPhase.Setup) { why = "seats are chosen before the game"; return ErrorCode.WrongPhase; }
        if (m.Seat == 0) { why = "you hold no seat"; return ErrorCode.NoSeat; }
        FreeSeat(m.Seat);
        m.Seat = 0;
        SeatsChanged();
        return ErrorCode.None;
    }

    public ErrorCode SetProfile(Member m, string name, int color, out string why)
    {
        why = "";
        if (Phase != RoomPhase.Setup) { why = "names and colours are chosen before the game"; return ErrorCode.WrongPhase; }
        if (m.Seat == 0) { why = "you hold no seat"; return ErrorCode.NoSeat; }
        if (NameProblem(m.Seat, name) is { } problem) { why = problem; return ErrorCode.BadName; }
        if (!ValidColor(color)) { why = "a colour is 0xRRGGBB"; return ErrorCode.BadColor; }
        var s = Seats[m.Seat - 1];
        if (s.Ready) { why = "a ready seat is locked"; return ErrorCode.WrongPhase; }
        if (s.Name == name && s.Color == color) return ErrorCode.None;
        s.Name = name;
        s.Color = color;
        SeatsChanged();
        return ErrorCode.None;
    }

    public ErrorCode SetReady(Member m, bool ready, out string why)
    {
        why = "";
        if (Phase != RoomPhase.Setup) { why = "the game has begun"; return ErrorCode.WrongPhase; }
        if (m.Seat == 0) { why = "take a seat first"; return ErrorCode.NoSeat; }
        var s = Seats[m.Seat - 1];
        if (s.Ready == ready) return ErrorCode.None;
        s.Ready = ready;
        SeatsChanged();
        return ErrorCode.None;
    }

    /// <summary>The creator seats the computer on one free seat, or on every free seat with 0.</summary>
    public ErrorCode FillComputer(Member m, int seat, out string why)
    {
        why = "";
        if (m.Id != CreatorId) { why = "only the room's creator seats the computer"; return ErrorCode.NotCreator; }
        if (Phase != RoomPhase.Setup) { why = "seats are chosen before the game"; return ErrorCode.WrongPhase; }
        if (seat != 0 && !IsOffered(seat)) { why = "the room offers seats 1 to " + SeatsOffered; return ErrorCode.NoSuchSeat; }
        if (seat != 0 && Seats[seat - 1].Kind != SeatKind.Empty) { why = "seat " + seat + " is taken"; return ErrorCode.SeatTaken; }
        // Members without a seat hold no place: the computer takes any free seat the creator gives it.
        bool any = false;
        for (int p = 1; p <= SeatsOffered; p++)
        {
            if (seat != 0 && p != seat) continue;
            if (Seats[p - 1].Kind != SeatKind.Empty) continue;
            var s = Seats[p - 1];
            s.Kind = SeatKind.Computer;
            s.MemberId = null;
            s.Name = SeatNames.Computer(p);
            s.Ready = true;
            any = true;
        }
        if (!any) { why = "no free seat is left for the computer"; return ErrorCode.RoomFull; }
        SeatsChanged();
        return ErrorCode.None;
    }

    public ErrorCode ClearSeat(Member m, int seat, out string why)
    {
        why = "";
        if (m.Id != CreatorId) { why = "only the room's creator removes the computer"; return ErrorCode.NotCreator; }
        if (Phase != RoomPhase.Setup) { why = "seats are chosen before the game"; return ErrorCode.WrongPhase; }
        if (!IsOffered(seat) || Seats[seat - 1].Kind != SeatKind.Computer) { why = "seat " + seat + " is not the computer's"; return ErrorCode.NoSuchSeat; }
        FreeSeat(seat);
        SeatsChanged();
        return ErrorCode.None;
    }

    static bool ValidColor(int c) => c >= 0 && c <= 0xFFFFFF;

    /// <summary>The name, or when another seat has it, the name with the seat's number: for rooms the server
    /// fills itself (quick match), whose players chose their names apart.</summary>
    public string FreeName(int seat, string name)
    {
        if (NameProblem(seat, name) == null) return name;
        string suffix = " " + seat.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string numbered = name[..Math.Min(name.Length, SeatNames.MaxLength - suffix.Length)].TrimEnd() + suffix;
        return NameProblem(seat, numbered) == null ? numbered : "Player" + suffix;
    }

    /// <summary>The one rule for names, and no two seats of the room with the same name.</summary>
    string? NameProblem(int seat, string name)
    {
        if (SeatNames.Problem(name) is { } problem) return problem;
        for (int p = 1; p <= Seats.Length; p++)
            if (p != seat && Seats[p - 1].Kind != SeatKind.Empty && SeatNames.Same(Seats[p - 1].Name, name)) return SeatNames.TakenProblem;
        return null;
    }

    // ------------------------------------------------------------------ the game

    public ErrorCode Start(Member m, long now, RoomOptions options, out string why)
    {
        why = "";
        if (m.Id != CreatorId) { why = "only the room's creator starts the game"; return ErrorCode.NotCreator; }
        if (Phase != RoomPhase.Setup) { why = "the game has already begun"; return ErrorCode.WrongPhase; }
        int taken = 0, humans = 0;
        for (int p = 1; p <= Seats.Length; p++)
        {
            var s = Seats[p - 1];
            if (s.Kind == SeatKind.Empty) continue;
            taken++;
            if (s.Kind != SeatKind.Human) continue;
            humans++;
            if (!s.Ready) { why = s.Name + " is not ready"; return ErrorCode.NotReady; }
            var holder = MemberById(s.MemberId);
            if (holder == null || !holder.Connected) { why = s.Name + " is not connected"; return ErrorCode.NotReady; }
        }
        if (taken < 2 || humans < 1) { why = "a game needs two seats and a human"; return ErrorCode.TooFewSeats; }
        BeginMatch(now, options);
        return ErrorCode.None;
    }

    /// <summary>A new match with the taken seats, the computer's as they are now.</summary>
    void BeginMatch(long now, RoomOptions options)
    {
        var playing = new bool[Seats.Length];
        var computer = new bool[Seats.Length];
        for (int p = 1; p <= Seats.Length; p++)
        {
            playing[p - 1] = Seats[p - 1].Kind != SeatKind.Empty;
            computer[p - 1] = Seats[p - 1].Kind == SeatKind.Computer;
        }
        Phase = RoomPhase.Playing;
        Match = new MatchLog { Playing = playing, Computer = computer };
        live = ServerMatch.Start(Board, playing);
        StartClock(options);
        var e = Raise(EventKind.Started, now);
        e.Seats = SeatInfos();
        AfterPlay(e, now, options, 0);
    }

    internal ServerMatch LiveMatch()
    {
        if (live != null) return live;
        var log = Match ?? throw new InvalidOperationException("room " + Code + " has no match");
        live = ServerMatch.Replay(Board, log);
        return live;
    }

    bool SeatIsPlayed(Member m, out ErrorCode error, out string why)
    {
        why = "";
        error = ErrorCode.None;
        if (Phase != RoomPhase.Playing) { why = Phase == RoomPhase.Setup ? "the game has not begun" : "the game is over"; error = ErrorCode.WrongPhase; return false; }
        if (m.Seat == 0) { why = "you hold no seat"; error = ErrorCode.NoSeat; return false; }
        if (LiveMatch().Current != m.Seat) { why = "it is the turn of seat " + LiveMatch().Current; error = ErrorCode.NotYourTurn; return false; }
        if (ServerPlaysHuman(m.Seat)) { why = "the computer plays this turn for you"; error = ErrorCode.NotYourTurn; return false; }
        return true;
    }

    public ErrorCode HumanThrow(Member m, long now, RoomOptions options, out string why)
    {
        if (!SeatIsPlayed(m, out var error, out why)) return error;
        if (!LiveMatch().AwaitingThrow) { why = "the die has been thrown; move a figure"; return ErrorCode.WrongPhase; }
        Clock?.Acted(m.Seat);
        DoThrow(now, options);
        return ErrorCode.None;
    }

    public ErrorCode HumanMove(Member m, int figure, long now, RoomOptions options, out string why)
    {
        if (!SeatIsPlayed(m, out var error, out why)) return error;
        var match = LiveMatch();
        if (!match.AwaitingMove) { why = "throw the die first"; return ErrorCode.WrongPhase; }
        if (!match.IsLegal(figure)) { why = "figure " + figure + " may not move " + match.Number; return ErrorCode.IllegalMove; }
        Clock?.Acted(m.Seat);
        DoMove(figure, now, options);
        return ErrorCode.None;
    }

    void DoThrow(long now, RoomOptions options)
    {
        var match = LiveMatch();
        int seat = match.Current;
        // The server's die: a cryptographically strong draw, the same for every seat (no catch-up online).
        int number = RandomNumberGenerator.GetInt32(1, 7);
        bool passes = match.Throw(number);
        Match!.Actions.Add(number);
        var e = Raise(EventKind.Thrown, now);
        e.Seat = seat;
        e.Number = number;
        e.Next = passes;
        e.Auto = ServerPlaysHuman(seat);
        AfterPlay(e, now, options, 0);
    }

    void DoMove(int figure, long now, RoomOptions options)
    {
        var match = LiveMatch();
        int seat = match.Current, number = match.Number;
        int steps = match.Steps(figure);
        bool passes = match.Move(figure);
        Match!.Actions.Add(MatchLog.MoveAction(figure));
        var e = Raise(EventKind.Moved, now);
        e.Seat = seat;
        e.Figure = figure;
        e.Number = number;
        e.Next = passes;
        e.Auto = ServerPlaysHuman(seat);
        AfterPlay(e, now, options, steps);
    }

    void DepartSeat(int seat, long now)
    {
        var s = Seats[seat - 1];
        if (s.Departed) return;
        s.Departed = true;
        var match = LiveMatch();
        int before = match.Current;
        match.Depart(seat);
        Match!.Actions.Add(MatchLog.DepartAction(seat));
        var e = Raise(EventKind.Departed, now);
        e.Seat = seat;
        // The turn of a departed seat may have gone to the computer.
        AfterPlay(e, now, options, 0, fresh: before != match.Current);
    }

    /// <summary>Fills the match part of a play event, ends the game when it is decided, and times the computer.</summary>
    void AfterPlay(RoomEvent e, long now, RoomOptions options, int steps, bool fresh = true)
    {
        var match = LiveMatch();
        e.Figures = match.Figures();
        e.Current = match.Over ? 0 : match.Current;
        e.MustMove = match.AwaitingMove;
        ClockAfterPlay(e, match, now, fresh);
        if (match.Over)
        {
            Phase = RoomPhase.Ended;
            NoteEnded(now);
            ComputerDueAt = 0;
            var end = Raise(EventKind.Ended, now);
            end.Reason = match.Abandoned ? EndReason.Abandoned : EndReason.Finished;
            end.Figures = e.Figures;
            return;
        }
        if (PlayedByComputer(match.Current))
        {
            ComputerDueAt = now + options.ComputerDelayMs + (long)steps * options.ComputerStepMs;
        }
        else ComputerDueAt = 0;
    }

    bool IsComputer(int seat) => seat >= 1 && seat <= Seats.Length && Seats[seat - 1].Kind == SeatKind.Computer;

    /// <summary>What the server does on its own: the computer's turns, seats that did not come back, and
    /// the removal of a room nobody uses. Returns true when the room is to be removed.</summary>
    public bool Tick(long now, RoomOptions options, Func<string, bool>? processAlive)
    {
        foreach (var m in Members.ToArray())
        {
            if (m.Gone) continue;
            if (m.Connected && processAlive != null && m.Process != null && !processAlive(m.Process))
                Disconnect(m, now);
            if (!m.Connected && m.DisconnectedAt != 0 && now - m.DisconnectedAt >= options.ReconnectMs)
                Remove(m, now);
        }
        bool timedOut = ClockTick(now, options);
        if (!timedOut && Phase == RoomPhase.Playing && ComputerDueAt != 0 && now >= ComputerDueAt)
        {
            var match = LiveMatch();
            if (match.AwaitingThrow) DoThrow(now, options);
            else if (match.AwaitingMove) DoMove(match.ComputerChoice(options.StrongComputer), now, options);
        }
        return EmptySince != 0 && now - EmptySince >= options.EmptyRoomMs;
    }

    public const int LivenessCheckMs = 3000;

    /// <summary>The next moment <see cref="Tick"/> has something to do.</summary>
    public long NextDue(long now, RoomOptions options, bool checkProcesses)
    {
        long due = long.MaxValue;
        void Take(long t) { if (t > 0 && t < due) due = t; }
        Take(ComputerDueAt);
        if (Phase == RoomPhase.Playing && Clock is { Paused: false }) Take(Clock.DeadlineAt);
        bool anyConnected = false;
        foreach (var m in Members)
        {
            if (m.Gone) continue;
            if (!m.Connected && m.DisconnectedAt != 0) Take(m.DisconnectedAt + options.ReconnectMs);
            anyConnected |= m.Connected;
        }
        if (EmptySince != 0) Take(EmptySince + options.EmptyRoomMs);
        // Scale-out: a connection on a process that died says nothing; look again now and then.
        if (checkProcesses && anyConnected) Take(now + LivenessCheckMs);
        return due == long.MaxValue ? 0 : due;
    }

    // ------------------------------------------------------------------ events and views

    RoomEvent Raise(EventKind kind, long now)
    {
        var e = new RoomEvent { Seq = ++Seq, Kind = kind, Time = now, TurnSeconds = TurnSecondsNow(options) };
        pending.Add(e);
        return e;
    }

    void SeatsChanged()
    {
        // One seats event per change is enough: a later one in the same change replaces it.
        var last = pending.Count > 0 ? pending[^1] : null;
        if (last is { Kind: EventKind.Seats }) { last.Seats = SeatInfos(); last.Watchers = WatcherNumbers(); return; }
        var e = Raise(EventKind.Seats, now);
        e.Seats = SeatInfos();
        e.Watchers = WatcherNumbers();
    }

    public int[] WatcherNumbers()
    {
        var list = new List<int>();
        foreach (var m in Members) if (!m.Gone && m.Seat == 0) list.Add(m.Number);
        return list.ToArray();
    }

    public SeatInfo[] SeatInfos()
    {
        var list = new SeatInfo[Seats.Length];
        for (int p = 1; p <= Seats.Length; p++)
        {
            var s = Seats[p - 1];
            var holder = MemberById(s.MemberId);
            list[p - 1] = new SeatInfo
            {
                Seat = p,
                Kind = s.Kind,
                Name = s.Name,
                Color = s.Color,
                Ready = s.Ready,
                Connected = s.Kind == SeatKind.Computer || (holder?.Connected ?? false),
                Departed = s.Departed,
                Member = holder?.Number ?? 0,
                Creator = holder != null && holder.Id == CreatorId,
            };
            FillSeatClock(list[p - 1]);
            FillSeatRematch(list[p - 1]);
        }
        return list;
    }

    public RoomSnapshot Snapshot(Member? asking)
    {
        var snap = new RoomSnapshot
        {
            Code = Code,
            Board = Board,
            SeatsOffered = SeatsOffered,
            Phase = Phase,
            Seats = SeatInfos(),
            Watchers = WatcherNumbers(),
            YourSeat = asking?.Seat ?? 0,
            YouCreated = asking != null && asking.Id == CreatorId,
            YourMember = asking?.Number ?? 0,
            LastSeq = Seq,
        };
        FillSnapshotClock(snap, now != 0 ? now : DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        if (Match != null)
        {
            var match = LiveMatch();
            snap.Figures = match.Figures();
            snap.Current = match.Over ? 0 : match.Current;
            snap.Number = match.Number;
            snap.MustMove = match.AwaitingMove;
        }
        return snap;
    }
}

/// <summary>The match as its start and the actions applied since: a throw is its number (1 to 6), a move
/// 100 + the figure, a departure 200 + the seat. Replaying them with the rules gives the match again.</summary>
public sealed class MatchLog
{
    public bool[] Playing { get; set; } = Array.Empty<bool>();
    public bool[] Computer { get; set; } = Array.Empty<bool>();
    public List<int> Actions { get; set; } = new();

    public static int MoveAction(int figure) => 100 + figure;
    public static int DepartAction(int seat) => 200 + seat;
}
